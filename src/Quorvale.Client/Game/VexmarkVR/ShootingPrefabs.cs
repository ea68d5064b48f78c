/*
 * Builds the gun a player carries and the templates for its bullets and the marks they leave.
 * AddTo is the entry for the player template: it registers the templates, sets which layers
 * bullets ignore, creates the GunControl and gives it a hidden gun made by BuildGun. The arena
 * calls RegisterTemplates as well, so either may come first. Order matters inside: the gun looks
 * up the bullet template by name and the bullet looks up the mark, so each has to be registered
 * before it is fetched.
 */
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Game.VexmarkVR.Gun;

namespace Quorvale.Game.VexmarkVR
{
    /// <summary>
    /// The shooting game's parts of the player template (the gun component and the gun it holds) and the bullet and
    /// mark templates the gun fires and leaves.
    /// </summary>
    public static class ShootingPrefabs
    {
        public const string BulletTemplate = "Vexmark Bullet";
        public const string DecalTemplate = "Vexmark Decal";

        /// <summary>Layer of the bullets: they strike the world and the hit volumes, not the players' own bodies.</summary>
        public const int BulletLayer = 26;

        public const float BulletSpeed = 30f;

        /// <summary>Seconds a bullet flies before it goes, and how many fly at once.</summary>
        public const float BulletLifetimeSeconds = ShootingState.BulletLifetimeSeconds;
        public const int MaxBullets = 60;

        /// <summary>Seconds a mark stays, and how many stay at once (the oldest goes first).</summary>
        public const float DecalLifetimeSeconds = 20f;
        public const int MaxDecals = 80;

        /// <summary>
        /// Bullets and marks are capped under separate group names, so a burst of shots doesn't use
        /// up the places meant for marks.
        /// </summary>
        public const string BulletGroup = "Vexmark Bullets";
        public const string DecalGroup = "Vexmark Decals";

        public static readonly Vector3 GunLocalPosition = new(0f, -0.02f, 0.05f);

        private static readonly Color GunColor = new(0.22f, 0.24f, 0.28f);
        private static readonly Color LifeColor = new(0.95f, 0.3f, 0.3f);

        /// <summary>The gun component under the player's components, with its gun waiting hidden beside it.</summary>
        public static GunControl AddTo(Transform components)
        {
            // Has to come before BuildGun, which fetches the bullet template by name.
            RegisterTemplates();
            IgnoreBodies();
            var go = new GameObject("Gun Control");
            go.transform.SetParent(components, false);
            var gun = go.AddComponent<GunControl>();
            gun.LeftHandGunLocalPosition = GunLocalPosition;
            gun.RightHandGunLocalPosition = GunLocalPosition;
            gun.BulletMaterialPrefab = new Material(Color.white) { name = "Bullet", unlit = true };
            gun.ParticleMaterialPrefab = new Material(new Color(1f, 1f, 1f, 0.35f)) { name = "Bullet Glow", unlit = true, transparent = true };
            gun.DecalMaterialPrefab = new Material(Color.white) { name = "Mark", unlit = true };
            // One action per hand, each reading the trigger as an analogue value rather than a
            // button, so how far it must be pulled is for the reader of the action to decide.
            gun.IndexPressL = new InputAction("Left Gun Trigger", InputActionType.Value, new XrAnalogBinding(XrHand.Left, XrAnalog.Trigger));
            gun.IndexPressR = new InputAction("Right Gun Trigger", InputActionType.Value, new XrAnalogBinding(XrHand.Right, XrAnalog.Trigger));
            gun.AudioSourceRef = go.AddComponent<AudioSource>();
            gun.AudioSourceRef.playOnAwake = false;
            gun.TimeoutSoundEffect = AudioClip.Tone("Countdown", 660f, 0.25f, 22050, 0.2f);
            // The gun is placed beside the Gun Control object, not under it, so hiding the gun
            // leaves the component and its countdown sound active.
            gun._gunRef = BuildGun(components);
            return gun;
        }

        private static VexmarkGunControl BuildGun(Transform parent)
        {
            var root = new GameObject("Vexmark Gun");
            root.transform.SetParent(parent, false);
            var body = Primitives.Create(PrimitiveType.Cube, GunColor, "Gun Body", root.transform);
            body.transform.localScale = new Vector3(0.04f, 0.06f, 0.2f);
            body.transform.localPosition = new Vector3(0f, 0.02f, 0.04f);
            var grip = Primitives.Create(PrimitiveType.Cube, GunColor, "Gun Grip", root.transform);
            grip.transform.localScale = new Vector3(0.035f, 0.09f, 0.04f);
            grip.transform.localPosition = new Vector3(0f, -0.04f, -0.03f);
            var muzzle = new GameObject("Muzzle");
            muzzle.transform.SetParent(root.transform, false);
            // The body reaches to z = 0.04 + 0.2 / 2 = 0.14, so bullets start 2 cm in front of it.
            // Move this point if the body gets longer.
            muzzle.transform.localPosition = new Vector3(0f, 0.03f, 0.16f);

            var gun = root.AddComponent<VexmarkGunControl>();
            gun.BulletSpeed = BulletSpeed;
            gun.BulletPrefab = Templates.Get(BulletTemplate);
            gun.ShootStartPoint = muzzle.transform;
            gun.AudioSourceRef = root.AddComponent<AudioSource>();
            gun.AudioSourceRef.playOnAwake = false;
            // Fully positional, so other players hear the shot from where the gun is.
            gun.AudioSourceRef.spatialBlend = 1f;
            gun.AudioSourceRef.maxDistance = 40f;
            gun.ShootSoundEffect = AudioClip.Tone("Shot", 880f, 0.06f, 22050, 0.25f);
            gun.GunStatusRef = BuildStatus(root.transform);
            // Deactivated last, when all its parts are in place; the gun stays hidden until
            // something activates it.
            root.SetActive(false);
            return gun;
        }

