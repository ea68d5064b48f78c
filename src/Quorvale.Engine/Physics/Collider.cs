using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Base of all collider shapes. Registered with the physics world while active and enabled.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }

    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>(true);
}

/// <summary>A contact reported to behaviours on both bodies.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Vector3 point { get; }

    public Vector3 normal { get; }

    public Vector3 relativeVelocity { get; }
}

/// <summary>Reported by a character controller when its move touches a collider.</summary>
public sealed class ControllerColliderHit
{
    public ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        this.controller = controller;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.moveDirection = moveDirection;
        this.moveLength = moveLength;
    }

    public CharacterController controller { get; }

    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Vector3 point { get; }

    public Vector3 normal { get; }

    public Vector3 moveDirection { get; }

    public float moveLength { get; }
}

/// <summary>Placeholder until the physics world lands: a body moved by the physics step.</summary>
public class RigidBody : Behaviour
{
}

/// <summary>Placeholder until the physics world lands: a capsule moved by collide-and-slide.</summary>
public class CharacterController : Collider
{
}
