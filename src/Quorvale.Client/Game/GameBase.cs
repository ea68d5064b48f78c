using Quorvale.Engine;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Leaderboard;

namespace Quorvale.Game;

/// <summary>What the world's games share: which game, which of its boards, and their room-property key.</summary>
public abstract class GameBase : Behaviour
{
    public GameType Game;
    public LeaderboardType BoardType;

    public bool IsCanPlay { get; set; }

    /// <summary>The room-property key of this game's board.</summary>
    public string GetKeyProp => LeaderboardKeys.For(Game, BoardType);

    public virtual void StartGame()
    {
    }

    public virtual void StopGame()
    {
    }

    public virtual void BlockGame()
    {
    }
}
