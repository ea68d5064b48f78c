using System.Collections.Concurrent;
using System.Numerics;
using Quorvale.Authority;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Multiplayer;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualTime : TimeProvider
{
    private long milliseconds;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Interlocked.Read(ref milliseconds);

    public void Advance(int ms) => Interlocked.Add(ref milliseconds, ms);
}

/// <summary>Token checks answered from a table of token → database id; anything else is refused.</summary>
public sealed class TableTokenChecker : ITokenChecker
{
    public ConcurrentDictionary<string, long> Users { get; } = new();

    public Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation) =>
        Task.FromResult(Users.TryGetValue(token, out var id)
            ? new TokenCheckResult(TokenCheckStatus.Valid, id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : TokenCheckResult.Invalid);
}

/// <summary>A client link that can be cut as a lost network would: no more traffic, then a time-out.</summary>
public sealed class CuttableTransport(IClientTransport inner) : IClientTransport
{
    private volatile bool cut;
    private bool reported;

    public int DisconnectTimeoutMs { get => inner.DisconnectTimeoutMs; set => inner.DisconnectTimeoutMs = value; }

    public int RoundTripMs => inner.RoundTripMs;

    public void Cut() => cut = true;

    public void Connect(string host, int port, ReadOnlySpan<byte> connectData) => inner.Connect(host, port, connectData);

    public void Send(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (!cut)
        {
            inner.Send(data, channel);
        }
    }

    public void Disconnect() => inner.Disconnect();

    public void Poll(IClientTransportListener listener)
    {
        if (!cut)
        {
            inner.Poll(listener);
            return;
        }
        if (!reported)
        {
            reported = true;
            listener.OnDisconnected(TransportDisconnectReason.Timeout, []);
        }
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>What a bare room client saw.</summary>
public sealed class PeerRecorder : INetCallbacks
{
    public List<NetEvent> Events { get; } = [];

    public List<int> Entered { get; } = [];

    public List<int> Left { get; } = [];

    public List<(int Actor, PropertyTable Changed)> PlayerChanges { get; } = [];

    public DisconnectCause? Disconnected { get; private set; }

    public void OnEvent(NetEvent netEvent) => Events.Add(netEvent);

    public void OnPlayerEnteredRoom(NetPlayer player) => Entered.Add(player.ActorNumber);

    public void OnPlayerLeftRoom(NetPlayer player) => Left.Add(player.ActorNumber);

    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => PlayerChanges.Add((player.ActorNumber, changed));

    public void OnDisconnected(DisconnectCause cause) => Disconnected = cause;
}

/// <summary>The stream a character view reads: position, direction, rotation.</summary>
public sealed class CharacterStreamWriter : INetObservable
{
    public Vector3 Position { get; set; }

    public Vector3 Direction { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Position);
            stream.SendNext(Direction);
            stream.SendNext(Rotation);
        }
    }
}

/// <summary>Another user's client without an engine: it publishes properties, raises events and owns objects.</summary>
public sealed class Peer(NetClient client, PlainNetObjectFactory factory)
{
    public NetClient Client { get; } = client;

    public PlainNetObjectFactory Factory { get; } = factory;

    public PeerRecorder Recorder { get; } = new();

    public int Actor => Client.LocalPlayer.ActorNumber;

    public NetView? Player { get; private set; }

    public CharacterStreamWriter? Stream => Player?.ObservedComponents.OfType<CharacterStreamWriter>().FirstOrDefault();

    /// <summary>Spawns its player object and sends the login message, as a real client does.</summary>
    public NetView SpawnPlayer(long dbId, string token)
    {
        Player = Client.Instantiate(PlayerTemplates.Player2D, PlayersContainer.MainRoomSpawnPoint, Quaternion.Identity)!;
        Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { dbId, token }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        return Player;
    }
}

/// <summary>
/// One engine client (the scene components under test) and any number of bare peers in the same room
/// server with its authority; one subclass per transport.
/// </summary>
public abstract class MultiplayerRig : IDisposable
{
    public const string MainRoom = RoomDefaults.MainRoomName;
    public const long UserId = 1001;
    public const string UserToken = "token-1001";
    public const long PeerId = 1002;
    public const string PeerToken = "token-1002";

