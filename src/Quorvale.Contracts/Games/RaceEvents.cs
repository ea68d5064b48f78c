using Quorvale.Game;
using Quorvale.ServerSide.Game.Racing;

namespace Quorvale.ServerSide.Game.Racing;

/// <summary>
/// The race's custom-event payloads (code 9): [0] game number (1), [1] event type, then the event's items; numbers
/// travel as 32-bit integers and user ids as 64-bit integers. Reading checks count, kinds and range, so a malformed
/// payload reads as none instead of throwing.
/// </summary>
public static class RaceEvents
{
    /// <summary>The custom-event code of game events.</summary>
    public const byte GameEventCode = 9;

    /// <summary>What a racer's client reports: registration, finish, disqualification.</summary>
    public static object?[] FromRacer(RacingGameEventType type, long userId) => [(int)GameType.RACING, (int)type, userId];

    public static object?[] Registration(int secondsLeft, long? racerId = null) => racerId is { } id
        ? [(int)GameType.RACING, (int)RacingGameEventType.REGISTRATION, secondsLeft, id]
        : [(int)GameType.RACING, (int)RacingGameEventType.REGISTRATION, secondsLeft];

    public static object?[] Preparation(int seconds) => [(int)GameType.RACING, (int)RacingGameEventType.PREPARATION, seconds];

    public static object?[] Start(int clockSeconds) => [(int)GameType.RACING, (int)RacingGameEventType.START, clockSeconds];

    public static object?[] End() => [(int)GameType.RACING, (int)RacingGameEventType.END];

    /// <summary>True for a game event of the race: item 0 is the race's game number.</summary>
    public static bool IsRace(object?[]? data) => data is { Length: >= 2 } && TryInt(data[0], out var game) && game == (int)GameType.RACING;

    /// <summary>Item 1 of a race payload.</summary>
    public static bool TryType(object?[]? data, out RacingGameEventType type)
    {
        type = default;
        if (!IsRace(data) || !TryInt(data![1], out var value))
        {
            return false;
        }
        type = (RacingGameEventType)value;
        return true;
    }

    /// <summary>A racer's report: the type and the user id it names.</summary>
    public static bool TryReadFromRacer(object?[]? data, out RacingGameEventType type, out long userId)
    {
        userId = 0;
        return TryType(data, out type) && data!.Length == 3 && TryLong(data[2], out userId)
            && type is RacingGameEventType.REGISTRATION or RacingGameEventType.FINISH or RacingGameEventType.DISQUALIFICATION;
    }

    /// <summary>A stage's seconds (item 2), and for a registration the optional racer id (item 3).</summary>
    public static bool TryReadStage(object?[]? data, out RacingGameEventType type, out int seconds, out long? racerId)
    {
        seconds = 0;
        racerId = null;
        if (!TryType(data, out type))
        {
            return false;
        }
        switch (type)
        {
            case RacingGameEventType.END:
                return true;
            case RacingGameEventType.REGISTRATION:
                if (data!.Length is < 3 or > 4 || !TryInt(data[2], out seconds) || seconds is < 0 or > MaxStageSeconds)
                {
                    return false;
                }
                if (data.Length == 4)
                {
                    if (!TryLong(data[3], out var id))
                    {
                        return false;
                    }
                    racerId = id;
                }
                return true;
            case RacingGameEventType.PREPARATION:
            case RacingGameEventType.START:
                return data!.Length == 3 && TryInt(data[2], out seconds) && seconds is >= 0 and <= MaxStageSeconds;
            default:
                // Other values carry nothing the receiver reads.
                return true;
        }
    }

    /// <summary>Longest stage a payload may name; a day is far beyond any race.</summary>
    public const int MaxStageSeconds = 86400;

    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    private static bool TryLong(object? value, out long result)
    {
        switch (value)
        {
            case long l:
                result = l;
                return true;
            case int i:
                result = i;
                return true;
            default:
                result = 0;
                return false;
        }
    }
}
