namespace Quorvale.Game
{
    /// <summary>The world's two games; the number is the one in event payloads, board keys and board JSON.</summary>
    public enum GameType
    {
        VEXMARK_VR = 0,
        RACING = 1,
    }
}

namespace Quorvale.ServerSide.Leaderboard
{
    /// <summary>Which of a game's boards: the best results, or the latest players.</summary>
    public enum LeaderboardType
    {
        MAIN_BOARD = 0,
        LAST_PLAYERS_BOARD = 1,
    }
}

namespace Quorvale.ServerSide.Game.Racing
{
    /// <summary>Item 1 of a race event; the stages the room's master sends, and what a racer reports.</summary>
    public enum RacingGameEventType
    {
        LEADERBOARD = 0,
        REGISTRATION = 1,
        PREPARATION = 2,
        START = 4,
        END = 8,
        FINISH = 16,
        DISQUALIFICATION = 32,
    }
}
