/*
 * Solves a humanoid's pose on arrays of world positions and rotations, reading the bone transforms
 * once and writing them back once per solve. IkService holds the enabled BodyIk components and
 * calls Solve on them; Solve refreshes the cached bone lists if the humanoid changed, turns the
 * root, copies the pose, then runs spine, feet, legs and arms before Write. Those stages share the
 * working pose and change it through Rotate and MoveHips, which carry the bones below along, so a
 * later stage builds on what earlier ones left. The order matters: the root turns before the pose
 * is read, the pelvis settles before the legs are bent, and the arms come last because they hang
 * from the moved torso.
 */
using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Full-body solver for a humanoid driven by a head and two hand targets (and optional pelvis and foot trackers).
/// Runs after every LateUpdate, on the pose the animation left: turns the root toward the head's facing, moves
/// the pelvis and bends the spine so the head meets its target, plants and steps the feet, and bends arms and
/// legs to their targets. The result is blended with the animated pose by the overall weight.
/// </summary>
public sealed class BodyIk : Behaviour
{
    private const int N = HumanBones.Count;
    private const int HipsIndex = (int)HumanBodyBones.Hips;
    private const int HeadIndex = (int)HumanBodyBones.Head;

    /// <summary>
    /// Listed from the pelvis upward; BendSpine depends on this order for its shares. The hips are
    /// left out because MoveHips and their own rotation steps handle them.
    /// </summary>
    private static readonly HumanBodyBones[] SpineChain =
        [HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck];

    /// <summary>
    /// Indexed by HumanBodyBones, like the arrays below; null where the humanoid has no such bone,
    /// so an index needs a null check unless it comes from order, spine or descendants.
    /// </summary>
    private readonly Transform?[] bones = new Transform?[N];
    /// <summary>
    /// The working pose in world space. ReadPose refreshes mapped bones only, so entries of
    /// unmapped bones mean nothing.
    /// </summary>
    private readonly Vector3[] pos = new Vector3[N];
    private readonly Quaternion[] rot = new Quaternion[N];
    /// <summary>
    /// The pose as read before solving; Write blends from it, and FootTarget takes the animated
    /// foot from it.
    /// </summary>
    private readonly Vector3[] animPos = new Vector3[N];
    private readonly Quaternion[] animRot = new Quaternion[N];
    /// <summary>
    /// Marks bones given a turn of their own, not those merely carried by a parent. Write skips
    /// unmarked bones, which follow through the hierarchy.
    /// </summary>
    private readonly bool[] rotated = new bool[N];
    private readonly int[][] descendants = new int[N][];
    private int[] order = [];
    private int[] spine = [];
    /// <summary>
    /// Together with builtVersion this is the key of the cached bone lists; a change in either
    /// makes Solve rebuild them.
    /// </summary>
    private Humanoid? builtFor;
    private int builtVersion = -1;
    private bool hipsMoved;
    private bool loggedBadPose;
    /// <summary>
    /// Index 0 is the left foot, 1 the right, matching the side argument used by the foot methods.
    /// </summary>
    private readonly FootState[] feet = [new(), new()];

    public BodyIkSolver solver { get; } = new();

    /// <summary>The bone map; found on this object or below when not set.</summary>
    public Humanoid? references { get; set; }

    /// <summary>Puts the bones back into the rest pose at the start of each frame, so a model without animation does not feed on its own output.</summary>
    public bool fixTransforms { get; set; } = true;

    /// <summary>Where each foot currently stands by the stepping (world space); for tests and debugging views.</summary>
    public Vector3 GetSteppingFoot(bool left) => feet[left ? 0 : 1].Current;

    public bool IsStepping(bool left) => feet[left ? 0 : 1].Stepping;

    protected override void OnEnable() => EngineLoop.Current.Service<IkService>().Add(this);

    protected override void OnDisable() => EngineLoop.Current.Service<IkService>().Remove(this);

    protected override void Update()
    {
        // The reset does not look at the solver's weight: with IKPositionWeight at 0 the bones
        // still return to rest while fixTransforms is on.
        if (fixTransforms && Resolve() is { } humanoid)
        {
            humanoid.ResetToRestPose();
        }
    }

