/*
 * Joins clients and servers inside one process by passing messages through queues, with no socket.
 * Connect finds a server by port and obtains a Link, through which both ends then send and close.
 * Each transport has an inbox under its own lock: senders fill the other end's inbox and Poll
 * drains it, so listener calls run on the polling thread with the lock released. Connection
 * notices and data share the inbox, which keeps them in the order they were queued.
 */
using System.Buffers;

namespace Quorvale.Net.Transport;

/// <summary>
/// A lossless in-process network: messages are queued at send time and handed over when the
/// receiving side polls, so tests can step clients and server in lockstep. Thread-safe, so an
/// in-process participant may live on the server's thread while others use another.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly object gate = new();
    private readonly Dictionary<int, InMemoryServerTransport> servers = [];
    private int nextPort = 40000;

    // The shared pool keeps its arrays per processor, so a busy thread that moves between cores would keep
    // allocating; a locked pool of this network's own stays allocation-free once it holds a few of each size.
    internal ArrayPool<byte> Buffers { get; } = ArrayPool<byte>.Create(1 << 20, 256);

    public InMemoryServerTransport Listen(int port = 0)
    {
        lock (gate)
        {
            // Port 0 takes the next unused number from 40000 up: if 40000 was claimed explicitly,
            // the first automatic port is 40001 and the next search starts at 40002. The counter
            // only rises, so a freed port below it is not picked automatically again.
            if (port == 0)
            {
                while (servers.ContainsKey(nextPort))
                {
                    nextPort++;
                }
                port = nextPort++;
            }
            if (servers.ContainsKey(port))
            {
                throw new InvalidOperationException($"port {port} is taken");
            }
            var server = new InMemoryServerTransport(this, port);
            servers[port] = server;
            return server;
        }
    }

    public InMemoryClientTransport CreateClient() => new(this);

    internal InMemoryServerTransport? Find(int port)
    {
        lock (gate)
        {
            return servers.TryGetValue(port, out var server) ? server : null;
        }
    }

    internal void Remove(InMemoryServerTransport server)
    {
        lock (gate)
        {
            servers.Remove(server.Port);
        }
    }
}

public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork network;
    // Data rides in pooled buffers beside the rare calls, so a busy link allocates nothing per message.
    private readonly Queue<(Action<IServerTransportListener>? Call, Link? From, byte[]? Data, int Length, TransportChannel Channel)> inbox = new();
    private readonly List<Link> links = [];
    private bool disposed;

    internal InMemoryServerTransport(InMemoryNetwork network, int port)
    {
        this.network = network;
        Port = port;
    }

    public int Port { get; }

    internal void Enqueue(Action<IServerTransportListener> action)
    {
        lock (inbox)
        {
            // Tested under the lock that Dispose sets it in, so nothing can enter the inbox after
            // it has been cleared.
            if (!disposed)
            {
                inbox.Enqueue((action, null, null, 0, default));
            }
        }
    }

    internal void EnqueueData(Link from, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // The span is valid only during this call, so its bytes are copied. A rented array may be
        // longer than asked, hence the length queued beside it; an empty message still rents a
        // buffer and arrives as zero bytes.
        var buffer = network.Buffers.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        lock (inbox)
        {
            if (!disposed)
            {
                inbox.Enqueue((null, from, buffer, data.Length, channel));
                return;
            }
        }
        network.Buffers.Return(buffer);
    }

    /// <summary>
    /// Returns the link before the request is judged: the decision runs when the server polls. Data
    /// the client sends meanwhile queues behind it, and is skipped after a refusal because the link
    /// is then closed.
    /// </summary>
    internal Link Accepting(InMemoryClientTransport client, byte[] connectData)
    {
        var link = new Link(this, client);
        Enqueue(listener =>
        {
            // The client may have closed or dropped the link before the server polled; the
            // listener is then not asked.
            if (link.Closed)
            {
                return;
            }
            var session = listener.OnConnectRequest(link, connectData, out var reject);
            if (session is null)
            {
                link.Closed = true;
                client.Enqueue(l => l.OnDisconnected(TransportDisconnectReason.Rejected, reject ?? []));
                return;
            }
            link.Session = session;
            lock (links)
            {
                links.Add(link);
            }
            // Queued before the listener's own OnConnected runs, so whatever it sends from there
            // reaches the client after the connected notice.
            client.Enqueue(l => l.OnConnected());
            listener.OnConnected(link);
        });
        return link;
    }

    /// <summary>Messages are handed over as they are sent; nothing waits for a flush.</summary>
    public void Flush()
    {
    }

    /// <summary>Cuts every link as a network failure would: both sides see a time-out.</summary>
    public void DropAll()
    {
        Link[] all;
        lock (links)
        {
            // Copied because Drop removes each link from the list through Forget, which would
            // break a loop over the list itself.
            all = [.. links];
        }
        foreach (var link in all)
        {
            link.Drop(TransportDisconnectReason.Timeout);
        }
    }

    /// <summary>
    /// Runs until the inbox is empty, so work a listener queues for this server during the poll is
    /// handled in the same call.
    /// </summary>
    public void Poll(IServerTransportListener listener)
    {
        while (true)
        {
            (Action<IServerTransportListener>? Call, Link? From, byte[]? Data, int Length, TransportChannel Channel) next;
            lock (inbox)
            {
                if (!inbox.TryDequeue(out next))
                {
                    return;
                }
            }
            if (next.Call is not null)
            {
                next.Call(listener);
                continue;
            }
            try
            {
                // Checked again at delivery, so data still queued when the link closes is
                // discarded.
                if (!next.From!.Closed)
                {
                    listener.OnData(next.From, next.Data.AsSpan(0, next.Length), next.Channel);
                }
            }
            finally
            {
                // Returned even if the listener throws. The span it was given points into this
                // buffer, so a listener that keeps the data must copy it.
                network.Buffers.Return(next.Data!);
            }
        }
    }

    internal void Forget(Link link)
    {
        lock (links)
        {
            links.Remove(link);
        }
    }

    public void Dispose()
    {
        lock (inbox)
        {
            // Set before DropAll, so the server-side notices that call produces are ignored while
            // accepted clients still get their time-out.
            disposed = true;
            inbox.Clear();
        }
        network.Remove(this);
        DropAll();
    }

    internal sealed class Link(InMemoryServerTransport server, InMemoryClientTransport client) : ServerConnection
    {
        /// <summary>
        /// Volatile because either end reads and sets it without a lock, possibly from different
        /// threads. Once true it stays true.
        /// </summary>
        public volatile bool Closed;

        public override string RemoteDescription => "memory:" + client.Id;

        public override void Send(ReadOnlySpan<byte> data, TransportChannel channel)
        {
            if (Closed)
            {
                return;
            }
            client.EnqueueData(data, channel);
        }

        public override void Disconnect(ReadOnlySpan<byte> detail)
        {
            if (Closed)
            {
                return;
            }
            Closed = true;
            server.Forget(this);
            var copy = detail.ToArray();
            client.Enqueue(l => l.OnDisconnected(TransportDisconnectReason.ClosedByRemote, copy));
            server.Enqueue(l => l.OnDisconnected(this, TransportDisconnectReason.ClosedLocally));
        }

        /// <summary>From the client side: data up to the server.</summary>
        public void Upload(ReadOnlySpan<byte> data, TransportChannel channel)
        {
            if (!Closed)
            {
                server.EnqueueData(this, data, channel);
            }
        }

        public void CloseFromClient()
        {
            if (Closed)
            {
                return;
            }
            Closed = true;
            server.Forget(this);
            server.Enqueue(l =>
            {
                // Session is read when the server polls, not at the close. It is still null if the
                // client closed before acceptance, and the listener then hears nothing of a
                // connection it never accepted.
                if (Session is not null)
                {
                    l.OnDisconnected(this, TransportDisconnectReason.ClosedByRemote);
                }
            });
            client.Enqueue(l => l.OnDisconnected(TransportDisconnectReason.ClosedLocally, []));
        }

        public void Drop(TransportDisconnectReason reason)
        {
            if (Closed)
            {
                return;
            }
            Closed = true;
            server.Forget(this);
            server.Enqueue(l => l.OnDisconnected(this, reason));
            client.Enqueue(l => l.OnDisconnected(reason, []));
        }
    }
}

