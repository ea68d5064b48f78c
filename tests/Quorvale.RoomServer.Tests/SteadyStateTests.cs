using System.Numerics;
using Quorvale.Net;
using Quorvale.Testing;

namespace Quorvale.RoomServer.Tests;

/// <summary>The relay and its authority run many passes a second for as long as the server lives: their steady state must not feed the collector.</summary>
public class SteadyStateTests
{
    [Fact]
    public void Relaying_streams_and_serving_the_authority_allocate_nothing_once_warm()
    {
        using var world = new InMemoryWorld();
        var host = (InMemoryRoomHost)world.Rooms;
        var players = new[] { world.LoggedInMainRoom("61"), world.LoggedInMainRoom("62"), world.LoggedInMainRoom("63") };
        var views = players.Select(p => p.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!).ToArray();
        world.WaitUntil(() => players.All(p => views.All(v => p.Client.TryGetView(v.ViewId, out _))), "everyone gets every object");

        long serverSide = 0;
        for (var pass = 0; pass < 400; pass++)
        {
            for (var i = 0; i < views.Length; i++)
            {
                ((PositionStream)views[i].ObservedComponents[0]).Position = new Vector3(i, pass, 0);
            }
            host.Time!.Advance(10);
            foreach (var player in players)
            {
                player.Client.Service();
            }
            // The first passes warm pools and code paths; only the later ones count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Server.Pump();
            host.Authority.Service();
            if (pass >= 200)
            {
                serverSide += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        players[0].Client.TryGetView(views[2].ViewId, out var copy);
        world.WaitUntil(() => ((PositionStream)copy!.ObservedComponents[0]).Position == new Vector3(2, 399, 0), "the last value");
        Assert.True(world.OnServer(s => s.Statistics.StreamEntriesRelayed) > 200, "the streams were relayed");
        Assert.Equal(0, serverSide);
    }
}
