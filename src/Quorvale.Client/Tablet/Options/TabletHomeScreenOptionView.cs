/*
 * Lets the user step through wallpaper pictures and reports the chosen path as the setting's
 * value. SetUpValue takes the stored path and calls Rebuild, which reads the folder again, finds
 * the path's index and updates the label. The arrows go through Pick, which reports the new path
 * but leaves the label alone; the label follows when the change comes back through
 * OptionsTab.ChangeSetting to SetUpValue.
 */
using Quorvale.Engine.Logging;
using Quorvale.Settings;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet.Options;

/// <summary>
/// The home-screen wallpaper: "Default", then every ".png" or ".jpg" under the pictures folder's
/// "Quorvale/Tablet home wallpapers" (subfolders included), stepped through with wrap-around and shown by name
/// without folder or extension.
/// </summary>
public class TabletHomeScreenOptionView : OptionViewBase
{
    public const string HOME_SCREENS_LOCATION = "\\Quorvale\\Tablet home wallpapers\\";
    public const string DEFAULT_SCREEN = TabletHomeScreenView.DEFAULT_SCREEN;

    public LabelSwitch? BGAlias;
    /// <summary>
    /// Paths and names are parallel lists: the same index means the same wallpaper, and after a
    /// Rebuild index 0 is the default.
    /// </summary>
    public readonly List<string> _homeScreensPath = [];
    public readonly List<string> _homeScreensName = [];
    public int _currentScreenId;
    public string _currentSceenPath = DEFAULT_SCREEN;

    /// <summary>
    /// Forward slashes throughout, with one at the end: "D:\Pics\" gives "D:/Pics/Quorvale/Tablet
    /// home wallpapers/". NameOf relies on this exact prefix.
    /// </summary>
    public static string GetHomeScreensLocation =>
        (PicturesFolder.Root.TrimEnd('/', '\\') + HOME_SCREENS_LOCATION).Replace('\\', '/');

    public override void SetUpValue(object? value, bool isNotify)
    {
        var path = value switch
        {
            SettingValueData data => data.GetValue<string>(),
            string text => text,
            _ => null,
        };
        _currentSceenPath = string.IsNullOrEmpty(path) ? DEFAULT_SCREEN : path;
        Rebuild();
    }

    public void Rebuild()
    {
        _homeScreensPath.Clear();
        _homeScreensName.Clear();
        _homeScreensPath.Add(DEFAULT_SCREEN);
        _homeScreensName.Add(DEFAULT_SCREEN);
        var folder = GetHomeScreensLocation;
        try
        {
            // Does nothing if the folder exists; otherwise creates it, so that the listing below
            // does not fail.
            Directory.CreateDirectory(folder);
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
            // Order reads the whole listing before the first file is added, so a failure part way
            // leaves just the default entry.
            foreach (var file in Directory.EnumerateFiles(folder, "*", options).Select(f => f.Replace('\\', '/')).Order(StringComparer.Ordinal))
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
            Log.Warning("Wallpaper folder could not be read [" + exception.Message + "]");
        }
        var found = _homeScreensPath.IndexOf(_currentSceenPath.Replace('\\', '/'));
        // A path that is not listed keeps the old index, and the arrows step on from there.
        if (found >= 0)
        {
            _currentScreenId = found;
        }
        if (BGAlias is not null && BGAlias)
        {
            BGAlias.SetUpValue(NameOf(_currentSceenPath), false);
        }
    }

    /// <summary>
    /// A subfolder stays in the name: "Space/Mars.png" below the folder becomes "Space/Mars".
    /// </summary>
    private static string NameOf(string path) =>
        path.Replace('\\', '/').Replace(GetHomeScreensLocation, string.Empty, StringComparison.Ordinal)
            .Replace(".png", string.Empty, StringComparison.Ordinal).Replace(".jpg", string.Empty, StringComparison.Ordinal);

    public void NextScreen() => Pick(_currentScreenId + 1 >= _homeScreensPath.Count ? 0 : _currentScreenId + 1);

    public void PreviousScreen() => Pick(_currentScreenId - 1 < 0 ? _homeScreensPath.Count - 1 : _currentScreenId - 1);

    private void Pick(int index)
    {
        // Before the first Rebuild the list is empty, and Clamp would throw with a maximum of -1.
        if (_homeScreensPath.Count == 0)
        {
            return;
        }
        // The index can be stale after files were removed: with index 5 and three entries,
        // PreviousScreen asks for 4 and gets 2.
        _currentScreenId = Math.Clamp(index, 0, _homeScreensPath.Count - 1);
        _currentSceenPath = _homeScreensPath[_currentScreenId];
        OnValueChange((object)_currentSceenPath);
    }

    public override void SetInteractable(bool isInteractable)
    {
        base.SetInteractable(isInteractable);
        if (BGAlias is not null && BGAlias)
        {
            // The switch is not in Options, so it is passed the state here.
            BGAlias.SetInteractable(isInteractable);
        }
    }
}
