/*
 * Checks leaderboards from the data objects through their JSON text to the rows on a view. A
 * LeaderboardDTO is turned to text, read back with Newtonsoft, converted by GetData into display
 * rows and the local user's own row, and passed to FillBoard. The own row depends on the static
 * ArgumentsContainer, which the constructor fills with user 7004 and Dispose clears.
 */
using System.Numerics;
using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.Game;
using Quorvale.Game.Leaderboard;
using Quorvale.Game.Leaderboard.Data;
using Quorvale.Game.Leaderboard.View;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Leaderboard;
using Quorvale.ServerSide.Leaderboard.ItemData;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Games;

/// <summary>Boards as the room's master publishes them, read back into rows and shown on the board views.</summary>
public class LeaderboardTests : IDisposable
{
    public LeaderboardTests()
    {
        EngineLoop.CreateHeadless();
        ArgumentsContainer.Clear();
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects { UserDTO = new QuorvaleUserDTO { LongId = 7004 } });
    }

    public void Dispose() => ArgumentsContainer.Clear();

    /// <summary>
    /// Item i belongs to user 7000 + i with score 60000 + i * 1000, so item 4 is user 7004, the
    /// local user, with 64000.
    /// </summary>
    private static LeaderboardDTO Board(int count, GameType game = GameType.RACING) => new()
    {
        Game = game,
        Items = Enumerable.Range(0, count).Select(i => new LeaderboardItemDTO(7000 + i, 60000 + i * 1000, "racer" + i, [])).ToArray(),
    };

    // The room property carries the text; the client reads it with the room-property reader.
    private static LeaderboardDTO? Published(LeaderboardDTO board) => JsonConvert.DeserializeObject<LeaderboardDTO>(board.ToString());

    [Fact]
    public void A_board_survives_its_json_text_with_places_names_scores_and_the_own_row()
    {
        var board = new LeaderboardDTO
        {
            Game = GameType.VEXMARK_VR,
            Items = [new LeaderboardItemDTO(5, 900, "Ann \"A\"", [3, 4]), new LeaderboardItemDTO(7004, 450, "Bo", [0, 1])],
        };
        var text = board.ToString();
        Assert.Equal("{\"Game\":0,\"Items\":[{\"UserID\":5,\"Data\":[900,\"Ann \\u0022A\\u0022\",\"[3,4]\"]},{\"UserID\":7004,\"Data\":[450,\"Bo\",\"[0,1]\"]}]}", text);

        var read = Published(board)!;
        Assert.Equal(GameType.VEXMARK_VR, read.Game);
        Assert.Equal(text, read.ToString());
        var item = read.Items![0]!.GetData<LeaderboardItemData>();
        Assert.Equal((5L, 900, "Ann \"A\""), (item.UserId, item.Score, item.NickName));
        Assert.Equal([3L, 4L], item.Data);

        var data = read.GetData();
        // A place is the item's position plus one. The rows are not sorted by score here: 900
        // comes first and stays first.
        Assert.Equal(["1", "2"], data.PlaceData!.Select(r => r.Place));
        Assert.Equal(["900", "450"], data.PlaceData!.Select(r => r.Score));
        Assert.Equal(("2", "Bo"), (data.MyPlace!.Place, data.MyPlace.Name));
    }

    [Fact]
    public void An_item_that_does_not_parse_keeps_defaults_is_logged_and_does_not_stop_the_board()
    {
        using var log = new LogCapture();
        // Four entries: a score that is no number, a null, a good one whose score is a string, and
        // one without Data.
        var read = JsonConvert.DeserializeObject<LeaderboardDTO>(
            "{\"Game\":1,\"Items\":[{\"UserID\":1,\"Data\":[\"fast\",\"x\",\"[]\"]},null,{\"UserID\":2,\"Data\":[\"1500\",\"Cy\",\"[]\"]},{\"UserID\":3}]}")!;
        var data = read.GetData();
        // The null entry gives no row but still uses up its number, so place 2 is missing.
        Assert.Equal(["1", "3", "4"], data.PlaceData!.Select(r => r.Place));
        Assert.Equal([("0", null), ("1500", "Cy"), ("0", null)], data.PlaceData!.Select(r => (r.Score, r.Name)));
        // The entries for users 1 and 3 are logged; the null is passed over without a message.
        Assert.Equal(2, log.Count("Can`t parse board Item[{\"UserID\":"));
        Assert.Contains(log.Messages, m => m.Contains("Can`t parse board Item[{\"UserID\":1,\"Data\":[\"fast\",\"x\",\"[]\"]}]", StringComparison.Ordinal));
        Assert.Null(data.MyPlace);
    }

    [Fact]
    public void Items_compare_by_score_and_print_their_user()
    {
        var slow = new LeaderboardItemData { UserId = 9, Score = 70000, NickName = "Di" };
        var fast = new LeaderboardItemData { Score = 50000 };
        Assert.True(fast.CompareTo(slow) < 0);
        // By .NET convention an instance sorts after null.
        Assert.True(fast.CompareTo(null) > 0);
        Assert.Equal("Leaderboard Data [Place :  | NickName : Di | UserID : 9]", slow.ToString());
        Assert.Equal(9, slow.ToDTO().UserID);
        // Index 2 holds the extra values, which print as an empty array when none were set.
        Assert.Equal("[]", slow.ToDTO()[2]);
        Assert.Null(new LeaderboardItemDTO()[0]);
    }

    [Fact]
    public void The_board_of_a_game_is_found_among_all_boards()
    {
        // The null entry comes first, so the search has to step over it; the length of 2
        // identifies the racing board.
        var all = new LeaderboardsDTO { Data = [null, Board(1, GameType.VEXMARK_VR), Board(2)] };
        Assert.Equal(2, all.GetLeaderboartByGame(GameType.RACING)!.Items!.Length);
        Assert.Null(new LeaderboardsDTO().GetLeaderboartByGame(GameType.RACING));
        Assert.True(new LeaderboardDTO().IsEmpty());
    }

    [Theory]
    [InlineData(12, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void A_view_shows_the_first_rows_and_clears_the_rest(int items, int shown)
    {
        // The view has ten rows: of 12 items the last two are not shown, and 3 items leave seven
        // rows with placeholders.
        var view = LeaderboardDisplay.Build(null, "Board", "Best times", 10, Vector3.Zero, 0f);
        view.FillBoard(Published(Board(items))!.GetData());
        for (var i = 0; i < 10; i++)
        {
            var row = view.AllPlaces[i];
            var expected = i < shown ? ((i + 1).ToString(), "racer" + i) : ("-", "-----");
            Assert.Equal(expected, (row.Place, row.Name));
            Assert.Equal(i < shown ? (60000 + i * 1000).ToString() : "-----", row.Score);
        }
        // The local user (7004) is the fifth item when there are at least five.
        Assert.Equal(items >= 5 ? "5" : "-", view.MyPlace!.Place);
    }

    [Fact]
    public void A_row_without_its_text_fields_reads_placeholders_and_none_clears_a_row()
    {
        // The component is added without any text objects, so SetInfo has nowhere to write. Its
        // place then reads "-1", unlike the "-" of a cleared row.
        var row = new GameObject("Row").AddComponent<LeaderboardPlaceView>();
        row.SetInfo("1", "x", "2");
        Assert.Equal(("-1", "-----", "-----"), (row.Place, row.Name, row.Score));

        var view = LeaderboardDisplay.Build(null, "Board", "Best", 2, Vector3.Zero, 0f);
        view.AllPlaces[0].SetInfo(new LeaderboardPlaceData { Place = "1", Name = "a", Score = "3" });
        Assert.Equal("a", view.AllPlaces[0].Name);
        view.AllPlaces[0].SetInfo(null);
        Assert.Equal(("-", "-----"), (view.AllPlaces[0].Place, view.AllPlaces[0].Score));
        // A null board is valid input and leaves the own row on its placeholder.
        view.FillBoard(null);
        Assert.Equal("-", view.MyPlace!.Place);
    }

    [Fact]
    public void Board_keys_are_the_leaderboard_property_then_game_then_board()
    {
        // The parts are joined by underscores. RACING is 1 and LAST_PLAYERS_BOARD is 1, so that
        // board's key is "1_1_1".
        Assert.Equal("1_1_0", LeaderboardKeys.For(GameType.RACING, LeaderboardType.MAIN_BOARD));
        Assert.Equal("1_1_1", LeaderboardKeys.For(GameType.RACING, LeaderboardType.LAST_PLAYERS_BOARD));
        Assert.Equal("1_0_0", LeaderboardKeys.For(GameType.VEXMARK_VR, LeaderboardType.MAIN_BOARD));
        Assert.Equal((int)RoomPropertiesType.LEADERBOARD, LeaderboardKeys.LeaderboardPropertyType);
    }
}
