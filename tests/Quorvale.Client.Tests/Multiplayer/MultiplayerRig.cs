using System.Collections.Concurrent;
using System.Numerics;
using Quorvale.Authority;
using Quorvale.Engine;
using Quorvale.Game.VexmarkVR;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;
using Quorvale.Testing;

namespace Quorvale.Client.Tests.Multiplayer;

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

/// <summary>The head of a player's stream: the six shooting values, then what a character view reads (position, direction, rotation).</summary>
public sealed class CharacterStreamWriter : INetObservable
{
    public ShootingState Shooting { get; set; } = new(0f, 0, false, 0, ShootingState.MaxHealth, 0);

    public Vector3 Position { get; set; }

    public Vector3 Direction { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            ShootingStream.Write(Shooting, stream);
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

    /// <summary>
    /// Spawns its player object and sends the login message, as a real client does. Its stream says it stands where
    /// it was made, so a copy that has read a stream already is where one that has not yet is.
    /// </summary>
    public NetView SpawnPlayer(long dbId, string token, string template = PlayerTemplates.Player2D)
    {
        Player = Client.Instantiate(template, PlayersContainer.MainRoomSpawnPoint, Quaternion.Identity)!;
        if (Stream is { } stream)
        {
            stream.Position = PlayersContainer.MainRoomSpawnPoint;
        }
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
    /// <summary>The server side: room server and authority.</summary>
    public RoomHost Rooms { get; }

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

    protected MultiplayerRig(RoomHost rooms)
    {
        Rooms = rooms;
        Loop = EngineLoop.CreateHeadless();
        ArgumentsContainer.Clear();
        ArgumentsContainer.PreferenceWriter = (_, _) => { };
        SceneManager.Register("Start", 0, _ => { });
        SceneManager.Register(PlayersContainer.LobbySceneName, PhotonMultiplayerControl.LobbySceneIndex, _ => { });
        SceneManager.Register(MainWorldMultiplayer.MainWorldSceneName, 2, _ => MainWorldMultiplayer.AddTo());
        PlayerTemplates.Register();
        Tokens.Add(UserToken, UserId);
        Tokens.Add(PeerToken, PeerId);
        NetSettings.Install(new NetSettings { ServerAddress = Host, Port = Port });
    }

    public EngineLoop Loop { get; }

    /// <summary>
    /// Fails the test on warnings and errors it did not expect. Expected everywhere: the lines the world scene logs
    /// at error level on every start, and what comes of the rig's shortcuts: tokens that are no signed tokens,
    /// no avatar templates, bare peers whose player streams hold only position, direction and rotation, and the
    /// threaded host's animals and elevators, whose objects only the world scene can build.
    /// </summary>
    internal LogGuard Log { get; } = new LogGuard()
        .Expect("Main scene Awaken").Expect("Try connecting to master server").Expect("Recalling from ArgumentsContainer").Expect("Main Room config ->")
        .Expect("The login token has no payload part").Expect("No avatar template for").Expect("dropped stream of view")
        .Expect("No networked template named \"PhotonAnimalsControl\"").Expect("No networked template named \"PhotonElevatorsControl\"");

    public FakeTokenChecker Tokens => Rooms.Tokens;

    public NetClient EngineClient => MultiplayerRuntime.Current.Client;

    /// <summary>The engine client's link to the server.</summary>
    public CuttableTransport? EngineLink { get; private set; }

    public PhotonMultiplayerControl? Control => PhotonMultiplayerControl.Instance;

    public PlayersContainer? Container => PlayersContainer.Instance;

    public abstract int MaxSteps { get; }

    protected IClientTransport CreateTransport() => Rooms.CreateTransport();

    protected TimeProvider? ClientTime => Rooms.ClientTime;

    public RoomAuthority Authority => Rooms.Authority;

    /// <summary>Runs on the server's thread (for the threaded host) and answers.</summary>
    public void OnAuthority(Action<RoomAuthority> action) => Rooms.OnAuthority(action);

    public void OnServer(Action<RoomServer.RoomServer> action) => Rooms.OnServer(action);

    /// <summary>Installs the run's arguments as the lobby's login would.</summary>
    public void SignIn(long longId = UserId, string token = UserToken, string roomName = MainRoom, string nick = "Alice", LaunchModeType mode = LaunchModeType.MODE_2D)
    {
        var config = new ClientVRConfig().GetDefault();
        config.PUNOptions!.RoomOptions!.RoomName = roomName;
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            ModeType = mode,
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
        factory.Register(PlayerTemplates.PlayerVR, view => view.ObservedComponents.Add(new CharacterStreamWriter()));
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

    public string Host => Rooms.Host;

    public int Port => Rooms.Port;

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
        Rooms.Pump();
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
        Rooms.Dispose();
        Log.Dispose();
    }
}

/// <summary>Server, authority and clients in one thread over the in-memory network, in lockstep.</summary>
public sealed class InMemoryRig() : MultiplayerRig(new InMemoryRoomHost(new RoomServerOptions { KickGraceMs = 200 }, loginAttempts: 1, passMs: 16, loginDeadlineSeconds: PeerLoginDeadlineSeconds))
{
    public ManualClock Time => ((InMemoryRoomHost)Rooms).Time!;

    public override int MaxSteps => 300;
}

/// <summary>The real room server host over loopback UDP, on its own thread.</summary>
public sealed class UdpRig(string? backendUrl) : MultiplayerRig(new UdpRoomHost(new RoomServerOptions { KickGraceMs = 200, LoginDeadlineSeconds = PeerLoginDeadlineSeconds }, backendUrl))
{
    public UdpRig()
        : this(null)
    {
    }

    public override int MaxSteps => 5000;
}
