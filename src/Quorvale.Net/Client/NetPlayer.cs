namespace Quorvale.Net;

/// <summary>A participant of the current room (or the local user before joining).</summary>
public sealed class NetPlayer
{
    private readonly NetClient client;

    internal NetPlayer(NetClient client, int actorNumber, bool isLocal, PropertyTable properties)
    {
        this.client = client;
        ActorNumber = actorNumber;
        IsLocal = isLocal;
        CustomProperties = properties;
    }

    public int ActorNumber { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMasterClient => client.CurrentRoom is { } room && room.MasterClientId == ActorNumber && ActorNumber != 0;

    /// <summary>The player's last known properties; change them with <see cref="SetCustomProperties"/>.</summary>
    public PropertyTable CustomProperties { get; }

    /// <summary>The database id whose login the room's authority accepted for this player; null until it has.</summary>
    public long? VerifiedDataBaseId { get; internal set; }

    /// <summary>
    /// May others look this player up by <paramref name="dataBaseId"/>? Always for the local user and in a room whose
    /// logins nobody verifies; in a room its authority rules only once the authority accepted a login for that very id.
    /// </summary>
    public bool IsVouchedFor(long dataBaseId) => IsLocal || client.CurrentRoom is not { VerifiesLogins: true } || VerifiedDataBaseId == dataBaseId;

    /// <summary>Any object the game attaches to the player (its player manager).</summary>
    public object? TagObject { get; set; }

    /// <summary>Publishes a change; only the local player's own properties are accepted by the server.</summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber}{(IsLocal ? " (local)" : string.Empty)}";
}

/// <summary>The room the client is in.</summary>
public sealed class NetRoom
{
    private readonly NetClient client;
    internal readonly Dictionary<int, NetPlayer> PlayersByActor = [];

    internal NetRoom(NetClient client, string name)
    {
        this.client = client;
        Name = name;
    }

    public string Name { get; }

    public int MaxPlayers { get; internal set; }

    public bool IsOpen { get; internal set; } = true;

    public bool IsVisible { get; internal set; } = true;

    public int MasterClientId { get; internal set; }

    /// <summary>The room's authority checks every login, and marks the players whose login it accepted.</summary>
    public bool VerifiesLogins { get; internal set; }

    public int PlayerCount => PlayersByActor.Count;

    public IReadOnlyDictionary<int, NetPlayer> Players => PlayersByActor;

    public PropertyTable CustomProperties { get; } = new();

    public NetPlayer? GetPlayer(int actorNumber) => PlayersByActor.GetValueOrDefault(actorNumber);

    /// <summary>Publishes a change; the server accepts it only from the room's authority.</summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetRoomProperties(changes);
}
