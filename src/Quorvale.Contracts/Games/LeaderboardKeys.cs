using System.Globalization;
using Quorvale.Game;
using Quorvale.ServerSide.Leaderboard;

namespace Quorvale.ServerSide.API_DTO.Leaderboard;

/// <summary>Room-property keys of the boards: "1_" + game number + "_" + board number.</summary>
public static class LeaderboardKeys
{
    /// <summary>The room-property kind of boards (the leading "1").</summary>
    public const int LeaderboardPropertyType = 1;

    public static string For(int gameType, int leaderboardType) =>
        LeaderboardPropertyType.ToString(CultureInfo.InvariantCulture) + "_" + gameType.ToString(CultureInfo.InvariantCulture) + "_"
        + leaderboardType.ToString(CultureInfo.InvariantCulture);

    public static string For(GameType game, LeaderboardType board) => For((int)game, (int)board);
}
