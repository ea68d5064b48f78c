/*
 * Synthesises the car sounds in code, so no audio assets are needed. Each property calls Make once
 * when the class is initialised, passing a formula over time and a random source, and Make samples
 * that formula into a mono clip. Saw, Noise and Fade are the building blocks of the formulas.
 */
using Quorvale.Engine;

namespace Quorvale.Vehicles.Physics;

/// <summary>The cars' sounds, made once from tones and noise: short loops for the running sounds, one-shots for the rest.</summary>
public static class CarClips
{
    private const int Rate = 22050;

    public static AudioClip Engine { get; } = Make("Engine", 0.5f, (t, r) => 0.45f * Saw(t * 55f) + 0.25f * MathF.Sin(t * 110f * MathF.Tau) + 0.05f * Noise(r));
    /// <summary>
    /// The phase 30t + 25t² rises at 30 + 50t cycles per second, so the pitch climbs from 30 to 90
    /// Hz over the 1.2 seconds.
    /// </summary>
    public static AudioClip EngineStart { get; } = Make("Engine Start", 1.2f, (t, r) => Fade(t, 1.2f) * (0.5f * Saw(t * (30f + 25f * t)) + 0.2f * Noise(r)));
    public static AudioClip Brake { get; } = Make("Brake", 0.5f, (t, r) => 0.4f * MathF.Sin(t * 1800f * MathF.Tau) + 0.2f * Noise(r));
    public static AudioClip Nitrous { get; } = Make("Nitrous", 0.5f, (t, r) => 0.5f * Noise(r));
    public static AudioClip Turbo { get; } = Make("Turbo", 0.5f, (t, r) => 0.3f * MathF.Sin(t * 2600f * MathF.Tau));
    public static AudioClip Blowout { get; } = Make("Blowout", 0.4f, (t, r) => Fade(t, 0.4f) * 0.6f * Noise(r));
    public static AudioClip Flame { get; } = Make("Flame", 0.25f, (t, r) => Fade(t, 0.25f) * 0.7f * Noise(r));
    public static AudioClip Skid { get; } = Make("Skid", 0.5f, (t, r) => 0.35f * MathF.Sin(t * 900f * MathF.Tau) * (0.6f + 0.4f * Noise(r)));
    public static AudioClip Bump { get; } = Make("Bump", 0.3f, (t, r) => Fade(t, 0.3f) * 0.8f * MathF.Sin(t * 70f * MathF.Tau));

    private static AudioClip Make(string name, float seconds, Func<float, Random, float> sample)
    {
        var count = (int)(Rate * seconds);
        var clip = AudioClip.Create(name, count, 1, Rate);
        var data = new float[count];
        // A seed fixed by name and length gives the same noise on every run.
        var random = new Random(name.Length * 31 + count);
        for (var i = 0; i < count; i++)
        {
            data[i] = Math.Clamp(sample(i / (float)Rate, random), -1f, 1f);
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Ramps from -1 to 1 once per unit of phase: 0.25 gives 0.5, and 0.75 gives -0.5.
    /// </summary>
    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    private static float Noise(Random random) => (float)random.NextDouble() * 2f - 1f;

    private static float Fade(float t, float length) => Math.Clamp(1f - t / length, 0f, 1f);
}
