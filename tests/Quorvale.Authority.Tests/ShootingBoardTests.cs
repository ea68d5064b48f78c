/*
 * Runs a VexmarkVRMCGameControl against in-memory clients and checks who scores, who is charged
 * with a death, and what is published and saved. Join logs a client in and spawns its player
 * object; a Shooter's State is what that object writes to its stream, and Pump carries it to the
 * authority. Stream and Fire wait through Until for the authority to hold the new values, so a
 * test joins first, streams a starting state next and reports a drop of health last. Host, log
 * guard, shooters and folder belong to one test case, since xunit builds a new instance for each.
 */
using System.Numerics;
using Newtonsoft.Json;
using Quorvale.Authority;
using Quorvale.Game.VexmarkVR;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Game.VexmarkVR;
using Quorvale.World.Data;

namespace Quorvale.Authority.Tests;

/// <summary>The authority's shooting board, scored from the players' streams over the in-memory room.</summary>
public sealed class ShootingBoardTests : IDisposable
{
    /// <summary>
    /// The room property PublishedBoard reads the board from; if the game control publishes under
    /// another key, the wait for the board times out.
    /// </summary>
    private const string BoardKey = "1_0_0";

    /// <summary>
    /// The 600 second login deadline leaves ample room for the time the tests pass by hand, a
    /// little over 5 seconds in the save test.
    /// </summary>
    private readonly InMemoryRoomHost host = new(loginDeadlineSeconds: 600);
    /// <summary>
    /// The tests provoke refusals that are logged, so the guard is told beforehand which lines to
    /// expect.
    /// </summary>
    private readonly LogGuard log = new LogGuard().Expect("dropped").Expect("cannot be read");
    /// <summary>
    /// Pump services the clients in this list and Dispose closes them, so a client that is not in
    /// it neither sends nor receives.
    /// </summary>
    private readonly List<Shooter> shooters = [];
    /// <summary>
    /// The Guid gives each instance its own folder, so a board saved by one test is not loaded by
    /// another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-shooting-" + Guid.NewGuid().ToString("N"));
    private VexmarkVRMCGameControl game = null!;

    /// <summary>A user's client as the authority sees it: its login, its player object, and the shooting values at the head of its stream.</summary>
    private sealed class Shooter
    {
        public required NetClient Client { get; init; }

        public required long Id { get; init; }

        /// <summary>Every player object on this client, the others' copies too.</summary>
        public List<PlayerObject> Made { get; } = [];

        /// <summary>The player objects the client owns; a well-behaved one makes one.</summary>
        public List<PlayerObject> Objects => Made.FindAll(o => o.View!.IsMine && o.View.ViewId != 0);

        /// <summary>
        /// Works on the first owned object and throws when the client has made none, as after Join
        /// with spawn false. Setting it sends nothing by itself; the values travel with a later
        /// Pump.
        /// </summary>
        public ShootingState State
        {
            get => Objects[0].State;
            set => Objects[0].State = value;
        }
    }

    private sealed class PlayerObject : INetObservable
    {
        public NetView? View { get; set; }

        /// <summary>
        /// In order: colour position, hand, playing or not, the id of the user who made the hit,
        /// health, shots fired. A new object therefore has full health but is not in a game.
        /// </summary>
        public ShootingState State { get; set; } = new(0.5f, 2, false, 0, ShootingState.MaxHealth, 0);