    /// <summary>
    /// Bare peers log in only when a test has them spawn; a long deadline keeps the others in the room for as long as
    /// a test runs. The deadline itself is the room tests' to check.
    /// </summary>
    protected const double PeerLoginDeadlineSeconds = 600;

    private readonly List<Peer> peers = [];

    protected MultiplayerRig()
    {
        Loop = EngineLoop.CreateHeadless();
        ArgumentsContainer.Clear();
        ArgumentsContainer.PreferenceWriter = (_, _) => { };
        SceneManager.Register("Start", 0, _ => { });
        SceneManager.Register(PlayersContainer.LobbySceneName, PhotonMultiplayerControl.LobbySceneIndex, _ => { });
        SceneManager.Register(MainWorldMultiplayer.MainWorldSceneName, 2, _ => MainWorldMultiplayer.AddTo());
        PlayerTemplates.Register();
        Tokens.Users[UserToken] = UserId;
        Tokens.Users[PeerToken] = PeerId;
    }

    public EngineLoop Loop { get; }

    internal LogCapture Log { get; } = new();

    public TableTokenChecker Tokens { get; } = new();

    public NetClient EngineClient => MultiplayerRuntime.Current.Client;

    /// <summary>The engine client's link to the server.</summary>
    public CuttableTransport? EngineLink { get; private set; }

    public PhotonMultiplayerControl? Control => PhotonMultiplayerControl.Instance;

    public PlayersContainer? Container => PlayersContainer.Instance;

    public abstract int MaxSteps { get; }

    protected abstract IClientTransport CreateTransport();

    protected virtual TimeProvider? ClientTime => null;

    protected abstract void PumpServer();

    public abstract RoomAuthority Authority { get; }

    /// <summary>Runs on the server's thread (for the threaded host) and answers.</summary>
    public abstract void OnAuthority(Action<RoomAuthority> action);

    public abstract void OnServer(Action<RoomServer.RoomServer> action);

