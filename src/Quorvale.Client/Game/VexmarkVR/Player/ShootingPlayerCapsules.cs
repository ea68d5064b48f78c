/*
 * Puts hit volumes on an avatar and reports which user's bullet struck which part of it.
 * SpawnTargets starts a routine that sizes the body, creates one capsule per limb entry and a head
 * sphere, and then lets LateUpdate keep the capsules stretched between their bones. A bullet that
 * collides with a volume goes from the volume to its control and on to the avatar's BodyControl.
 * DisableTargets ends it all and destroys the control too, so a later game needs a new one.
 */
using System.Collections;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Game.VexmarkVR.Gun;

namespace Quorvale.Game.VexmarkVR.Player
{
    /// <summary>Where a bullet struck a playing avatar; the head volume reports <see cref="ForearmLeft"/> (there is no head member).</summary>
    public enum BodyCollisionArea : byte
    {
        ForearmLeft = 0,
        ForearmRight = 1,
        ShoulderLeft = 2,
        ShoulderRight = 3,
        StomachLeft = 4,
        StomachRight = 5,
        UpperLegLeft = 6,
        UpperLegRight = 7,
        LowerLegLeft = 8,
        LowerLegRight = 9,
    }

    /// <summary>One hit volume: a capsule between two bones (or the head's sphere) that reports the bullets striking it.</summary>
    public sealed class ShootingPlayerCapsule : Behaviour
    {
        public Transform? StartPointTransform;
        public Transform? EndPointTrandsform;
        public CapsuleCollider? CapsuleColliderRef;
        public BodyCollisionArea collisionArea;
        public ShootingPlayerCapsulesControl? CapsuleControlRef;

        protected override void OnCollisionEnter(Collision collision)
        {
            // The checks run in this order so that TakeHit is asked only when there is a control
            // to report to. A BulletObject counts only if TakeHit accepts the hit; another kind of
            // IBulletObject counts on every collision.
            if (collision.gameObject.GetComponent<IBulletObject>() is { } bullet && CapsuleControlRef
                && (bullet is not BulletObject fired || fired.TakeHit()))
            {
                CapsuleControlRef!.HitByUser(bullet.GetLongUserId(), collisionArea);
            }
        }

        /// <summary>
        /// Destroys the whole volume object, not just this component, because the collider sits on
        /// the same object and would otherwise go on stopping bullets.
        /// </summary>
        public void DisableTarget() => Destroy(gameObject);
    }

    /// <summary>
    /// The hit volumes the shooting game puts on a playing user's avatar: ten capsules along the limbs and a sphere
    /// on the head, kept on their bones after every frame's animation. On the local user's own avatar they are
    /// triggers, so that user's own bullets pass through.
    /// </summary>
    public sealed class ShootingPlayerCapsulesControl : Behaviour
    {
        public const float BuiltInHeight = 1.5f;
        public const float BuiltInWidth = 0.03f;

        /// <summary>The limb volumes in list order: from bone, to bone, area.</summary>
        public static readonly (HumanBodyBones From, HumanBodyBones To, BodyCollisionArea Area)[] Limbs =
        [
            (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, BodyCollisionArea.ShoulderLeft),
            (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, BodyCollisionArea.ForearmLeft),
            (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, BodyCollisionArea.UpperLegLeft),
            (HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, BodyCollisionArea.LowerLegLeft),
            (HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperLeg, BodyCollisionArea.StomachLeft),
            (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, BodyCollisionArea.ShoulderRight),
            (HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, BodyCollisionArea.ForearmRight),
            (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, BodyCollisionArea.UpperLegRight),
            (HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, BodyCollisionArea.LowerLegRight),
            (HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperLeg, BodyCollisionArea.StomachRight),
        ];

        /// <summary>
        /// Head-to-feet distance for a custom avatar, 1.5 for the built-in one and 0 for other
        /// kinds. For a custom avatar the width, and so every radius, follows from it.
        /// </summary>
        public float Height;
        /// <summary>
        /// Despite the name this is used as a layer number, not a bit mask: it is assigned straight
        /// to each volume's layer. Volumes copy it when they are created, so a later change doesn't
        /// reach them.
        /// </summary>
        public int ShootingLayerMask;
        /// <summary>
        /// Entries line up with Limbs by index. A limb without bones keeps its place as null, since
        /// the code picks out the right leg by indices 7 and 8. The head volume is not in this
        /// list.
        /// </summary>
        public List<ShootingPlayerCapsule?> ShootingPlayerCapsulesRef = [];
        public SphereCollider? _headShootingColliderRef;
        public ShootingPlayerCapsule? HeadCapsule;
        public BodyControl? BodyRef;
        /// <summary>
        /// Base unit for the radii: limbs take 2 widths, the right leg 3 and the head 4.
        /// </summary>
        private float _width;
        private bool _isSpawned;
        private Routine? _setUp;

