using System.Numerics;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Client.Tests.Vehicles;

/// <summary>A replica's wheel grows over what it sinks into, wherever the car stands in the scene, and never over its own car.</summary>
public sealed class AntiStackTests
{
    private const float Radius = 0.36f;

    // A parked car as the world holds it: deep under the parcels' root, beside a bench.
    private static WheelCollider WheelUnderParcels(bool benchAtTheWheel)
    {
        EngineLoop.CreateHeadless();
        var parcels = new GameObject("Parcels");
        var parcel = new GameObject("Parcel");
        parcel.transform.SetParent(parcels.transform, false);
        var car = new GameObject("Car");
        car.transform.SetParent(parcel.transform, false);
        car.AddComponent<RigidBody>().isKinematic = true;
        // The car's own body reaches into the wheel: it must not count.
        var body = new GameObject("Body");
        body.transform.SetParent(car.transform, false);
        body.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.8f, 3.6f);
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(car.transform, false);
        wheel.transform.localPosition = new Vector3(0.8f, 0f, 1.3f);
        var model = new GameObject("Wheel Model");
        model.transform.SetParent(wheel.transform, false);
        var collider = wheel.AddComponent<WheelCollider>();
        collider.radius = Radius;
        wheel.AddComponent<AntiStackSystem>().WheelModel = model.transform;
        if (benchAtTheWheel)
        {
            var bench = new GameObject("Bench");
            bench.transform.SetParent(parcel.transform, false);
            // Its near face 0.16 m ahead of the wheel's centre, inside the wheel's radius.
            bench.transform.position = new Vector3(0.8f, 0f, 1.3f + 0.16f + 0.5f);
            bench.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        }
        return collider;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wheel_grows_over_a_bench_of_its_parcel_but_not_over_its_own_car(bool benchAtTheWheel)
    {
        var wheel = WheelUnderParcels(benchAtTheWheel);
        for (var i = 0; i < 100; i++)
        {
            EngineLoop.Current.Step(0.02f);
        }
        if (benchAtTheWheel)
        {
            Assert.InRange(wheel.radius, Radius + 0.1f, Radius + 0.3f);
        }
        else
        {
            Assert.Equal(Radius, wheel.radius, 3);
        }
    }
}
