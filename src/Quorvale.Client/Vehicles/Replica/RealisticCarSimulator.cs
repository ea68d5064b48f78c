/*
 * Replays a remotely driven car from streamed states. SetParams decodes and checks a message,
 * Apply stores it in the public fields, and FixedUpdate then moves the body towards it and derives
 * wheel commands and sounds from those same fields. Nothing moves or sounds in FixedUpdate until
 * the first state has arrived. Follow runs first in each step because it hands the body's velocity
 * to the rigid body before the wheels are commanded. The sound sources are child objects made by
 * NewSource, which sends each through CarAudio to the mixer group named in the vehicle settings.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Car;

/// <summary>
/// A car on the clients that do not drive it: its kinematic body glides towards the streamed state (dead
/// reckoning, snapping when far off), its wheels steer, brake and sit on the ground, and it plays the brake,
/// nitrous and turbo sounds.
/// </summary>
public sealed class RealisticCarSimulator : Behaviour, IPUNReceiver
{
    /// <summary>Beyond this many metres from the streamed position the body jumps there.</summary>
    public const float SnapDistance = 15f;

    public VehicleSettings? RCCSettingsInstance;
    public Transform? FrontLeftWheelTransform;
    public Transform? FrontRightWheelTransform;
    public Transform? RearLeftWheelTransform;
    public Transform? RearRightWheelTransform;
    public RealisticWheelSimulator? FrontLeftWheelCollider;
    public RealisticWheelSimulator? FrontRightWheelCollider;
    public RealisticWheelSimulator? RearLeftWheelCollider;
    public RealisticWheelSimulator? RearRightWheelCollider;
    public RealisticWheelSimulator[] ExtraRearWheelsCollider = [];
    /// <summary>
    /// Refilled in Awake from the children, inactive ones included, so a value assigned before that
    /// is replaced.
    /// </summary>
    public RealisticWheelSimulator[] allWheelColliders = [];
    public float steerAngle = 40f;
    public float brakeTorque = 2000f;
    public float maxEngineRPM = 7000f;
    public float maxspeed = 240f;
    public AudioSource? engineStartSound;
    public AudioClip? engineStartClip;
    public Vector3 engineSoundPosition = new(0f, 0f, 1.5f);
    public Vector3 gearSoundPosition = new(0f, -0.5f, 0.5f);
    public Vector3 turboSoundPosition = new(0f, 0f, 1.5f);
    public Vector3 exhaustSoundPosition = new(0f, -0.5f, 2f);

    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float boostInput;
    /// <summary>
    /// 1 forward, -1 reverse; SetParams rejects any other value. The brake sound is silent unless
    /// this is 1.
    /// </summary>
    public int direction = 1;
    /// <summary>
    /// Turbo divides this by 30, so 30 stands for full volume.
    /// </summary>
    public float turboBoost;
    public float NoS;
    public float engineRPM;
    public bool engineRunning;
    /// <summary>
    /// The last streamed position, not the body's own; Follow closes the gap between the two.
    /// </summary>
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;
    public Vector3 velocity;

    public AudioSource? brakeSound;
    public AudioSource? NOSSound;
    public AudioSource? turboSound;
    public AudioSource? blowSound;
    /// <summary>
    /// Game time at which the last state was applied. It must come from the same clock as the now
    /// given to Follow, since their difference is the state's age.
    /// </summary>
    public float updateTime;
    public RigidBody? rigid;

    private bool _received;

    // The body's own velocity, blended step by step. Not read back from the kinematic body: the physics step
    // zeroes a kinematic body's velocity, which left the blend at a tenth of the car's speed.
    private Vector3 _bodyVelocity;
    private readonly Random _random = new();

    /// <summary>
    /// Falls back to the shared settings on first use, so the clips below can be read before anyone
    /// assigns an instance.
    /// </summary>
    public VehicleSettings RCCSettings => RCCSettingsInstance ??= VehicleSettings.Instance;

    public AudioClip brakeClip => RCCSettings.brakeClip;
    public AudioClip NOSClip => RCCSettings.NOSClip;
    public AudioClip turboClip => RCCSettings.turboClip;
    /// <summary>
    /// Draws a new random clip at each read, so read it once per sound played. With no blowout
    /// clips it falls back to the nitrous clip.
    /// </summary>
    public AudioClip blowClip => RCCSettings.blowoutClip.Length > 0 ? RCCSettings.blowoutClip[_random.Next(RCCSettings.blowoutClip.Length)] : RCCSettings.NOSClip;

    /// <summary>Km/h of the body.</summary>
    public float Speed => _bodyVelocity.Length() * 3.6f;

    /// <summary>Metres per second the body moves at, blended towards the streamed velocity.</summary>
    public Vector3 BodyVelocity => _bodyVelocity;

    public bool HasReceived => _received;

    protected override void Awake()
    {
        rigid ??= GetComponent<RigidBody>();
        if (rigid is not null)
        {
            // Follow writes the transform directly; a dynamic body would also be moved by gravity
            // and contacts and fight it.
            rigid.isKinematic = true;
        }
        allWheelColliders = GetComponentsInChildren<RealisticWheelSimulator>(true);
        // The two arrays are paired by index, so both must keep the same wheel order. A pair with
        // either half missing is skipped.
        var models = new[] { FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform };
        var wheels = new[] { FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider };
        for (var i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] is { } wheel && wheel && models[i] is { } model)
            {
                wheel.wheelModel = model;
            }
        }
        // The brake and turbo loops start here at volume 0 and keep running; later steps only
        // change their volume or pitch. The nitrous loop is started and stopped instead.
        brakeSound = NewSource("Brake Sound AudioSource", Vector3.Zero, 1f, 10f, 0f, brakeClip, loop: true, play: true);
        NOSSound = NewSource("NOS Sound AudioSource", exhaustSoundPosition, 5f, 10f, 0.5f, NOSClip, loop: true, play: false);
        blowSound = NewSource("NOS Blow", exhaustSoundPosition, 1f, 10f, 0.5f, null, loop: false, play: false);
        turboSound = NewSource("Turbo Sound AudioSource", turboSoundPosition, 0.1f, 0.5f, 0f, turboClip, loop: true, play: true);
        // Until a state arrives the target is the car's own place, so a Follow called early leaves
        // it there.
        pos = transform.position;
        rot = transform.rotation;
    }

    /// <summary>A sound of the car in the cars' mixer group.</summary>
    public AudioSource NewSource(string name, Vector3 local, float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool play)
    {
        // Each call adds a new child object, which gives every sound its own position and volume.
        // Calling it repeatedly piles up sources unless the caller destroys them, as the engine
        // start does.
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = local;
        var source = go.AddComponent<AudioSource>();
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        source.spatialBlend = 1f;
        // Only the play argument decides whether the sound starts, and it does so after the mixer
        // group has been set.
        source.playOnAwake = false;
        CarAudio.Route(source);
        if (play)
        {
            source.Play();
        }
        return source;
    }

    public void SetParams(NetStream stream, NetMessageInfo info)
    {
        var state = CarStreamCodec.Read(stream);
        // The whole state is read first and judged before anything is stored, so a rejected one
        // leaves every field as it was. A NaN position would otherwise spread through Follow's
        // blend into the transform.
        if (!MathX.IsFinite(state.Position) || !MathX.IsFinite(state.Rotation) || !MathX.IsFinite(state.Velocity) || state.GearDirection is not (1 or -1))
        {
            Log.Warning($"Car state of {name} out of range; keeping the last one");
            return;
        }
        Apply(state, Time.time);
    }

    /// <summary>Takes one streamed state as received at <paramref name="receivedAt"/> game seconds.</summary>
    public void Apply(in CarStreamState state, float receivedAt)
    {
        throttleInput = state.Throttle;
        brakeInput = state.Brake;
        steerInput = state.Steer;
        boostInput = state.Boost;
        direction = state.GearDirection;
        turboBoost = state.TurboBoost;
        NoS = state.NitrousAmount;
        engineRPM = state.EngineRpm;
        pos = state.Position;
        rot = state.Rotation;
        velocity = state.Velocity;
        engineRunning = state.EngineRunning;
        updateTime = receivedAt;
        if (!_received)
        {
            // The first state places the replica where the car is.
            transform.SetPositionAndRotation(pos, rot);
            _received = true;
        }
    }

    /// <summary>
    /// Does not set engineRunning; the routine only plays the start sound if the flag is on when it
    /// resumes.
    /// </summary>
    public void StartEngine() => StartRoutine(StartEngineDelayed());

    /// <summary>
    /// Lasts until the next applied state, which overwrites the flag with the streamed one.
    /// </summary>
    public void KillEngine() => engineRunning = false;

    private IEnumerator StartEngineDelayed()
    {
        // Waits once before looking at engineRunning, which leaves room for the flag to be set
        // after StartEngine is called.
        yield return null;
        if (!engineRunning)
        {
            yield break;
        }
        var clip = engineStartClip ?? RCCSettings.engineStartClip;
        engineStartSound = NewSource("Engine Start AudioSource", engineSoundPosition, 1f, 10f, 1f, clip, loop: false, play: true);
        // The one-shot source removes itself 0.1 s after its clip ends, so engineStartSound refers
        // to a destroyed object from then on.
        Destroy(engineStartSound.gameObject, clip.length + 0.1f);
    }

    protected override void FixedUpdate()
    {
        if (!_received)
        {
            return;
        }
        Follow(Time.fixedDeltaTime, Time.time);
        // Comes before Wheels, so it hears the brake torque as it stood before this step's
        // commands.
        BrakeSound();
        Wheels();
        Nitrous();
        Turbo();
    }

    /// <summary>One step towards the streamed state; far off it jumps there.</summary>
    public void Follow(float dt, float now)
    {
        var body = transform;
        // Measured to the raw streamed position, not to the predicted target below.
        var distance = Vector3.Distance(body.position, pos);
        var currentVelocity = _bodyVelocity;
        Vector3 newVelocity;
        if (distance < SnapDistance)
        {
            // Dead reckoning: at 20 m/s and a state 0.1 s old, the target lies 2 m ahead of pos. A
            // now earlier than updateTime counts as no lag.
            var lag = MathF.Max(0f, now - updateTime);
            var target = pos + velocity * lag;
            // With a 0.02 s step k is 0.1, so each step closes a tenth of the remaining gap. The
            // clamp keeps a step over 0.2 s from overshooting.
            var k = MathX.Clamp01(dt * 5f);
            body.position += (target - body.position) * k;
            body.rotation = MathX.Nlerp(body.rotation, rot, dt * 5f);
            newVelocity = currentVelocity + (velocity - currentVelocity) * k;
        }
        else
        {
            body.SetPositionAndRotation(pos, rot);
            // A jump takes the streamed velocity whole, as blending from the old one would give a
            // wrong speed after it.
            newVelocity = velocity;
        }
        _bodyVelocity = newVelocity;
        if (rigid is not null && rigid)
        {
            // Kept for the wheels' queries this step; the kinematic body does not move by it.
            rigid.velocity = newVelocity;
        }
    }

    private void BrakeSound()
    {
        if (brakeSound is null)
        {
            return;
        }
        if (direction != 1 || FrontLeftWheelCollider is null || FrontRightWheelCollider is null)
        {
            brakeSound.volume = 0f;
            return;
        }
        var torque = FrontLeftWheelCollider.brakeTorque + FrontRightWheelCollider.brakeTorque;
        // The torque share is scaled by wheel speed so that braking at a standstill is silent.
        // Both front wheels at 2000 of 2000 and 25 rpm give 1 * 0.5, and with a maximum of 0.35 a
        // volume of 0.175.
        var share = MathX.Clamp01(torque / (2f * brakeTorque)) * MathX.Lerp(0f, 1f, FrontLeftWheelCollider.rpm / 50f);
        brakeSound.volume = MathX.Lerp(0f, RCCSettings.maxBrakeSoundVolume, share);
    }

    private void Wheels()
    {
        // Each live wheel gets a steering and a brake command every step, zero included, so no
        // earlier command lingers on it.
        foreach (var wheel in allWheelColliders)
        {
            if (wheel is null || !wheel)
            {
                continue;
            }
            if (wheel.canSteer)
            {
                wheel.ApplySteering(steerInput * wheel.steeringMultiplier, steerAngle);
            }
            else
            {
                wheel.ApplySteering(0f, 0f);
            }
            if (!wheel.canBrake)
            {
                wheel.ApplyBrakeTorque(0f);
            }
            else if (handbrakeInput > 0.5f)
            {
                // The handbrake replaces the foot brake altogether: while it is held, wheels
                // without canHandbrake get no torque, even with brakeInput at 1.
                wheel.ApplyBrakeTorque(wheel.canHandbrake ? handbrakeInput * brakeTorque * wheel.handbrakeMultiplier : 0f);
            }
            else if (brakeInput >= 0.05f)
            {
                // Half a pedal on a 2000 brake with a multiplier of 1 gives 1000. Input under 0.05
                // counts as released.
                wheel.ApplyBrakeTorque(brakeInput * brakeTorque * wheel.brakingMultiplier);
            }
            else
            {
                wheel.ApplyBrakeTorque(0f);
            }
        }
    }

    private void Nitrous()
    {
        NOSSound ??= NewSource("NOS Sound AudioSource", exhaustSoundPosition, 5f, 10f, 0.5f, NOSClip, loop: true, play: false);
        blowSound ??= NewSource("NOS Blow", exhaustSoundPosition, 1f, 10f, 0.5f, null, loop: false, play: false);
        if (boostInput >= 0.8f && throttleInput >= 0.8f && NoS > 5f)
        {
            if (!NOSSound.isPlaying)
            {
                NOSSound.Play();
            }
        }
        else if (NOSSound.isPlaying)
        {
            NOSSound.Stop();
            blowSound.clip = blowClip;
            blowSound.Play();
        }
    }

    private void Turbo()
    {
        turboSound ??= NewSource("Turbo Sound AudioSource", turboSoundPosition, 0.1f, 0.5f, 0f, turboClip, loop: true, play: true);
        // The volume trails turboBoost / 30, so volume * 30 is the smoothed boost and a lower
        // current value means pressure is falling. At volume 0.95 that is 28.5, so a boost of 26
        // triggers the blow-off. It must be tested before the volume is updated below.
        if (blowSound is not null && turboBoost >= 25f && turboBoost < turboSound.volume * 30f && !blowSound.isPlaying)
        {
            blowSound.clip = blowClip;
            blowSound.Play();
        }
        var step = Time.fixedDeltaTime * 5f;
        turboSound.volume = MathX.Lerp(turboSound.volume, turboBoost / 30f, step);
        // The pitch is lifted to at least 2 before each blend, so it never sinks far: with no
        // boost and a step of 0.1 it settles at 1.8.
        turboSound.pitch = MathX.Lerp(Math.Clamp(turboSound.pitch, 2f, 3f), turboBoost / 30f * 2f, step);
    }
}

/// <summary>Routes car sounds to the main mixer's car group.</summary>
public static class CarAudio
{
    public static void Route(AudioSource source)
    {
        // Uses the shared settings, not a car's own RCCSettingsInstance. If the mixer has no such
        // group, the source keeps the output it had.
        if (Voice.VoiceRuntime.Current.Group(VehicleSettings.Instance.audioMixerGroup) is { } group)
        {
            source.outputAudioMixerGroup = group;
        }
    }
}