        public float Width => _width;

        public bool IsSpawned => _isSpawned;

        private bool IsOwnAvatar => BodyRef && BodyRef!.IsMy;

        /// <summary>
        /// Reads the solver, animator and head target from the avatar now and hands them to the
        /// set-up routine. With no avatar slot the kind falls back to QUORVALE; the missing
        /// animator then leaves all limb entries null.
        /// </summary>
        public void SpawnTargets(BodyControl bodyControl)
        {
            BodyRef = bodyControl;
            var slot = bodyControl.GetAvatarRef;
            var solver = slot?.GetAvatarIKRoot;
            var animator = slot?.GetAvatarAnim;
            var kind = slot?.GetAvatarType ?? AvatarType.QUORVALE;
            var headParent = solver?.solver.spine.headTarget?.parent;
            // An earlier set-up may still be in its wait; left running, it would fill the same
            // list a second time.
            StopRoutine(_setUp);
            _setUp = StartRoutine(SetUp(solver, animator, kind, headParent));
        }

        private IEnumerator SetUp(BodyIk? solver, Animator? animator, AvatarType kind, Transform? headParent)
        {
            switch (kind)
            {
                case AvatarType.CUSTOM:
                    if (solver is not null)
                    {
                        // With the solver's weights at zero the bones return to the animated pose,
                        // so the height isn't measured on a body bent towards the headset. The
                        // wait gives the pose time to settle before the bones are read.
                        solver.solver.spine.positionWeight = 0f;
                        solver.solver.IKPositionWeight = 0f;
                    }
                    yield return new WaitForSeconds(0.3f);
                    Height = MeasureHeight(animator);
                    // Same proportion as the built-in body, where 1.5 / 50 = 0.03. A custom avatar
                    // measuring 1.8 gets a width of 0.036, so limb radii of 0.072.
                    _width = Height / 50f;
                    if (solver is not null)
                    {
                        solver.solver.spine.positionWeight = 1f;
                        solver.solver.IKPositionWeight = 1f;
                    }
                    break;
                case AvatarType.QUORVALE:
                    Height = BuiltInHeight;
                    _width = BuiltInWidth;
                    break;
                default:
                    // A blockchain avatar has no measured body: its volumes have no size.
                    Height = 0f;
                    _width = 0f;
                    break;
            }
            ShootingPlayerCapsulesRef.Clear();
            foreach (var (from, to, area) in Limbs)
            {
                var start = animator ? animator!.GetBoneTransform(from) : null;
                var end = animator ? animator!.GetBoneTransform(to) : null;
                // Added even when null, so the list has ten entries here and the fixed indices
                // below are in range.
                ShootingPlayerCapsulesRef.Add(CreateNewCapsule(start, end, area));
            }
            if (headParent is not null && headParent)
            {
                HeadCapsule = CreateNewShootingHeadCollider(headParent, kind);
            }
            foreach (var capsule in ShootingPlayerCapsulesRef)
            {
                if (capsule?.CapsuleColliderRef is { } collider)
                {
                    collider.radius = 2f * _width;
                }
            }
            // Entries 7 and 8 are the right upper and lower leg. They get a thicker capsule: 0.09
            // instead of 0.06 on the built-in avatar.
            foreach (var index in new[] { 7, 8 })
            {
                if (ShootingPlayerCapsulesRef[index]?.CapsuleColliderRef is { } collider)
                {
                    collider.radius = 3f * _width;
                }
            }
            // Until this is set LateUpdate leaves the volumes alone. The direct call to Track then
            // places them at once instead of leaving them at their start bones until the next
            // LateUpdate.
            _isSpawned = true;
            Track();
        }

        /// <summary>
        /// Measures from the head bone to the midpoint between the feet, so a step to one side
        /// changes it little. A missing bone gives 0, and with it volumes of no width.
        /// </summary>
        private static float MeasureHeight(Animator? animator)
        {
            var head = animator?.GetBoneTransform(HumanBodyBones.Head);
            var left = animator?.GetBoneTransform(HumanBodyBones.LeftFoot);
            var right = animator?.GetBoneTransform(HumanBodyBones.RightFoot);
            return head is null || left is null || right is null ? 0f : Vector3.Distance(head.position, (left.position + right.position) * 0.5f);
        }

