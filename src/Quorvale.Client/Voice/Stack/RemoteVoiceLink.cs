using Quorvale.Engine.Logging;

namespace Quorvale.Voice;

public delegate void FrameProcessor(Span<float> samples);

/// <summary>
/// One remote player's voice as it arrives: its packets in a jitter buffer and its decoder. Whoever plays it pulls
/// one frame at a time; every decoded (or concealed) frame passes through the processors first.
/// </summary>
public sealed class RemoteVoiceLink
{
    private readonly OpusVoiceDecoder decoder;
    private int frameSamples;

    internal RemoteVoiceLink(int playerId, int samplingRate, int frameMicroseconds, PlaybackDelaySettings delays)
    {
        PlayerId = playerId;
        decoder = new OpusVoiceDecoder(samplingRate);
        FrameMicroseconds = frameMicroseconds;
        frameSamples = OpusFormat.FrameSamples(samplingRate, frameMicroseconds);
        Buffer = new JitterBuffer(Math.Max(1, frameMicroseconds / 1000), delays);
    }

    /// <summary>The speaking actor.</summary>
    public int PlayerId { get; }

    public int SamplingRate => decoder.SamplingRate;

    public int FrameMicroseconds { get; }

    /// <summary>Samples per frame at <see cref="SamplingRate"/>.</summary>
    public int FrameSamples => frameSamples;

    public JitterBuffer Buffer { get; }

    public bool IsRemoved { get; private set; }

    public long FramesReceived { get; private set; }

    /// <summary>Raised once when the voice ends (its player left, or the voice connection was lost).</summary>
    public event Action? RemoteVoiceRemoved;

    /// <summary>Runs over every frame handed out, in place.</summary>
    public event FrameProcessor? FrameDecoded;

    internal void Receive(int sequence, ReadOnlySpan<byte> packet)
    {
        if (IsRemoved)
        {
            return;
        }
        FramesReceived++;
        Buffer.Push(sequence, packet);
    }

    /// <summary>
    /// The next frame into <paramref name="output"/> (at least <see cref="OpusFormat.MaxFrameSamples"/> long):
    /// decoded, concealed, or nothing while the buffer waits. <paramref name="count"/> is the samples written.
    /// </summary>
    public JitterSlot ReadFrame(Span<float> output, out int count)
    {
        count = 0;
        ReadOnlySpan<byte> packet = default;
        var slot = IsRemoved ? JitterSlot.Waiting : Buffer.Next(out packet);
        if (slot == JitterSlot.Waiting)
        {
            return slot;
        }
        count = decoder.Decode(packet, output, frameSamples);
        if (slot == JitterSlot.Frame && count > 0)
        {
            frameSamples = count;
        }
        if (count > 0)
        {
            FrameDecoded?.Invoke(output[..count]);
        }
        return slot;
    }

    internal void Remove()
    {
        if (IsRemoved)
        {
            return;
        }
        IsRemoved = true;
        Buffer.Clear();
        decoder.Dispose();
        try
        {
            RemoteVoiceRemoved?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"A listener of the end of player {PlayerId}'s voice failed");
        }
    }

    public override string ToString() => $"remote voice of player {PlayerId}";
}
