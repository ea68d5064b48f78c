using System.Numerics;

namespace Quorvale.Engine;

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
