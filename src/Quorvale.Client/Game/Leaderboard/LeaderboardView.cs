/*
 * Shows leaderboard data on text meshes in the scene. FillBoard blanks the board, then hands the
 * local user's row and the listed rows to row views, which write place, name and score into their
 * meshes. The meshes themselves hold the values, so reading a row's properties returns what is on
 * display. GetData turns a published board into the data that FillBoard takes.
 */
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Game.Leaderboard.Data;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.Startup;

namespace Quorvale.Game.Leaderboard.View
{
    /// <summary>A board in the scene: the local user's own row and the rows top first.</summary>
    public class LeaderboardView : Behaviour
    {
        public LeaderboardPlaceView? MyPlace;
        public List<LeaderboardPlaceView> AllPlaces = [];

        /// <summary>
        /// Clearing first leaves dashes in views that get no row. With 3 rows and 10 views, 3 are
        /// filled and 7 stay dashed; with 12 rows and 10 views, the last 2 rows are not shown. Null
        /// data leaves the whole board blank.
        /// </summary>
        public void FillBoard(LeaderboardData? data)
        {
            ClearBoard();
            if (data is null)
            {
                return;
            }
            // An engine object can be non-null and still convert to false, so both tests must pass
            // before the view is used.
            if (MyPlace is not null && MyPlace)
            {
                MyPlace.SetInfo(data.MyPlace);
            }
            var rows = data.PlaceData ?? [];
            var count = Math.Min(rows.Count, AllPlaces.Count);
            for (var i = 0; i < count; i++)
            {
                if (AllPlaces[i] is { } view && view)
                {
                    view.SetInfo(rows[i]);
                }
            }
        }

        public void ClearBoard()
        {
            foreach (var place in AllPlaces)
            {
                if (place is not null && place)
                {
                    place.ClearPlace();
                }
            }
            if (MyPlace is not null && MyPlace)
            {
                MyPlace.ClearPlace();
            }
        }
    }

    /// <summary>One row of a board: place, name and score texts.</summary>
    public class LeaderboardPlaceView : Behaviour
    {
        public const string EmptyPlace = "-";
        public const string EmptyText = "-----";

        public TextMesh? PlaceRef;
        public TextMesh? NameRef;
        public TextMesh? ScoreRef;

        /// <summary>
        /// Read back from the mesh, with no copy kept; without a usable mesh the getter gives "-1"
        /// and the setter does nothing.
        /// </summary>
        public string Place
        {
            get => Read(PlaceRef, "-1");
            set => Write(PlaceRef, value);
        }

        public string Name
        {
            get => Read(NameRef, EmptyText);
            set => Write(NameRef, value);
        }

        public string Score
        {
            get => Read(ScoreRef, EmptyText);
            set => Write(ScoreRef, value);
        }

        public void SetInfo(string? place, string? name, string? score)
        {
            // A null part becomes empty text, while a null row shows the dashes of ClearPlace.
            Place = place ?? string.Empty;
            Name = name ?? string.Empty;
            Score = score ?? string.Empty;
        }

        /// <summary>Shows the row; none clears it.</summary>
        public void SetInfo(LeaderboardPlaceData? data)
        {
            if (data is null)
            {
                ClearPlace();
                return;
            }
            SetInfo(data.Place, data.Name, data.Score);
        }

        public void ClearPlace() => SetInfo(EmptyPlace, EmptyText, EmptyText);

        private static string Read(TextMesh? field, string missing) => field is not null && field ? field.text : missing;

        private static void Write(TextMesh? field, string value)
        {
            if (field is not null && field)
            {
                field.text = value;
            }
        }
    }
}

namespace Quorvale.ServerSide.API_DTO.Leaderboard
{
    /// <summary>The client's reading of a published board: rows for the local user, parse failures in the log.</summary>
    public static class LeaderboardDTOExtensions
    {
        /// <summary>
        /// Reads the user id on each call, so the own row follows whoever is the local user then.
        /// </summary>
        public static LeaderboardData GetData(this LeaderboardDTO board) =>
            board.GetData(ArgumentsContainer.GetUserLongId(), (item, ex) => ExceptionHelpers.Log(ex, "Can`t parse board Item[" + item + "]"));
    }
}
