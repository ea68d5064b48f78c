using Concentus;
using Concentus.Enums;
using Quorvale.Engine.Logging;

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
}

/// <summary>Which Opus implementation encodes and decodes voice.</summary>
public enum OpusCodecKind
{
    /// <summary>The system's Opus library: no allocation per frame.</summary>
    Native,

    /// <summary>The built-in managed port, used when no system library is found: the same frames, more garbage.</summary>
    Managed,
}

/// <summary>
/// The Opus implementation voice uses, chosen once per process: the system's library where one is installed,
/// else the managed codec. The choice is logged once. Both write and read the same Opus frames, so clients
/// using different ones hear each other.
/// </summary>
public sealed class OpusCodec
{
    private static readonly Lazy<OpusCodec> InUse = new(() => Choose(NativeOpus.SystemLibraryNames));

    static OpusCodec()
    {
        // The managed library's own search for a native one stays off: it looks only for the development file
        // name and may copy files into the working folder.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }

    private OpusCodec(NativeOpus? native, string description)
    {
        Native = native;
        Description = description;
    }

    /// <summary>The codec of this process.</summary>
    public static OpusCodec Current => InUse.Value;

    /// <summary>The managed codec, whatever is installed.</summary>
    public static OpusCodec Managed { get; } = new(null, "managed Opus");

    public OpusCodecKind Kind => Native is null ? OpusCodecKind.Managed : OpusCodecKind.Native;

    public string Description { get; }

    internal NativeOpus? Native { get; }

    /// <summary>The first of <paramref name="libraryNames"/> that loads as Opus, else the managed codec; says which in the log.</summary>
    internal static OpusCodec Choose(IReadOnlyList<string> libraryNames)
    {
        var native = NativeOpus.TryLoad(libraryNames, out var failure);
        if (native is not null)
        {
            var codec = new OpusCodec(native, $"{native.Version} ({native.LibraryName})");
            Log.Info($"Voice codec: the system's Opus library, {codec.Description}");
            return codec;
        }
        Log.Info($"Voice codec: the built-in managed Opus; no usable system Opus library ({failure})");
        return Managed;
    }

    public override string ToString() => Description;
}

/// <summary>Opus encoding of mono voice frames at a fixed rate, frame length and bit rate.</summary>
public sealed class OpusVoiceEncoder : IDisposable
{
    private readonly IOpusEncoder? managed;
    private readonly NativeOpusState? native;
    private bool failureLogged;
    private bool disposed;

    public OpusVoiceEncoder(int samplingRate, int frameMicroseconds, int bitrate)
        : this(samplingRate, frameMicroseconds, bitrate, OpusCodec.Current)
    {
    }

    internal OpusVoiceEncoder(int samplingRate, int frameMicroseconds, int bitrate, OpusCodec codec)
    {
        if (!OpusFormat.IsValidRate(samplingRate))
        {
            throw new ArgumentOutOfRangeException(nameof(samplingRate), $"Opus does not encode at {samplingRate} Hz.");
        }
        if (!OpusFormat.IsValidFrameDuration(frameMicroseconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameMicroseconds), $"Opus has no frame of {frameMicroseconds} µs.");
        }
        SamplingRate = samplingRate;
        FrameSamples = OpusFormat.FrameSamples(samplingRate, frameMicroseconds);
        // Opus takes 6 to 510 kbit/s.
        Bitrate = Math.Clamp(bitrate, 6000, 510000);
        if (codec.Native is { } opus)
        {
            var state = opus.CreateEncoder(samplingRate, out var error);
            if (state != 0)
            {
                native = new NativeOpusState(opus, state, isEncoder: true);
                opus.SetBitrate(state, Bitrate);
            }
            else
            {
                Log.Warning($"The system's Opus library refused an encoder at {samplingRate} Hz (error {error}); this one is managed");
            }
        }
        if (native is null)
        {
            managed = OpusCodecFactory.CreateEncoder(samplingRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            managed.Bitrate = Bitrate;
        }
    }

    public OpusCodecKind Codec => native is null ? OpusCodecKind.Managed : OpusCodecKind.Native;

