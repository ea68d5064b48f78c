using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Vehicles.Physics;

/// <summary>The shape the car templates share: body box, wheel mounts and wheel models, in the car's space.</summary>
public static class CarChassis
{
    public const float HalfTrack = 0.8f;
    public const float FrontAxle = 1.3f;
    public const float RearAxle = -1.3f;
    public const float MountHeight = 0.52f;
    public const float WheelRadius = 0.36f;

    /// <summary>Layer of the cars' bodies.</summary>
    public const int CarLayer = 14;

    public static readonly Vector3 BodyCentre = new(0f, 0.95f, 0f);
    public static readonly Vector3 BodySize = new(1.8f, 0.8f, 4.2f);

    public static readonly (string Name, Vector3 Mount)[] WheelMounts =
    [
        ("Front Left", new Vector3(-HalfTrack, MountHeight, FrontAxle)),
        ("Front Right", new Vector3(HalfTrack, MountHeight, FrontAxle)),
        ("Rear Left", new Vector3(-HalfTrack, MountHeight, RearAxle)),
        ("Rear Right", new Vector3(HalfTrack, MountHeight, RearAxle)),
    ];

    /// <summary>
    /// The rigid body, the body's collider and the four wheel colliders of a car on <paramref name="root"/>, with the
    /// car controller that drives them (none on a replica, which the stream moves).
    /// </summary>
    public static CarController? AddPhysics(GameObject root, bool kinematic = false, bool withController = true)
    {
        root.layer = CarLayer;
        var body = root.AddComponent<RigidBody>();
        body.isKinematic = kinematic;
        var box = root.AddComponent<BoxCollider>();
        box.center = BodyCentre;
        box.size = BodySize;
        var car = withController ? root.AddComponent<CarController>() : null;
        if (car is not null)
        {
            car.rigid = body;
        }
        var wheels = new WheelCollider[4];
        for (var i = 0; i < WheelMounts.Length; i++)
        {
            var (name, mount) = WheelMounts[i];
            var go = new GameObject(name + " Wheel Collider") { layer = CarLayer };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = mount;
            wheels[i] = go.AddComponent<WheelCollider>();
            wheels[i].radius = WheelRadius;
        }
        body.mass = 1350f;
        if (car is null)
        {
            return null;
        }
        (car.FrontLeftWheelCollider, car.FrontRightWheelCollider, car.RearLeftWheelCollider, car.RearRightWheelCollider) =
            (wheels[0], wheels[1], wheels[2], wheels[3]);
        body.mass = car.mass;
        return car;
    }
}
