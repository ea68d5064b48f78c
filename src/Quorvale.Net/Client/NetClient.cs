/*
 * Runs the client's state machine and its message pump. Operations such as joining check State,
 * move it to an in-between value and hand a message to the link; what comes back is delivered
 * through link.Poll with this client as the listener. Offline mode serves the same operations
 * locally: state changes at once, while the callbacks wait in localInbox until DispatchIncoming,
 * so callers see the same order as online. Messages are built in one reused writer, so each must
 * be handed to the link before the next is begun. No lock guards these buffers, so calls belong on
 * a single thread.
 */
using System.Numerics;
using Quorvale.Engine.Logging;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.Net;

/// <summary>
/// The client of the room server: connection, lobby, rooms, properties, events, networked objects with
/// streamed views, RPCs, level loading and offline mode. Nothing happens on the socket's thread: arrived
/// messages wait until <see cref="Service"/> (or <see cref="DispatchIncoming"/>) is called, and every callback
/// is raised from inside that call.
/// </summary>
public sealed partial class NetClient : IClientTransportListener, IDisposable
{
    private readonly IClientTransport transport;
    private readonly ServerLink link;
    private readonly TimeProvider time;
    /// <summary>
    /// Origin of LocalMs, taken at construction, so local times start near zero.
    /// </summary>
    private readonly long startTimestamp;
    private readonly List<INetCallbacks> callbackTargets = [];
    private readonly ViewRegistry views = new();
    private readonly ServerClock clock = new();
    /// <summary>
    /// Callbacks and events produced locally, waiting for DispatchIncoming to run them in the order
    /// they were queued.
    /// </summary>
    private readonly Queue<Action> localInbox = new();
    /// <summary>
    /// Shared by TrySend, pings, stream batches and voice frames. Each of them starts with Reset,
    /// which throws away whatever was not yet handed to the link.
    /// </summary>
    private readonly WireWriter writer = new(512);
    /// <summary>
    /// Holds the payload of one view, so its size is known before it is copied into the batch in
    /// writer.
    /// </summary>
    private readonly WireWriter streamWriter = new(256);
    private NetStream? outgoingStream;
    private NetStream? incomingStream;
    private readonly RateLimitedLog dropLog = new("client");
    /// <summary>
    /// The local player's own properties, handed to LocalPlayer and written whole into each join or
    /// create message.
    /// </summary>
    private readonly PropertyTable localProperties = new();
    /// <summary>
    /// LocalMs value at which the next stream batch is due; zero makes the first one due at once.
    /// </summary>
    private long nextSerializeMs;
    private bool offline;
    private List<RoomInfo> roomList = [];

    public NetClient(IClientTransport? transport = null, TimeProvider? time = null)
    {
        this.transport = transport ?? new UdpClientTransport();
        link = new ServerLink(this.transport);
        this.time = time ?? TimeProvider.System;
        startTimestamp = this.time.GetTimestamp();
        // The local player exists before any connection, with actor number 0, so its properties
        // can be set early.
        LocalPlayer = new NetPlayer(this, 0, true, localProperties);
    }

    public string GameVersion { get; set; } = string.Empty;

    /// <summary>Silence after which the connection counts as lost, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10000;

    public NetSettings? Settings { get; private set; }

    /// <summary>Set only by the room server's own authority participant.</summary>
    public string? AuthorityKey { get; set; }

    public INetObjectFactory ObjectFactory { get; set; } = new PlainNetObjectFactory();

    public ISceneLoader? SceneLoader { get; set; }

    /// <summary>When set, levels loaded by the master through <see cref="LoadLevel(int)"/> load here too.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Stream updates per second (the server's rate once connected).</summary>
    public int SerializationRate { get; private set; } = Protocol.DefaultSendRate;

    public int SendRate => SerializationRate;

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>
    /// Counts the in-between states too: Joining, Leaving and even Disconnecting are connected
    /// here. Offline mode is as well, since it sets State to ConnectedToMaster.
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>
    /// Narrows IsConnected to the states in which no lobby, room or disconnect operation is still
    /// pending.
    /// </summary>
    public bool IsConnectedAndReady => IsConnected && State is not (ClientState.Joining or ClientState.JoiningLobby or ClientState.Leaving or ClientState.Disconnecting);

