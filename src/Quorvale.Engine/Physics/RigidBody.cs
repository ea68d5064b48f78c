using System.Numerics;

namespace Quorvale.Engine;

public enum ForceMode
{
    /// <summary>Newtons, over the step, scaled by mass.</summary>
    Force = 0,

    /// <summary>An instant momentum change, scaled by mass.</summary>
    Impulse = 1,

    /// <summary>An instant velocity change, ignoring mass.</summary>
    VelocityChange = 2,

    /// <summary>Metres per second squared over the step, ignoring mass.</summary>
    Acceleration = 5,
}

/// <summary>How a body finds its contacts each step.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Where the body will be at the end of the step: a fast, small body may pass through a thin collider.</summary>
    Discrete = 0,

    /// <summary>Also along the way (round shapes): a bullet stops at the first collider it would cross.</summary>
    Continuous = 1,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step: gravity, forces and drag change its velocity, contacts push it out of
/// other colliders. A kinematic body moves only where it is put (MovePosition or the transform) and pushes others.
/// Its colliders are those on its object and below that have no nearer body.
/// </summary>
public class RigidBody : Behaviour
{
    private float massValue = 1f;
    private Vector3 accumulatedVelocityChange;
    private Vector3 accumulatedAcceleration;
    private Vector3? targetPosition;
    private Quaternion? targetRotation;
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> found = [];

    public bool isKinematic { get; set; }

    public bool useGravity { get; set; } = true;

    public Vector3 velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity { get; set; }

    public float drag { get; set; }

    public float angularDrag { get; set; } = 0.05f;

    public float mass
    {
        get => massValue;
        set => massValue = value > 1e-7f && float.IsFinite(value) ? value : 1e-7f;
    }

    public RigidbodyConstraints constraints { get; set; }

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode { get; set; }

    /// <summary>Whether collision and trigger contacts are reported for this body.</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>The centre of mass in the body's own space.</summary>
    public Vector3 centerOfMass { get; set; }

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    protected override void OnEnable() => EngineLoop.Current.Service<PhysicsWorld>().AddBody(this);

    protected override void OnDisable()
    {
        if (EngineLoop.Current.HasService<PhysicsWorld>())
        {
            EngineLoop.Current.Service<PhysicsWorld>().RemoveBody(this);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                accumulatedAcceleration += force / massValue;
                break;
            case ForceMode.Acceleration:
                accumulatedAcceleration += force;
                break;
            case ForceMode.Impulse:
                accumulatedVelocityChange += force / massValue;
                break;
            default:
                accumulatedVelocityChange += force;
                break;
        }
    }

    /// <summary>Moves the body to a position at the next physics step.</summary>
    public void MovePosition(Vector3 target)
    {
        if (MathX.IsFinite(target))
        {
            targetPosition = target;
        }
    }

    public void MoveRotation(Quaternion target)
    {
        if (MathX.IsFinite(target))
        {
            targetRotation = Quaternion.Normalize(target);
        }
    }

    public void Sleep() => velocity = angularVelocity = Vector3.Zero;