    /// <summary>Installs the run's arguments as the lobby's login would.</summary>
    public void SignIn(long longId = UserId, string token = UserToken, string roomName = MainRoom, string nick = "Alice")
    {
        var config = new ClientVRConfig().GetDefault();
        config.PUNOptions!.RoomOptions!.RoomName = roomName;
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            ModeType = LaunchModeType.MODE_2D,
            VRConfig = config,
            UserDTO = new QuorvaleUserDTO { LongId = longId, Token = token, NickName = nick, ModelAvatarUrl = "QUORVALE|4" },
        });
    }

    /// <summary>Loads the main world scene; its multiplayer control connects when it starts.</summary>
    public PhotonMultiplayerControl EnterWorld(Action<PhotonMultiplayerControl>? configure = null)
    {
        EngineLink = new CuttableTransport(CreateTransport());
        MultiplayerRuntime.Current.Install(new NetClient(EngineLink, ClientTime));
        SceneManager.LoadSceneNow(MainWorldMultiplayer.MainWorldSceneName);
        var control = PhotonMultiplayerControl.Instance!;
        configure?.Invoke(control);
        return control;
    }

    public PhotonMultiplayerControl EnterWorldAndSpawn()
    {
        var control = EnterWorld();
        WaitUntil(() => Container?.LocalPlayerManager is { } m && m, "the local player");
        return control;
    }

    public Peer NewPeer(long? dbId = null, string? nick = null)
    {
        var factory = new PlainNetObjectFactory();
        factory.Register(PlayerTemplates.Player2D, view => view.ObservedComponents.Add(new CharacterStreamWriter()));
        var peer = new Peer(new NetClient(CreateTransport(), ClientTime) { GameVersion = "2.0", ObjectFactory = factory }, factory);
        peer.Client.AddCallbackTarget(peer.Recorder);
        if (dbId is { } id)
        {
            peer.Client.SetLocalPlayerProperties(new PropertyTable { ["3"] = nick ?? "peer" + id, ["5"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        lock (peers)
        {
            peers.Add(peer);
        }
        return peer;
    }

    public Peer PeerInRoom(long? dbId, string room = MainRoom)
    {
        var peer = NewPeer(dbId);
        Assert.True(peer.Client.Connect(Host, Port));
        WaitUntil(() => peer.Client.State == ClientState.ConnectedToMaster, "the peer's connection");
        peer.Client.JoinRoom(room);
        WaitUntil(() => peer.Client.InRoom, "the peer in the room");
        return peer;
    }

    public abstract string Host { get; }

    public abstract int Port { get; }

    public void Step()
    {
        Loop.Step(1f / 60f);
        Peer[] all;
        lock (peers)
        {
            all = [.. peers];
        }
        foreach (var peer in all)
        {
            peer.Client.Service();
        }
        PumpServer();
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < MaxSteps && !condition(); i++)
        {
            Step();
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public void Settle(int steps = 30)
    {
        for (var i = 0; i < steps; i++)
        {
            Step();
        }
    }

    public bool InLobby => SceneManager.GetActiveScene().buildIndex == PhotonMultiplayerControl.LobbySceneIndex;

    public string? ShownMessage => DisconnectViewControl.instance is { } view && view.ShownCause is not null ? view.MessageText!.text : null;

    public virtual void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.Client.Dispose();
        }
        if (MultiplayerRuntime.Current.HasClient)
        {
            MultiplayerRuntime.Current.Client.Dispose();
        }
        ArgumentsContainer.Clear();
        NetSettings.Install(null);
        Log.Dispose();
    }
}

/// <summary>Server, authority and clients in one thread over the in-memory network, in lockstep.</summary>
public sealed class InMemoryRig : MultiplayerRig
{
    private readonly InMemoryNetwork network = new();
    private readonly InMemoryServerTransport transport;
    private readonly RoomServer.RoomServer server;
    private readonly RoomAuthority authority;

    public InMemoryRig()
    {
        server = new RoomServer.RoomServer(new RoomServerOptions { KickGraceMs = 200 }, Time);
        server.CreatePermanentRoom(MainRoom, RoomDefaults.LobbyName, RoomDefaults.MainRoomMaxPlayers);
        transport = network.Listen();
        server.AddTransport(transport, trusted: true);
        authority = new RoomAuthority(network.CreateClient(), server.AuthorityKey, MainRoom, Time);
        authority.Add(new LoginVerifier(Tokens, attempts: 1) { LoginDeadlineSeconds = PeerLoginDeadlineSeconds });
        authority.Connect("memory", transport.Port);
        for (var i = 0; i < 50 && !authority.InRoom; i++)
        {
            PumpServer();
        }
        Assert.True(authority.InRoom);
        NetSettings.Install(new NetSettings { ServerAddress = Host, Port = Port });
    }

    public ManualTime Time { get; } = new();

    public override int MaxSteps => 300;

    public override string Host => "memory";

    public override int Port => transport.Port;

    public override RoomAuthority Authority => authority;

    protected override TimeProvider? ClientTime => Time;

    protected override IClientTransport CreateTransport() => network.CreateClient();

    protected override void PumpServer()
    {
        Time.Advance(16);
        server.Pump();
        authority.Service();
    }

    public override void OnAuthority(Action<RoomAuthority> action) => action(authority);

    public override void OnServer(Action<RoomServer.RoomServer> action) => action(server);
}

/// <summary>The real room server host over loopback UDP, on its own thread.</summary>
public sealed class UdpRig : MultiplayerRig
{
    private readonly RoomServerHost host;

    public UdpRig(string? backendUrl = null)
    {
        host = RoomServerHost.Start(new RoomServerOptions
        {
            Port = 0,
            KickGraceMs = 200,
            LoginDeadlineSeconds = PeerLoginDeadlineSeconds,
            BackendUrl = backendUrl,
            TokenChecker = backendUrl is null ? Tokens : null,
        });
        NetSettings.Install(new NetSettings { ServerAddress = Host, Port = Port });
    }

    public UdpRig()
        : this(null)
    {
    }

    public override int MaxSteps => 5000;

    public override string Host => "127.0.0.1";

    public override int Port => host.Port;

    public override RoomAuthority Authority => host.Authority;

    protected override IClientTransport CreateTransport() => new UdpClientTransport();

    protected override void PumpServer() => Thread.Sleep(1);

    public override void OnAuthority(Action<RoomAuthority> action) => Wait(host.Inspect(_ => { action(host.Authority); return 0; }));

    public override void OnServer(Action<RoomServer.RoomServer> action) => Wait(host.Inspect(s => { action(s); return 0; }));

    private static void Wait(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the server thread did not answer");

    public override void Dispose()
    {
        base.Dispose();
        host.Dispose();
    }
}
