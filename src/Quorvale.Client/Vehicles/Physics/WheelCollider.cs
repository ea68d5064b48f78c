using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Vehicles.Physics;

/// <summary>Where a wheel touches the ground this step.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Newtons the suspension pushes with.</summary>
    public float force;

    public float forwardSlip;
    public float sidewaysSlip;
    public Collider? collider;
}

/// <summary>
/// A ray-cast wheel: the ray runs down the car's up axis from the wheel's mount over the suspension travel and the
/// radius. The spring-damper never pulls; tyre forces come from the contact's speed inside a friction circle. It
/// does not spin on its own: its rpm follows the ground speed.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    public float radius = 0.36f;
    public float suspensionDistance = 0.25f;

    /// <summary>Newtons per metre of compression.</summary>
    public float spring = 35000f;

    /// <summary>Newton-seconds per metre.</summary>
    public float damper = 4500f;

    /// <summary>Tyre grip: the friction circle is this times the load.</summary>
    public float friction = 1.1f;

    /// <summary>Newtons of side force per newton of load and radian of slip angle.</summary>
    public float corneringStiffness = 9f;

    public float mass = 20f;
    public int suspensionMask = Engine.Physics.DefaultRaycastLayers;

    public float motorTorque;
    public float brakeTorque;

    /// <summary>Degrees about the car's up axis, positive to the right.</summary>
    public float steerAngle;

    /// <summary>0..1 of the side grip kept (a held handbrake halves the rear wheels').</summary>
    public float sidewaysGrip = 1f;

    public float rpm { get; private set; }
    public bool isGrounded { get; private set; }
    public float compression { get; private set; }

    private WheelHit hit;
    private float lastCompression;
    private bool hadContact;

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return isGrounded;
    }

    /// <summary>The wheel's centre this step: the mount lowered by the suspension's current length.</summary>
    public Vector3 WheelCentre(Transform car)
    {
        var length = suspensionDistance - compression;
        return transform.position - car.up * MathF.Max(0f, length);
    }

    /// <summary>
    /// One physics step of this wheel on <paramref name="body"/>: suspension and tyre forces at the contact.
    /// Answers the force and where it acts; nothing when airborne.
    /// </summary>
    public bool Simulate(RigidBody body, Transform car, float massShare, float dt, out Vector3 force, out Vector3 at)
    {
        force = Vector3.Zero;
        at = transform.position;
        var up = car.up;
        var reach = suspensionDistance + radius;
        isGrounded = false;
        RaycastHit ground = default;
        foreach (var candidate in Engine.Physics.RaycastAll(transform.position, -up, reach, suspensionMask, QueryTriggerInteraction.Ignore))
        {
            if (ReferenceEquals(candidate.collider.attachedRigidbody, body))
            {
                continue;
            }
            if (!isGrounded || candidate.distance < ground.distance)
            {
                ground = candidate;
                isGrounded = true;
            }
        }
        if (!isGrounded)
        {
            compression = 0f;
            lastCompression = 0f;
            hadContact = false;
            hit = default;
            var airSpeed = Vector3.Dot(body.velocity, Forward(car));
            rpm = airSpeed / (2f * MathF.PI * radius) * 60f;
            return false;
        }

        compression = Math.Clamp(reach - ground.distance, 0f, suspensionDistance);
        var speed = hadContact && dt > 0f ? (compression - lastCompression) / dt : 0f;
        lastCompression = compression;
        hadContact = true;
        var load = MathF.Max(0f, spring * compression + damper * speed);

        var pointVelocity = PointVelocity(body, ground.point);
        var normal = ground.normal;
        var forward = MathX.SafeNormalize(MathX.ProjectOnPlane(Forward(car), normal), Forward(car));
        var right = Vector3.Cross(normal, forward);
        var vLong = Vector3.Dot(pointVelocity, forward);
        var vLat = Vector3.Dot(pointVelocity, right);

        var drive = motorTorque / radius;
        var brake = MathF.Abs(brakeTorque) / radius;
        // Brakes oppose the rolling and never push the car back once it stops.
        var stopLong = massShare * MathF.Abs(vLong) / MathF.Max(dt, 1e-4f);
        var longitudinal = drive - MathF.Sign(vLong) * MathF.Min(brake, stopLong + MathF.Abs(drive));
        var slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
        var lateral = -corneringStiffness * load * slipAngle * sidewaysGrip;
        // At low speed the side force only takes away the sideways speed it finds, so a parked car does not shiver.
        var stopLat = massShare * MathF.Abs(vLat) / MathF.Max(dt, 1e-4f);
        lateral = Math.Clamp(lateral, -stopLat, stopLat);

        var limit = friction * load;
        var total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        var forwardSlip = 0f;
        if (total > limit && total > 0f)
        {
            var k = limit / total;
            forwardSlip = MathF.Abs(longitudinal) * (1f - k) / MathF.Max(limit, 1f);
            longitudinal *= k;
            lateral *= k;
        }

        force = up * load + forward * longitudinal + right * lateral;
        at = ground.point;
        rpm = vLong / (2f * MathF.PI * radius) * 60f;
        hit = new WheelHit
        {
            point = ground.point,
            normal = normal,
            force = load,
            forwardSlip = forwardSlip,
            sidewaysSlip = MathF.Abs(vLat) / MathF.Max(pointVelocity.Length(), 1f),
            collider = ground.collider,
        };
        return true;
    }

    private Vector3 Forward(Transform car) => Vector3.Transform(car.forward, Quaternion.CreateFromAxisAngle(car.up, steerAngle * MathF.PI / 180f));

    public static Vector3 PointVelocity(RigidBody body, Vector3 point) =>
        body.velocity + Vector3.Cross(body.angularVelocity, point - body.transform.position);
}
