/*
 * Models a character's movement as state objects, each deciding in HandleInput what comes next: it
 * returns itself to stay, or another state taken from the MovementStates it is given. Process
 * advances a state's own velocity or timer, and AnimationProcess copies values into the animator
 * parameters. Jumping and tumbling reset themselves as they leave, in HandleInput, so their next
 * run begins afresh. The emote cool-down runs in Update instead, because walking consults it
 * before the emoting state is entered.
 */
using Quorvale.Engine;

namespace Quorvale.Movement.Simulator;

/// <summary>Standing and walking: jumps, falls, or starts an emote when standing still.</summary>
public sealed class WalkingState : MovementStateBase
{
    public CustomCharacterController? characterControllerRef;
    public PhysicMaterial? ColliderMaterialRef;
    public float maxPrefallingTime;

    public WalkingState()
        : base(MovementStateIds.Moving)
    {
    }

    public override IMovementState HandleInput(MovementStates all)
    {
        var cc = characterControllerRef;
        if (cc is null)
        {
            return this;
        }
        // Jumping is tested before falling, so when both hold the jumping state wins.
        if (cc.IsJumping())
        {
            return all.JumpingStateRef;
        }
        if (cc.IsFalling())
        {
            return all.FallingStateRef;
        }
        var v = cc.GetVelocity();
        // Each axis is judged on its own, vertical included: (0.005, 0, 0.005) counts as still,
        // (0, 0, 0.02) does not.
        var still = MathF.Abs(v.X) <= 0.01f && MathF.Abs(v.Y) <= 0.01f && MathF.Abs(v.Z) <= 0.01f;
        // CheckEmoteKeys starts the emote as well as reporting it, so it must come after the
        // stillness test; asked first, it would restart the cool-down for a moving body that then
        // stays in this state.
        if (still && all.EmotingStateRef is { } emoting && emoting.CheckEmoteKeys())
        {
            return emoting;
        }
        return this;
    }

    public override void AnimationProcess(ref AnimatorParams animatorParams)
    {
        base.AnimationProcess(ref animatorParams);
        animatorParams.ZVelocity = characterControllerRef?.GetForwardSpeed() ?? 0f;
        animatorParams.RotateValue = characterControllerRef?.GetRotateValue() ?? 0f;
    }
}

/// <summary>Rising after a jump, until the body lands on its way down.</summary>
public sealed class JumpingState : MovementStateBase
{
    public CustomCharacterController? characterControllerRef;
    public RigidBody? rigidbodyRef;
    public PhysicMaterial? ColliderMaterialRef;
    public float upGravity = 15f;
    public float jumpHeight = 1.2f;
    public float fallingTriggerVelocity = -10f;
    /// <summary>
    /// False until the first Process of a jump has set the launch speed; both exits clear it so
    /// that the next jump launches anew.
    /// </summary>
    private bool _isStateStarted;
    private float _jumpingVelocity;

    public JumpingState()
        : base(MovementStateIds.Jumping)
    {
    }

    public float JumpingVelocity => _jumpingVelocity;

    public override IMovementState HandleInput(MovementStates all)
    {
        var cc = characterControllerRef;
        if (cc is null)
        {
            return this;
        }
        // Ground contact alone does not count as a landing, since the body can still touch the
        // ground at take-off; the velocity must also have turned negative.
        if (cc.IsGrounded && _jumpingVelocity < 0f)
        {
            _isStateStarted = false;
            return all.WalkingStateRef;
        }
        if (cc.IsTumbling())
        {
            _isStateStarted = false;
            return all.FallingStateRef;
        }
        return this;
    }

    public override void Process()
    {
        if (!_isStateStarted)
        {
            // The speed that gravity uses up just at jumpHeight, from v = sqrt(2gh): 1.2 and 15
            // give sqrt(36) = 6, which reaches zero after 0.4 seconds.
            _jumpingVelocity = MathF.Sqrt(2f * jumpHeight * upGravity);
            _isStateStarted = true;
        }
        // The launch call is reduced too: with the defaults and a 0.02-second frame, the first
        // value left is 6 - 0.3 = 5.7.
        _jumpingVelocity -= upGravity * Time.deltaTime;
    }
}

/// <summary>Falling fast; a landing goes to tumbling after a hard fall, else to walking.</summary>
public sealed class FallingState : MovementStateBase
{
    public CustomCharacterController? characterControllerRef;
    public RigidBody? rigidbodyRef;
    public PhysicMaterial? ColliderMaterialRef;
    public float downGravity = 25f;

    public FallingState()
        : base(MovementStateIds.Falling)
    {
    }

    public override IMovementState HandleInput(MovementStates all)
    {
        var cc = characterControllerRef;
        if (cc is null || !cc.IsGrounded)
        {
            return this;
        }
        return cc.IsTumbling() ? all.TumblingStateRef : all.WalkingStateRef;
    }
}

