using System.Numerics;

namespace Quorvale.Engine;

/// <summary>One point of a contact, as the receiver of the collision sees it.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
{
    public Vector3 point { get; } = point;

    /// <summary>Points from the other collider towards the receiver (out of the surface that was struck).</summary>
    public Vector3 normal { get; } = normal;

    public Collider thisCollider { get; } = thisCollider;

    public Collider otherCollider { get; } = otherCollider;
}

/// <summary>A contact reported to behaviours on both bodies.</summary>
public sealed class Collision
{
    private ContactPoint[]? contactPoints;

    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity, Collider? receiver = null)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        thisCollider = receiver ?? collider;
    }

    /// <summary>The receiver's own collider of the contact.</summary>
    public Collider thisCollider { get; }

    /// <summary>The contact's points; the broad physics here finds one per pair of colliders.</summary>
    public ContactPoint[] contacts => contactPoints ??= [new ContactPoint(point, normal, thisCollider, collider)];

    public int contactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>The other collider of the contact.</summary>
    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public RigidBody? rigidbody => collider.attachedRigidbody;

    public Vector3 point { get; }

    /// <summary>Points from the other collider towards the receiver.</summary>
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

    public Transform transform => collider.transform;

    public RigidBody? rigidbody => collider.attachedRigidbody;

    public Vector3 point { get; }

    public Vector3 normal { get; }

    public Vector3 moveDirection { get; }

    public float moveLength { get; }
}

/// <summary>What a query does with trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>One ray or sweep hit.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }

    public Vector3 normal { get; internal set; }

    public float distance { get; internal set; }

    public Collider collider { get; internal set; }

    public readonly Transform transform => collider.transform;

    public readonly RigidBody? rigidbody => collider.attachedRigidbody;
}
