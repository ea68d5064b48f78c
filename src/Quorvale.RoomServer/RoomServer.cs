/*
 * Runs connections from request to end, and the pass of work that drives the server. Pump polls
 * the transports, whose callbacks arrive on this class, then runs deferred actions, relays
 * streams, sends room lists and flushes. OnConnectRequest creates the Session that the later
 * callbacks expect on the connection, and OnData checks rate and size before it hands a message to
 * Handle. A session ends through Forget, which empties its seat before it leaves the list. There
 * are no locks, so all of this must stay on the thread that calls Pump.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer;

/// <summary>
/// The room server's logic, single-threaded: whoever owns it calls <see cref="Pump"/> repeatedly. It stamps every
/// relayed message with its true sender and enforces who may do what; any malformed or refused message is
/// dropped with a rate-limited log line and never affects other clients.
/// </summary>
public sealed partial class RoomServer : IServerTransportListener
{
    private const int MaxNameLength = RoomPolicy.MaxNameLength;
    /// <summary>
    /// The refill rate of a session's budget; TakeBudget lets up to two seconds' worth build up.
    /// </summary>
    private const int MessagesPerSecond = 400;
    private const int MalformedPerWindowLimit = 50;

    private readonly RoomServerOptions options;
    private readonly TimeProvider time;
    private readonly long startTimestamp;
    private readonly byte[] authorityKey;
    private readonly List<(IServerTransport Transport, bool Trusted)> transports = [];
    /// <summary>
    /// Names are compared exactly, so "Main" and "main" are two rooms.
    /// </summary>
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly List<Session> sessions = [];
    /// <summary>
    /// Kept in the order of adding, not of due time.
    /// </summary>
    private readonly List<(long DueMs, Action Action)> deferred = [];
    /// <summary>
    /// Reused by RunDeferred to avoid a new list on each pass.
    /// </summary>
    private readonly List<Action> dueNow = [];
    /// <summary>
    /// Shared by all senders. Whoever builds a message resets it first, and must send or copy the
    /// result before anything else writes.
    /// </summary>
    private readonly WireWriter writer = new(1024);
    private readonly StreamRelay streams;
    /// <summary>
    /// This delegate and refuse are made once, because turning an instance method into a delegate
    /// at each call would allocate each time.
    /// </summary>
    private readonly StreamRelay.Sink sendStream;
    private readonly StreamRelay.Refusal refuse;
    private readonly RateLimitedLog dropLog = new("room server");
    /// <summary>
    /// The transport being polled, null outside that loop. OnConnectRequest uses it to tell where a
    /// request came from.
    /// </summary>
    private IServerTransport? polling;
    private bool roomListDirty;
    private bool shuttingDown;
    private long nextRoomListMs;
    private int lastFlushMs;
    private int nextSessionId = 1;

    public RoomServer(RoomServerOptions options, TimeProvider? time = null, string? authorityKey = null)
    {
        this.options = options;
        this.time = time ?? TimeProvider.System;
        startTimestamp = this.time.GetTimestamp();
        // Without a given key a new one is made from 32 random bytes, so it differs at each start
        // and the authority has to get it from this property.
        AuthorityKey = authorityKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        this.authorityKey = Encoding.UTF8.GetBytes(AuthorityKey);
        // Property initialisers run before the constructor body, so Statistics and Profile already
        // exist here.
        streams = new StreamRelay(Statistics, Profile);
        sendStream = SendStream;
        refuse = Refuse;
    }

    /// <summary>The secret an in-process authority presents when it connects.</summary>
    public string AuthorityKey { get; }

    public RoomServerStatistics Statistics { get; } = new();

    public PumpProfile Profile { get; } = new();

    /// <summary>Milliseconds since the server started (never 0).</summary>
    public int NowMs => unchecked((int)(time.GetElapsedTime(startTimestamp).TotalMilliseconds + 1));

    public int ConnectionCount => sessions.Count;

    /// <summary>Serves connections of a transport; only a trusted (in-process) one may carry the authority.</summary>
    public void AddTransport(IServerTransport transport, bool trusted) => transports.Add((transport, trusted));

    /// <summary>Creates a room at start, before anyone connects (the main room).</summary>
    public void CreatePermanentRoom(string name, string lobby, int maxPlayers)
    {
        // requiresAuthority is what keeps LeaveRoom from removing the room when it empties. An
        // existing room of the same name would be replaced.
        rooms[name] = new Room(name, lobby, maxPlayers, isOpen: true, isVisible: true, requiresAuthority: true);
        roomListDirty = true;
    }

    public bool HasRoom(string name) => rooms.ContainsKey(name);

    /// <summary>
    /// An unknown room gives 0, the same as an empty one; HasRoom tells them apart.
    /// </summary>
    public int PlayerCount(string roomName) => rooms.TryGetValue(roomName, out var room) ? room.Members.Count : 0;

    /// <summary>The authority's actor in a room, 0 when it has none.</summary>
    public int AuthorityActor(string roomName) => rooms.TryGetValue(roomName, out var room) ? room.AuthorityActor : 0;

    /// <summary>
    /// Input comes first and the transports' flush last, so answers and relays made during a pass
    /// go out in that same pass.
    /// </summary>
    public void Pump()
    {
        using var logSource = Log.OnThread(LogSource.RoomServer);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (transport, _) in transports)
        {
            polling = transport;
            // Caught per transport, so one that fails does not keep the others from being polled.
            try
            {
                transport.Poll(this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "The room server's transport failed while polling");
            }
        }
        polling = null;
        RunDeferred();
        var received = System.Diagnostics.Stopwatch.GetTimestamp();
        Profile.Receive.AddTicks(received - start);
        // Read once, so the time and the interval given to the relay agree. lastFlushMs starts at
        // 0, so the first interval reaches back to the server's start.
        var flushMs = NowMs;
        streams.Flush(rooms.Values, flushMs, options.StreamHoldMs, flushMs - lastFlushMs, sendStream);
        lastFlushMs = flushMs;
        Profile.Relay.AddTicks(System.Diagnostics.Stopwatch.GetTimestamp() - received);
        // Changes close together share one list: after a list at 1000 ms, a change at 1100 stays
        // marked and goes out at 1250 or soon after.
        if (roomListDirty && NowMs >= nextRoomListMs)
        {
            roomListDirty = false;
            nextRoomListMs = NowMs + 250;
            foreach (var session in sessions.Where(s => s.Lobby is not null && s.Room is null))
            {
                SendRoomList(session);
            }
        }
        foreach (var (transport, _) in transports)
        {
            try
            {
                transport.Flush();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "The room server's transport failed while sending");
            }
        }
    }

    /// <summary>Drops every connection (server shutting down).</summary>
    public void DisconnectAll()
    {
        shuttingDown = true;
        // Walks a copy, because Drop removes each session from the list. The flag is set first so
        // that LeaveRoom does not log the authority's departure as an error.
        foreach (var session in sessions.ToArray())
        {
            Drop(session, ServerDisconnectReason.ShuttingDown);
        }
    }

    // ---- connections ------------------------------------------------------------------------------------

    object? IServerTransportListener.OnConnectRequest(ServerConnection connection, ReadOnlySpan<byte> connectData, out byte[]? rejectDetail)
    {
        rejectDetail = null;
        try
        {
            var r = new WireReader(connectData);
            var version = r.ReadInt32();
            var gameVersion = r.ReadText();
            var key = r.ReadOptionalText();
            r.ExpectEnd();
            // Tested before capacity, so a client with another protocol learns of the mismatch
            // even when the server is full. A request that cannot be parsed gets the same reason.
            if (version != Protocol.Version)
            {
                rejectDetail = [(byte)ServerDisconnectReason.ProtocolMismatch];
                dropLog.Drop($"connection from {connection.RemoteDescription}: protocol {version}, not {Protocol.Version}");
                return null;
            }
            if (sessions.Count >= options.MaxConnections)
            {
                rejectDetail = [(byte)ServerDisconnectReason.ServerFull];
                dropLog.Drop($"connection from {connection.RemoteDescription}: server full");
                return null;
            }
            var isAuthority = false;
            // A null key means an ordinary client. A key is a claim to be the authority, and it
            // needs both a transport added with the trusted flag and a match. A failed claim is
            // rejected, not downgraded to an ordinary connection. FixedTimeEquals keeps the time
            // taken from showing where the keys differ.
            if (key is not null)
            {
                var trusted = transports.Any(t => t.Transport == polling && t.Trusted);
                if (!trusted || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), authorityKey))
                {
                    dropLog.Drop($"connection from {connection.RemoteDescription}: claims to be the authority");
                    rejectDetail = [(byte)ServerDisconnectReason.Misbehaving];
                    return null;
                }
                isAuthority = true;
            }
            if (gameVersion.Length > MaxNameLength)
            {
                rejectDetail = [(byte)ServerDisconnectReason.ProtocolMismatch];
                return null;
            }
            // The stamp starts at the present, so the first refill counts only the time since this
            // request.
            var session = new Session(nextSessionId++, connection, gameVersion, isAuthority) { BudgetStampMs = NowMs };
            sessions.Add(session);
            return session;
        }
        catch (WireFormatException ex)
        {
            dropLog.Drop($"connection request from {connection.RemoteDescription}: {ex.Message}");
            rejectDetail = [(byte)ServerDisconnectReason.ProtocolMismatch];
            return null;
        }
    }

    void IServerTransportListener.OnConnected(ServerConnection connection)
    {
        if (connection.Session is not Session session)
        {
            return;
        }
        writer.Reset();
        writer.WriteKind(MessageKind.Welcome);
        writer.Write(NowMs);
        // The rate is held within 1 to 60: an option of 0 is sent as 1, and 100 as 60.
        writer.Write(Math.Clamp(options.SendRate, 1, 60));
        Send(session, TransportChannel.Reliable);
    }

    void IServerTransportListener.OnDisconnected(ServerConnection connection, TransportDisconnectReason reason)
    {
        if (connection.Session is Session session)
        {
            // The link is already gone, so there is nothing to disconnect. After a Drop the
            // session is closed and Forget returns at once.
            Forget(session);
        }
    }

    void IServerTransportListener.OnData(ServerConnection connection, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (connection.Session is not Session session || session.Closed)
        {
            return;
        }
        Statistics.MessagesReceived++;
        Statistics.BytesReceived += data.Length;
        // The budget is charged before size and content are looked at, so malformed messages use
        // it up too.
        if (!TakeBudget(session))
        {
            Refuse(session, "message over the rate limit");
            return;
        }
        if (data.IsEmpty || data.Length > WireLimits.MaxMessageBytes)
        {
            Malformed(session, $"message of {data.Length} bytes");
            return;
        }
        var kind = (MessageKind)data[0];
        try
        {
            var reader = new WireReader(data, 1);
            Handle(session, kind, ref reader);
        }
        catch (WireFormatException ex)
        {
            Malformed(session, $"{kind}: {ex.Message}");
        }
        catch (Exception ex)
        {
            // A handler bug must not take the server down; the message is lost, the server goes on.
            Statistics.Dropped++;
            Log.Exception(ex, $"Handling {kind} from {session} failed");
        }
    }

    /// <summary>
    /// Refills the budget for the time passed, then takes 1 for this message. At 400 a second, 5 ms
    /// add 2, and the total stops at 800, so a client that was quiet may send a burst of that size.
    /// Fractions are kept, so frequent calls lose nothing.
    /// </summary>
    private bool TakeBudget(Session session)
    {
        var now = NowMs;
        var elapsed = Math.Max(0, now - session.BudgetStampMs);
        session.BudgetStampMs = now;
        session.Budget = Math.Min(2 * MessagesPerSecond, session.Budget + elapsed * MessagesPerSecond / 1000.0);
        // The authority returns before anything is charged, so it has no rate limit.
        if (session.IsAuthority)
        {
            return true;
        }
        if (session.Budget < 1)
        {
            return false;
        }
        session.Budget -= 1;
        return true;
    }

    /// <summary>
    /// Counts malformed messages in windows; a new window starts with the first one that comes more
    /// than 1000 ms after the last window began. The 51st in a window gets the client dropped. The
    /// authority is counted but not dropped.
    /// </summary>
    private void Malformed(Session session, string what)
    {
        Statistics.Malformed++;
        dropLog.Drop($"malformed message from {session}: {what}");
        var now = NowMs;
        if (now - session.MalformedWindowStartMs > 1000)
        {
            session.MalformedWindowStartMs = now;
            session.MalformedInWindow = 0;
        }
        if (++session.MalformedInWindow > MalformedPerWindowLimit && !session.IsAuthority)
        {
            Log.Warning($"Dropping {session}: too many malformed messages.");
            Drop(session, ServerDisconnectReason.Misbehaving);
        }
    }

    /// <summary>
    /// Counts and logs only: the client gets no answer and, unlike with Malformed, comes no closer
    /// to being dropped.
    /// </summary>
    private void Refuse(Session session, string what)
    {
        Statistics.Refused++;
        dropLog.Drop($"refused from {session}: {what}");
    }

    /// <summary>Ends a connection now: its room membership first, then the link.</summary>
    private void Drop(Session session, ServerDisconnectReason reason)
    {
        if (session.Closed)
        {
            return;
        }
        // Forget marks the session closed, so an OnDisconnected call caused by the next line finds
        // nothing left to do.
        Forget(session);
        session.Connection.Disconnect([(byte)reason]);
    }

    private void Forget(Session session)
    {
        if (session.Closed)
        {
            return;
        }
        // Set before LeaveRoom, so that nothing more is sent to this session and a second call
        // returns above.
        session.Closed = true;
        LeaveRoom(session);
        sessions.Remove(session);
    }

    /// <summary>
    /// The delay is a minimum, since the action waits for the first Pump that finds it due.
    /// </summary>
    private void Defer(int delayMs, Action action) => deferred.Add((NowMs + delayMs, action));

    private void RunDeferred()
    {
        if (deferred.Count == 0)
        {
            return;
        }
        // A loop, not a filter: a lambda over the clock would allocate on every pass while anything waits.
        var now = NowMs;
        dueNow.Clear();
        // The index stays put after a removal, because the next entry slides into its place. With
        // due times 100, 200 and 150 at time 160, the first and third are taken, in that order.
        for (var i = 0; i < deferred.Count;)
        {
            if (deferred[i].DueMs <= now)
            {
                dueNow.Add(deferred[i].Action);
                deferred.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        // Run only after the walk has ended, so an action may call Defer without disturbing it;
        // what it adds waits for a later pass.
        foreach (var action in dueNow)
        {
            action();
        }
        dueNow.Clear();
    }

    // ---- sending ----------------------------------------------------------------------------------------

    private void Send(Session session, TransportChannel channel)
    {
        // This overload sends what the shared writer holds now, so the caller must have just built
        // the message there.
        if (session.Closed)
        {
            return;
        }
        Statistics.MessagesSent++;
        Statistics.BytesSent += writer.Length;
        session.Connection.Send(writer.Span, channel);
    }

    /// <summary>
    /// Takes a finished array, which may go to several sessions or be sent after the writer has
    /// been reused.
    /// </summary>
    private void Send(Session session, byte[] message, TransportChannel channel = TransportChannel.Reliable)
    {
        if (session.Closed)
        {
            return;
        }
        Statistics.MessagesSent++;
        Statistics.BytesSent += message.Length;
        session.Connection.Send(message, channel);
    }

    /// <summary>
    /// Copies the writer once and gives that array to each recipient. Pass null as except to
    /// include everyone in the room.
    /// </summary>
    private void SendToRoom(Room room, Session? except, TransportChannel channel = TransportChannel.Reliable)
    {
        var message = writer.ToArray();
        foreach (var member in room.Members.Values)
        {
            if (member != except)
            {
                Send(member, message, channel);
            }
        }
    }

    /// <summary>
    /// StreamRelay calls this through sendStream during Flush, so its datagrams enter the same
    /// counters as other messages.
    /// </summary>
    private void SendStream(Session session, ReadOnlySpan<byte> datagram)
    {
        if (session.Closed)
        {
            return;
        }
        Statistics.MessagesSent++;
        Statistics.BytesSent += datagram.Length;
        session.Connection.Send(datagram, TransportChannel.Stream);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

/// <summary>Counters for monitoring and the benchmark; written only on the server's thread.</summary>
public sealed class RoomServerStatistics
{
    /// <summary>
    /// Raised before the rate and size checks, so refused and malformed messages are included.
    /// </summary>
    public long MessagesReceived { get; internal set; }

    public long BytesReceived { get; internal set; }

    /// <summary>
    /// Counted per recipient: a message to a room of five that leaves out the sender adds 4.
    /// </summary>
    public long MessagesSent { get; internal set; }

    public long BytesSent { get; internal set; }

    public long StreamEntriesReceived { get; internal set; }

    public long StreamEntriesRelayed { get; internal set; }

    /// <summary>Datagrams that carried relayed stream entries.</summary>
    public long StreamDatagramsSent { get; internal set; }

    public long Malformed { get; internal set; }

    public long Refused { get; internal set; }

    /// <summary>
    /// Raised by OnData when a handler throws something other than a format error, apart from
    /// Malformed and Refused.
    /// </summary>
    public long Dropped { get; internal set; }
}
