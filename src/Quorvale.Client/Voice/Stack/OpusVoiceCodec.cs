using Concentus;
using Concentus.Enums;

namespace Quorvale.Voice;

/// <summary>The rates and frame lengths Opus accepts.</summary>
public static class OpusFormat
{
    public const int MaxPacketBytes = 1275;

    /// <summary>The longest frame Opus decodes (120 ms at 48 kHz), per channel.</summary>
    public const int MaxFrameSamples = 5760;

    private static readonly int[] Rates = [8000, 12000, 16000, 24000, 48000];
    private static readonly int[] FrameMicroseconds = [2500, 5000, 10000, 20000, 40000, 60000];

    public static bool IsValidRate(int rate) => Array.IndexOf(Rates, rate) >= 0;

    public static bool IsValidFrameDuration(int microseconds) => Array.IndexOf(FrameMicroseconds, microseconds) >= 0;

    /// <summary>Samples per channel in one frame.</summary>
    public static int FrameSamples(int rate, int frameMicroseconds) => (int)((long)rate * frameMicroseconds / 1_000_000);

    // The managed codec only: no native library is looked for or loaded.
    internal static void UseManagedCodec()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }
}

/// <summary>Opus encoding of mono voice frames at a fixed rate, frame length and bit rate.</summary>
public sealed class OpusVoiceEncoder
{
    private readonly IOpusEncoder encoder;

    public OpusVoiceEncoder(int samplingRate, int frameMicroseconds, int bitrate)
    {
        if (!OpusFormat.IsValidRate(samplingRate))
        {
            throw new ArgumentOutOfRangeException(nameof(samplingRate), $"Opus does not encode at {samplingRate} Hz.");
        }
        if (!OpusFormat.IsValidFrameDuration(frameMicroseconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameMicroseconds), $"Opus has no frame of {frameMicroseconds} µs.");
        }
        OpusFormat.UseManagedCodec();
        SamplingRate = samplingRate;
        FrameSamples = OpusFormat.FrameSamples(samplingRate, frameMicroseconds);
        encoder = OpusCodecFactory.CreateEncoder(samplingRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        // Opus takes 6 to 510 kbit/s.
        Bitrate = Math.Clamp(bitrate, 6000, 510000);
        encoder.Bitrate = Bitrate;
    }

    public int SamplingRate { get; }

    public int Bitrate { get; }

    /// <summary>Samples in one frame.</summary>
    public int FrameSamples { get; }

    /// <summary>Encodes one frame of <see cref="FrameSamples"/> samples; answers the packet's length.</summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        if (frame.Length != FrameSamples)
        {
            throw new ArgumentException($"A frame has {FrameSamples} samples, not {frame.Length}.", nameof(frame));
        }
        return encoder.Encode(frame, FrameSamples, packet, Math.Min(packet.Length, OpusFormat.MaxPacketBytes));
    }
}

/// <summary>Opus decoding of one remote voice into mono samples; a missing packet is concealed from the last ones.</summary>
public sealed class OpusVoiceDecoder
{
    private readonly IOpusDecoder decoder;

    public OpusVoiceDecoder(int samplingRate)
    {
        if (!OpusFormat.IsValidRate(samplingRate))
        {
            throw new ArgumentOutOfRangeException(nameof(samplingRate), $"Opus does not decode at {samplingRate} Hz.");
        }
        OpusFormat.UseManagedCodec();
        SamplingRate = samplingRate;
        decoder = OpusCodecFactory.CreateDecoder(samplingRate, 1);
    }

    public int SamplingRate { get; }

    /// <summary>
    /// Decodes a packet into <paramref name="output"/> (room for the longest frame), or conceals a lost one of
    /// <paramref name="lostFrameSamples"/> samples when <paramref name="packet"/> is empty. Answers the samples
    /// written; a packet the decoder refuses counts as lost.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<float> output, int lostFrameSamples)
    {
        if (!packet.IsEmpty)
        {
            try
            {
                return decoder.Decode(packet, output, Math.Min(output.Length, OpusFormat.MaxFrameSamples * SamplingRate / 48000));
            }
            catch (Exception ex) when (ex is OpusException or ArgumentException or IndexOutOfRangeException)
            {
                // A corrupt packet: conceal it like a lost one.
            }
        }
        var count = Math.Min(lostFrameSamples, output.Length);
        return count <= 0 ? 0 : decoder.Decode(ReadOnlySpan<byte>.Empty, output[..count], count);
    }
}