        /// <summary>What follows the shooting values, which the authority does not read.</summary>
        public void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            // There is no reading branch, so copies on other clients keep their starting State.
            // Tests look at game.States for what has arrived.
            if (stream.IsWriting)
            {
                // The shooting values have to come first, because the authority reads them from
                // the head of the stream; the vector only gives it something to leave unread.
                ShootingStream.Write(State, stream);
                stream.SendNext(new Vector3(1, 2, 3));
            }
        }
    }

    public ShootingBoardTests() => StartGame(folder);

    private void StartGame(string? dataFolder)
    {
        // The control gets the data folder here and loads a saved board from it on construction,
        // as the test of the saved board shows.
        game = new VexmarkVRMCGameControl(new ArenaData { BoardRows = 3 }, dataFolder);
        host.Authority.Add(game);
        game.OnJoinedRoom();
    }

    /// <summary>
    /// Takes a client through connection, room, login and spawn, waiting for each stage before the
    /// next. It returns once the authority's LoginVerifier lists the actor, so tests start with a
    /// user whose id is already proven.
    /// </summary>
    private Shooter Join(long id, string nick, bool spawn = true)
    {
        var factory = new PlainNetObjectFactory();
        var client = new NetClient(host.CreateTransport(), host.ClientTime) { GameVersion = "2.0", ObjectFactory = factory };
        var shooter = new Shooter { Client = client, Id = id };
        // Registered before the client connects, so that objects already in the room can be built
        // as soon as it joins. Copies of other players land in Made too, which is why Objects
        // filters by owner.
        factory.Register(PlayerStreamLayout.PlayerVR, view =>
        {
            var made = new PlayerObject { View = view };
            shooter.Made.Add(made);
            view.ObservedComponents.Add(made);
        });
        // Has to come before Connect: Until pumps just the listed clients, and the connection
        // would otherwise never complete.
        shooters.Add(shooter);
        // The token must be known to the host before the login event below presents it.
        host.Tokens.Add("token-" + id, id);
        // The nick under "3" is the name that later appears in the board rows.
        client.SetLocalPlayerProperties(new PropertyTable { ["3"] = nick, ["5"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.True(client.Connect(host.Host, host.Port));
        Until(() => client.State == ClientState.ConnectedToMaster, "the connection");
        client.JoinRoom(RoomDefaults.MainRoomName);
        Until(() => client.InRoom, "the room");
        client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { id, "token-" + id }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        Until(() => host.Authority.Get<LoginVerifier>()!.Verified.ContainsKey(client.LocalPlayer.ActorNumber), "the login");
        if (spawn)
        {
            Assert.NotNull(client.Instantiate(PlayerStreamLayout.PlayerVR, Vector3.Zero, Quaternion.Identity));
        }
        return shooter;
    }

    private void Pump() => host.Pump(() =>
    {
        foreach (var shooter in shooters)
        {
            shooter.Client.Service();
        }
    });

    /// <summary>
    /// Tests the condition before the first pass, so one that already holds costs no pumping, and
    /// once more after the last pass. MaxPasses bounds the wait, so a result that never comes fails
    /// with its name instead of hanging.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        for (var i = 0; i < host.MaxPasses && !condition(); i++)
        {
            Pump();
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Streams the state until the authority holds it.</summary>
    private void Stream(Shooter shooter, ShootingState state)
    {
        shooter.State = state;
        // Compares all the values, so the authority must have accepted the state exactly as sent.
        // A state it refuses would time out here; tests of refusals set State directly and wait
        // for the log instead.
        Until(() => game.States.TryGetValue(shooter.Client.LocalPlayer.ActorNumber, out var seen) && seen == state, "the streamed values");
    }

    /// <summary>
    /// Health 0 also means not playing, so Playing(0) is a finished game. The shot count is 0; Fire
    /// raises it from the current state and leaves the other values alone.
    /// </summary>
    private static ShootingState Playing(int health = 5, long hitBy = 0) => new(0.3f, 2, health > 0, hitBy, health, 0);

    /// <summary>The shooter pulls the trigger <paramref name="times"/> times: its stream shows the shots.</summary>
    private void Fire(Shooter shooter, int times = 1) => Stream(shooter, shooter.State with { ShootCount = shooter.State.ShootCount + times });

    /// <summary>Lets the wait for a hit's shot run out.</summary>
    private void PastTheWait() => host.PassTime((int)(VexmarkVRMCGameControl.HitReportWaitSeconds * 1000) + 100, Pump);

    /// <summary>
    /// The sender and the claimed user id are separate, so a test can register in another user's
    /// name. It does not wait: the event is handled during later pumping.
    /// </summary>
    private void Register(Shooter from, long id) =>
        from.Client.RaiseEvent(9, new object?[] { 0, 1, id }, new EventOptions { Receivers = ReceiverGroup.MasterClient });

    /// <summary>The board as the room shows it once it reads <paramref name="expected"/> (a change waits for the next publication).</summary>
    private LeaderboardDTO PublishedBoard(Shooter reader, string expected)
    {
        // Moves time past the next publication, 1.1 seconds on, before looking for the text.
        host.PassTime(1100, Pump);
        // Compares the JSON as text, so the order of properties, the spacing and the order of rows
        // all count.
        Until(() => reader.Client.CurrentRoom!.CustomProperties.TryGetValue(BoardKey, out var text) && text == expected, "the board");
        return JsonConvert.DeserializeObject<LeaderboardDTO>(reader.Client.CurrentRoom!.CustomProperties[BoardKey]!)!;
    }

    [Fact]
    public void A_drop_of_health_scores_the_shooter_it_names_and_the_fifth_counts_a_death()
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        Register(alice, 1001);
        Register(bob, 1002);
        Stream(alice, Playing());
        Stream(bob, Playing());
        // Each round fires before it reports the hit, so Alice's count goes from 1 to 4 while
        // Bob's health goes from 4 to 1, with one new shot for every life.
        for (var health = 4; health >= 1; health--)
        {
            Fire(alice);
            Stream(bob, Playing(health, hitBy: 1001));
        }
        // Four lives lost give four points but no death yet, as Bob still has one life.
        Assert.Equal(4, game.Leaderboard.Find(1001)!.Score);
        Assert.Equal(0, game.Leaderboard.Find(1002)!.CountOfDeath);

        // The fifth hit ends bob's game: the copy stops playing in the same update as its health reaches 0.
        Fire(alice);
        Stream(bob, new ShootingState(0.3f, 2, false, 1001, 0, 0));
        var alicesRow = game.Leaderboard.Find(1001)!;
        var bobsRow = game.Leaderboard.Find(1002)!;
        // The tuples hold score, deaths and games; the one game of each player comes from
        // Register, not from the shooting.
        Assert.Equal((5, 0, 1), (alicesRow.Score, alicesRow.CountOfDeath, alicesRow.CountOfPlayGame));
        Assert.Equal((0, 1, 1), (bobsRow.Score, bobsRow.CountOfDeath, bobsRow.CountOfPlayGame));

        // Nothing more comes of a finished copy, nor of a new game starting at full health.
        Stream(bob, new ShootingState(0.3f, 2, false, 1001, 0, 3));
        // Health rises from 0 to 5, which is accepted because Bob's last game had ended. The same
        // kind of rise during a running game is refused, as a case further down shows.
        Stream(bob, Playing());
        Assert.Equal(5, game.Leaderboard.Find(1001)!.Score);

        // Rows come best first. The bracketed text holds deaths and then games: "[0,1]" for Alice,
        // who never died, and "[1,1]" for Bob.
        const string expected = """{"Game":0,"Items":[{"UserID":1001,"Data":[5,"alice","[0,1]"]},{"UserID":1002,"Data":[0,"bob","[1,1]"]}]}""";
        var board = PublishedBoard(alice, expected);
        var rows = board.GetData(1002);
        Assert.Equal(["1", "2"], rows.PlaceData!.Select(r => r.Place));
        Assert.Equal("2", rows.MyPlace!.Place);
    }

    /// <summary>
    /// These texts are also compared in the test's body. One changed here alone would fall through
    /// to the id 0 case and test something else.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "a shooter who is not playing",
        "a shooter who is the hit player",
        "a shooter who is not in the room",
        "a shooter whose client never logged in",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_drop_credited_to_someone_who_cannot_have_shot_scores_nobody(string shooterCase)
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        var carol = Join(1003, "carol");
        Stream(bob, Playing());
        Stream(alice, shooterCase == "a shooter who is not playing" ? new ShootingState(0.3f, 2, false, 0, 5, 0) : Playing());
        Stream(carol, Playing());
        // All three players show a shot, so when Alice or Bob is named the refusal cannot be put
        // down to a missing one.
        Fire(alice);
        Fire(carol);
        Fire(bob);
        // 4242 belongs to no client in the room, and the case of a client that never logged in is
        // played with id 0.
        var shooter = shooterCase switch
        {
            "a shooter who is not playing" => 1001,
            "a shooter who is the hit player" => 1002,
            "a shooter who is not in the room" => 4242,
            _ => 0,
        };
        Stream(bob, Playing(4, hitBy: shooter));
        // A missing row passes as well as a row with score 0, since nobody registered here.
        Assert.All(new long[] { 1001, 1002, 1003, 4242 }, id => Assert.True(game.Leaderboard.Find(id) is null or { Score: 0 }));
        // There is no wait before this check: such a hit is refused at once, unlike one that
        // merely lacks a shot.
        Assert.True(log.Contains("dropped a hit on actor"));
    }

    /// <summary>
    /// The number is Alice's final score after the wait has run out. Where it is 1, one report was
    /// matched and a further one must not add to it.
    /// </summary>
    public static TheoryData<string, int> Shots => new()
    {
        { "the named shooter never fired", 0 },
        { "the shooter's one shot already made a hit", 1 },
        { "the shot was fired longer ago than a bullet flies", 0 },
        { "the shot was fired in the shooter's last game", 0 },
        { "two lives lost in one update, which names one shooter", 1 },
        { "lives given back in a running game and lost again", 1 },
    };

    /// <summary>The hit player's stream names the shooter; the shooter's own stream must show the shot that made the hit.</summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void A_drop_scores_only_a_shot_the_named_shooter_fired(string shotCase, int alicesScore)
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        var carol = Join(1003, "carol");
        Stream(alice, Playing());
        Stream(bob, Playing());
        Stream(carol, Playing());
        switch (shotCase)
        {
            case "the shooter's one shot already made a hit":
                Fire(alice);
                Stream(bob, Playing(4, hitBy: 1001));
                // Bob's drop has used up Alice's only shot, so Carol's drop finds none left and
                // the score stays 1.
                Stream(carol, Playing(4, hitBy: 1001));
                break;
            case "the shot was fired longer ago than a bullet flies":
                Fire(alice);
                // Bullet lifetime plus report wait plus 100 ms puts the shot outside the span in
                // which a hit can still be matched to it.
                host.PassTime((int)((ShootingState.BulletLifetimeSeconds + VexmarkVRMCGameControl.HitReportWaitSeconds) * 1000) + 100, Pump);
                Stream(bob, Playing(4, hitBy: 1001));
                break;
            case "the shot was fired in the shooter's last game":
                Fire(alice);
                // Using "with" keeps the shot count at 1 through the stop and the restart, so the
                // change of game alone must make the shot void.
                Stream(alice, alice.State with { IsShootingActive = false });
                Stream(alice, alice.State with { IsShootingActive = true });
                Stream(bob, Playing(4, hitBy: 1001));
                break;
            case "two lives lost in one update, which names one shooter":
                // Carol's hit and Alice's arrive in one update that names Alice; Carol fired too, but is not named.
                Fire(alice);
                Fire(carol);
                // Going from 5 to 3 costs two lives, but Alice showed one shot and so gets one
                // point.
                Stream(bob, Playing(3, hitBy: 1001));
                break;
            case "lives given back in a running game and lost again":
                Fire(alice);
                Stream(bob, Playing(4, hitBy: 1001));
                // Set directly and not through Stream, because the authority refuses this state
                // and waiting to see it in game.States would time out.
                bob.State = Playing(5, hitBy: 1001);
                Until(() => log.Contains("health rising from 4 to 5 in a running game"), "the rise refused");
                Fire(alice);
                // The accepted health is still 4, so reporting 4 again is no drop, and Alice's
                // second shot earns nothing.
                Stream(bob, Playing(4, hitBy: 1001));
                break;
            default:
                Stream(bob, Playing(4, hitBy: 1001));
                break;
        }
        // A hit without a matching shot is held for a while before it is dropped, so neither the
        // score nor the log is final until this has passed.
        PastTheWait();
        Assert.Equal(alicesScore, game.Leaderboard.Find(1001)?.Score ?? 0);
        Assert.All(new long[] { 1002, 1003 }, id => Assert.True(game.Leaderboard.Find(id) is null or { Score: 0 }));
        Assert.True(log.Contains("dropped"));
    }

    [Fact]
    public void A_hit_seen_before_its_shot_scores_once_the_shot_shows_within_the_wait()
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        Stream(alice, Playing());
        Stream(bob, Playing());
        Stream(bob, Playing(4, hitBy: 1001));
        // Alice has no row because she never registered and the hit is only being held while her
        // stream shows 0 shots. The count going to 1 in Fire below settles it.
        Assert.Null(game.Leaderboard.Find(1001));
        Fire(alice);
        Assert.Equal(1, game.Leaderboard.Find(1001)!.Score);
        // The shot is spent: a second report waits for a shot of its own, which never comes.
        Stream(bob, Playing(3, hitBy: 1001));
        PastTheWait();
        Assert.Equal(1, game.Leaderboard.Find(1001)!.Score);
        Assert.True(log.Contains("whose stream shows no shot that can have made it"));
    }

    [Fact]
    public void An_actors_second_player_object_is_not_read_and_the_next_after_the_first_starts_afresh()
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        Stream(alice, Playing());
        Stream(bob, Playing());
        // Three shots are on show from the start, so a score withheld below is not for want of a
        // shot.
        Fire(alice, times: 3);

        // Bob's client makes a second player object whose health drops in Alice's name: it is not read.
        Assert.NotNull(bob.Client.Instantiate(PlayerStreamLayout.PlayerVR, Vector3.Zero, Quaternion.Identity));
        // Shooter.State reaches just the first object, so the second is addressed by index.
        bob.Objects[1].State = Playing(4, hitBy: 1001);
        Until(() => log.Contains("second player object"), "the second object refused");
        Assert.Equal(Playing(), game.States[bob.Client.LocalPlayer.ActorNumber]);
        Assert.Null(game.Leaderboard.Find(1001));

        // Once the first is gone, the second is Bob's player object; its first values are a start, not a drop.
        Assert.True(bob.Client.Destroy(bob.Objects[0].View!));
        Until(() => game.States.TryGetValue(bob.Client.LocalPlayer.ActorNumber, out var seen) && seen == bob.Objects[1].State, "the second object read");
        Assert.Null(game.Leaderboard.Find(1001));
        bob.Objects[1].State = Playing(3, hitBy: 1001);
        // This is a real drop, from the second object's starting health of 4 to 3, and one of
        // Alice's shots pays for it.
        Until(() => game.Leaderboard.Find(1001) is { Score: 1 }, "the hit on the new object");
    }

    [Fact]
    public void A_registration_counts_only_for_the_user_its_sender_logged_in_as_and_malformed_ones_are_dropped()
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        Register(bob, 1001);
        // The three malformed forms are an id sent as text, an array too short to hold an id, and
        // content that is no array at all.
        bob.Client.RaiseEvent(9, new object?[] { 0, 1, "1002" }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        bob.Client.RaiseEvent(9, new object?[] { 0 }, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        bob.Client.RaiseEvent(9, "not an array", new EventOptions { Receivers = ReceiverGroup.MasterClient });
        Register(alice, 1001);
        Until(() => game.Leaderboard.Find(1001) is { CountOfPlayGame: 1 }, "alice's game");
        // Messages from two clients need not arrive in the order sent, so one more pass is given
        // to Bob's before the counts are checked.
        Pump();
        Assert.Equal(1, game.Leaderboard.Find(1001)!.CountOfPlayGame);
        Assert.Null(game.Leaderboard.Find(1002));
        Assert.True(log.Contains("dropped a shooting registration from actor " + bob.Client.LocalPlayer.ActorNumber + " in the name of user 1001"));
    }

    /// <summary>
    /// Each row spoils one thing in a set that would otherwise pass, such as 0.3f, 2, true, 1001L,
    /// 4, 0. The types matter as much as the values.
    /// </summary>
    public static TheoryData<object?[]> Malformed => new()
    {
        new object?[] { 0.3f, 2, true, 1001L, 4 }, // one value short
        new object?[] { 0.3f, 2, true, 1001, 4, 0 }, // the shooter's id as a 32-bit number
        new object?[] { 1.5f, 2, true, 1001L, 4, 0 }, // a colour position outside 0..1
        new object?[] { 0.3f, 7, true, 1001L, 4, 0 }, // no such hand
        new object?[] { 0.3f, 2, true, 1001L, 9, 0 }, // more lives than a game has
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_shooting_values_are_dropped_and_the_last_good_ones_kept(object?[] values)
    {
        Join(1001, "alice");
        var bob = Join(1002, "bob");
        Stream(bob, Playing());
        // The values are written one by one because ShootingStream.Write takes a whole
        // ShootingState and could not produce a short or mistyped set.
        var writer = NetStream.ForWriting();
        foreach (var value in values)
        {
            writer.SendNext(value);
        }
        // Hands the stream straight to the control without the network, so the result can be
        // checked with no pumping.
        game.Read(bob.Client.LocalPlayer.ActorNumber, new NetStream(writer.ToArray()));
        Assert.Equal(Playing(), game.States[bob.Client.LocalPlayer.ActorNumber]);
        Assert.True(log.Contains("dropped the shooting values of actor"));
    }

    [Fact]
    public void The_board_outlives_the_authority_in_its_data_folder_and_a_broken_file_is_set_aside()
    {
        var alice = Join(1001, "alice");
        var bob = Join(1002, "bob");
        Register(alice, 1001);
        Stream(alice, Playing());
        Stream(bob, Playing());
        Fire(alice);
        Stream(bob, Playing(4, hitBy: 1001));
        // Saved within the save interval of the change.
        host.PassTime(5100, Pump);
        Pump();
        var file = Path.Combine(folder, "shooting-board.json");
        Assert.True(File.Exists(file));
        // A leftover temporary file would mean that a save was not carried through to its final
        // name.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // A second control on the same folder stands for a restarted authority. It needs no room,
        // since the board is loaded on construction.
        var again = new VexmarkVRMCGameControl(new ArenaData(), folder);
        Assert.Equal((1, 1), (again.Leaderboard.Find(1001)!.Score, again.Leaderboard.Find(1001)!.CountOfPlayGame));

        File.WriteAllText(file, "{ not a board");
        var fresh = new VexmarkVRMCGameControl(new ArenaData(), folder);
        // An unreadable board must not stop the start: the control begins with no rows and keeps
        // the old text under the added ".broken" ending.
        Assert.Empty(fresh.Leaderboard.BoardData.Items);
        Assert.True(File.Exists(file + ".broken"));
    }

    [Fact]
    public void The_room_sees_only_the_top_rows_best_first()
    {
        var board = new VexmarkVRMCLeaderboardControl(rows: 2);
        board.Entry(1, "one").Score = 3;
        board.Entry(2, "two").Score = 9;
        var three = board.Entry(3, "three");
        three.Score = 3;
        three.CountOfDeath = 0;
        board.Find(1)!.CountOfDeath = 2;
        board.Order();
        // Higher scores come first, and equal scores are settled by fewer deaths: users 1 and 3
        // both have 3 points, but 3 has no deaths against 2.
        Assert.Equal([2L, 3L, 1L], board.BoardData.Items.Select(i => i.UserId));
        // The limit of 2 rows cuts what is published, while BoardData still holds all three.
        Assert.Equal([2L, 3L], board.Published().Items!.Select(i => i!.UserID));
    }

    /// <summary>
    /// Clients close before the host they talk to, and the log guard goes after both so that it
    /// still sees what they log while closing. The folder may not exist, as not every test reaches
    /// a save.
    /// </summary>
    public void Dispose()
    {
        foreach (var shooter in shooters)
        {
            shooter.Client.Dispose();
        }
        host.Dispose();
        log.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
