using System.Globalization;
using Quorvale.Game;
using Quorvale.Game.Leaderboard.Data;
using Quorvale.ServerSide.API_DTO.Leaderboard;

namespace Quorvale.ServerSide.Leaderboard.ItemData
{
    /// <summary>One result as a board keeper holds it; ordered by score, lowest first.</summary>
    public class LeaderboardItemData : IComparable<LeaderboardItemData>
    {
        public long UserId { get; set; }

        public int Score { get; set; }

        public string? NickName { get; set; }

        public List<object?> Data { get; set; } = [];

        private Exception? parseFailure;

        /// <summary>Why the last <see cref="FromDTO"/> stopped early (none when it did not); the fields it had set stay.</summary>
        public Exception? GetParseFailure() => parseFailure;

        public virtual LeaderboardPlaceData ToPlaceData() =>
            new() { Name = NickName, Score = Score.ToString(CultureInfo.InvariantCulture) };

        public virtual LeaderboardItemDTO ToDTO() => new(UserId, Score, NickName, Data);

        /// <summary>Fills the fields from a board item; a failure is kept in <see cref="ParseFailure"/>, not thrown.</summary>
        public virtual void FromDTO(LeaderboardItemDTO dto)
        {
            parseFailure = null;
            try
            {
                UserId = dto.UserID;
                Score = LeaderboardJson.ToInt32(dto[0]);
                NickName = LeaderboardJson.ToText(dto[1]);
                Data = LeaderboardJson.ReadValues(LeaderboardJson.ToText(dto[2]) ?? throw new FormatException("No extra values"));
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException or InvalidOperationException
                or System.Text.Json.JsonException or ArgumentException)
            {
                parseFailure = ex;
            }
        }

        public virtual int CompareTo(LeaderboardItemData? other) => other is null ? 1 : Score.CompareTo(other.Score);

        public override string ToString() => "Leaderboard Data [Place :  | NickName : " + NickName + " | UserID : " + UserId.ToString(CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>A shooting-game result: the score with the player's deaths and games played.</summary>
    public class VexmarkVRLeaderboardItemData : LeaderboardItemData
    {
        public int CountOfDeath { get; set; }

        public int CountOfPlayGame { get; set; }
    }
}

namespace Quorvale.ServerSide.Leaderboard
{
    /// <summary>A board keeper's whole board.</summary>
    public class LeaderboardData<T>
    {
        public GameType Game { get; set; }

        public List<T> Items { get; set; } = [];
    }
}

namespace Quorvale.Game.Leaderboard.Data
{
    /// <summary>One display row; every field is the text shown.</summary>
    public sealed class LeaderboardPlaceData
    {
        public string? Place { get; set; }

        public string? Name { get; set; }

        public string? Score { get; set; }
    }

    /// <summary>A board as the views show it: its rows top first, and the local user's own row when listed.</summary>
    public sealed class LeaderboardData
    {
        public GameType Game { get; set; }

        public LeaderboardPlaceData? MyPlace { get; set; }

        public List<LeaderboardPlaceData>? PlaceData { get; set; }

        public bool IsEmpty => PlaceData is null || PlaceData.Count == 0;
    }
}
