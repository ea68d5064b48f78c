/*
 * Plays whole visits to a room: joining, spawning, seeing peers, and the ways a visit ends, with
 * the message shown and the return to the lobby. RoomVisitTests holds the cases, and the two
 * sealed classes at the end only choose the rig. A case usually prepares peers or the authority,
 * signs in, enters the world, and then waits with WaitUntil for a state or with Settle for a
 * number of steps. Sign-in has to come before entering, and a peer or room state that the join
 * should meet has to be in place before both.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Engine;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Cause = Quorvale.ServerSide.PUN.PhotonMultiplayerControl.DisconnectCauseType;

namespace Quorvale.Client.Tests.Multiplayer;

/// <summary>A visit to the main room as the scene components live it; run once per transport.</summary>
public abstract class RoomVisitTests<TRig> : IDisposable where TRig : MultiplayerRig, new()
{
    /// <summary>
    /// The type parameter picks the transport and the cases see only the base type. xUnit creates a
    /// new instance for each case, so no two cases share a rig.
    /// </summary>
    private readonly MultiplayerRig rig = new TRig();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Two_clients_see_each_others_properties_events_and_player_objects_appear_and_leave()
    {
        // The peer joins first but spawns nothing yet, so its presence as an actor and the arrival
        // of its player object can be checked separately below.
        var peer = rig.PeerInRoom(1002);
        rig.SignIn();
        var control = rig.EnterWorldAndSpawn();
        var container = rig.Container!;

        // The local player stands at the spawn and the peer sees it appear there, with the published record.
        var local = container.LocalPlayerManager!;
        Assert.Equal(PlayersContainer.MainRoomSpawnPoint, local.transform.position);
        Assert.Equal("Player [Alice] [1001]", local.gameObject.name);
        // Requires a view owned by the local actor and nothing destroyed so far, so an object that
        // appeared and vanished again does not pass.
        rig.WaitUntil(() => peer.Factory.Destroyed.Count == 0 && peer.Client.Views.Any(v => v.OwnerActorNumber == rig.EngineClient.LocalPlayer.ActorNumber), "the peer sees the local player object");
        var seen = peer.Client.CurrentRoom!.GetPlayer(rig.EngineClient.LocalPlayer.ActorNumber)!;
        Assert.Equal("Alice", seen.GetNickName());
        Assert.Equal(1001, seen.GetDataBaseId());
        Assert.Equal("QUORVALE|4", seen.GetModelAvatarUrl());

        // The peer's player object appears as a remote player manager, and follows its stream.
        Assert.Contains(peer.Client.LocalPlayer.ActorNumber, container.PUNPlayersOthers.Select(p => p.ActorNumber));
        var added = new List<PlayerManager>();
        // Subscribed after the local spawn and before the peer's, so the list can hold exactly one
        // manager, the remote one.
        PlayersContainer.OnPlayerAdded += added.Add;
        var view = peer.SpawnPlayer(1002, MultiplayerRig.PeerToken);
        rig.WaitUntil(() => container.PlayersOthers.Count == 1, "the peer's player object");
        var remote = container.PlayersOthers[0];
        Assert.Same(remote, Assert.Single(added));
        Assert.False(remote.IsMy);
        Assert.Equal(1002, remote.Id);
        // The manager carries Id 1002 as soon as the object appears, but the look-up by id returns
        // null until the authority has verified the login. Hence a second wait before the look-up
        // is asserted.
        rig.WaitUntil(() => container.GetPlayerManagerById(1002) is not null, "the authority to vouch for the peer's login");
        Assert.Same(remote, container.GetPlayerManagerById(1002));
        Assert.Same(local, container.GetPlayerManagerById(1001));
        peer.Stream!.Position = new Vector3(160, 10, 70);
        // The tolerance of 1 cm lets the copy approach the streamed point over several steps
        // without having to hit it exactly.
        rig.WaitUntil(() => Vector3.Distance(remote.transform.position, new Vector3(160, 10, 70)) < 0.01f, "the remote copy follows the stream");

        // A property change reaches the remote player's manager as a record of the changed keys only.
        peer.Client.SetLocalPlayerProperties(new PropertyTable { ["1"] = "QUORVALE|7" });
        // The log line marks that the change has been processed locally; reading the avatar
        // earlier could still give the old value.
        rig.WaitUntil(() => rig.Log.Contains("Properties Update Success"), "the property change");
        Assert.Equal("QUORVALE|7", remote.GetModelAvatarUrl);

        // Events from the peer reach the dispatcher's subscribers.
        var received = new List<(PhotonEventCodeType, object?[]?)>();
        PhotonEventControl.OnReceiveEvent += (code, data) => received.Add((code, data));
        peer.Client.RaiseEvent(9, new object?[] { 1, 2, 1002L }, new EventOptions { Receivers = ReceiverGroup.Others });
        rig.WaitUntil(() => received.Count > 0, "the game event");
        Assert.Equal(PhotonEventCodeType.GAME_EVENT, received[0].Item1);
        Assert.Equal(new object?[] { 1, 2, 1002L }, received[0].Item2);

        // The local client raises one too.
        PhotonEventControl.SendEvent(PhotonEventCodeType.GAME_EVENT, [1, 3, 1001L], ReceiverGroup.Others, EventCaching.DoNotCache);
        // GAME_EVENT goes out as code 9, the same number the peer raised above, so the enum's
        // value is part of what clients agree on.
        rig.WaitUntil(() => peer.Recorder.Events.Any(e => e.Code == 9), "the peer gets the game event");

        // The peer leaves: its player manager goes, nothing fatal happens to the local visit.
        var removed = new List<PlayerManager>();
        PlayersContainer.OnPlayerRemoved += removed.Add;
        peer.Client.LeaveRoom();
        // The manager list and the actor list are separate, so the wait covers both before
        // anything is asserted.
        rig.WaitUntil(() => container.PlayersOthers.Count == 0 && container.PUNPlayersOthers.All(p => p.ActorNumber != view.OwnerActorNumber), "the peer to leave");
        // Two more steps leave room for a second removal or a late disconnect to show up.
        rig.Settle(2);
        Assert.Single(removed);
        // Tests the object's conversion to bool, which turns false once the object is destroyed;
        // the reference itself is still not null.
        Assert.False(remote);
        Assert.True(rig.EngineClient.InRoom);
        Assert.Null(rig.ShownMessage);
        Assert.True(PhotonMultiplayerControl.IsMainRoom);
        Assert.NotNull(control);
    }

    [Fact]
    public void A_late_joiner_finds_the_players_and_objects_already_in_the_room()
    {
        var peer = rig.PeerInRoom(1002);
        peer.SpawnPlayer(1002, MultiplayerRig.PeerToken);
        // Lets the spawn reach the room before the local user signs in, so the object is met as
        // existing state and not as a fresh arrival.
        rig.Settle(5);
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        var container = rig.Container!;
        rig.WaitUntil(() => container.PlayersOthers.Count == 1, "the existing player object");
        Assert.Equal(1002, container.PlayersOthers[0].Id);
        Assert.Contains(container.PUNPlayersOthers, p => p.ActorNumber == peer.Actor);
        // The test never moves the peer, so (163, 10, 74) is where SpawnPlayer put it.
        Assert.Equal(new Vector3(163, 10, 74), container.PlayersOthers[0].transform.position);
    }

    [Fact]
    public void The_same_user_twice_is_refused_with_its_message_and_no_player_object()
    {
        var first = rig.PeerInRoom(1001);
        first.SpawnPlayer(1001, MultiplayerRig.UserToken);
        // Only a verified login counts as a duplicate, as the lurker case below shows. Without
        // this wait the second client could join before the first is vouched for, and would not be
        // refused.
        rig.WaitUntil(() => first.Client.LocalPlayer.VerifiedDataBaseId == 1001, "the first connection's login");
        rig.SignIn();
        // Uses EnterWorld and not EnterWorldAndSpawn, because the refusal comes before any local
        // player object exists; the empty view list below confirms that.
        rig.EnterWorld();
        rig.WaitUntil(() => rig.ShownMessage is not null, "the refusal");
        // The message can be visible one step before the scene has changed, so the lobby is
        // checked only after another step. The other endings do the same.
        rig.Step();
        Assert.Equal("You have been disconnected due duplicate connection.", rig.ShownMessage);
        Assert.True(rig.InLobby);
        Assert.Empty(rig.EngineClient.Views);
        rig.WaitUntil(() => rig.EngineClient.State == ClientState.Disconnected, "the disconnect");
    }

    [Fact]
    public void A_lurker_under_the_users_id_locks_nobody_out_and_no_look_up_finds_it()
    {
        // Publishes the user's id but never spawns a player with a token, so the authority has no
        // login to verify for this actor.
        var lurker = rig.PeerInRoom(1001);
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        var container = rig.Container!;
        Assert.Null(rig.ShownMessage);
        Assert.Contains(lurker.Actor, container.PUNPlayersOthers.Select(p => p.ActorNumber));

        // Only the local player answers to the user's id; the lurker's id counts for nothing until vouched for.
        Assert.Same(container.LocalPlayerManager, container.GetPlayerManagerById(1001));
        Assert.Same(rig.EngineClient.LocalPlayer, container.GetPUNPlayerById(1001));
        // Nobody else uses 1004, so a look-up that trusted published ids could only return the
        // lurker. The wait below makes sure the new id has arrived, so that the null results are
        // not just a late update.
        lurker.Client.SetLocalPlayerProperties(new PropertyTable { ["5"] = "1004" });
        rig.WaitUntil(() => container.PUNPlayersOthers.Any(p => p.ActorNumber == lurker.Actor && p.GetDataBaseId() == 1004), "the lurker's new id");
        Assert.Null(container.GetPUNPlayerById(1004));
        Assert.Null(container.GetPlayerManagerById(1004));
    }

    [Fact]
    public void A_kick_from_the_authority_shows_its_message_and_the_lobby()
    {
        rig.Log.Expect("Kicking actor");
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        var actor = rig.EngineClient.LocalPlayer.ActorNumber;
        rig.OnAuthority(a => a.Kick(actor, "test"));
        rig.WaitUntil(() => rig.ShownMessage is not null, "the kick");
        rig.Step();
        Assert.Equal("You have been kicked by Admin.", rig.ShownMessage);
        Assert.True(rig.InLobby);
        // Only a master switch saves the position; a kick does not.
        Assert.False(rig.Log.Contains("Save User position ["));
        rig.WaitUntil(() => rig.EngineClient.State == ClientState.Disconnected, "the disconnect");
        // The disconnect that follows the kick does not replace its message.
        rig.Settle(5);
        Assert.Equal("You have been kicked by Admin.", rig.ShownMessage);
    }

    [Fact]
    public void A_room_close_from_the_authority_shows_the_maintenance_message()
    {
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        // The room closes under a client that is already inside, which gives a different message
        // from being refused at the door, as in the next case.
        rig.OnAuthority(a => a.Client.CloseRoom());
        rig.WaitUntil(() => rig.ShownMessage is not null, "the close");
        rig.Step();
        Assert.Equal("You have been disconnected due to server maintenance work.", rig.ShownMessage);
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void A_closed_main_room_refuses_the_join_with_the_unavailable_message()
    {
        rig.OnAuthority(a => a.Client.CloseRoom());
        // Gives the close time to take effect before the join. Otherwise the client might still
        // get in and then see the message for a close during the visit.
        rig.Settle(5);
        rig.SignIn();
        rig.EnterWorld();
        rig.WaitUntil(() => rig.ShownMessage is not null, "the refusal");
        rig.Step();
        Assert.Equal("Server is unavailable due to maintenance work. Please try again later.", rig.ShownMessage);
        // The same text is shown for a closed room, a missing room and exhausted retries, so only
        // the cause tells which path ended the visit.
        Assert.Equal(Cause.ROOM_IS_CLOSED, DisconnectViewControl.instance!.ShownCause);
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void A_missing_main_room_ends_the_visit_with_the_unavailable_message()
    {
        rig.SignIn(roomName: "Gone_Room");
        // Both names point to the missing room: the first join takes the hard-coded one and the
        // fall-back the configured one, so neither can find another room.
        rig.EnterWorld(c => c.hardCodedRoomName = "Gone_Room");
        rig.WaitUntil(() => rig.ShownMessage is not null, "the refusal");
        rig.Step();
        Assert.Equal(Cause.GAME_NOT_EXIST, DisconnectViewControl.instance!.ShownCause);
        Assert.Equal("Server is unavailable due to maintenance work. Please try again later.", rig.ShownMessage);
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void A_full_room_is_asked_again_later_and_later_then_the_visit_ends_with_a_message()
    {
        rig.Log.Expect("Can`t join to Room");
        // The only place is taken, and both room names lead here, so the fall-back meets the full
        // room as well.
        FillRoomOfOne("Small_Room");
        rig.SignIn(roomName: "Small_Room");
        rig.EnterWorld(c => c.hardCodedRoomName = "Small_Room");

        var joins = new List<double>();
        // An attempt is recognised by its log text alone. If that text changes, the list stays
        // empty and the count below fails.
        PhotonMultiplayerControl.OnLog += (message, _) =>
        {
            if (message == "Try Join To Room")
            {
                joins.Add(rig.Loop.UnscaledTime);
            }
        };
        // Bounded at 3600 steps so that a visit that never ends cannot hang the run. The expected
        // waits alone add up to 45 s, so longer waits or shorter steps need a higher bound.
        for (var i = 0; i < 60 * 60 && rig.ShownMessage is null; i++)
        {
            rig.Step();
        }
        rig.Step();

        // Eight rounds of join and join-or-create, the waits between them 1, 2, 4, 8 and then 10 s.
        Assert.Equal(PhotonMultiplayerControl.MaxJoinAttempts, joins.Count);
        double[] waits = [1, 2, 4, 8, 10, 10, 10];
        for (var i = 0; i < waits.Length; i++)
        {
            // A gap spans the failed round as well as the wait, so up to half a second extra is
            // accepted. For the third gap that means 4 to 4.5 s; anything shorter than the wait
            // fails.
            Assert.InRange(joins[i + 1] - joins[i], waits[i], waits[i] + 0.5);
        }
        Assert.Equal("Server is unavailable due to maintenance work. Please try again later.", rig.ShownMessage);
        Assert.Equal(Cause.ENTER_IN_WORLD, DisconnectViewControl.instance!.ShownCause);
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void Going_back_through_the_lobby_portal_leaves_the_room_without_a_disconnect_message()
    {
        var peer = rig.PeerInRoom(1002);
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        // Noted while the client is still in the room, because the peer's record of leavers is
        // searched for it after the visit is over.
        var actor = rig.EngineClient.LocalPlayer.ActorNumber;
        // The local player itself walks into the plaza's portal.
        Quorvale.World.LobbyPortal.AddTo();
        var player = rig.Container!.LocalPlayerManager!;
        rig.Settle(2);
        player.transform.position = Quorvale.World.LobbyPortal.Position + new Vector3(0f, -1.3f, 0f);
        rig.WaitUntil(() => rig.InLobby, "the lobby");
        rig.WaitUntil(() => peer.Recorder.Left.Contains(actor), "the peer sees the player leave");
        // Leaving also ends in callbacks that could be taken for a lost connection; thirty more
        // steps would bring such a message to light.
        rig.Settle(30);
        Assert.Null(rig.ShownMessage);
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void The_join_or_create_fall_back_uses_the_configured_room_name_not_the_hard_coded_one()
    {
        // The hard-coded room is full, so the first join must fail. Ending up in Configured_Room
        // then proves that the fall-back took the configured name.
        FillRoomOfOne("Full_Room");
        rig.SignIn(roomName: "Configured_Room");
        rig.EnterWorld(c => c.hardCodedRoomName = "Full_Room");
        rig.WaitUntil(() => rig.EngineClient.InRoom, "the fall-back room");
        Assert.Equal("Configured_Room", rig.EngineClient.CurrentRoom!.Name);
        Assert.Null(rig.ShownMessage);
    }

    [Fact]
    public void In_the_scene_named_Lobby_the_local_player_spawns_at_the_origin_even_in_the_main_room()
    {
        // Gives the lobby scene a MainWorldMultiplayer, so that a player can spawn in a scene of
        // that name at all.
        SceneManager.Register(PlayersContainer.LobbySceneName, PhotonMultiplayerControl.LobbySceneIndex, _ => MainWorldMultiplayer.AddTo());
        try
        {
            rig.SignIn();
            rig.EnterWorld();
            // Changes only the scene; the client stays in the main room, so the scene's name alone
            // has to decide the spawn point.
            SceneManager.LoadSceneNow(PlayersContainer.LobbySceneName);
            // The pattern rules out null and the trailing m uses the bool conversion, which also
            // rejects a destroyed manager.
            rig.WaitUntil(() => rig.Container?.LocalPlayerManager is { } m && m, "the local player");
            Assert.True(PhotonMultiplayerControl.IsMainRoom);
            Assert.Equal(Vector3.Zero, rig.Container!.LocalPlayerManager!.transform.position);
        }
        finally
        {
            // The scene list is the process's: later tests expect an empty lobby again.
            SceneManager.Register(PlayersContainer.LobbySceneName, PhotonMultiplayerControl.LobbySceneIndex, _ => { });
        }
    }

    [Fact]
    public void A_master_switch_in_the_main_room_shows_the_restart_message()
    {
        rig.Log.Expect("The authority left room").Expect("Save user last position in vr is ERROR");
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        // The authority leaves without closing the room, so the client sees a change of master and
        // not a close or a kick.
        rig.OnAuthority(a => a.Client.LeaveRoom());
        rig.WaitUntil(() => rig.ShownMessage is not null, "the master switch");
        rig.Step();
        Assert.Equal("You have been disconnected due to a server restart.", rig.ShownMessage);
        // Shows that a save was started, not that it succeeded: an error text about saving the
        // last position is expected at the top.
        Assert.True(rig.Log.Contains("Save User position ["));
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void A_lost_server_shows_the_internal_error_message()
    {
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        // Cuts the link without any farewell, so the client can only notice through its own
        // timeout, which is why the logged cause is CLIENT_TIMEOUT.
        rig.EngineLink!.Cut();
        rig.WaitUntil(() => rig.ShownMessage is not null, "the lost connection");
        rig.Step();
        Assert.Equal("You have been disconnected due to server internal error.", rig.ShownMessage);
        Assert.True(rig.Log.Contains("Player has Disconnected from PUN Server by Cause [CLIENT_TIMEOUT]"));
        Assert.True(rig.InLobby);
    }

    [Fact]
    public void A_kick_or_close_raised_by_another_client_is_refused_and_changes_nothing()
    {
        rig.Log.Expect("which only the room's authority may raise").Expect("from someone other than the room's authority");
        var peer = rig.PeerInRoom(1002);
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        // Tries both routes: raising the reserved codes directly, and then the client's own
        // KickPlayer call. Each has to be refused.
        peer.Client.RaiseEvent(KnownEventCodes.KickPlayer, null, new EventOptions { Receivers = ReceiverGroup.Others });
        peer.Client.RaiseEvent(KnownEventCodes.CloseRoom, null, new EventOptions { Receivers = ReceiverGroup.Others });
        peer.Client.KickPlayer(rig.EngineClient.LocalPlayer.ActorNumber);
        // Nothing is supposed to happen, so there is no state to wait for; the thirty steps give
        // an unwanted effect time to appear.
        rig.Settle(30);
        Assert.Null(rig.ShownMessage);
        Assert.True(rig.EngineClient.InRoom);
    }

    [Fact]
    public void An_impostor_login_message_gets_its_sender_kicked_and_a_true_one_does_not()
    {
        rig.Log.Expect("Kicking actor");
        var honest = rig.PeerInRoom(1002);
        honest.SpawnPlayer(1002, MultiplayerRig.PeerToken);
        // Presents the same token as the honest peer but claims 1003. The token vouches for 1002,
        // so only this claim fails.
        var impostor = rig.PeerInRoom(1003);
        impostor.SpawnPlayer(1003, MultiplayerRig.PeerToken);
        rig.WaitUntil(() => impostor.Recorder.Events.Any(e => e.Code == KnownEventCodes.KickPlayer), "the impostor's kick");

        // The engine client itself, with a token the backend refuses, is kicked the same way.
        rig.SignIn(token: "forged");
        rig.EnterWorld();
        rig.WaitUntil(() => rig.ShownMessage is not null, "the engine client's kick");
        Assert.Equal("You have been kicked by Admin.", rig.ShownMessage);
        rig.Settle(10);
        // Checked last and after ten more steps, so that a kick reaching the honest peer late
        // would still be caught.
        Assert.DoesNotContain(honest.Recorder.Events, e => e.Code == KnownEventCodes.KickPlayer);
        Assert.True(honest.Client.InRoom);
    }

    /// <summary>A peer alone in a room made for one player, so that every further join is refused as full.</summary>
    private void FillRoomOfOne(string room)
    {
        var peer = rig.NewPeer(1002);
        Assert.True(peer.Client.Connect(rig.Host, rig.Port));
        // A room can be requested only once the connection has reached the master state, so the
        // two waits cannot be merged.
        rig.WaitUntil(() => peer.Client.State == ClientState.ConnectedToMaster, "the peer's connection");
        peer.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 1 });
        rig.WaitUntil(() => peer.Client.InRoom, "the peer in its room");
    }
}

/// <summary>
/// xUnit does not run an abstract class, so a new transport needs a rig with a public parameterless
/// constructor and one class like these.
/// </summary>
public sealed class InMemoryRoomVisitTests : RoomVisitTests<InMemoryRig>;

public sealed class UdpRoomVisitTests : RoomVisitTests<UdpRig>;
