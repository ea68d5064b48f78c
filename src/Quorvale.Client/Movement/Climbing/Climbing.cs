using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.XR;

namespace Quorvale.AndroidPlayer;

/// <summary>A handle the player climbs by: a hand that selects it becomes the climbing hand.</summary>
public sealed class ClimbInteractable : XRBaseInteractable
{
    protected override void OnSelectEntered(InteractionEventArgs args)
    {
        base.OnSelectEntered(args);
        if (args.Interactor is XRDirectInteractor)
        {
            Climber.climbingHand = args.Interactor.gameObject;
        }
    }

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        base.OnSelectExited(args);
        if (args.Interactor is XRDirectInteractor && Climber.climbingHand is { } hand && ReferenceEquals(hand, args.Interactor.gameObject))
        {
            Climber.climbingHand = null;
        }
    }
}

/// <summary>
/// Moves the local rig while a hand holds a handle: the body goes opposite to that hand's motion, and stick
/// locomotion (with its gravity) is off until the hand lets go.
/// </summary>
public sealed class Climber : Behaviour
{
    public const string LeftHandName = "LeftGrab";
    public const string RightHandName = "RightGrab";

    public InputAction? leftVelocityProperty;
    public InputAction? rightVelocityProperty;
    public PlayerManager? player;
    public CharacterController? character;
    public ContinuousMoveProvider? moveProvider;

    /// <summary>Raised on the step a hand first holds a handle, and on the step no hand holds one any more.</summary>
    public event Action? ClimbStarted;

    public event Action? ClimbStopped;

    private bool wasClimbing;

    /// <summary>The hand interactor's object that holds a handle now, or none; one for the whole run.</summary>
    public static GameObject? climbingHand
    {
        get => EngineLoop.Current.Service<ClimbingState>().Hand is { } hand && hand ? hand : null;
        set => EngineLoop.Current.Service<ClimbingState>().Hand = value;
    }

    public bool IsClimbing => climbingHand is not null;

    protected override void OnEnable()
    {
        leftVelocityProperty?.Enable();
        rightVelocityProperty?.Enable();
    }

    protected override void Start()
    {
        if (player is not null && player && !player.IsMy)
        {
            Destroy(this);
            return;
        }
        moveProvider = GetComponent<ContinuousMoveProvider>();
    }

    protected override void FixedUpdate()
    {
        var hand = climbingHand;
        if (hand is not null != wasClimbing)
        {
            wasClimbing = hand is not null;
            // Walking comes back when a climb ends, not every step: a seat may have switched it off meanwhile.
            if (!wasClimbing && moveProvider is not null && moveProvider)
            {
                moveProvider.enabled = true;
            }
            (wasClimbing ? ClimbStarted : ClimbStopped)?.Invoke();
        }
        if (hand is null)
        {
            return;
        }
        if (moveProvider is not null && moveProvider)
        {
            moveProvider.enabled = false;
        }
        Climb(hand);
    }

    private void Climb(GameObject hand)
    {
        var velocity = hand.name switch
        {
            LeftHandName => leftVelocityProperty,
            RightHandName => rightVelocityProperty,
            _ => null,
        };
        if (velocity is null || character is null || !character || !character.isActiveAndEnabled)
        {
            return;
        }
        character.Move(ClimbStep(velocity.ReadVector3(), transform.rotation, Time.fixedDeltaTime));
    }

    /// <summary>The body's move for one step: the hand's tracking-space velocity reversed, turned into the world.</summary>
    public static Vector3 ClimbStep(Vector3 handVelocity, Quaternion rigRotation, float step) =>
        Vector3.Transform(-handVelocity, rigRotation) * step;
}

/// <summary>Which hand holds a handle, kept per run so a new loop starts free.</summary>
public sealed class ClimbingState : EngineService
{
    public GameObject? Hand { get; set; }
}
