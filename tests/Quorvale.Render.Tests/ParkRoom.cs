using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Render.Tests;

/// <summary>One user alone in a room on the in-memory network, so the world's local player can be made and played.</summary>
internal sealed class ParkRoom : IDisposable
{
    private readonly InMemoryRoomHost rooms = new(withAuthority: false, manualTime: false);
    private readonly NetClient client;
    private readonly EngineLoop loop;

    public ParkRoom(EngineLoop loop, PropertyTable? extraProperties = null)
    {
        this.loop = loop;
        client = new NetClient(rooms.CreateTransport()) { GameVersion = "2.0" };
        MultiplayerRuntime.Current.Install(client);
        PlayerTemplates.Register();
        Container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();
        var properties = new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "walker" };
        foreach (var (key, value) in extraProperties ?? [])
        {
            properties[key] = value;
        }
        client.SetLocalPlayerProperties(properties);
        Assert.True(client.Connect(rooms.Host, rooms.Port));
        WaitUntil(() => client.State == ClientState.ConnectedToMaster);
        client.CreateRoom("Park", new RoomOptions { MaxPlayers = 4 });
        WaitUntil(() => client.InRoom);
    }

    public PlayersContainer Container { get; }

    public PlayerManager Spawn(string template, Vector3 at)
    {
        Assert.NotNull(client.Instantiate(template, at, Quaternion.Identity));
        WaitUntil(() => Container.LocalPlayerManager is not null);
        return Container.LocalPlayerManager!;
    }

    /// <summary>The room and the loop move on one frame of 1/60 s.</summary>
    public void Step()
    {
        rooms.Server.Pump();
        loop.Step(1f / 60f);
        rooms.Server.Pump();
    }

    private void WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 400 && !condition(); i++)
        {
            Step();
        }
        Assert.True(condition());
    }

    public void Dispose()
    {
        client.Dispose();
        rooms.Dispose();
    }

    /// <summary>With a hand on a handle, drags the mouse down as a user pulls themself up by it.</summary>
    public static void Pull(ScriptedInputSource keys, Action<float> run)
    {
        for (var i = 0; i < 25; i++)
        {
            keys.MoveMouseBy(new Vector2(0f, 9f));
            run(1f / 60f);
        }
        run(0.1f);
    }

    /// <summary>
    /// Climbs hand over hand from <paramref name="hand"/> (held already): pull, grab with the other hand, let go,
    /// for each rung; answers the hand that still holds.
    /// </summary>
    public static int HandOverHand(ScriptedInputSource keys, Action<float> run, int hand, int rungs, Action<int>? afterPull = null)
    {
        for (var rung = 0; rung < rungs; rung++)
        {
            Pull(keys, run);
            afterPull?.Invoke(rung);
            var other = 1 - hand;
            keys.PressMouse(other);
            run(0.1f);
            keys.ReleaseMouse(hand);
            run(0.4f);
            hand = other;
        }
        return hand;
    }
}
