namespace Quorvale.Voice;

/// <summary>How long received voice waits before it plays, in milliseconds.</summary>
public readonly record struct PlaybackDelaySettings(int MinDelaySoft, int MaxDelaySoft, int MaxDelayHard)
{
    public static PlaybackDelaySettings Default { get; } = new(200, 400, 400);

    /// <summary>Negative values become 0 and the maxima never fall below the ones before them.</summary>
    public PlaybackDelaySettings Checked()
    {
        var min = Math.Max(0, MinDelaySoft);
        var soft = Math.Max(min, MaxDelaySoft);
        return new PlaybackDelaySettings(min, soft, Math.Max(soft, MaxDelayHard));
    }
}

/// <summary>What <see cref="JitterBuffer.Next"/> hands out for one frame slot.</summary>
public enum JitterSlot
{
    /// <summary>Nothing to play yet (filling up, or run dry): play silence.</summary>
    Waiting,

    /// <summary>The frame's packet.</summary>
    Frame,

    /// <summary>The frame never came (or came too late) while later ones did: conceal it.</summary>
    Lost,
}

/// <summary>
/// Orders one remote voice's packets by sequence number and releases one per frame slot. Playback starts once
/// <see cref="PlaybackDelaySettings.MinDelaySoft"/> of sound is queued; above the soft maximum one frame per slot is
/// skipped to catch up, above the hard maximum the oldest are dropped at once. Duplicates and packets older than
/// the one playing are dropped; a gap is reported as lost so the decoder can conceal it. Packets wait in a fixed
/// ring of slots indexed by sequence, copied into buffers that go back to a small pool once played, so a steady
/// stream allocates nothing here.
/// </summary>
public sealed class JitterBuffer
{
    // A sequence this far from the expected one is a restarted stream, not a late or early packet.
    private const int ResyncDistance = 500;

    // Room for every sequence a resync still accepts ahead of the one due next; a power of two, for the index.
    private const int Capacity = 2048;

    private readonly long[] slotSequence = new long[Capacity];
    // Buffers kept for packets to come: enough for the hard maximum of delay and some.
    private const int SpareKept = 64;

    private readonly byte[]?[] slotPacket = new byte[Capacity][];
    private readonly int[] slotLength = new int[Capacity];
    private readonly Stack<byte[]> spare = new();
    // The packet the last Next handed out: the caller decodes it before asking again.
    private byte[]? handedOut;
    private int count;
    private readonly int frameMs;
    private PlaybackDelaySettings delays;
    private long next;
    private long newest = long.MinValue;
    private bool playing;
    private bool anything;

    public JitterBuffer(int frameMilliseconds, PlaybackDelaySettings delays)
    {
        frameMs = Math.Max(1, frameMilliseconds);
        this.delays = delays.Checked();
    }

    public PlaybackDelaySettings Delays
    {
        get => delays;
        set => delays = value.Checked();
    }

    /// <summary>Frames queued from the one due next to the newest, gaps included.</summary>
    public int QueuedFrames => anything && newest >= next ? (int)(newest - next + 1) : 0;

    public bool IsPlaying => playing;

    public long Dropped { get; private set; }

    public long Lost { get; private set; }

    /// <summary>Adds a copy of a packet; answers whether it was kept.</summary>
    public bool Push(int sequence, ReadOnlySpan<byte> packet)
    {
        var seq = Unwrap(sequence);
        if (!anything || Math.Abs(seq - newest) > ResyncDistance)
        {
            ClearSlots();
            anything = true;
            playing = false;
            next = seq;
            newest = seq;
        }
        if (!playing && seq < next)
        {
            // Before playback starts an earlier packet may still arrive after a later one.
            next = seq;
        }
        if (seq < next || Has(seq))
        {
            Dropped++;
            return false;
        }
        if (seq - next >= Capacity)
        {
            // Far more ahead than any delay keeps: the oldest give way (the hard maximum would drop them anyway).
            Skip(seq - Capacity + 1 - next);
        }
        var index = (int)(seq & (Capacity - 1));
        var storage = Rent(packet.Length);
        packet.CopyTo(storage);
        slotSequence[index] = seq;
        slotPacket[index] = storage;
        slotLength[index] = packet.Length;
        count++;
        newest = Math.Max(newest, seq);
        return true;
    }

    /// <summary>
    /// The next frame slot: a packet, a lost frame, or nothing yet. The packet's bytes stay as they are until the
    /// next call.
    /// </summary>
    public JitterSlot Next(out ReadOnlySpan<byte> packet)
    {
        packet = default;
        if (handedOut is not null)
        {
            Release(handedOut);
            handedOut = null;
        }
        if (!anything)
        {
            return JitterSlot.Waiting;
        }
        var queuedMs = QueuedFrames * frameMs;
        if (!playing)
        {
            if (count == 0 || queuedMs < Math.Max(frameMs, delays.MinDelaySoft))
            {
                return JitterSlot.Waiting;
            }
            playing = true;
        }
        if (queuedMs > delays.MaxDelayHard)
        {
            Skip(newest - Math.Max(1, delays.MaxDelaySoft / frameMs) + 1 - next);
        }
        else if (queuedMs > delays.MaxDelaySoft)
        {
            Skip(1);
        }
        if (count == 0 || next > newest)
        {
            // Ran dry: fill up again before playing on.
            playing = false;
            return JitterSlot.Waiting;
        }
        var slot = next++;
        if (Take(slot, out var storage, out var length))
        {
            handedOut = storage;
            packet = storage.AsSpan(0, length);
            return JitterSlot.Frame;
        }
        Lost++;
        return JitterSlot.Lost;
    }

    public void Clear()
    {
        ClearSlots();
        anything = false;
        playing = false;
        newest = long.MinValue;
    }

    private void Skip(long frames)
    {
        for (var i = 0L; i < frames && next <= newest; i++)
        {
            if (Take(next, out var storage, out _))
            {
                Release(storage);
                Dropped++;
            }
            next++;
        }
    }

    private bool Has(long seq)
    {
        var index = (int)(seq & (Capacity - 1));
        return slotPacket[index] is not null && slotSequence[index] == seq;
    }

    private bool Take(long seq, out byte[] storage, out int length)
    {
        var index = (int)(seq & (Capacity - 1));
        storage = slotPacket[index]!;
        length = slotLength[index];
        if (storage is null || slotSequence[index] != seq)
        {
            return false;
        }
        slotPacket[index] = null;
        count--;
        return true;
    }

    private void ClearSlots()
    {
        if (count > 0)
        {
            for (var i = 0; i < slotPacket.Length; i++)
            {
                if (slotPacket[i] is { } storage)
                {
                    Release(storage);
                    slotPacket[i] = null;
                }
            }
            count = 0;
        }
    }

    private byte[] Rent(int length)
    {
        while (spare.TryPop(out var storage))
        {
            if (storage.Length >= length)
            {
                return storage;
            }
        }
        return new byte[Math.Max(length, OpusFormat.MaxPacketBytes)];
    }

    private void Release(byte[] storage)
    {
        if (spare.Count < SpareKept)
        {
            spare.Push(storage);
        }
    }

    // Sequence numbers are 32-bit and wrap; the buffer counts on in 64 bits around the newest one.
    private long Unwrap(int sequence)
    {
        if (!anything)
        {
            return sequence;
        }
        var delta = unchecked(sequence - (int)newest);
        return newest + delta;
    }
}
