namespace Quorvale.Engine;

public enum AudioReverbPreset
{
    Off,
    Generic,
    Auditorium,
    User,
}

/// <summary>
/// Adds a room's reverberation to every source on the same object: four parallel feedback combs and two
/// all-pass stages on the mono sum, mixed into both channels over the dry sound.
/// </summary>
public sealed class AudioReverbFilter : Behaviour
{
    private static readonly float[] CombMs = [29.7f, 37.1f, 41.1f, 43.7f];
    private static readonly float[] AllPassMs = [5.0f, 1.7f];
    private const float AllPassGain = 0.7f;

    private AudioReverbPreset preset = AudioReverbPreset.Generic;
    private float decay = 1.49f;
    private float wet = 0.25f;
    private float[][] combs = [];
    private float[][] allPasses = [];
    private int[] combAt = [];
    private int[] allPassAt = [];
    private float[] feedback = [];
    private int preparedRate;
    private float preparedDecay;

    /// <summary>Setting a preset sets the decay and wet level; Off passes the sound through untouched.</summary>
    public AudioReverbPreset reverbPreset
    {
        get => preset;
        set
        {
            preset = value;
            (decay, wet) = value switch
            {
                AudioReverbPreset.Generic => (1.49f, 0.25f),
                AudioReverbPreset.Auditorium => (4.32f, 0.35f),
                _ => (decay, wet),
            };
        }
    }

    /// <summary>Seconds for the tail to fall by 60 dB, 0.1..20; changing it makes the preset User.</summary>
    public float decayTime
    {
        get => decay;
        set
        {
            if (float.IsFinite(value))
            {
                decay = Math.Clamp(value, 0.1f, 20f);
                preset = AudioReverbPreset.User;
            }
        }
    }

    /// <summary>Linear level of the reverberated sound, 0..1; changing it makes the preset User.</summary>
    public float wetLevel
    {
        get => wet;
        set
        {
            if (float.IsFinite(value))
            {
                wet = Math.Clamp(value, 0f, 1f);
                preset = AudioReverbPreset.User;
            }
        }
    }

    /// <summary>Adds the reverberation of an interleaved stereo block to it in place.</summary>
    internal void Process(Span<float> stereo, int rate)
    {
        if (preset == AudioReverbPreset.Off || wet <= 0f)
        {
            return;
        }
        Prepare(rate);
        for (var f = 0; f + 1 < stereo.Length; f += 2)
        {
            var input = (stereo[f] + stereo[f + 1]) * 0.5f;
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                var delayed = line[combAt[c]];
                line[combAt[c]] = input + delayed * feedback[c];
                combAt[c] = (combAt[c] + 1) % line.Length;
                sum += delayed;
            }
            var signal = sum / combs.Length;
            for (var a = 0; a < allPasses.Length; a++)
            {
                var line = allPasses[a];
                var delayed = line[allPassAt[a]];
                var written = signal + delayed * AllPassGain;
                line[allPassAt[a]] = written;
                allPassAt[a] = (allPassAt[a] + 1) % line.Length;
                signal = delayed - written * AllPassGain;
            }
            stereo[f] += signal * wet;
            stereo[f + 1] += signal * wet;
        }
    }

    private void Prepare(int rate)
    {
        if (rate != preparedRate)
        {
            preparedRate = rate;
            combs = CombMs.Select(ms => new float[Math.Max(1, (int)(ms * rate / 1000f))]).ToArray();
            allPasses = AllPassMs.Select(ms => new float[Math.Max(1, (int)(ms * rate / 1000f))]).ToArray();
            combAt = new int[combs.Length];
            allPassAt = new int[allPasses.Length];
            preparedDecay = -1f;
        }
        if (preparedDecay != decay)
        {
            preparedDecay = decay;
            // Each pass round a comb loses delay/decay of the 60 dB fall.
            feedback = combs.Select(line => MathF.Pow(10f, -3f * line.Length / rate / decay)).ToArray();
        }
    }
}
