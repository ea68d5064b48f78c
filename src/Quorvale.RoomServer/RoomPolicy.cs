using Quorvale.Net;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer;

/// <summary>
/// Who may do what in a room, and the bounds every request must keep. The server asks here before it changes a
/// room or relays a message, and refuses what this says no to.
/// </summary>
internal static class RoomPolicy
{
    public const int MaxStreamPayloadBytes = StreamLimits.MaxPayloadBytes;
    public const int MaxKeyLength = 64;
    public const int MaxValueBytes = 16 * 1024;
    public const int MaxPropertyKeys = 64;
    public const int MaxNameLength = 128;
    public const int MaxCachedEventsPerRoom = 2000;
    public const int MaxObjectsPerRoom = 10000;
    public const int MaxVoiceFrameBytes = 4000;

    /// <summary>May this member rule the room (room properties, kick, close, the authority's event codes)?</summary>
    public static bool MayRule(Session session, Room room) =>
        room.RequiresAuthority ? room.AuthorityActor != 0 && session.Actor == room.AuthorityActor : session.Actor == room.MasterActor;

    /// <summary>Why <paramref name="session"/> may not enter <paramref name="room"/> now; null when it may.</summary>
    public static (short Code, string Message)? EntryRefusal(Session session, Room room)
    {
        if (!room.IsOpen)
        {
            return (ReturnCodes.GameClosed, "Game closed");
        }
        if (room.AwaitsAuthority && !session.IsAuthority)
        {
            // Without its authority the main room cannot be run: it counts as closed.
            return (ReturnCodes.GameClosed, "Game closed");
        }
        if (room.IsFull)
        {
            return (ReturnCodes.GameFull, "Game full");
        }
        return null;
    }

    /// <summary>Which bound a property change breaks; null when it keeps them all.</summary>
    public static string? PropertiesOutOfBounds(PropertyTable table)
    {
        if (table.Count > MaxPropertyKeys)
        {
            return $"{table.Count} properties in one change";
        }
        foreach (var (key, value) in table)
        {
            if (key.Length is 0 or > MaxKeyLength || (value?.Length ?? 0) > MaxValueBytes)
            {
                return "a property key or value out of bounds";
            }
        }
        return null;
    }

    /// <summary>A member changes only its own player properties.</summary>
    public static bool MaySetPropertiesOf(Session session, int target) => target == session.Actor;

    public static bool MayRaise(Session session, Room room, byte code) => !KnownEventCodes.IsAuthorityOnly(code) || MayRule(session, room);

    /// <summary>A member instantiates only under view ids of its own actor's range.</summary>
    public static bool OwnsViewId(int actor, int viewId) =>
        viewId > 0 && viewId / Protocol.ViewIdsPerActor == actor && viewId % Protocol.ViewIdsPerActor != 0;

    public static bool MayDestroy(Session session, Room room, NetObjectRecord record) => record.Owner == session.Actor || MayRule(session, room);

    /// <summary>Streams come only from a view's owner.</summary>
    public static bool MayStream(Session session, NetObjectRecord? record) => record is not null && record.Owner == session.Actor;

    /// <summary>Only the master loads a level, named by a build index or a short scene name.</summary>
    public static bool MayLoadLevel(Session session, Room room, object? level) =>
        session.Actor == room.MasterActor && level is int or string && level is not string { Length: > MaxNameLength };
}
