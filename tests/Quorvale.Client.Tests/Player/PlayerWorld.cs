using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Player;

/// <summary>
/// One engine loop with a room server on the in-memory network. Client "A" is this loop's room client (its players
/// are engine objects built from the player templates); client "B" is a bare client whose player is a writer copy
/// of the same template, so its stream is written by the real components in the template's order. The network's
/// clock moves a frame's worth with each pump, so a stream is read at the time it was written and the copies'
/// lag extrapolation never depends on how busy the machine is.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public const string RoomName = "Test Room";

    // What the players read from the data folder (stored preferences) comes from an empty one of the world's own,
    // not from whichever folder an earlier test left set, nor the user's own.
    private readonly TestDataFolder data = new("player");
    private readonly InMemoryRoomHost rooms = new(withAuthority: false, passMs: 16);
    private readonly PlainNetObjectFactory bFactory = new();

    public PlayerWorld()
    {
        Loop = EngineLoop.CreateHeadless();
        Keys = ScriptedInputSource.Install();
        Rig = Loop.Service<XrRig>();
        A = new NetClient(rooms.CreateTransport(), rooms.ClientTime) { GameVersion = "2.0" };
        MultiplayerRuntime.Current.Install(A);
        PlayerTemplates.Register();
        Container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();

        B = new NetClient(rooms.CreateTransport(), rooms.ClientTime) { GameVersion = "2.0", ObjectFactory = bFactory };
        foreach (var template in new[] { PlayerTemplates.PlayerVR, PlayerTemplates.Player2D })
        {
            bFactory.Register(template, view =>
            {
                var writer = Templates.Get(template).Instantiate(new Vector3(0f, -50f, 0f), Quaternion.Identity);
                writer.name = "Writer " + template;
                view.ObservedComponents.AddRange(writer.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
                view.Tag = writer;
            });
        }
    }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Keys { get; }

    public XrRig Rig { get; }

    public NetClient A { get; }

    public NetClient B { get; }

    public PlayersContainer Container { get; }

    /// <summary>How B's client fills its copy of a networked object of <paramref name="template"/>.</summary>
    public void RegisterForB(string template, Action<NetView> setup) => bFactory.Register(template, setup);

    /// <summary>B's own (writing) copy of its player; inactive, moved by the test.</summary>
    public GameObject? BWriter => B.Views.FirstOrDefault(v => v.IsMine)?.Tag as GameObject;

    /// <summary>A frame: B's sends reach A within it, so nothing B sent is still on its way when it returns.</summary>
    public void Pump() => PumpCountingFrameAllocation();

    /// <summary>As <see cref="Pump"/>; answers the bytes this thread allocated in the loop's frame alone.</summary>
    public long PumpCountingFrameAllocation()
    {
        rooms.Pump();
        B.Service();
        rooms.Server.Pump();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Loop.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rooms.Server.Pump();
        return allocated;
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 400 && !condition(); i++)
        {
            Pump();
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public void Connect(NetClient client, string dbId, string nick)
    {
        client.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = dbId, ["3"] = nick });
        Assert.True(client.Connect(rooms.Host, rooms.Port));
        WaitUntil(() => client.State == ClientState.ConnectedToMaster, "the connection");
    }

    /// <summary>Both clients in one room without an authority; A arrives first and is its master.</summary>
    public void BothInRoom()
    {
        Connect(A, "101", "alice");
        Connect(B, "202", "bob");
        Assert.True(A.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 20 }));
        WaitUntil(() => A.InRoom, "A in the room");
        Assert.True(B.JoinRoom(RoomName));
        WaitUntil(() => B.InRoom && A.PlayerListOthers.Count == 1, "B in the room");
    }

    public PlayerManager LocalPlayer(string template)
    {
        Assert.NotNull(A.Instantiate(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity));
        return Container.LocalPlayerManager!;
    }

    public PlayerManager RemotePlayer(string template)
    {
        Assert.NotNull(B.Instantiate(template, new Vector3(3f, 0.5f, 0f), Quaternion.Identity));
        WaitUntil(() => Container.PlayersOthers.Count == 1, "B's player on A");
        return Container.PlayersOthers[0];
    }

    /// <summary>B writes its player's stream now and A reads it.</summary>
    public void SendBStream()
    {
        B.SendStreams();
        rooms.Server.Pump();
        Loop.Step(1f / 60f);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        data.Dispose();
    }
}