        /// <summary>Five lives and the board score on top of the gun, facing its holder.</summary>
        private static GunStatusDisplay BuildStatus(Transform gun)
        {
            var go = new GameObject("Gun Status");
            go.transform.SetParent(gun, false);
            go.transform.localPosition = new Vector3(0f, 0.065f, 0.02f);
            var status = go.AddComponent<GunStatusDisplay>();
            // Five matches the "Five hits and you are out" text on the arena's panels. The cubes
            // run from x = -0.024 to 0.024 in steps of 0.012, with the third in the middle, and
            // are added to HPRef in that order.
            for (var i = 0; i < 5; i++)
            {
                var life = Primitives.Create(PrimitiveType.Cube, LifeColor, "Life " + i, go.transform);
                life.transform.localScale = new Vector3(0.008f, 0.008f, 0.008f);
                life.transform.localPosition = new Vector3(-0.024f + i * 0.012f, 0f, 0f);
                life.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
                status.HPRef.Add(life);
            }
            var score = new GameObject("Score");
            score.transform.SetParent(go.transform, false);
            score.transform.localPosition = new Vector3(0f, 0.018f, 0f);
            score.transform.localRotation = MathX.Euler(0f, 180f, 0f);
            var text = score.AddComponent<TextMesh>();
            text.characterSize = 0.012f;
            text.color = Color.white;
            text.text = string.Empty;
            status.ScoreRef = text;
            return status;
        }

        /// <summary>
        /// These pairs are set for the whole physics scene. Bullets pass through each other and
        /// through the players' ordinary colliders, so a hit on a player can only come from the hit
        /// volumes, which must therefore stay off these layers.
        /// </summary>
        private static void IgnoreBodies()
        {
            Physics.IgnoreLayerCollision(BulletLayer, BulletLayer);
            Physics.IgnoreLayerCollision(BulletLayer, AndroidPlayer.PlayerPrefabs.PlayerLayer);
            Physics.IgnoreLayerCollision(BulletLayer, AndroidPlayer.PlayerPrefabs.PlayerTriggerLayer);
            Physics.IgnoreLayerCollision(BulletLayer, AndroidPlayer.PlayerPrefabs.BundleTrackerLayer);
        }

        /// <summary>
        /// Each template is registered only if its name is missing, so repeated calls change
        /// nothing. The mark goes first because BuildBullet fetches it.
        /// </summary>
        public static void RegisterTemplates()
        {
            if (!Templates.Contains(DecalTemplate))
            {
                Templates.Register(DecalTemplate, BuildDecal);
            }
            if (!Templates.Contains(BulletTemplate))
            {
                Templates.Register(BulletTemplate, BuildBullet);
            }
        }

        private static void BuildBullet(GameObject root)
        {
            root.layer = BulletLayer;
            // The root's scale applies to the collider and the glow too: the collider radius is
            // 0.5 * 0.05 = 0.025 m, and the glow is 1.8 times as wide as the bullet.
            root.transform.localScale = new Vector3(0.05f, 0.05f, 0.05f);
            root.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
            var mesh = root.AddComponent<MeshRenderer>();
            mesh.sharedMaterial = new Material(Color.white) { unlit = true };
            var glow = Primitives.Create(PrimitiveType.Sphere, new Color(1f, 1f, 1f, 0.35f), "Glow", root.transform);
            glow.transform.localScale = new Vector3(1.8f, 1.8f, 1.8f);
            glow.layer = BulletLayer;
            var collider = root.AddComponent<SphereCollider>();
            collider.radius = 0.5f;
            var body = root.AddComponent<RigidBody>();
            // Without gravity the bullet flies straight on from the muzzle.
            body.useGravity = false;
            body.mass = 1f;
            // At 30 m/s a physics step of 0.02 s moves the bullet 0.6 m, more than the arena's 0.4
            // m walls, so checking only the end position of each step could let it skip through.
            body.collisionDetectionMode = CollisionDetectionMode.Continuous;
            var bullet = root.AddComponent<BulletObject>();
            bullet.RigidbodyRef = body;
            bullet.MeshRendererRef = mesh;
            // This takes the mesh renderer of the glow sphere, not a renderer belonging to the
            // particle system added below.
            bullet.ParticleSystemRendererRef = glow.GetComponent<MeshRenderer>();
            bullet.ParticleSystemRef = root.AddComponent<ParticleSystem>();
            bullet.DecalPrefab = Templates.Get(DecalTemplate);
            Lifetime.Cap(root, BulletLifetimeSeconds, BulletGroup, MaxBullets);
        }

        /// <summary>
        /// The mark is a cylinder flattened along Y and raised a little, so it lies on the root's
        /// origin rather than half sunk in the surface. Whatever places it has to turn the root's Y
        /// axis to the surface normal.
        /// </summary>
        private static void BuildDecal(GameObject root)
        {
            var mark = Primitives.Create(PrimitiveType.Cylinder, Color.white, "Mark", root.transform);
            mark.transform.localScale = new Vector3(0.1f, 0.004f, 0.1f);
            mark.transform.localPosition = new Vector3(0f, 0.004f, 0f);
            Lifetime.Cap(root, DecalLifetimeSeconds, DecalGroup, MaxDecals);
        }
    }
}