public sealed class InMemoryClientTransport : IClientTransport
{
    private static int nextId;
    private readonly InMemoryNetwork network;
    private readonly Queue<(Action<IClientTransportListener>? Call, byte[]? Data, int Length, TransportChannel Channel)> inbox = new();
    private InMemoryServerTransport.Link? link;

    internal InMemoryClientTransport(InMemoryNetwork network)
    {
        this.network = network;
        // The counter is shared by the whole process and raised atomically, so clients created on
        // different threads or networks get different ids, starting at 1.
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public int DisconnectTimeoutMs { get; set; } = 10000;

    public int RoundTripMs => 0;

    internal void Enqueue(Action<IClientTransportListener> action)
    {
        lock (inbox)
        {
            inbox.Enqueue((action, null, 0, default));
        }
    }

    internal void EnqueueData(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        var buffer = network.Buffers.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        lock (inbox)
        {
            inbox.Enqueue((null, buffer, data.Length, channel));
        }
    }

    public void Connect(string host, int port, ReadOnlySpan<byte> connectData)
    {
        // Closing the old link first puts its ClosedLocally notice ahead of the new attempt's
        // outcome.
        link?.CloseFromClient();
        var server = network.Find(port);
        if (server is null)
        {
            link = null;
            // An unknown port is reported through the inbox, not thrown, so the caller learns of
            // it at its next Poll.
            Enqueue(l => l.OnDisconnected(TransportDisconnectReason.ConnectFailed, []));
            return;
        }
        link = server.Accepting(this, connectData.ToArray());
    }

    /// <summary>
    /// Does nothing without a link or on a closed one. Sending before OnConnected is allowed, since
    /// the data waits behind the connect request.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, TransportChannel channel) => link?.Upload(data, channel);

    public void Disconnect()
    {
        link?.CloseFromClient();
        link = null;
    }

    /// <summary>Simulates a lost network: both sides see a time-out.</summary>
    public void Drop() => link?.Drop(TransportDisconnectReason.Timeout);

    public void Poll(IClientTransportListener listener)
    {
        while (true)
        {
            (Action<IClientTransportListener>? Call, byte[]? Data, int Length, TransportChannel Channel) next;
            lock (inbox)
            {
                if (!inbox.TryDequeue(out next))
                {
                    return;
                }
            }
            if (next.Call is not null)
            {
                next.Call(listener);
                continue;
            }
            try
            {
                // No link check here, unlike on the server: data queued before a disconnect is
                // still delivered, ahead of the notice.
                listener.OnData(next.Data.AsSpan(0, next.Length), next.Channel);
            }
            finally
            {
                network.Buffers.Return(next.Data!);
            }
        }
    }

    public void Dispose() => Disconnect();
}
