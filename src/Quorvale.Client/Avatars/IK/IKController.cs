/*
 * Drives the avatar's body from the player's state, by a solver in headset modes and by animator
 * parameters in the desktop mode. Init links the host slot and the targets and comes first;
 * without a host the mode counts as desktop. Update takes in a remote player's rotation, teleports
 * and stick values, and LateUpdate then places the root and blends the arms from the stick value
 * just stored. Sitting, dancing, teleports and trackers write the same solver weights as walking,
 * so the order of those writes decides which one holds.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Avatars.Animation;
using Quorvale.Engine;
using Quorvale.Startup;

namespace Quorvale.Avatars.IK;

/// <summary>
/// Binds the avatar's body solver to the player's head and hand targets, keeps the avatar under the head,
/// blends leg stepping with the walk animation from the stick, pauses the legs over teleports, handles sitting
/// and trackers, and in the desktop mode hands the avatar to the desktop animator controller.
/// </summary>
public sealed class IKController : Behaviour
{
    public const float danceDuration = 5.0f;
    public const float DefaultAvatarHeight = 1.5f;
    public const float TeleportPause = 0.5f;

    /// <summary>Seconds a free arm takes to leave its hand target for the walk's swing, and to come back.</summary>
    public const float ArmBlendSeconds = 0.25f;

    /// <summary>Stick values above this on either axis count as walking, as in the stepping rule below.</summary>
    public const float WalkThreshold = 0.1f;

    public static readonly int AbsForwardVelocityId = Animator.StringToHash("AbsForwardVelocity");
    public static readonly int ForwardVelocityId = Animator.StringToHash("ForwardVelocity");
    public static readonly int RotateId = Animator.StringToHash("Rotate");
    public static readonly int YVelocityId = Animator.StringToHash("YVelocity");
    public static readonly int IsGroundedId = Animator.StringToHash("IsGrounded");
    public static readonly int JumpId = Animator.StringToHash("Jumping");
    public static readonly int AbsRotateId = Animator.StringToHash("AbsRotate");
    public static readonly int WalkId = Animator.StringToHash("Moving");
    public static readonly int SitId = Animator.StringToHash("Sitting");
    public static readonly int EmoteNumberId = Animator.StringToHash("EmoteNumber");
    public static readonly int DanceNumberId = Animator.StringToHash("DanceNumber");

    public Transform? RootModel;
    public Animator? Anim;
    public AnimatorController? animatorController2D = AvatarAnimatorControllers.Desktop;
    public bool ApplyWalkAnim = true;
    public bool IsSmoothlyAnimmationTransition = true;
    public Vector3 OfsetPos;
    public BodyIk? IKRoot;
    public GroundContact? GrounderRoot;
    public GameObject? AvatarRig;
    public bool IsDanceOn;
    public int DanceNumberForOthers;
    public bool IsTeleporting;
    public int danceNumber;
    public bool IsDanceTriggerChangedForOthers;
    public float danceTimer = -1f;

    /// <summary>
    /// Set when standing still has reset the solver and cleared by the moving branch of the stepped
    /// path, so that path resets once per stop and not on every call.
    /// </summary>
    private bool isReset;
    private IIKControllerHost? avatarControlRef;
    private PartAvatarTransfer? avatarParts;
    private bool isSitState;
    /// <summary>
    /// The trigger last fired on the desktop path; 0 means none yet, so there is nothing to reset.
    /// </summary>
    private int currentAnimState;
    /// <summary>
    /// The last teleport value seen from a remote player. It is only compared for change, so its
    /// size and direction do not matter.
    /// </summary>
    private int currentTeleportState;
    private Routine? teleportRoutine;
    /// <summary>
    /// Starts at the default, so a remote avatar whose first streamed height is not finite still
    /// stands 1.5 below its head.
    /// </summary>
    private float lastGoodHeight = DefaultAvatarHeight;
    /// <summary>
    /// Keeps the raw stick value for BlendArms, which runs later in the frame and needs it even
    /// when the walk itself was not updated.
    /// </summary>
    private Vector2 locomotion;
    private float leftArmWeight = 1f;
    private float rightArmWeight = 1f;

    public bool IsSitting => isSitState;

    public bool IsMy => avatarControlRef?.IsMy ?? false;

    /// <summary>
    /// Without a host this is the desktop mode, so stick input, arm swing and head-following do
    /// nothing before Init.
    /// </summary>
    public int LaunchMode => avatarControlRef?.LaunchMode ?? (int)LaunchModeType.MODE_2D;

    private bool Is2D => LaunchMode == (int)LaunchModeType.MODE_2D;

    public Transform? GetHeadPoint => avatarParts?.Head;

    public CapsuleCollider? GetBody => avatarParts?.Body;

    public IMotionState? GetMotionRef => avatarControlRef?.Motion;

    /// <summary>The player's animation component, through the avatar slot; none without a slot.</summary>
    public Quorvale.AndroidPlayer.Components.AnimationControl? GetAnimationRef =>
        avatarControlRef is Quorvale.AndroidPlayer.Components.AvatarControl slot && slot ? slot.GetAnimationRef : null;

    public int GetDanceNumber => danceNumber;

    public Transform? GetBoneTransform(HumanBodyBones bone) => Anim ? Anim!.GetBoneTransform(bone) : null;

    public void Init(IIKControllerHost avatarRef, PartAvatarTransfer? parts)
    {
        avatarControlRef = avatarRef;
        avatarParts = parts;
        enabled = true;
        // The targets are set before the solver is switched on and reset below, so its fresh start
        // already has the player's head and hands.
        SetTargetPoints(parts?.Head, parts?.LeftHand, parts?.RightHand);
        if (IKRoot is null)
        {
            return;
        }
        if (Is2D)
        {
            IKRoot.enabled = false;
        }
        else
        {
            IKRoot.enabled = true;
            IKRoot.solver.Reset();
        }
    }

    public void SetTargetPoints(Transform? head, Transform? left, Transform? right)
    {
        if (IKRoot is null)
        {
            return;
        }
        IKRoot.solver.spine.headTarget = head;
        IKRoot.solver.leftArm.target = left;
        IKRoot.solver.rightArm.target = right;
    }

    protected override void Update()
    {
        Set2DRemoteRotation();
        ProcessedInteraction();
    }

    protected override void LateUpdate()
    {
        ProcessedPosition();
        BlendArms(Time.deltaTime);
    }

    /// <summary>How far each arm follows its hand target (1) rather than the walk animation (0).</summary>
    public float ArmTargetWeight(bool left) => left ? leftArmWeight : rightArmWeight;

    /// <summary>
    /// A headset user's controllers rest in front of the chest while the stick walks; an arm whose hand holds
    /// nothing lets go of its target and swings with the walk cycle, and takes the target again on stopping.
    /// </summary>
    private void BlendArms(float deltaTime)
    {
        if (IKRoot is null)
        {
            return;
        }
        // Desktop mode, sitting and dancing count as not walking, which brings both arms back to
        // their targets even if the last stick value was large.
        var walking = !Is2D && ApplyWalkAnim && !isSitState && !IsDanceOn
            && (MathF.Abs(locomotion.X) > WalkThreshold || MathF.Abs(locomotion.Y) > WalkThreshold);
        // A frame of 0.05 s moves the weight by 0.2, so a full change takes five such frames. A
        // frame time of zero or less leaves the weights where they are.
        var step = deltaTime > 0f ? deltaTime / ArmBlendSeconds : 0f;
        var host = avatarControlRef;
        // The two arms are decided separately: a hand that holds something keeps weight 1 while
        // the other one swings.
        leftArmWeight = MathX.MoveTowards(leftArmWeight, walking && host?.IsHandHeld(true) != true ? 0f : 1f, step);
        rightArmWeight = MathX.MoveTowards(rightArmWeight, walking && host?.IsHandHeld(false) != true ? 0f : 1f, step);
        SetArmWeight(IKRoot.solver.leftArm, leftArmWeight);
        SetArmWeight(IKRoot.solver.rightArm, rightArmWeight);
    }

    private static void SetArmWeight(LimbSettings arm, float weight)
    {
        arm.positionWeight = weight;
        arm.rotationWeight = weight;
    }

    private void ProcessedInteraction()
    {
        // Only remote copies take streamed values here; the local copy has to be given its stick
        // values by a direct call to RecieveLocomotion.
        if (IsDanceOn || IsMy || GetMotionRef is not { } motion)
        {
            return;
        }
        if (motion.TeleportState != currentTeleportState)
        {
            Teleported();
            currentTeleportState = motion.TeleportState;
        }
        var value = motion.LocomotionValue;
        RecieveLocomotion(value.X, value.Y);
    }

    /// <summary>
    /// Turns a stick value into leg weights and walk parameters, either smoothly or in steps,
    /// depending on IsSmoothlyAnimmationTransition. Desktop mode and values that are not finite are
    /// dropped before anything is stored.
    /// </summary>
    public void RecieveLocomotion(float x, float y)
    {
        if (Is2D || !ApplyWalkAnim || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return;
        }
        locomotion = new Vector2(x, y);
        // A remote player who sits keeps the sitting weights; the value is already stored, but
        // neither the weights nor the walk parameters change.
        if (!IsMy && avatarControlRef?.AnimationState is AnimatorStateType.SITTING_2D or AnimatorStateType.SITTING_VR)
        {
            return;
        }
        var a = MathF.Abs(y);
        var b = MathF.Abs(x);
        var solver = IKRoot?.solver;
        if (IsSmoothlyAnimmationTransition)
        {
            // Goes below zero while moving; the solver reads weights clamped.
            var c = 0.6f - a - b;
            // With the stick centred both weights are 0.6, at half forward 0.1, and at full
            // forward -0.4, so stepping fades out as the walk animation takes over.
            SetLocomotionWeight(c);
            SetGroundWeight(c);
            if (Anim)
            {
                // The playback speed follows the larger axis, so a centred stick stops the
                // animator and full deflection plays at normal speed.
                Anim!.speed = MathF.Max(b, a);
            }
            SetWalk(x, y);
            return;
        }
        var host = avatarControlRef;
        var tracking = host?.IsFBTEnabled ?? false;
        // From here on is the stepped path: each axis at or below 0.1 counts as standing, anything
        // more as full walking, with no blend between them.
        if (a <= 0.1f && b <= 0.1f)
        {
            ResetIK();
            // Has to come before the foot trackers below, because FootTracked puts this weight
            // back to 0 for a pinned foot.
            SetLocomotionWeight(1f);
            if (tracking && host is not null)
            {
                // With trackers on, layer 1 is off while standing, when the trackers pose the
                // body, and on while walking, when their weights drop to 0.
                SetLayer1(0f);
                if (host.IsHipsTrackerSetUp && solver is not null)
                {
                    solver.spine.pelvisPositionWeight = 1f;
                    solver.spine.pelvisRotationWeight = 1f;
                }
                if (host.IsLeftFootTrackerSetUp)
                {
                    FootTracked(solver?.leftLeg, true);
                }
                if (host.IsRightFootTrackerSetUp)
                {
                    FootTracked(solver?.rightLeg, true);
                }
            }
            SetGroundWeight(1f);
            SetWalk(0f, 0f);
            return;
        }
        // Arms ResetIK again, so the next stop starts the solver afresh.
        isReset = false;
        SetLocomotionWeight(0f);
        if (tracking && host is not null)
        {
            SetLayer1(1f);
            if (host.IsHipsTrackerSetUp && solver is not null)
            {
                solver.spine.pelvisPositionWeight = 0f;
                solver.spine.pelvisRotationWeight = 0f;
            }
            if (host.IsLeftFootTrackerSetUp)
            {
                FootTracked(solver?.leftLeg, false);
            }
            if (host.IsRightFootTrackerSetUp)
            {
                FootTracked(solver?.rightLeg, false);
            }
        }
        // Each axis is passed with the other one as its companion, so a small sideways lean can be
        // dropped while walking forward.
        SetWalk(Quantise(x, y), Quantise(y, x));
    }

    /// <summary>A foot tracker pins the leg while standing; walking hands the leg back to the ground and the animation.</summary>
    private void FootTracked(LimbSettings? leg, bool pinned)
    {
        // The ground contact and plantFeet belong to the whole body, so a single tracked foot
        // switches them for both legs; only the limb weights at the end are per leg.
        if (GrounderRoot)
        {
            GrounderRoot!.enabled = !pinned;
        }
        if (IKRoot is not null)
        {
            IKRoot.solver.plantFeet = !pinned;
            if (pinned)
            {
                IKRoot.solver.locomotion.weight = 0f;
            }
        }
        if (leg is not null)
        {
            leg.positionWeight = pinned ? 1f : 0f;
            leg.rotationWeight = pinned ? 1f : 0f;
        }
    }

    /// <summary>
    /// Maps an axis to -1, 0 or 1. From 0.2 on, v counts by itself; between 0.1 and 0.2 it counts
    /// only if w is below 0.2, with the signs turned round for negative values. Stick (0.15, 0.5)
    /// gives (0, 1), straight ahead, while (0.15, 0.05) gives (1, 0).
    /// </summary>
    public static float Quantise(float v, float w)
    {
        if (v >= 0.2f || (v > 0.1f && w < 0.2f))
        {
            return 1f;
        }
        if (v <= -0.2f || (v < -0.1f && w > -0.2f))
        {
            return -1f;
        }
        return 0f;
    }

    /// <summary>Resets the solver once until locomotion starts again.</summary>
    public void ResetIK()
    {
        if (isReset)
        {
            return;
        }
        isReset = true;
        IKRoot?.solver.Reset();
    }

    /// <summary>
    /// Sets the leg weights to 0 and has ResumeAfterTeleport restore them after TeleportPause.
    /// Sitting changes use it as well, through SetSittingState.
    /// </summary>
    public void Teleported()
    {
        SetLocomotionWeight(0f);
        SetGroundWeight(0f);
        // A second teleport within the pause starts the wait over; left running, the first routine
        // would restore the weights too early.
        StopRoutine(teleportRoutine);
        teleportRoutine = StartRoutine(ResumeAfterTeleport());
    }

    private IEnumerator ResumeAfterTeleport()
    {
        yield return new WaitForSeconds(TeleportPause);
        // Checked after the wait, not before it: a player who sat down in the meantime keeps the
        // sitting weights.
        if (!isSitState)
        {
            IKRoot?.solver.Reset();
            SetGroundWeight(1f);
            SetLocomotionWeight(1f);
        }
        teleportRoutine = null;
    }

    /// <summary>
    /// Places the avatar root for the frame. The first case that applies wins, in the order
    /// dancing, sitting, desktop, tracker calibration, and then following the head.
    /// </summary>
    public void ProcessedPosition()
    {
        if (IsDanceOn)
        {
            return;
        }
        // The seat position was set when the player sat down, so only the model's offset is
        // cleared and the root stays.
        if (isSitState)
        {
            if (RootModel)
            {
                RootModel!.localPosition = Vector3.Zero;
            }
            return;
        }
        var host = avatarControlRef;
        if (Is2D)
        {
            // A missing or non-finite body position leaves the root where it was.
            if (host?.BodyPosition is { } body && MathX.IsFinite(body))
            {
                transform.position = body;
            }
            return;
        }
        // During calibration the avatar stands at the camera rig with an unturned model and does
        // not follow the head.
        if (host is not null && host.IsFBTEnabled && host.IsFBTCalibrating)
        {
            if (host.CameraRigPosition is { } rig && MathX.IsFinite(rig))
            {
                transform.position = rig;
            }
            if (RootModel)
            {
                RootModel!.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
            return;
        }
        var h = 0f;
        if (host is not null)
        {
            if (host.IsMy)
            {
                // The local copy measures its height from the body capsule, or takes the default
                // without one, and writes it to the host for remote copies to use.
                h = avatarParts?.Body is { } capsule && capsule ? capsule.height : DefaultAvatarHeight;
                host.AvatarHeight = h;
            }
            else
            {
                // A height that is not a finite number keeps the last good one.
                h = host.AvatarHeight;
                if (float.IsFinite(h))
                {
                    lastGoodHeight = h;
                }
                else
                {
                    h = lastGoodHeight;
                }
            }
        }
        transform.position = GetRootPos(h);
        if (RootModel)
        {
            RootModel!.localPosition = Vector3.Zero;
        }
        // Brings back a solver that was switched off, for example by the desktop path. Desktop
        // mode has already returned above, so this does not work against it; the reset lets the
        // solver start from the new root position.
        if (!IsTeleporting && IKRoot is not null && !IKRoot.enabled && (!RootModel || RootModel!.localPosition == Vector3.Zero))
        {
            IKRoot.enabled = true;
            IKRoot.solver.Reset();
        }
    }

    public Vector3 GetRootPos(float height)
    {
        if (avatarParts?.Head is not { } head || !head)
        {
            // Without a head there is nothing to measure from, so a fixed world position is
            // returned whatever the height.
            return new Vector3(0, -1.8f, 0);
        }
        var p = head.position;
        // Only the vertical changes: a head at 1.7 with a height of 1.5 puts the root at 0.2,
        // directly below it.
        return new Vector3(p.X, p.Y - height, p.Z);
    }

    /// <summary>
    /// Turns a remote desktop avatar by copying the forward direction of the head's grandparent to
    /// the model's parent. It needs both of those ancestors and does nothing if one is missing.
    /// </summary>
    public void Set2DRemoteRotation()
    {
        if (IsMy || !Is2D || !RootModel || RootModel!.parent is not { } modelParent)
        {
            return;
        }
        var head = avatarParts?.Head;
        if (head is null || !head || head.parent?.parent is not { } grandparent)
        {
            return;
        }
        modelParent.forward = grandparent.forward;
    }

    /// <summary>The desktop path: the desktop controller replaces the solver, and the streamed state fires its trigger.</summary>
    public void Receive2DAnimatorParameters(int currentState, float zVelocity, float rotateValue, int emoteNumber, int dancingNumber)
    {
        if (!Anim)
        {
            return;
        }
        // Swapped only when it differs, so repeated calls do not assign the controller again; the
        // solver is switched off along with it so that the two do not both pose the body.
        if (!ReferenceEquals(Anim!.runtimeAnimatorController, animatorController2D))
        {
            if (IKRoot is not null)
            {
                IKRoot.enabled = false;
            }
            Anim.runtimeAnimatorController = animatorController2D;
        }
        // The trigger fires on a change only; the float parameters below are written on every
        // call.
        if (currentState != currentAnimState)
        {
            // The newest state wins: a trigger of the previous one that a cross-fade left unconsumed would otherwise
            // fire after it and hold the avatar in a state the mover has already left (arms out, falling, on flat ground).
            if (currentAnimState != 0)
            {
                Anim.ResetTrigger(currentAnimState);
            }
            currentAnimState = currentState;
            Anim.SetTrigger(currentState);
        }
        // A value that is not a finite number keeps the last good one.
        if (float.IsFinite(zVelocity))
        {
            Anim.SetFloat(ForwardVelocityId, zVelocity);
        }
        if (float.IsFinite(rotateValue))
        {
            Anim.SetFloat(RotateId, rotateValue);
        }
        Anim.SetFloat(EmoteNumberId, emoteNumber);
        Anim.SetFloat(DanceNumberId, dancingNumber);
        // Cancels any offset of the animator's own transform, so the avatar's place and facing
        // come from its ancestors.
        Anim.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Applies the sitting state at once but fires the trigger at the end of the frame. States
    /// other than IDLE and SITTING_VR fire none here.
    /// </summary>
    public void SetAnimatorState(AnimatorStateType current, AnimatorStateType previous)
    {
        var trigger = current switch
        {
            AnimatorStateType.IDLE => AvatarAnimatorControllers.Idle,
            AnimatorStateType.SITTING_VR => AvatarAnimatorControllers.SittingVR,
            _ => string.Empty,
        };
        SetSittingState(current, previous);
        if (trigger.Length > 0)
        {
            StartRoutine(FireAtEndOfFrame(trigger));
        }
    }

    private IEnumerator FireAtEndOfFrame(string trigger)
    {
        yield return new WaitForEndOfFrame();
        // The model can go away during the wait, so the animator is checked only now.
        if (Anim)
        {
            Anim!.SetTrigger(trigger);
        }
    }

    /// <summary>
    /// Switches solver, ground contact and trackers between sitting and standing. isSitState is
    /// cleared only by IDLE together with the matching previous state, so callers must pass the
    /// state that was really left.
    /// </summary>
    public void SetSittingState(AnimatorStateType state, AnimatorStateType previous)
    {
        // Comes first for every state: the cases below overwrite the zeroed stepping weight where
        // they need to, and the pending routine sees the isSitState they leave behind.
        Teleported();
        var host = avatarControlRef;
        var solver = IKRoot?.solver;
        switch (state)
        {
            case AnimatorStateType.SITTING_2D:
                // Only remote copies are marked as sitting; the local desktop avatar goes on
                // following its body position.
                if (!IsMy)
                {
                    isSitState = true;
                }
                break;
            case AnimatorStateType.SITTING_VR:
                if (GrounderRoot)
                {
                    GrounderRoot!.enabled = false;
                }
                if (solver is not null)
                {
                    // The values set here have their counterparts in the IDLE case after
                    // SITTING_VR; a setting changed in one has to be matched in the other, or it
                    // outlasts the sit.
                    solver.Reset();
                    solver.spine.maxRootAngle = 180f;
                    solver.spine.positionWeight = 0f;
                    solver.locomotion.weight = 0f;
                    solver.spine.neckStiffness = 0f;
                    solver.spine.bodyRotStiffness = 0f;
                }
                ApplyTrackers(host, solver, sitting: true);
                isSitState = true;
                // Only the local player knows its seat. Without one the root stays where it is,
                // still marked as sitting.
                if (IsMy && host is not null && host.TryGetSeat(out var point, out var yaw))
                {
                    transform.position = point;
                    if (RootModel)
                    {
                        RootModel!.rotation = MathX.Euler(0, yaw, 0);
                    }
                }
                break;
            case AnimatorStateType.IDLE when previous == AnimatorStateType.SITTING_2D:
                isSitState = false;
                break;
            case AnimatorStateType.IDLE when previous == AnimatorStateType.SITTING_VR:
                if (solver is not null)
                {
                    solver.spine.maxRootAngle = 25f;
                    solver.spine.positionWeight = 1f;
                    solver.locomotion.weight = 1f;
                    solver.spine.neckStiffness = 0.2f;
                    solver.spine.bodyRotStiffness = 0.1f;
                }
                // Runs after the stepping weight was set to 1, because a tracked foot has to bring
                // it down to 0 again.
                ApplyTrackers(host, solver, sitting: false);
                if (GrounderRoot)
                {
                    GrounderRoot!.enabled = true;
                }
                isSitState = false;
                solver?.Reset();
                break;
        }
    }

    /// <summary>
    /// Hands tracked hips and feet to the animation when sitting (layer 1 on, weights 0) and back
    /// to the trackers when standing (layer 1 off, weights 1). It goes by the set-up flags alone
    /// and, unlike RecieveLocomotion, does not ask IsFBTEnabled.
    /// </summary>
    private void ApplyTrackers(IIKControllerHost? host, BodyIkSolver? solver, bool sitting)
    {
        if (host is null)
        {
            return;
        }
        var tracked = sitting ? 0f : 1f;
        if (host.IsHipsTrackerSetUp)
        {
            SetLayer1(sitting ? 1f : 0f);
            if (solver is not null)
            {
                solver.spine.pelvisPositionWeight = tracked;
                solver.spine.pelvisRotationWeight = tracked;
            }
        }
        foreach (var (setUp, leg) in new[] { (host.IsLeftFootTrackerSetUp, solver?.leftLeg), (host.IsRightFootTrackerSetUp, solver?.rightLeg) })
        {
            if (!setUp)
            {
                continue;
            }
            SetLayer1(sitting ? 1f : 0f);
            if (!sitting && solver is not null)
            {
                // A standing foot that follows a tracker must not be stepped by the solver as
                // well.
                solver.locomotion.weight = 0f;
            }
            if (leg is not null)
            {
                leg.positionWeight = tracked;
                leg.rotationWeight = tracked;
            }
        }
    }

    /// <summary>
    /// Puts the root at the seat unturned and gives the yaw to the model. It does not set
    /// isSitState, so unless the avatar is sitting or dancing, the next ProcessedPosition can move
    /// the root again.
    /// </summary>
    public void SitDown(Vector3 position, float angleY)
    {
        transform.SetPositionAndRotation(position, Quaternion.Identity);
        if (RootModel)
        {
            RootModel!.localRotation = MathX.Euler(0, angleY, 0);
        }
    }

    private void SetLocomotionWeight(float weight)
    {
        if (IKRoot is not null)
        {
            IKRoot.solver.locomotion.weight = weight;
        }
    }

    private void SetGroundWeight(float weight)
    {
        if (GrounderRoot)
        {
            GrounderRoot!.weight = weight;
        }
    }

    private void SetLayer1(float weight)
    {
        // Controllers with a single layer have no layer 1, so the weight is dropped for them.
        if (Anim && Anim!.layerCount > 1)
        {
            Anim.SetLayerWeight(1, weight);
        }
    }

    /// <summary>
    /// Gets the raw stick values from the smooth path and only -1, 0 or 1 from the stepped one.
    /// </summary>
    private void SetWalk(float x, float y)
    {
        if (Anim)
        {
            Anim!.SetFloat(AvatarAnimatorControllers.WalkX, x);
            Anim.SetFloat(AvatarAnimatorControllers.WalkY, y);
        }
    }
}
