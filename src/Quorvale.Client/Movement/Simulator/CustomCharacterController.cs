/*
 * Turns the values from InputHandler into motion of one rigid body, split between two calls from
 * MoveControl. Process runs each frame: it sets the body's heading, works out _zVelocity and
 * _yVelocity and applies gravity, jump and tumble. FixedProcess runs each physics step: it
 * refreshes IsGrounded and writes both speeds to the body along its heading. The two meet only in
 * those fields, so Process works with the ground result of the last physics step. The movement
 * states can read the outcome through the query methods.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Simulator;

namespace Quorvale.Movement.Simulator;

/// <summary>
/// Turns the desktop keys into the rigid body's velocity: forward speed with acceleration, running on stamina,
/// turning with the camera, a jump with its own rising and falling gravity, and a tumble after a hard landing.
/// The body's gravity is off; this controller does its own.
/// </summary>
public sealed class CustomCharacterController : Behaviour
{
    public InputHandler? InputRef;
    public SimulatorCameraControl? CameraRef;
    public RigidBody? rigidbodyRef;
    public Collider? ColliderRef;
    public PhysicMaterial? ColliderMaterialRef;

    public float minWalkSpeed = -2f;
    /// <summary>
    /// Both a setting and running state: StaminaAndRun moves it between minRunSpeed and
    /// maxRunSpeed, and ForwardVelocity uses it as the current top speed.
    /// </summary>
    public float maxWalkSpeed = 3f;
    public float walkAcceleration = 10f;
    public float rotateSensativity = 2f;
    public float minRunSpeed = 3f;
    public float maxRunSpeed = 6f;
    public float runAcceleration = 0.1f;
    public float horizontalRotateAngleValue = 90f;
    public float groundCheckHeight = 0.2f;
    public float groundCheckRadius = 0.29f;
    public LayerMask groundMask = Physics.DefaultRaycastLayers;
    public float staminaDecrease = 0.2f;
    public float staminaIncrease = 0.1f;
    public float upGravity = 15f;
    public float downGravity = 25f;
    public float jumpHeight = 1.2f;
    public float fallingTriggerVelocity = -5f;
    public float tumblingTriggerVelocity = -10f;
    public float tumblingSpeed = 1f;
    public float MaxTumblingTime = 1f;

    public bool isCanJump = true;
    public bool isCanMove = true;
    public bool isCanRotate = true;

    private float _tumblingTimer;
    private float _zVelocity;
    private float _yVelocity;
    private float _horizontalRotateAngle;
    private float _mouseRotateAngle;
    private float _inputRotateAngle;
    private float _runInputValue;
    private bool _isOnLift;

    public bool IsGrounded { get; private set; }

    /// <summary>0..1; running drains it, walking refills it.</summary>
    public float Stamina { get; private set; } = 1f;

    /// <summary>
    /// MoveControl deactivates this object for sitting, which makes this false and stops both
    /// Process and FixedProcess.
    /// </summary>
    public bool IsActive => !IsDestroyed && gameObject.activeInHierarchy;

    public bool IsOnLift => _isOnLift;

    public float VerticalSpeed => _yVelocity;

    /// <summary>
    /// Starts the timer as already run out; left at zero, it would make the first ground contact
    /// count as a tumble.
    /// </summary>
    protected override void Awake() => _tumblingTimer = MaxTumblingTime;

    public Vector3 GetVelocity() => rigidbodyRef is not null ? rigidbodyRef.velocity : Vector3.Zero;

    public float GetForwardSpeed() => _zVelocity;

    public float GetRotateValue() => InputRef?.RotateValue ?? 0f;

    public bool IsFalling() => GetVelocity().Y < fallingTriggerVelocity;

    /// <summary>
    /// True during the fast fall itself and, after landing, until the timer has counted up to
    /// MaxTumblingTime.
    /// </summary>
    public bool IsTumbling() => GetVelocity().Y < tumblingTriggerVelocity || _tumblingTimer < MaxTumblingTime;

    public bool IsJumping() => _yVelocity > 0f;

    public void SetMoveState(bool canMove) => isCanMove = canMove;

    public void SetRotateState(bool canRotate) => isCanRotate = canRotate;

    public void SetJumpState(bool canJump) => isCanJump = canJump;

    public void SetLiftState(bool onLift) => _isOnLift = onLift;

    /// <summary>Once per frame, after the input was read.</summary>
    public void Process()
    {
        var dt = Time.deltaTime;
        var input = InputRef;
        var horizontal = input?.HorizontalAxisValue ?? 0f;
        var vertical = input?.VerticalAxisValue ?? 0f;
        var rotate = input?.RotateValue ?? 0f;

        if (isCanRotate)
        {
            // Sideways keys turn the body rather than strafe it: horizontal 1 alone gives 90
            // degrees off the camera's yaw, and together with vertical 1 it gives 45, a diagonal.
            var baseAngle = MathX.Lerp(horizontalRotateAngleValue, horizontalRotateAngleValue / 2f, MathF.Abs(vertical));
            _horizontalRotateAngle = baseAngle * horizontal;
            _mouseRotateAngle = CameraRef?.GetYAxis() ?? _mouseRotateAngle;
            _inputRotateAngle += rotateSensativity * rotate;
        }
        if (rigidbodyRef is not null)
        {
            rigidbodyRef.rotation = MathX.Euler(0f, _mouseRotateAngle + _horizontalRotateAngle, 0f);
        }
        CameraRef?.YAxisRotate(rotateSensativity * rotate);

        if (isCanMove)
        {
            StaminaAndRun(input?.RunValue ?? false, dt);
            ForwardVelocity(horizontal != 0f || vertical != 0f, vertical, dt);
        }

        if (ColliderMaterialRef is not null)
        {
            // Full friction holds a standing body in place, while zero lets it slide along
            // whatever it touches when moving or airborne. DesktopSimulatorBuilder sets the
            // material to combine by minimum, so zero here wins over the other surface.
            var friction = IsGrounded && _zVelocity == 0f ? 1f : 0f;
            ColliderMaterialRef.staticFriction = friction;
            ColliderMaterialRef.dynamicFriction = friction;
        }

        if (isCanJump && IsGrounded && (input?.JumpValue ?? false))
        {
            // Take-off speed that just reaches jumpHeight under upGravity: sqrt(2 * 1.2 * 15) = 6
            // m/s, spent after 0.4 s.
            _yVelocity = MathF.Sqrt(2f * jumpHeight * upGravity);
        }

        if (rigidbodyRef is not null)
        {
            var v = rigidbodyRef.velocity;
            rigidbodyRef.velocity = new Vector3(v.X, _yVelocity, v.Z);
        }
        if (!IsGrounded)
        {
            _yVelocity -= (_yVelocity > 0f ? upGravity : downGravity) * dt;
            if (_yVelocity < tumblingTriggerVelocity)
            {
                // Held at zero during the fast fall, so the tumble's time is counted only from
                // landing.
                _tumblingTimer = 0f;
            }
        }
        else if (_yVelocity < 0f)
        {
            // Only downward speed is cleared. Just after a jump IsGrounded can still be true, and
            // the upward speed must survive until the ground check lets go.
            _yVelocity = 0f;
        }

        // Comes last so that it overrides this frame's walking speed and jump with a steady
        // forward roll until the timer is full.
        if (IsGrounded && _tumblingTimer < MaxTumblingTime)
        {
            _yVelocity = 0f;
            _tumblingTimer += dt;
            _zVelocity = tumblingSpeed;
        }
    }

    /// <summary>Once per physics step: ground check, then the body's velocity along its facing.</summary>
    public void FixedProcess()
    {
        if (rigidbodyRef is null)
        {
            return;
        }
        IsGrounded = CheckGround(rigidbodyRef.position + MathX.Up * groundCheckHeight);
        // Replaces the whole velocity, so a push from elsewhere lasts no longer than the next
        // step.
        rigidbodyRef.velocity = Vector3.Transform(new Vector3(0f, _yVelocity, _zVelocity), rigidbodyRef.rotation);
    }

    private void StaminaAndRun(bool runHeld, float dt)
    {
        if (runHeld)
        {
            // With stamina at zero, holding the key lowers the speed limit just as releasing it
            // does. A full bar lasts 5 s at 0.2 per second and refills in 10 s at 0.1.
            _runInputValue = Stamina > 0f ? 1f : -1f;
            Stamina -= staminaDecrease * dt;
        }
        else
        {
            _runInputValue = -1f;
            Stamina += staminaIncrease * dt;
        }
        Stamina = Math.Clamp(Stamina, 0f, 1f);
        // Once per frame, not per second: the speed limit steps towards running or walking each frame.
        maxWalkSpeed = Math.Clamp(maxWalkSpeed + runAcceleration * _runInputValue, minRunSpeed, maxRunSpeed);
    }

    private void ForwardVelocity(bool hasInput, float vertical, float dt)
    {
        var step = walkAcceleration * dt;
        if (hasInput)
        {
            // A sideways key alone has vertical 0 and so accelerates forward, along the heading
            // Process has already turned.
            _zVelocity += (vertical >= 0f ? 1f : -1f) * step;
        }
        else
        {
            _zVelocity = MathX.MoveTowards(_zVelocity, 0f, step);
        }
        _zVelocity = Math.Clamp(_zVelocity, minWalkSpeed, maxWalkSpeed);
    }

    // Filled by every ground check, each physics step.
    private readonly List<Collider> _groundHits = [];

    // The sphere overlaps the body's own capsule, so its own colliders and triggers do not count as ground.
    private bool CheckGround(Vector3 centre)
    {
        // The centre lies 0.2 above the body's position and the radius is 0.29, so the sphere
        // reaches 0.09 below the feet.
        Physics.OverlapSphere(centre, groundCheckRadius, _groundHits, groundMask, QueryTriggerInteraction.Ignore);
        foreach (var c in _groundHits)
        {
            // Scenery without a rigid body has a null attachedRigidbody, which differs from the
            // body's own and so counts as ground.
            if (!ReferenceEquals(c.attachedRigidbody, rigidbodyRef))
            {
                return true;
            }
        }
        return false;
    }
}
