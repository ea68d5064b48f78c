namespace Quorvale.Voice;

/// <summary>Where a recorder takes its samples from: frames are pulled as they become available.</summary>
public interface IAudioReader<T> : IDisposable
{
    int SamplingRate { get; }

    int Channels { get; }

    /// <summary>Null while the source works; otherwise why it gives nothing.</summary>
    string? Error { get; }

    /// <summary>Fills the whole buffer (interleaved) when that much sound is ready; false otherwise.</summary>
    bool Read(T[] buffer);
}

/// <summary>The length of an Opus packet's sound, from its table-of-contents byte.</summary>
public static class OpusPacket
{
    /// <summary>Microseconds of sound in the packet; 0 for an empty or malformed one.</summary>
    public static int DurationMicroseconds(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty)
        {
            return 0;
        }
        var toc = packet[0];
        var config = toc >> 3;
        int frame = config switch
        {
            < 12 => (config % 4) switch { 0 => 10000, 1 => 20000, 2 => 40000, _ => 60000 },
            < 16 => config % 2 == 0 ? 10000 : 20000,
            _ => (config % 4) switch { 0 => 2500, 1 => 5000, 2 => 10000, _ => 20000 },
        };
        var frames = (toc & 3) switch
        {
            0 => 1,
            1 or 2 => 2,
            _ => packet.Length > 1 ? packet[1] & 0x3F : 0,
        };
        var total = frame * frames;
        return total is > 0 and <= 120000 ? total : 0;
    }
}
