using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;

namespace Quorvale.Movement.Simulator;

/// <summary>
/// The desktop mover: reads the keys, runs the controller and the state machine, and hands the state's animator
/// parameters to the avatar and to the player's animation stream.
/// </summary>
public partial class MoveControl : Behaviour
{
    public MovementStates AllStates;
    public CustomCharacterController? MovementControllerRef;
    public PlayerManager? PlayerRef;
    public InputHandler? InputRef;
    public Transform? BodyRef;
    public float AvatarSteerSpeed = 10f;
    public bool isSitting;

    private IMovementState? _currentState;
    private AnimatorParams _animatorParams;

    public IMovementState? GetCurrentState => _currentState;

    public AnimatorParams CurrentAnimatorParams => _animatorParams;

    public string? CurrentStateName => (_currentState as MovementStateBase)?.StateName;

    /// <summary>Hands the parameters to the avatar (turning it towards <paramref name="yaw"/> by <paramref name="steer"/>) and to the animation component.</summary>
    partial void SendAnimatorParams(in AnimatorParams animatorParams, float yaw, float steer);

    // Only the copy that moves itself has the mover: its body turns dynamic here, the others stay kinematic.
    protected override void Start()
    {
        _currentState ??= AllStates.WalkingStateRef;
        if (MovementControllerRef?.rigidbodyRef is { } body && body)
        {
            body.isKinematic = false;
            body.useGravity = false;
            body.freezeRotation = true;
        }
    }

    public void SetMovementStates(bool canMove, bool canRotate)
    {
        MovementControllerRef?.SetMoveState(canMove);
        MovementControllerRef?.SetRotateState(canRotate);
    }

    public void SetSittingState()
    {
        _currentState = AllStates.SittingStateRef;
        isSitting = true;
        MovementControllerRef?.gameObject.SetActive(false);
    }

    public void SetStandartState()
    {
        _currentState = AllStates.WalkingStateRef;
        isSitting = false;
        MovementControllerRef?.gameObject.SetActive(true);
    }

    public void SetEmoteState() => _currentState = AllStates.EmotingStateRef;

    /// <summary>Carries the body on a moving platform.</summary>
    public void EnableLiftState(LiftJoint joint)
    {
        joint.connectedBody = MovementControllerRef?.rigidbodyRef;
        MovementControllerRef?.SetLiftState(true);
    }

    public void DisableLiftState(LiftJoint joint)
    {
        joint.connectedBody = null;
        MovementControllerRef?.SetLiftState(false);
    }

    public void SetCanUseInteraction(bool canUse, bool canRotate)
    {
        MovementControllerRef?.SetMoveState(canUse);
        MovementControllerRef?.SetJumpState(canUse);
        MovementControllerRef?.SetRotateState(canRotate);
    }

    protected override void Update()
    {
        var controller = MovementControllerRef;
        if (!isSitting)
        {
            InputRef?.ReadInput();
            if (controller is not null && controller.IsActive)
            {
                controller.Process();
            }
        }
        _currentState ??= AllStates.WalkingStateRef;
        if (_currentState is null)
        {
            return;
        }
        _currentState = _currentState.HandleInput(AllStates);
        var yaw = BodyRef is not null ? BodyRef.eulerAngles.Y : 0f;
        SendAnimatorParams(_animatorParams, yaw, Time.deltaTime * AvatarSteerSpeed);
    }

    protected override void FixedUpdate()
    {
        var controller = MovementControllerRef;
        if (controller is not null && controller.IsActive)
        {
            controller.FixedProcess();
        }
        if (_currentState is not null && _currentState.IsActive)
        {
            _currentState.Process();
            _currentState.AnimationProcess(ref _animatorParams);
        }
    }
}

/// <summary>Carries a connected body along with its own object's motion each physics step (a lift's floor).</summary>
public sealed class LiftJoint : Behaviour
{
    private RigidBody? connected;
    private Vector3 lastPosition;

    public RigidBody? connectedBody
    {
        get => connected;
        set
        {
            connected = value;
            lastPosition = transform.position;
        }
    }

    protected override void FixedUpdate()
    {
        var position = transform.position;
        if (connected is not null && connected)
        {
            connected.transform.position += position - lastPosition;
        }
        lastPosition = position;
    }
}
