using System.Collections.Concurrent;
using System.Numerics;
using Quorvale.Authority;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer.Tests;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualTime : TimeProvider
{
    private long milliseconds;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Interlocked.Read(ref milliseconds);

    public void Advance(int ms) => Interlocked.Add(ref milliseconds, ms);
}

/// <summary>Token checks answered from a table: token → user id; anything else is refused.</summary>
public sealed class FakeTokenChecker : ITokenChecker
{
    public ConcurrentDictionary<string, string> Users { get; } = new();

    public ConcurrentQueue<string> Asked { get; } = new();

    public bool Down { get; set; }

    public Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation)
    {
        Asked.Enqueue(token);
        if (Down)
        {
            return Task.FromResult(TokenCheckResult.Unavailable);
        }
        return Task.FromResult(Users.TryGetValue(token, out var id) ? new TokenCheckResult(TokenCheckStatus.Valid, id, "user" + id) : TokenCheckResult.Invalid);
    }
}

/// <summary>Records every callback of one client.</summary>
public sealed class Recorder : INetCallbacks
{
    public List<string> Calls { get; } = [];

    public List<NetEvent> Events { get; } = [];

    public List<(int Actor, PropertyTable Changed)> PlayerChanges { get; } = [];

    public List<PropertyTable> RoomChanges { get; } = [];

    public List<(short Code, bool Create)> Failures { get; } = [];

    public DisconnectCause? Disconnected { get; private set; }

    public List<int> Entered { get; } = [];

    public List<int> Left { get; } = [];

    public void OnConnectedToMaster() => Calls.Add("master");

    public void OnJoinedLobby() => Calls.Add("lobby");

    public void OnCreatedRoom() => Calls.Add("created");

    public void OnJoinedRoom() => Calls.Add("joined");

    public void OnLeftRoom() => Calls.Add("left");

    public void OnJoinRoomFailed(short returnCode, string message) => Failures.Add((returnCode, false));

    public void OnCreateRoomFailed(short returnCode, string message) => Failures.Add((returnCode, true));

    public void OnPlayerEnteredRoom(NetPlayer player) => Entered.Add(player.ActorNumber);

    public void OnPlayerLeftRoom(NetPlayer player) => Left.Add(player.ActorNumber);

    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => PlayerChanges.Add((player.ActorNumber, changed));

    public void OnRoomPropertiesUpdate(PropertyTable changed) => RoomChanges.Add(changed);

    public void OnMasterClientSwitched(NetPlayer? newMaster) => Calls.Add("master-switched");

    public void OnEvent(NetEvent netEvent) => Events.Add(netEvent);

    public void OnDisconnected(DisconnectCause cause) => Disconnected = cause;
}

/// <summary>A streamed position: the owner writes <see cref="Position"/>, others read it back.</summary>
public sealed class PositionStream : INetObservable
{
    public Vector3 Position { get; set; }

    public int Reads { get; private set; }

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Position);
        }
        else
        {
            Position = stream.ReceiveVector3();
            Reads++;
        }
    }
}

public sealed class TestClient(NetClient client, Recorder recorder, PlainNetObjectFactory factory)
{
    public NetClient Client { get; } = client;

    public Recorder Recorder { get; } = recorder;

    public PlainNetObjectFactory Factory { get; } = factory;

    public int Actor => Client.LocalPlayer.ActorNumber;

    public List<NetEvent> Events => Recorder.Events;
}

/// <summary>Server, authority and clients, driven by the test; one subclass per transport.</summary>
public abstract class RoomWorld : IDisposable
{
    public const string Template = "Character";

    protected readonly List<TestClient> Clients = [];

    public FakeTokenChecker Tokens { get; } = new();

    public abstract string Host { get; }

    public abstract int Port { get; }

    public abstract IClientTransport CreateTransport();

    /// <summary>One pass of everything; a real network also needs a moment to deliver.</summary>
    public abstract void Pump();

    public abstract int MainRoomAuthorityActor { get; }

    public abstract T OnServer<T>(Func<RoomServer, T> read);

    /// <summary>Lets server-side timers (kick grace) run out.</summary>
    public abstract void PassTime(int ms);

    public abstract int MaxPasses { get; }

    /// <summary>The authority's login checks.</summary>
    public abstract LoginVerifier Verifier { get; }

