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