    /// <summary>
    /// Stores what it finds in references, so the search runs again only while nothing is found or
    /// after the humanoid has been destroyed.
    /// </summary>
    private Humanoid? Resolve() => references is { IsDestroyed: false } r ? r : references = GetComponentInChildren<Humanoid>(true);

    /// <summary>Runs one solve with the frame's delta; called by the IK service after LateUpdate.</summary>
    public void Solve(float deltaTime)
    {
        var humanoid = Resolve();
        if (humanoid is null)
        {
            return;
        }
        var weight = MathX.Clamp01(solver.IKPositionWeight);
        // Written as a negated comparison so that NaN, which fails every ordering test, ends the
        // solve too.
        if (!(weight > 0f))
        {
            return;
        }
        if (!ReferenceEquals(humanoid, builtFor) || humanoid.Version != builtVersion)
        {
            Rebuild(humanoid);
        }
        if (bones[HipsIndex] is null)
        {
            return;
        }

        // Must come before ReadPose: it turns the real transform, and the copied pose has to
        // include that turn.
        TurnRoot();
        ReadPose();
        SolveSpine(humanoid);
        var up = humanoid.transform.up;
        if (bones[(int)HumanBodyBones.LeftFoot] is not null && bones[(int)HumanBodyBones.RightFoot] is not null)
        {
            Step(humanoid, deltaTime);
        }
        var left = FootTarget(0);
        var right = FootTarget(1);
        // Cleared only after Step has had its chance to read the request, because Step replants
        // both feet from it.
        solver.ClearReset();
        // Ground offsets go into the goals first, so that KeepFeetPlanted measures the legs
        // against the final goals and the already lowered pelvis. Bending the legs before either
        // pelvis move would drag the feet off their goals.
        PlaceFeetOnGround(humanoid, up, ref left, ref right);
        KeepFeetPlanted(up, left, right);
        // The rotation weight is a plain 1 because FootTarget has already blended the goal's
        // rotation by the leg's weight.
        SolveLimb(humanoid, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, left.Position, left.Rotation, 1f, LegBend(humanoid, -1f, solver.leftLeg));
        SolveLimb(humanoid, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, right.Position, right.Rotation, 1f, LegBend(humanoid, 1f, solver.rightLeg));
        SolveArm(humanoid, solver.leftArm, -1f, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand);
        SolveArm(humanoid, solver.rightArm, 1f, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
        Write(weight);
    }

    private void Rebuild(Humanoid humanoid)
    {
        builtFor = humanoid;
        builtVersion = humanoid.Version;
        var mapped = new List<int>();
        for (var i = 0; i < N; i++)
        {
            bones[i] = humanoid.GetBoneTransform((HumanBodyBones)i);
            if (bones[i] is not null)
            {
                mapped.Add(i);
            }
        }
        // Parents come before children, since a parent has fewer ancestors. Write needs this:
        // setting a parent's transform moves its children, whose own values must be set
        // afterwards.
        order = mapped.OrderBy(i => Depth(bones[i]!)).ToArray();
        for (var i = 0; i < N; i++)
        {
            var b = bones[i];
            // Holds bones at any depth below this one, not just direct children. The bone itself
            // is left out because Rotate and MoveHips update it separately.
            descendants[i] = b is null
                ? []
                : order.Where(j => j != i && bones[j]!.IsChildOf(b)).ToArray();
        }
        var head = bones[HeadIndex];
        // Keeps only bones the head actually hangs from; turning any other would not move the head
        // toward its target.
        spine = head is null
            ? []
            : SpineChain.Select(b => (int)b).Where(i => bones[i] is { } t && head.IsChildOf(t)).ToArray();
        // Foot spots planted for the previous skeleton are dropped; Step replants them later in
        // the same solve.
        solver.Reset();
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            depth++;
        }
        return depth;
    }

