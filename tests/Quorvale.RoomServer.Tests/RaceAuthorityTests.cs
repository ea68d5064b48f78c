using Newtonsoft.Json;
using Quorvale.Engine.Logging;
using Quorvale.Game;
using Quorvale.Net;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Game.Racing;
using Quorvale.Testing;
using Quorvale.World.Data;

namespace Quorvale.RoomServer.Tests;

/// <summary>The authority's race: stages, racers' reports, finishes on both boards, and the boards kept across a restart.</summary>
public sealed class RaceAuthorityTests : IDisposable
{
    private static readonly RaceData Data = new()
    {
        Timing = new RaceTimingData { RegistrationSeconds = 2, MaxRegistrationSeconds = 3, PreparationSeconds = 1, MaxRaceSeconds = 20 },
        MainBoardSize = 3,
        LastPlayersBoardSize = 2,
    };

    private readonly InMemoryWorld world = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-race-" + Guid.NewGuid().ToString("N"));
    private readonly RacingMCGameControl race;

    public RaceAuthorityTests() => race = Start(folder);

    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private RacingMCGameControl Start(string? dataFolder)
    {
        var control = new RacingMCGameControl(Data, dataFolder);
        world.Authority.Add(control);
        control.OnJoinedRoom();
        return control;
    }

    private static void Report(TestClient client, RacingGameEventType type, long userId) =>
        client.Client.RaiseEvent(RaceEvents.GameEventCode, RaceEvents.FromRacer(type, userId), new EventOptions { Receivers = ReceiverGroup.MasterClient });

    private static List<object?[]> RaceEventsOf(TestClient client) =>
        client.Events.Where(e => e.Code == RaceEvents.GameEventCode).Select(e => (object?[])e.Data!).ToList();

    private static int[] Stages(TestClient client) => RaceEventsOf(client).Select(d => (int)d[1]!).ToArray();

    // Each pass moves the clock 10 ms on top of what it is told to pass.
    private void PassSeconds(double seconds)
    {
        for (var ms = 0; ms < seconds * 1000; ms += 50)
        {
            world.PassTime(40);
        }
    }

