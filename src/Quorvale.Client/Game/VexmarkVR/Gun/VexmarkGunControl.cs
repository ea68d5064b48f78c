/*
 * Fires tinted bullets from a held gun and shows its owner's lives and score. Its owner first
 * calls Initialize to place the gun and SetRandomColorToBullets to make the materials; each Shoot
 * then hands those materials and a reference to this gun to a new BulletObject, which later reads
 * the scale for its mark and the shooter's id through that reference. The status display counts
 * lives in two ways: ReduceHealth takes one hit at a time, while ShowHealth sets an exact number.
 * UpdateScore refills the lives as a side effect, so a caller must show the real health again
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;

namespace Quorvale.Game.VexmarkVR.Gun
{
    /// <summary>What a bullet tells the hit volume it strikes: whose it is.</summary>
    public interface IBulletObject
    {
        /// <summary>
        /// BulletObject answers -1 when it has no gun or the gun has no GunControl, so treat a
        /// negative id as no shooter.
        /// </summary>
        long GetLongUserId();
    }

    /// <summary>
    /// The gun held in a playing user's hand: it fires the user's tinted bullets from its muzzle and shows lives and
    /// score on its status display.
    /// </summary>
    public sealed class VexmarkGunControl : Behaviour
    {
        public float BulletSpeed = 30f;
        public Template? BulletPrefab;
        public Transform? ShootStartPoint;
        public GunStatusDisplay? GunStatusRef;
        public AudioSource? AudioSourceRef;
        public AudioClip? ShootSoundEffect;
        /// <summary>
        /// Stays finite and above zero because ChangeScale rejects anything else; it sizes the
        /// bullets here and, through GetSavedScale, the marks they leave.
        /// </summary>
        private float _savedScale = 1f;

        public Material? PlayerOwnColor { get; set; }

        public Material? BulletParticleOwnColor { get; set; }

        public Material? DecalOwnColor { get; set; }

        public GunControl? GunControlRef { get; set; }

        public float GetSavedScale => _savedScale;

        public bool IsMy => GunControlRef && GunControlRef!.IsMy;

        public void Initialize(Transform gunParent, Vector3 localPos, Vector3 localRot)
        {
            // Keeping no world pose makes the local values set next relative to the hand alone.
            transform.SetParent(gunParent, false);
            transform.localPosition = localPos;
            transform.localRotation = MathX.Euler(localRot.X, localRot.Y, localRot.Z);
            transform.localScale = Vector3.One;
            gameObject.SetActive(true);
        }

        /// <summary>Copies of the three template materials in the player's colour; marks get a paler one.</summary>
        public void SetRandomColorToBullets(Material? bulletColor, Material? particlesColor, Material? decalColor, Color playerColor)
        {
            // Each material is copied before tinting, because colouring the shared template would
            // recolour everything else that uses it. A missing template leaves the earlier copy in
            // place.
            if (bulletColor is not null)
            {
                PlayerOwnColor = new Material(bulletColor) { name = bulletColor.name + " (player)" };
                PlayerOwnColor.SetColor("_EmissionColor", playerColor);
                PlayerOwnColor.color = playerColor;
            }
            if (particlesColor is not null)
            {
                BulletParticleOwnColor = new Material(particlesColor) { name = particlesColor.name + " (player)" };
                // Takes the player's red, green and blue but keeps the template's alpha, so the
                // particles stay as transparent as they were.
                BulletParticleOwnColor.color = playerColor with { a = particlesColor.color.a };
            }
            if (decalColor is not null)
            {
                // Halfway to white: pure red (1, 0, 0) gives (1, 0.5, 0.5).
                var pale = Color.Lerp(playerColor, Color.white, 0.5f);
                DecalOwnColor = new Material(decalColor) { name = decalColor.name + " (player)" };
                DecalOwnColor.SetColor("_TintColor", pale);
                DecalOwnColor.SetColor("_EmissionColor", pale);
                DecalOwnColor.color = pale;
            }
        }

        public void UpdateHealth() => GunStatusRef?.ReduceHealth(1f);

        public void UpdateScore()
        {
            if (GunStatusRef is null || !GunStatusRef)
            {
                return;
            }
            // Refills every life image before the score is written; GunControl.UpdateScoreOnGun
            // calls ShowHealth afterwards to restore the real count during a game.
            GunStatusRef.Initialize();
            if (VexmarkVRGameControl.Instance?.MyScore is { } score)
            {
                GunStatusRef.UpdateScore(score.Score);
            }
        }

        public void Shoot()
        {
            // The audio source is required even though the clip is optional: without a source no
            // bullet is made at all.
            if (ShootStartPoint is null || !ShootStartPoint || AudioSourceRef is null || !AudioSourceRef || BulletPrefab is null)
            {
                return;
            }
            var created = BulletPrefab.Instantiate(ShootStartPoint.position, Quaternion.Identity);
            if (created.GetComponent<BulletObject>() is not { } bullet)
            {
                // A prefab without a BulletObject could not carry a shooter, so the instance is
                // removed rather than left in the scene.
                Destroy(created);
                return;
            }
            // Gun and materials are set before the object is activated, so the bullet already
            // knows its owner and colours when it goes live.
            bullet.GunRef = this;
            bullet.ChangeMaterialOfBullet(PlayerOwnColor, BulletParticleOwnColor, DecalOwnColor);
            created.SetActive(true);
            created.transform.localScale *= _savedScale;
            if (bullet.RigidbodyRef is { } body)
            {
                // Clears leftover motion so that the impulse alone decides the flight.
                body.velocity = Vector3.Zero;
                body.AddForce(ShootStartPoint.forward * BulletSpeed, ForceMode.Impulse);
            }
            if (ShootSoundEffect is not null)
            {
                AudioSourceRef.PlayOneShot(ShootSoundEffect);
            }
        }

        public void ChangeScale(float newScale)
        {
            // Refuses NaN, infinity, zero and negative sizes; the last good scale stays in use.
            if (float.IsFinite(newScale) && newScale > 0f)
            {
                _savedScale = newScale;
            }
        }

        public void EndGame() => gameObject.SetActive(false);
    }

    /// <summary>The gun's lives (one image each) and the user's board score.</summary>
    public sealed class GunStatusDisplay : Behaviour
    {
        public TextMesh? ScoreRef;
        public float MaxHealth = 5f;
        public List<GameObject?> HPRef = [];
        private float _health;

        public float Health => _health;

        protected override void Start() => Initialize();

        public void Initialize()
        {
            _health = MaxHealth;
            foreach (var life in HPRef)
            {
                if (life)
                {
                    life!.SetActive(true);
                }
            }
        }

        public void ReduceHealth(float damage)
        {
            // Subtracts first, then uses the new value as the index of the image to hide: from 5
            // the first hit gives 4 and hides the fifth image, and the fifth hit gives 0 and hides
            // the first. Below zero there is no image left to hide.
            _health -= damage;
            if (_health < 0f)
            {
                return;
            }
            var index = (int)_health;
            if (index < HPRef.Count && HPRef[index] is { } life && life)
            {
                life.SetActive(false);
            }
        }

        /// <summary>Shows exactly <paramref name="health"/> lives: what another user's copy streams, not a count of updates.</summary>
        public void ShowHealth(int health)
        {
            _health = Math.Clamp(health, 0, (int)MaxHealth);
            for (var i = 0; i < HPRef.Count; i++)
            {
                if (HPRef[i] is { } life && life)
                {
                    // Sets every image both ways, so lives can also come back: a health of 3 shows
                    // images 0 to 2 and hides the rest.
                    life.SetActive(i < _health);
                }
            }
        }

        public void UpdateScore(string? text)
        {
            if (ScoreRef is not null && ScoreRef)
            {
                ScoreRef.text = text ?? string.Empty;
            }
        }

        public string ScoreText => ScoreRef?.text ?? string.Empty;

        /// <summary>
        /// The invariant culture keeps the text the same on every device, whatever its regional
        /// settings.
        /// </summary>
        public static string Format(int score) => score.ToString(CultureInfo.InvariantCulture);
    }
}
