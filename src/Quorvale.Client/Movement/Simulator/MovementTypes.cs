using Quorvale.Engine;

namespace Quorvale.Movement.Simulator;

/// <summary>One state of the desktop movement machine.</summary>
public interface IMovementState
{
    bool IsActive { get; }

    /// <summary>The state to run next frame (this one to stay).</summary>
    IMovementState HandleInput(MovementStates all);

    /// <summary>Runs every physics step while this is the current state.</summary>
    void Process();

    void AnimationProcess(ref AnimatorParams animatorParams);
}

public readonly record struct MovementStates(
    WalkingState WalkingStateRef,
    JumpingState JumpingStateRef,
    FallingState FallingStateRef,
    TumblingState TumblingStateRef,
    SittingState SittingStateRef,
    EmotingState EmotingStateRef);

/// <summary>What the desktop avatar's animator is told; <see cref="CurrentState"/> is the state's stable name hash.</summary>
public record struct AnimatorParams(int CurrentState, float ZVelocity, float RotateValue, int EmoteNumber, int DancingNumber);

/// <summary>The states' names and their hashes as they travel on the wire.</summary>
public static class MovementStateIds
{
    public const string Moving = "Moving";
    public const string Jumping = "Jumping";
    public const string Falling = "Falling";
    public const string Tumbling = "Tumbling";
    public const string Sitting = "Sitting";
    public const string Emoting = "Emoting";

    public static IReadOnlyList<string> All { get; } = [Moving, Jumping, Falling, Tumbling, Sitting, Emoting];

    public static int Hash(string stateName) => Animator.StringToHash(stateName);

    /// <summary>The state name of a received hash, or null for a hash that is none of the states.</summary>
    public static string? NameOf(int hash)
    {
        foreach (var name in All)
        {
            if (Hash(name) == hash)
            {
                return name;
            }
        }
        return null;
    }
}

/// <summary>The shared base of the desktop movement states: active while its object is active.</summary>
public abstract class MovementStateBase : Behaviour, IMovementState
{
    protected MovementStateBase(string stateName)
    {
        StateName = stateName;
        _animationID = Animator.StringToHash(stateName);
    }

    public string StateName { get; }

    protected readonly int _animationID;

    public int AnimationId => _animationID;

    public bool IsActive => !IsDestroyed && gameObject.activeInHierarchy;

    public abstract IMovementState HandleInput(MovementStates all);

    public virtual void Process()
    {
    }

    public virtual void AnimationProcess(ref AnimatorParams animatorParams) => animatorParams.CurrentState = _animationID;
}
