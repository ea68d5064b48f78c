using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Game.VexmarkVR;
using Quorvale.InputVR.Controller;
using Quorvale.Game.VexmarkVR.Display;
using Quorvale.Game.VexmarkVR.Player;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Game.VexmarkVR;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Client.Tests.Games;

/// <summary>
/// Two users play the shooting game in the main world over the in-memory room: the engine client (a headset user) and a
/// bare peer whose player streams the shooting values as a headset user's copy does. The authority keeps the board.
/// </summary>
public sealed class ShootingGameRoomTests : IDisposable
{
    private const long AliceId = MultiplayerRig.UserId;
    private const long BobId = MultiplayerRig.PeerId;

    private readonly InMemoryRig rig = new();
    private readonly TestDataFolder data = new("shooting");
    private readonly VexmarkVRMCGameControl board;

    public ShootingGameRoomTests()
    {
        WorldScenes.EnsureSettingsStore();
        rig.Log.Expect("refused").Expect("who is not playing").Expect("The stage has no microphone stand");
        Assert.True(ContentFolder.TryLoadAsset<ArenaData>(ArenaData.File, out var arena));
        board = new VexmarkVRMCGameControl(arena);
        rig.OnAuthority(a =>
        {
            a.Add(board);
            board.OnJoinedRoom();
        });
        // The main world as the program builds it, less the parts that play no role here.
        SceneManager.Register(MainWorldMultiplayer.MainWorldSceneName, 2, _ =>
        {
            WorldScenes.BuildMainWorldGrounds();
            Quorvale.Avatars.AvatarScene.AddTo();
            MainWorldMultiplayer.AddTo();
            ShootingArenaScene.AddTo();
        });
        rig.SignIn(mode: LaunchModeType.MODE_VR);
        rig.EnterWorldAndSpawn();
    }

    private PlayerManager Alice => rig.Container!.LocalPlayerManager!;

    private GunControl AlicesGun => Alice.GetGunRef!;

    private XrRig Xr => rig.Loop.Service<XrRig>();

    private static VexmarkVRGameControl Game => VexmarkVRGameControl.Instance!;

