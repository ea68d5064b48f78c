/*
 * Runs room clients against a room server and checks what each of them is told about joins,
 * properties, events, streams, logins, kicks and voice. The generic base holds the tests that run
 * over both transports; InMemoryRoomTests adds some that need the in-memory world, and
 * UdpRoomTests only picks the UDP one. A test acts through a TestClient, then lets traffic flow
 * with WaitUntil, which pumps until a condition holds, or Settle, which pumps a fixed number of
 * passes. Callbacks collect in each client's Recorder, so a check that something did not happen
 * needs a wait or a Settle before it, or it passes too early.
 */
using System.Numerics;
using Quorvale.Net;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer.Tests;

/// <summary>The room behaviour every transport must show; subclassed once per transport.</summary>
public abstract class RoomTests<TWorld> : IDisposable where TWorld : RoomWorld, new()
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each test, and each row of a
    /// theory, starts with its own host, rooms and clients. That is why ids such as "41" can recur
    /// between tests.
    /// </summary>
    protected readonly TWorld World = new();

    /// <summary>
    /// xUnit calls this after each test, a failed one included. The world disposes its clients
    /// first and the host after them.
    /// </summary>
    public void Dispose() => World.Dispose();

    /// <summary>
    /// Valid for objects made from RoomWorld.Template only: the factory set up in NewClient adds a
    /// PositionStream as their first observed component.
    /// </summary>
    private static PositionStream Stream(NetView view) => (PositionStream)view.ObservedComponents[0];

    [Fact]
    public void Two_clients_in_the_main_room_see_each_others_properties_events_and_streams()
    {
        var a = World.InMainRoom("11");
        var b = World.InMainRoom("12");
        // InMainRoom returns once b itself is in the room; the news of b may still be on its way
        // to a, and the next lines read b from a's copy of the room.
        World.WaitUntil(() => a.Recorder.Entered.Contains(b.Actor), "a sees b enter");

        // The join carried the properties set before joining.
        Assert.Equal("12", a.Client.CurrentRoom!.GetPlayer(b.Actor)!.CustomProperties[KnownPlayerKeys.DataBaseId]);
        Assert.Equal("11", b.Client.CurrentRoom!.GetPlayer(a.Actor)!.CustomProperties[KnownPlayerKeys.DataBaseId]);

        // A change reaches everyone carrying exactly the keys set, unchanged ones included.
        a.Client.SetLocalPlayerProperties(new PropertyTable { ["1"] = "4", ["3"] = "nick11" });
        World.WaitUntil(() => b.Recorder.PlayerChanges.Count > 0, "b sees a's change");
        var (actor, changed) = b.Recorder.PlayerChanges[0];
        Assert.Equal(a.Actor, actor);
        Assert.Equal(["1", "3"], changed.Keys);
        Assert.Equal("4", b.Client.CurrentRoom.GetPlayer(a.Actor)!.CustomProperties["1"]);

        // Events with each kind of receivers.
        a.Client.RaiseEvent(9, new object?[] { 1, 2, 11L }, new EventOptions { Receivers = ReceiverGroup.Others });
        a.Client.RaiseEvent(10, new object?[] { "all" }, new EventOptions { Receivers = ReceiverGroup.All });
        a.Client.RaiseEvent(11, null, new EventOptions { TargetActors = [b.Actor] });
        // b is due all three events. a is due only 10, because 9 goes to the others and 11 names b
        // as its target. The full code lists are compared below, so a wrongly delivered event that
        // has arrived by then fails the test too.
        World.WaitUntil(() => b.Events.Count >= 3 && a.Events.Count >= 1, "the events");
        Assert.Equal([9, 10, 11], b.Events.Select(e => (int)e.Code));
        Assert.All(b.Events, e => Assert.Equal(a.Actor, e.Sender));
        Assert.Equal(new object?[] { 1, 2, 11L }, (object?[])b.Events[0].Data!);
        Assert.Null(b.Events[2].Data);
        Assert.Equal([10], a.Events.Select(e => (int)e.Code));

        // A streamed view: b's copy follows a's position, stamped with a's send time.
        var mine = a.Client.Instantiate(RoomWorld.Template, new Vector3(163, 10, 74), Quaternion.Identity)!;
        Assert.True(mine.IsMine);
        // Each actor numbers its objects inside its own block of ViewIdsPerActor ids, starting at
        // 1. For actor 2 the first id is 2 * ViewIdsPerActor + 1, so two actors' first objects
        // cannot share an id.
        Assert.Equal(a.Actor * Protocol.ViewIdsPerActor + 1, mine.ViewId);
        World.WaitUntil(() => b.Client.TryGetView(mine.ViewId, out _), "b gets a's object");
        // The copy's PositionStream starts at zero and the object was created at (163, 10, 74), so
        // (1, 2, 3) can reach b only through the stream.
        Stream(mine).Position = new Vector3(1, 2, 3);
        b.Client.TryGetView(mine.ViewId, out var copy);
        Assert.False(copy.IsMine);
        Assert.Equal(a.Actor, copy.OwnerActorNumber);
        World.WaitUntil(() => Stream(copy).Position == new Vector3(1, 2, 3), "the stream");
    }

    [Fact]
    public void Streams_of_several_senders_arrive_intact_and_a_leaver_does_not_disturb_the_others()
    {
        var players = new[] { World.InMainRoom("41"), World.InMainRoom("42"), World.InMainRoom("43") };
        var views = players.Select(p => p.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!).ToArray();
        // Nine lookups must succeed, three players times three views. Without this wait a stream
        // could arrive for an object its receiver does not have yet.
        World.WaitUntil(() => players.All(p => views.All(v => p.Client.TryGetView(v.ViewId, out _))), "everyone gets every object");

        for (var round = 1; round <= 20; round++)
        {
            for (var i = 0; i < views.Length; i++)
            {
                // x names the sender, while y and z carry the round with opposite signs. A value
                // mixed from two senders or two rounds, such as (1, 30, -29), can therefore never
                // equal an expected one.
                Stream(views[i]).Position = new Vector3(i, round, -round);
            }
            // A single pass per round keeps values in flight while new ones are written; nothing
            // waits for a round to arrive.
            World.Settle(1);
        }
        // The third leaves while its last values may still wait in the server; the other two stream on.
        players[2].Client.LeaveRoom();
        for (var round = 21; round <= 30; round++)
        {
            Stream(views[0]).Position = new Vector3(0, round, -round);
            Stream(views[1]).Position = new Vector3(1, round, -round);
            World.Settle(1);
        }

        players[0].Client.TryGetView(views[1].ViewId, out var bAtA);
        players[1].Client.TryGetView(views[0].ViewId, out var aAtB);
        // Only the values of round 30 are compared, each read at the other remaining player.
        // Earlier rounds may be skipped or overtaken without failing the test.
        World.WaitUntil(() => Stream(bAtA).Position == new Vector3(1, 30, -30) && Stream(aAtB).Position == new Vector3(0, 30, -30), "the last values");
    }

    [Fact]
    public void A_late_joiner_gets_existing_objects_and_cached_events_but_not_uncached_ones()
    {
        var a = World.InMainRoom("21");
        var view = a.Client.Instantiate(RoomWorld.Template, Vector3.One, Quaternion.Identity, 0, [7])!;
        a.Client.RaiseEvent(20, "kept", new EventOptions { Caching = EventCaching.AddToRoomCache });
        a.Client.RaiseEvent(21, "gone", new EventOptions());
        a.Client.RaiseEvent(22, "removed", new EventOptions { Caching = EventCaching.AddToRoomCache });
        // The removal is itself an event: it carries code 22 and no data, and takes the cached 22
        // out again.
        a.Client.RaiseEvent(22, null, new EventOptions { Caching = EventCaching.RemoveFromRoomCache });
        // Lets the server handle all four events before anyone else joins. Otherwise the late
        // joiner could receive 21 live and the test would prove nothing about the cache.
        World.Settle(5);

        var late = World.InMainRoom("22");
        World.WaitUntil(() => late.Client.TryGetView(view.ViewId, out _) && late.Events.Count >= 1, "the room's state");
        late.Client.TryGetView(view.ViewId, out var copy);
        Assert.Equal(new object?[] { 7 }, copy.InstantiationData);
        // The wait above ends with the first event. These passes give 21 or 22 time to turn up
        // before the whole list is compared.
        World.Settle(5);
        Assert.Equal([20], late.Events.Select(e => (int)e.Code));

        // When the owner leaves, its objects go and so do its cached events.
        a.Client.LeaveRoom();
        World.WaitUntil(() => !late.Client.TryGetView(view.ViewId, out _), "the object to be destroyed");
        // The copy was fetched while it still existed, so this shows that the very object the late
        // joiner held went through its factory's destruction.
        Assert.Contains(copy, late.Factory.Destroyed);
        // Joins after the owner has gone. Event 20, which the previous joiner did receive, would
        // show up here if it were still cached.
        var later = World.InMainRoom("23");
        World.Settle(10);
        Assert.Empty(later.Events);
    }

    [Fact]
    public void Join_failures_carry_the_return_codes()
    {
        var a = World.Connected();
        var b = World.Connected();
        var c = World.Connected();
        a.Client.JoinRoom("no such room");
        World.WaitUntil(() => a.Recorder.Failures.Count == 1, "the failure");
        // The second value tells which callback fired: false for OnJoinRoomFailed, true for
        // OnCreateRoomFailed.
        Assert.Equal((ReturnCodes.GameDoesNotExist, false), a.Recorder.Failures[0]);

        a.Client.JoinOrCreateRoom("small", new RoomOptions { MaxPlayers = 2 });
        World.WaitUntil(() => a.Client.InRoom, "a creates the room");
        // The creator gets both callbacks, "created" before "joined"; a client that joins an
        // existing room gets only "joined".
        Assert.Equal(["master", "created", "joined"], a.Recorder.Calls);
        Assert.True(a.Client.IsMasterClient);
        b.Client.JoinRoom("small");
        World.WaitUntil(() => b.Client.InRoom, "b joins");
        c.Client.JoinRoom("small");
        World.WaitUntil(() => c.Recorder.Failures.Count == 1, "the room is full");
        Assert.Equal((ReturnCodes.GameFull, false), c.Recorder.Failures[0]);
        c.Client.JoinOrCreateRoom("small", new RoomOptions { MaxPlayers = 2 });
        World.WaitUntil(() => c.Recorder.Failures.Count == 2, "join-or-create of a full room");
        // The room exists, so nothing could be created, yet the refusal of a join-or-create comes
        // through the create callback, hence true.
        Assert.Equal((ReturnCodes.GameFull, true), c.Recorder.Failures[1]);

        // In an ordinary room the master passes on when it leaves.
        a.Client.LeaveRoom();
        World.WaitUntil(() => b.Recorder.Calls.Contains("master-switched"), "the master switch");
        Assert.True(b.Client.IsMasterClient);
    }

    [Fact]
    public void The_authority_is_master_of_the_main_room_and_stays_master()
    {
        var a = World.InMainRoom("31");
        var b = World.InMainRoom("32");
        // The authority takes part in the main room as an actor of its own, so the first client to
        // join does not become master as the creator of "small" does.
        Assert.Equal(World.MainRoomAuthorityActor, a.Client.CurrentRoom!.MasterClientId);
        Assert.False(a.Client.IsMasterClient);
        a.Client.LeaveRoom();
        World.WaitUntil(() => b.Recorder.Left.Count == 1, "a leaves");
        // A master switch would follow the leave, so it gets a few passes to arrive before its
        // absence is checked.
        World.Settle(5);
        Assert.DoesNotContain("master-switched", b.Recorder.Calls);
        Assert.Equal(World.MainRoomAuthorityActor, b.Client.CurrentRoom!.MasterClientId);
    }

    [Fact]
    public void Kick_and_close_are_refused_from_clients()
    {
        var a = World.InMainRoom("41");
        var b = World.InMainRoom("42");
        // None of the requests from here to VerifyPlayer may take effect, whether sent as a raw
        // event or through the client's own method.
        a.Client.RaiseEvent(KnownEventCodes.KickPlayer, null, new EventOptions { TargetActors = [b.Actor] });
        a.Client.RaiseEvent(KnownEventCodes.CloseRoom, null, new EventOptions { Receivers = ReceiverGroup.All });
        a.Client.RaiseEvent(KnownEventCodes.VoiceTransmitEnable, new object?[] { true }, new EventOptions());
        a.Client.KickPlayer(b.Actor);
        a.Client.CloseRoom();
        a.Client.SetRoomProperties(new PropertyTable { ["1_1_0"] = "{}" });
        // 42 is the id b really carries in its properties. Even a correct claim must leave no mark
        // when it comes from a client, as the null check below shows.
        a.Client.VerifyPlayer(b.Actor, 42);
        // Sent last as a marker: once b has it, the earlier requests have had their chance to
        // show, and the extra passes below catch stragglers.
        a.Client.RaiseEvent(50, "still fine", new EventOptions());
        World.WaitUntil(() => b.Events.Count > 0, "the ordinary event");
        World.Settle(10);
        Assert.Equal([50], b.Events.Select(e => (int)e.Code));
        Assert.True(b.Client.InRoom);
        Assert.Empty(b.Recorder.RoomChanges);
        Assert.Null(a.Client.CurrentRoom!.GetPlayer(b.Actor)!.VerifiedDataBaseId);
        // The two clients plus the authority, which the server counts as a player.
        Assert.Equal(2 + 1, World.OnServer(s => s.PlayerCount(RoomDefaults.MainRoomName)));
    }

    [Fact]
    public void A_client_cannot_set_another_players_properties()
    {
        var a = World.InMainRoom("51");
        var b = World.InMainRoom("52");
        World.WaitUntil(() => a.Client.CurrentRoom!.GetPlayer(b.Actor) is not null, "a sees b");
        var bAsSeenByA = a.Client.CurrentRoom!.GetPlayer(b.Actor)!;
        // True does not mean that the change took hold: the checks below find b's id still "52".
        Assert.True(bAsSeenByA.SetCustomProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = "51" }));
        // A change a is allowed to make, sent after the forbidden one. When b sees it, a change
        // made in b's name should have shown up as well.
        a.Client.SetLocalPlayerProperties(new PropertyTable { ["3"] = "after" });
        World.WaitUntil(() => b.Recorder.PlayerChanges.Count > 0, "a's own change");
        World.Settle(5);
        Assert.All(b.Recorder.PlayerChanges, c => Assert.Equal(a.Actor, c.Actor));
        Assert.Equal("52", b.Client.LocalPlayer.CustomProperties[KnownPlayerKeys.DataBaseId]);
        var c = World.InMainRoom("53");
        // Reads the id through a client that joined afterwards, so the properties handed out on
        // joining are checked and not just b's own copy.
        Assert.Equal("52", c.Client.CurrentRoom!.GetPlayer(b.Actor)!.CustomProperties[KnownPlayerKeys.DataBaseId]);
    }

    [Fact]
    public void The_login_message_reaches_only_the_authority_and_a_good_login_stays()
    {
        World.Tokens.Users["good-token"] = "61";
        var a = World.InMainRoom("61");
        var b = World.InMainRoom("62");
        a.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { 61L, "good-token" },
            new EventOptions { Receivers = ReceiverGroup.All });
        // The token check is the last step a test can observe for a good login, since success
        // sends a no event. The passes after it leave time for a wrongful kick.
        World.WaitUntil(() => World.Tokens.Asked.Contains("good-token"), "the token check");
        World.Settle(20);
        Assert.Empty(b.Events);
        Assert.Empty(a.Events);
        Assert.True(a.Client.InRoom);
    }

    /// <summary>
    /// The first value only labels the row in the test's name and timeout message; the second is
    /// sent as the login's data. The malformed row pairs a valid token with an id that is a string
    /// instead of a long.
    /// </summary>
    public static TheoryData<string, object?> Impostors => new()
    {
        { "an unknown token", new object?[] { 71L, "forged" } },
        { "another user's token", new object?[] { 71L, "token-of-99" } },
        { "a malformed message", new object?[] { "71", "token-of-71" } },
        { "no data", null },
    };

    [Theory]
    [MemberData(nameof(Impostors))]
    public void An_impostors_login_gets_it_kicked(string what, object? data)
    {
        // Both tokens are known in each row. "token-of-99" therefore fails because it belongs to
        // 99 while 71 is claimed, not because it is unknown.
        World.Tokens.Users["token-of-99"] = "99";
        World.Tokens.Users["token-of-71"] = "71";
        var bystander = World.InMainRoom("72");
        var impostor = World.InMainRoom("71");
        impostor.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, data, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        World.WaitUntil(() => impostor.Events.Any(e => e.Code == KnownEventCodes.KickPlayer), "the kick event for " + what);
        // Single also proves that the kick is the only event the impostor received.
        Assert.Equal(World.MainRoomAuthorityActor, impostor.Events.Single().Sender);
        World.WaitUntil(() => bystander.Recorder.Left.Contains(impostor.Actor), "the impostor to leave");
        // Both worlds set KickGraceMs to 200, so 400 ms carries the server past the grace and it
        // drops the connection itself.
        World.PassTime(400);
        World.WaitUntil(() => impostor.Recorder.Disconnected is not null, "the server to drop the impostor");
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, impostor.Recorder.Disconnected);
        Assert.True(bystander.Client.InRoom);
    }

    [Fact]
    public void A_player_whose_token_names_a_different_id_than_its_properties_is_kicked()
    {
        World.Tokens.Users["token-of-81"] = "81";
        var impostor = World.InMainRoom("82");
        // The claimed id and the token agree on 81, so only the comparison with the "82" in the
        // player's properties can expose this one.
        impostor.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { 81L, "token-of-81" }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        World.WaitUntil(() => impostor.Events.Any(e => e.Code == KnownEventCodes.KickPlayer), "the kick");
    }

    [Fact]
    public void A_lurker_posing_as_another_user_is_never_vouched_for_and_is_kicked_at_the_deadline()
    {
        World.Verifier.LoginDeadlineSeconds = 2;
        // The observer has to log in, or the same deadline would get it kicked along with the
        // lurker.
        var observer = World.LoggedInMainRoom("91");
        var lurker = World.InMainRoom("1001");
        // TestClient.Actor reads the client's current number, so the value is kept for the checks
        // made after the lurker has left.
        var lurkerActor = lurker.Actor;
        World.WaitUntil(() => observer.Client.CurrentRoom!.GetPlayer(lurkerActor) is not null, "the observer sees the lurker");
        var seen = observer.Client.CurrentRoom!.GetPlayer(lurkerActor)!;
        Assert.Equal("1001", seen.CustomProperties[KnownPlayerKeys.DataBaseId]);
        Assert.True(observer.Client.CurrentRoom.VerifiesLogins);
        // Publishing an id is not enough: the property reads "1001" for all to see, but no login
        // has confirmed it.
        Assert.False(seen.IsVouchedFor(1001));
        Assert.True(observer.Client.LocalPlayer.IsVouchedFor(91), "a client trusts its own id");
        // Not kicked before its deadline, which runs only as the test lets time pass.
        World.Settle(10);
        Assert.Empty(lurker.Events);

        // 2400 ms takes the login clock past the deadline of 2 s set above.
        World.PassTime(2400);
        World.WaitUntil(() => lurker.Events.Any(e => e.Code == KnownEventCodes.KickPlayer), "the lurker's kick");
        Assert.Equal(World.MainRoomAuthorityActor, lurker.Events.Single().Sender);
        World.WaitUntil(() => observer.Recorder.Left.Contains(lurkerActor), "the lurker to leave");
        Assert.True(observer.Client.InRoom);
    }

    [Fact]
    public void A_slow_but_honest_login_inside_the_deadline_stays_and_is_vouched_for_late_joiners_too()
    {
        World.Verifier.LoginDeadlineSeconds = 2;
        World.Tokens.Users["token-of-1002"] = "1002";
        var observer = World.LoggedInMainRoom("92");
        var honest = World.InMainRoom("1002");
        // Uses up half of the 2 s deadline before the login is sent.
        World.PassTime(1000);
        honest.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { 1002L, "token-of-1002" },
            new EventOptions { Receivers = ReceiverGroup.MasterClient });
        World.WaitUntil(() => observer.Client.CurrentRoom!.GetPlayer(honest.Actor)?.VerifiedDataBaseId == 1002, "the authority's mark");
        Assert.True(observer.Client.CurrentRoom!.GetPlayer(honest.Actor)!.IsVouchedFor(1002));
        Assert.False(observer.Client.CurrentRoom.GetPlayer(honest.Actor)!.IsVouchedFor(1001));

        // With the 1000 ms from before, 3400 ms have now passed since the join, well beyond the
        // deadline. Only the completed login keeps the player in the room.
        World.PassTime(2400);
        World.Settle(10);
        Assert.True(honest.Client.InRoom);
        Assert.DoesNotContain(honest.Events, e => e.Code == KnownEventCodes.KickPlayer);
        var late = World.InMainRoom("93");
        // No wait comes between the join and this check, so the marks have to arrive with the
        // room's state.
        Assert.True(late.Client.CurrentRoom!.GetPlayer(honest.Actor)!.IsVouchedFor(1002));
        Assert.True(late.Client.CurrentRoom.GetPlayer(observer.Actor)!.IsVouchedFor(92));
        // The late joiner's entry reaches the others on its own way, after its join came back to it.
        World.WaitUntil(() => honest.Client.CurrentRoom!.GetPlayer(late.Actor) is not null, "the honest player to see the late joiner");
        Assert.False(honest.Client.CurrentRoom!.GetPlayer(late.Actor)!.IsVouchedFor(93), "not before its own login");
    }

    [Fact]
    public void A_full_room_refuses_with_32765()
    {
        var a = World.Connected();
        // The creator fills the only place, so the next join is refused.
        a.Client.JoinOrCreateRoom("pair", new RoomOptions { MaxPlayers = 1 });
        World.WaitUntil(() => a.Client.InRoom, "a in its room");
        var b = World.Connected();
        b.Client.JoinRoom("pair");
        World.WaitUntil(() => b.Recorder.Failures.Count == 1, "the refusal");
        Assert.Equal(ReturnCodes.GameFull, b.Recorder.Failures[0].Code);
    }

    [Fact]
    public void Voice_frames_reach_the_senders_room_only_stamped_with_the_sender()
    {
        var a = World.InMainRoom("61");
        var b = World.InMainRoom("62");
        var elsewhere = World.Connected("63");
        elsewhere.Client.JoinOrCreateRoom("elsewhere");
        World.WaitUntil(() => elsewhere.Client.InRoom, "the other room");
        var heard = new Dictionary<TestClient, List<(int Actor, int Sequence, byte[] Data)>> { [a] = [], [b] = [], [elsewhere] = [] };
        foreach (var (client, frames) in heard)
        {
            // Voice frames do not pass through the Recorder, so each client needs its own handler
            // before the first frame is sent. ToArray gives the list its own bytes, independent of
            // the buffer passed to the handler.
            client.Client.VoiceFrameReceived += (actor, sequence, data) => frames.Add((actor, sequence, data.ToArray()));
        }

        Assert.True(a.Client.SendVoiceFrame(7, [1, 2, 3]));
        Assert.False(a.Client.SendVoiceFrame(8, new byte[5000]), "an oversized frame is not sent");
        World.WaitUntil(() => heard[b].Count == 1, "b hears a");
        // Leaves time for an echo to a, a second copy to b or a leak into the other room before
        // the empty lists are checked.
        World.Settle(10);
        // a passed only a sequence and data, so the actor number was added on the way, while the
        // sequence 7 arrives as sent.
        Assert.Equal((a.Actor, 7), (heard[b][0].Actor, heard[b][0].Sequence));
        Assert.Equal([1, 2, 3], heard[b][0].Data);
        Assert.Single(heard[b]);
        Assert.Empty(heard[a]);
        Assert.Empty(heard[elsewhere]);

        var outside = World.Connected("64");
        Assert.False(outside.Client.SendVoiceFrame(1, [9]), "no voice outside a room");
    }
}

