using System.Numerics;
using Quorvale.Engine;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Car;

/// <summary>The replica's exhaust: smoke at low speed, flames on throttle lift-off and boost, with a flame sound and light.</summary>
public sealed class RCCExhaustSimulator : Behaviour
{
    public VehicleSettings? RCCSettingsInstance;
    public RealisticCarSimulator? carController;
    public CarSmoke? particle;
    public CarSmoke? flame;
    public Light? flameLight;
    public float flareBrightness = 1f;
    public float finalFlareBrightness;
    public float flameTime;
    public AudioSource? flameSource;
    public Color flameColor = new(1f, 0.2f, 0.1f);
    public Color boostFlameColor = new(0.2f, 0.4f, 1f);
    public bool previewFlames;
    public float minEmission = 5f;
    public float maxEmission = 50f;
    public float minSize = 2.5f;
    public float maxSize = 5f;
    public float minSpeed = 0.5f;
    public float maxSpeed = 5f;

    /// <summary>Our puffs are metres across: the set's sizes are scaled down to them.</summary>
    public float sizeScale = 0.08f;

    protected override void Start()
    {
        RCCSettingsInstance ??= VehicleSettings.Instance;
        if (RCCSettingsInstance.dontUseAnyParticleEffects)
        {
            Destroy(gameObject);
            return;
        }
        carController ??= GetComponentInParent<RealisticCarSimulator>(true);
        particle ??= GetComponent<CarSmoke>();
        if (flame is not null && carController is not null)
        {
            flameSource = carController.NewSource("Exhaust Flame AudioSource", transform.localPosition, 10f, 25f, 0.5f,
                RCCSettingsInstance.exhaustFlameClips.FirstOrDefault(), loop: false, play: false);
        }
    }

    protected override void Update()
    {
        var car = carController;
        if (car is null || particle is null)
        {
            return;
        }
        if (car.engineRunning && car.Speed < 20f)
        {
            particle.emissionEnabled = true;
            var high = car.throttleInput > 0.35f;
            particle.rateOverTime = high ? maxEmission : minEmission;
            particle.startSpeed = high ? maxSpeed : minSpeed;
            particle.startSize = (high ? maxSize : minSize) * sizeScale;
        }
        else
        {
            particle.emissionEnabled = false;
        }
        Flames(car);
    }

    private void Flames(RealisticCarSimulator car)
    {
        if (flame is null)
        {
            return;
        }
        if (car.engineRunning && car.throttleInput >= 0.25f)
        {
            flameTime = 0f;
        }
        var boosting = car.boostInput >= 0.75f;
        var burning = car.engineRunning && ((car.engineRPM >= 5000f && car.engineRPM <= 5500f && car.throttleInput <= 0.25f && flameTime <= 0.5f) || boosting || previewFlames);
        if (burning)
        {
            flameTime += Time.deltaTime;
            flame.emissionEnabled = true;
            flame.Play();
            var colour = boosting ? boostFlameColor : flameColor;
            flame.startColor = colour;
            if (flameLight is not null)
            {
                flameLight.intensity = (flameSource?.pitch ?? 1f) * 3f * (0.25f + (float)Random.Shared.NextDouble() * 0.75f);
                flameLight.color = colour;
            }
            if (flameSource is not null && !flameSource.isPlaying)
            {
                flameSource.Play();
            }
        }
        else
        {
            flame.emissionEnabled = false;
            if (flameLight is not null)
            {
                flameLight.intensity = 0f;
            }
            flameSource?.Stop();
        }
    }
}

/// <summary>Keeps a replica's wheel from sinking into geometry: rays fanned around it grow its radius by what they find.</summary>
public sealed class AntiStackSystem : Behaviour
{
    public Transform? WheelModel;
    public int RaysNumber = 36;
    public float RaysMaxAngle = 180f;
    public float LerpSpeed = 10f;
    public int RaycastMask = Engine.Physics.DefaultRaycastLayers;
    public float WheelWidth = 0.15f;
    private WheelCollider? _wheelColliderRef;
    private float _originalRadius;
    private Transform? ownCar;

