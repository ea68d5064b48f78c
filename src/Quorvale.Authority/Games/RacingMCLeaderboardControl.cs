using Quorvale.Game;
using Quorvale.ServerSide.Leaderboard;
using Quorvale.ServerSide.Leaderboard.ItemData;

namespace Quorvale.ServerSide.Game.Racing;

/// <summary>
/// A race board: the main board keeps each user's best time, fastest first; the latest-racers board keeps the
/// latest finishers, newest last (the clients turn it round).
/// </summary>
public sealed class RacingMCLeaderboardControl(LeaderboardType boardType, int capacity)
    : LeaderboardBase<LeaderboardItemData>(GameType.RACING, boardType, "race-board-" + (int)boardType + ".json")
{
    public int Capacity { get; } = Math.Max(1, capacity);

    /// <summary>Adds a finish; answers whether the board changed.</summary>
    public bool Add(long userId, string nickName, int timeMs)
    {
        var items = BoardData.Items;
        if (BoardType == LeaderboardType.LAST_PLAYERS_BOARD)
        {
            items.Add(Item(userId, nickName, timeMs));
            if (items.Count > Capacity)
            {
                items.RemoveRange(0, items.Count - Capacity);
            }
            return true;
        }
        var index = items.FindIndex(i => i.UserId == userId);
        if (index >= 0)
        {
            if (items[index].Score <= timeMs)
            {
                return false;
            }
            items.RemoveAt(index);
        }
        var place = items.FindIndex(i => i.Score > timeMs);
        items.Insert(place < 0 ? items.Count : place, Item(userId, nickName, timeMs));
        if (items.Count > Capacity)
        {
            items.RemoveRange(Capacity, items.Count - Capacity);
        }
        return items.Any(i => i.UserId == userId && i.Score == timeMs);
    }

    private static LeaderboardItemData Item(long userId, string nickName, int timeMs) => new() { UserId = userId, NickName = nickName, Score = timeMs };
}