/// <summary>
/// Inherits the shared tests and adds those that use the in-memory transport itself, or that need
/// no second run over UDP.
/// </summary>
public sealed class InMemoryRoomTests : RoomTests<InMemoryWorld>
{
    [Fact]
    public void The_authority_closes_the_room_and_later_joins_get_32764()
    {
        var a = World.InMainRoom("91");
        // The same call that is refused from a client in Kick_and_close_are_refused_from_clients
        // takes effect when the authority makes it.
        World.Authority.Client.CloseRoom();
        World.WaitUntil(() => a.Events.Any(e => e.Code == KnownEventCodes.CloseRoom), "the close event");
        // Exceeds the 200 ms kick grace, after which the server drops those still connected to the
        // closed room.
        World.PassTime(300);
        World.WaitUntil(() => a.Recorder.Disconnected is not null, "the drop");
        var late = World.Connected();
        late.Client.JoinRoom(RoomDefaults.MainRoomName);
        World.WaitUntil(() => late.Recorder.Failures.Count == 1, "the refusal");
        // The closed room is still known to the server: the join is refused with GameClosed, not
        // GameDoesNotExist.
        Assert.Equal(ReturnCodes.GameClosed, late.Recorder.Failures[0].Code);
    }

    [Fact]
    public void A_login_the_backend_cannot_answer_is_retried_then_kicked()
    {
        World.Tokens.Down = true;
        var a = World.InMainRoom("92");
        a.Client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { 92L, "t" }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        World.WaitUntil(() => a.Events.Any(e => e.Code == KnownEventCodes.KickPlayer), "the kick");
        // One first attempt and one retry; the kick comes only after both have gone unanswered.
        Assert.Equal(2, World.Tokens.Asked.Count);
    }