    private void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            rig.Step();
        }
    }

    /// <summary>Alice goes through the first panel's screens with her right hand and presses play.</summary>
    private void AlicePlays()
    {
        var panel = Game.GameDisplays[0];
        foreach (var state in new[] { DisplayState.START, DisplayState.ACCEPT_RULLES, DisplayState.SELECT_RIGHT_HAND, DisplayState.START_PLAY })
        {
            panel.GetDisplayEventByState(state)!.Click();
        }
    }

    private (Peer Peer, PlayerManager Copy) BobJoinsAndPlays()
    {
        var bob = rig.PeerInRoom(BobId);
        bob.SpawnPlayer(BobId, MultiplayerRig.PeerToken, PlayerTemplates.PlayerVR);
        rig.WaitUntil(() => rig.Container!.GetPlayerManagerById(BobId) is not null, "bob's copy");
        var copy = rig.Container!.GetPlayerManagerById(BobId)!;
        // Bob stands three metres in front of Alice's spawn and plays with his right hand.
        bob.Stream!.Position = Alice.transform.position + new Vector3(0f, 0f, 3f);
        bob.Stream.Shooting = new ShootingState(0.6f, 2, true, 0, 5, 0);
        bob.Client.RaiseEvent(9, new object?[] { 0, 1, BobId }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        rig.WaitUntil(() => copy.GetGunRef is { IsShootingActive: true } && copy.GetBodyRef!.VexmarkAIMTarget is { IsSpawned: true }, "bob's copy playing");
        return (bob, copy);
    }

    /// <summary>Turns the right controller so that the muzzle of Alice's gun points at <paramref name="target"/>.</summary>
    private void Aim(Vector3 target)
    {
        var muzzle = AlicesGun.GetGun!.ShootStartPoint!;
        var hand = Alice.GetBodyRef!.GetRightHandTransformRef!;
        for (var i = 0; i < 4; i++)
        {
            var wanted = MathX.LookRotation(Vector3.Normalize(target - muzzle.position), MathX.Up);
            var parent = hand.parent!.rotation;
            Xr.Right.rotation = Quaternion.Normalize(Quaternion.Inverse(parent) * wanted);
            rig.Step();
        }
    }

    private void PullTrigger()
    {
        Xr.Right.trigger = 1f;
        rig.Step();
        rig.Step();
        Xr.Right.trigger = 0f;
        rig.Step();
    }

    private static void HitFrom(Peer from, int actor, long shooterId, byte area = 4) =>
        from.Client.RaiseEvent(9, new object?[] { 0, 0, shooterId, area }, new EventOptions { TargetActors = [actor] });

    /// <summary>Bob pulls his trigger: his stream shows the shot, which the authority needs before it scores his hit.</summary>
    private void BobFires(Peer bob)
    {
        var shots = bob.Stream!.Shooting.ShootCount + 1;
        bob.Stream.Shooting = bob.Stream.Shooting with { ShootCount = shots };
        rig.WaitUntil(() => board.States.Values.Any(s => s.ShootCount == shots), "Bob's shot at the authority");
    }

    [Fact]
    public void Two_players_shoot_each_other_and_the_board_counts_the_hits_and_the_death()
    {
        var (bob, bobsCopy) = BobJoinsAndPlays();

        // Alice registers at a panel; every panel follows her, and the countdown shows 3 (2.8 s), 2, 1, 0, then "GO".
        var shown = new List<(double At, string Text)>();
        var timer = Game.GameDisplays[0].TimerTextBox!;
        AlicePlays();
        Game.GameDisplays[0].GetDisplayEventByState(DisplayState.START_PLAY)!.Click();
        var start = rig.Loop.ScaledTime;
        for (var i = 0; i < 8 * 60; i++)
        {
            if (shown.Count == 0 || shown[^1].Text != timer.text)
            {
                shown.Add((rig.Loop.ScaledTime - start, timer.text));
            }
            rig.Step();
        }
        Assert.Equal(["3", "2", "1", "0", "GO"], shown.Select(s => s.Text).ToArray());
        Assert.Equal(2.8, shown[1].At, 1);
        Assert.Equal(5.8, shown[4].At, 1);
        Assert.True(AlicesGun.IsShootingActive);
        Assert.Equal(InputHandSideType.RIGHT, AlicesGun.HandSide);
        Assert.True(AlicesGun.GetGun!.gameObject.activeInHierarchy);
        Assert.Same(Alice.GetBodyRef!.GetRightHandTransformRef, AlicesGun.GetGun.transform.parent);
        Assert.All(Game.GameDisplays, d => Assert.True(d.StartGamePanel!.transform.Find("Playing")!.gameObject.activeSelf));
        // Her own volumes let her own bullets through; Bob's copy's volumes stop them.
        var own = Alice.GetBodyRef!.VexmarkAIMTarget!;
        Assert.All(own.ShootingPlayerCapsulesRef, c => Assert.True(c!.CapsuleColliderRef!.isTrigger));
        var bobsVolumes = bobsCopy.GetBodyRef!.VexmarkAIMTarget!;
        Assert.Equal(10, bobsVolumes.ShootingPlayerCapsulesRef.Count);
        Assert.All(bobsVolumes.ShootingPlayerCapsulesRef, c => Assert.False(c!.CapsuleColliderRef!.isTrigger));
        Assert.All(bobsVolumes.ShootingPlayerCapsulesRef, c => Assert.Equal(BodyControl.ShootingLayer, c!.gameObject.layer));
        Assert.Equal(0.09f, bobsVolumes.ShootingPlayerCapsulesRef[7]!.CapsuleColliderRef!.radius, 3);
        Assert.Equal(0.06f, bobsVolumes.ShootingPlayerCapsulesRef[0]!.CapsuleColliderRef!.radius, 3);

        // Alice shoots Bob in the middle of his stomach: one press, one shot; the hit goes to Bob's client alone.
        var between = (bobsVolumes.ShootingPlayerCapsulesRef[4]!.transform.position + bobsVolumes.ShootingPlayerCapsulesRef[9]!.transform.position) / 2f;
        Aim(between);
        PullTrigger();
        Assert.Equal(1, AlicesGun.ShootCount);
        rig.WaitUntil(() => bob.Recorder.Events.Any(e => e.Code == 9), "the hit at Bob's client");
        // The stomach's two volumes meet in the middle: the bullet that strikes both takes one life.
        rig.Settle(10);
        var hit = (object?[])Assert.Single(bob.Recorder.Events, e => e.Code == 9).Data!;
        Assert.Equal(0, hit[0]);
        Assert.Equal(0, hit[1]);
        Assert.Equal(AliceId, hit[2]);
        Assert.IsType<byte>(hit[3]);
        Assert.Equal(1, AlicesGun.ShootCount);

        // Bob shoots back: Alice loses a life, and her stream lets the authority score it for Bob.
        BobFires(bob);
        HitFrom(bob, Alice.PlayerRef!.ActorNumber, BobId);
        rig.WaitUntil(() => AlicesGun.PlayerHealth == 4, "Bob's hit on Alice");
        Assert.Equal(BobId, AlicesGun.HitPlayerId);
        Assert.False(AlicesGun.GetGun.GunStatusRef!.HPRef[4]!.activeSelf);
        rig.WaitUntil(() => board.Leaderboard.Find(BobId) is { Score: 1 }, "Bob's point");
        // The board comes back with Bob's point; the gun shows it and keeps showing Alice's four lives.
        rig.WaitUntil(() => Game.BoardsView[0].AllPlaces[0].Score == "1", "Bob's point on Alice's board");
        Assert.False(AlicesGun.GetGun.GunStatusRef!.HPRef[4]!.activeSelf);
        Assert.True(AlicesGun.GetGun.GunStatusRef!.HPRef[3]!.activeSelf);

        // A forged hit: Carol names Bob as the shooter, and her own client is not playing.
        rig.Tokens.Add("token-1003", 1003);
        var carol = rig.PeerInRoom(1003);
        carol.SpawnPlayer(1003, "token-1003", PlayerTemplates.PlayerVR);
        rig.WaitUntil(() => rig.Container!.GetPlayerManagerById(1003) is not null, "Carol's copy");
        HitFrom(carol, Alice.PlayerRef!.ActorNumber, BobId);
        HitFrom(carol, Alice.PlayerRef!.ActorNumber, 1003);
        rig.WaitUntil(() => rig.Log.Count("refused") >= 2, "both forged hits refused");
        Assert.Equal(4, AlicesGun.PlayerHealth);

        // Four more: Alice is out, her game ends and every panel shows its end screen.
        for (var i = 0; i < 4; i++)
        {
            BobFires(bob);
            HitFrom(bob, Alice.PlayerRef!.ActorNumber, BobId);
            // One at a time: an update of Alice's that shows two lives gone names one shooter and scores one hit.
            rig.WaitUntil(() => board.Leaderboard.Find(BobId) is { Score: var score } && score == i + 2, "Bob's next point");
        }
        rig.WaitUntil(() => !AlicesGun.IsShootingActive, "the end of Alice's game");
        Assert.Equal(0, AlicesGun.PlayerHealth);
        Assert.False(AlicesGun.GetGun.gameObject.activeSelf);
        Assert.Null(Alice.GetBodyRef!.VexmarkAIMTarget);
        Assert.All(Game.GameDisplays, d => Assert.True(d.StartGamePanel!.transform.Find("End")!.gameObject.activeSelf));
        Assert.All(Game.GameDisplays, d => Assert.False(d.IsPlayed));

        // The board: Bob's five hits first, Alice second with her death and her one game (she pressed play twice).
        rig.WaitUntil(() => board.Leaderboard.Find(AliceId) is { CountOfDeath: 1 }, "Alice's death");
        var alicesRow = board.Leaderboard.Find(AliceId)!;
        Assert.Equal((0, 1, 1), (alicesRow.Score, alicesRow.CountOfDeath, alicesRow.CountOfPlayGame));
        Assert.Equal(5, board.Leaderboard.Find(BobId)!.Score);
        var view = Game.BoardsView[0];
        rig.WaitUntil(() => view.AllPlaces[0].Score == "5" && view.MyPlace!.Place == "2", "the board on Alice's display");
        Assert.Equal("peer1002", view.AllPlaces[0].Name);
        Assert.Equal(2, Game.GetMyPlaceInLeaderboard);
        // Her place is her published achievement.
        Assert.Equal(2, Alice.PlayerRef!.GetPlayerDTO().UserAchievements!.UserAchievements![AchievementType.VEXMARK_PLACE]);
    }

    [Fact]
    public void Shots_that_are_not_the_local_users_own_or_fall_on_their_own_body_send_nothing()
    {
        var (bob, bobsCopy) = BobJoinsAndPlays();
        AlicePlays();
        Seconds(6.5f);
        Assert.True(AlicesGun.IsShootingActive);
        var bobsBody = bobsCopy.GetBodyRef!;
        bobsBody.HitByUser(-1, BodyCollisionArea.StomachLeft);
        bobsBody.HitByUser(BobId, BodyCollisionArea.StomachLeft);
        Alice.GetBodyRef!.HitByUser(AliceId, BodyCollisionArea.StomachLeft);
        rig.Settle(20);
        Assert.DoesNotContain(bob.Recorder.Events, e => e.Code == 9);
        bobsBody.HitByUser(AliceId, BodyCollisionArea.UpperLegRight);
        rig.WaitUntil(() => bob.Recorder.Events.Any(e => e.Code == 9), "the one real hit");
        Assert.Equal((byte)BodyCollisionArea.UpperLegRight, ((object?[])bob.Recorder.Events.Single(e => e.Code == 9).Data!)[3]);

        // Bob's shots replay on his copy: a bullet with his id that sends nothing from here, on his copy or on Alice.
        bob.Stream!.Shooting = bob.Stream.Shooting with { ShootCount = 1 };
        rig.WaitUntil(() => EngineObject.FindObjectsOfType<Quorvale.Game.VexmarkVR.Gun.BulletObject>().Any(), "Bob's replayed bullet");
        var replayed = EngineObject.FindObjectsOfType<Quorvale.Game.VexmarkVR.Gun.BulletObject>().Single();
        Assert.Equal(BobId, replayed.GetLongUserId());

        // A held trigger fires once; released and pressed again, it fires again.
        var muzzle = AlicesGun.GetGun!.ShootStartPoint!;
        Xr.Right.trigger = 1f;
        rig.Settle(10);
        Assert.Equal(1, AlicesGun.ShootCount);
        Xr.Right.trigger = 0f;
        rig.Step();
        Xr.Right.trigger = 0.7f;
        rig.Step();
        Assert.Equal(2, AlicesGun.ShootCount);
        Assert.NotNull(muzzle);
    }

    [Fact]
    public void Getting_into_a_car_ends_a_running_game_and_a_hit_while_not_playing_changes_nothing()
    {
        var (bob, bobsCopy) = BobJoinsAndPlays();
        // Bob's copy shows the lives Bob has, however many updates bring them.
        bob.Stream!.Shooting = bob.Stream.Shooting with { PlayerHealth = 3, HitPlayerId = 1003 };
        var lives = bobsCopy.GetGunRef!.GetGun!.GunStatusRef!;
        rig.WaitUntil(() => lives.Health == 3f, "Bob's three lives");
        rig.Settle(20);
        Assert.Equal([true, true, true, false, false], lives.HPRef.Select(l => l!.activeSelf).ToArray());

        HitFrom(bob, Alice.PlayerRef!.ActorNumber, BobId);
        rig.Settle(20);
        Assert.Equal(5, AlicesGun.PlayerHealth);

        AlicePlays();
        Seconds(6.5f);
        Assert.True(AlicesGun.IsShootingActive);
        AlicesGun.DisableGame();
        Assert.False(AlicesGun.IsShootingActive);
        Assert.All(Game.GameDisplays, d => Assert.True(d.StartGamePanel!.transform.Find("End")!.gameObject.activeSelf));
        Assert.False(AlicesGun.GetGun!.gameObject.activeSelf);
    }

    public void Dispose()
    {
        rig.Dispose();
        data.Dispose();
    }
}
