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
            var mayWait = nowMs - pending.OldestMs + passGapMs <= holdMs;
            if (pending.ByteCount < MaxStreamDatagramBytes && mayWait)
            {
                // Fewer datagrams, each fuller: the entries wait a moment for the next ones, but only while the next
                // pass still comes within the hold. On a busy machine passes come late, and waiting for one more
                // would keep the oldest a whole late pass beyond the hold.
                continue;
            }
            // More than a datagram waits: the full ones leave, and a partly filled last one stays for the entries of
            // the next pass while its oldest may still wait. Sending it now would split each pass's entries into a
            // full datagram and a near-empty one.
            var count = mayWait ? WholeDatagrams(pending.Entries) : pending.Entries.Count;
            foreach (var member in room.Members.Values)
            {
                datagram.Reset();
                datagram.WriteKind(MessageKind.StreamBatch);
                for (var i = 0; i < count; i++)
                {
                    var waiting = pending.Entries[i];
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
            for (var i = 0; i < count; i++)
            {
                profile.StreamHold.AddTicks(flushed - pending.Entries[i].DispatchedAt);
            }
            pending.RemoveFirst(count);
        }
    }

    /// <summary>How many of the first entries fill whole datagrams, packed in order as a member gets them.</summary>
    private static int WholeDatagrams(List<StreamQueue.Entry> entries)
    {
        var length = 1;
        var lastStart = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (length + entries[i].Length > MaxStreamDatagramBytes && length > 1)
            {
                lastStart = i;
                length = 1;
            }
            length += entries[i].Length;
        }
        return lastStart;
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
    public readonly record struct Entry(int Sender, int Offset, int Length, long DispatchedAt, int ArrivedMs);

    public int Count => entries.Count;

    /// <summary>Bytes of all entries waiting.</summary>
    public int ByteCount => used;

    /// <summary>When the oldest waiting entry came, in the server's milliseconds.</summary>
    public int OldestMs => entries.Count > 0 ? entries[0].ArrivedMs : 0;

    /// <summary>The entries in arrival order (a list, so enumerating it allocates nothing).</summary>
    public List<Entry> Entries => entries;

    public ReadOnlySpan<byte> Bytes(in Entry entry) => bytes.AsSpan(entry.Offset, entry.Length);

    public void Add(int sender, ReadOnlySpan<byte> encoded, long dispatchedAt, int nowMs)
    {
        if (used + encoded.Length > bytes.Length)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, used + encoded.Length));
        }
        encoded.CopyTo(bytes.AsSpan(used));
        entries.Add(new Entry(sender, used, encoded.Length, dispatchedAt, nowMs));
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

    /// <summary>Drops the first <paramref name="count"/> entries (they were sent), keeping the rest in order.</summary>
    public void RemoveFirst(int count)
    {
        if (count >= entries.Count)
        {
            entries.Clear();
            used = 0;
            return;
        }
        if (count <= 0)
        {
            return;
        }
        var from = entries[count].Offset;
        bytes.AsSpan(from, used - from).CopyTo(bytes);
        for (var i = count; i < entries.Count; i++)
        {
            entries[i - count] = entries[i] with { Offset = entries[i].Offset - from };
        }
        entries.RemoveRange(entries.Count - count, count);
        used -= from;
    }
}

