/*
 * Checks that AppHost.LeaveRoom makes the server drop the player at once when the program closes.
 * The first test runs a real room server and a UDP client in one process, joins the main room,
 * leaves, and watches the server's own player count. StepUntil drives frames while it waits, which
 * the client needs; WaitFor only polls the server.
 */
using Quorvale.App;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.Net.Transport;
using Quorvale.RoomServer;

namespace Quorvale.App.Tests;

public class LeaveRoomTests
{
    [Fact]
    public void Closing_the_program_takes_its_player_out_of_the_room_before_the_server_would_time_it_out()
    {
        // A timeout far beyond the wait below, so only a real goodbye can empty the seat in time.
        using var host = RoomServerHost.Start(new RoomServerOptions { DisconnectTimeoutMs = 120_000 });
        var loop = EngineLoop.CreateHeadless();
        var client = new NetClient(new UdpClientTransport());
        // LeaveRoom takes no argument, so the client must be installed in the runtime for it to be
        // found.
        MultiplayerRuntime.Current.Install(client);
        Assert.True(client.Connect("127.0.0.1", host.Port));
        Assert.True(StepUntil(loop, () => client.IsConnectedAndReady));
        Assert.True(client.JoinRoom(RoomDefaults.MainRoomName));
        Assert.True(StepUntil(loop, () => client.InRoom));
        // One joined client gives a count of two, as the room already counts one player without
        // it; hence 1 after leaving.
        Assert.True(WaitFor(() => PlayersInMainRoom(host) == 2));

        AppHost.LeaveRoom();

        Assert.True(WaitFor(() => PlayersInMainRoom(host) == 1), "the server still counts the player that left");
    }

    [Fact]
    public void Closing_the_program_without_a_room_client_does_nothing()
    {
        EngineLoop.CreateHeadless();
        AppHost.LeaveRoom();
        // Leaving must not create the multiplayer runtime as a side effect of looking for it.
        Assert.False(EngineLoop.Current.HasService<MultiplayerRuntime>());
    }

    private static int PlayersInMainRoom(RoomServerHost host) =>
        host.Inspect(server => server.PlayerCount(RoomDefaults.MainRoomName)).GetAwaiter().GetResult();

    private static bool StepUntil(EngineLoop loop, Func<bool> condition) => loop.StepUntil(condition, TimeSpan.FromSeconds(30), 0.02f);

    private static bool WaitFor(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30));
}