    private void TurnRoot()
    {
        var target = solver.spine.headTarget;
        if (target is null || !target || !MathX.IsFinite(target.rotation))
        {
            return;
        }
        var up = transform.up;
        var rootForward = MathX.ProjectOnPlane(transform.forward, up);
        var headForward = MathX.ProjectOnPlane(target.forward, up);
        // A head or root looking almost straight along the up axis has no usable heading, so the
        // root stays as it is.
        if (rootForward.LengthSquared() < 1e-6f || headForward.LengthSquared() < 1e-6f)
        {
            return;
        }
        var angle = MathX.SignedAngle(rootForward, headForward, up);
        var limit = MathF.Max(0f, solver.spine.maxRootAngle);
        if (MathF.Abs(angle) > limit)
        {
            // Turns only by the excess, leaving the head exactly at the limit. With a limit of 25,
            // an angle of 40 turns the root by 15 and an angle of -40 by -15.
            transform.Rotate(up, angle - MathF.Sign(angle) * limit, Space.World);
        }
    }

    private void ReadPose()
    {
        foreach (var i in order)
        {
            var t = bones[i]!;
            pos[i] = animPos[i] = t.position;
            rot[i] = animRot[i] = t.rotation;
            rotated[i] = false;
        }
        hipsMoved = false;
    }

    /// <summary>
    /// Applies a world-space turn about the bone's own position, swinging the bones below around
    /// that point. An index of -1, an unmapped bone or a turn under 0.0001 degrees changes nothing.
    /// </summary>
    private void Rotate(int bone, Quaternion delta)
    {
        if (bone < 0 || bones[bone] is null || MathX.Angle(delta, Quaternion.Identity) < 1e-4f)
        {
            return;
        }
        var pivot = pos[bone];
        // The delta goes on the left because it is in world space. Normalising keeps rounding
        // errors from building up over the many products of one solve.
        rot[bone] = Quaternion.Normalize(delta * rot[bone]);
        rotated[bone] = true;
        foreach (var d in descendants[bone])
        {
            pos[d] = pivot + Vector3.Transform(pos[d] - pivot, delta);
            rot[d] = Quaternion.Normalize(delta * rot[d]);
        }
    }

    /// <summary>
    /// Shifts the whole body without turning it. Write sets a position for the hips alone, so other
    /// bones can be moved only by this or by turning a bone above them.
    /// </summary>
    private void MoveHips(Vector3 delta)
    {
        if (delta.LengthSquared() < 1e-12f)
        {
            return;
        }
        pos[HipsIndex] += delta;
        foreach (var d in descendants[HipsIndex])
        {
            pos[d] += delta;
        }
        hipsMoved = true;
    }

    private void SetRotation(int bone, Quaternion target, float weight)
    {
        weight = MathX.Clamp01(weight);
        if (bones[bone] is null || weight <= 0f || !MathX.IsFinite(target))
        {
            return;
        }
        var wanted = MathX.Slerp(rot[bone], Quaternion.Normalize(target), weight);
        // The world-space turn that leads from the present rotation to the wanted one; going
        // through Rotate takes the bones below along.
        Rotate(bone, Quaternion.Normalize(wanted * Quaternion.Inverse(rot[bone])));
    }

