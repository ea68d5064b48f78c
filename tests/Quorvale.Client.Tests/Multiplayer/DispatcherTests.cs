/*
 * Hands events straight to the dispatcher, or changes the room through the authority's client, and
 * checks the subscribers' list, the shown message and the log. The constructor signs in, enters
 * the world and waits for the local player, so each test starts inside the room. The rig's log
 * guard fails a test on warnings it does not expect, so Expect is called before the action that
 * causes one. Effects that need a frame or a network trip are checked after Step, Settle or
 * WaitUntil.
 */
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Multiplayer;

/// <summary>The event dispatcher, room properties and the visit's edges, in one room over the in-memory network.</summary>
public sealed class DispatcherTests : IDisposable
{
    private readonly InMemoryRig rig = new();
    private readonly List<(PhotonEventCodeType Code, object?[]? Data)> received = [];

    public DispatcherTests()
    {
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        // Subscribed only after the spawn, so events dispatched while entering the world are not
        // in the list.
        PhotonEventControl.OnReceiveEvent += (code, data) => received.Add((code, data));
    }

    public void Dispose() => rig.Dispose();

    private static PhotonEventControl Dispatcher => EngineObject.FindObjectOfType<PhotonEventControl>()!;

    /// <summary>
    /// Read from the current room at each use, so it needs the client to be in a room.
    /// </summary>
    private int Master => rig.EngineClient.CurrentRoom!.MasterClientId;

    [Fact]
    public void Service_codes_and_payloads_that_are_not_object_arrays_never_reach_the_subscribers()
    {
        rig.Log.Expect("instead of an object array");
        // Code 200 is refused for the code itself, since a null payload passes with code 4 below.
        // The next two are refused because a string and an int are not object arrays.
        Dispatcher.Receive(new NetEvent(200, Master, null));
        Dispatcher.Receive(new NetEvent(9, Master, "text"));
        Dispatcher.Receive(new NetEvent(6, Master, 5));
        Assert.Empty(received);

        Dispatcher.Receive(new NetEvent(4, Master, null));
        // Actor 77 is not the master client, yet the event gets through: the sender matters for
        // kick and close, not for a game event.
        Dispatcher.Receive(new NetEvent(9, 77, new object?[] { 1 }));
        Assert.Equal([PhotonEventCodeType.VOICE_TRANSMIT_ENABLE, PhotonEventCodeType.GAME_EVENT], received.Select(r => r.Code));
        Assert.Null(received[0].Data);
        Assert.Equal(new object?[] { 1 }, received[1].Data);
    }

    [Fact]
    public void Kick_and_close_count_only_from_the_master_client()
    {
        rig.Log.Expect("who is not the master client, ignored");
        var other = Master + 50;
        Dispatcher.Receive(new NetEvent(3, other, null));
        Dispatcher.Receive(new NetEvent(1, other, null));
        // Gives a message time to appear, so that finding none means the two events were ignored.
        rig.Step();
        Assert.Null(rig.ShownMessage);
        Assert.Empty(received);

        // The same code as the first refused event, now from the master client, so the sender
        // alone makes the difference.
        Dispatcher.Receive(new NetEvent(3, Master, null));
        rig.Step();
        Assert.Equal("You have been kicked by Admin.", rig.ShownMessage);
    }

    [Fact]
    public void The_login_message_goes_to_the_master_with_the_users_id_and_token_never_logged()
    {
        // An entry here shows that the id and token reached the authority and were accepted.
        Assert.Contains(rig.Authority.Get<Authority.LoginVerifier>()!.Verified, v => v.Value == MultiplayerRig.UserId);
        Assert.False(rig.Log.Contains(MultiplayerRig.UserToken));
    }

    [Fact]
    public void Room_properties_are_read_as_json_and_empty_or_broken_texts_read_as_nothing()
    {
        // The first text is expected from the broken JSON, the second from the client's own write
        // near the end.
        rig.Log.Expect("is not readable as").Expect("room properties from someone other than the room's authority");
        var changes = 0;
        PhotonRoomPropertiesControl.OnCnahgeRoomProperties += () => changes++;
        var key = RoomPropertiesHelper.GetLeaderboardKey(1, 0);
        Assert.Equal("1_1_0", key);
        rig.Authority.Client.SetRoomProperties(new PropertyTable { [key] = "{\"Name\":\"race\"}", ["1_0_0"] = string.Empty, ["1_0_1"] = "{broken" });
        // The properties travel through the room server, so they can be read only after the change
        // has arrived.
        rig.WaitUntil(() => changes > 0, "the room properties");
        Assert.Equal("race", PhotonRoomPropertiesControl.GetData<Board>(key)!.Name);
        Assert.Null(PhotonRoomPropertiesControl.GetData<Board>("1_0_0"));
        Assert.Null(PhotonRoomPropertiesControl.GetData<Board>("1_0_1"));
        Assert.Null(PhotonRoomPropertiesControl.GetData<Board>("missing"));

        // A client may not write them: the server keeps the room's table as the authority left it.
        PhotonRoomPropertiesControl.SetData(key, new Board { Name = "forged" });
        // Ten steps give the write time to reach the server and any change time to come back
        // before the value is read again.
        rig.Settle(10);
        Assert.Equal("race", PhotonRoomPropertiesControl.GetData<Board>(key)!.Name);
    }

    [Fact]
    public void A_master_switch_without_a_local_player_still_shows_its_own_message()
    {
        rig.Log.Expect("The authority left room").Expect("Last position not saved");
        EngineObject.Destroy(rig.Container!.LocalPlayerManager!.gameObject);
        // The destruction goes through in this step, so the switch below finds no local player
        // whose position could be saved.
        rig.Step();
        // The authority is the room's master client, so its leaving is what causes the master
        // switch.
        rig.Authority.Client.LeaveRoom();
        rig.WaitUntil(() => rig.ShownMessage is not null, "the master switch");
        Assert.Equal("You have been disconnected due to a server restart.", rig.ShownMessage);
        Assert.True(rig.Log.Contains("Last position not saved: there is no local player."));
    }

    [Fact]
    public void The_portal_loads_the_main_world_through_the_room_client()
    {
        rig.EngineClient.Disconnect();
        // The test needs to start outside the main world, so that the last check can only pass if
        // LoadMainWorld changed the scene.
        SceneManager.LoadSceneNow(PhotonMultiplayerControl.LobbySceneIndex);
        MainWorldMultiplayer.LoadMainWorld();
        rig.Step();
        Assert.Equal(MainWorldMultiplayer.MainWorldSceneName, SceneManager.GetActiveScene().name);
    }

    private sealed class Board
    {
        public string? Name { get; set; }
    }
}
