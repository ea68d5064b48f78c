using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quorvale.Net.Transport;

internal static class UdpChannels
{
    public const int Count = 3;

    public static DeliveryMethod Delivery(TransportChannel channel) =>
        channel == TransportChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    private static readonly RateLimitedLog Oversized = new("udp transport");

    /// <summary>Sends, or drops with a log line a sequenced packet too big for one datagram (it cannot be split).</summary>
    public static bool TrySend(NetPeer peer, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        var delivery = Delivery(channel);
        if (delivery != DeliveryMethod.ReliableOrdered && data.Length > peer.GetMaxSinglePacketSize(delivery))
        {
            Oversized.Drop($"{data.Length}-byte packet on the {channel} channel: larger than one datagram");
            return false;
        }
        peer.Send(data, (byte)channel, delivery);
        return true;
    }

    public static TransportChannel FromChannelNumber(byte number) =>
        number < Count ? (TransportChannel)number : TransportChannel.Stream;

    public static TransportDisconnectReason Map(DisconnectReason reason) => reason switch
    {
        DisconnectReason.ConnectionFailed => TransportDisconnectReason.ConnectFailed,
        DisconnectReason.Timeout => TransportDisconnectReason.Timeout,
        DisconnectReason.RemoteConnectionClose => TransportDisconnectReason.ClosedByRemote,
        DisconnectReason.DisconnectPeerCalled => TransportDisconnectReason.ClosedLocally,
        DisconnectReason.ConnectionRejected => TransportDisconnectReason.Rejected,
        _ => TransportDisconnectReason.NetworkError,
    };
}

/// <summary>Timing shared by both sides over LiteNetLib.</summary>
public static class UdpTiming
{
    /// <summary>
    /// How often the library's logic thread wakes on its own. Sends wake it at once (a client's every send, the
    /// server's every pass that sent), so the tick only paces acknowledgements and resends: the library's 15 ms would
    /// hold acks long enough for needless resends, and 1 ms woke each thread a thousand times a second for nothing
    /// (most of a room client's processor time with many others in the room).
    /// </summary>
    public const int LogicTickMs = 5;
}

/// <summary>The client side over LiteNetLib UDP. Its socket threads only queue; events surface in <see cref="Poll"/>.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly EventBasedNetListener events = new();
    private readonly NetManager manager;
    private NetPeer? peer;
    private IClientTransportListener? current;

    public UdpClientTransport()
    {
        NetLibraryLog.Install();
        manager = new NetManager(events)
        {
            ChannelsCount = UdpChannels.Count,
            AutoRecycle = true,
            DisconnectTimeout = 10000,
            UpdateTime = UdpTiming.LogicTickMs,
        };
        events.PeerConnectedEvent += _ => current?.OnConnected();
        events.PeerDisconnectedEvent += (p, info) =>
        {
            if (p == peer)
            {
                peer = null;
            }
            var detail = info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetRemainingBytes() : [];
            current?.OnDisconnected(UdpChannels.Map(info.Reason), detail);
        };
        events.NetworkReceiveEvent += (_, reader, channel, _) =>
            current?.OnData(reader.GetRemainingBytesSpan(), UdpChannels.FromChannelNumber(channel));
    }

    public int DisconnectTimeoutMs
    {
        get => manager.DisconnectTimeout;
        set => manager.DisconnectTimeout = Math.Max(1000, value);
    }

    public int RoundTripMs => peer?.RoundTripTime ?? 0;

    public void Connect(string host, int port, ReadOnlySpan<byte> connectData)
    {
        if (!manager.IsRunning && !manager.Start())
        {
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        peer?.Disconnect();
        var address = host == "localhost" ? IPAddress.Loopback : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        peer = manager.Connect(new IPEndPoint(address, port), connectData) as NetPeer;
    }

    public void Send(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (peer is null)
        {
            return;
        }
        if (!UdpChannels.TrySend(peer, data, channel))
        {
            return;
        }
        manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        peer?.Disconnect();
    }

    public void Poll(IClientTransportListener listener)
    {
        current = listener;
        try
        {
            manager.PollEvents();
        }
        finally
        {
            current = null;
        }
    }

    public void Dispose() => manager.Stop(true);
}

