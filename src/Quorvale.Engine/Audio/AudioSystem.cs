/*
 * Renders the registered sources into one interleaved stereo block and hands it to the output. Mix
 * runs on the loop's FrameEnded event, turns the elapsed time into a frame count, and takes each
 * enabled source through Render, which calls Read for the main clip and for the one-shots. Gains
 * supplies the left and right factors beforehand, and a reverb on the source works on its part
 * before that is summed. The buffers and the mixing list are reused from call to call, so calls to
 * Mix must not overlap.
 */
using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Mixes every playing source for the active listener once per frame, after the frame has run, into the output:
/// per source, volume × mixer group gain × spatial gain × listener volume, panned by the source's side of the listener.
/// </summary>
public sealed class AudioSystem : EngineService
{
    private readonly List<AudioSource> sources = [];

    // The sources of one mix, copied first: a source may stop (and leave the list) while it renders.
    private readonly List<AudioSource> mixing = [];
    /// <summary>
    /// Kept in order of addition, since ActiveListener picks from the end.
    /// </summary>
    private readonly List<AudioListener> listeners = [];
    private float[] mix = [];
    private float[] scratch = [];
    private float[] tap = [];
    /// <summary>
    /// The fraction of a sample frame still owed to the output, below 1 between calls.
    /// </summary>
    private double frameDebt;
    private float listenerVolume = 1f;
    /// <summary>
    /// The count last warned about, so that adding listeners repeats the warning only when the
    /// number differs. It starts at 1, the count that needs no warning.
    /// </summary>
    private int warnedListenerCount = 1;

    public IAudioOutput Output { get; set; } = new NullAudioOutput();

    public float ListenerVolume
    {
        get => listenerVolume;
        // NaN or infinity keeps the previous volume; a NaN would pass through Clamp and spoil
        // every sample.
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : listenerVolume;
    }

    public bool Paused { get; set; }

    public AudioListener? ActiveListener => listeners.LastOrDefault(l => l.isActiveAndEnabled);

