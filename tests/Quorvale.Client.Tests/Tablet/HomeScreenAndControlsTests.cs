/*
 * Tests the tablet's home screen (clock, greeting, wallpaper and its choice on the options page)
 * and the controls its settings pages use. Home screen tests activate the fixture's tablet and
 * pump frames before looking at it; control tests build a bare object through Control and call its
 * methods directly. A wallpaper travels both ways through the settings: TabletFixture.Set changes
 * the setting and the view follows, while the options page writes the setting that the test then
 * reads back. The fixture is renewed for each case and disposed after it.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.Tablet.Options;
using Quorvale.Tablet.Tab;
using Quorvale.UI.Extensions;

namespace Quorvale.Client.Tests.Tablet;

public sealed class HomeScreenAndControlsTests : IDisposable
{
    private readonly TabletFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up again on each use, inactive objects included, so it also works while the tablet is
    /// hidden.
    /// </summary>
    private TabletHomeScreenView Wallpaper => f.Tablet.GetComponentInChildren<TabletHomeScreenView>(true)!;

    /// <summary>
    /// Writes a file into the wallpaper folder and returns its full path. The content is the same
    /// PNG whatever the extension, so hills.jpg loads only if the loader goes by content. With
    /// valid false it writes four bytes that are no picture.
    /// </summary>
    private string Picture(string name, bool valid = true)
    {
        Directory.CreateDirectory(f.WallpaperFolder);
        var path = Path.Combine(f.WallpaperFolder, name);
        // Needed for names with a subfolder, such as more/hills.jpg.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, valid ? OnePixelPng : [1, 2, 3, 4]);
        return path;
    }

    /// <summary>
    /// All valid pictures share these bytes, so tests tell wallpapers apart by texture instance and
    /// path, not by pixels.
    /// </summary>
    private static readonly byte[] OnePixelPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    /// <summary>
    /// Day runs from 4:00 up to and including 19:59, and the cases sit on both sides of each
    /// border. Sprite 0 is for day and 1 for night.
    /// </summary>
    [Theory]
    [InlineData(3, 59, false)]
    [InlineData(4, 0, true)]
    [InlineData(19, 59, true)]
    [InlineData(20, 0, false)]
    public void TopBar_ShowsTheTime_AndTheDayOrNightSymbol(int hour, int minute, bool day)
    {
        var bar = f.Tablet.GetComponentInChildren<TabletTopBarManager>(true)!;
        bar.LocalNow = () => new DateTime(2026, 5, 3, hour, minute, 0);
        f.Tablet.gameObject.SetActive(true);
        f.Frame();

        if (minute == 0)
        {
            // The remembered minute starts at 0: the bar keeps its first text until the minute changes.
            Assert.Equal("--:--", bar.daytimeText!.text);
            bar.LocalNow = () => new DateTime(2026, 5, 3, hour, 1, 0);
            f.Frame();
            // Moved along with the clock, so that the check below expects 04:01 and not 04:00.
            minute = 1;
        }
        Assert.Equal($"{hour:00}:{minute:00}", bar.daytimeText!.text);
        Assert.Same(bar.daytimeSprites[day ? 0 : 1], bar.daytimeSpriteDisplay!.sprite);
    }

    [Fact]
    public void Greeting_NamesTheUserAsWritten_OrSaysUser()
    {
        var home = f.Tablet.GetTabByType<HomeTab>(TabType.HOME)!;
        f.Tablet.gameObject.SetActive(true);
        f.Frame();
        Assert.Equal("Welcome, <color=#00E9C9>User</color>!", home._welcomeText!.text);
        // A nick name with markup is shown as typed (see the player tests for a named player).
        Assert.Equal("<b>x</b>", TextLayout.StripTags("<noparse><b>x</b></noparse>"));
    }

    /// <summary>
    /// Two layers take turns. A new picture goes onto the hidden layer and fades in while the other
    /// keeps the old one, so the first lands on the front layer and the second on the back one.
    /// </summary>
    [Fact]
    public void Wallpaper_Default_NeverTouchesFiles_APictureCrossFades_TheSameTwiceLoadsOnce()
    {
        f.Tablet.gameObject.SetActive(true);
        f.Frame();
        var view = Wallpaper;
        Assert.Equal("Default", view._currentScreenPath);
        Assert.Same(view._defaultScreen, view.BgRef!.texture);

        var first = Picture("beach.png");
        var second = Picture("hills.jpg");
        TabletFixture.Set(SettingType.TABLET_HOME_SCREEN_WALPAPER, first);
        // Read without pumping a frame, so the texture must be in place as soon as the setting is
        // changed. Only the fade takes time, and 0.6 seconds outlasts it.
        var shownFirst = view.FrontBgRef!.texture;
        Assert.NotSame(view._defaultScreen, shownFirst);
        Assert.Same(view._defaultScreen, view.BgRef.texture);
        f.Run(0.6f);
        Assert.Equal((1f, 0f), (view.FrontBgRef.color.a, view.BgRef.color.a));

        // Setting the path already shown must keep the same texture instance and start no new fade
        // to the back layer.
        TabletFixture.Set(SettingType.TABLET_HOME_SCREEN_WALPAPER, first);
        Assert.Same(shownFirst, view.FrontBgRef.texture);

        TabletFixture.Set(SettingType.TABLET_HOME_SCREEN_WALPAPER, second);
        Assert.Same(shownFirst, view.FrontBgRef.texture);
        Assert.NotSame(shownFirst, view.BgRef.texture);
        f.Run(0.6f);
        Assert.Equal((0f, 1f), (view.FrontBgRef.color.a, view.BgRef.color.a));
        Assert.Equal(second, view._currentScreenPath);
    }

    /// <summary>
    /// Both cases end at Default, and the setting itself is rewritten so that the bad path is not
    /// kept. Only the file that exists but cannot be read is logged; a missing one falls back
    /// silently.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wallpaper_MissingOrBrokenFile_FallsBackToDefault_WrittenBackIntoTheSetting(bool exists)
    {
        f.Tablet.gameObject.SetActive(true);
        f.Frame();
        var path = exists ? Picture("broken.png", valid: false) : Path.Combine(f.WallpaperFolder, "gone.png");
        using var log = new LogCapture();

        TabletFixture.Set(SettingType.TABLET_HOME_SCREEN_WALPAPER, path);

        Assert.Equal("Default", SettingsControl.GetSetting(SettingType.TABLET_HOME_SCREEN_WALPAPER).Value);
        Assert.Same(Wallpaper._defaultScreen, Wallpaper.BgRef!.texture);
        Assert.Equal(exists, log.Contains("Can`t load custom Home Screen [" + path + "]. Set Home Screen to Default."));
    }

    /// <summary>
    /// Entries are paths relative to the folder, without extension and with forward slashes;
    /// notes.txt is left out because it is no picture.
    /// </summary>
    [Fact]
    public void OptionsPage_WallpaperSwitch_ListsDefaultThenPictures_AndCyclesThem()
    {
        var beach = Picture("beach.png");
        Picture("notes.txt");
        var hills = Picture(Path.Combine("more", "hills.jpg").Replace('\\', '/'));
        f.Tablet.gameObject.SetActive(true);
        f.Tablet.OpenTab(TabType.OPTIONS);
        f.Run(0.3f);
        var choice = f.Tablet.GetComponentInChildren<TabletHomeScreenOptionView>(true)!;

        Assert.Equal(["Default", "beach", "more/hills"], choice._homeScreensName);
        choice.NextScreen();
        Assert.Equal(beach, SettingsControl.GetSetting(SettingType.TABLET_HOME_SCREEN_WALPAPER).Value);
        Assert.Equal("beach", choice.BGAlias!.Label);
        // The first step back goes from beach to Default and the second wraps round to the last
        // picture. The step forward after that wraps to Default again.
        choice.PreviousScreen();
        choice.PreviousScreen();
        Assert.Equal(hills, SettingsControl.GetSetting(SettingType.TABLET_HOME_SCREEN_WALPAPER).Value);
        choice.NextScreen();
        Assert.Equal("Default", SettingsControl.GetSetting(SettingType.TABLET_HOME_SCREEN_WALPAPER).Value);
    }

    /// <summary>
    /// The object stays inactive until configure has run, so the control first becomes active with
    /// its fields already set. Setting them afterwards would let it start up on its defaults.
    /// </summary>
    private static T Control<T>(Action<T>? configure = null) where T : SelectableBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var control = go.AddComponent<T>();
        configure?.Invoke(control);
        go.SetActive(true);
        return control;
    }

    /// <summary>
    /// Ten percent of the range 0 to 2 is a step of 0.2. From 1.9 a step would give 2.1, so it
    /// stops at 2. SetUpValue is not held to the range: 3.5 is taken as it is.
    /// </summary>
    [Fact]
    public void FloatSlider_StepsByPercent_StopsAtTheEnds_AndFixesABadRange()
    {
        var slider = Control<FloatSlider>(s => (s.MaxValue, s._increasePercent, s._decreasePercent) = (2f, 10f, 10f));
        f.Frame();
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        slider.NextValue();
        Assert.Equal(0.2f, slider.Value, 5);
        // Writing the field skips the event, which is why 1.9 is missing from the values heard.
        slider._value = 1.9f;
        slider.NextValue();
        Assert.Equal(2f, slider.Value);
        slider.ValueChange(5f);
        Assert.Equal(2f, slider.Value);
        slider.SetUpValue(new SettingValueData(SettingType.GLOBAL_VOLUME, 3.5f), false);
        Assert.Equal(3.5f, slider.Value);
        // The second 2 comes from ValueChange(5): a change that is clamped to the present value is
        // still reported.
        Assert.Equal([0.2f, 2f, 2f], heard.Select(v => MathF.Round(v, 3)));

        // A maximum below the minimum is not swapped; the whole range is replaced by 0 to 1.
        var bad = Control<FloatSlider>(s => (s.MinValue, s.MaxValue) = (-1f, -3f));
        Assert.Equal((0f, 1f), (bad.MinValue, bad.MaxValue));
    }

    /// <summary>
    /// The second argument of SetUpValue decides whether listeners hear of the value: false stores
    /// it silently, true reports it once.
    /// </summary>
    [Fact]
    public void SetValueWithoutNotify_ReachesNoListener()
    {
        var slider = Control<FloatSlider>();
        var heard = 0;
        slider.OnValueChanged.AddListener(_ => heard++);
        slider.SetValueWithoutNotify(0.5f);
        slider.SetUpValue(new SettingValueData(SettingType.GLOBAL_VOLUME, 0.25f), false);
        Assert.Equal((0, 0.25f), (heard, slider.Value));
        slider.SetUpValue(new SettingValueData(SettingType.GLOBAL_VOLUME, 0.75f), true);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Builds a step slider with the given number of items. The toggles share one group, so that
    /// choosing a step releases the one before, and all of it is wired up before the slider becomes
    /// active.
    /// </summary>
    private static StepSlider Steps(int count) => Control<StepSlider>(s =>
    {
        s.StepItems = [];
        var group = s.gameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("item");
            go.transform.SetParent(s.transform, false);
            var toggle = go.AddComponent<Toggle>();
            toggle.group = group;
            var item = go.AddComponent<StepSliderItem>();
            item.ToggleRef = toggle;
            s.StepItems.Add(item);
        }
    });

    /// <summary>
    /// Three items give the values 0 to 2, and stepping past either end changes nothing. A value of
    /// 1.7 selects item 1, as fractions are cut and not rounded.
    /// </summary>
    [Fact]
    public void StepSlider_StaysWithinItsSteps_AndAFractionPicksTheWholeStepBelow()
    {
        var steps = Steps(3);
        // The objects were created as "item", so the slider itself gives them this name.
        Assert.Equal("Step", steps.StepItems![0].gameObject.name);
        Assert.Equal("Step", steps.StepItems[0].Alias);
        steps._value = 2f;
        steps.NextValue();
        Assert.Equal(2f, steps.Value);
        steps._value = 0f;
        steps.PreviousValue();
        Assert.Equal(0f, steps.Value);
        steps.Value = 1.7f;
        Assert.True(steps.StepItems[1].IsSelected);
        Assert.False(steps.StepItems[0].IsSelected);

        var empty = Steps(0);
        // Null instead of an empty list: the slider must then count as empty with a highest step
        // of 0, and still notify when asked to.
        empty.StepItems = null;
        var heard = 0;
        empty.OnValueChanged.AddListener(_ => heard++);
        empty.UpdateValue(true);
        Assert.Equal((0f, true, 1), (empty.MaxStep, empty.IsEmpty, heard));
    }

    [Fact]
    public void LabelSwitch_TakesATextOrASettingHoldingOne_AndLogsAnythingElse()
    {
        var label = Control<LabelSwitch>();
        label.SetUpValue("Beach", false);
        Assert.Equal("Beach", label.Label);
        label.SetUpValue(new SettingValueData(SettingType.TABLET_HOME_SCREEN_WALPAPER, "Hills"), false);
        Assert.Equal("Hills", label.Label);
        using var log = new LogCapture();
        // Neither a text nor a setting, so the label keeps its last text and the value is only
        // logged.
        label.SetUpValue(42, false);
        Assert.Equal("Hills", label.Label);
        Assert.True(log.Contains("LabelSwitch ignored"));
        var pressed = new List<string>();
        label.OnNext.AddListener(() => pressed.Add("next"));
        label.OnPrevious.AddListener(() => pressed.Add("previous"));
        label.NextState();
        label.PreviousState();
        Assert.Equal(["next", "previous"], pressed);
    }

    /// <summary>
    /// The knob travels between 40 and -40 in half a second, so 0.6 seconds completes a slide and
    /// 0.2 leaves it on its way.
    /// </summary>
    [Fact]
    public void OnOffToggle_SlidesItsKnobFromWhereItIs_AndOnlyTheToggleReports()
    {
        var toggle = Control<On_OffToggle>(t =>
        {
            t._toggleRef = t.gameObject.AddComponent<Toggle>();
            t._checkmarkRef = UiFactory.CreateNode("Knob", t.transform);
            t._onState = new Vector2(40, 0);
            t._offState = new Vector2(-40, 0);
            t._fadeDuration = 0.5f;
            // The toggle's own event drives SwitchState. Without this link, setting isOn would
            // neither move the knob nor report.
            t._toggleRef.onValueChanged.AddListener(t.SwitchState);
        });
        var heard = new List<bool>();
        toggle.OnSwitched.AddListener(heard.Add);
        f.Run(0.6f);
        Assert.Equal(new Vector2(40, 0), toggle._checkmarkRef!.anchoredPosition);

        // Passes false for notify, so this slide towards off is not in the list of values heard.
        toggle.SetUpValue(new SettingValueData(SettingType.ENABLE_TABLET_FOLLOW_PLAYER, false), false);
        f.Run(0.2f);
        var midway = toggle._checkmarkRef.anchoredPosition.X;
        Assert.InRange(midway, -39f, 39f);
        // Reverses the slide before it has ended. The knob must still arrive at the on position,
        // and this is the one change reported.
        toggle._toggleRef!.isOn = true;
        f.Run(0.6f);
        Assert.Equal(new Vector2(40, 0), toggle._checkmarkRef.anchoredPosition);
        Assert.Equal([true], heard);
        Assert.True(toggle.Value);
    }

    /// <summary>
    /// Interactable has to reach buttons that are inactive at the time, or they would be usable
    /// once shown. Enable works on the whole game object, not on the component.
    /// </summary>
    [Fact]
    public void Controls_EnableHidesTheWholeObject_InteractableLocksEveryWidgetIncludingInactiveOnes()
    {
        var label = Control<LabelSwitch>(l =>
        {
            var hidden = UiFactory.CreateButton("Hidden", l.transform, "x", new Vector2(10, 10));
            hidden.gameObject.SetActive(false);
            UiFactory.CreateButton("Shown", l.transform, "y", new Vector2(10, 10));
        });
        label.Interactable = false;
        Assert.All(label.GetComponentsInChildren<Button>(true), b => Assert.False(b.interactable));
        label.Enable = false;
        Assert.False(label.gameObject.activeSelf);
    }
}