    private void SolveSpine(Humanoid humanoid)
    {
        var settings = solver.spine;
        var target = settings.headTarget;
        var pelvis = settings.pelvisTarget;
        var up = humanoid.transform.up;
        var hasHead = target is not null && target && bones[HeadIndex] is not null
            && MathX.IsFinite(target.position) && MathX.IsFinite(target.rotation);

        if (hasHead)
        {
            // The body and chest take their shares of the head's turn before the position is matched.
            var headRotation = target!.rotation;
            var turn = headRotation * Quaternion.Inverse(rot[HeadIndex]);
            var forward = humanoid.transform.forward;
            // Takes only the part of the head's turn about the up axis, by applying the turn to
            // the root's forward and comparing both directions flattened. Nodding or tilting thus
            // does not lean the pelvis.
            var yaw = MathX.SignedAngle(MathX.ProjectOnPlane(forward, up), MathX.ProjectOnPlane(Vector3.Transform(forward, turn), up), up);
            Rotate(HipsIndex, MathX.AngleAxis(yaw * MathX.Clamp01(settings.bodyRotStiffness), up));
            if (spine.Length > 0)
            {
                var chest = ChestIndex();
                // Computed afresh because turning the hips has already carried the head. For a
                // pure 60 degree yaw at the default shares, the hips take 6, the chest 20 percent
                // of the remaining 54, which is 10.8, and 43.2 stay for the head.
                var rest = headRotation * Quaternion.Inverse(rot[HeadIndex]);
                Rotate(chest, MathX.Slerp(Quaternion.Identity, rest, MathX.Clamp01(settings.neckStiffness)));
            }
        }

        var positionWeight = MathX.Clamp01(settings.positionWeight);
        if (hasHead && positionWeight > 0f)
        {
            var wanted = Vector3.Lerp(pos[HeadIndex], target!.position, positionWeight);
            var move = wanted - pos[HeadIndex];
            // The pelvis sinks only while the head stays above the minimum height; the spine bends for the rest.
            var rootHeight = Vector3.Dot(humanoid.transform.position, up);
            var headHeight = Vector3.Dot(pos[HeadIndex], up);
            var vertical = Vector3.Dot(move, up);
            // The lowest vertical move the pelvis may make, zero or negative. With the root at 0,
            // the head at 1.6 and a minimum of 0.8 it is -0.8; a target at 0.5 asks for -1.1, so
            // the pelvis sinks 0.8 and the spine bends for the other 0.3. A head already below the
            // minimum gives 0, and upward moves are not limited.
            var floor = MathF.Min(0f, rootHeight + settings.minHeadHeight - headHeight);
            if (vertical < floor)
            {
                move += up * (floor - vertical);
            }
            MoveHips(move);
            // Aims at the full target, not the limited move. When the pelvis move was not cut
            // short the head is already there and BendSpine returns at once.
            BendSpine(wanted);
        }

        if (pelvis is not null && pelvis && MathX.IsFinite(pelvis.position) && MathX.IsFinite(pelvis.rotation))
        {
            var pw = MathX.Clamp01(settings.pelvisPositionWeight);
            if (pw > 0f)
            {
                // Runs after the head match and moves the head along with the body, so a weighted
                // pelvis target takes precedence over the head's position.
                MoveHips((pelvis.position - pos[HipsIndex]) * pw);
            }
            SetRotation(HipsIndex, pelvis.rotation, settings.pelvisRotationWeight);
        }

        if (hasHead)
        {
            // Comes last because the turns above all carry the head's rotation with them. The head
            // turns about its own position, so its place is kept.
            SetRotation(HeadIndex, target!.rotation, settings.rotationWeight);
        }
    }

    private int ChestIndex()
    {
        foreach (var b in new[] { HumanBodyBones.UpperChest, HumanBodyBones.Chest, HumanBodyBones.Spine })
        {
            if (Array.IndexOf(spine, (int)b) >= 0)
            {
                return (int)b;
            }
        }
        // Reached when the neck is the only spine bone; Rotate ignores the -1.
        return -1;
    }