    public bool InLobby => State == ClientState.InLobby;

    /// <summary>
    /// Both parts matter: while State is Leaving the room object may still be set, yet the client
    /// no longer counts as in the room.
    /// </summary>
    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;

    public LobbyInfo? CurrentLobby { get; private set; }

    public IReadOnlyList<RoomInfo> RoomList => roomList;

    public NetRoom? CurrentRoom { get; private set; }

    public NetPlayer LocalPlayer { get; }

    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalPlayer.ActorNumber;

    public IReadOnlyList<NetPlayer> PlayerList =>
        CurrentRoom is null ? [] : CurrentRoom.PlayersByActor.Values.OrderBy(p => p.ActorNumber).ToList();

    /// <summary>
    /// Filters a list that PlayerList sorts afresh on each read, so keep the result when using it
    /// repeatedly.
    /// </summary>
    public IReadOnlyList<NetPlayer> PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToList();

    public IReadOnlyCollection<NetView> Views => views.All;

    /// <summary>Offline mode: a private room on this machine, no server. Switching it drops any connection.</summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline)
            {
                return;
            }
            // A link is closed only when coming from a real connection; leaving offline mode has
            // none to close.
            if (IsConnected && !offline)
            {
                Log.Warning("Switching to offline mode drops the connection to the room server.");
                link.Close();
            }
            ClearRoom(raiseLeft: false);
            offline = value;
            CurrentLobby = null;
            if (offline)
            {
                State = ClientState.ConnectedToMaster;
                // Queued instead of raised here, so the setter returns first and a callback target
                // added right afterwards still hears both calls.
                Local(() =>
                {
                    Raise(c => c.OnConnected());
                    Raise(c => c.OnConnectedToMaster());
                });
            }
            else
            {
                State = ClientState.Disconnected;
            }
        }
    }

    /// <summary>The server's clock in milliseconds (wraps like a 32-bit counter).</summary>
    public int ServerTimestamp => clock.At(LocalMs);

    /// <summary>The server's clock in seconds.</summary>
    public double Time => (uint)ServerTimestamp / 1000.0;

    public int RoundTripMs => link.RoundTripMs;

    /// <summary>
    /// Milliseconds since construction, from the time provider's elapsed-time counter and not from
    /// its wall clock.
    /// </summary>
    private long LocalMs => (long)time.GetElapsedTime(startTimestamp).TotalMilliseconds;

    public event Action<NetEvent>? EventReceived;

    public event VoiceFrameHandler? VoiceFrameReceived;

    public void AddCallbackTarget(INetCallbacks target)
    {
        // Adding a target twice has no effect, so it gets each callback once and a single removal
        // is enough.
        if (!callbackTargets.Contains(target))
        {
            callbackTargets.Add(target);
        }
    }

    public void RemoveCallbackTarget(INetCallbacks target) => callbackTargets.Remove(target);

    // ---- connection -------------------------------------------------------------------------------------

    /// <summary>Connects to the server the settings name (or enters offline mode when they say so).</summary>
    public bool ConnectUsingSettings(NetSettings settings)
    {
        Settings = settings;
        if (settings.StartInOfflineMode)
        {
            // The property setter does the work; when the client is already offline it returns
            // early and no callbacks are queued again.
            OfflineMode = true;
            return true;
        }
        return Connect(settings.ServerAddress, settings.Port);
    }

    /// <summary>
    /// True means the link was opened and State is Connecting, not that the server has answered:
    /// IsConnected is still false at that point.
    /// </summary>
    public bool Connect(string host, int port)
    {
        if (offline)
        {
            Log.Warning("Connect ignored: the client is in offline mode.");
            return false;
        }
        if (State != ClientState.Disconnected)
        {
            Log.Warning($"Connect ignored: the client is {State}.");
            return false;
        }
        State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        // Clock samples from an earlier connection say nothing about the server about to be
        // reached.
        clock.Forget();
        try
        {
            link.Open(host, port, GameVersion, AuthorityKey, DisconnectTimeoutMs);
            return true;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Could not connect to {host}:{port}: {ex.Message}");
            // Back to Disconnected so that Connect can be tried again, as it refuses any other
            // state. The callback is queued, so it comes after this method has returned false.
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.ExceptionOnConnect;
            Local(() => Raise(c => c.OnDisconnected(DisconnectCause.ExceptionOnConnect)));
            return false;
        }
    }

    public void Disconnect()
    {
        if (offline)
        {
            // Offline there is no link to report the end, so all of it happens here: the room is
            // cleared, offline mode is switched off and the callback is queued. A later Connect is
            // then accepted.
            ClearRoom(raiseLeft: true);
            offline = false;
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.DisconnectByClientLogic;
            Local(() => Raise(c => c.OnDisconnected(DisconnectCause.DisconnectByClientLogic)));
            return;
        }
        if (State == ClientState.Disconnected)
        {
            return;
        }
        // Set before closing, so the state already shows a wanted disconnect while the link shuts
        // down.
        State = ClientState.Disconnecting;
        link.Close();
    }

    // ---- pump -------------------------------------------------------------------------------------------

    /// <summary>Receives and dispatches everything that arrived, then sends what is due.</summary>
    public void Service()
    {
        // Incoming messages go first, so the streams written next reflect what has just been
        // applied.
        DispatchIncoming();
        SendOutgoing();
    }

    public void DispatchIncoming()
    {
        link.Poll(this);
        // Runs until the queue is empty, including actions queued by the handlers themselves. An
        // offline JoinLobby called from OnConnectedToMaster therefore gets its OnJoinedLobby in
        // this same call.
        while (localInbox.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "An offline message handler failed");
            }
        }
    }

    public void SendOutgoing()
    {
        if (offline || !IsConnected)
        {
            return;
        }
        var now = LocalMs;
        if (clock.TakePing(now))
        {
            writer.Reset();
            writer.WriteKind(MessageKind.Ping);
            // The cast keeps the low 32 bits: 2147483648 ms, about 24.9 days after construction,
            // becomes -2147483648 instead of raising an overflow error.
            writer.Write(unchecked((int)now));
            // A clock probe goes unreliable: a resent ping measures the resend, not the link, and on a busy link the
            // resends and their acks pile up behind the streams. A lost one is replaced a ping interval later.
            link.Send(writer.Span, TransportChannel.Stream);
        }
        if (InRoom && now >= nextSerializeMs)
        {
            // Counted from now, not from the previous due time, so a late call sends one batch and
            // does not catch up on missed ones. A rate of 20 gives 50 ms and a rate of 30 gives
            // 33; Max keeps a rate of zero from dividing by zero.
            nextSerializeMs = now + 1000 / Math.Max(1, SerializationRate);
            SendStreams();
        }
    }

    /// <summary>Writes every owned view's stream now (the pump does it at the send rate).</summary>
    public void SendStreams()
    {
        if (!InRoom || offline)
        {
            return;
        }
        // One timestamp for the whole pass: views split over several datagrams still carry the
        // same time.
        var sentAt = ServerTimestamp;
        StartStreamBatch(sentAt);
        foreach (var view in views.All)
        {
            if (!view.IsMine || view.ObservedComponents.Count == 0)
            {
                continue;
            }
            // One writing stream for every view and tick: the owner writes its views many times a second.
            var stream = outgoingStream ??= new NetStream(streamWriter);
            // Both resets are needed: this one empties the byte buffer, the next one prepares the
            // reused stream for a new view, whose Count is tested below.
            streamWriter.Reset();
            stream.RestartWriting();
            var info = new NetMessageInfo(LocalPlayer, sentAt, view);
            foreach (var observed in view.ObservedComponents)
            {
                try
                {
                    observed.OnNetSerialize(stream, info);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Writing the stream of view {view.ViewId} failed");
                }
            }
            // No component wrote anything, so the view takes no room in the batch.
            if (stream.Count == 0)
            {
                continue;
            }
            // An oversized view is left out alone; the other views of this pass still go.
            if (streamWriter.Length > StreamLimits.MaxPayloadBytes)
            {
                dropLog.Drop($"stream of view {view.ViewId}: {streamWriter.Length} bytes is over the limit");
                continue;
            }
            // Flushes the batch when this entry would push it over the datagram limit: a payload
            // of 300 bytes needs room for 312 beyond what is already written. The second test
            // keeps a batch that has no entries yet from being sent, so a large entry goes into
            // the fresh batch instead.
            if (writer.Length + streamWriter.Length + 12 > StreamLimits.MaxDatagramBytes && writer.Length > 8)
            {
                link.Send(writer.Span, TransportChannel.Stream);
                StartStreamBatch(sentAt);
            }
            writer.Write(view.ViewId);
            writer.Write(streamWriter.Span);
        }
        // The length alone tells whether any entry followed the header; an empty batch is not
        // sent.
        if (writer.Length > 6)
        {
            link.Send(writer.Span, TransportChannel.Stream);
        }
    }

    /// <summary>
    /// Begins each batch with its kind and timestamp, so a datagram can be read without the ones
    /// before it. It resets writer, so the previous batch must already have been sent.
    /// </summary>
    private void StartStreamBatch(int sentAt)
    {
        writer.Reset();
        writer.WriteKind(MessageKind.Streams);
        writer.Write(sentAt);
    }

    // ---- lobby and rooms --------------------------------------------------------------------------------

    public bool JoinLobby(LobbyInfo? lobby = null)
    {
        lobby ??= LobbyInfo.Default;
        if (offline)
        {
            CurrentLobby = lobby;
            State = ClientState.InLobby;
            // The action reads roomList when it runs, not when it is queued.
            Local(() =>
            {
                Raise(c => c.OnJoinedLobby());
                Raise(c => c.OnRoomListUpdate(roomList));
            });
            return true;
        }
        if (!Ready("join a lobby"))
        {
            return false;
        }
        State = ClientState.JoiningLobby;
        Send(MessageKind.JoinLobby, w => w.Write(lobby.Name));
        // Recorded before the server has answered; InLobby stays false while State is
        // JoiningLobby.
        CurrentLobby = lobby;
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby)
        {
            return false;
        }
        if (offline)
        {
            State = ClientState.ConnectedToMaster;
            CurrentLobby = null;
            Local(() => Raise(c => c.OnLeftLobby()));
            return true;
        }
        // Nothing changes locally on this path: State remains InLobby and CurrentLobby stays set
        // when the method returns.
        Send(MessageKind.LeaveLobby, _ => { });
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (offline)
        {
            return EnterOfflineRoom(name, new RoomOptions(), created: false);
        }
        if (!Ready("join a room"))
        {
            return false;
        }
        // Changed before sending, so Ready refuses a second join or create while this one is
        // pending.
        State = ClientState.Joining;
        Send(MessageKind.JoinRoom, w =>
        {
            w.Write(name);
            w.WriteValue(localProperties);
        });
        return true;
    }

    /// <summary>
    /// Without a name the room gets a random GUID of 32 hex digits, which makes a clash with an
    /// existing room very unlikely.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null, LobbyInfo? lobby = null) =>
        SendCreate(MessageKind.CreateRoom, name ?? Guid.NewGuid().ToString("N"), options, lobby);

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null, LobbyInfo? lobby = null) =>
        SendCreate(MessageKind.JoinOrCreateRoom, name, options, lobby);

    /// <summary>
    /// Serves both create calls; online only the message kind tells them apart, and offline the
    /// kind is not used because both enter the room as its creator.
    /// </summary>
    private bool SendCreate(MessageKind kind, string name, RoomOptions? options, LobbyInfo? lobby)
    {
        options ??= new RoomOptions();
        if (offline)
        {
            return EnterOfflineRoom(name, options, created: true);
        }
        if (!Ready("create a room"))
        {
            return false;
        }
        State = ClientState.Joining;
        Send(kind, w =>
        {
            // Fields carry no names on the wire, so their order and types must stay in step with
            // the side that reads them.
            w.Write(name);
            w.Write(options.IsVisible);
            w.Write(options.IsOpen);
            w.Write(options.MaxPlayers);
            // The given lobby wins, then the one the client is in, then the default.
            w.Write((lobby ?? CurrentLobby ?? LobbyInfo.Default).Name);
            w.WriteValue(localProperties);
        });
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return false;
        }
        if (offline)
        {
            // Called with raiseLeft false because OnLeftRoom is queued just below; raising it here
            // as well would report the leave twice.
            ClearRoom(raiseLeft: false);
            State = ClientState.ConnectedToMaster;
            Local(() => Raise(c => c.OnLeftRoom()));
            return true;
        }
        // InRoom turns false from here on, so streams, RPCs and events stop while the leave is
        // under way.
        State = ClientState.Leaving;
        Send(MessageKind.LeaveRoom, _ => { });
        return true;
    }

    /// <summary>
    /// Gate for lobby and room requests, which start only from ConnectedToMaster or InLobby. The
    /// warning completes its sentence with what, for example "Cannot join a room while the client
    /// is Joining."
    /// </summary>
    private bool Ready(string what)
    {
        if (State is ClientState.ConnectedToMaster or ClientState.InLobby)
        {
            return true;
        }
        Log.Warning($"Cannot {what} while the client is {State}.");
        return false;
    }

    // ---- properties -------------------------------------------------------------------------------------

    /// <summary>Sets the local player's properties; before joining they are kept and sent with the join.</summary>
    public bool SetLocalPlayerProperties(PropertyTable changes) => SetPlayerProperties(LocalPlayer, changes);

    public bool SetPlayerProperties(NetPlayer player, PropertyTable changes)
    {
        // Outside a room or offline only the local player can be changed, directly in the kept
        // table. In an online room the change is only sent, and no table is touched here.
        if (!InRoom || offline)
        {
            if (!player.IsLocal)
            {
                return false;
            }
            localProperties.Merge(changes);
            if (InRoom)
            {
                // Callbacks run later, so they get a clone that the caller's further edits to
                // changes cannot alter.
                var copy = changes.Clone();
                Local(() => Raise(c => c.OnPlayerPropertiesUpdate(LocalPlayer, copy)));
            }
            return true;
        }
        Send(MessageKind.SetPlayerProperties, w =>
        {
            w.Write(player.ActorNumber);
            w.WriteValue(changes);
        });
        return true;
    }

    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom)
        {
            return false;
        }
        // Offline the room's table is merged at once, while the callback waits for the next
        // dispatch. Online the request is only sent.
        if (offline)
        {
            CurrentRoom!.CustomProperties.Merge(changes);
            var copy = changes.Clone();
            Local(() => Raise(c => c.OnRoomPropertiesUpdate(copy)));
            return true;
        }
        Send(MessageKind.SetRoomProperties, w => w.WriteValue(changes));
        return true;
    }

    // ---- events -----------------------------------------------------------------------------------------

    /// <summary>Raises a reliable custom event. Codes from 200 up are the service's own and refused.</summary>
    public bool RaiseEvent(byte code, object? data, EventOptions? options = null)
    {
        options ??= EventOptions.Default;
        if (code >= KnownEventCodes.FirstReserved)
        {
            Log.Error($"Event code {code} is reserved.");
            return false;
        }
        if (!InRoom)
        {
            Log.Warning($"Event {code} not sent: not in a room.");
            return false;
        }
        if (offline)
        {
            // A target list overrides the receiver group: targets 2 and 3 exclude local actor 1,
            // and an empty list excludes everyone. Without a list, Others means nobody offline,
            // and any other group includes the local player.
            var toSelf = options.TargetActors is { } targets ? targets.Contains(LocalPlayer.ActorNumber) : options.Receivers != ReceiverGroup.Others;
            if (toSelf && TryRoundTrip(data, out var copy))
            {
                // Delivered on the next dispatch with the decoded copy, so the handler does not
                // share objects with the caller.
                Local(() => DeliverEvent(code, LocalPlayer.ActorNumber, copy));
            }
            return true;
        }
        // False when the data cannot be written or the message is too long; TrySend logs the
        // reason.
        return TrySend(MessageKind.RaiseEvent, w =>
        {
            w.Write(code);
            w.WriteValue(data);
            w.Write((byte)options.Receivers);
            w.WriteValue(options.TargetActors);
            w.Write((byte)options.Caching);
        });
    }

    // ---- authority-only operations (the server refuses them from anyone else) ---------------------------

    /// <summary>Tells the actor it is kicked, then has the server drop it.</summary>
    public bool KickPlayer(int actorNumber) => InRoom && !offline && TrySend(MessageKind.Kick, w => w.Write(actorNumber));

    /// <summary>Marks the actor's login as accepted for the database id, for everyone in the room.</summary>
    public bool VerifyPlayer(int actorNumber, long dataBaseId) =>
        InRoom && !offline && TrySend(MessageKind.VerifyPlayer, w =>
        {
            w.Write(actorNumber);
            w.Write(dataBaseId);
        });

    /// <summary>Tells everyone the room closes, closes it to new joins and has the server drop them.</summary>
    public bool CloseRoom() => InRoom && !offline && TrySend(MessageKind.CloseRoom, _ => { });

    // ---- voice ------------------------------------------------------------------------------------------

    public bool SendVoiceFrame(int sequence, ReadOnlySpan<byte> frame)
    {
        // A span cannot be captured by the lambda that TrySend takes, so the message is built by
        // hand below. That bypasses the size check there, hence the limit of 4000 bytes here.
        if (!InRoom || offline || frame.Length > 4000)
        {
            return false;
        }
        writer.Reset();
        writer.WriteKind(MessageKind.VoiceFrame);
        writer.Write(sequence);
        writer.Write(frame);
        link.Send(writer.Span, TransportChannel.Voice);
        return true;
    }

    // ---- levels -----------------------------------------------------------------------------------------

    public void LoadLevel(int buildIndex) => LoadLevelValue(buildIndex);

    public void LoadLevel(string sceneName) => LoadLevelValue(sceneName);

    private void LoadLevelValue(object level)
    {
        // Only a master with scene syncing on tells the others, and it does so before its own load
        // begins. Anyone else loads the level just locally.
        if (InRoom && !offline && IsMasterClient && AutomaticallySyncScene)
        {
            TrySend(MessageKind.LoadLevel, w => w.WriteValue(level));
        }
        ApplyLevel(level);
    }

    private void ApplyLevel(object level)
    {
        if (SceneLoader is null)
        {
            Log.Error("No scene loader is installed; level " + level + " not loaded.");
            return;
        }
        // The level travels as an object so that an index and a name share one path; a value of
        // any other type loads nothing.
        if (level is int index)
        {
            SceneLoader.LoadLevel(index);
        }
        else if (level is string name)
        {
            SceneLoader.LoadLevel(name);
        }
    }

    // ---- sending helpers --------------------------------------------------------------------------------

    private void Send(MessageKind kind, Action<WireWriter> body) => TrySend(kind, body);

    /// <summary>
    /// Builds one message in the shared writer and hands it to the reliable channel. The body runs
    /// at once and must not send anything itself, since a nested call would reset the buffer it is
    /// writing to. On failure nothing is sent, and the partial bytes are discarded by the next
    /// Reset.
    /// </summary>
    private bool TrySend(MessageKind kind, Action<WireWriter> body)
    {
        writer.Reset();
        writer.WriteKind(kind);
        try
        {
            body(writer);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"{kind} not sent: {ex.Message}");
            return false;
        }
        // Checked after writing, because the size of the encoded values is not known before; the
        // message kind counts towards it.
        if (writer.Length > WireLimits.MaxMessageBytes)
        {
            Log.Error($"{kind} not sent: {writer.Length} bytes is over the limit.");
            return false;
        }
        link.Send(writer.Span, TransportChannel.Reliable);
        return true;
    }

    /// <summary>
    /// Encodes a value and reads it back, which tests that it can be sent and yields a copy
    /// detached from the caller's objects. It uses its own writer, so a message under way in the
    /// shared one is not disturbed. Test the result and not the copy, which is null on failure.
    /// </summary>
    private static bool TryRoundTrip(object? value, out object? copy)
    {
        var w = new WireWriter();
        try
        {
            w.WriteValue(value);
            var r = new WireReader(w.Span);
            copy = r.ReadValue();
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or WireFormatException)
        {
            Log.Error("Value not sent: " + ex.Message);
            copy = null;
            return false;
        }
    }

    private void Local(Action action) => localInbox.Enqueue(action);

    private void Raise(Action<INetCallbacks> call)
    {
        // The copy lets a target add or remove targets during its callback; one removed meanwhile
        // still gets this call. Each target has its own try, so a failing one does not keep the
        // rest from being called.
        foreach (var target in callbackTargets.ToArray())
        {
            try
            {
                call(target);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A multiplayer callback failed");
            }
        }
    }

    public void Dispose()
    {
        // A link still in use is closed before it is disposed; offline mode skips this step
        // because it holds no connection.
        if (State != ClientState.Disconnected && !offline)
        {
            link.Close();
        }
        link.Dispose();
    }
}