/// <summary>
/// The server side over LiteNetLib UDP. It can run several sockets on one port, each with its own LiteNetLib send
/// thread: sending is most of a busy relay's work (each datagram is a system call), and one thread saturates at a few
/// hundred clients. The system hands each client to one socket by its address, for as long as the sockets stay open.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly NetManager[] managers;
    private readonly bool[] sentSinceFlush;
    private IServerTransportListener? current;

    /// <summary>
    /// Binds to <paramref name="address"/> (loopback by default); port 0 picks a free port. <paramref name="sockets"/>
    /// above 1 shares the port among that many sockets where the system spreads datagrams over them (Linux); elsewhere
    /// one socket is opened.
    /// </summary>
    public UdpServerTransport(int port, IPAddress? address = null, int disconnectTimeoutMs = 10000, int sockets = 1)
    {
        NetLibraryLog.Install();
        var bind = address ?? IPAddress.Loopback;
        var count = SocketsFor(sockets);
        if (count > 1 && port != 0 && !PortIsFree(bind, port))
        {
            // Sockets that share a port would also share it with another server already on it.
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        managers = new NetManager[count];
        sentSinceFlush = new bool[count];
        for (var i = 0; i < count; i++)
        {
            managers[i] = new NetManager(Listener(i))
            {
                ChannelsCount = UdpChannels.Count,
                AutoRecycle = true,
                DisconnectTimeout = disconnectTimeoutMs,
                IPv6Enabled = false,
                UpdateTime = UdpTiming.LogicTickMs,
                // Hundreds of peers each get a batch every pass, and on a busy machine the logic thread lets tens of
                // thousands wait: a shorter pool makes LiteNetLib allocate packets in the relay's steady state (and the
                // GC pause it). It keeps only as many as were out at once.
                PacketPoolSize = 16384,
                ReuseAddress = count > 1,
            };
            if (!managers[i].Start(bind, IPAddress.IPv6Loopback, i == 0 ? port : managers[0].LocalPort))
            {
                StopAll();
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
        }
    }

    /// <summary>The events of socket <paramref name="socket"/>; they surface in <see cref="Poll"/>.</summary>
    private EventBasedNetListener Listener(int socket)
    {
        var events = new EventBasedNetListener();
        events.ConnectionRequestEvent += request => OnRequest(request, socket);
        events.PeerConnectedEvent += p =>
        {
            if (p.Tag is Connection connection)
            {
                current?.OnConnected(connection);
            }
        };
        events.PeerDisconnectedEvent += (p, info) =>
        {
            if (p.Tag is Connection connection && !connection.Gone)
            {
                connection.Gone = true;
                current?.OnDisconnected(connection, UdpChannels.Map(info.Reason));
            }
        };
        events.NetworkReceiveEvent += (p, reader, channel, _) =>
        {
            if (p.Tag is Connection connection && !connection.Gone)
            {
                current?.OnData(connection, reader.GetRemainingBytesSpan(), UdpChannels.FromChannelNumber(channel));
            }
        };
        return events;
    }

    /// <summary>How many sockets a request for <paramref name="requested"/> opens here.</summary>
    public static int SocketsFor(int requested) => OperatingSystem.IsLinux() ? Math.Clamp(requested, 1, 16) : 1;

    public int Port => managers[0].LocalPort;

    /// <summary>The sockets open on the port.</summary>
    public int SocketCount => managers.Length;

    public int ConnectedCount
    {
        get
        {
            var total = 0;
            foreach (var manager in managers)
            {
                total += manager.ConnectedPeersCount;
            }
            return total;
        }
    }

    /// <summary>The connected clients of each socket.</summary>
    public int[] ConnectedPerSocket() => Array.ConvertAll(managers, m => m.ConnectedPeersCount);

    private static bool PortIsFree(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void StopAll()
    {
        foreach (var manager in managers)
        {
            manager?.Stop(true);
        }
    }

    private void OnRequest(ConnectionRequest request, int socket)
    {
        if (current is null)
        {
            request.Reject();
            return;
        }
        var connection = new Connection(this, socket, request.RemoteEndPoint.ToString());
        var session = current.OnConnectRequest(connection, request.Data.GetRemainingBytesSpan(), out var reject);
        if (session is null)
        {
            request.Reject(reject ?? []);
            return;
        }
        connection.Session = session;
        var peer = request.Accept();
        connection.Peer = peer;
        peer.Tag = connection;
    }

    public void Poll(IServerTransportListener listener)
    {
        current = listener;
        try
        {
            foreach (var manager in managers)
            {
                manager.PollEvents();
            }
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>
    /// Wakes the logic thread to send what the pass queued at once, instead of at its next tick; a pass's sends then
    /// also leave together, merged per peer.
    /// </summary>
    public void Flush()
    {
        for (var i = 0; i < managers.Length; i++)
        {
            if (sentSinceFlush[i])
            {
                sentSinceFlush[i] = false;
                managers[i].TriggerUpdate();
            }
        }
    }

    public void Dispose() => StopAll();

    private sealed class Connection(UdpServerTransport owner, int socket, string remote) : ServerConnection
    {
        public NetPeer? Peer;
        public bool Gone;

        public override string RemoteDescription => remote;

        public override void Send(ReadOnlySpan<byte> data, TransportChannel channel)
        {
            if (!Gone && Peer is not null && UdpChannels.TrySend(Peer, data, channel))
            {
                owner.sentSinceFlush[socket] = true;
            }
        }

        public override void Disconnect(ReadOnlySpan<byte> detail)
        {
            if (Peer is null || Gone)
            {
                return;
            }
            Peer.NetManager.DisconnectPeer(Peer, detail.ToArray());
        }
    }
}
