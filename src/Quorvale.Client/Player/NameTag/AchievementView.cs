/*
 * Shows one achievement badge and words its value. Init stores the type and icon and then calls
 * SetValue, which places the value text, asks the static Texts for the wording and writes it.
 * SetValue can be called again alone when the number changes, since it reads the stored Type.
 * SetDiscriptionState runs apart from this and scales the description bubble in or out.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.UIView.Achievements;

public sealed record ValuePosition(AchievementType Type, Vector2 Value);

public sealed record DescriptionValue(AchievementType Type, string Value);

/// <summary>One badge of a name tag: an icon, a small value (count, place or time) and a description bubble.</summary>
public class AchievementView : Behaviour
{
    public AchievementType Type;
    public Image? Icon;
    public Text? Value;
    public RectTransform? ValueRect;
    public List<ValuePosition> _valuePos = [];
    public Text? Description;
    public Transform? DescriptionRef;
    public List<DescriptionValue> _descriptions = [];

    public void Init(AchievementType type, int value, Sprite? icon)
    {
        // Type is set before SetValue runs, because SetValue picks the position, wording and
        // description by it.
        Type = type;
        if (Icon is not null)
        {
            Icon.sprite = icon;
        }
        SetValue(value);
    }

    /// <summary>
    /// Texts lists the same five types; a type added to one list needs adding to the other, or the
    /// two disagree on whether it has a value.
    /// </summary>
    public bool IsHaveValue() => Type is AchievementType.PARCELS or AchievementType.WORLDS or AchievementType.TIME_IN_QUORVALE
        or AchievementType.RACE_PLACE or AchievementType.VEXMARK_PLACE;

    public void SetValue(int value)
    {
        if (ValueRect is not null)
        {
            ValueRect.anchoredPosition = _valuePos.FirstOrDefault(p => p.Type == Type)?.Value ?? Vector2.Zero;
        }
        var (text, description) = Texts(Type, value);
        if (text.Length == 0 && ValueRect is not null)
        {
            ValueRect.anchoredPosition = Vector2.Zero;
        }
        if (Value is not null)
        {
            Value.text = text;
        }
        // The table's description wins over the one Texts builds; when neither exists the bubble
        // keeps the text it had.
        var fromTable = _descriptions.FirstOrDefault(d => d.Type == Type)?.Value;
        if (Description is not null && (fromTable ?? description) is { } shown)
        {
            Description.text = shown;
        }
    }

    /// <summary>The badge's value text and its own description (none where only the table's describes it).</summary>
    public static (string Value, string? Description) Texts(AchievementType type, int value)
    {
        var valued = type is AchievementType.PARCELS or AchievementType.WORLDS or AchievementType.TIME_IN_QUORVALE
            or AchievementType.RACE_PLACE or AchievementType.VEXMARK_PLACE;
        if (value <= 0 || !valued)
        {
            return (string.Empty, null);
        }
        var v = value.ToString(CultureInfo.InvariantCulture);
        switch (type)
        {
            case AchievementType.RACE_PLACE:
            case AchievementType.VEXMARK_PLACE:
                // Place 2 in a race becomes "2" in #9acccc, with the description "Race 2nd Place".
                var name = type == AchievementType.RACE_PLACE ? "Race " : "Vexmark ";
                return ("<color=" + GetColorByPlace(value) + ">" + v + "</color>", name + v + GetSuffixOfPlace(value) + " Place");
            // The value counts months. Colour tags aside, 11 gives "11m" and "11 Months in
            // Quorvale", 12 gives "1y" and "1 Year in Quorvale", and 30 gives "+2y" and "+2 Years
            // in Quorvale", the plus marking months beyond the full years.
            case AchievementType.TIME_IN_QUORVALE:
                if (value < 12)
                {
                    return (v + "<color=#99ffff>m</color>", v + " Month" + (value >= 2 ? "s" : string.Empty) + " in Quorvale");
                }
                var years = value / 12;
                var prefix = value % 12 != 0 ? "+" : string.Empty;
                var y = years.ToString(CultureInfo.InvariantCulture);
                return (prefix + y + "<color=#ffcc00>y</color>", prefix + y + " Year" + (years >= 2 ? "s" : string.Empty) + " in Quorvale");
            default:
                return (v, null);
        }
    }

    public static string GetColorByPlace(int place) => place switch
    {
        1 => "#ffcc00",
        2 => "#9acccc",
        3 => "#ff6600",
        _ => "white",
    };

    public static string GetSuffixOfPlace(int place) => place switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => string.Empty,
    };

    public void SetDiscriptionState(bool state)
    {
        if (DescriptionRef is null)
        {
            return;
        }
        // A tween still running is stopped first, so that a quick open and close do not pull the
        // scale two ways.
        Tween.Kill(DescriptionRef);
        Tween.Scale(DescriptionRef, state ? Vector3.One : Vector3.Zero, 0.1f);
    }
}
