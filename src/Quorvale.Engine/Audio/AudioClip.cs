/*
 * Holds sound samples in memory and evaluates curves over keyframes. A clip is built through a
 * checked factory, which fixes its size and leaves it silent; a tone or a later write then fills
 * the one interleaved array that reads draw from. Block reads and writes take an offset in frames,
 * turn it into an array index and wrap round the end. The curve sorts its keys once when built,
 * and evaluation relies on that order.
 */
namespace Quorvale.Engine;

/// <summary>PCM audio in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        data = new float[lengthSamples * channels];
    }

    public string name { get; set; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Frames per second.</summary>
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Makes a silent clip; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        // These limits keep the sample array non-empty and the frequency above zero, so the
        // wrapping remainders and the length in seconds never divide by zero.
        if (lengthSamples <= 0 || channels is <= 0 or > 8 || frequency is < 1000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples),
                $"Audio clip '{name}' needs a positive length, 1-8 channels and 1000-192000 Hz (got {lengthSamples}, {channels}, {frequency}).");
        }
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A mono sine tone, handy for tests and placeholders.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, int frequency = 48000, float amplitude = 1f)
    {
        // The cast drops any part frame, and the floor of 1 lets a zero or tiny duration pass the
        // length check in Create.
        var clip = Create(name, Math.Max(1, (int)(seconds * frequency)), 1, frequency);
        for (var i = 0; i < clip.samples; i++)
        {
            clip.data[i] = amplitude * MathF.Sin(2f * MathF.PI * hertz * i / frequency);
        }
        return clip;
    }

    /// <summary>Copies samples out starting at frame <paramref name="offsetSamples"/>, wrapping past the end.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (data.Length == 0)
        {
            return false;
        }
        // Widened to long because frames times channels can exceed int. In a stereo clip of 4
        // frames, offset -1 gives -2, which wraps to 6, the start of the last frame.
        var start = Mod((long)offsetSamples * channels, data.Length);
        for (var i = 0; i < destination.Length; i++)
        {
            destination[i] = data[(start + i) % data.Length];
        }
        return true;
    }

    /// <summary>Copies samples in starting at frame <paramref name="offsetSamples"/>, wrapping past the end.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (data.Length == 0)
        {
            return false;
        }
        var start = Mod((long)offsetSamples * channels, data.Length);
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            // NaN and infinities are stored as silence. A source longer than the clip wraps and
            // overwrites what it wrote first.
            data[(start + i) % data.Length] = float.IsFinite(v) ? v : 0f;
        }
        return true;
    }

    /// <summary>
    /// Unlike GetData this does not wrap, so the caller must keep frame and channel in range; too
    /// high a channel reads into the next frame.
    /// </summary>
    internal float Sample(int frame, int channel) => data[frame * channels + channel];

    /// <summary>
    /// The remainder takes the sign of the value, so length is added before a second remainder to
    /// land in 0..length-1.
    /// </summary>
    private static int Mod(long value, int length) => (int)(((value % length) + length) % length);
}

public readonly record struct Keyframe(float time, float value);

/// <summary>A piecewise-linear curve through keyframes, held flat beyond the first and last key.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys;

    public AnimationCurve(params Keyframe[] keyframes)
    {
        // The sort is stable: keys sharing a time keep their given order and form a step.
        keys = keyframes.Where(k => float.IsFinite(k.time) && float.IsFinite(k.value)).OrderBy(k => k.time).ToList();
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }
        if (time <= keys[0].time)
        {
            return keys[0].value;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.time - a.time;
                // Keys (0, 0) and (2, 10) at time 0.5 give 0 + 10 * 0.5 / 2 = 2.5.
                return span <= 0f ? b.value : a.value + (b.value - a.value) * (time - a.time) / span;
            }
        }
        return keys[^1].value;
    }
}
