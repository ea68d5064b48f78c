namespace Quorvale.Net.Transport;

/// <summary>Logical channels: reliable ordered control, sequenced streams (late ones dropped), sequenced voice.</summary>
public enum TransportChannel : byte
{
    Reliable = 0,
    Stream = 1,
    Voice = 2,
}

public enum TransportDisconnectReason
{
    ConnectFailed,
    Timeout,
    ClosedByRemote,
    ClosedLocally,
    Rejected,
    NetworkError,
}

/// <summary>Receives a client transport's events; called only from <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportListener
{
    void OnConnected();

    /// <summary><paramref name="detail"/> is the data the other side attached when it closed or refused.</summary>
    void OnDisconnected(TransportDisconnectReason reason, ReadOnlySpan<byte> detail);

    void OnData(ReadOnlySpan<byte> data, TransportChannel channel);
}

/// <summary>One client's link to a server. Events queue up until the owner polls.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Silence after which the link counts as lost, in milliseconds.</summary>
    int DisconnectTimeoutMs { get; set; }

    /// <summary>Last measured round trip in milliseconds (0 until known).</summary>
    int RoundTripMs { get; }

    void Connect(string host, int port, ReadOnlySpan<byte> connectData);

    void Send(ReadOnlySpan<byte> data, TransportChannel channel);

    void Disconnect();

    void Poll(IClientTransportListener listener);
}

/// <summary>The server side of one connection.</summary>
public abstract class ServerConnection
{
    /// <summary>The server's own state for this connection.</summary>
    public object? Session { get; set; }

    public abstract string RemoteDescription { get; }

    public abstract void Send(ReadOnlySpan<byte> data, TransportChannel channel);

    /// <summary>Closes the connection; the data reaches the other side as the disconnect detail.</summary>
    public abstract void Disconnect(ReadOnlySpan<byte> detail);
}

public interface IServerTransportListener
{
    /// <summary>Accept by returning a session object; return null and set <paramref name="rejectDetail"/> to refuse.</summary>
    object? OnConnectRequest(ServerConnection connection, ReadOnlySpan<byte> connectData, out byte[]? rejectDetail);

    /// <summary>Raised right after an accepted request, before any data from that connection.</summary>
    void OnConnected(ServerConnection connection);

    void OnDisconnected(ServerConnection connection, TransportDisconnectReason reason);

    void OnData(ServerConnection connection, ReadOnlySpan<byte> data, TransportChannel channel);
}

public interface IServerTransport : IDisposable
{
    void Poll(IServerTransportListener listener);

    /// <summary>Puts on the wire what was sent since the last flush (the server calls it at the end of every pass).</summary>
    void Flush();
}