    public int SamplingRate { get; }

    public int Bitrate { get; }

    /// <summary>Samples in one frame.</summary>
    public int FrameSamples { get; }

    /// <summary>
    /// Encodes one frame of <see cref="FrameSamples"/> samples; answers the packet's length (0: nothing to send,
    /// as from a disposed encoder).
    /// </summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        if (frame.Length != FrameSamples)
        {
            throw new ArgumentException($"A frame has {FrameSamples} samples, not {frame.Length}.", nameof(frame));
        }
        if (disposed)
        {
            return 0;
        }
        var room = packet[..Math.Min(packet.Length, OpusFormat.MaxPacketBytes)];
        if (managed is not null)
        {
            return managed.Encode(frame, FrameSamples, room, room.Length);
        }
        var length = native!.Encode(frame, room);
        if (length < 0 && !failureLogged)
        {
            failureLogged = true;
            Log.Warning($"The system's Opus library failed to encode a voice frame (error {length}); such frames are not sent");
        }
        return Math.Max(0, length);
    }

    public void Dispose()
    {
        disposed = true;
        native?.Dispose();
    }
}

/// <summary>Opus decoding of one remote voice into mono samples; a missing packet is concealed from the last ones.</summary>
public sealed class OpusVoiceDecoder : IDisposable
{
    private readonly IOpusDecoder? managed;
    private readonly NativeOpusState? native;
    private bool disposed;

    public OpusVoiceDecoder(int samplingRate) : this(samplingRate, OpusCodec.Current)
    {
    }

    internal OpusVoiceDecoder(int samplingRate, OpusCodec codec)
    {
        if (!OpusFormat.IsValidRate(samplingRate))
        {
            throw new ArgumentOutOfRangeException(nameof(samplingRate), $"Opus does not decode at {samplingRate} Hz.");
        }
        SamplingRate = samplingRate;
        if (codec.Native is { } opus)
        {
            var state = opus.CreateDecoder(samplingRate, out var error);
            if (state != 0)
            {
                native = new NativeOpusState(opus, state, isEncoder: false);
            }
            else
            {
                Log.Warning($"The system's Opus library refused a decoder at {samplingRate} Hz (error {error}); this one is managed");
            }
        }
        if (native is null)
        {
            managed = OpusCodecFactory.CreateDecoder(samplingRate, 1);
        }
    }

    public OpusCodecKind Codec => native is null ? OpusCodecKind.Managed : OpusCodecKind.Native;

    public int SamplingRate { get; }

    /// <summary>
    /// Decodes a packet into <paramref name="output"/> (room for the longest frame), or conceals a lost one of
    /// <paramref name="lostFrameSamples"/> samples when <paramref name="packet"/> is empty. Answers the samples
    /// written; a packet the decoder refuses counts as lost. A disposed decoder writes nothing.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<float> output, int lostFrameSamples)
    {
        if (disposed)
        {
            return 0;
        }
        var room = output[..Math.Min(output.Length, OpusFormat.MaxFrameSamples * SamplingRate / 48000)];
        var lost = output[..Math.Clamp(lostFrameSamples, 0, output.Length)];
        if (managed is not null)
        {
            if (!packet.IsEmpty)
            {
                try
                {
                    return managed.Decode(packet, room, room.Length);
                }
                catch (Exception ex) when (ex is OpusException or ArgumentException or IndexOutOfRangeException)
                {
                    // A corrupt packet: conceal it like a lost one.
                }
            }
            return lost.IsEmpty ? 0 : managed.Decode(ReadOnlySpan<byte>.Empty, lost, lost.Length);
        }
        var count = packet.IsEmpty ? -1 : native!.Decode(packet, room);
        if (count < 0 && !lost.IsEmpty)
        {
            // Lost or corrupt (the library answers a negative error code for the latter): conceal it.
            count = native!.Decode(ReadOnlySpan<byte>.Empty, lost);
        }
        return Math.Max(0, count);
    }

    public void Dispose()
    {
        disposed = true;
        native?.Dispose();
    }
}
