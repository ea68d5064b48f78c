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

    public int PlayerCount => PlayersByActor.Count;

    public IReadOnlyDictionary<int, NetPlayer> Players => PlayersByActor;

    public PropertyTable CustomProperties { get; } = new();

    public NetPlayer? GetPlayer(int actorNumber) => PlayersByActor.GetValueOrDefault(actorNumber);

    /// <summary>Publishes a change; the server accepts it only from the room's authority.</summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetRoomProperties(changes);
}
