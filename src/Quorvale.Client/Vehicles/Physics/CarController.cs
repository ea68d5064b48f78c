using System.Numerics;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Vehicles.Physics;

/// <summary>
/// The drivable car of the vehicle set: four ray-cast wheels under a rigid body, an engine with clamped rpm and
/// automatic gears, reverse near standstill, brakes, speed-dependent steering, nitrous and turbo. It reads its
/// inputs from the input manager while a player controls it; otherwise it holds the handbrake.
/// </summary>
public sealed class CarController : Behaviour, ICarStreamSource
{
    public const float IdleRpm = 800f;

    public RigidBody? rigid;
    public WheelCollider? FrontLeftWheelCollider;
    public WheelCollider? FrontRightWheelCollider;
    public WheelCollider? RearLeftWheelCollider;
    public WheelCollider? RearRightWheelCollider;

    /// <summary>Kilograms of the whole car.</summary>
    public float mass = 1350f;

    /// <summary>Centre of mass in the car's space: low, so it does not tip in turns.</summary>
    public Vector3 centreOfMass = new(0f, 0.35f, 0f);

    /// <summary>Moments of inertia about the car's own x, y and z axes, kg·m².</summary>
    public Vector3 inertia = new(2200f, 2350f, 600f);

    public float steerAngle = 40f;

    /// <summary>Share of the full lock kept at top speed.</summary>
    public float highSpeedSteerShare = 0.35f;

    public float brakeTorque = 2000f;
    public float maxEngineTorque = 420f;
    public float maxEngineRPM = 7000f;
    public float peakTorqueRPM = 4500f;
    public float maxspeed = 240f;
    public float[] gearRatios = [3.2f, 2.1f, 1.5f, 1.15f, 0.92f, 0.75f];
    public float reverseRatio = 3.0f;
    public float finalDrive = 3.6f;
    public float gearShiftUpRPM = 6200f;
    public float gearShiftDownRPM = 2600f;
    public float gearShiftingTime = 0.3f;

    /// <summary>Air drag in newtons per (m/s)² and rolling resistance as a share of the weight.</summary>
    public float airDrag = 0.42f;
    public float rollingResistance = 0.015f;

    /// <summary>Metres per second squared the running engine holds the car back with while the gas is off.</summary>
    public float engineBraking = 1f;

    public float nitrousDrainPerSecond = 25f;
    public float nitrousRefillPerSecond = 5f;
    public float nitrousTorqueFactor = 1.6f;

    public bool canControl;
    /// <summary>Driven by a script that sets the inputs itself, not by the player through the input manager.</summary>
    public bool externalController = true;

    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float boostInput;
    public float handbrakeInput;

    public int currentGear;
    public int direction = 1;
    public bool changingGear;
    public float engineRPM = IdleRpm;
    public float NoS = 100f;
    public float turboBoost;
    public bool engineRunning;

    private float _gearTimer;

    public IEnumerable<WheelCollider> Wheels
    {
        get
        {
            foreach (var wheel in new[] { FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider })
            {
                if (wheel is not null && wheel)
                {
                    yield return wheel;
                }
            }
        }
    }

    /// <summary>Km/h of the body.</summary>
    public float speed => rigid is not null && rigid ? rigid.velocity.Length() * 3.6f : 0f;

    /// <summary>Metres per second along the car's forward axis (negative backwards).</summary>
    public float ForwardSpeed => rigid is not null && rigid ? Vector3.Dot(rigid.velocity, transform.forward) : 0f;

    float ICarStreamSource.ThrottleInput => throttleInput;
    float ICarStreamSource.BrakeInput => brakeInput;
    float ICarStreamSource.SteerInput => steerInput;
    float ICarStreamSource.BoostInput => boostInput;
    int ICarStreamSource.Direction => direction;
    float ICarStreamSource.TurboBoost => turboBoost;
    float ICarStreamSource.NitrousAmount => NoS;
    float ICarStreamSource.EngineRPM => engineRPM;
    bool ICarStreamSource.EngineRunning => engineRunning;

