using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Voice;

/// <summary>
/// Takes the sound of its input reader frame by frame, amplifies it, encodes it with Opus at the configured bit
/// rate, frame length and rate, and sends it through the voice connection while transmitting. Frames are read
/// (and dropped) while not transmitting, so the input never falls behind.
/// </summary>
public sealed class Recorder : Behaviour
{
    // Bounds the work of one frame after a stall; older sound is skipped.
    private const int MaxFramesPerUpdate = 25;

    private readonly byte[] packet = new byte[OpusFormat.MaxPacketBytes];
    private IAudioReader<float>? reader;
    private OpusVoiceEncoder? encoder;
    private float[] input = [];
    private float[] mono = [];
    private int bitrate = 30000;
    private int frameDuration = 20000;
    private int samplingRate = 24000;

    /// <summary>Bits per second.</summary>
    public int Bitrate
    {
        get => bitrate;
        set => bitrate = value > 0 ? value : bitrate;
    }

    /// <summary>Microseconds per frame: 2500, 5000, 10000, 20000, 40000 or 60000.</summary>
    public int FrameDuration
    {
        get => frameDuration;
        set
        {
            if (OpusFormat.IsValidFrameDuration(value))
            {
                frameDuration = value;
            }
            else
            {
                Log.Warning($"Recorder: {value} µs is no Opus frame length; keeping {frameDuration} µs");
            }
        }
    }

    /// <summary>Hertz: 8000, 12000, 16000, 24000 or 48000.</summary>
    public int SamplingRate
    {
        get => samplingRate;
        set
        {
            if (OpusFormat.IsValidRate(value))
            {
                samplingRate = value;
            }
            else
            {
                Log.Warning($"Recorder: Opus does not encode at {value} Hz; keeping {samplingRate} Hz");
            }
        }
    }

    public bool TransmitEnabled { get; set; } = true;

    /// <summary>The engine microphone the input reads; null or empty for the default one.</summary>
    public string? MicrophoneDevice { get; set; }

    /// <summary>Makes the input when recording starts.</summary>
    public Func<IAudioReader<float>>? InputFactory { get; set; }

    public MicAmplifier? Amplifier { get; set; }

    public VoiceConnection? Connection { get; set; }

    public bool IsRecording { get; private set; }

    public IAudioReader<float>? Input => reader;

    /// <summary>Levels of the last frame read, after the amplifier.</summary>
    public AudioLevels Levels { get; private set; }

    public long FramesEncoded { get; private set; }

    public void StartRecording()
    {
        if (IsRecording)
        {
            return;
        }
        if (InputFactory is null)
        {
            Log.Warning("Recorder: no input to record from");
            return;
        }
        try
        {
            reader = InputFactory();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Recorder: the input could not be made");
            return;
        }
        IsRecording = true;
        encoder?.Dispose();
        encoder = null;
    }

    public void StopRecording()
    {
        IsRecording = false;
        reader?.Dispose();
        reader = null;
        encoder?.Dispose();
        encoder = null;
    }

    public void RestartRecording()
    {
        StopRecording();
        StartRecording();
    }

    protected override void Start() => Amplifier ??= GetComponent<MicAmplifier>();

    protected override void Update() => Pump();

    protected override void OnDestroy() => StopRecording();

    /// <summary>Encodes and sends every whole frame the input has ready.</summary>
    internal void Pump()
    {
        if (!IsRecording || reader is null || reader.Error is not null || reader.Channels <= 0 || reader.SamplingRate <= 0)
        {
            return;
        }
        if (encoder is null || encoder.SamplingRate != samplingRate || encoder.Bitrate != Math.Clamp(bitrate, 6000, 510000)
            || encoder.FrameSamples != OpusFormat.FrameSamples(samplingRate, frameDuration))
        {
            encoder?.Dispose();
            encoder = new OpusVoiceEncoder(samplingRate, frameDuration, bitrate);
            mono = new float[encoder.FrameSamples];
        }
        var inputFrames = (int)Math.Round((double)encoder.FrameSamples * reader.SamplingRate / samplingRate);
        var channels = reader.Channels;
        if (input.Length != inputFrames * channels)
        {
            input = new float[inputFrames * channels];
        }
        for (var n = 0; n < MaxFramesPerUpdate && reader.Read(input); n++)
        {
            Resample(input, channels, mono);
            Amplifier?.Apply(mono);
            Levels = AudioLevels.Of(mono);
            if (!TransmitEnabled || Connection is not { ClientState: VoiceClientState.Joined } connection)
            {
                continue;
            }
            var length = encoder.Encode(mono, packet);
            FramesEncoded++;
            if (length > 0)
            {
                connection.SendFrame(packet.AsSpan(0, length));
            }
        }
    }

    // First channel of the input, linearly resampled to the encoder's frame length.
    private static void Resample(float[] source, int channels, float[] destination)
    {
        var frames = source.Length / channels;
        if (frames == destination.Length)
        {
            for (var i = 0; i < frames; i++)
            {
                destination[i] = source[i * channels];
            }
            return;
        }
        var step = (double)(frames - 1) / Math.Max(1, destination.Length - 1);
        for (var i = 0; i < destination.Length; i++)
        {
            var at = i * step;
            var i0 = (int)at;
            var i1 = Math.Min(frames - 1, i0 + 1);
            var t = (float)(at - i0);
            destination[i] = source[i0 * channels] + (source[i1 * channels] - source[i0 * channels]) * t;
        }
    }
}
