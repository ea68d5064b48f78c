using System.Numerics;
using Quorvale.Net;
using Quorvale.Testing;

namespace Quorvale.RoomServer.Tests;

/// <summary>In lockstep, 10 ms a pass: entries wait up to the hold for others, so fewer and fuller datagrams leave.</summary>
public sealed class HoldingWorld() : RoomWorld(new InMemoryRoomHost(new RoomServerOptions { KickGraceMs = 200, StreamHoldMs = 25 }));

public class StreamHoldTests
{
    private static PositionStream Stream(NetView view) => (PositionStream)view.ObservedComponents[0];

    private static (double EntriesPerDatagram, Vector3 Last) StreamFor(RoomWorld world)
    {
        var players = new[] { world.InMainRoom("51"), world.InMainRoom("52"), world.InMainRoom("53") };
        var views = players.Select(p => p.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!).ToArray();
        world.WaitUntil(() => players.All(p => views.All(v => p.Client.TryGetView(v.ViewId, out _))), "everyone gets every object");
        world.Settle(10);

        var before = world.OnServer(s => (s.Statistics.StreamEntriesRelayed, s.Statistics.StreamDatagramsSent));
        // 60 passes of 10 ms: each client sends about six times, at its own moments.
        for (var round = 1; round <= 60; round++)
        {
            for (var i = 0; i < views.Length; i++)
            {
                Stream(views[i]).Position = new Vector3(i, round, 0);
            }
            world.Settle(1);
        }
        players[0].Client.TryGetView(views[2].ViewId, out var copy);
        world.WaitUntil(() => Stream(copy).Position == new Vector3(2, 60, 0), "the last value");
        var after = world.OnServer(s => (s.Statistics.StreamEntriesRelayed, s.Statistics.StreamDatagramsSent));
        return ((double)(after.StreamEntriesRelayed - before.StreamEntriesRelayed) / (after.StreamDatagramsSent - before.StreamDatagramsSent), Stream(copy).Position);
    }

    /// <summary>Passes from the one in which the server takes a new value to the one in which the other member has it.</summary>
    private static int PassesFromServerToCopy(RoomWorld world)
    {
        var sender = world.InMainRoom("61");
        var receiver = world.InMainRoom("62");
        var view = sender.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!;
        world.WaitUntil(() => receiver.Client.TryGetView(view.ViewId, out _), "the copy");
        receiver.Client.TryGetView(view.ViewId, out var copy);
        world.Settle(10);

        var value = new Vector3(7, 8, 9);
        Stream(view).Position = value;
        var taken = world.OnServer(s => s.Statistics.StreamEntriesReceived);
        world.WaitUntil(() => world.OnServer(s => s.Statistics.StreamEntriesReceived) > taken, "the server takes the new value");
        var passes = 0;
        while (Stream(copy).Position != value)
        {
            Assert.True(++passes < 20, "the copy never got the value");
            world.Pump();
        }
        return passes;
    }

    [Fact]
    public void A_held_entry_goes_out_in_the_last_pass_within_the_hold()
    {
        using var relayEveryPass = new InMemoryWorld();
        using var holding = new HoldingWorld();

        // A lone entry (nothing else comes to share its datagram) waits out the hold of 25 ms; with a pass every
        // 10 ms it leaves two passes later, not three, which would keep it 30 ms.
        var extraPasses = PassesFromServerToCopy(holding) - PassesFromServerToCopy(relayEveryPass);

        Assert.Equal(2, extraPasses);
    }

    [Fact]
    public void Holding_entries_sends_fewer_datagrams_and_loses_no_value()
    {
        using var relayEveryPass = new InMemoryWorld();
        using var holding = new HoldingWorld();

        var (plain, plainLast) = StreamFor(relayEveryPass);
        var (held, heldLast) = StreamFor(holding);

        Assert.Equal(plainLast, heldLast);
        Assert.True(held > plain, $"{held:0.00} entries a datagram with the hold, {plain:0.00} without");
    }
    [Fact]
    public void More_than_a_datagram_waiting_sends_full_ones_and_holds_the_rest_within_the_hold()
    {
        using var world = new HoldingWorld();
        // Six members with 40 views each: a member's send is more than a datagram's worth at once, and a datagram holds
        // 30 of these entries. Sending whatever waits each pass leaves a near-empty datagram after every full one.
        var players = Enumerable.Range(71, 6).Select(id => world.InMainRoom(id.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var views = players.Select(p => Enumerable.Range(0, 40).Select(_ => p.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!).ToArray()).ToArray();
        world.WaitUntil(() => players.All(p => views.All(vs => vs.All(v => p.Client.TryGetView(v.ViewId, out _)))), "everyone gets every object");
        world.Settle(10);

        var before = world.OnServer(s => (s.Statistics.StreamEntriesRelayed, s.Statistics.StreamDatagramsSent));
        for (var round = 1; round <= 60; round++)
        {
            for (var p = 0; p < players.Length; p++)
            {
                foreach (var view in views[p])
                {
                    ((PositionStream)view.ObservedComponents[0]).Position = new Vector3(p, round, view.ViewId);
                }
            }
            world.Settle(1);
        }
        bool AllCopiesHaveTheLastValue() => players.All(receiver => Enumerable.Range(0, players.Length).Where(p => receiver != players[p])
            .All(p => views[p].All(view => receiver.Client.TryGetView(view.ViewId, out var copy)
                && ((PositionStream)copy.ObservedComponents[0]).Position == new Vector3(p, 60, view.ViewId))));
        world.WaitUntil(AllCopiesHaveTheLastValue, "every copy's last value");
        var after = world.OnServer(s => (s.Statistics.StreamEntriesRelayed, s.Statistics.StreamDatagramsSent));
        var perDatagram = (double)(after.StreamEntriesRelayed - before.StreamEntriesRelayed) / (after.StreamDatagramsSent - before.StreamDatagramsSent);
        Assert.True(perDatagram > 25, $"{perDatagram:0.00} entries a datagram");
    }
}
