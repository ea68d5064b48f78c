using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Game;
using Quorvale.Net;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Leaderboard.ItemData;

namespace Quorvale.ServerSide.Leaderboard;

/// <summary>
/// One board the authority keeps: its items in its data folder (written whole through a temporary file, so a crash
/// keeps the last good board) and in the room property the clients read.
/// </summary>
public class LeaderboardBase<TItem> where TItem : LeaderboardItemData
{
    public LeaderboardBase(GameType game, LeaderboardType boardType, string fileName)
    {
        Game = game;
        BoardType = boardType;
        FileName = fileName;
        BoardData = new LeaderboardData<TItem> { Game = game };
    }

    public GameType Game { get; }

    public LeaderboardType BoardType { get; }

    /// <summary>The board's file in the authority's data folder.</summary>
    public string FileName { get; }

    public LeaderboardData<TItem> BoardData { get; private set; }

    public string Key => LeaderboardKeys.For(Game, BoardType);

    public LeaderboardDTO ToDTO() => new() { Game = Game, Items = BoardData.Items.Select(i => (LeaderboardItemDTO?)i.ToDTO()).ToArray() };

    /// <summary>
    /// Reads the board kept in <paramref name="folder"/>; none there is an empty board. A file that cannot be read is
    /// set aside beside itself (".broken"), so the next save does not destroy it, and the board starts empty.
    /// </summary>
    public void Load(string? folder)
    {
        BoardData = new LeaderboardData<TItem> { Game = Game };
        if (folder is null)
        {
            return;
        }
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var read = JsonConvert.DeserializeObject<LeaderboardData<TItem>>(File.ReadAllText(path));
            if (read is null || read.Game != Game || read.Items is null || read.Items.Any(i => i is null))
            {
                throw new JsonException("not a board of game " + (int)Game);
            }
            BoardData = read;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The board file \"{FileName}\" cannot be read ({ex.Message}); it is kept as \"{FileName}.broken\" and the board starts empty.");
            try
            {
                File.Move(path, path + ".broken", overwrite: true);
            }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The broken board file \"{FileName}\" could not be set aside: {moveFailed.Message}");
            }
        }
    }

    public void Save(string? folder)
    {
        if (folder is null)
        {
            return;
        }
        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, FileName), JsonConvert.SerializeObject(BoardData, Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The board file \"{FileName}\" could not be written: {ex.Message}");
        }
    }

    /// <summary>Writes the board's JSON text to its room property.</summary>
    public bool Publish(NetClient client) =>
        client.CurrentRoom is { } room && room.SetCustomProperties(new PropertyTable { [Key] = ToDTO().ToString() });
}
