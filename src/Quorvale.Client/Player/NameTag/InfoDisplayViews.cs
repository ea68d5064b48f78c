/*
 * Holds the sub-views of the name tag, which InfoDisplayView fills and switches. Karma, launch
 * mode, voice and health write given values into UI elements and skip those that are null.
 * AchievementsView does more: its Init compares the player's achievements with the badges kept in
 * a dictionary by type, then updates, creates or removes badges and sizes the grid. New badges
 * come from AchievementPrefab and get their type, value and icon through AchievementView.Init.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.AndroidPlayer.UIView.Achievements;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.UIView.InfoDisplay;

/// <summary>The karma level and the bar of progress towards the next one.</summary>
public class KarmaView : Behaviour
{
    public Text? KarmaLevel;
    public Image? KarmaPercentage;

    public void Init(KarmaValue karma)
    {
        if (KarmaLevel is not null)
        {
            KarmaLevel.text = karma.Level.ToString(CultureInfo.InvariantCulture);
        }
        if (KarmaPercentage is not null)
        {
            KarmaPercentage.fillAmount = karma.LevelPercentage;
        }
    }
}

public sealed class LaunchModeViewItem
{
    public LaunchModeType LaunchType;
    public Sprite? ModeView;
}

/// <summary>Whether the player runs the headset or the desktop client, with a bubble that names it.</summary>
public class LaunchModeView : Behaviour
{
    public Image? ViewRef;
    public Transform? DescribtionBase;
    public Text? Description;
    public List<LaunchModeViewItem> LaunchModeViews = [];

    public void Init(LaunchModeType mode)
    {
        if (Description is not null)
        {
            // Any mode but MODE_VR reads as PC.
            Description.text = mode == LaunchModeType.MODE_VR ? "VR Mode" : "PC Mode";
        }
        // An entry without a sprite is passed over, so the icon that is already set stays rather
        // than turning blank.
        if (ViewRef is not null && LaunchModeViews.FirstOrDefault(i => i.LaunchType == mode && i.ModeView is not null) is { } item)
        {
            ViewRef.sprite = item.ModeView;
        }
    }

    public void SetDiscriptionState(bool state)
    {
        if (DescribtionBase is not null)
        {
            Tween.Kill(DescribtionBase);
            Tween.Scale(DescribtionBase, state ? Vector3.One : Vector3.Zero, 0.1f);
        }
    }
}

/// <summary>How loud the player speaks: a colour blend in headline mode, a fill otherwise.</summary>
public class VoiceView : Behaviour
{
    public Image? VoiceActivityRef;
    // The colour is set only when its alpha changes, so the two ends differ in alpha.
    public Color ColorFrom = new(0.3f, 0.3f, 0.35f, 0.35f);
    public Color ColorTo = new(0.3f, 0.95f, 0.45f);
    public bool isHeadline;
    /// <summary>
    /// The last colour written in headline mode; its alpha is compared with the new one to spare
    /// needless writes.
    /// </summary>
    private Color _lastFrameColor = Color.green;
    public float VoiceActivityMultiplayer = 1f;
    private float _averageFrequency;

    public float Activity { get; private set; }

    public void Init()
    {
    }

    public void Visualize(IReadOnlyList<float>? frequencies)
    {
        // Without samples the last reading and Activity stay as they are.
        if (frequencies is null || frequencies.Count == 0 || VoiceActivityRef is null)
        {
            return;
        }
        _averageFrequency = 0f;
        for (var i = 0; i < frequencies.Count; i++)
        {
            _averageFrequency += frequencies[i];
        }
        // Despite the field's name this uses the sum of the samples, not their mean. With a
        // multiplier of 4, a sum of 25.5 gives 25.5 * 4 / 255 = 0.4. The result can exceed 1: the
        // colour blend clamps it, while Activity and the fill take it as it is.
        var a = _averageFrequency * VoiceActivityMultiplayer / 255f;
        Activity = a;
        if (isHeadline)
        {
            var colour = Color.LerpUnclamped(ColorFrom, ColorTo, Math.Clamp(a, 0f, 1f));
            if (colour.a != _lastFrameColor.a)
            {
                VoiceActivityRef.color = colour;
                _lastFrameColor = colour;
            }
        }
        else
        {
            VoiceActivityRef.fillAmount = a;
        }
    }
}

/// <summary>The shooting game's health bar.</summary>
public class HealthView : Behaviour
{
    public Image? Visualize;

    /// <summary>
    /// Changes the fill alone; the bar is shown and hidden by Enable and Disable.
    /// </summary>
    public void UpdateHealth(float value)
    {
        if (Visualize is not null)
        {
            Visualize.fillAmount = value;
        }
    }

    public void Enable(Color colour)
    {
        if (Visualize is null)
        {
            return;
        }
        Visualize.color = colour;
        // The bar starts full, whatever UpdateHealth last wrote.
        Visualize.fillAmount = 1f;
        Visualize.gameObject.SetActive(true);
    }

    public void Disable()
    {
        if (Visualize is null)
        {
            return;
        }
        Visualize.fillAmount = 0f;
        Visualize.gameObject.SetActive(false);
    }
}

public sealed record AchievemetIcon(AchievementType Type, Sprite? Icon);

/// <summary>The row of achievement badges, one per achievement the player holds.</summary>
public class AchievementsView : Behaviour
{
    public GridLayoutGroup? ContentLayout;
    public Transform? ContentContainer;
    public Template? AchievementPrefab;
    public List<AchievemetIcon> _achievemetsIcon = [];
    public int MaxElementsInARow = 5;
    private bool _isAchievementsInit;
    private AchievementsDTO? _currentAchievements;
    private readonly Dictionary<AchievementType, AchievementView> _achievementsViewContainer = [];

    public IReadOnlyDictionary<AchievementType, AchievementView> Badges => _achievementsViewContainer;

    /// <summary>
    /// Can be called again with newer data: clearing the flag lets GenerateAchievements run, and
    /// badges that exist already are reused.
    /// </summary>
    public void Init(AchievementsDTO? achievements)
    {
        _isAchievementsInit = false;
        _currentAchievements = achievements;
        GenerateAchievements();
    }

    /// <summary>
    /// Flag types need exactly 1, so 0 and 2 are both refused; counted types need any positive
    /// number. A type not listed here gets no badge until it is added.
    /// </summary>
    public static bool IsCanGenerateAchievement(AchievementType type, int value) => type switch
    {
        AchievementType.CUSTOM_AVATAR or AchievementType.ADMIN or AchievementType.CAR or AchievementType.KAYAK
            or AchievementType.SDK or AchievementType.CUBE => value == 1,
        AchievementType.PARCELS or AchievementType.WORLDS or AchievementType.TIME_IN_QUORVALE
            or AchievementType.RACE_PLACE or AchievementType.VEXMARK_PLACE => value > 0,
        _ => false,
    };

    public void SetState(bool state) => ContentContainer?.gameObject.SetActive(state);

    private void GenerateAchievements()
    {
        if (_currentAchievements is null || _currentAchievements.IsEmpty() || _isAchievementsInit || ContentContainer is null)
        {
            return;
        }
        // Just the types in the new data are visited: a badge whose type is missing from it stays,
        // and one is removed when its value no longer qualifies.
        foreach (var (type, value) in _currentAchievements.UserAchievements!)
        {
            var shown = IsCanGenerateAchievement(type, value);
            _achievementsViewContainer.TryGetValue(type, out var badge);
            // A stored badge that tests false as an object counts as gone, and the next branch
            // builds a new one in its place.
            if (shown && badge is not null && badge)
            {
                badge.SetValue(value);
            }
            else if (shown && AchievementPrefab is not null)
            {
                var created = AchievementPrefab.Instantiate(null, null, ContentContainer).GetComponent<AchievementView>();
                if (created is not null)
                {
                    _achievementsViewContainer[type] = created;
                    // Init has to follow creation at once, because BadgeLabel reads the badge's
                    // Type a single time, in Start.
                    created.Init(type, value, _achievemetsIcon.FirstOrDefault(i => i.Type == type)?.Icon);
                }
            }
            else if (!shown && badge is not null)
            {
                if (badge)
                {
                    Destroy(badge.gameObject);
                }
                _achievementsViewContainer.Remove(type);
            }
        }
        if (ContentLayout is not null)
        {
            // Held between 1 and MaxElementsInARow: with the limit at 5, no badges give 1, three
            // give 3 and eight give 5.
            ContentLayout.constraintCount = Math.Max(1, Math.Min(MaxElementsInARow, _achievementsViewContainer.Count));
        }
        _isAchievementsInit = true;
    }
}