    public void WaitUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < MaxPasses; i++)
        {
            if (condition())
            {
                return;
            }
            Pump();
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Pumps a fixed number of passes, for checking that something does not happen.</summary>
    public void Settle(int passes = 30)
    {
        for (var i = 0; i < passes; i++)
        {
            Pump();
        }
    }

    public TestClient NewClient(string? dbId = null)
    {
        var factory = new PlainNetObjectFactory();
        factory.Register(Template, view => view.ObservedComponents.Add(new PositionStream()));
        var client = new NetClient(CreateTransport(), ClientTime) { GameVersion = "2.0", ObjectFactory = factory };
        var recorder = new Recorder();
        client.AddCallbackTarget(recorder);
        if (dbId is not null)
        {
            client.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = dbId, ["3"] = "nick" + dbId });
        }
        var test = new TestClient(client, recorder, factory);
        lock (Clients)
        {
            Clients.Add(test);
        }
        return test;
    }

    protected virtual TimeProvider? ClientTime => null;

    public TestClient Connected(string? dbId = null)
    {
        var client = NewClient(dbId);
        Assert.True(client.Client.Connect(Host, Port));
        WaitUntil(() => client.Client.State == ClientState.ConnectedToMaster, "the connection");
        return client;
    }

    public TestClient InMainRoom(string? dbId = null)
    {
        var client = Connected(dbId);
        Assert.True(client.Client.JoinRoom(RoomDefaults.MainRoomName));
        WaitUntil(() => client.Client.InRoom, "the main room");
        return client;
    }

    /// <summary>In the main room and logged in, as a real client is: the authority has vouched for its id.</summary>
    public TestClient LoggedInMainRoom(string dbId)
    {
        var token = "token-of-" + dbId;
        Tokens.Users[token] = dbId;
        var client = InMainRoom(dbId);
        client.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { long.Parse(dbId, System.Globalization.CultureInfo.InvariantCulture), token },
            new EventOptions { Receivers = ReceiverGroup.MasterClient });
        WaitUntil(() => client.Client.LocalPlayer.VerifiedDataBaseId is not null, "the login of " + dbId);
        return client;
    }

    protected void PumpClients()
    {
        TestClient[] all;
        lock (Clients)
        {
            all = [.. Clients];
        }
        foreach (var client in all)
        {
            client.Client.Service();
        }
    }

    public virtual void Dispose()
    {
        foreach (var client in Clients)
        {
            client.Client.Dispose();
        }
    }
}

/// <summary>Everything in one thread, stepped in lockstep over the in-memory network.</summary>
public sealed class InMemoryWorld : RoomWorld
{
    private readonly InMemoryNetwork network = new();
    private readonly InMemoryServerTransport transport;
    private readonly RoomServer server;
    private readonly RoomAuthority authority;

    public InMemoryWorld()
    {
        server = new RoomServer(new RoomServerOptions { KickGraceMs = 200 }, Time);
        server.CreatePermanentRoom(RoomDefaults.MainRoomName, RoomDefaults.LobbyName, RoomDefaults.MainRoomMaxPlayers);
        transport = network.Listen();
        server.AddTransport(transport, trusted: true);
        authority = new RoomAuthority(network.CreateClient(), server.AuthorityKey, RoomDefaults.MainRoomName, Time);
        authority.Add(new LoginVerifier(Tokens, attempts: 2, retryDelaySeconds: 0.05));
        authority.Connect("memory", transport.Port);
        WaitUntil(() => authority.InRoom, "the authority");
    }

    public ManualTime Time { get; } = new();

    public RoomAuthority Authority => authority;

    public InMemoryNetwork Network => network;

    public override string Host => "memory";

    public override int Port => transport.Port;

    public override int MaxPasses => 200;

    public override int MainRoomAuthorityActor => server.AuthorityActor(RoomDefaults.MainRoomName);

    public override LoginVerifier Verifier => authority.Get<LoginVerifier>()!;

    protected override TimeProvider? ClientTime => Time;

    public override IClientTransport CreateTransport() => network.CreateClient();

    public override void Pump()
    {
        Time.Advance(10);
        PumpClients();
        server.Pump();
        authority.Service();
    }

    public override T OnServer<T>(Func<RoomServer, T> read) => read(server);

    public override void PassTime(int ms)
    {
        Time.Advance(ms);
        Pump();
    }
}

/// <summary>The real host over loopback UDP; the server runs on its own thread.</summary>
public sealed class UdpWorld : RoomWorld
{
    private readonly RoomServerHost host;

    public UdpWorld()
    {
        // The world's animals and elevators would add their objects and snapshots to every room these tests watch.
        host = RoomServerHost.Start(new RoomServerOptions { Port = 0, TokenChecker = Tokens, KickGraceMs = 200, WorldActivities = false });
    }

    public RoomServerHost ServerHost => host;

    public override string Host => "127.0.0.1";

    public override int Port => host.Port;

    // About ten seconds at most.
    public override int MaxPasses => 5000;

    public override int MainRoomAuthorityActor => OnServer(s => s.AuthorityActor(RoomDefaults.MainRoomName));

    public override LoginVerifier Verifier => host.Authority.Get<LoginVerifier>()!;

    public override IClientTransport CreateTransport() => new UdpClientTransport();

    public override void Pump()
    {
        PumpClients();
        Thread.Sleep(2);
    }

    public override T OnServer<T>(Func<RoomServer, T> read)
    {
        var task = host.Inspect(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the server thread did not answer");
        return task.Result;
    }

    public override void PassTime(int ms)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            Pump();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        host.Dispose();
    }
}