        /// <summary>
        /// Parents the volume to its start bone and hands it both ends, from which Track works out
        /// place, turn and length. The radius is set later by SetUp. A missing or destroyed bone
        /// gives null, which callers must accept.
        /// </summary>
        public ShootingPlayerCapsule? CreateNewCapsule(Transform? start, Transform? end, BodyCollisionArea area)
        {
            if (start is null || end is null || !start || !end)
            {
                Log.Warning($"The avatar of {name} has no bones for the {area} hit volume; it gets none there.");
                return null;
            }
            var go = new GameObject("Shooting Volume " + area) { layer = ShootingLayerMask };
            go.transform.SetParent(start, false);
            var collider = go.AddComponent<CapsuleCollider>();
            collider.isTrigger = IsOwnAvatar;
            // Direction 1 is the local Y axis, the one Track lays along the limb; change both
            // together.
            collider.direction = 1;
            var capsule = go.AddComponent<ShootingPlayerCapsule>();
            capsule.StartPointTransform = start;
            capsule.EndPointTrandsform = end;
            capsule.collisionArea = area;
            capsule.CapsuleControlRef = this;
            capsule.CapsuleColliderRef = collider;
            return capsule;
        }

        /// <summary>
        /// Needs the width to be set already. The sphere gets no end points and stays out of the
        /// list, so Track never moves it: it follows the head only through its parent.
        /// </summary>
        public ShootingPlayerCapsule CreateNewShootingHeadCollider(Transform parent, AvatarType avatarType)
        {
            var go = new GameObject("Shooting Volume Head") { layer = ShootingLayerMask };
            go.transform.SetParent(parent, false);
            go.transform.localPosition = avatarType == AvatarType.QUORVALE ? new Vector3(0f, 0f, 3f * _width) : Vector3.Zero;
            // The new object is itself a child of the parent by now, so the reference check stops
            // it from becoming its own parent when it is the only one. Otherwise it moves under
            // the first child and keeps its world position.
            if (parent.childCount > 0 && parent.GetChild(0) is { } first && !ReferenceEquals(first, go.transform))
            {
                go.transform.SetParent(first, true);
            }
            _headShootingColliderRef = go.AddComponent<SphereCollider>();
            _headShootingColliderRef.radius = 4f * _width;
            _headShootingColliderRef.isTrigger = IsOwnAvatar;
            var capsule = go.AddComponent<ShootingPlayerCapsule>();
            capsule.CapsuleControlRef = this;
            return capsule;
        }

        public void HitByUser(long userId, BodyCollisionArea area)
        {
            if (BodyRef)
            {
                BodyRef!.HitByUser(userId, area);
            }
        }

        protected override void LateUpdate()
        {
            if (_isSpawned)
            {
                Track();
            }
        }

        /// <summary>Each limb volume spans its two bones; the right leg's take a little more length.</summary>
        private void Track()
        {
            for (var i = 0; i < ShootingPlayerCapsulesRef.Count; i++)
            {
                // Skips a limb that never had bones, or whose volume or bones have since been
                // destroyed, and still updates the others.
                if (ShootingPlayerCapsulesRef[i] is not { } capsule || !capsule || capsule.StartPointTransform is not { } start
                    || capsule.EndPointTrandsform is not { } end || !start || !end || capsule.CapsuleColliderRef is not { } collider)
                {
                    continue;
                }
                var from = start.position;
                var to = end.position;
                var length = Vector3.Distance(from, to);
                capsule.transform.position = (from + to) * 0.5f;
                // A little longer than the bone distance, so neighbouring volumes overlap at the
                // joints. A 0.4 m limb gives 0.44, or 0.52 on the right leg.
                collider.height = (i is 7 or 8 ? 1.3f : 1.1f) * length;
                // Two bones at almost the same point give no direction to look in, so the last
                // rotation is kept.
                if (length > 1e-5f)
                {
                    capsule.transform.LookAt(from);
                    // LookAt points the Z axis at the start bone; the quarter turn about X then
                    // brings the capsule's long Y axis onto that line.
                    capsule.transform.Rotate(new Vector3(90f, 0f, 0f), Space.Self);
                }
            }
        }

        public void DisableTargets()
        {
            enabled = false;
            // Stopped before the clean-up, as a set-up still waiting would otherwise create new
            // volumes after the old ones are gone.
            StopRoutine(_setUp);
            if (HeadCapsule)
            {
                HeadCapsule!.DisableTarget();
            }
            foreach (var capsule in ShootingPlayerCapsulesRef)
            {
                if (capsule)
                {
                    capsule!.DisableTarget();
                }
            }
            ShootingPlayerCapsulesRef.Clear();
            _isSpawned = false;
            Destroy(this);
        }
    }
}
