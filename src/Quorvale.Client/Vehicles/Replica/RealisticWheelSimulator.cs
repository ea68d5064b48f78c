/*
 * Runs one wheel of a car that is moved by a stream, together with the skid marks such wheels
 * leave. Each physics step gives the body its velocity, casts for ground, finds the ground index
 * and then lets Skid and Bump turn the stored hit into marks and sounds. That order matters,
 * because both read the hit and index set just before them. The frame update only places the wheel
 * model. All wheels lay marks through one shared pool, and each wheel keeps the index of its last
 * mark so that the next piece can join it.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Car;

/// <summary>
/// A replica's wheel: steered and braked from the stream, its model set on the ground below the body, the ground
/// material found from the collider under it, and skid marks, skid sound and bumps made from its slip and load.
/// </summary>
public sealed class RealisticWheelSimulator : Behaviour
{
    public VehicleSettings? RCCSettingsInstance;
    public GroundMaterials? RCCGroundMaterialsInstance;
    public WheelCollider? _wheelCollider;
    public RealisticCarSimulator? _carController;
    public RigidBody? _rigid;
    public Transform? wheelModel;
    public WheelHit wheelHit;
    private bool _isGrounded;
    public bool canPower;
    public float powerMultiplier = 1f;
    public bool canSteer;
    public float steeringMultiplier = 1f;
    public bool canBrake;
    public float brakingMultiplier = 1f;
    public bool canHandbrake;
    public float handbrakeMultiplier = 1f;
    public float width = 0.275f;
    public float offset = 0.05f;
    public float camber;
    public float caster;
    public float toe;
    public float damagedCamber;
    public float damagedCaster;
    public float damagedToe;
    public SkidMarks? skidmarksManager;
    /// <summary>
    /// Index in the shared pool of this wheel's latest mark, or -1 when the next mark must begin a
    /// new trail.
    /// </summary>
    public int lastSkidmark = -1;
    public float wheelSlipAmountForward;
    public float wheelSlipAmountSideways;
    public float totalSlip;
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public float audioVolume = 1f;
    public int groundIndex;
    public float bumpForce;
    /// <summary>
    /// Load at the previous physics step. It starts at 0, so a first contact of 5000 or more
    /// already counts as a bump.
    /// </summary>
    public float oldForce;

    /// <summary>Front wheels steer and brake fully; rear wheels hold the handbrake and brake at half.</summary>
    public bool IsFront => transform.localPosition.Z > 0f;

    /// <summary>
    /// Looked up on first use and then cached. A lookup that finds nothing is tried again at the
    /// next access.
    /// </summary>
    public WheelCollider? wheelCollider => _wheelCollider ??= GetComponent<WheelCollider>();

    public RealisticCarSimulator? carController => _carController ??= GetComponentInParent<RealisticCarSimulator>(true);

    public RigidBody? rigid => _rigid ??= carController?.GetComponent<RigidBody>();

    public GroundMaterialFriction[] physicsFrictions => (RCCGroundMaterialsInstance ??= GroundMaterials.Instance).frictions;

    public float brakeTorque => wheelCollider?.brakeTorque ?? 0f;

    public float rpm => wheelCollider?.rpm ?? 0f;

    public bool IsGrounded => _isGrounded;

    protected override void Start()
    {
        RCCSettingsInstance ??= VehicleSettings.Instance;
        // With skid marks switched off the manager stays null, which Skid takes as a reason to lay
        // none.
        if (!RCCSettingsInstance.dontUseSkidmarks)
        {
            skidmarksManager = SkidMarks.Instance;
        }
        if (RCCSettingsInstance.useFixedWheelColliders && wheelCollider is not null)
        {
            wheelCollider.mass = 1350f / 15f;
        }
        audioClip ??= RCCSettingsInstance.skidClip;
        // The loop is created once here. Skid later sets its volume and pitch, and stops or
        // restarts it.
        audioSource = carController?.NewSource("Skid Sound AudioSource", transform.localPosition, 5f, 50f, 0f, audioClip, loop: true, play: true);
        // The side is judged by local Z alone, so a wheel at exactly 0 is set up as a rear wheel.
        if (IsFront)
        {
            canSteer = true;
            canBrake = true;
            brakingMultiplier = 1f;
        }
        else
        {
            canHandbrake = true;
            canBrake = true;
            brakingMultiplier = 0.5f;
        }
    }

    /// <summary>Front-wheel angles for steer input <paramref name="steerInput"/> and lock <paramref name="angle"/>, with the toe.</summary>
    public void ApplySteering(float steerInput, float angle)
    {
        if (wheelCollider is not null)
        {
            wheelCollider.steerAngle = SteeringGeometry.WheelAngle(steerInput, angle, transform.localPosition.X, toe);
        }
    }

    public void ApplyBrakeTorque(float torque)
    {
        if (!canBrake || wheelCollider is null)
        {
            return;
        }
        // Torques of magnitude 1 or less are written as 0, so an input of 0.8 releases the brake
        // while 250 passes unchanged.
        wheelCollider.brakeTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    protected override void Update()
    {
        if (carController is null || !carController.isActiveAndEnabled)
        {
            return;
        }
        if (wheelModel is null || !wheelModel)
        {
            Log.Error(name + " wheel of the " + carController.name + " is missing wheel model. This wheel is disabled");
            // Switching the component off keeps the error from being logged again every frame.
            enabled = false;
            return;
        }
        AlignWheel();
    }

    // The model sits where the wheel touches down (or hangs at full travel), shifted out along the wheel's right.
    private void AlignWheel()
    {
        var car = carController!.transform;
        var collider = wheelCollider;
        var centre = collider is not null ? collider.WheelCentre(car) : transform.position;
        // The sign makes the offset point outwards on both sides: with 0.05, a left wheel moves
        // 0.05 against the car's right and a right wheel 0.05 along it. A wheel at X 0 counts as
        // right.
        var side = transform.localPosition.X < 0f ? -1f : 1f;
        var steer = collider?.steerAngle ?? 0f;
        wheelModel!.SetPositionAndRotation(centre + car.right * (offset * side), car.rotation * MathX.Euler(0f, steer, 0f));
    }

    protected override void FixedUpdate()
    {
        var collider = wheelCollider;
        var body = rigid;
        if (collider is null || body is null || carController is null)
        {
            return;
        }
        // The replica's body is kinematic: the cast only finds the ground, the stream moves the car. The physics
        // step zeroes a kinematic body's velocity, so the slips and the rpm are taken at the car's blended velocity.
        body.velocity = carController.BodyVelocity;
        collider.Simulate(body, carController.transform, 0f, Time.fixedDeltaTime, out _, out _);
        // Must follow Simulate, so that the hit belongs to this step. The ground index, slips and
        // load below are all read from it.
        _isGrounded = collider.GetGroundHit(out wheelHit);
        groundIndex = GetGroundMaterialIndex();
        Skid();
        Bump();
    }

    /// <summary>
    /// A contact point of exactly zero is taken as no contact and gives index 0. Otherwise the
    /// collider that was hit selects the material.
    /// </summary>
    public int GetGroundMaterialIndex() => wheelHit.point == Vector3.Zero ? 0 : (RCCGroundMaterialsInstance ??= GroundMaterials.Instance).IndexOf(wheelHit.collider);

    /// <summary>The world has no terrain: positions map to no splat cell.</summary>
    public Vector3 ConvertToSplatMapCoordinate(Vector3 position) => Vector3.Zero;

    private void Skid()
    {
        var frictions = physicsFrictions;
        // The clamp keeps an out-of-range index on the nearest entry. The table needs at least one
        // entry, because Math.Clamp throws when its upper bound is below its lower one.
        var entry = frictions[Math.Clamp(groundIndex, 0, frictions.Length - 1)];
        // Airborne wheels feed in zero, so the smoothed slip fades out over several steps instead
        // of dropping at once.
        wheelSlipAmountForward = _isGrounded ? MathF.Abs(wheelHit.forwardSlip) : 0f;
        wheelSlipAmountSideways = _isGrounded ? MathF.Abs(wheelHit.sidewaysSlip) : 0f;
        // Moves a fraction of the way to the mean slip each step. With a step of 0.02 the fraction
        // is 0.1, so slips of 0.6 and 0.2 (mean 0.4) take the total from 0 to 0.04, then to 0.076.
        totalSlip = MathX.Lerp(totalSlip, (wheelSlipAmountSideways + wheelSlipAmountForward) / 2f, Time.fixedDeltaTime * 5f);
        var speed = carController!.Speed;
        if (skidmarksManager is not null && !(RCCSettingsInstance?.dontUseSkidmarks ?? false))
        {
            // Places the mark ahead of the contact by two deltas of travel: at 20 units per second
            // and a delta of 0.02 that is 0.8 units.
            var mark = wheelHit.point + 2f * (rigid?.velocity ?? Vector3.Zero) * Time.deltaTime;
            // Needs slip above the ground's threshold, a moving car and a real contact. Positions
            // within 1 unit of world X 0 or Z 0 are also passed over, which ends the trail there.
            if (totalSlip > entry.slip && speed > 1f && _isGrounded && wheelHit.normal != Vector3.Zero && wheelHit.point != Vector3.Zero
                && mark != Vector3.Zero && MathF.Abs(mark.X) > 1f && MathF.Abs(mark.Z) > 1f)
            {
                // Only the slip beyond the threshold counts as intensity: 0.5 on ground with a
                // threshold of 0.35 gives 0.15.
                lastSkidmark = skidmarksManager.AddSkidMark(mark, wheelHit.normal, totalSlip - entry.slip, lastSkidmark, groundIndex, width);
            }
            else
            {
                // Breaks the trail, so the next skid does not stretch a strip back across the gap.
                lastSkidmark = -1;
            }
        }
        if (audioSource is null)
        {
            return;
        }
        if (totalSlip > entry.slip)
        {
            // The loop has to be started again after the branch below stopped it, or when the clip
            // was replaced.
            if (audioSource.clip != audioClip || !audioSource.isPlaying)
            {
                audioSource.clip = audioClip;
                audioSource.Play();
            }
            if (speed > 1f)
            {
                // Louder skids also sound lower: a slip of 0.5 with audioVolume 1 gives volume 0.5
                // and pitch 0.9.
                audioSource.volume = MathX.Lerp(0f, audioVolume, totalSlip);
                audioSource.pitch = MathX.Lerp(1f, 0.8f, audioSource.volume);
            }
            else
            {
                // A nearly standing car is muted but its loop keeps running, so no restart is
                // needed when it speeds up.
                audioSource.volume = 0f;
            }
        }
        else
        {
            audioSource.volume = 0f;
            if (audioSource.isPlaying)
            {
                audioSource.Stop();
            }
        }
    }

    private void Bump()
    {
        var force = wheelHit.force;
        // Compares consecutive steps, so only a sudden rise in load sounds. A slow build-up to the
        // same load does not.
        if (force - oldForce >= 5000f && carController is not null && RCCSettingsInstance is not null)
        {
            bumpForce = force - oldForce;
            // The scaled value is 0 at a rise of 5000, 0.5 at 6500 and 1 at 8000.
            var bump = carController.NewSource("Bump Sound AudioSource", transform.localPosition, 5f, 50f, (bumpForce - 5000f) / 3000f, RCCSettingsInstance.bumpClip, loop: false, play: false);
            bump.pitch = 0.9f + (float)Random.Shared.NextDouble() * 0.2f;
            bump.Play();
            // Each bump makes its own source, so it is removed on a timer to keep sources from
            // piling up.
            Destroy(bump.gameObject, RCCSettingsInstance.bumpClip.length + 0.1f);
        }
        oldForce = force;
    }
}

/// <summary>
/// The vehicle set's skid marks: short dark strips laid on the ground from a ring of pooled pieces, the oldest
/// reused first.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    public const int MaxMarks = 256;

    private static SkidMarks? instance;
    /// <summary>
    /// Shares its indices with _points: a slot holds the piece and the point where that piece ends.
    /// </summary>
    private readonly Transform?[] _marks = new Transform?[MaxMarks];
    private readonly Vector3[] _points = new Vector3[MaxMarks];
    private int _next;

    public int Count { get; private set; }

    public static SkidMarks Instance
    {
        get
        {
            // Also looks again when the cached object no longer counts as alive, and creates a
            // manager only if the search finds none.
            if (instance is null || !instance)
            {
                instance = FindObjectOfType<SkidMarks>() ?? new GameObject("Skidmarks Manager").AddComponent<SkidMarks>();
            }
            return instance;
        }
    }

    /// <summary>Lays a piece from the last mark (when given) to <paramref name="point"/>; answers the new mark's index.</summary>
    public int AddSkidMark(Vector3 point, Vector3 normal, float intensity, int lastIndex, int ground, float width)
    {
        var index = _next;
        // After slot 255 comes slot 0, so a full ring overwrites its oldest mark.
        _next = (_next + 1) % MaxMarks;
        Count = Math.Min(Count + 1, MaxMarks);
        var mark = _marks[index];
        if (mark is null || !mark)
        {
            var go = Primitives.Create(PrimitiveType.Cube, new Color(0.07f, 0.07f, 0.07f, 0.85f), "Skidmark", transform);
            if (go.GetComponent<Collider>() is { } collider)
            {
                // Removed at once so that a strip is not found as ground by a later wheel cast.
                DestroyImmediate(collider);
            }
            mark = _marks[index] = go.transform;
        }
        // Without a usable last mark the piece starts 0.1 behind the point along the world's
        // forward axis, which gives it a length and direction.
        var from = lastIndex >= 0 && lastIndex < MaxMarks && _marks[lastIndex] is not null ? _points[lastIndex] : point - MathX.Forward * 0.1f;
        var along = point - from;
        var length = MathF.Max(along.Length(), 0.05f);
        var lift = normal * 0.02f;
        // The piece is centred between its ends and raised by 0.02 to keep it clear of the
        // surface. A near-zero step has no direction, so forward is used.
        mark.SetPositionAndRotation((from + point) / 2f + lift, MathX.LookRotation(along.LengthSquared() > 1e-8f ? along : MathX.Forward, normal));
        mark.localScale = new Vector3(width, 0.005f, length);
        if (mark.GetComponent<MeshRenderer>()?.sharedMaterial is { } material)
        {
            material.color = MarkColor(intensity, ground);
            material.transparent = true;
        }
        _points[index] = point;
        return index;
    }

    /// <summary>The ground's skid colour, fainter the less the wheel slides past the ground's slip threshold.</summary>
    public static Color MarkColor(float intensity, int ground)
    {
        var frictions = GroundMaterials.Instance.frictions;
        var colour = frictions.Length > 0 ? frictions[Math.Clamp(ground, 0, frictions.Length - 1)].skidColor : new Color(0.08f, 0.08f, 0.08f, 0.85f);
        // An intensity of 0.2 gives strength 0.5, and 0.7 or more gives 1. NaN or infinity falls
        // back to 0.3. Only the alpha is scaled.
        var strength = float.IsFinite(intensity) ? Math.Clamp(0.3f + intensity, 0.3f, 1f) : 0.3f;
        return colour with { a = colour.a * strength };
    }
}
