/*
 * Runs the local player's jump and spread-arm glide, and on remote copies only the glide's looks.
 * Each LateUpdate samples the ground, then Process takes one path: a remote copy compares the
 * received IsFlying with _isGlideActive to start or stop the replay, while the owner may start a
 * jump and then calls either Glide or EndGlide. Those two repeat their gradual work every frame
 * and use IsFlying to make the one-time changes at the edges. Initialize has to run before the
 * owner's path can act, since it collects the body transforms and stores the speeds that scaling
 * and landing go back to.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Avatars.Animation;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Net;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Jumping with a button and gliding with spread arms in the headset mode. Only the gliding flag travels; remote
/// copies replay the glide's looks (trails, the avatar's flying animation and relaxed legs) from it.
/// </summary>
public class FlyingControl : ComponentBase, IScaleObject
{
    public const float FLYING_HORIZONTAL_HANDS_PERMISSIBLE_ANGLE = FlyPoseAngles.FLYING_HORIZONTAL_HANDS_PERMISSIBLE_ANGLE;
    public const float FLYING_HANDS_ANGLE = FlyPoseAngles.FLYING_HANDS_ANGLE;

    /// <summary>The provider's speed while gliding, whatever the glide speed.</summary>
    public const float GlideMoveSpeed = 7f;

    public const float AfterGlideMoveSpeed = 3f;
    public const float JumpHeightBudget = 3f;
    public const float JumpStep = 0.2f;

    /// <summary>How many more lifts a jump may take while the ground check still reads grounded.</summary>
    public const int MaxGroundedJumpSteps = 10;

    public const int GroundSamples = 5;

    public AudioSource? WindAudioRef;
    public float VolumeChangingStep = 0.005f;
    public float MaxVolume = 0.21f;
    public GameObject? LeftFlyTrailRef;
    public GameObject? RightFlyTrailRef;
    public float GlideSpeed = 5f;
    public float GlideFallSpeed = 2f;
    public float LeftAngle;
    public float RightAngle;
    public float BetweenHandsAngle;
    public bool IsFlying;
    public ContinuousMoveProvider? MoveProvider;
    public CharacterController? _CharacterController;
    /// <summary>
    /// Starts as grounded, so no glide can begin until a full round of samples has been judged.
    /// </summary>
    public bool GroundCheck = true;
    public bool[] GroundCheckArray = new bool[GroundSamples];
    public int GroundCheckCounter;
    public InputAction? m_Jump;
    public bool CanJump = true;

    private float _audioVolumeSmoothly;
    private Animator? _avatarAnimatorRef;
    private BodyIk? _avatarVRIKRef;
    /// <summary>
    /// Whether a remote copy already shows the glide's looks; the owner's path relies on IsFlying
    /// alone for its edges.
    /// </summary>
    private bool _isGlideActive;
    private Transform? _headTransform;
    private Transform? _neckTransform;
    private Transform? _leftHandTransform;
    private Transform? _rightHandTransform;
    private RigidBody? _rigidbodyRef;
    /// <summary>
    /// Set to 1 when a glide starts, then lowered by 0.1 a frame once it ends; while above 0 the
    /// body keeps sinking as in a glide.
    /// </summary>
    private float _inertionalVelocity;
    private float _flyingYVelocity = -0.42f;
    /// <summary>
    /// The _standart values are baselines taken in Initialize, so later changes of speed or scale
    /// can be undone or recomputed from them.
    /// </summary>
    private float _standartWalkingSpeed;
    private float _standartGlideSpeed;
    private float _standartGlideFallSpeed;
    private float _standartFlyingVelocity = -0.42f;
    private Routine? _jump;

    public float WindVolume => _audioVolumeSmoothly;

    public float FlyingYVelocity => _flyingYVelocity;

    public float InertialVelocity => _inertionalVelocity;

    public bool IsGlideReplaying => _isGlideActive;

    public bool IsJumping => _jump is { IsRunning: true };

    public override void Initialize(List<object>? args)
    {
        // The desktop mode leaves before any transform or baseline is taken.
        if (GetLaunchMode == (int)LaunchModeType.MODE_2D)
        {
            Disable();
            return;
        }
        if (GetBodyRef is { } body)
        {
            _headTransform = body.GetHeadTransformRef;
            _neckTransform = body.GetNeckTransformRef;
            _leftHandTransform = body.GetLeftHandTransformRef;
            _rightHandTransform = body.GetRightHandTransformRef;
            _rigidbodyRef = body.RigRef;
        }
        if (MoveProvider is not null)
        {
            _standartWalkingSpeed = MoveProvider.moveSpeed;
        }
        _standartGlideSpeed = GlideSpeed;
        _standartGlideFallSpeed = GlideFallSpeed;
        _standartFlyingVelocity = _flyingYVelocity;
        if (_CharacterController is not null)
        {
            // With no minimum distance, short moves such as the glide's sink of 0.042 a frame are
            // still carried out.
            _CharacterController.minMoveDistance = 0f;
        }
        InitialiseAnimator();
    }

    /// <summary>Takes the avatar's animator and full-body rig once the avatar has an IK reference.</summary>
    public void InitialiseAnimator()
    {
        // Process and ReplayGlide call this every frame, because the avatar may arrive after
        // Initialize; once a live animator is held, the call ends here.
        if (_avatarAnimatorRef is not null && _avatarAnimatorRef)
        {
            return;
        }
        var ik = GetAvatarIkController();
        if (ik?.Anim is not { } animator || !animator)
        {
            return;
        }
        _avatarAnimatorRef = animator;
        if (_avatarVRIKRef is null || !_avatarVRIKRef)
        {
            _avatarVRIKRef = ik.IKRoot;
        }
    }

    public void ChangeScale(float newScale)
    {
        // Each value is computed from its baseline, not from the current value, so repeated
        // scaling does not compound. With the defaults, a scale of 2 gives a glide speed of 10, a
        // fall speed of 1 and a vertical velocity of -0.84. The scale must not be 0, as the fall
        // speed is divided by it.
        GlideSpeed = _standartGlideSpeed * newScale;
        GlideFallSpeed = _standartGlideFallSpeed / newScale;
        _flyingYVelocity = _standartFlyingVelocity * newScale;
    }

    public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // Writer and reader must keep the same order and types; the received flag takes effect
            // when the next Process compares it with _isGlideActive.
            stream.SendNext(IsFlying);
        }
        else
        {
            IsFlying = stream.ReceiveBool();
        }
    }

    /// <summary>
    /// The mask covers only teleport and stick movement, so grabbing and the other kinds keep their
    /// state; the final true keeps rotation allowed in the desktop mode.
    /// </summary>
    public void SetCanUseInteraction(bool canUse) =>
        GetInteractionRef?.SetInteractionStatus(InteractionMapping.InteractionType.TELEPORT | InteractionMapping.InteractionType.LOCOMOTION, canUse, true);

    /// <summary>
    /// Returns true only when the value changes, so a caller can tie one-time effects to the
    /// result.
    /// </summary>
    public bool ChangeBoolForOnceFlyActivation(bool value)
    {
        if (value == IsFlying)
        {
            return false;
        }
        IsFlying = value;
        return true;
    }

    public bool ChangeBoolForOnceFlyActivationForOthers(bool value)
    {
        if (value == _isGlideActive)
        {
            return false;
        }
        _isGlideActive = value;
        return true;
    }

    protected override void OnEnable()
    {
        // Only the owner reads the jump button, so remote copies leave the action alone.
        if (IsMy)
        {
            m_Jump?.Enable();
        }
    }

    protected override void LateUpdate()
    {
        // Sampling comes first so that Process already sees a verdict reached in this same frame.
        SampleGround();
        Process();
    }

    /// <summary>Five grounded samples, then a frame that judges them: grounded when any of the five was.</summary>
    private void SampleGround()
    {
        if (GroundCheckCounter < GroundSamples)
        {
            GroundCheckArray[GroundCheckCounter] = _CharacterController is not null && _CharacterController && _CharacterController.isGrounded;
            GroundCheckCounter++;
            return;
        }
        // The verdict changes only every sixth frame. If the ground is left right after the first
        // sample of a round, that round still reads grounded and only the next one clears
        // GroundCheck, about ten frames after take-off. All five slots are rewritten before each
        // judgement, so no sample counts twice.
        GroundCheckCounter = 0;
        GroundCheck = Array.IndexOf(GroundCheckArray, true) >= 0;
    }

    private void Process()
    {
        if (ManagerRef is null || !ManagerRef)
        {
            return;
        }
        // Remote copies never move the controller here; they follow the received flag and stop
        // before any input or pose is read.
        if (!IsMy)
        {
            if (IsFlying)
            {
                ReplayGlide();
            }
            else
            {
                EndReplay();
            }
            return;
        }
        // CanGlide reads these transforms without checking them, so this guard must stay ahead of
        // it.
        if (_headTransform is null || _neckTransform is null || _leftHandTransform is null || _rightHandTransform is null || GetBodyRef is null)
        {
            return;
        }
        InitialiseAnimator();
        if (PlayerManager.Experimental && m_Jump is not null)
        {
            var pressed = m_Jump.ReadFloat() != 0f;
            // CanJump drops on the jump and returns only once the button is up, so holding it
            // gives a single jump. A press made in the air and still held fires when GroundCheck
            // next turns true.
            if (pressed && GroundCheck && CanJump)
            {
                _jump = StartRoutine(Jump(JumpHeightBudget));
                CanJump = false;
            }
            if (!pressed)
            {
                CanJump = true;
            }
        }
        if (CanGlide())
        {
            Glide();
        }
        else
        {
            EndGlide();
        }
    }

    /// <summary>
    /// Lifts the controller a step a frame until the budget is used; the ground check may prolong it a little,
    /// but a ceiling or a check that stays grounded under a low roof ends it.
    /// </summary>
    private IEnumerator Jump(float budget)
    {
        var total = 0f;
        var groundedSteps = 0;
        // The grounded count advances only after the budget is spent, because the left side
        // short-circuits. A budget of 3 at 0.2 a step takes 15 or 16 lifts, depending on float
        // rounding, and at most ten more follow while GroundCheck holds.
        while (total <= budget || (GroundCheck && groundedSteps++ < MaxGroundedJumpSteps))
        {
            if (_CharacterController is null || !_CharacterController || !_CharacterController.isActiveAndEnabled)
            {
                yield break;
            }
            var flags = _CharacterController.Move(new Vector3(0f, JumpStep, 0f));
            if ((flags & CollisionFlags.Above) != 0)
            {
                yield break;
            }
            total += JumpStep;
            yield return null;
        }
    }

    /// <summary>
    /// The live isGrounded ends a glide at the first touch, while the slower GroundCheck delays its
    /// start after take-off. The pose is measured last, so the public angle fields keep their old
    /// values while the player is on the ground.
    /// </summary>
    public bool CanGlide() =>
        _CharacterController is not null && _CharacterController && !_CharacterController.isGrounded && !GroundCheck && InFlyPose();

    private bool InFlyPose()
    {
        var pose = FlyPoseAngles.Measure(_neckTransform!.position, _leftHandTransform!.position, _rightHandTransform!.position);
        LeftAngle = pose.LeftAngle;
        RightAngle = pose.RightAngle;
        BetweenHandsAngle = pose.BetweenHandsAngle;
        return pose.IsFlyPose;
    }

    private void FlyingAct()
    {
        if (MoveProvider is not null)
        {
            // Glide and EndGlide both set this speed again after the call, so their value is the
            // one that remains at the end of the frame.
            MoveProvider.moveSpeed = GlideSpeed;
        }
        if (_CharacterController is not null && _CharacterController && _CharacterController.isActiveAndEnabled && !_CharacterController.isGrounded)
        {
            // The sink is a fixed distance per call: -0.42 / 10 lowers the body by 0.042.
            _CharacterController.Move(new Vector3(0f, _flyingYVelocity / 10f, 0f));
        }
        if (MoveProvider is not null)
        {
            // The provider's gravity would otherwise add its own fall to the sink above.
            MoveProvider.useGravity = false;
        }
    }

    private void Glide()
    {
        FlyingAct();
        // Rises by 0.005 a frame, so silence reaches the 0.21 limit in about 42 frames.
        SetWindVolume(_audioVolumeSmoothly + VolumeChangingStep);
        if (MoveProvider is not null)
        {
            MoveProvider.moveSpeed = GlideMoveSpeed;
        }
        RelaxLegs();
        if (FullBodyTracking() && _avatarAnimatorRef is not null && _avatarAnimatorRef)
        {
            _avatarAnimatorRef.SetLayerWeight(1, 1f);
        }
        // Everything below runs only on the first frame of a glide; setting the trigger every
        // frame would keep restarting the animation request.
        if (IsFlying)
        {
            return;
        }
        IsFlying = true;
        _inertionalVelocity = 1f;
        Trigger(AvatarAnimatorControllers.Flying);
        if (_rigidbodyRef is not null && _rigidbodyRef)
        {
            _rigidbodyRef.drag = GlideFallSpeed;
            SetTrails(true);
        }
    }

    private void EndGlide()
    {
        // Fades the glide out over about ten frames: drag falls from 1.8 after the first step
        // towards 0 with a GlideFallSpeed of 2. The small threshold absorbs float remainders, so
        // the fade ends at exactly 0.
        if (_inertionalVelocity > 0f)
        {
            _inertionalVelocity -= 0.1f;
            if (_inertionalVelocity < 1e-4f)
            {
                _inertionalVelocity = 0f;
            }
            if (_rigidbodyRef is not null && _rigidbodyRef)
            {
                _rigidbodyRef.drag = MathX.Lerp(0f, GlideFallSpeed, _inertionalVelocity);
            }
            FlyingAct();
        }
        SetWindVolume(_audioVolumeSmoothly - VolumeChangingStep);
        // Must follow the fade, because FlyingAct sets the glide speed and turns gravity off. It
        // runs on every frame without a glide, so a walking speed set elsewhere on the provider is
        // overwritten here.
        if (MoveProvider is not null)
        {
            MoveProvider.moveSpeed = _standartWalkingSpeed;
            MoveProvider.useGravity = true;
        }
        if (!IsFlying)
        {
            return;
        }
        IsFlying = false;
        if (MoveProvider is not null)
        {
            // Lasts for the landing frame only; the next EndGlide call puts the stored walking
            // speed back.
            MoveProvider.moveSpeed = AfterGlideMoveSpeed;
        }
        RestoreLegs();
        Trigger(AvatarAnimatorControllers.Idle);
        if (_rigidbodyRef is not null && _rigidbodyRef)
        {
            SetTrails(false);
        }
    }

    private void ReplayGlide()
    {
        InitialiseAnimator();
        // Repeated every frame, ahead of the early return, so the legs stay relaxed even if the
        // rig was found after the replay began.
        RelaxLegs();
        if (FullBodyTracking() && _avatarAnimatorRef is not null && _avatarAnimatorRef)
        {
            _avatarAnimatorRef.SetLayerWeight(1, 1f);
        }
        if (_isGlideActive)
        {
            return;
        }
        _isGlideActive = true;
        Trigger(AvatarAnimatorControllers.Flying);
        if (LeftFlyTrailRef is not null && RightFlyTrailRef is not null)
        {
            SetTrails(true);
        }
    }

    private void EndReplay()
    {
        // Without a replay to end, the legs and animator are left untouched.
        if (!_isGlideActive)
        {
            return;
        }
        _isGlideActive = false;
        RestoreLegs();
        Trigger(AvatarAnimatorControllers.Idle);
        if (LeftFlyTrailRef is not null && RightFlyTrailRef is not null)
        {
            SetTrails(false);
        }
    }

    private void RelaxLegs()
    {
        if (_avatarVRIKRef is null || !_avatarVRIKRef)
        {
            return;
        }
        var solver = _avatarVRIKRef.solver;
        // Zero weights release the pelvis and legs from their targets and stop procedural
        // stepping, which leaves the pose to the flying animation.
        solver.locomotion.weight = 0f;
        solver.spine.pelvisPositionWeight = 0f;
        solver.spine.pelvisRotationWeight = 0f;
        solver.leftLeg.positionWeight = 0f;
        solver.leftLeg.rotationWeight = 0f;
        solver.rightLeg.positionWeight = 0f;
        solver.rightLeg.rotationWeight = 0f;
    }

    private void RestoreLegs()
    {
        var fullBody = FullBodyTracking();
        if (_avatarVRIKRef is not null && _avatarVRIKRef)
        {
            var solver = _avatarVRIKRef.solver;
            // Reset comes before the weights so the solver does not carry its state from the glide
            // into walking.
            solver.Reset();
            if (fullBody)
            {
                solver.locomotion.weight = 0f;
                solver.spine.pelvisPositionWeight = 1f;
                solver.spine.pelvisRotationWeight = 1f;
                solver.leftLeg.positionWeight = 1f;
                solver.leftLeg.rotationWeight = 1f;
                solver.rightLeg.positionWeight = 1f;
                solver.rightLeg.rotationWeight = 1f;
            }
            else
            {
                // Without leg trackers, only stepping is switched back on; pelvis and leg weights
                // stay as Reset leaves them.
                solver.locomotion.weight = 1f;
            }
        }
        if (fullBody && _avatarAnimatorRef is not null && _avatarAnimatorRef)
        {
            _avatarAnimatorRef.SetLayerWeight(1, 0f);
        }
    }

    private bool FullBodyTracking() => IsAvatarFullBodyTracking();

    private void Trigger(string name)
    {
        if (_avatarAnimatorRef is not null && _avatarAnimatorRef)
        {
            _avatarAnimatorRef.SetTrigger(name);
        }
    }

    private void SetWindVolume(float volume)
    {
        // The level is kept even without an audio source, so the fade continues from the right
        // value if one is assigned later.
        _audioVolumeSmoothly = Math.Clamp(volume, 0f, MaxVolume);
        if (WindAudioRef is not null && WindAudioRef)
        {
            WindAudioRef.volume = _audioVolumeSmoothly;
        }
    }

    private void SetTrails(bool active)
    {
        foreach (var trail in new[] { LeftFlyTrailRef, RightFlyTrailRef })
        {
            // Tolerates a missing trail on either side and skips one already in the wanted state.
            if (trail is not null && trail && trail.activeSelf != active)
            {
                trail.SetActive(active);
            }
        }
    }
}
