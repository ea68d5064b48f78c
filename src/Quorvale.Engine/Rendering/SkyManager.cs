using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// The sky and weather stand-in: a day clock that follows the local time of day (or a set hour and pace), a night
/// test, night-time and day-time events raised once at each change, and the scene's sun, ambient and sky colours
/// dimmed at night. Night is the same hours the tablet's top bar shows the night symbol for.
/// </summary>
public sealed class SkyManager : Behaviour
{
    /// <summary>How much of the day's light is left at night.</summary>
    public const float NightLight = 0.3f;

    private static SkyManager? instance;
    private double? hour;
    private bool? night;
    private float daySunIntensity = -1f;
    private Color dayAmbient;
    private Color daySky;
    private Color dayHorizon;

    public static SkyManager? Instance => instance is not null && instance ? instance : null;

    /// <summary>The hours 0-23 that count as night: before 4 and from 20 on.</summary>
    public static bool IsNightHour(int hourOfDay) => hourOfDay is < 4 or > 19;

    /// <summary>The local time of day the clock follows; by default the loop's <see cref="SkySettings"/>.</summary>
    public Func<TimeSpan> LocalTimeOfDay { get; set; } = () => Loop().Service<SkySettings>().LocalTimeOfDay?.Invoke() ?? SkySettings.Noon;

    private static EngineLoop Loop() => EngineLoop.Current;

    /// <summary>Game hours that pass per real hour once <see cref="SetHour"/> has fixed the clock; 0 stops it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The sun the sky dims; found in the scene when not set.</summary>
    public Light? Sun { get; set; }

    public event Action? OnNightTime;

    public event Action? OnDayTime;

    /// <summary>The clock's hour of the day, 0 to 24.</summary>
    public double Hour => hour ?? LocalTimeOfDay().TotalHours;

    public bool IsNight => IsNightHour((int)Math.Floor(Hour) % 24);

    /// <summary>Sets the clock's hour; from then on it runs at <see cref="TimeScale"/> instead of following the local time.</summary>
    public void SetHour(double value)
    {
        hour = ((value % 24) + 24) % 24;
        Apply();
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
        // The next scene starts from the day's colours, whatever hour this one ended at.
        if (night == true)
        {
            ApplyLight(false);
        }
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (hour is { } h && TimeScale != 0f)
        {
            hour = (h + Time.deltaTime * TimeScale / 3600.0) % 24;
        }
        Apply();
    }

    private void Apply()
    {
        var isNight = IsNight;
        if (night == isNight)
        {
            return;
        }
        var first = night is null;
        night = isNight;
        ApplyLight(isNight);
        if (first)
        {
            return;
        }
        try
        {
            (isNight ? OnNightTime : OnDayTime)?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A day or night listener failed");
        }
    }

    private void ApplyLight(bool isNight)
    {
        var sun = Sun ??= FindObjectsOfType<Light>().Where(l => l.type == LightType.Directional).OrderByDescending(l => l.intensity).FirstOrDefault();
        if (daySunIntensity < 0f)
        {
            daySunIntensity = sun?.intensity ?? 1f;
            dayAmbient = RenderSettings.ambientLight;
            daySky = RenderSettings.skyColor;
            dayHorizon = RenderSettings.horizonColor;
        }
        var k = isNight ? NightLight : 1f;
        if (sun is not null)
        {
            sun.intensity = daySunIntensity * k;
        }
        RenderSettings.ambientLight = Dim(dayAmbient, k);
        RenderSettings.skyColor = Dim(daySky, isNight ? 0.25f : 1f);
        RenderSettings.horizonColor = Dim(dayHorizon, isNight ? 0.35f : 1f);
        RenderSettings.fogColor = RenderSettings.horizonColor;
    }

    private static Color Dim(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}

/// <summary>
/// Where the loop's sky takes its time of day from: the program sets the machine's local clock; without one (tests,
/// tools) the sky stands at noon, so a picture of the world does not depend on the hour it is taken.
/// </summary>
public sealed class SkySettings : EngineService
{
    public static readonly TimeSpan Noon = TimeSpan.FromHours(12);

    public Func<TimeSpan>? LocalTimeOfDay { get; set; }
}