/// <summary>After a hard landing: no moving or jumping for <see cref="MaxTimerTime"/> seconds.</summary>
public sealed class TumblingState : MovementStateBase
{
    public CustomCharacterController? characterControllerRef;
    public float MaxTimerTime = 1f;
    public float Timer;

    public TumblingState()
        : base(MovementStateIds.Tumbling)
    {
    }

    public override IMovementState HandleInput(MovementStates all)
    {
        // The limit itself still holds the state: with 0.25-second frames the timer reads 1.0
        // after four Process calls and stays, and only the fifth lets it go.
        if (Timer <= MaxTimerTime)
        {
            return this;
        }
        // Process locks moving and jumping on every call, so the release belongs to the step that
        // leaves; without it the character would return to walking still locked.
        characterControllerRef?.SetMoveState(true);
        characterControllerRef?.SetJumpState(true);
        // Left at its old value, the timer would end the next tumble at its first check.
        Timer = 0f;
        return all.WalkingStateRef;
    }

    public override void Process()
    {
        characterControllerRef?.SetMoveState(false);
        characterControllerRef?.SetJumpState(false);
        Timer += Time.deltaTime;
    }
}

/// <summary>Seated; the exit key stands up.</summary>
public sealed class SittingState : MovementStateBase
{
    public CustomCharacterController? customCharacterControllerRef;
    public KeyCode ExitButton = KeyCode.Escape;

    public SittingState()
        : base(MovementStateIds.Sitting)
    {
    }

    public override IMovementState HandleInput(MovementStates all) =>
        Input.GetKeyDown(ExitButton) ? all.WalkingStateRef : this;
}

/// <summary>Playing an emote; moving or jumping ends it, another emote key plays that one.</summary>
public sealed class EmotingState : MovementStateBase
{
    public CustomCharacterController? characterControllerRef;
    public List<KeyCode> EmotingKeysRef = [];
    public int DancingEmotionID;
    public int DancingAnimationsCount;
    public int EmoteCooldown = 10;
    /// <summary>
    /// Starts at zero, so the first emote has to wait out the cool-down as well.
    /// </summary>
    private float _emoteTimer;
    private int _emoteNumber;
    private int _dancingNumber;

    /// <summary>Picks the dance; replaced in tests for a known sequence.</summary>
    public Func<int, int, int> RandomRange { get; set; } = (min, maxExclusive) => Random.Shared.Next(min, maxExclusive);

    public EmotingState()
        : base(MovementStateIds.Emoting)
    {
    }

    public int EmoteNumber => _emoteNumber;

    public int DancingNumber => _dancingNumber;

    public float EmoteTimer => _emoteTimer;

    public bool CoolingDown => _emoteTimer < EmoteCooldown;

    /// <summary>Plays the first emote key that went down this frame once the cool-down has passed; true when one did.</summary>
    public bool CheckEmoteKeys()
    {
        if (CoolingDown)
        {
            return false;
        }
        for (var i = 0; i < EmotingKeysRef.Count; i++)
        {
            if (Input.GetKeyDown(EmotingKeysRef[i]))
            {
                // Emote numbers count from 1, so the key at index 0 plays emote 1, and a
                // DancingEmotionID of 0 matches no key.
                PlayEmote(i + 1);
                return true;
            }
        }
        return false;
    }

    public override IMovementState HandleInput(MovementStates all)
    {
        // The result is not needed, because a new emote keeps this same state; movement or Space
        // below can still end it in the same call.
        CheckEmoteKeys();
        var input = characterControllerRef?.InputRef;
        if (input is not null && input.HasAxisInput)
        {
            return all.WalkingStateRef;
        }
        if (Input.GetKeyDown(KeyCode.Space))
        {
            return all.JumpingStateRef;
        }
        return this;
    }

    public override void AnimationProcess(ref AnimatorParams animatorParams)
    {
        base.AnimationProcess(ref animatorParams);
        animatorParams.EmoteNumber = _emoteNumber;
        animatorParams.DancingNumber = _dancingNumber;
    }

    // The cool-down runs on time alone: once per frame, however many keys are checked or whichever state runs.
    protected override void Update()
    {
        if (_emoteTimer < EmoteCooldown)
        {
            _emoteTimer += Time.deltaTime;
        }
    }

    private void PlayEmote(int number)
    {
        _emoteNumber = number;
        if (number == DancingEmotionID)
        {
            // The upper bound is exclusive: a count of 4 asks for (1, 5) and gives 1 to 4, while a
            // count of 0 is raised to 1 and gives 1.
            _dancingNumber = RandomRange(1, Math.Max(1, DancingAnimationsCount) + 1);
        }
        // With a positive cool-down this also makes a second check in the same frame return false,
        // though the key still reads as just pressed.
        _emoteTimer = 0f;
    }
}
