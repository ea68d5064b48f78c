using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Engine;
using Quorvale.Voice;

namespace Quorvale.Benchmarks;

/// <summary>
/// Opus cost of one 20 ms mono voice frame at 48 kHz and 85 kbit/s, for each codec this machine has: the system's
/// library (where installed) and the managed one.
/// </summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmark
{
    private readonly float[] frame = new float[960];
    private readonly byte[] packet = new byte[OpusFormat.MaxPacketBytes];
    private readonly float[] decoded = new float[OpusFormat.MaxFrameSamples];
    private OpusVoiceEncoder encoder = null!;
    private OpusVoiceDecoder decoder = null!;
    private int packetLength;

    public static IEnumerable<OpusCodecKind> Codecs() =>
        OpusCodec.Current.Kind == OpusCodecKind.Native ? [OpusCodecKind.Native, OpusCodecKind.Managed] : [OpusCodecKind.Managed];

    [ParamsSource(nameof(Codecs))]
    public OpusCodecKind Codec { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var codec = Codec == OpusCodecKind.Native ? OpusCodec.Current : OpusCodec.Managed;
        encoder = new OpusVoiceEncoder(48000, 20000, 85000, codec);
        decoder = new OpusVoiceDecoder(48000, codec);
        var random = new Random(5);
        for (var i = 0; i < frame.Length; i++)
        {
            // A voiced sound: a low tone with harmonics and a little noise.
            frame[i] = 0.3f * MathF.Sin(2 * MathF.PI * 180 * i / 48000f) + 0.1f * MathF.Sin(2 * MathF.PI * 540 * i / 48000f)
                + 0.02f * (float)(random.NextDouble() - 0.5);
        }
        packetLength = encoder.Encode(frame, packet);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        encoder.Dispose();
        decoder.Dispose();
    }

    [Benchmark]
    public int Encode20ms() => encoder.Encode(frame, packet);

    [Benchmark]
    public int Decode20ms() => decoder.Decode(packet.AsSpan(0, packetLength), decoded, 960);

    // One lost frame among good ones: a long run of losses fades to silence and costs next to nothing.
    [Benchmark]
    public int DecodeThenConcealLost20ms()
    {
        decoder.Decode(packet.AsSpan(0, packetLength), decoded, 960);
        return decoder.Decode(ReadOnlySpan<byte>.Empty, decoded, 960);
    }
}

/// <summary>
/// One 20 ms frame of a listener among 30 remote speakers: decoding all of them and mixing them, headless, with
/// the codec this process chose (said in the log line "Voice codec: ...").
/// </summary>
[MemoryDiagnoser]
public class VoiceMixBenchmark
{
    private const int Speakers = 30;
    private readonly List<RemoteVoiceLink> links = [];
    private byte[][] packets = [];
    private EngineLoop loop = null!;
    private int sequence;

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        loop.Service<AudioSystem>().Output = new NullAudioOutput(48000);
        new GameObject("ears").AddComponent<AudioListener>();
        var encoder = new OpusVoiceEncoder(48000, 20000, 85000);
        var buffer = new byte[OpusFormat.MaxPacketBytes];
        packets = Enumerable.Range(0, 50).Select(f =>
        {
            var pcm = Enumerable.Range(f * 960, 960).Select(i => 0.4f * MathF.Sin(2 * MathF.PI * 220 * i / 48000f)).ToArray();
            return buffer[..encoder.Encode(pcm, buffer)];
        }).ToArray();
        for (var s = 0; s < Speakers; s++)
        {
            var link = new RemoteVoiceLink(s + 1, 48000, 20000, new PlaybackDelaySettings(0, 400, 400));
            var speaker = VoiceScene.CreateSpeaker(null);
            speaker.transform.position = new Vector3(s % 6 * 3f, 0, s / 6 * 3f);
            speaker.Init(null, s + 1);
            speaker.transform.position = new Vector3(s % 6 * 3f, 0, s / 6 * 3f);
            loop.Service<VoiceDirectory>().AddLink(link);
            links.Add(link);
        }
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        var packet = packets[sequence % packets.Length];
        foreach (var link in links)
        {
            link.Receive(sequence, packet);
        }
        sequence++;
        loop.Step(0.02f);
    }
}

/// <summary>
/// The voice path around the codec, for the memory column: 30 remote voices through their jitter buffers, and
/// the mix of 30 playing speakers.
/// </summary>
[MemoryDiagnoser]
public class VoicePathBenchmark
{
    private const int Speakers = 30;
    private readonly JitterBuffer[] buffers = new JitterBuffer[Speakers];
    private readonly byte[] packet = new byte[120];
    private EngineLoop loop = null!;
    private int sequence;

    [GlobalSetup]
    public void Setup()
    {
        for (var s = 0; s < Speakers; s++)
        {
            buffers[s] = new JitterBuffer(20, new PlaybackDelaySettings(40, 400, 400));
        }
        loop = EngineLoop.CreateHeadless();
        loop.Service<AudioSystem>().Output = new NullAudioOutput(48000);
        new GameObject("ears").AddComponent<AudioListener>();
        for (var s = 0; s < Speakers; s++)
        {
            // Links that hear nothing: each speaker writes silence and plays it, so the mix runs in full.
            var link = new RemoteVoiceLink(s + 1, 48000, 20000, new PlaybackDelaySettings(0, 400, 400));
            var speaker = VoiceScene.CreateSpeaker(null);
            speaker.Init(null, s + 1);
            speaker.transform.position = new Vector3(s % 6 * 3f, 0, s / 6 * 3f);
            loop.Service<VoiceDirectory>().AddLink(link);
        }
        for (var i = 0; i < 50; i++)
        {
            JitterBuffers();
            SpeakersAndMix();
        }
    }

    [Benchmark]
    public int JitterBuffers()
    {
        var frames = 0;
        foreach (var buffer in buffers)
        {
            buffer.Push(sequence, packet);
            if (buffer.Next(out _) == JitterSlot.Frame)
            {
                frames++;
            }
        }
        sequence++;
        return frames;
    }

    [Benchmark]
    public void SpeakersAndMix() => loop.Step(0.02f);
}