    /// <summary>
    /// Turns the joints from the lowest up so that the head points toward the wanted place as seen
    /// from each. Turning cannot change a joint's distance to the head, so the match is approximate
    /// and a second pass narrows it.
    /// </summary>
    private void BendSpine(Vector3 wanted)
    {
        for (var iteration = 0; iteration < 2; iteration++)
        {
            for (var k = 0; k < spine.Length; k++)
            {
                if (Vector3.DistanceSquared(pos[HeadIndex], wanted) < 1e-8f)
                {
                    return;
                }
                var j = spine[k];
                var from = pos[HeadIndex] - pos[j];
                var to = wanted - pos[j];
                // A joint sitting on the head or on the target has no direction to turn from or
                // to.
                if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f)
                {
                    continue;
                }
                // Spreads the bend: with four joints the shares of the remaining error are 1/4,
                // 1/3, 1/2 and 1, so the lower joints do not take it all and the last one closes
                // what is left.
                var share = 1f / (spine.Length - k);
                Rotate(j, MathX.Slerp(Quaternion.Identity, MathX.FromToRotation(from, to), share));
            }
        }
    }

    private struct FootGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public bool Active;
    }

    private sealed class FootState
    {
        public bool Initialised;
        public bool Stepping;
        public float Progress;
        /// <summary>
        /// The spot the foot stands on between steps. Current is the spot shown, which differs from
        /// it while the foot is in the air.
        /// </summary>
        public Vector3 Planted;
        public Quaternion PlantedRotation = Quaternion.Identity;
        public Vector3 From;
        public Quaternion FromRotation = Quaternion.Identity;
        public Vector3 Current;
        public Quaternion CurrentRotation = Quaternion.Identity;
        /// <summary>
        /// The solveCount value at which the last step landed, -1 before the first; it decides
        /// whose turn it is when both feet want to step.
        /// </summary>
        public int LastStepFrame = -1;
    }

    private void DesiredFoot(Humanoid humanoid, int side, out Vector3 position, out Quaternion rotation)
    {
        var foot = side == 0 ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot;
        var root = humanoid.transform;
        var rest = humanoid.RestModelPosition(foot);
        var scale = MathF.Abs(root.lossyScale.X) > 1e-6f ? root.lossyScale.X : 1f;
        // Divided by the scale because TransformPoint multiplies by it again, which keeps
        // footDistance in world metres. At 0.3 and scale 2 the local offset is 0.075 and the world
        // offset 0.15 to either side. A scale near zero counts as 1 to avoid the division.
        rest.X = (side == 0 ? -0.5f : 0.5f) * solver.locomotion.footDistance / scale;
        position = root.TransformPoint(rest);
        rotation = root.rotation * humanoid.RestModelRotation(foot);
    }

    private FootGoal FootTarget(int side)
    {
        var footBone = (int)(side == 0 ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
        var limb = side == 0 ? solver.leftLeg : solver.rightLeg;
        if (bones[footBone] is null || bones[(int)HumanBodyBones.LeftFoot] is null || bones[(int)HumanBodyBones.RightFoot] is null)
        {
            return default;
        }
        var state = feet[side];
        var w = MathX.Clamp01(solver.locomotion.weight);
        // Starts from the animated pose rather than the working one, so the spine's pelvis moves
        // do not drag the foot goal along.
        var goal = new FootGoal
        {
            Position = Vector3.Lerp(animPos[footBone], state.Current, w),
            Rotation = MathX.Slerp(animRot[footBone], state.CurrentRotation, w),
            Active = true,
        };
        if (limb.target is { } tracker && tracker && MathX.IsFinite(tracker.position) && MathX.IsFinite(tracker.rotation))
        {
            goal.Position = Vector3.Lerp(goal.Position, tracker.position, MathX.Clamp01(limb.positionWeight));
            goal.Rotation = MathX.Slerp(goal.Rotation, tracker.rotation, MathX.Clamp01(limb.rotationWeight));
        }
        return goal;
    }

    /// <summary>
    /// Counts the solves of this component that reach Step, not engine frames.
    /// </summary>
    private int solveCount;

    /// <summary>Advances both feet once per solve: at most one foot is in the air at a time.</summary>
    private void Step(Humanoid humanoid, float deltaTime)
    {
        var frame = ++solveCount;
        var loco = solver.locomotion;
        var up = humanoid.transform.up;
        Span<Vector3> desired = stackalloc Vector3[2];
        var desiredRotation = new Quaternion[2];
        for (var s = 0; s < 2; s++)
        {
            DesiredFoot(humanoid, s, out desired[s], out desiredRotation[s]);
            var f = feet[s];
            if (!f.Initialised || solver.ResetRequested)
            {
                f.Initialised = true;
                f.Stepping = false;
                f.Planted = f.Current = desired[s];
                f.PlantedRotation = f.CurrentRotation = desiredRotation[s];
            }
        }

        // Steps are only taken sideways; up and down the feet keep to the root's floor, so a body that falls, climbs
        // or is placed at another height does not leave its feet hanging where they were planted.
        for (var s = 0; s < 2; s++)
        {
            var f = feet[s];
            f.Planted += up * Vector3.Dot(desired[s] - f.Planted, up);
            // The start of a running step is shifted too; otherwise the foot would rise or fall
            // toward the new floor during the step.
            f.From += up * Vector3.Dot(desired[s] - f.From, up);
        }

        var duration = MathF.Max(0.01f, loco.stepDuration);
        for (var s = 0; s < 2; s++)
        {
            var f = feet[s];
            if (!f.Stepping)
            {
                f.Current = f.Planted;
                f.CurrentRotation = f.PlantedRotation;
                continue;
            }
            f.Progress = MathF.Min(1f, f.Progress + deltaTime / duration);
            // Smoothstep: slow at both ends and 0.5 at the halfway point, so the foot does not
            // start or stop with a jerk.
            var t = f.Progress * f.Progress * (3f - 2f * f.Progress);
            // Heads for the present desired spot, not the one at lift-off, so a step still lands
            // under a body that keeps moving. The lift is zero at both ends and peaks at half
            // progress.
            f.Current = Vector3.Lerp(f.From, desired[s], t) + up * (loco.stepHeight * MathF.Sin(MathF.PI * f.Progress));
            f.CurrentRotation = MathX.Slerp(f.FromRotation, desiredRotation[s], t);
            if (f.Progress >= 1f)
            {
                f.Stepping = false;
                f.Planted = f.Current = desired[s];
                f.PlantedRotation = f.CurrentRotation = desiredRotation[s];
                f.LastStepFrame = frame;
            }
        }

        // Only the start of a new step is held back here. A step under way has already advanced
        // above, even if the weight has since dropped to 0.
        if (feet[0].Stepping || feet[1].Stepping || MathX.Clamp01(loco.weight) <= 0f)
        {
            return;
        }
        Span<float> need = stackalloc float[2];
        for (var s = 0; s < 2; s++)
        {
            var offset = MathX.ProjectOnPlane(desired[s] - feet[s].Planted, up);
            var distance = offset.Length() / MathF.Max(1e-4f, loco.stepThreshold);
            var angle = MathX.Angle(feet[s].PlantedRotation, desiredRotation[s]) / MathF.Max(1e-2f, loco.angleThreshold);
            // Above 1 means a threshold is passed. A foot 0.25 away with a threshold of 0.2 gives
            // 1.25, and 30 degrees off against 45 gives 0.67; the larger, 1.25, calls for a step.
            // The lower bounds on the divisors keep a zero threshold from dividing by zero.
            need[s] = MathF.Max(distance, angle);
        }
        var pick = -1;
        if (need[0] > 1f && need[1] > 1f)
        {
            // Both want to go: the foot that stepped less recently goes first.
            pick = feet[0].LastStepFrame <= feet[1].LastStepFrame ? 0 : 1;
        }
        else if (need[0] > 1f)
        {
            pick = 0;
        }
        else if (need[1] > 1f)
        {
            pick = 1;
        }
        if (pick >= 0 && feet[pick].LastStepFrame != frame)
        {
            var f = feet[pick];
            f.Stepping = true;
            f.Progress = 0f;
            f.From = f.Planted;
            f.FromRotation = f.PlantedRotation;
        }
    }

    private void PlaceFeetOnGround(Humanoid humanoid, Vector3 up, ref FootGoal left, ref FootGoal right)
    {
        var ground = GetComponent<GroundContact>();
        if (ground is null)
        {
            return;
        }
        var weight = ground.EffectiveWeight;
        if (weight <= 0f)
        {
            return;
        }
        var root = humanoid.transform.position;
        // Starting at 0 means the pelvis is only ever lowered here. With offsets of -0.2 and 0.1
        // at full weight the left foot goes down 0.2, the right up 0.1 and the pelvis down 0.2.
        var lowest = 0f;
        if (left.Active && ground.GroundOffset(left.Position, root, up) is { } l)
        {
            left.Position += up * (l * weight);
            lowest = MathF.Min(lowest, l);
        }
        if (right.Active && ground.GroundOffset(right.Position, root, up) is { } r)
        {
            right.Position += up * (r * weight);
            lowest = MathF.Min(lowest, r);
        }
        MoveHips(up * (lowest * weight));
    }

    private void KeepFeetPlanted(Vector3 up, FootGoal left, FootGoal right)
    {
        if (!solver.plantFeet)
        {
            return;
        }
        // The larger need wins so that the worse-off leg reaches too. The head sinks with the
        // pelvis, which puts planted feet ahead of the head target.
        var drop = MathF.Max(Drop(HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, left, up),
            Drop(HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, right, up));
        if (drop > 0f)
        {
            MoveHips(-up * drop);
        }
    }

    /// <summary>How far the pelvis must sink for the leg to reach its foot goal.</summary>
    private float Drop(HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end, FootGoal goal, Vector3 up)
    {
        int a = (int)upper, b = (int)lower, c = (int)end;
        if (!goal.Active || bones[a] is null || bones[b] is null || bones[c] is null)
        {
            return 0f;
        }
        // Uses the same limit that TwoBoneIk clamps to, so the pelvis drops far enough for what
        // the leg solver will really deliver.
        var reach = (Vector3.Distance(pos[a], pos[b]) + Vector3.Distance(pos[b], pos[c])) * TwoBoneIk.MaxReach;
        var offset = goal.Position - pos[a];
        var height = -Vector3.Dot(offset, up);
        var sideways = (offset + up * height).LengthSquared();
        // Nothing to do when the goal is in reach, and no drop can help when the horizontal
        // distance alone uses up the reach; the check also keeps the root below from going
        // negative.
        if (offset.LengthSquared() <= reach * reach || sideways >= reach * reach)
        {
            return 0f;
        }
        // By Pythagoras, the hip may be at most the square root term above the goal. With a reach
        // of 0.8, 0.48 sideways and the hip 1.0 above, that is 0.64, so the drop is 0.36. A hip
        // below the goal gives 0.
        return MathF.Max(0f, height - MathF.Sqrt(reach * reach - sideways));
    }

    private Vector3 LegBend(Humanoid humanoid, float side, LimbSettings limb)
    {
        var root = humanoid.transform;
        var bend = root.forward + root.right * (side * 0.1f);
        return WithBendGoal(bend, limb, side < 0 ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg);
    }

    private Vector3 WithBendGoal(Vector3 bend, LimbSettings limb, HumanBodyBones upper)
    {
        var goalWeight = MathX.Clamp01(limb.bendGoalWeight);
        if (limb.bendGoal is { } goal && goal && goalWeight > 0f && MathX.IsFinite(goal.position))
        {
            var toGoal = goal.position - pos[(int)upper];
            // The default direction is normalised first so the weight mixes two directions of
            // equal length. A goal lying on the joint itself falls back to the default.
            bend = Vector3.Lerp(Vector3.Normalize(bend), MathX.SafeNormalize(toGoal, bend), goalWeight);
        }
        return bend;
    }

    private void SolveArm(Humanoid humanoid, LimbSettings limb, float side, HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones hand)
    {
        var target = limb.target;
        if (target is null || !target || !MathX.IsFinite(target.position) || !MathX.IsFinite(target.rotation))
        {
            return;
        }
        var h = (int)hand;
        // An arm with no weight keeps the animated pose whole, elbow included.
        if (bones[h] is null || (!(limb.positionWeight > 0f) && !(limb.rotationWeight > 0f)))
        {
            return;
        }
        var root = humanoid.transform;
        // Elbows hang down, a little back and out from the body.
        var bend = root.right * (side * 0.4f) - root.up - root.forward * 0.5f;
        bend = WithBendGoal(bend, limb, upper);
        // Starts from the hand as the torso has carried it. With only a rotation weight the hand
        // keeps this place, while the elbow still swings toward the bend direction.
        var position = Vector3.Lerp(pos[h], target.position, MathX.Clamp01(limb.positionWeight));
        SolveLimb(humanoid, upper, lower, hand, position, target.rotation, limb.rotationWeight, bend);
    }

    private void SolveLimb(Humanoid humanoid, HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end, Vector3 target, Quaternion endRotation, float rotationWeight, Vector3 bend)
    {
        int a = (int)upper, b = (int)lower, c = (int)end;
        if (bones[a] is null || bones[b] is null || bones[c] is null || !MathX.IsFinite(target))
        {
            return;
        }
        var l1 = Vector3.Distance(pos[a], pos[b]);
        var l2 = Vector3.Distance(pos[b], pos[c]);
        // A bone without length has no direction to turn, and TwoBoneIk divides by the upper
        // length.
        if (l1 < 1e-5f || l2 < 1e-5f)
        {
            return;
        }
        // Without a usable bend hint the chain keeps bending the way it already does.
        var current = pos[b] - (pos[a] + pos[c]) * 0.5f;
        var (mid, endPosition) = TwoBoneIk.Solve(pos[a], l1, l2, target, bend, current.LengthSquared() > 1e-8f ? current : humanoid.transform.forward);
        // Turning the upper bone brings the middle joint into place and carries the end with it.
        // The next line relies on those updated positions, so the two cannot be swapped.
        Rotate(a, MathX.FromToRotation(pos[b] - pos[a], mid - pos[a]));
        Rotate(b, MathX.FromToRotation(pos[c] - pos[b], endPosition - pos[b]));
        SetRotation(c, endRotation, rotationWeight);
    }

    private void Write(float weight)
    {
        // The whole pose is checked before any bone is written, so one bad value leaves all bones
        // as they were read instead of half solved. The warning is given once per component, not
        // each frame.
        foreach (var i in order)
        {
            if (!MathX.IsFinite(pos[i]) || !MathX.IsFinite(rot[i]))
            {
                if (!loggedBadPose)
                {
                    loggedBadPose = true;
                    Log.Warning($"Body solver of {gameObject.name} produced a non-finite pose; keeping the animated pose");
                }
                return;
            }
        }
        foreach (var i in order)
        {
            var t = bones[i]!;
            // Only the hips get a position; the others follow from rotations, which keeps bone
            // lengths as they were.
            if (i == HipsIndex && hipsMoved)
            {
                t.position = weight >= 1f ? pos[i] : Vector3.Lerp(animPos[i], pos[i], weight);
            }
            if (rotated[i])
            {
                t.rotation = weight >= 1f ? rot[i] : MathX.Slerp(animRot[i], rot[i], weight);
            }
        }
    }
}

