using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.Testing;

namespace Quorvale.RoomServer.Tests;

/// <summary>What the authority does about a player it has just kicked, in lockstep so the order of events is the test's.</summary>
public sealed class AuthorityKickTests : IDisposable
{
    private readonly InMemoryWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_login_check_that_ends_after_its_player_was_kicked_names_nobody()
    {
        var slowBackend = new TaskCompletionSource();
        world.Tokens.Users["token-of-95"] = "95";
        world.Tokens.Gate = slowBackend.Task;
        var player = world.InMainRoom("95");
        var actor = player.Actor;
        player.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { 95L, "token-of-95" },
            new EventOptions { Receivers = ReceiverGroup.MasterClient });
        world.WaitUntil(() => world.Tokens.Asked.Contains("token-of-95"), "the login check");
        var refusedBefore = world.OnServer(s => s.Statistics.Refused);

        // The kick is on its way when the backend answers, and the authority hears the answer before the player leaves.
        Assert.True(world.Authority.Kick(actor, "test"));
        slowBackend.SetResult();
        Assert.True(SpinWait.SpinUntil(() => world.Authority.PostedCount > 0, TimeSpan.FromSeconds(20)), "the answer never came");
        world.Authority.Service();
        world.Settle(5);

        Assert.Equal(refusedBefore, world.OnServer(s => s.Statistics.Refused));
        Assert.Null(player.Client.LocalPlayer.VerifiedDataBaseId);
    }
}
