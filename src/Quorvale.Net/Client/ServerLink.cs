using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.Net;

/// <summary>
/// The client's connection to the room server: the transport, the greeting it opens with, and what a dropped link
/// means for the user (the disconnect cause). It knows nothing of lobbies, rooms or views.
/// </summary>
internal sealed class ServerLink(IClientTransport transport) : IDisposable
{
    private readonly WireWriter hello = new(64);

    public int RoundTripMs => transport.RoundTripMs;

    /// <summary>Asks the server for a connection, introducing this client; throws what the transport throws.</summary>
    public void Open(string host, int port, string gameVersion, string? authorityKey, int disconnectTimeoutMs)
    {
        hello.Reset();
        hello.Write(Protocol.Version);
        hello.Write(gameVersion);
        hello.Write(authorityKey);
        transport.DisconnectTimeoutMs = disconnectTimeoutMs;
        transport.Connect(host, port, hello.Span);
    }

    public void Send(ReadOnlySpan<byte> message, TransportChannel channel) => transport.Send(message, channel);

    public void Poll(IClientTransportListener listener) => transport.Poll(listener);

    public void Close() => transport.Disconnect();

    public void Dispose() => transport.Dispose();

    /// <summary>Why the link ended, as the user is told: the transport's reason and the server's parting detail.</summary>
    public static DisconnectCause CauseOf(TransportDisconnectReason reason, ReadOnlySpan<byte> detail, bool leavingByChoice)
    {
        if (leavingByChoice)
        {
            return DisconnectCause.DisconnectByClientLogic;
        }
        return reason switch
        {
            TransportDisconnectReason.ConnectFailed => DisconnectCause.ExceptionOnConnect,
            TransportDisconnectReason.Timeout => DisconnectCause.ClientTimeout,
            TransportDisconnectReason.ClosedLocally => DisconnectCause.DisconnectByClientLogic,
            TransportDisconnectReason.Rejected => detail.Length > 0 && detail[0] == (byte)ServerDisconnectReason.ProtocolMismatch
                ? DisconnectCause.InvalidProtocolVersion
                : detail.Length > 0 && detail[0] == (byte)ServerDisconnectReason.ServerFull ? DisconnectCause.MaxCcuReached : DisconnectCause.ExceptionOnConnect,
            TransportDisconnectReason.ClosedByRemote => detail.Length > 0 ? DisconnectCause.DisconnectByServerLogic : DisconnectCause.DisconnectByServerReasonUnknown,
            _ => DisconnectCause.Exception,
        };
    }
}
