using Quorvale.Engine;
using Quorvale.Settings;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet;

/// <summary>
/// Ties one control to one setting: it shows the stored value without raising the control's events, follows every
/// change of that setting, and writes what the user picks into the settings store.
/// </summary>
public class TabletSettingBinding : Behaviour, ISettingsWatcher
{
    public SettingType Type;
    public SelectableBase? Control;

    // A page shown again shows what changed while it was hidden.
    protected override void OnEnable()
    {
        SettingsControl.AddSettingWatcher(this);
        LoadSetting();
    }

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    public void LoadSetting() => ChangeSetting(SettingsControl.GetSetting(Type));

    public void ChangeSetting(SettingValueData data)
    {
        if (data.Setting != Type || !data.IsHaveValue() || Control is null || !Control)
        {
            return;
        }
        Control.SetUpValue(data, false);
    }

    /// <summary>Bound to the control's value event.</summary>
    public void Write(object value) => SettingsControl.ChangeSetting(new SettingValueData(Type, value));
}

/// <summary>
/// The wallpapers a user can pick: "Default", then every ".png" or ".jpg" under the pictures folder's
/// "Quorvale/Tablet home wallpapers" (subfolders included), shown by name without folder or extension.
/// </summary>
public class WallpaperChoice : Behaviour, ISettingsWatcher
{
    public const string HOME_SCREENS_LOCATION = "/Quorvale/Tablet home wallpapers/";

    public LabelSwitch? BGAlias;
    public readonly List<string> _homeScreensPath = [];
    public readonly List<string> _homeScreensName = [];
    public int _currentScreenId;
    public string _currentSceenPath = TabletHomeScreenView.DEFAULT_SCREEN;

    public static string GetHomeScreensLocation => PicturesFolder.Root.Replace('\\', '/').TrimEnd('/') + HOME_SCREENS_LOCATION;

    protected override void Awake()
    {
        if (BGAlias is not null)
        {
            BGAlias.OnNext.AddListener(NextScreen);
            BGAlias.OnPrevious.AddListener(PreviousScreen);
        }
    }

    // A page shown again shows what changed while it was hidden.
    protected override void OnEnable()
    {
        SettingsControl.AddSettingWatcher(this);
        LoadSetting();
    }

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    public void LoadSetting() => ChangeSetting(SettingsControl.GetSetting(SettingType.TABLET_HOME_SCREEN_WALPAPER));

    public void ChangeSetting(SettingValueData data)
    {
        if (data.Setting != SettingType.TABLET_HOME_SCREEN_WALPAPER || data.Value is not string path)
        {
            return;
        }
        _currentSceenPath = path;
        Rebuild();
    }

    public void Rebuild()
    {
        _homeScreensPath.Clear();
        _homeScreensName.Clear();
        _homeScreensPath.Add(TabletHomeScreenView.DEFAULT_SCREEN);
        _homeScreensName.Add(TabletHomeScreenView.DEFAULT_SCREEN);
        var folder = GetHomeScreensLocation;
        try
        {
            Directory.CreateDirectory(folder);
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
            foreach (var file in Directory.EnumerateFiles(folder, "*", options).Order(StringComparer.Ordinal))
            {
                if (file.EndsWith(".png", StringComparison.Ordinal) || file.EndsWith(".jpg", StringComparison.Ordinal))
                {
                    _homeScreensPath.Add(file);
                    _homeScreensName.Add(NameOf(file));
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Warning("Wallpaper folder could not be read [" + exception.Message + "]");
        }
        var found = _homeScreensPath.IndexOf(_currentSceenPath);
        if (found >= 0)
        {
            _currentScreenId = found;
        }
        BGAlias?.SetUpValue(NameOf(_currentSceenPath), false);
    }

    private static string NameOf(string path) =>
        path.Replace('\\', '/').Replace(GetHomeScreensLocation, string.Empty, StringComparison.Ordinal)
            .Replace(".png", string.Empty, StringComparison.Ordinal).Replace(".jpg", string.Empty, StringComparison.Ordinal);

    public void NextScreen() => Pick(_currentScreenId + 1 >= _homeScreensPath.Count ? 0 : _currentScreenId + 1);

    public void PreviousScreen() => Pick(_currentScreenId - 1 < 0 ? _homeScreensPath.Count - 1 : _currentScreenId - 1);

    private void Pick(int index)
    {
        if (_homeScreensPath.Count == 0)
        {
            return;
        }
        _currentScreenId = index;
        _currentSceenPath = _homeScreensPath[index];
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.TABLET_HOME_SCREEN_WALPAPER, _currentSceenPath));
    }
}

/// <summary>The user's pictures folder: the platform's, else "Pictures" in the home folder, else the data folder.</summary>
public static class PicturesFolder
{
    /// <summary>Set to use another folder (tests, or a machine without one).</summary>
    public static string? Override { get; set; }

    public static string Root
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(Override))
            {
                return Override;
            }
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(pictures))
            {
                return pictures;
            }
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? DataFolders.PersistentDataPath : Path.Combine(home, "Pictures");
        }
    }
}
