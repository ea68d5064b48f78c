using Quorvale.Net;
using Quorvale.Net.Transport;

namespace Quorvale.RoomServer;

/// <summary>The server's state for one connection.</summary>
internal sealed class Session(int id, ServerConnection connection, string gameVersion, bool isAuthority)
{
    public int Id { get; } = id;

    public ServerConnection Connection { get; } = connection;

    public string GameVersion { get; } = gameVersion;

    /// <summary>Connected through the in-process link with the server's key: may become a room's authority.</summary>
    public bool IsAuthority { get; } = isAuthority;

    public bool Closed { get; set; }

    public string? Lobby { get; set; }

    public Room? Room { get; set; }

    public int Actor { get; set; }

    public PropertyTable Properties { get; } = new();

    /// <summary>The database id the room's authority accepted this member's login for; null until then.</summary>
    public long? VerifiedDataBaseId { get; set; }

    // Flood control: a budget of messages refilled over time, and a count of malformed ones.
    public double Budget { get; set; } = 400;

    public long BudgetStampMs { get; set; }

    public int MalformedInWindow { get; set; }

    public long MalformedWindowStartMs { get; set; }

    public override string ToString() => Actor != 0 ? $"actor {Actor} ({Connection.RemoteDescription})" : $"connection {Id} ({Connection.RemoteDescription})";
}

internal sealed record NetObjectRecord(int ViewId, int Owner, byte[] InstantiatedMessage);

internal sealed record CachedEvent(int Sender, byte Code, bool Global, byte[] EventMessage);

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

/// <summary>A room: its members by actor number, its properties, objects and cached events.</summary>
internal sealed class Room(string name, string lobby, int maxPlayers, bool isOpen, bool isVisible, bool requiresAuthority)
{
    public string Name { get; } = name;

    public string Lobby { get; } = lobby;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = isOpen;

    public bool IsVisible { get; } = isVisible;

    /// <summary>The main room: only its authority may rule it, and it lives as long as the server.</summary>
    public bool RequiresAuthority { get; } = requiresAuthority;

    public MemberTable Members { get; } = new();

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    public int AuthorityActor { get; set; }

    public PropertyTable Properties { get; } = new();

    /// <summary>Objects in creation order, for late joiners.</summary>
    public Dictionary<int, NetObjectRecord> Objects { get; } = [];

    public List<int> ObjectOrder { get; } = [];

    public List<CachedEvent> CachedEvents { get; } = [];

    public object? Level { get; set; }

    public StreamQueue PendingStreams { get; } = new();
}

/// <summary>
/// A room's members by actor number. The relay walks the members for every flushed datagram, so the walk in actor
/// order is a kept list with a struct enumerator (a sorted dictionary's enumerator allocates a stack each time).
/// </summary>
internal sealed class MemberTable
{
    private readonly SortedDictionary<int, Session> byActor = [];
    private readonly List<Session> ordered = [];

    public int Count => byActor.Count;

    public Session this[int actor]
    {
        get => byActor[actor];
        set
        {
            byActor[actor] = value;
            Reorder();
        }
    }

    public bool Remove(int actor)
    {
        if (!byActor.Remove(actor))
        {
            return false;
        }
        Reorder();
        return true;
    }

    public bool TryGetValue(int actor, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Session session) =>
        byActor.TryGetValue(actor, out session);

    public bool ContainsKey(int actor) => byActor.ContainsKey(actor);

    public SortedDictionary<int, Session>.KeyCollection Keys => byActor.Keys;

    /// <summary>The members in actor order.</summary>
    public MemberValues Values => new(ordered);

    private void Reorder()
    {
        ordered.Clear();
        ordered.AddRange(byActor.Values);
    }
}

internal readonly struct MemberValues(List<Session> list) : IReadOnlyCollection<Session>
{
    public int Count => list.Count;

    public List<Session>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<Session> IEnumerable<Session>.GetEnumerator() => list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
