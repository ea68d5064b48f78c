using Quorvale.Net.Wire;

namespace Quorvale.RoomServer;

/// <summary>
/// Relays the views' streams: entries a member sends for the views it owns wait in their room's queue and go out
/// to every other member in as few datagrams as fit, once enough has gathered or the oldest has waited long enough.
/// </summary>
internal sealed class StreamRelay(RoomServerStatistics statistics, PumpProfile profile)
{
    private const int MaxStreamDatagramBytes = StreamLimits.MaxDatagramBytes;

    private readonly WireWriter datagram = new(1024);
    private readonly WireWriter entry = new(64);

    /// <summary>Sends one datagram to a member over the stream channel.</summary>
    public delegate void Sink(Session member, ReadOnlySpan<byte> datagram);

    /// <summary>Tells why an entry was refused.</summary>
    public delegate void Refusal(Session member, string what);

    /// <summary>Takes in a member's streams message (after its kind); entries of views it does not own are refused one by one.</summary>
    public void Accept(Session session, Room room, ref WireReader r, int sentAt, int now, Refusal refuse)
    {
        var age = now - sentAt;
        if (age is < 0 or > 5000)
        {
            // A clock that is off (or lies) is replaced by the arrival time.
            sentAt = now;
        }
        var dispatchedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!r.AtEnd)
        {
            var viewId = r.ReadInt32();
            var payload = r.ReadBytes();
            if (!RoomPolicy.MayStream(session, room.Objects.GetValueOrDefault(viewId)))
            {
                refuse(session, $"stream of view {viewId}, which it does not own");
                continue;
            }
            if (payload.Length > RoomPolicy.MaxStreamPayloadBytes)
            {
                refuse(session, $"stream of {payload.Length} bytes for view {viewId}");
                continue;
            }
            entry.Reset();
            entry.Write(session.Actor);
            entry.Write(sentAt);
            entry.Write(viewId);
            entry.Write(payload);
            room.PendingStreams.Add(session.Actor, entry.Span, dispatchedAt, now);
            statistics.StreamEntriesReceived++;
        }
    }

    /// <summary>
    /// Sends what waits in each room to its members, except to each entry's own sender. <paramref name="passGapMs"/>
    /// is how long the last pass took to come round: the next is expected as far off.
    /// </summary>
    public void Flush(Dictionary<string, Room>.ValueCollection rooms, int nowMs, int holdMs, int passGapMs, Sink send)
    {
        passGapMs = Math.Max(1, passGapMs);
        foreach (var room in rooms)
        {
            var pending = room.PendingStreams;
            if (pending.Count == 0)
            {
                continue;
            }
            if (pending.ByteCount < MaxStreamDatagramBytes && nowMs - pending.OldestMs + passGapMs <= holdMs)
            {
                // Fewer datagrams, each fuller: the entries wait a moment for the next ones, but only while the next
                // pass still comes within the hold. On a busy machine passes come late, and waiting for one more
                // would keep the oldest a whole late pass beyond the hold.
                continue;
            }
            foreach (var member in room.Members.Values)
            {
                datagram.Reset();
                datagram.WriteKind(MessageKind.StreamBatch);
                foreach (var waiting in pending.Entries)
                {
                    if (waiting.Sender == member.Actor)
                    {
                        continue;
                    }
                    if (datagram.Length + waiting.Length > MaxStreamDatagramBytes && datagram.Length > 1)
                    {
                        statistics.StreamDatagramsSent++;
                        send(member, datagram.Span);
                        datagram.Reset();
                        datagram.WriteKind(MessageKind.StreamBatch);
                    }
                    datagram.WriteRawBytes(pending.Bytes(waiting));
                    statistics.StreamEntriesRelayed++;
                }
                if (datagram.Length > 1)
                {
                    statistics.StreamDatagramsSent++;
                    send(member, datagram.Span);
                }
            }
            var flushed = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var waiting in pending.Entries)
            {
                profile.StreamHold.AddTicks(flushed - waiting.DispatchedAt);
            }
            pending.Clear();
        }
    }
}

/// <summary>
/// Stream entries waiting for the next flush, encoded one after another in one buffer that is kept and reused, so
/// relaying allocates nothing once the buffer has grown to a pass's worth.
/// </summary>
internal sealed class StreamQueue
{
    private readonly List<Entry> entries = [];
    private byte[] bytes = new byte[4096];
    private int used;

    /// <summary>One entry: who sent it, where its bytes are, and when it arrived (a stopwatch timestamp).</summary>
    public readonly record struct Entry(int Sender, int Offset, int Length, long DispatchedAt);

    public int Count => entries.Count;

    /// <summary>Bytes of all entries waiting.</summary>
    public int ByteCount => used;

    /// <summary>When the oldest waiting entry came, in the server's milliseconds.</summary>
    public int OldestMs { get; private set; }

    /// <summary>The entries in arrival order (a list, so enumerating it allocates nothing).</summary>
    public List<Entry> Entries => entries;

    public ReadOnlySpan<byte> Bytes(in Entry entry) => bytes.AsSpan(entry.Offset, entry.Length);

    public void Add(int sender, ReadOnlySpan<byte> encoded, long dispatchedAt, int nowMs)
    {
        if (entries.Count == 0)
        {
            OldestMs = nowMs;
        }
        if (used + encoded.Length > bytes.Length)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, used + encoded.Length));
        }
        encoded.CopyTo(bytes.AsSpan(used));
        entries.Add(new Entry(sender, used, encoded.Length, dispatchedAt));
        used += encoded.Length;
    }

    /// <summary>Drops a sender's entries (it left), keeping the others in order.</summary>
    public void RemoveSender(int sender)
    {
        var write = 0;
        var at = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Sender == sender)
            {
                continue;
            }
            bytes.AsSpan(entry.Offset, entry.Length).CopyTo(bytes.AsSpan(at));
            entries[write++] = entry with { Offset = at };
            at += entry.Length;
        }
        entries.RemoveRange(write, entries.Count - write);
        used = at;
    }

    public void Clear()
    {
        entries.Clear();
        used = 0;
    }
}