/// <summary>Runs every enabled body solver once per frame, after LateUpdate has placed the avatars.</summary>
public sealed class IkService : EngineService
{
    private readonly List<BodyIk> solvers = [];
    // The solvers of this pass: one may come or go while they run.
    private readonly List<BodyIk> solving = [];

    protected internal override void OnAttached() => Loop.AfterLateUpdateSystems.Add(FrameSystems.BodyIk, Run);

    internal void Add(BodyIk ik)
    {
        if (!solvers.Contains(ik))
        {
            solvers.Add(ik);
        }
    }

    internal void Remove(BodyIk ik) => solvers.Remove(ik);

    /// <summary>Raised once every solver of the frame has run, before the meshes are skinned (pose copies go here).</summary>
    public event Action? Solved;

    private void Run(float deltaTime)
    {
        solving.Clear();
        // Works on a copy because enabling or disabling a solver changes the list, which would
        // break the loop. A solver added during the pass first runs in the next one, and one
        // removed still finishes this one.
        solving.AddRange(solvers);
        foreach (var ik in solving)
        {
            // Caught per solver so that one failure does not stop the remaining avatars or the
            // Solved event.
            try
            {
                ik.Solve(deltaTime);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Body solver failed in {ik.gameObject.name}");
            }
        }
        try
        {
            Solved?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Pose copy after the body solvers failed");
        }
    }
}
