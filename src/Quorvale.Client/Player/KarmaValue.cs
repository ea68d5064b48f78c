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

    /// <summary>Reads "level|percentage"; unreadable parts stay 0.</summary>
    public KarmaValue(string? text)
    {
        var parts = (text ?? string.Empty).Split('|');
        if (parts.Length > 0)
        {
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out Level);
        }
        if (parts.Length > 1)
        {
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out LevelPercentage);
        }
    }

    public override string ToString() =>
        Level.ToString(CultureInfo.InvariantCulture) + "|" + LevelPercentage.ToString(CultureInfo.InvariantCulture);
}