    /// <summary>Levels of the last mixed block, both channels.</summary>
    public AudioLevels Levels { get; private set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    protected internal override void OnAttached() => Loop.FrameEnded += () => Mix(Loop.UnscaledDeltaTime);

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s))
        {
            sources.Add(s);
        }
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        // Removing first prevents duplicates and moves a listener that is added again to the end,
        // where it takes precedence.
        listeners.Remove(l);
        listeners.Add(l);
        var count = listeners.Count(x => x.isActiveAndEnabled);
        if (count > 1 && count != warnedListenerCount)
        {
            warnedListenerCount = count;
            Log.Warning($"There are {count} audio listeners in the scene; only the last enabled one is heard");
        }
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Mixes <paramref name="seconds"/> of sound (whole frames; the remainder carries to the next call).</summary>
    public void Mix(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return;
        }
        var rate = Output.SampleRate;
        // At 48000 Hz, 0.0167 s is about 801.6 frames: 801 are mixed now and about 0.6 is carried,
        // so rounding does not make the sound drift from the clock.
        frameDebt += seconds * rate;
        var frames = (int)frameDebt;
        frameDebt -= frames;
        if (frames <= 0)
        {
            return;
        }
        // The length of mix stands for all three buffers, so they must grow together. They never
        // shrink, which is why the code below works on slices of the current size.
        if (mix.Length < frames * 2)
        {
            mix = new float[frames * 2];
            scratch = new float[frames * 2];
            tap = new float[frames];
        }
        var block = mix.AsSpan(0, frames * 2);
        block.Clear();
        var listener = ActiveListener;
        mixing.Clear();
        mixing.AddRange(sources);
        foreach (var source in mixing)
        {
            if (source.IsDestroyed || !source.isActiveAndEnabled)
            {
                continue;
            }
            var part = scratch.AsSpan(0, frames * 2);
            part.Clear();
            // A source that is not audible is still rendered, with zero gains, so its playback
            // position advances and its clips can end.
            var audible = !Paused && !source.mute && listener is not null;
            // An empty span tells Read to skip the tap. A real one is cleared because Read adds to
            // it, once for the clip and once for each one-shot.
            var sourceTap = source.Spectrum is null ? Span<float>.Empty : tap.AsSpan(0, frames);
            sourceTap.Clear();
            Render(source, part, rate, audible ? Gains(source, listener!) : (0f, 0f), sourceTap);
            if (source.Spectrum is { } spectrum)
            {
                // The tap holds samples from before the gains and is scaled by the source volume
                // alone, so muting, pausing, distance and the mixer group do not alter the
                // spectrum.
                spectrum.Push(sourceTap, source.volume);
            }
            if (source.GetComponent<AudioReverbFilter>() is { isActiveAndEnabled: true } reverb)
            {
                reverb.Process(part, rate);
            }
            // Measured after the reverb and before summing, while scratch still holds this source
            // alone.
            source.Levels = AudioLevels.Of(part);
            for (var i = 0; i < block.Length; i++)
            {
                block[i] += part[i];
            }
        }
        mixing.Clear();
        Levels = AudioLevels.Of(block);
        try
        {
            // The sources have already advanced by now, so a block that fails here is lost and not
            // retried.
            Output.Write(block);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Audio output failed");
        }
    }

    /// <summary>The left and right gains at which a listener hears a source.</summary>
    public (float Left, float Right) Gains(AudioSource source, AudioListener listener)
    {
        var group = source.outputAudioMixerGroup?.Gain ?? 1f;
        var offset = source.WorldPosition - listener.transform.position;
        var distance = offset.Length();
        var gain = source.volume * group * source.SpatialGain(distance) * listenerVolume;
        var pan = 0f;
        if (distance > 1e-4f && source.spatialBlend > 0f)
        {
            // The cosine of the angle to the listener's right: 1 is fully right, -1 fully left, 0
            // ahead or behind. The distance check above avoids dividing by zero.
            pan = Vector3.Dot(offset / distance, listener.transform.right) * source.spatialBlend;
        }
        // Panning only lowers the far side. A pan of 0.5 gives left half the gain and right all of
        // it.
        return (gain * (pan > 0f ? 1f - pan : 1f), gain * (pan < 0f ? 1f + pan : 1f));
    }

    private static void Render(AudioSource source, Span<float> part, int rate, (float Left, float Right) gain, Span<float> tap)
    {
        if (source.isPlaying && source.clip is { } clip)
        {
            var position = source.Position;
            var ended = Read(clip, ref position, source.pitch, source.loop, part, rate, gain, 1f, tap);
            source.Position = position;
            if (ended)
            {
                // Called after the position is stored, so a change that Ended makes to it is not
                // overwritten.
                source.Ended();
            }
        }
        if (source.OneShots.Count > 0)
        {
            // Unfinished shots go into a new list because the current one is being enumerated;
            // finished ones are dropped by being left out.
            var next = new List<(AudioClip, double, float)>();
            foreach (var (shot, start, scale) in source.OneShots)
            {
                var position = start;
                if (!Read(shot, ref position, source.pitch, false, part, rate, gain, scale, tap))
                {
                    next.Add((shot, position, scale));
                }
            }
            source.AdvanceOneShots(next);
        }
    }

    // Adds the clip into the block, resampled linearly by pitch, and its first channel before the gains into the
    // tap (when the source keeps a spectrum); answers whether a non-looping clip ran out.
    private static bool Read(AudioClip clip, ref double position, float pitch, bool loop, Span<float> part, int rate,
        (float Left, float Right) gain, float scale, Span<float> tap)
    {
        var tapped = !tap.IsEmpty;
        // Clip frames to advance per output frame: a 24000 Hz clip at pitch 1 into a 48000 Hz
        // output steps by 0.5, so every second output frame falls halfway between two clip frames.
        var step = pitch * clip.frequency / (double)rate;
        var frames = part.Length / 2;
        var length = clip.samples;
        for (var f = 0; f < frames; f++)
        {
            if (position >= length)
            {
                if (!loop)
                {
                    return true;
                }
                position %= length;
            }
            var i0 = (int)position;
            // Past the last frame, a looping clip blends into its first frame, and any other
            // repeats its last.
            var i1 = i0 + 1 < length ? i0 + 1 : loop ? 0 : i0;
            var frac = (float)(position - i0);
            float left, right;
            if (clip.channels == 1)
            {
                left = right = Lerp(clip.Sample(i0, 0), clip.Sample(i1, 0), frac);
            }
            else
            {
                left = Lerp(clip.Sample(i0, 0), clip.Sample(i1, 0), frac);
                right = Lerp(clip.Sample(i0, 1), clip.Sample(i1, 1), frac);
            }
            if (tapped)
            {
                tap[f] += left * scale;
            }
            part[f * 2] += left * gain.Left * scale;
            part[f * 2 + 1] += right * gain.Right * scale;
            position += step;
        }
        if (loop)
        {
            position %= length;
            return false;
        }
        // Reports the end in the block that used up the clip, even when its last frame fell
        // exactly on the block's end.
        return position >= length;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
