namespace Quorvale.Engine;

/// <summary>Loudness of a stretch of samples.</summary>
public readonly record struct AudioLevels(float Rms, float Peak)
{
    public float RmsDb => AudioMixer.GainToDb(Rms);

    public static AudioLevels Of(ReadOnlySpan<float> samples, int stride = 1, int offset = 0)
    {
        double sum = 0;
        var peak = 0f;
        var count = 0;
        for (var i = offset; i < samples.Length; i += stride)
        {
            var v = samples[i];
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
            count++;
        }
        return count == 0 ? default : new AudioLevels((float)Math.Sqrt(sum / count), peak);
    }
}

/// <summary>Where the mixed sound goes: a device, or nowhere. Receives interleaved stereo at <see cref="SampleRate"/>.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }

    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>An output for machines without a sound device: drops the sound but keeps its levels, so tests can listen.</summary>
public sealed class NullAudioOutput(int sampleRate = 48000) : IAudioOutput
{
    public int SampleRate { get; } = sampleRate;

    /// <summary>Levels of the last block, both channels together.</summary>
    public AudioLevels Levels { get; private set; }

    public AudioLevels LeftLevels { get; private set; }

    public AudioLevels RightLevels { get; private set; }

    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        Levels = AudioLevels.Of(stereo);
        LeftLevels = AudioLevels.Of(stereo, 2, 0);
        RightLevels = AudioLevels.Of(stereo, 2, 1);
        FramesWritten += stereo.Length / 2;
    }
}
