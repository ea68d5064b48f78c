using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>Recording from capture devices into looping clips. A null or empty device name means the default (first) device.</summary>
public interface IMicrophone
{
    /// <summary>Device names, default first; empty on a machine without microphones.</summary>
    IReadOnlyList<string> devices { get; }

    /// <summary>Raised on the main thread when a device appears or disappears.</summary>
    event Action? DevicesChanged;

    /// <summary>Starts recording into a new clip of <paramref name="lengthSec"/> seconds; null when the device does not exist.</summary>
    AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency);

    void End(string? deviceName);

    bool IsRecording(string? deviceName);

    /// <summary>The sample frame the recording will write next, within the clip.</summary>
    int GetPosition(string? deviceName);

    /// <summary>Supported sample rates; both 0 means any rate (or an unknown device).</summary>
    void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq);
}

/// <summary>A capture device: produces mono samples on demand at the rate asked for.</summary>
public interface IMicrophoneDevice
{
    string Name { get; }

    int MinFrequency { get; }

    int MaxFrequency { get; }

    void Read(Span<float> destination, int frequency);
}

/// <summary>
/// The loop's microphones: the devices plugged into it and their recordings. Recordings fill their clips at the
/// start of each frame with the time that passed.
/// </summary>
public sealed class MicrophoneSystem : EngineService, IMicrophone
{
    private readonly List<IMicrophoneDevice> plugged = [];
    private readonly Dictionary<string, Recording> recordings = new(StringComparer.Ordinal);
    private float[] buffer = [];
    private readonly List<Recording> capturing = [];

    public IReadOnlyList<string> devices => plugged.Select(d => d.Name).ToArray();

    public event Action? DevicesChanged;

    protected internal override void OnAttached() => Loop.InputHook += () => Capture(Loop.UnscaledDeltaTime);

    public void Plug(IMicrophoneDevice device)
    {
        if (plugged.Any(d => d.Name == device.Name))
        {
            Log.Warning($"Microphone '{device.Name}' is already connected");
            return;
        }
        plugged.Add(device);
        Log.Info($"Microphone connected: {device.Name}");
        Notify();
    }

    public void Unplug(string name)
    {
        var device = plugged.FirstOrDefault(d => d.Name == name);
        if (device is null)
        {
            return;
        }
        plugged.Remove(device);
        recordings.Remove(name);
        Log.Info($"Microphone disconnected: {name}");
        Notify();
    }

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var device = Find(deviceName);
        if (device is null)
        {
            Log.Error(plugged.Count == 0
                ? "Microphone start failed: no microphone devices found"
                : $"Microphone start failed: no device named '{deviceName}'");
            return null;
        }
        if (lengthSec is <= 0 or > 3600)
        {
            Log.Error($"Microphone start failed: length {lengthSec} s is outside 1-3600");
            return null;
        }
        var rate = frequency;
        if (device.MinFrequency > 0 && rate < device.MinFrequency || device.MaxFrequency > 0 && rate > device.MaxFrequency || rate <= 0)
        {
            var fixedRate = rate <= 0 ? (device.MaxFrequency > 0 ? device.MaxFrequency : 48000) : Math.Clamp(rate,
                device.MinFrequency > 0 ? device.MinFrequency : rate, device.MaxFrequency > 0 ? device.MaxFrequency : rate);
            Log.Warning($"Microphone '{device.Name}' cannot record at {frequency} Hz; using {fixedRate} Hz");
            rate = fixedRate;
        }
        var clip = AudioClip.Create(device.Name, lengthSec * rate, 1, rate);
        recordings[device.Name] = new Recording(device, clip, loop);
        return clip;
    }

    public void End(string? deviceName)
    {
        if (Find(deviceName) is { } device)
        {
            recordings.Remove(device.Name);
        }
    }

    public bool IsRecording(string? deviceName) => Find(deviceName) is { } d && recordings.ContainsKey(d.Name);

    public int GetPosition(string? deviceName) =>
        Find(deviceName) is { } d && recordings.TryGetValue(d.Name, out var r) ? r.Position : 0;

    public void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        var device = Find(deviceName);
        minFreq = device?.MinFrequency ?? 0;
        maxFreq = device?.MaxFrequency ?? 0;
    }

    /// <summary>Records <paramref name="seconds"/> of sound on every running recording.</summary>
    public void Capture(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return;
        }
        // A copy, since a failing device leaves the recordings; kept, since this runs every frame.
        capturing.Clear();
        capturing.AddRange(recordings.Values);
        foreach (var r in capturing)
        {
            var clip = r.Clip;
            r.Debt += seconds * clip.frequency;
            var frames = (int)Math.Min(r.Debt, clip.samples);
            r.Debt -= frames;
            if (!r.Loop)
            {
                frames = Math.Min(frames, clip.samples - r.Position);
            }
            if (frames <= 0)
            {
                continue;
            }
            if (buffer.Length < frames)
            {
                buffer = new float[frames];
            }
            var span = buffer.AsSpan(0, frames);
            try
            {
                r.Device.Read(span, clip.frequency);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Microphone '{r.Device.Name}' failed; recording stopped");
                recordings.Remove(r.Device.Name);
                continue;
            }
            clip.SetData(span, r.Position);
            r.Position = (r.Position + frames) % clip.samples;
            if (!r.Loop && r.Position == 0)
            {
                // A one-shot recording that filled its clip stops, leaving the position at the end.
                r.Position = clip.samples;
                recordings.Remove(r.Device.Name);
            }
        }
    }

    // A loop, not a query: a recorder asks for its position many times a second.
    private IMicrophoneDevice? Find(string? name)
    {
        foreach (var device in plugged)
        {
            if (string.IsNullOrEmpty(name) || device.Name == name)
            {
                return device;
            }
        }
        return null;
    }

    private void Notify()
    {
        try
        {
            DevicesChanged?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Microphone change listener failed");
        }
    }

    private sealed class Recording(IMicrophoneDevice device, AudioClip clip, bool loop)
    {
        public IMicrophoneDevice Device { get; } = device;

        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public int Position { get; set; }

        public double Debt { get; set; }
    }
}

