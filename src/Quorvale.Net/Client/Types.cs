using System.Numerics;

namespace Quorvale.Net;

public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}

/// <summary>Why the client lost its connection; <see cref="DisconnectCauseNames.UpperName"/> gives the logged form.</summary>
public enum DisconnectCause
{
    None,
    ExceptionOnConnect,
    Exception,
    ServerTimeout,
    ClientTimeout,
    DisconnectByServerLogic,
    DisconnectByServerReasonUnknown,
    DisconnectByClientLogic,
    InvalidProtocolVersion,
    MaxCcuReached,
}

public static class DisconnectCauseNames
{
    /// <summary>The cause as upper-case words joined by underscores, e.g. CLIENT_TIMEOUT.</summary>
    public static string UpperName(this DisconnectCause cause)
    {
        var name = cause.ToString();
        var text = new System.Text.StringBuilder(name.Length + 8);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]))))
            {
                text.Append('_');
            }
            text.Append(char.ToUpperInvariant(name[i]));
        }
        return text.ToString();
    }
}

public sealed record LobbyInfo(string Name)
{
    public static LobbyInfo Default { get; } = new(string.Empty);
}

/// <summary>Options of a room being created.</summary>
public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>0 means no limit.</summary>
    public int MaxPlayers { get; set; }
}

/// <summary>One entry of the lobby's room list (visible rooms only).</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen);

public enum ReceiverGroup : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}

public enum EventCaching : byte
{
    DoNotCache = 0,

    /// <summary>Kept for later joiners until the sender leaves.</summary>
    AddToRoomCache = 1,

    /// <summary>Kept for later joiners for the room's whole life.</summary>
    AddToRoomCacheGlobal = 2,

    /// <summary>Drops the sender's cached events of this code.</summary>
    RemoveFromRoomCache = 3,
}

/// <summary>Who receives a raised event. <see cref="TargetActors"/>, when set, wins over <see cref="Receivers"/>.</summary>
public sealed class EventOptions
{
    public static EventOptions Default => new();

    public ReceiverGroup Receivers { get; set; } = ReceiverGroup.Others;

    public int[]? TargetActors { get; set; }

    public EventCaching Caching { get; set; } = EventCaching.DoNotCache;
}

public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
}

/// <summary>A custom event as it arrived: code, the actor the server says sent it (0: the server itself), and its data.</summary>
public sealed record NetEvent(byte Code, int Sender, object? Data);

/// <summary>A voice frame of another actor, stamped by the server with its sender; the bytes are valid during the call only.</summary>
public delegate void VoiceFrameHandler(int actor, int sequence, ReadOnlySpan<byte> frame);

/// <summary>What arrives with an instantiation, a stream update or an RPC.</summary>
public readonly record struct NetMessageInfo(NetPlayer? Sender, int SentServerTimestamp, NetView? View)
{
    /// <summary>The server time the message was sent at, in seconds.</summary>
    public double SentServerTime => (uint)SentServerTimestamp / 1000.0;
}

/// <summary>A component that writes its state into a view's stream on the owner and reads it back elsewhere.</summary>
public interface INetObservable
{
    void OnNetSerialize(NetStream stream, NetMessageInfo info);
}

/// <summary>Told once on every client when the networked object it belongs to is created there.</summary>
public interface INetInstantiationCallback
{
    void OnNetInstantiate(NetMessageInfo info);
}

/// <summary>
/// The engine's side of networked instantiation: builds the object of a named template at a pose and hands
/// back its view (with its observed components and its other components in hierarchy order), and tears it down.
/// </summary>
public interface INetObjectFactory
{
    NetView? Create(string templateName, Vector3 position, Quaternion rotation);

    void Destroy(NetView view);
}

/// <summary>The engine's scene loading, used when the room asks all clients to load the same level.</summary>
public interface ISceneLoader
{
    void LoadLevel(int buildIndex);

    void LoadLevel(string sceneName);
}

/// <summary>Marks a method that may be called by name through <see cref="NetView.Rpc"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetRpcAttribute : Attribute;

/// <summary>
/// Receives the client's callbacks; every member has an empty default so a target implements only what it needs.
/// All are raised on the thread that calls <see cref="NetClient.Service"/>.
/// </summary>
public interface INetCallbacks
{
    void OnConnected() { }

    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    void OnCreatedRoom() { }

    void OnCreateRoomFailed(short returnCode, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(short returnCode, string message) { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(NetPlayer player) { }

    void OnPlayerLeftRoom(NetPlayer player) { }

    /// <summary><paramref name="changed"/> holds exactly the keys of that one change (null: removed).</summary>
    void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }

    void OnRoomPropertiesUpdate(PropertyTable changed) { }

    void OnMasterClientSwitched(NetPlayer? newMaster) { }

    /// <summary>The room's authority accepted the player's login for <see cref="NetPlayer.VerifiedDataBaseId"/>.</summary>
    void OnPlayerVerified(NetPlayer player) { }

    void OnEvent(NetEvent netEvent) { }
}
