/*
 * Turns a bundle record into settings on an engine effect component. Types gives the engine type
 * for a component name, and Apply then fills an instance of such a type from the record's JSON.
 * Apply picks its case by the component's runtime type and reads fields through Finite, Vector and
 * ColorOf, which replace unusable numbers, points and colours. No state is kept between calls.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Quorvale.Engine;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// The effect components a bundle may carry (lights, particles, sounds, lines, trails), read from their own few
/// fields only; out-of-range values are clamped by the components, anything else in the record is ignored.
/// </summary>
internal static class EffectComponents
{
    /// <summary>
    /// Names match by exact case, so "light" finds nothing. A type added here also needs a case in
    /// Apply, which otherwise leaves the component as it was.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Type> Types = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["Light"] = typeof(Light),
        ["ParticleSystem"] = typeof(ParticleSystem),
        ["AudioSource"] = typeof(AudioSource),
        ["LineRenderer"] = typeof(LineRenderer),
        ["TrailRenderer"] = typeof(TrailRenderer),
    };

    public static void Apply(Component component, JObject data)
    {
        switch (component)
        {
            case Light light:
                // TryParse also accepts numbers as text, so IsDefined is needed to turn away one
                // that names no LightType member.
                if (data.Value<string>("LightType") is { } kind && Enum.TryParse<LightType>(kind, true, out var type) && Enum.IsDefined(type))
                {
                    light.type = type;
                }
                light.range = Finite(data, "Range") ?? light.range;
                light.spotAngle = Finite(data, "SpotAngle") ?? light.spotAngle;
                light.intensity = Math.Clamp(Finite(data, "Intensity") ?? light.intensity, 0f, 8f);
                light.color = ColorOf(data, light.color);
                break;
            case ParticleSystem particles:
                particles.maxParticles = Math.Clamp(data.Value<int?>("MaxParticles") ?? particles.maxParticles, 0, 1_000_000);
                // A missing switch is set to a fixed value here, whereas a missing number keeps
                // what the component already had.
                particles.collision.enabled = data.Value<bool?>("Collision") ?? false;
                particles.playOnAwake = data.Value<bool?>("PlayOnAwake") ?? true;
                particles.textureSheetAnimation.enabled = data.Value<bool?>("TextureSheetAnimation") ?? false;
                break;
            case AudioSource audio:
                audio.maxDistance = Finite(data, "MaxDistance") ?? audio.maxDistance;
                audio.spatialBlend = Math.Clamp(Finite(data, "SpatialBlend") ?? audio.spatialBlend, 0f, 1f);
                break;
            case LineRenderer line:
                // The cap counts arrays before bad points are dropped, so malformed ones use it up
                // too. [[0,0,0],["x",1,2],[1,0,0]] gives two points, joined directly.
                line.positions = (data["Positions"] as JArray)?.OfType<JArray>().Take(1024).Select(Vector).Where(MathX.IsFinite).ToArray() ?? [];
                line.useWorldSpace = data.Value<bool?>("UseWorldSpace") ?? false;
                line.widthMultiplier = Math.Clamp(Finite(data, "Width") ?? line.widthMultiplier, 0f, 10f);
                line.sharedMaterial = new Material(ColorOf(data, Color.white));
                break;
            case TrailRenderer trail:
                trail.time = Math.Clamp(Finite(data, "Time") ?? trail.time, 0f, 60f);
                trail.widthMultiplier = Math.Clamp(Finite(data, "Width") ?? trail.widthMultiplier, 0f, 10f);
                trail.sharedMaterial = new Material(ColorOf(data, Color.white));
                break;
        }
    }

    /// <summary>
    /// Null lets the caller's ?? keep the current value. NaN must be stopped here because
    /// Math.Clamp would pass it through.
    /// </summary>
    private static float? Finite(JObject data, string key) => data.Value<float?>(key) is { } v && float.IsFinite(v) ? v : null;

    // A point that is not three numbers is dropped (NaN), the rest of the line kept.
    private static Vector3 Vector(JArray a) =>
        a.Count == 3 && a.All(v => v.Type is JTokenType.Integer or JTokenType.Float)
            ? new Vector3(a[0].Value<float>(), a[1].Value<float>(), a[2].Value<float>())
            : new Vector3(float.NaN);

    private static Color ColorOf(JObject data, Color fallback) =>
        data.Value<string>("Color") is { } text && Color.TryParseHtml(text, out var color) ? color : fallback;
}
