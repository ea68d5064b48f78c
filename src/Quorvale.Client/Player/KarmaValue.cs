using System.Globalization;

namespace Quorvale.AndroidPlayer.Components.Additional;

/// <summary>A player's karma: level and progress towards the next one.</summary>
public class KarmaValue
{
    public int Level;
    public float LevelPercentage;

    public KarmaValue()
    {
    }

    public KarmaValue(int level, float levelPercentage)
    {
        Level = level;
        LevelPercentage = levelPercentage;
    }

    /// <summary>
    /// Reads "level|percentage". An empty text is level 0 at 0 %; a part that cannot be read (or is missing) is
    /// logged, and what was read before it stays.
    /// </summary>
    public KarmaValue(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var parts = text.Split('|');
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            Fail(text);
            return;
        }
        Level = level;
        if (parts.Length < 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var percentage))
        {
            Fail(text);
            return;
        }
        LevelPercentage = percentage;
    }

    private static void Fail(string text) =>
        Common.ExceptionHelpers.Log(new FormatException("karma is \"level|percentage\""), "Can`t parse karma value [" + text + "]");

    public override string ToString() =>
        Level.ToString(CultureInfo.InvariantCulture) + "|" + LevelPercentage.ToString(CultureInfo.InvariantCulture);
}
