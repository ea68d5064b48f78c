using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game.VexmarkVR.Gun
{
    /// <summary>
    /// A fired bullet: on its first collision it leaves a mark where it struck, parented to what it struck, and goes.
    /// The bullet carries its shooter's id for the hit volume it meets.
    /// </summary>
    public sealed class BulletObject : Behaviour, IBulletObject
    {
        public RigidBody? RigidbodyRef;
        public MeshRenderer? MeshRendererRef;
        public Renderer? ParticleSystemRendererRef;
        private Material? _decalMaterial;
        public ParticleSystem? ParticleSystemRef;
        public Template? DecalPrefab;
        public Vector3 direction = Vector3.UnitY;
        public VexmarkGunControl? GunRef;
        private bool _destroyed;

        /// <summary>Draws the marks' size factor; tests replace it.</summary>
        public static Func<float> ScaleFactor { get; set; } = () => 0.75f + (float)Random.Shared.NextDouble() * 0.45f;

        private bool _hitTaken;

        public bool IsDestroyedByHit => _destroyed;

        /// <summary>
        /// True for the first hit volume that claims this bullet, false for any other: a bullet that meets two volumes
        /// of a body in one step (an arm before the chest) takes one life, not two.
        /// </summary>
        public bool TakeHit()
        {
            if (_hitTaken)
            {
                return false;
            }
            _hitTaken = true;
            return true;
        }

        public Material? DecalMaterial => _decalMaterial;

        public void ChangeMaterialOfBullet(Material? givenMaterial, Material? particleGivenMaterial, Material? decalGivenMaterial)
        {
            if (MeshRendererRef is null || !MeshRendererRef || ParticleSystemRendererRef is null || !ParticleSystemRendererRef)
            {
                return;
            }
            if (givenMaterial is not null)
            {
                MeshRendererRef.sharedMaterial = givenMaterial;
            }
            if (particleGivenMaterial is not null)
            {
                ParticleSystemRendererRef.sharedMaterial = particleGivenMaterial;
            }
            _decalMaterial = decalGivenMaterial;
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Two colliders struck in one step still make one mark and one destroy.
            if (_destroyed)
            {
                return;
            }
            _destroyed = true;
            var contact = collision.GetContact(0);
            CreateAndBuildDecal(contact.point, contact.normal, collision.transform);
            Destroy(gameObject);
        }

        public GameObject? CreateAndBuildDecal(Vector3 point, Vector3 normal, Transform? parent) =>
            BuildDecal(point, normal, parent, GunRef ? GunRef!.GetSavedScale : 1f);

        public GameObject? CreateAndBuildDecal(Collision collision)
        {
            var contact = collision.GetContact(0);
            return BuildDecal(contact.point, contact.normal, collision.transform, 1f);
        }

        private GameObject? BuildDecal(Vector3 point, Vector3 normal, Transform? parent, float gunScale)
        {
            if (DecalPrefab is null || !MathX.IsFinite(point) || !MathX.IsFinite(normal))
            {
                return null;
            }
            var decal = DecalPrefab.Instantiate(point, Quaternion.Identity);
            if (decal.GetComponentInChildren<MeshRenderer>(true) is { } renderer && _decalMaterial is not null)
            {
                renderer.sharedMaterial = _decalMaterial;
            }
            decal.transform.position = point;
            decal.transform.localRotation = Quaternion.Identity;
            decal.transform.localScale = Vector3.One * ScaleFactor() * gunScale;
            decal.transform.LookAt(point + normal, direction);
            decal.transform.Rotate(new Vector3(90f, 0f, 0f), Space.Self);
            if (parent is not null && parent)
            {
                decal.transform.SetParent(parent, true);
            }
            return decal;
        }

        public long GetLongUserId() => GunRef && GunRef!.GunControlRef is { } gun && gun ? gun.Id : -1;
    }
}
