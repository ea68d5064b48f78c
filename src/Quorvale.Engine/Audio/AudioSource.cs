using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

/// <summary>Plays a clip, positioned in the world by its object when <see cref="spatialBlend"/> is above 0.</summary>
public sealed class AudioSource : Behaviour
{
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private float blend;
    private float minDistanceValue = 1f;
    private float maxDistanceValue = 500f;
    private readonly List<(AudioClip Clip, double Position, float Scale)> oneShots = [];

    public AudioClip? clip { get; set; }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volumeValue;
    }

    /// <summary>Playback rate, 0..3; 0 holds the sound still.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitchValue;
    }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public bool mute { get; set; }

    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float spatialBlend
    {
        get => blend;
        set => blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : blend;
    }

    /// <summary>Within this distance (metres) the sound is at full volume.</summary>
    public float minDistance
    {
        get => minDistanceValue;
        set => minDistanceValue = float.IsFinite(value) ? Math.Max(0f, value) : minDistanceValue;
    }

    /// <summary>Linear roll-off reaches silence here; logarithmic stops falling here.</summary>
    public float maxDistance
    {
        get => maxDistanceValue;
        set => maxDistanceValue = float.IsFinite(value) ? Math.Max(0.01f, value) : maxDistanceValue;
    }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Gain by distance ÷ <see cref="maxDistance"/> (0..1), for <see cref="AudioRolloffMode.Custom"/>.</summary>
    public AnimationCurve? customRolloffCurve { get; set; }

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => clip is null ? 0f : (float)(Position / clip.frequency);
        set => Position = clip is null || !float.IsFinite(value) ? 0 : Math.Clamp(value, 0f, clip.length) * (double)clip.frequency;
    }

    public int timeSamples
    {
        get => (int)Position;
        set => Position = clip is null ? 0 : Math.Clamp(value, 0, clip.samples);
    }

    /// <summary>What this source put into the last mixed block, after every gain.</summary>
    public AudioLevels Levels { get; internal set; }

    internal double Position { get; set; }

    /// <summary>Kept from the first spectrum request on.</summary>
    internal SpectrumTap? Spectrum { get; private set; }

    internal IReadOnlyList<(AudioClip Clip, double Position, float Scale)> OneShots => oneShots;

    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        if (!isPaused)
        {
            Position = 0;
        }
        isPlaying = true;
        isPaused = false;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        Position = 0;
        oneShots.Clear();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPlaying = false;
            isPaused = true;
        }
    }

    public void UnPause()
    {
        if (isPaused)
        {
            isPaused = false;
            isPlaying = true;
        }
    }

    /// <summary>Plays a clip over whatever is playing, once, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is not null)
        {
            oneShots.Add((shot, 0, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f));
        }
    }

    /// <summary>
    /// The magnitude spectrum of what this source played last (its first channel, after its volume, before
    /// distance and mixer gains), one value per array entry. Only channel 0 is kept: other channels read zeros.
    /// The first call starts the recording, so it reads zeros until the next mix.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        if (samples is null || !SpectrumAnalyzer.IsValidBinCount(samples.Length))
        {
            Log.Error($"GetSpectrumData needs a power-of-two array of {SpectrumAnalyzer.MinBins}-{SpectrumAnalyzer.MaxBins} values (got {samples?.Length.ToString() ?? "none"}).");
            return;
        }
        Spectrum ??= new SpectrumTap();
        if (channel != 0)
        {
            Array.Clear(samples);
            return;
        }
        Spectrum.Compute(samples, window);
    }

    /// <summary>The distance gain alone (before volume, mixer and blend), for a listener this far away.</summary>
    public float DistanceGain(float distance)
    {
        var min = Math.Min(minDistance, maxDistance);
        var max = maxDistance;
        switch (rolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min)
                {
                    return 1f;
                }
                return distance >= max ? 0f : 1f - (distance - min) / (max - min);
            case AudioRolloffMode.Custom:
                return customRolloffCurve is null ? 1f : Math.Clamp(customRolloffCurve.Evaluate(Math.Clamp(distance / max, 0f, 1f)), 0f, 1f);
            default:
                // Inverse distance, as sound pressure falls; held from the maximum distance on.
                var d = Math.Clamp(distance, min, max);
                return d <= 0f ? 1f : min / d;
        }
    }

    /// <summary>Distance gain blended by <see cref="spatialBlend"/>: a 2D source ignores distance.</summary>
    public float SpatialGain(float distance) => 1f + (DistanceGain(distance) - 1f) * spatialBlend;

    internal void AdvanceOneShots(List<(AudioClip Clip, double Position, float Scale)> next)
    {
        oneShots.Clear();
        oneShots.AddRange(next);
    }

    internal void Ended()
    {
        isPlaying = false;
        Position = 0;
    }

    internal Vector3 WorldPosition => transform.position;

    protected override void OnEnable()
    {
        EngineLoop.Current.Service<AudioSystem>().Add(this);
        if (playOnAwake && clip is not null && !isPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        EngineLoop.Current.Service<AudioSystem>().Remove(this);
        Stop();
    }
}

/// <summary>The ears of the scene. One is heard at a time: the last one enabled.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float volume
    {
        get => EngineLoop.Current.Service<AudioSystem>().ListenerVolume;
        set => EngineLoop.Current.Service<AudioSystem>().ListenerVolume = value;
    }

    public static bool pause
    {
        get => EngineLoop.Current.Service<AudioSystem>().Paused;
        set => EngineLoop.Current.Service<AudioSystem>().Paused = value;
    }

    protected override void OnEnable() => EngineLoop.Current.Service<AudioSystem>().AddListener(this);

    protected override void OnDisable() => EngineLoop.Current.Service<AudioSystem>().RemoveListener(this);
}
