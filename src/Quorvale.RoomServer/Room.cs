using Quorvale.Net;

namespace Quorvale.RoomServer;

internal sealed record NetObjectRecord(int ViewId, int Owner, byte[] InstantiatedMessage);

internal sealed record CachedEvent(int Sender, byte Code, bool Global, byte[] EventMessage);

/// <summary>
/// A room's state: its members by actor number, who is master and authority, its properties, objects, cached
/// events and waiting stream entries. It sends nothing; the server tells the members what changed.
/// </summary>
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

    public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

    /// <summary>Nobody can be let in without this: the main room without its authority counts as closed.</summary>
    public bool AwaitsAuthority => RequiresAuthority && AuthorityActor == 0;

    /// <summary>
    /// Gives a new member the next actor number. The main room's authority becomes its authority and master;
    /// in any other room the first member becomes master.
    /// </summary>
    public int Seat(Session member)
    {
        var actor = NextActor++;
        Members[actor] = member;
        if (member.IsAuthority && AwaitsAuthority)
        {
            AuthorityActor = actor;
            MasterActor = actor;
        }
        else if (MasterActor == 0 && !RequiresAuthority)
        {
            MasterActor = actor;
        }
        return actor;
    }

    /// <summary>
    /// Takes a member out with what was only theirs: their cached events (not the global ones) and waiting stream
    /// entries go, and their objects, whose view ids come back in creation order.
    /// </summary>
    public List<int> Unseat(int actor)
    {
        Members.Remove(actor);
        var removed = new List<int>();
        foreach (var viewId in ObjectOrder)
        {
            if (Objects[viewId].Owner == actor)
            {
                removed.Add(viewId);
            }
        }
        foreach (var viewId in removed)
        {
            RemoveObject(viewId);
        }
        CachedEvents.RemoveAll(e => e.Sender == actor && !e.Global);
        PendingStreams.RemoveSender(actor);
        return removed;
    }

    /// <summary>
    /// After <paramref name="actor"/> left: the room keeps no authority when it was theirs (answers whether it was),
    /// and its privileged operations stay refused.
    /// </summary>
    public bool DropAuthority(int actor)
    {
        if (AuthorityActor != actor)
        {
            return false;
        }
        AuthorityActor = 0;
        return true;
    }

    /// <summary>After <paramref name="actor"/> left: the lowest actor becomes master when the master left. The new master, else 0.</summary>
    public int PassMaster(int actor)
    {
        if (MasterActor != actor)
        {
            return 0;
        }
        MasterActor = Members.Count > 0 ? Members.Keys.First() : 0;
        return MasterActor;
    }

    public void AddObject(NetObjectRecord record)
    {
        Objects[record.ViewId] = record;
        ObjectOrder.Add(record.ViewId);
    }

    public void RemoveObject(int viewId)
    {
        Objects.Remove(viewId);
        ObjectOrder.Remove(viewId);
    }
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
