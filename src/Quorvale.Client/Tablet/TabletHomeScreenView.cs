/*
 * Shows the wallpaper named by the home-screen setting. LoadSetting and the settings watcher both
 * lead through ChangeSetting to LoadScreen, which puts up the default at once or reads a file and
 * cross-fades to it. CrossFadeTo alternates between the two images, with _isSwitched and
 * _previousScreen carrying the state from one fade to the next. SetDefaultScreen goes through the
 * settings store, so LoadScreen can be entered again before it returns.
 */
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;

namespace Quorvale.Tablet;

/// <summary>
/// The home-screen wallpaper: the default picture or an image file chosen in the settings, cross-faded between two
/// stacked images. A file that is missing or no image falls back to the default, which is written back into the setting.
/// </summary>
public class TabletHomeScreenView : Behaviour, ISettingsWatcher
{
    public const string DEFAULT_SCREEN = "Default";

    public RawImage? FrontBgRef;
    public RawImage? BgRef;
    public Texture? _defaultScreen;
    public Texture? _previousScreen;
    public float _fadeDuration = 0.5f;
    public string _currentScreenPath = string.Empty;
    /// <summary>
    /// True after a cross-fade into the front image, false after one into the back image and at the
    /// start.
    /// </summary>
    public bool _isSwitched;

    private TweenHandle? frontFade;
    private TweenHandle? backFade;

    protected override void OnEnable() => SettingsControl.AddSettingWatcher(this);

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    protected override void Start() => LoadSetting();

    public void LoadSetting()
    {
        _previousScreen = _defaultScreen;
        ChangeSetting(SettingsControl.GetSetting(SettingType.TABLET_HOME_SCREEN_WALPAPER));
    }

    public void ChangeSetting(SettingValueData data)
    {
        if (data.Setting != SettingType.TABLET_HOME_SCREEN_WALPAPER)
        {
            return;
        }
        // A value that is not a string becomes an empty path, which LoadScreen answers by
        // restoring the default.
        LoadScreen(data.Value as string ?? string.Empty);
    }

    private void LoadScreen(string path)
    {
        // Besides sparing a reload, this stops a repeated notification of the same path from
        // starting another fade.
        if (!string.IsNullOrEmpty(_currentScreenPath) && _currentScreenPath == path)
        {
            return;
        }
        if (string.IsNullOrEmpty(path))
        {
            SetDefaultScreen();
            return;
        }
        if (path == DEFAULT_SCREEN)
        {
            // Both images get the picture without a fade, so it shows whichever of them is opaque
            // at the moment.
            Show(FrontBgRef, _defaultScreen);
            Show(BgRef, _defaultScreen);
        }
        else
        {
            if (!File.Exists(path))
            {
                SetDefaultScreen();
                return;
            }
            try
            {
                var texture = new Texture2D(2, 2) { name = Path.GetFileName(path) };
                if (!texture.LoadImage(File.ReadAllBytes(path)))
                {
                    // Thrown into the catch below, so that a file that is no image is logged and
                    // replaced like one that cannot be read.
                    throw new InvalidDataException("The file is not an image.");
                }
                CrossFadeTo(texture);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                ExceptionHelpers.Log(exception, "Can`t load custom Home Screen [" + path + "]. Set Home Screen to Default.");
                SetDefaultScreen();
            }
        }
        _currentScreenPath = path;
    }

    private void CrossFadeTo(Texture texture)
    {
        // The old value picks the branch. The first pick finds false: the back image takes the
        // previous picture and fades out while the front takes the new one and fades in; the
        // second pick swaps the roles. _previousScreen may be overwritten only after it has been
        // shown.
        var wasSwitched = _isSwitched;
        _isSwitched = !_isSwitched;
        if (wasSwitched)
        {
            Show(FrontBgRef, _previousScreen);
            Show(BgRef, texture);
            _previousScreen = texture;
            backFade = Fade(BgRef, 1f, backFade);
            frontFade = Fade(FrontBgRef, 0f, frontFade);
        }
        else
        {
            Show(BgRef, _previousScreen);
            Show(FrontBgRef, texture);
            _previousScreen = texture;
            backFade = Fade(BgRef, 0f, backFade);
            frontFade = Fade(FrontBgRef, 1f, frontFade);
        }
    }

    /// <summary>Writes "Default" into the setting; the store's notification brings the view back here.</summary>
    private void SetDefaultScreen()
    {
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.TABLET_HOME_SCREEN_WALPAPER, DEFAULT_SCREEN));
        if (_currentScreenPath != DEFAULT_SCREEN)
        {
            // No store answered: show the default all the same.
            LoadScreen(DEFAULT_SCREEN);
        }
    }

    private static void Show(RawImage? image, Texture? texture)
    {
        if (image is not null && image)
        {
            image.texture = texture;
        }
    }

    private TweenHandle? Fade(RawImage? image, float alpha, TweenHandle? running)
    {
        // Ends the earlier fade first, so that two tweens do not write the same image's colour.
        // The target keeps the red, green and blue and changes just the alpha.
        running?.Kill();
        if (image is null || !image)
        {
            return null;
        }
        return Tween.Color(() => image.color, c => image.color = c, image.color with { a = alpha }, _fadeDuration, image.gameObject);
    }
}
