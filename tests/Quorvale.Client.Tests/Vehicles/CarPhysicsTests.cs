/*
 * Drives a car on a flat box with set pedal and steering inputs and checks its speed, gears,
 * braking, turning radius, reversing and wheel angles. Each driving test starts from
 * FlatGroundCar, which creates the headless loop and returns a running car that has settled. Time
 * then moves only through Run or a direct call to EngineLoop.Current.Step, so the loop must exist
 * before the first step. The wheel angle theory needs no loop and calls SteeringGeometry directly.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Client.Tests.Vehicles;

/// <summary>The drivable car's physics on flat ground, at the physics step of the frame.</summary>
public sealed class CarPhysicsTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The ground box is 1 m high and centred at y -0.5, so its top lies at y 0. The car starts 0.2
    /// m above it and the closing second without input lets it drop and settle, so tests measure
    /// from rest.
    /// </summary>
    private static CarController FlatGroundCar()
    {
        EngineLoop.CreateHeadless();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0f, 0.2f, 0f);
        var car = CarChassis.AddPhysics(root)!;
        car.canControl = true;
        car.externalController = true;
        car.StartEngine();
        Run(1f, car, 0f, 0f, 0f);
        return car;
    }

    /// <summary>
    /// Writes the inputs again before each physics step, so a value the car changes during a step
    /// does not last into the next. A call with seconds equal to Step makes exactly one step, which
    /// the measuring loops below rely on.
    /// </summary>
    private static void Run(float seconds, CarController car, float throttle, float brake, float steer)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            car.throttleInput = throttle;
            car.brakeInput = brake;
            car.steerInput = steer;
            car.handbrakeInput = 0f;
            EngineLoop.Current.Step(Step);
        }
    }

    [Fact]
    public void ItRestsOnItsWheels_AcceleratesStraight_AndBrakesToAStandstill()
    {
        var car = FlatGroundCar();
        Assert.InRange(car.transform.position.Y, -0.1f, 0.1f);
        Assert.True(car.Wheels.All(w => w.isGrounded));
        Assert.True(car.speed < 0.5f, $"parked car moves at {car.speed} km/h");

        Run(8f, car, 1f, 0f, 0f);
        var top = car.speed;
        Assert.InRange(top, 70f, 240f);
        Assert.True(car.currentGear >= 2, $"still in gear {car.currentGear}");
        Assert.InRange(car.engineRPM, CarController.IdleRpm, car.maxEngineRPM);
        Assert.True(MathF.Abs(car.transform.position.X) < 1f, $"drifted to x {car.transform.position.X}");
        Assert.True(car.transform.position.Z > 80f);

        var from = car.transform.position.Z;
        var seconds = 0f;
        // Ends at 0.05 m/s rather than later, because a brake held on a standing car puts it into
        // reverse and would spoil the distance.
        while (car.ForwardSpeed > 0.05f && seconds < 10f)
        {
            Run(Step, car, 0f, 1f, 0f);
            seconds += Step;
        }
        var distance = car.transform.position.Z - from;
        // Speed is in km/h, so dividing by 3.6 gives m/s, and dividing by the time gives the mean
        // deceleration: 108 km/h stopped in 4 s is 30 / 4 = 7.5 m/s².
        var deceleration = top / 3.6f / seconds;
        Assert.InRange(deceleration, 5f, 12f);
        Assert.True(distance < 80f, $"braked over {distance} m");
    }

    [Fact]
    public void HalfSteerAtLowSpeedTurnsOnTheRadiusOfItsWheelAngles()
    {
        var car = FlatGroundCar();
        Run(2f, car, 0.4f, 0f, 0f);
        var yawBefore = car.transform.eulerAngles.Y;
        var radii = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            // Hold about 15 km/h.
            Run(Step, car, car.speed < 15f ? 0.3f : 0f, 0f, 0.5f);
            var w = car.rigid!.angularVelocity.Y;
            // Leaves out the first 51 steps, about a second, while the turn builds up, and yaw
            // rates near zero, which would give huge radii.
            if (i > 50 && MathF.Abs(w) > 1e-3f)
            {
                // On a circle the radius is speed over yaw rate: 4 m/s at 0.5 rad/s is 8 m.
                radii.Add(car.rigid.velocity.Length() / MathF.Abs(w));
            }
        }
        Assert.NotEmpty(radii);
        var radius = radii.Average();
        // Takes the mean of the left (x -1) and right (x 1) wheel angles as one middle wheel;
        // wheelbase over the tangent of that angle is the radius without tyre slip.
        var meanAngle = (SteeringGeometry.WheelAngle(0.5f, car.steerAngle, -1f) + SteeringGeometry.WheelAngle(0.5f, car.steerAngle, 1f)) / 2f;
        var geometric = (CarChassis.FrontAxle - CarChassis.RearAxle) / MathF.Tan(meanAngle * MathF.PI / 180f);
        Assert.InRange(radius, geometric * 0.8f, geometric * 2.5f);
        // Right steer turns right (the yaw grows).
        Assert.True(MathX.DeltaAngle(yawBefore, car.transform.eulerAngles.Y) > 0f);
    }

    [Fact]
    public void CoastingComesToRestWithoutRollingBack()
    {
        var car = FlatGroundCar();
        Run(3f, car, 1f, 0f, 0f);
        var seconds = 0f;
        var lowest = float.MaxValue;
        while (car.speed > 0.1f && seconds < 60f)
        {
            Run(0.1f, car, 0f, 0f, 0f);
            seconds += 0.1f;
            // Forward speed is signed, so the minimum turns negative if the car ever rolls back at
            // a sample, taken every 0.1 s.
            lowest = MathF.Min(lowest, car.ForwardSpeed);
        }
        Assert.True(car.speed <= 0.1f, $"still rolling at {car.speed} km/h after {seconds} s");
        Assert.True(lowest > -0.05f, $"rolled back at {lowest} m/s");
    }

    [Fact]
    public void HoldingTheBrakeAtAStandstillReverses_AndThrottleGoesForwardAgain()
    {
        var car = FlatGroundCar();
        Run(3f, car, 0f, 1f, 0f);
        Assert.Equal(-1, car.direction);
        Assert.True(car.ForwardSpeed < -1f, $"reverse speed {car.ForwardSpeed}");
        Assert.True(car.speed < 60f);

        Run(4f, car, 1f, 0f, 0f);
        Assert.Equal(1, car.direction);
        Assert.True(car.ForwardSpeed > 1f, $"forward speed {car.ForwardSpeed}");
    }

    [Fact]
    public void ANotControllableCarHoldsItsHandbrake()
    {
        var car = FlatGroundCar();
        Run(2f, car, 1f, 0f, 0f);
        car.canControl = false;
        for (var i = 0; i < 500 && car.speed > 0.1f; i++)
        {
            // Steps the loop directly, because Run would write the throttle and handbrake each
            // time. The throttle was left at 1, so reading 0 afterwards shows that the car cleared
            // it itself.
            EngineLoop.Current.Step(Step);
        }
        Assert.True(car.speed <= 0.1f);
        Assert.Equal(0f, car.throttleInput);
    }

    /// <summary>
    /// With 40 degrees of steering, the wheel on the side turned to gets the larger angle: full
    /// right gives 46.1 at x 1 and 36.8 at x -1. Full left mirrors this with negative angles.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 36.8f)]
    [InlineData(1f, 1f, 46.1f)]
    [InlineData(-1f, -1f, -46.1f)]
    [InlineData(-1f, 1f, -36.8f)]
    [InlineData(0f, 1f, 0f)]
    public void WheelAnglesFollowTheInnerAndOuterFactors(float steer, float x, float expected)
    {
        Assert.Equal(expected, SteeringGeometry.WheelAngle(steer, 40f, x), 1);
    }
}
