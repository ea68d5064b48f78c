using System.Collections.Concurrent;
using System.Numerics;
using Quorvale.Authority;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.Testing;

namespace Quorvale.RoomServer.Tests;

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

/// <summary>Bare room clients against the kit's room host, driven by the test; one subclass per transport.</summary>
public abstract class RoomWorld(RoomHost host) : IDisposable
{
    public const string Template = "Character";

    protected readonly List<TestClient> Clients = [];

    public RoomHost Rooms { get; } = host;

    public FakeTokenChecker Tokens => Rooms.Tokens;

    public string Host => Rooms.Host;

    public int Port => Rooms.Port;

    public IClientTransport CreateTransport() => Rooms.CreateTransport();

    /// <summary>One pass of everything; a real network also needs a moment to deliver.</summary>
    public void Pump() => Rooms.Pump(PumpClients);

    public int MainRoomAuthorityActor => OnServer(s => s.AuthorityActor(RoomDefaults.MainRoomName));

    public T OnServer<T>(Func<RoomServer, T> read) => Rooms.OnServer(read);

    /// <summary>Lets server-side timers (kick grace, login deadlines) run out.</summary>
    public virtual void PassTime(int ms) => Rooms.PassTime(ms, PumpClients);

    public int MaxPasses => Rooms.MaxPasses;

    public RoomAuthority Authority => Rooms.Authority;

    /// <summary>The authority's login checks.</summary>
    public LoginVerifier Verifier => Rooms.Authority.Get<LoginVerifier>()!;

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
        var client = new NetClient(CreateTransport(), Rooms.ClientTime) { GameVersion = "2.0", ObjectFactory = factory };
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
        Rooms.Dispose();
    }
}

/// <summary>Everything in one thread, stepped in lockstep over the in-memory network.</summary>
public sealed class InMemoryWorld() : RoomWorld(new InMemoryRoomHost(new RoomServerOptions { KickGraceMs = 200 }))
{
    public ManualClock Time => ((InMemoryRoomHost)Rooms).Time!;

    public InMemoryNetwork Network => ((InMemoryRoomHost)Rooms).Network;
}

/// <summary>
/// The real host over loopback UDP; the server runs on its own thread, on the wall clock. The login deadlines run on a
/// clock that moves only as a test lets time pass, so a busy machine cannot spend a joiner's time before its login arrives.
/// </summary>
// The world's animals and elevators would add their objects and snapshots to every room these tests watch. Three
// sockets share the port, as on a standalone server, so members talk to each other across them.
public sealed class UdpWorld : RoomWorld
{
    private readonly ManualClock loginClock = new();

    public UdpWorld()
        : base(new UdpRoomHost(new RoomServerOptions { KickGraceMs = 200, WorldActivities = false, UdpSockets = 3 }))
    {
        Rooms.OnAuthority(a => a.Get<LoginVerifier>()!.DeadlineClock = () => loginClock.GetTimestamp() / 1000.0);
    }

    public RoomServerHost ServerHost => ((UdpRoomHost)Rooms).ServerHost;

    public override void PassTime(int ms)
    {
        loginClock.Advance(ms);
        base.PassTime(ms);
    }
}
