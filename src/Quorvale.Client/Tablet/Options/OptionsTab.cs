using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.Tablet.Tab;

namespace Quorvale.Tablet.Options;

/// <summary>
/// The options page: the user's settings in category groups, one option view per setting. The settings store is
/// the one truth: every view is set up from it when the page opens, when the store resets, and after each change.
/// </summary>
public class OptionsTab : TabBase, ISettingsWatcher
{
    public OptionsViewContainer OptionsContainer = new();

    protected override void Start()
    {
        OptionsContainer.Init();
        foreach (var option in OptionsContainer.All)
        {
            option.OnChanged.AddListener(ChangeOption);
        }
        OpenCategory(OptionsContainer.OptionsViews.FirstOrDefault(g => g.IsEnable)?.SettingsCategory ?? SettingsCategoryType.AUDIO);
        LoadSetting();
    }

    protected override void OnEnable() => SettingsControl.AddSettingWatcher(this);

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    /// <summary>Bound to every option view's change.</summary>
    public void ChangeOption(SettingValueData data) => SettingsControl.ChangeSetting(data);

    /// <summary>Bound to the reset button.</summary>
    public void ResetToDefault() => SettingsControl.ResetToDefault();

    public void LoadSetting() => OptionsContainer.LoadSettings();

    public void ChangeSetting(SettingValueData data) => OptionsContainer.GetOption(data.Setting)?.SetUpValue(data, false);

    public override void Open()
    {
        base.Open();
        var scale = OptionsContainer.GetOption(SettingType.ENABLE_SCALE);
        var player = _tabletRef is not null && _tabletRef ? _tabletRef.GetPlayer() : null;
        var avatar = player is not null && player ? player.GetPlayerComponent<AvatarControl>() : null;
        if (scale is null || avatar is null || !avatar)
        {
            return;
        }
        // Scaling to the user's height needs an avatar with its own height, and a headset to measure against.
        scale.SetEnable(avatar.GetAvatarType != AvatarType.QUORVALE && ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR);
    }

    public override void Opened()
    {
        base.Opened();
        OptionsContainer.LoadSettings();
    }

    /// <summary>Bound to the category buttons: shows that group's page.</summary>
    public void OpenCategory(SettingsCategoryType category)
    {
        foreach (var group in OptionsContainer.OptionsViews)
        {
            group.SetOpen(group.SettingsCategory == category);
        }
    }
}

/// <summary>The option groups of the page and the option views they hold, in page order.</summary>
public sealed class OptionsViewContainer
{
    public List<OptionsViewBySettings> OptionsViews = [];
    public List<OptionViewBase?> _options = [];

    /// <summary>Every option view that exists, in page order.</summary>
    public IEnumerable<OptionViewBase> All => _options.Where(o => o is not null && o).Cast<OptionViewBase>();

    public void Init()
    {
        _options.Clear();
        foreach (var group in OptionsViews)
        {
            group.Validate();
            _options.AddRange(group.GetOptions());
        }
    }

    public void LoadSettings()
    {
        foreach (var option in All)
        {
            option.SetUpValue(SettingsControl.GetSetting(option.Type), false);
        }
    }

    public OptionViewBase? GetOption(SettingType type) => All.FirstOrDefault(o => o.Type == type);
}

/// <summary>One category of options: its button in the category column, its divider line and its page of rows.</summary>
public sealed class OptionsViewBySettings
{
    public SettingsCategoryType SettingsCategory;
    public GameObject? TitleRef;
    public GameObject? LineRef;
    public List<OptionViewInfo> Options = [];
    public bool IsEnable = true;
    public bool IsOpen;

    /// <summary>The rows' parent, shown while the group is the open one.</summary>
    public GameObject? Page;

    /// <summary>Marks the chosen category's button.</summary>
    public Image? TitleMark;

    public void Validate()
    {
        foreach (var info in Options)
        {
            info.SetEnable(IsEnable);
        }
        Show(TitleRef, IsEnable);
        Show(LineRef, IsEnable);
    }

    public IEnumerable<OptionViewBase?> GetOptions() => Options.Select(o => o.OptionRef);

    public void SetOpen(bool open)
    {
        IsOpen = open && IsEnable;
        Show(Page, IsOpen);
        if (TitleMark is not null && TitleMark)
        {
            TitleMark.enabled = IsOpen;
        }
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go)
        {
            go.SetActive(on);
        }
    }
}

/// <summary>An entry of a group: the option view it shows.</summary>
public sealed class OptionViewInfo
{
    public OptionViewBase? OptionRef;

    public void SetEnable(bool enable)
    {
        if (OptionRef is not null && OptionRef)
        {
            OptionRef.SetEnable(enable);
        }
    }
}
