using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvale.Game;
using Quorvale.Game.Leaderboard.Data;
using Quorvale.ServerSide.Leaderboard;
using Quorvale.ServerSide.Leaderboard.ItemData;

namespace Quorvale.ServerSide.API_DTO.Leaderboard;

/// <summary>
/// One game's board as the room's master publishes it in a room property: items best first, each
/// {"UserID": id, "Data": [score, nick name, "JSON text of extra values"]}.
/// </summary>
public sealed class LeaderboardDTO
{
    public GameType Game { get; set; }

    public LeaderboardItemDTO?[]? Items { get; set; }

    public bool IsEmpty() => Items is null || Items.Length == 0;

    /// <summary>
    /// The display rows, placed 1, 2, … in item order; the row of <paramref name="localUserId"/> (the last one when
    /// listed twice) is also the board's own place. Items that do not parse keep default values (see
    /// <see cref="LeaderboardItemData.GetParseFailure"/>); an empty entry is skipped without stopping the rest.
    /// </summary>
    public LeaderboardData GetData(long localUserId, Action<LeaderboardItemDTO, Exception>? parseFailed = null)
    {
        var board = new LeaderboardData { Game = Game, PlaceData = [] };
        if (IsEmpty())
        {
            return board;
        }
        for (var i = 0; i < Items!.Length; i++)
        {
            var item = Items[i];
            if (item is null)
            {
                continue;
            }
            var data = item.GetData<LeaderboardItemData>();
            if (data.GetParseFailure() is { } failure)
            {
                parseFailed?.Invoke(item, failure);
            }
            var row = data.ToPlaceData();
            row.Place = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (item.UserID == localUserId)
            {
                board.MyPlace = row;
            }
            board.PlaceData.Add(row);
        }
        return board;
    }

    public override string ToString() => LeaderboardJson.Write(this);
}

public sealed class LeaderboardItemDTO
{
    public LeaderboardItemDTO()
    {
    }

    /// <summary>Data = [score, nick name, the JSON text of <paramref name="data"/>].</summary>
    public LeaderboardItemDTO(long userID, int score, string? nickName, IEnumerable<object?>? data)
    {
        UserID = userID;
        Data = [score, nickName, LeaderboardJson.WriteValues(data ?? [])];
    }

    public long UserID { get; set; }

    public object?[]? Data { get; set; }

    /// <summary>The Data entry at <paramref name="index"/>; none when Data is absent (or shorter).</summary>
    public object? this[int index] => Data is { } data && index >= 0 && index < data.Length ? data[index] : null;

    public T GetData<T>() where T : LeaderboardItemData, new()
    {
        var item = new T();
        item.FromDTO(this);
        return item;
    }

    public override string ToString() => LeaderboardJson.Write(this);
}

/// <summary>Every game's board at once.</summary>
public sealed class LeaderboardsDTO
{
    public LeaderboardDTO?[]? Data { get; set; }

    public LeaderboardDTO? GetLeaderboartByGame(GameType gameType) =>
        Data is { Length: > 0 } boards ? boards.FirstOrDefault(b => b is not null && b.Game == gameType) : null;
}

/// <summary>
/// Board JSON written by hand: item values arrive from whichever JSON reader the receiver uses, so each is written
/// by its kind rather than handed to a serializer that might walk a foreign object graph.
/// </summary>
public static class LeaderboardJson
{
    public static string Write(LeaderboardDTO board) => Build(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("Game", (int)board.Game);
        WriteArray(w, "Items", board.Items, WriteItem);
        w.WriteEndObject();
    });

    public static string Write(LeaderboardItemDTO item) => Build(w => WriteItem(w, item));

    /// <summary>A JSON array of the values (numbers, texts, booleans; anything else as its text).</summary>
    public static string WriteValues(IEnumerable<object?> values) => Build(w =>
    {
        w.WriteStartArray();
        foreach (var value in values)
        {
            WriteValue(w, value);
        }
        w.WriteEndArray();
    });

    /// <summary>The values of a JSON array text: integers as long, other numbers as double, texts, booleans, null.</summary>
    public static List<object?> ReadValues(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("Not a JSON array: " + doc.RootElement.ValueKind);
        }
        return doc.RootElement.EnumerateArray().Select(ToValue).ToList();
    }

    /// <summary>A board value as a 32-bit integer, whichever reader made it (a number or a decimal text).</summary>
    public static int ToInt32(object? value) => value switch
    {
        JsonElement { ValueKind: JsonValueKind.Number } e => e.GetInt32(),
        JsonElement { ValueKind: JsonValueKind.String } e => int.Parse(e.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture),
        JsonElement e => throw new FormatException("Not a number: " + e.ValueKind),
        null => throw new FormatException("No value"),
        string s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture),
        IConvertible c => c.ToInt32(CultureInfo.InvariantCulture),
        _ => throw new FormatException("Not a number: " + value.GetType().Name),
    };

    /// <summary>A board value as text; none for an absent value.</summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
        JsonElement { ValueKind: JsonValueKind.Null } => null,
        JsonElement e => e.GetRawText(),
        IConvertible c => c.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };

    private static void WriteItem(Utf8JsonWriter w, LeaderboardItemDTO? item)
    {
        if (item is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("UserID", item.UserID);
        WriteArray(w, "Data", item.Data, WriteValue);
        w.WriteEndObject();
    }

    private static void WriteArray<T>(Utf8JsonWriter w, string name, T[]? items, Action<Utf8JsonWriter, T> writeOne)
    {
        if (items is null)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            writeOne(w, item);
        }
        w.WriteEndArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case JsonElement e:
                e.WriteTo(w);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            default:
                w.WriteStringValue(ToText(value));
                break;
        }
    }

    private static string Build(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            write(w);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