/// <summary>The current loop's microphones.</summary>
public static class Microphone
{
    public static MicrophoneSystem System => EngineLoop.Current.Service<MicrophoneSystem>();

    public static string[] devices => System.devices.ToArray();

    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        System.Start(deviceName, loop, lengthSec, frequency);

    public static void End(string? deviceName) => System.End(deviceName);

    public static bool IsRecording(string? deviceName) => System.IsRecording(deviceName);

    public static int GetPosition(string? deviceName) => System.GetPosition(deviceName);

    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq) =>
        System.GetDeviceCaps(deviceName, out minFreq, out maxFreq);
}

/// <summary>A pretend capture device that plays a tone or given samples, for tests and machines without a microphone.</summary>
public sealed class FakeMicrophone : IMicrophoneDevice
{
    private readonly float[]? samples;
    private readonly int samplesRate;
    private readonly float hertz;
    private readonly float amplitude;
    private double phase;

    private FakeMicrophone(string name, float hertz, float amplitude, float[]? samples, int samplesRate, int min, int max)
    {
        Name = name;
        this.hertz = hertz;
        this.amplitude = amplitude;
        this.samples = samples;
        this.samplesRate = samplesRate;
        MinFrequency = min;
        MaxFrequency = max;
    }

    public string Name { get; }

    public int MinFrequency { get; }

    public int MaxFrequency { get; }

    /// <summary>Frames handed out so far.</summary>
    public long FramesRead { get; private set; }

    public static FakeMicrophone Tone(string name, float hertz = 440f, float amplitude = 0.5f, int minFrequency = 8000, int maxFrequency = 48000) =>
        new(name, hertz, amplitude, null, 0, minFrequency, maxFrequency);

    /// <summary>Plays <paramref name="source"/> (mono, at <paramref name="sampleRate"/>) over and over.</summary>
    public static FakeMicrophone FromSamples(string name, float[] source, int sampleRate, int minFrequency = 0, int maxFrequency = 0) =>
        new(name, 0f, 1f, source.Length == 0 ? [0f] : source.ToArray(), sampleRate, minFrequency, maxFrequency);

    /// <summary>Plays the first channel of a WAV file over and over; null (logged) when the file cannot be read.</summary>
    public static FakeMicrophone? FromWav(string name, string path, int minFrequency = 0, int maxFrequency = 0)
    {
        if (WavFile.TryLoad(path) is not { } clip)
        {
            return null;
        }
        var all = new float[clip.samples * clip.channels];
        clip.GetData(all, 0);
        var first = new float[clip.samples];
        for (var i = 0; i < first.Length; i++)
        {
            first[i] = all[i * clip.channels];
        }
        return FromSamples(name, first, clip.frequency, minFrequency, maxFrequency);
    }

    /// <summary>Connects this device to the current loop's microphones.</summary>
    public FakeMicrophone Plug()
    {
        Microphone.System.Plug(this);
        return this;
    }

    public void Unplug() => Microphone.System.Unplug(Name);

    public void Read(Span<float> destination, int frequency)
    {
        for (var i = 0; i < destination.Length; i++)
        {
            if (samples is null)
            {
                destination[i] = amplitude * (float)Math.Sin(phase);
                phase = (phase + 2 * Math.PI * hertz / frequency) % (2 * Math.PI);
            }
            else
            {
                // Nearest sample at the device's own rate.
                var index = (long)((FramesRead + i) * (double)samplesRate / frequency) % samples.Length;
                destination[i] = samples[index];
            }
        }
        FramesRead += destination.Length;
    }
}
