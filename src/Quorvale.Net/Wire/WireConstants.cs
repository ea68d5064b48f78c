namespace Quorvale.Net.Wire;

/// <summary>Connection-level constants shared by client and server.</summary>
public static class Protocol
{
    /// <summary>Raised whenever a message layout changes; a client of another version is refused.</summary>
    public const int Version = 2;

    /// <summary>The room server's default UDP port.</summary>
    public const int DefaultPort = 5055;

    /// <summary>Stream updates a second, unless the server says otherwise in its welcome.</summary>
    public const int DefaultSendRate = 10;

    /// <summary>Actor numbers partition view ids: actor × this + n, with 0 &lt; n &lt; this.</summary>
    public const int ViewIdsPerActor = 1000;
}

/// <summary>Streams travel unreliably, so every stream datagram must fit one UDP packet.</summary>
public static class StreamLimits
{
    /// <summary>Largest stream datagram either side sends (one packet on any usual path).</summary>
    public const int MaxDatagramBytes = 960;

    /// <summary>Largest stream of one view in one tick; larger ones are not sent.</summary>
    public const int MaxPayloadBytes = 900;
}

/// <summary>The 16-bit return codes of failed joins and creations.</summary>
public static class ReturnCodes
{
    public const short Ok = 0;
    public const short OperationInvalid = -2;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameDoesNotExist = 32758;
}

/// <summary>Event codes the server itself knows and polices; every other code below 200 is relayed as is.</summary>
public static class KnownEventCodes
{
    /// <summary>The login message: the user's database id and login token, for the room's authority only.</summary>
    public const byte PlayerConnectedToMasterClient = 0;

    public const byte CloseRoom = 1;
    public const byte OpenRoom = 2;
    public const byte KickPlayer = 3;
    public const byte VoiceTransmitEnable = 4;
    public const byte UpdateParcel = 5;
    public const byte UpdateSyncData = 6;
    public const byte Events = 8;

    /// <summary>Codes from here up belong to the service itself; clients may not raise them.</summary>
    public const byte FirstReserved = 200;

    /// <summary>Codes only the room's authority may raise; from anyone else the server refuses them.</summary>
    public static bool IsAuthorityOnly(byte code) =>
        code is CloseRoom or OpenRoom or KickPlayer or VoiceTransmitEnable or UpdateParcel or UpdateSyncData or Events;
}

/// <summary>Player property keys the server and the authority read.</summary>
public static class KnownPlayerKeys
{
    /// <summary>The user's 64-bit database id in decimal.</summary>
    public const string DataBaseId = "5";
}

/// <summary>Names shared by the scene, the configuration defaults and the server's main room.</summary>
public static class RoomDefaults
{
    /// <summary>The main room's name: the scene's hard-coded room name and the configured room name alike.</summary>
    public const string MainRoomName = "Quorvale_PUN_v1";

    public const string LobbyName = "Quorvale Worlds Lobby";

    public const int MainRoomMaxPlayers = 100;
}

/// <summary>Why the server ended a connection; sent as the one byte of its disconnect data.</summary>
public enum ServerDisconnectReason : byte
{
    Unknown = 0,
    Kicked = 1,
    RoomClosed = 2,
    ProtocolMismatch = 3,
    ServerFull = 4,
    ShuttingDown = 5,
    Misbehaving = 6,
}
