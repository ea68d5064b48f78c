using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Raylib_cs;

namespace Quorvale.Render;

/// <summary>
/// Plays the loop's mixed sound on the machine's audio device through a Raylib audio stream. The mixer writes
/// once per frame, in blocks of any length; they queue here and go to the device one stream buffer at a time,
/// whenever it has played one. The queue holds at most <see cref="MaxQueuedSeconds"/>: a stall drops the oldest
/// sound rather than letting the voice fall behind.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer (the device holds two): about 21 ms at 48 kHz.</summary>
    public const int BufferFrames = 1024;

    public const float MaxQueuedSeconds = 0.25f;

    private readonly AudioStream stream;
    private readonly StereoQueue queue;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private bool disposed;

    private RaylibAudioOutput(int sampleRate)
    {
        SampleRate = sampleRate;
        queue = new StereoQueue(Math.Max(BufferFrames * 2, (int)(sampleRate * MaxQueuedSeconds)));
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
    }

    public int SampleRate { get; }

    /// <summary>
    /// Sends <paramref name="loop"/>'s sound to the audio device when one opens; otherwise the loop keeps its
    /// silent output, which still measures levels. Null when there is no device.
    /// </summary>
    public static RaylibAudioOutput? Attach(EngineLoop loop, int sampleRate = 48000)
    {
        if (MissingDevice() is { } reason)
        {
            Log.Info("No audio device (" + reason + "): sound is mixed but not played");
            return null;
        }
        try
        {
            // The device layer reports its own failure; ours is the one line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: sound is mixed but not played");
                return null;
            }
            var output = new RaylibAudioOutput(sampleRate);
            loop.Service<AudioSystem>().Output = output;
            Log.Info($"Audio device opened [{sampleRate} Hz stereo]");
            return output;
        }
        catch (Exception ex)
        {
            Log.Info("No audio device (" + ex.Message + "): sound is mixed but not played");
            return null;
        }
    }

    // Asking the sound system of a machine without a card fills the console with its complaints; skip it there.
    private static string? MissingDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        const string cards = "/proc/asound/cards";
        if (File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        // A sound server may still play over the network or through a virtual sink.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        return server ? null : "no sound card";
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (disposed)
        {
            return;
        }
        queue.Enqueue(stereo);
        while (queue.Count >= buffer.Length && Raylib.IsAudioStreamProcessed(stream))
        {
            queue.Dequeue(buffer);
            fixed (float* data = buffer)
            {
                Raylib.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>A bounded first-in first-out queue of interleaved stereo samples; when full, the oldest frames make room.</summary>
public sealed class StereoQueue
{
    private readonly float[] samples;
    private int head;

    public StereoQueue(int capacityFrames) => samples = new float[Math.Max(1, capacityFrames) * 2];

    /// <summary>Samples queued (two per frame).</summary>
    public int Count { get; private set; }

    public int Capacity => samples.Length;

    public void Enqueue(ReadOnlySpan<float> stereo)
    {
        // Whole frames only, and no more than fits: the newest sound wins.
        stereo = stereo[..(stereo.Length & ~1)];
        if (stereo.Length > samples.Length)
        {
            stereo = stereo[^samples.Length..];
        }
        var overflow = Count + stereo.Length - samples.Length;
        if (overflow > 0)
        {
            head = (head + overflow) % samples.Length;
            Count -= overflow;
        }
        var tail = (head + Count) % samples.Length;
        var first = Math.Min(stereo.Length, samples.Length - tail);
        stereo[..first].CopyTo(samples.AsSpan(tail));
        stereo[first..].CopyTo(samples);
        Count += stereo.Length;
    }

    /// <summary>Fills <paramref name="into"/> with the oldest samples; false (and nothing taken) when fewer are queued.</summary>
    public bool Dequeue(Span<float> into)
    {
        if (into.Length > Count)
        {
            return false;
        }
        var first = Math.Min(into.Length, samples.Length - head);
        samples.AsSpan(head, first).CopyTo(into);
        samples.AsSpan(0, into.Length - first).CopyTo(into[first..]);
        head = (head + into.Length) % samples.Length;
        Count -= into.Length;
        return true;
    }
}