    protected override void Awake()
    {
        _wheelColliderRef = GetComponent<WheelCollider>();
        _originalRadius = _wheelColliderRef?.radius ?? 0f;
    }

    // Only the car's own parts are passed over: in the world a parked car sits deep in the parcels' hierarchy, whose
    // root holds the benches, the slab and the other cars the wheel must still meet.
    private Transform OwnCar() =>
        ownCar ??= GetComponentInParent<RealisticCarSimulator>()?.transform ?? GetComponentInParent<RigidBody>()?.transform ?? transform.root;

    protected override void Update()
    {
        var wheel = _wheelColliderRef;
        if (wheel is null || WheelModel is null || !WheelModel)
        {
            return;
        }
        // Rays as long as the wheel's own radius, not the grown one: measured with the grown radius, each frame's
        // growth would be found again as depth and the wheel would swell without end while it touches anything.
        var radius = _originalRadius;
        var offset = 0f;
        var steer = MathX.AngleAxis(wheel.steerAngle, transform.up);
        for (var i = 0; i <= RaysNumber; i++)
        {
            var tilt = (180f - RaysMaxAngle) / 2f + RaysMaxAngle / RaysNumber * i;
            var direction = Vector3.Transform(Vector3.Transform(transform.forward, MathX.AngleAxis(tilt, transform.right)), steer);
            if (Engine.Physics.Raycast(WheelModel.position, direction, out var hit, radius, RaycastMask, QueryTriggerInteraction.Ignore)
                && !hit.collider.transform.IsChildOf(OwnCar()))
            {
                offset = MathF.Max(offset, radius - hit.distance);
            }
        }
        wheel.radius = MathX.Lerp(wheel.radius, _originalRadius + offset, Time.deltaTime * LerpSpeed);
    }
}

/// <summary>The engine's sound: a loop whose pitch follows the rpm and whose volume follows the gas pedal.</summary>
public sealed class EngineSound : Behaviour
{
    public AudioSource? source;
    public float maxRPM = 7000f;
    public float maxSpeed = 240f;
    public float currentRPM;
    public float currentSpeed;
    public bool reversing;
    public bool gasPressed;

    protected override void Update()
    {
        if (source is null)
        {
            return;
        }
        var share = maxRPM > 0f ? Math.Clamp(currentRPM / maxRPM, 0f, 1f) : 0f;
        source.pitch = 0.6f + share * 1.6f + (reversing ? -0.1f : 0f);
        source.volume = currentRPM <= 0f ? 0f : gasPressed ? 0.8f : 0.45f;
    }
}

/// <summary>Feeds the engine sound from the replica: rpm, speed, reversing and the gas pedal.</summary>
public sealed class RESMobileSet : Behaviour
{
    public RealisticCarSimulator? rccV3;
    public EngineSound? res_mob;
    public GameObject? car;

    protected override void Start()
    {
        rccV3 ??= ExtensionHelpers.GetFirstParentWithComponent<RealisticCarSimulator>(gameObject);
        if (res_mob is not null && rccV3 is not null)
        {
            res_mob.maxRPM = rccV3.maxEngineRPM;
            res_mob.maxSpeed = rccV3.maxspeed;
        }
    }

    protected override void Update()
    {
        if (res_mob is null || rccV3 is null)
        {
            return;
        }
        res_mob.currentRPM = rccV3.engineRunning ? rccV3.engineRPM : 0f;
        res_mob.currentSpeed = rccV3.Speed;
        res_mob.reversing = rccV3.direction == -1;
        if (rccV3.throttleInput >= 0.1f)
        {
            res_mob.gasPressed = true;
        }
        else if (rccV3.throttleInput > -0.1f)
        {
            res_mob.gasPressed = false;
        }
    }
}