    protected override void Awake()
    {
        rigid ??= GetComponent<RigidBody>();
        if (rigid is not null)
        {
            rigid.mass = mass;
            rigid.angularDrag = 2f;
        }
    }

    public void StartEngine() => engineRunning = true;

    public void KillEngine()
    {
        engineRunning = false;
        engineRPM = 0f;
    }

    protected override void FixedUpdate()
    {
        var body = rigid;
        if (body is null || !body || body.isKinematic)
        {
            return;
        }
        var dt = Time.fixedDeltaTime;
        ReadInputs();
        var forwardSpeed = ForwardSpeed;
        ChooseDirection(forwardSpeed);
        Gears(dt);
        var (drive, brakeFront, brakeRear) = Torques(forwardSpeed, dt);
        Steer(body.velocity.Length());
        ApplyWheels(body, drive, brakeFront, brakeRear, dt);
        Resist(body);
        Boosts(dt);
    }

    private void ReadInputs()
    {
        if (!canControl)
        {
            throttleInput = brakeInput = steerInput = boostInput = 0f;
            handbrakeInput = 1f;
            return;
        }
        // Driven by the player: the input manager's values; an outside driver (a script) sets the inputs itself.
        if (!externalController && VehicleSettings.Instance.controllerType == CarControllerType.Custom)
        {
            throttleInput = CarInputManager.Throttle;
            brakeInput = CarInputManager.Brake;
            steerInput = CarInputManager.Steer;
            boostInput = CarInputManager.Boost;
            handbrakeInput = CarInputManager.Handbrake;
        }
    }

    // Held brake at a standstill selects reverse; held throttle at a standstill selects forward again.
    private void ChooseDirection(float forwardSpeed)
    {
        if (direction == 1 && brakeInput > 0.5f && throttleInput < 0.1f && forwardSpeed < 1f)
        {
            direction = -1;
        }
        else if (direction == -1 && throttleInput > 0.5f && forwardSpeed > -1f)
        {
            direction = 1;
        }
    }

    private void Gears(float dt)
    {
        if (changingGear)
        {
            _gearTimer -= dt;
            if (_gearTimer <= 0f)
            {
                changingGear = false;
            }
            return;
        }
        if (direction < 0)
        {
            currentGear = 0;
            return;
        }
        if (engineRPM > gearShiftUpRPM && currentGear < gearRatios.Length - 1)
        {
            Shift(currentGear + 1);
        }
        else if (engineRPM < gearShiftDownRPM && currentGear > 0)
        {
            Shift(currentGear - 1);
        }
    }

    private void Shift(int gear)
    {
        currentGear = gear;
        changingGear = true;
        _gearTimer = gearShiftingTime;
    }

    private float Ratio => (direction < 0 ? reverseRatio : gearRatios[Math.Clamp(currentGear, 0, gearRatios.Length - 1)]) * finalDrive;

    private (float Drive, float BrakeFront, float BrakeRear) Torques(float forwardSpeed, float dt)
    {
        var gas = direction < 0 ? brakeInput : throttleInput;
        var stop = direction < 0 ? throttleInput : brakeInput;
        var wheelRpm = MathF.Abs(forwardSpeed) / (2f * MathF.PI * WheelRadius) * 60f;
        var target = engineRunning ? Math.Clamp(IdleRpm + wheelRpm * Ratio, IdleRpm, maxEngineRPM) : 0f;
        engineRPM = MathX.Lerp(engineRPM, target, dt * 10f);

        var drive = 0f;
        if (engineRunning && !changingGear && speed < maxspeed && engineRPM < maxEngineRPM - 1f)
        {
            var share = (engineRPM - peakTorqueRPM) / 5000f;
            var torque = maxEngineTorque * MathF.Max(0.3f, 1f - share * share);
            if (IsNitrousOn)
            {
                torque *= nitrousTorqueFactor;
            }
            drive = torque * Ratio * gas * direction;
        }
        return (drive, brakeTorque * stop, brakeTorque * MathF.Max(stop * 0.5f, handbrakeInput));
    }