    internal List<Collider> Colliders()
    {
        colliders.Clear();
        if (!detectCollisions)
        {
            return colliders;
        }
        gameObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.isTrigger && c.isActiveAndEnabled && ReferenceEquals(c.attachedRigidbody, this))
            {
                colliders.Add(c);
            }
        }
        found.Clear();
        return colliders;
    }

    /// <summary>First half of a step: forces, gravity and drag change the velocity.</summary>
    internal void IntegrateVelocity(float dt, Vector3 gravity)
    {
        if (isKinematic)
        {
            accumulatedAcceleration = accumulatedVelocityChange = Vector3.Zero;
            return;
        }
        var v = velocity + accumulatedVelocityChange + accumulatedAcceleration * dt;
        if (useGravity)
        {
            v += gravity * dt;
        }
        accumulatedAcceleration = accumulatedVelocityChange = Vector3.Zero;
        v *= Math.Clamp(1f - drag * dt, 0f, 1f);
        v = FreezeLinear(v);
        velocity = MathX.IsFinite(v) ? v : Vector3.Zero;

        var w = angularVelocity * Math.Clamp(1f - angularDrag * dt, 0f, 1f);
        w = FreezeAngular(w);
        angularVelocity = MathX.IsFinite(w) ? w : Vector3.Zero;
    }

    /// <summary>Second half of a step: the pose follows the velocity, or the target of MovePosition/MoveRotation.</summary>
    internal void IntegratePosition(float dt)
    {
        var t = transform;
        if (isKinematic)
        {
            var from = t.position;
            if (targetPosition is { } kp)
            {
                t.position = kp;
                velocity = (kp - from) / dt;
            }
            else
            {
                velocity = Vector3.Zero;
            }
            if (targetRotation is { } kr)
            {
                t.rotation = kr;
            }
            targetPosition = null;
            targetRotation = null;
            return;
        }
        var position = targetPosition ?? t.position + velocity * dt;
        var rot = targetRotation ?? t.rotation;
        var angle = angularVelocity.Length() * dt;
        if (targetRotation is null && angle > 1e-9f)
        {
            rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / angularVelocity.Length(), angle) * rot);
        }
        targetPosition = null;
        targetRotation = null;
        t.SetPositionAndRotation(position, rot);
    }

    internal Vector3 PendingMove(float dt) => isKinematic ? Vector3.Zero : (targetPosition ?? transform.position + velocity * dt) - transform.position;

    private Vector3 FreezeLinear(Vector3 v) => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    private Vector3 FreezeAngular(Vector3 w) => new(
        (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : w.X,
        (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : w.Y,
        (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : w.Z);

    /// <summary>Pushes this body out of <paramref name="other"/> along the normal; a moving other body takes its share by mass.</summary>
    internal void PushOut(Collider other, Vector3 normal, float depth)
    {
        var otherBody = DynamicBody(other);
        var share = otherBody is not null ? otherBody.mass / (otherBody.mass + massValue) : 1f;
        var push = normal * depth;
        transform.position += FreezeLinear(push * share);
        if (otherBody is not null)
        {
            otherBody.transform.position -= otherBody.FreezeLinear(push * (1f - share));
        }
    }

    private static RigidBody? DynamicBody(Collider c)
    {
        var b = c.attachedRigidbody;
        return b is not null && !b.isKinematic && b.isActiveAndEnabled && b.detectCollisions ? b : null;
    }

    /// <summary>
    /// Limits the velocity into a contact so the body closes at most <paramref name="gap"/> this step, with bounce and
    /// Coulomb friction from the two materials; a moving other body takes its share by mass.
    /// </summary>
    internal void ContactVelocity(Collider other, Collider mine, Vector3 normal, float gap, float dt)
    {
        var otherBody = DynamicBody(other);
        var share = otherBody is not null ? otherBody.mass / (otherBody.mass + massValue) : 1f;
        var otherVelocity = other.attachedRigidbody?.velocity ?? Vector3.Zero;
        var relative = velocity - otherVelocity;
        var vn = Vector3.Dot(relative, normal);
        var allowed = -MathF.Max(0f, gap) / dt;
        if (vn >= allowed)
        {
            return;
        }
        var a = mine.MaterialOrDefault;
        var b = other.MaterialOrDefault;
        var bounce = PhysicMaterial.Combine(a.bounciness, b.bounciness, a.bounceCombine, b.bounceCombine);
        var staticFriction = PhysicMaterial.Combine(a.staticFriction, b.staticFriction, a.frictionCombine, b.frictionCombine);
        var dynamicFriction = PhysicMaterial.Combine(a.dynamicFriction, b.dynamicFriction, a.frictionCombine, b.frictionCombine);
        // Slow impacts do not bounce, so bodies come to rest.
        var target = vn < -1f && bounce > 0f ? -bounce * vn : allowed;
        var normalChange = target - vn;
        var tangent = relative - normal * vn;
        var tangentSpeed = tangent.Length();
        var tangentChange = Vector3.Zero;
        if (tangentSpeed > 1e-7f)
        {
            tangentChange = tangentSpeed <= staticFriction * normalChange
                ? -tangent
                : -tangent / tangentSpeed * MathF.Min(tangentSpeed, dynamicFriction * normalChange);
        }
        var change = normal * normalChange + tangentChange;
        velocity = FreezeLinear(velocity + change * share);
        if (otherBody is not null)
        {
            otherBody.velocity = otherBody.FreezeLinear(otherBody.velocity - change * (1f - share));
        }
    }
}
