using System.Net;
using Quorvale.Authority;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer;

public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; set; }

    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    public string MainRoomName { get; set; } = RoomDefaults.MainRoomName;

    public int MainRoomMaxPlayers { get; set; } = RoomDefaults.MainRoomMaxPlayers;

    /// <summary>The lobby the main room is listed in.</summary>
    public string LobbyName { get; set; } = RoomDefaults.LobbyName;

    /// <summary>The backend's root, for the authority's token checks (e.g. http://127.0.0.1:5000/).</summary>
    public string? BackendUrl { get; set; }

    /// <summary>Replaces the HTTP token check (tests).</summary>
    public ITokenChecker? TokenChecker { get; set; }

    /// <summary>Seconds a joiner of the main room has to present a login that checks out before it is kicked.</summary>
    public double LoginDeadlineSeconds { get; set; } = LoginVerifier.DefaultLoginDeadlineSeconds;

    /// <summary>Whether the authority runs the world's animals, elevators and games from the content folder.</summary>
    public bool WorldActivities { get; set; } = true;

    /// <summary>Where the authority keeps what outlives a restart (the game boards); null keeps them in memory only.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// How long the first stream entry of a room may wait for others to share its datagrams, in milliseconds: it goes
    /// out in the last pass that comes within this, and a datagram's worth goes out at once. 0 relays every pass (what
    /// lockstep tests count on).
    /// </summary>
    public int StreamHoldMs { get; set; }

    /// <summary>The hold of the servers the programs run: fuller datagrams, about half as many, for a millisecond or two.</summary>
    public const int RunningStreamHoldMs = 2;

    /// <summary>
    /// UDP sockets that share the port, each with a send thread of its own (Linux; one elsewhere). One thread's
    /// sending saturates at a few hundred clients.
    /// </summary>
    public int UdpSockets { get; set; } = 1;

    /// <summary>The sockets of the standalone server: one per four cores, at most four.</summary>
    public static int RunningUdpSockets => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Stream updates a second the clients are told to send.</summary>
    public int SendRate { get; set; } = Protocol.DefaultSendRate;

    /// <summary>How long a kicked or closed-out client may stay before the server drops it, in milliseconds.</summary>
    public int KickGraceMs { get; set; } = 2000;

    public int DisconnectTimeoutMs { get; set; } = 10000;

    public int MaxConnections { get; set; } = 1024;

    public int MaxRooms { get; set; } = 256;

    /// <summary>Largest room any client may ask for (0 in a request means this).</summary>
    public int MaxPlayersPerRoom { get; set; } = 500;
}