    private float WheelRadius => RearLeftWheelCollider is { } w && w ? w.radius : 0.36f;

    private bool IsNitrousOn => boostInput >= 0.8f && throttleInput >= 0.8f && NoS > 5f && direction > 0;

    private void Steer(float metresPerSecond)
    {
        var share = MathX.Lerp(1f, highSpeedSteerShare, metresPerSecond / (maxspeed / 3.6f));
        foreach (var wheel in new[] { FrontLeftWheelCollider, FrontRightWheelCollider })
        {
            if (wheel is not null && wheel)
            {
                wheel.steerAngle = SteeringGeometry.WheelAngle(steerInput, steerAngle * share, wheel.transform.localPosition.X);
            }
        }
    }

    private void ApplyWheels(RigidBody body, float drive, float brakeFront, float brakeRear, float dt)
    {
        var wheels = new[] { FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider };
        var centre = transform.TransformPoint(centreOfMass);
        var torque = Vector3.Zero;
        var massShare = mass / 4f;
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel is null || !wheel)
            {
                continue;
            }
            var rear = i >= 2;
            wheel.motorTorque = rear ? drive / 2f : 0f;
            wheel.brakeTorque = rear ? brakeRear : brakeFront;
            wheel.sidewaysGrip = rear && handbrakeInput > 0.5f && canControl ? 0.5f : 1f;
            if (wheel.Simulate(body, transform, massShare, dt, out var force, out var at))
            {
                body.AddForce(force);
                torque += Vector3.Cross(at - centre, force);
            }
        }
        // Angular acceleration in the car's own axes, where its inertia is diagonal.
        var inverse = Quaternion.Inverse(transform.rotation);
        var local = Vector3.Transform(torque, inverse);
        var alpha = new Vector3(local.X / inertia.X, local.Y / inertia.Y, local.Z / inertia.Z);
        var w = body.angularVelocity + Vector3.Transform(alpha, transform.rotation) * dt;
        body.angularVelocity = MathX.IsFinite(w) ? w : Vector3.Zero;
    }

    private void Resist(RigidBody body)
    {
        var v = body.velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        var s = flat.Length();
        if (s < 1e-3f || !Wheels.Any(w => w.isGrounded))
        {
            return;
        }
        var resist = airDrag * s * s + rollingResistance * mass * -Engine.Physics.gravity.Y;
        if (engineRunning && throttleInput < 0.05f && brakeInput < 0.05f)
        {
            resist += engineBraking * mass;
        }
        // Never more than stops the car this step.
        resist = MathF.Min(resist, mass * s / Time.fixedDeltaTime);
        body.AddForce(-flat / s * resist);
    }

    private void Boosts(float dt)
    {
        NoS = IsNitrousOn ? MathF.Max(0f, NoS - nitrousDrainPerSecond * dt) : MathF.Min(100f, NoS + nitrousRefillPerSecond * dt);
        var goal = engineRunning ? throttleInput * (engineRPM / maxEngineRPM) * 30f : 0f;
        turboBoost = MathX.Lerp(turboBoost, goal, dt * 5f);
    }
}

/// <summary>The steering's inner and outer wheel angles, shared by the driven car and the replica's wheels.</summary>
public static class SteeringGeometry
{
    /// <summary>atan(0.37777779) and atan(0.4857143), in degrees.</summary>
    public const float InnerFactor = 20.695452f;
    public const float OuterFactor = 25.906507f;

    /// <summary>The wheel's angle for steer input <paramref name="s"/> and lock <paramref name="angle"/> degrees; left wheels have negative x.</summary>
    public static float WheelAngle(float s, float angle, float localX, float toe = 0f)
    {
        var a = angle * 0.017453292f * 2.55f;
        var left = localX < 0f;
        var result = s switch
        {
            > 0f => left ? s * InnerFactor * a : s * OuterFactor * a,
            < 0f => left ? s * OuterFactor * a : s * InnerFactor * a,
            _ => 0f,
        };
        return result + (left ? toe : -toe);
    }
}