    /// <summary>Waits through the race's stages, which outlast a plain wait's passes.</summary>
    private void WaitStage(Func<bool> condition, string what)
    {
        for (var ms = 0; ms < 30000 && !condition(); ms += 50)
        {
            world.PassTime(40);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    private static LeaderboardDTO? Board(TestClient client, string key) =>
        client.Client.CurrentRoom!.CustomProperties[key] is { } text ? JsonConvert.DeserializeObject<LeaderboardDTO>(text) : null;

    private static (long, string?, int)[] Rows(LeaderboardDTO? board) =>
        board?.Items?.Select(i => (i!.UserID, (string?)i[1], Convert.ToInt32(i[0]))).ToArray() ?? [];

    [Fact]
    public void Two_racers_register_start_finish_in_order_and_fill_both_boards()
    {
        var a = world.LoggedInMainRoom("501");
        var b = world.LoggedInMainRoom("502");
        Report(a, RacingGameEventType.REGISTRATION, 501);
        world.WaitUntil(() => race.RacingPlayers.Count == 1, "the first registration");
        PassSeconds(1);
        Report(b, RacingGameEventType.REGISTRATION, 502);
        world.WaitUntil(() => RaceEventsOf(a).Count == 2, "both registrations announced");
        Assert.Equal([(object?)1, 1, 2, 501L], RaceEventsOf(b)[0]);
        // The newcomer gives everyone the wait again, short of the limit from the opening.
        Assert.Equal(502L, RaceEventsOf(a)[1][3]);
        Assert.InRange((int)RaceEventsOf(a)[1][2]!, 1, 2);

        WaitStage(() => Stages(a).Contains(2), "the countdown");
        Assert.Equal([(object?)1, 2, 1], RaceEventsOf(a).Last());
        WaitStage(() => Stages(a).Contains(4), "the start");
        Assert.Equal([(object?)1, 4, 0], RaceEventsOf(b).Last());

        PassSeconds(4);
        Report(b, RacingGameEventType.FINISH, 502);
        world.WaitUntil(() => Board(a, "1_1_0")?.Items?.Length == 1, "the first finish on the board");
        PassSeconds(1.5);
        Report(a, RacingGameEventType.FINISH, 501);
        world.WaitUntil(() => Stages(b).Contains(8), "the end once both are in");

        var main = Rows(Board(a, "1_1_0"));
        Assert.Equal([502L, 501L], main.Select(r => r.Item1));
        Assert.Equal(["nick502", "nick501"], main.Select(r => r.Item2));
        Assert.InRange(main[0].Item3, 4000, 4300);
        Assert.InRange(main[1].Item3 - main[0].Item3, 1400, 1700);
        // Latest racers: newest last.
        Assert.Equal([502L, 501L], Rows(Board(b, "1_1_1")).Select(r => r.Item1));
        Assert.Equal(GameType.RACING, Board(b, "1_1_0")!.Game);
        Assert.Equal(RacingGameEventType.END, race.CurrentEventType);
    }

    [Fact]
    public void A_disqualified_racer_leaves_the_race_and_the_last_one_out_ends_it()
    {
        var a = world.LoggedInMainRoom("511");
        Report(a, RacingGameEventType.REGISTRATION, 511);
        world.WaitUntil(() => Stages(a).Contains(1), "the registration");
        Report(a, RacingGameEventType.DISQUALIFICATION, 511);
        world.WaitUntil(() => Stages(a).Contains(8), "the end");
        Assert.Empty(race.RacingPlayers);
        Assert.Null(Board(a, "1_1_0")?.Items?.FirstOrDefault());

        // A finish of someone not racing counts for nothing.
        Report(a, RacingGameEventType.FINISH, 511);
        world.Settle();
        Assert.Empty(Board(a, "1_1_1")?.Items ?? []);
    }

    [Fact]
    public void Reports_count_only_for_the_user_their_sender_logged_in_as()
    {
        using var log = new LogCapture();
        var honest = world.LoggedInMainRoom("521");
        var forger = world.LoggedInMainRoom("522");
        var stranger = world.InMainRoom("523");
        Report(forger, RacingGameEventType.REGISTRATION, 521);
        Report(stranger, RacingGameEventType.REGISTRATION, 523);
        world.Settle();
        Assert.Empty(race.RacingPlayers);
        Assert.Empty(RaceEventsOf(honest));
        Assert.True(log.Contains("names user 521, but that actor is user 522; ignored."));
        Assert.True(log.Contains("names user 523, but that actor is not logged in; ignored."));
    }

    public static TheoryData<object?> MalformedPayloads => new()
    {
        new object?[] { 1, 1 },
        new object?[] { 1, 1, "531" },
        new object?[] { 1, 1, 531L, 7 },
        new object?[] { 1, "1", 531L },
        new object?[] { 1, 4, 531L }, // a stage, not a racer's report
        new object?[] { 1, 99, 531L },
        new object?[] { 1L, 1.5f, 531L },
        "not an array",
        null,
    };

    [Theory]
    [MemberData(nameof(MalformedPayloads))]
    public void A_malformed_report_changes_nothing(object? payload)
    {
        var a = world.LoggedInMainRoom("531");
        a.Client.RaiseEvent(RaceEvents.GameEventCode, payload, new EventOptions { Receivers = ReceiverGroup.MasterClient });
        world.Settle();
        Assert.Empty(race.RacingPlayers);
        Assert.Equal(RacingGameEventType.END, race.CurrentEventType);
        // The race still takes a sound registration afterwards.
        Report(a, RacingGameEventType.REGISTRATION, 531);
        world.WaitUntil(() => race.RacingPlayers.Count == 1, "a sound registration");
    }

    [Fact]
    public void A_joiner_learns_the_running_stage_and_a_race_that_runs_too_long_ends()
    {
        var a = world.LoggedInMainRoom("541");
        Report(a, RacingGameEventType.REGISTRATION, 541);
        WaitStage(() => Stages(a).Contains(4), "the start");
        PassSeconds(3);
        var late = world.LoggedInMainRoom("542");
        world.WaitUntil(() => Stages(late).Length == 1, "the stage for the joiner");
        Assert.Equal(4, (int)RaceEventsOf(late)[0][1]!);
        Assert.InRange((int)RaceEventsOf(late)[0][2]!, 3, 4);

        PassSeconds(Data.Timing.MaxRaceSeconds);
        WaitStage(() => Stages(late).Contains(8), "the end of an endless race");
        Assert.Empty(Rows(Board(late, "1_1_0")));
    }

    [Fact]
    public void The_boards_survive_a_restart_of_the_authority_and_a_broken_file_is_set_aside()
    {
        var a = world.LoggedInMainRoom("551");
        Report(a, RacingGameEventType.REGISTRATION, 551);
        WaitStage(() => Stages(a).Contains(4), "the start");
        PassSeconds(2);
        Report(a, RacingGameEventType.FINISH, 551);
        world.WaitUntil(() => Stages(a).Contains(8), "the end");
        var before = Board(a, "1_1_0")!.ToString();
        Assert.True(File.Exists(Path.Combine(folder, race.MainBoard.FileName)));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        var restarted = new RacingMCGameControl(Data, folder);
        Assert.Equal(before, restarted.MainBoard.ToDTO().ToString());
        Assert.Equal(Board(a, "1_1_1")!.ToString(), restarted.LastPlayersBoard.ToDTO().ToString());

        File.WriteAllText(Path.Combine(folder, race.MainBoard.FileName), "{ not json");
        using var log = new LogCapture();
        var afterCrash = new RacingMCGameControl(Data, folder);
        Assert.Empty(afterCrash.MainBoard.BoardData.Items);
        Assert.True(File.Exists(Path.Combine(folder, race.MainBoard.FileName + ".broken")));
        Assert.Equal(LogLevel.Error, log.Entries.Single(e => e.Message.Contains(".broken", StringComparison.Ordinal)).Level);
    }

    [Fact]
    public void The_main_board_keeps_each_users_best_and_the_latest_board_the_newest()
    {
        var main = new RacingMCLeaderboardControl(ServerSide.Leaderboard.LeaderboardType.MAIN_BOARD, 3);
        var latest = new RacingMCLeaderboardControl(ServerSide.Leaderboard.LeaderboardType.LAST_PLAYERS_BOARD, 2);
        foreach (var (id, ms) in new[] { (1L, 9000), (2L, 7000), (1L, 8000), (3L, 9500), (2L, 7500), (4L, 6000) })
        {
            main.Add(id, "u" + id, ms);
            latest.Add(id, "u" + id, ms);
        }
        Assert.Equal([(4L, 6000), (2L, 7000), (1L, 8000)], main.BoardData.Items.Select(i => (i.UserId, i.Score)));
        Assert.Equal([(2L, 7500), (4L, 6000)], latest.BoardData.Items.Select(i => (i.UserId, i.Score)));
        Assert.Equal("1_1_0", main.Key);
    }
}
