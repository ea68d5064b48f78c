/*
 * Gives each message kind a fixed one-byte number. The values are written out so that adding or
 * reordering members leaves the others unchanged; client and server must agree on them.
 */
namespace Quorvale.Net.Wire;

/// <summary>The first byte of every message. Client-to-server kinds are below 64, server-to-client kinds from 64.</summary>
public enum MessageKind : byte
{
    // client → server
    Ping = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    JoinRoom = 4,
    CreateRoom = 5,
    JoinOrCreateRoom = 6,
    LeaveRoom = 7,
    SetPlayerProperties = 8,
    SetRoomProperties = 9,
    RaiseEvent = 10,
    Instantiate = 11,
    Destroy = 12,
    Rpc = 13,
    Streams = 14,
    LoadLevel = 15,
    Kick = 16,
    CloseRoom = 17,
    /// <summary>
    /// Client kinds end at 18, leaving 19 to 63 for more before the server range begins.
    /// </summary>
    VoiceFrame = 18,

    // server → client
    Welcome = 64,
    Pong = 65,
    LobbyJoined = 66,
    LobbyLeft = 67,
    RoomList = 68,
    JoinFailed = 69,
    CreateFailed = 70,
    RoomCreated = 71,
    RoomJoined = 72,
    RoomLeft = 73,
    PlayerEntered = 74,
    PlayerLeft = 75,
    PlayerPropertiesChanged = 76,
    RoomPropertiesChanged = 77,
    MasterChanged = 78,
    Event = 79,
    Instantiated = 80,
    Destroyed = 81,
    RpcCall = 82,
    StreamBatch = 83,
    LevelLoaded = 84,
    /// <summary>
    /// The next unused server number is 86.
    /// </summary>
    VoiceFrameRelay = 85,
}