    [Fact]
    public void A_lost_connection_reports_a_timeout_and_the_others_see_the_player_leave()
    {
        var a = World.InMainRoom("93");
        var b = World.InMainRoom("94");
        ((Quorvale.Net.Transport.InMemoryClientTransport)GetTransport(a)).Drop();
        World.WaitUntil(() => a.Recorder.Disconnected is not null && b.Recorder.Left.Count == 1, "the loss");
        Assert.Equal(DisconnectCause.ClientTimeout, a.Recorder.Disconnected);
        Assert.Equal("CLIENT_TIMEOUT", a.Recorder.Disconnected!.Value.UpperName());
        // Losing the connection inside a room also raises OnLeftRoom, so code that cleans up there
        // runs after a timeout too.
        Assert.Equal(["master", "joined", "left"], a.Recorder.Calls);
    }

    /// <summary>
    /// Reads NetClient's private field by its name. Renaming "transport" still compiles, but
    /// GetField then returns null and the call fails at run time.
    /// </summary>
    private static object GetTransport(TestClient client) =>
        typeof(NetClient).GetField("transport", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(client.Client)!;
}

/// <summary>
/// Needs no body: the inherited tests run again over loopback UDP. The server then works on its own
/// thread, so a shared test must wait for a condition and not count on one pass delivering a
/// message.
/// </summary>
public sealed class UdpRoomTests : RoomTests<UdpWorld>;
