using Quorvale.Engine;

namespace Quorvale.Vehicles.Physics;

/// <summary>Where a car takes its driving inputs from.</summary>
public enum CarControllerType
{
    Keyboard = 0,

    /// <summary>Inputs handed in from outside through the input manager (the driving component).</summary>
    Custom = 5,
}

/// <summary>
/// The vehicle set's settings asset: how cars take input, the mixer group and clips of their sounds, and which
/// effects to leave out. One per run, made with procedural clips.
/// </summary>
public sealed class VehicleSettings
{
    private static VehicleSettings? instance;

    public static VehicleSettings Instance
    {
        get => instance ??= new VehicleSettings();
        set => instance = value;
    }

    public CarControllerType controllerType = CarControllerType.Custom;

    /// <summary>Name of the mixer group car sounds play through.</summary>
    public string audioMixerGroup = "Cars";

    public bool dontUseSkidmarks;
    public bool dontUseAnyParticleEffects;
    public bool useFixedWheelColliders = true;
    public bool useLightsAsVertexLights = true;
    public float maxBrakeSoundVolume = 0.35f;

    public AudioClip engineStartClip = CarClips.EngineStart;
    public AudioClip brakeClip = CarClips.Brake;
    public AudioClip NOSClip = CarClips.Nitrous;
    public AudioClip turboClip = CarClips.Turbo;
    public AudioClip[] blowoutClip = [CarClips.Blowout];
    public AudioClip[] exhaustFlameClips = [CarClips.Flame];
    public AudioClip skidClip = CarClips.Skid;
    public AudioClip bumpClip = CarClips.Bump;
    public AudioClip engineClip = CarClips.Engine;

    /// <summary>The cars one drives: the last one entered, none while nobody drives on this client.</summary>
    public static CarController? ActivePlayerVehicle { get; private set; }

    public static void SetActivePlayerVehicle(CarController? car) => ActivePlayerVehicle = car;

    /// <summary>The last car entered, kept after leaving it (the first-person view and the exit point use it).</summary>
    public static CarController? LastActivePlayerVehicle { get; private set; }

    internal static void RememberLastActive(CarController car) => LastActivePlayerVehicle = car;
}

/// <summary>
/// The vehicle set's input manager: the driving component hands it the player's inputs each frame and the car
/// whose controller takes input from outside reads them.
/// </summary>
public static class CarInputManager
{
    public static float Throttle { get; private set; }
    public static float Brake { get; private set; }
    public static float Steer { get; private set; }
    public static float Boost { get; private set; }
    public static float Handbrake { get; private set; }

    public static void SetInputs(float throttle, float brake, float steer, float boost, float handbrake)
    {
        Throttle = Clean(throttle, 0f, 1f);
        Brake = Clean(brake, 0f, 1f);
        Steer = Clean(steer, -1f, 1f);
        Boost = Clean(boost, 0f, 1f);
        Handbrake = Clean(handbrake, 0f, 1f);
    }

    public static void Clear() => SetInputs(0f, 0f, 0f, 0f, 0f);

    private static float Clean(float value, float min, float max) => float.IsFinite(value) ? Math.Clamp(value, min, max) : 0f;
}

/// <summary>One ground a wheel can stand on: its grip and slip threshold, and the sound and mark it leaves.</summary>
public sealed class GroundMaterialFriction
{
    public PhysicMaterial? groundMaterial;
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;

    /// <summary>Total slip above which the wheel skids (sound and marks).</summary>
    public float slip = 0.25f;

    public AudioClip? groundSound;
    public float volume = 1f;
    public Color skidColor = new(0.08f, 0.08f, 0.08f, 0.85f);
}

/// <summary>
/// The vehicle set's ground materials: which entry a wheel stands on, from the collider's physics material. The
/// world has no terrain, so only colliders' materials count; anything else is the first entry (asphalt).
/// </summary>
public sealed class GroundMaterials
{
    private static GroundMaterials? instance;

    public static GroundMaterials Instance
    {
        get => instance ??= new GroundMaterials();
        set => instance = value;
    }

    public GroundMaterialFriction[] frictions = [new GroundMaterialFriction()];

    /// <summary>The last entry whose material is the collider's; 0 without one.</summary>
    public int IndexOf(Collider? collider)
    {
        var material = collider?.sharedMaterial;
        var index = 0;
        if (material is null)
        {
            return index;
        }
        for (var i = 0; i < frictions.Length; i++)
        {
            if (ReferenceEquals(frictions[i].groundMaterial, material))
            {
                index = i;
            }
        }
        return index;
    }
}
