/*
 * Covers the tablet on its own, without a player: switching tabs, showing and hiding, layers for
 * the 360 mode, and settings stored as text. TabletFixture supplies the tablet, a scripted pointer
 * and the clock, and the tests step it whenever a tween or a click has to progress. Small probe
 * tabs are added to the container's list to record the calls the tablet makes on its tabs. Stored
 * settings pass through the static Preferences under TabletSettings.SETTING_KEY, so a test can
 * plant a value there before loading.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.Tablet.Settings;
using Quorvale.Tablet.Tab;
using TabletSettings = Quorvale.Tablet.Settings.TabletSettings;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets its own fixture, tablet and
/// data folder.
/// </summary>
public sealed class TabletShellTests : IDisposable
{
    private readonly TabletFixture f = new();

    public void Dispose() => f.Dispose();

    private TabsContainer Tabs => f.Tablet.ControlTabs!;

    [Fact]
    public void Template_HasATabAndAButtonForEveryKind_NamedByAlias_StartingOnHome()
    {
        var tabs = Tabs.Tabs!;
        // Comparing the sorted kinds with the whole enum catches a missing tab and a doubled one
        // alike.
        Assert.Equal(Enum.GetValues<TabType>(), tabs.Select(t => t.Type).Order());
        Assert.Equal(TabType.HOME, Tabs.CurrentTab);
        Assert.IsType<HomeTab>(Tabs.GetTabByType(TabType.HOME));
        Assert.IsType<Quorvale.Tablet.Teslasuit.TeslasuitTabletApp>(Tabs.GetTabByType(TabType.TESLASUIT));
        // GetType is compared exactly, so a subclass would fail: this kind has only the plain base
        // tab.
        Assert.Equal(typeof(TabBase), Tabs.GetTabByType(TabType.FRIENDS)!.GetType());
        // The button labels are read only after a first frame has run.
        f.Frame();
        Assert.Equal(["Home", "Options", "Browser", "Events", "Chat", "Map", "Camera", "Friends", "Avatars", "Teslasuit"],
            TabletTemplate.TabOrder.Select(t => Tabs.GetTabByType(t)!.SwitchBtn!.TextRef!.text));
    }

    [Fact]
    public void TabBarClicks_SwitchTabs_WithScaleTweens_AndTheSameTabTwiceDoesNothing()
    {
        f.Frame();
        var home = Tabs.GetTabByType(TabType.HOME)!;
        var map = Tabs.GetTabByType(TabType.MAP)!;
        var log = new List<string>();
        home.OnClose.AddListener(() => log.Add("home close"));
        home.OnClosed.AddListener(() => log.Add("home closed"));
        map.OnOpen.AddListener(() => log.Add("map open"));
        map.OnOpened.AddListener(() => log.Add("map opened"));

        f.Click(map.SwitchBtn!.GetComponent<RectTransform>()!);

        Assert.Equal(TabType.MAP, Tabs.CurrentTab);
        // The click took three frames, so both tweens have begun but neither has ended: the close
        // and open events are there, closed and opened are not.
        Assert.Equal(["home close", "map open"], log);
        Assert.True(map.ContentView!.gameObject.activeSelf);
        f.Run(0.25f);
        Assert.Equal(["home close", "map open", "home closed", "map opened"], log);
        // The closing tween shrinks x and y to zero and leaves z at 1.
        Assert.Equal(new Vector3(0f, 0f, 1f), home.transform.localScale);
        Assert.Equal(Vector3.One, map.transform.localScale);
        Assert.False(home.ContentView!.gameObject.activeSelf);
        Assert.True(map.IsOpen);
        Assert.False(home.IsOpen);

        Tabs.OpenTab(TabType.MAP);
        f.Run(0.25f);
        // Still the four entries from the first switch: opening the current tab again raises no
        // event.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void OpenTab_OfAKindWithoutTab_ClosesTheOldOne_AndATabWithoutContentNeverReachesOpened()
    {
        var home = Tabs.GetTabByType(TabType.HOME)!;
        // With its tab taken out of the list, CHAT is a kind that nothing answers for. Opening it
        // still closes home and leaves no current tab.
        Tabs.Tabs!.Remove(Tabs.GetTabByType(TabType.CHAT)!);
        Tabs.OpenTab(TabType.CHAT);
        f.Run(0.25f);
        Assert.False(home.IsOpen);
        Assert.Null(Tabs.GetCurrentTab());

        // This tab has no content view. Open and Close raise their first events at once, but the
        // opened event, which comes at the end of the tween for an ordinary tab, must not appear.
        var bare = new GameObject("Bare").AddComponent<TabBase>();
        var log = new List<string>();
        bare.OnOpen.AddListener(() => log.Add("open"));
        bare.OnOpened.AddListener(() => log.Add("opened"));
        bare.OnClose.AddListener(() => log.Add("close"));
        bare.Open();
        bare.Close();
        f.Run(0.25f);
        Assert.Equal(["open", "close"], log);
    }

    [Fact]
    public void Activate_PlacesAtThePoint_ShowsAndHides_AndDoesNothingWhileGrabbed()
    {
        var point = new GameObject("Point").transform;
        point.SetPositionAndRotation(new Vector3(1f, 2f, 3f), MathX.Euler(10f, 20f, 0f));

        f.Tablet.Activate(true, point);
        Assert.True(f.Tablet.gameObject.activeSelf);
        Assert.Equal(point.position, f.Tablet.transform.position);
        f.Tablet.Activate(false, point);
        Assert.False(f.Tablet.gameObject.activeSelf);

        f.Tablet.Activate(true, point);
        // While grabbed, both calls below must be ignored. The point has moved to (9, 9, 9), so an
        // obeyed call to show would betray itself by the tablet's position.
        f.Tablet.Grabbed(true);
        point.position = new Vector3(9f, 9f, 9f);
        f.Tablet.Activate(false, point);
        f.Tablet.Activate(true, point);
        Assert.True(f.Tablet.gameObject.activeSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), f.Tablet.transform.position);
    }

    [Fact]
    public void ShownAndHidden_TellEveryTab_AndWatchSettingsOnlyWhileShown()
    {
        var opened = 0;
        var closed = 0;
        var probe = f.Tablet.ControlTabs!.gameObject.AddComponent<ProbeTab>();
        // A number of its own keeps the probe from answering for one of the template's tabs.
        probe.Type = (TabType)99;
        probe.TabletShown += () => opened++;
        probe.TabletHidden += () => closed++;
        f.Tablet.ControlTabs.Tabs!.Add(probe);

        // The tablet starts out shown, so one switch off and on gives exactly one hidden and one
        // shown call.
        f.Tablet.gameObject.SetActive(false);
        f.Tablet.gameObject.SetActive(true);
        Assert.Equal((1, 1), (opened, closed));
        // Starts from false so that a setting change that gets through is visible as true.
        f.Tablet.IsFollowPlayer = false;
        f.Tablet.gameObject.SetActive(false);
        TabletFixture.Set(SettingType.ENABLE_TABLET_FOLLOW_PLAYER, true);
        Assert.False(f.Tablet.IsFollowPlayer);
        f.Tablet.gameObject.SetActive(true);
        // The setting is written again once the tablet is shown, since the change made while it
        // was hidden was not taken in.
        TabletFixture.Set(SettingType.ENABLE_TABLET_FOLLOW_PLAYER, true);
        Assert.True(f.Tablet.IsFollowPlayer);
    }

    /// <summary>
    /// Turns the two overrides into events, so that a test can count the calls.
    /// </summary>
    private sealed class ProbeTab : TabBase
    {
        public event Action? TabletShown;

        public event Action? TabletHidden;

        public override void TabletOpened() => TabletShown?.Invoke();

        public override void TabletClosed() => TabletHidden?.Invoke();
    }

    [Fact]
    public void Switch360Mode_MovesTheBodyTreeAndTheScreenToThePhotoLayer_AndBack()
    {
        var body = f.Tablet.SwitchDefaultObjectsLayer[0];
        // Inactive on purpose: the layer change has to reach the body's whole tree, including
        // objects that are switched off.
        var child = new GameObject("Inactive child");
        child.transform.SetParent(body.transform, false);
        child.SetActive(false);
        var screen = f.Tablet.SwitchUIObjectsLayer[0];
        var screenChild = screen.transform.GetChild(0).gameObject;
        var screenChildLayer = screenChild.layer;

        f.Tablet.Switch360Mode(true);
        Assert.Equal((TabletTemplate.Photo360Layer, TabletTemplate.Photo360Layer, TabletTemplate.Photo360Layer), (body.layer, child.layer, screen.layer));
        // For the screen only the object itself changes layer; its children keep theirs, unlike
        // the body's.
        Assert.Equal(screenChildLayer, screenChild.layer);
        Assert.True(f.Tablet.GetTabByType<CameraTab>(TabType.CAMERA)!.Is360Mode);

        f.Tablet.Switch360Mode(false);
        // Going back gives each group its own layer: 0 for the body's tree, UiLayer for the
        // screen.
        Assert.Equal((0, 0, TabletTemplate.UiLayer), (body.layer, child.layer, screen.layer));
    }

    private static string Stored(string json) => SerialiseHelper.Serialise(json);

    [Fact]
    public void Settings_RoundTripThroughThePreference_ANullListWhenNoTabGivesAny()
    {
        // The camera page gives its choices even before it was ever opened: the defaults.
        f.Tablet.SaveTabletParameters();
        Assert.Equal("{\"SettingsData\":[{\"Type\":7,\"Data\":\"60|0|2|False|False|0|True|True|0\"}]}",
            SerialiseHelper.Deserialise(Preferences.GetString(TabletSettings.SETTING_KEY)));

        // With the camera tab gone no tab gives settings, and the list is then written as null,
        // not as an empty array.
        f.Tablet.ControlTabs!.Tabs!.RemoveAll(t => t is CameraTab);
        f.Tablet.SaveTabletParameters();
        var stored = Preferences.GetString(TabletSettings.SETTING_KEY);
        Assert.Equal("{\"SettingsData\":null}", SerialiseHelper.Deserialise(stored));

        var camera = new CameraTabSettings { Fov = 72.5f, Filter = 2, Resolution = 4, GridIsActive = true, CameraSmooth = 0.25f, StabilisationRotationIsActive = true, Delay = 3 };
        var item = camera.GetSettingsItem();
        // The nine fields are joined by bars in a fixed order: field of view, filter, resolution,
        // grid, stabilisation, smoothing, position and rotation stabilisation, delay. Reading
        // relies on the same order, so a change to it must be made on both sides.
        Assert.Equal("72.5|2|4|True|False|0.25|False|True|3", item.Data);
        var settings = new TabletSettings();
        settings.Add(item);
        Preferences.SetString(TabletSettings.SETTING_KEY, SerialiseHelper.Serialise(settings)!);
        Assert.Equal("{\"SettingsData\":[{\"Type\":7,\"Data\":\"72.5|2|4|True|False|0.25|False|True|3\"}]}", SerialiseHelper.Deserialise(Preferences.GetString(TabletSettings.SETTING_KEY)));

        var probe = new GameObject("Probe").AddComponent<SettingsProbe>();
        probe.Type = TabType.CAMERA;
        var other = new GameObject("Other").AddComponent<SettingsProbe>();
        other.Type = TabType.MAP;
        // The real camera tab was removed above, so the probe is the only one of its kind to
        // receive the stored item.
        f.Tablet.ControlTabs!.Tabs!.AddRange([probe, other]);
        f.Tablet.LoadTabletParameters();

        var back = probe.Received!.GetSettings<CameraTabSettings>();
        Assert.Equal((72.5f, 2, 4, true, false, 0.25f, false, true, 3),
            (back.Fov, back.Filter, back.Resolution, back.GridIsActive, back.IsCameraStabilisationEnabled, back.CameraSmooth, back.StabilisationPositionIsActive, back.StabilisationRotationIsActive, back.Delay));
        Assert.True(other.Called);
        // A tab with no stored item is still called, with null, so it can tell that loading took
        // place.
        Assert.Null(other.Received);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("e30")] // Base64 that is not whole
    [InlineData("WzEsMiwzXQ==")] // "[1,2,3]": JSON, but no settings
    [InlineData("eyJTZXR0aW5nc0RhdGEiOlt7IlR5cGUiOiJudW1iZXIifV19")] // a type that is no tab kind
    public void BadStoredSettings_AreLoggedAndIgnored_EveryTabStartsWithout(string stored)
    {
        Preferences.SetString(TabletSettings.SETTING_KEY, stored);
        var probe = new GameObject("Probe").AddComponent<SettingsProbe>();
        probe.Type = TabType.CAMERA;
        f.Tablet.ControlTabs!.Tabs!.Add(probe);
        // Capture has to begin before the load, as the message is logged during it.
        using var log = new LogCapture();

        f.Tablet.LoadTabletParameters();

        Assert.True(log.Contains(TabletControl.BadSettingsMessage));
        // A failed read does not skip the tabs: each is still given null.
        Assert.True(probe.Called);
        Assert.Null(probe.Received);
    }

    [Theory]
    [InlineData("60|1|2|True|True|0.5|True|True", 60f, 1, 8)] // eight of nine fields
    [InlineData("sixty|1|2|True|True|0.5|True|True|3", 0f, 0, 0)]
    [InlineData("", 0f, 0, 0)]
    public void CameraSettingsText_ThatDoesNotParse_IsLoggedAndStillGivesARecord(string text, float fov, int filter, int parsedBeforeFailure)
    {
        using var log = new LogCapture();
        var item = new TabSettingsItem { Type = TabType.CAMERA, Data = text };

        var settings = item.GetSettings<CameraTabSettings>();

        Assert.True(log.Contains("Can`t parse CameraSettings from parameters [" + text + "]"));
        // Fields are set one by one until the first that fails. Eight good fields leave 60 and 1
        // in place and rotation stabilisation on, with only the delay missing; "sixty" fails at
        // once, so everything checked stays at its default.
        Assert.Equal((fov, filter), (settings.Fov, settings.Filter));
        Assert.Equal(parsedBeforeFailure == 8, settings.StabilisationRotationIsActive);
        Assert.Equal(0, settings.Delay);
    }

    [Fact]
    public void OptionsRecord_ReadsWhatItWrites()
    {
        var written = new OptionsTabSettings { InputSwitched = true, TabletHomeBackground = "beach", TabletFollow = true, PlayerHeight = 1.72f, CarsVolumeLevel = 0.3f, IsDynamicPlayerTags = false };
        var back = new OptionsTabSettings();

        Assert.True(back.FromData(written.GetSettingsItem().Data!));
        // MicroAmplifyLevel was not set when writing, so the 0.5 expected for it is the default.
        Assert.Equal((true, "beach", true, 1.72f, 0.3f, false, 0.5f), (back.InputSwitched, back.TabletHomeBackground, back.TabletFollow, back.PlayerHeight, back.CarsVolumeLevel, back.IsDynamicPlayerTags, back.MicroAmplifyLevel));
    }

    [Fact]
    public void MissingTabletReference_IsLoggedAndGivesNone()
    {
        var tab = new GameObject("Loose").AddComponent<TabBase>();
        using var log = new LogCapture();

        Assert.Null(tab.GetTabletRef());
        // The owner is looked up through the tablet, so without one it must come out as null and
        // not throw.
        Assert.Null(tab.GetPlayerOwner);
        Assert.True(log.Contains("Error : Tablet Control Ref is null!!!"));
    }

    [Theory]
    [InlineData(TabType.HOME, "Home")]
    [InlineData(TabType.TESLASUIT, "Teslasuit")]
    [InlineData(TabType.AVATARS, "Avatars")]
    public void TabAlias_KeepsTheFirstLetterAndLowersTheRest(TabType type, string alias) => Assert.Equal(alias, TabTypeHelper.GetTabAlias(type));

    [Fact]
    public void SwitchButton_Disabled_IsGreyAndLocked_AndANameReplacesTheAlias()
    {
        var button = Tabs.GetTabByType(TabType.CHAT)!.SwitchBtn!;
        button.SetEnable(false);
        Assert.False(button.ButtonRef!.interactable);
        Assert.Equal(button._disableColor, button.BgRef!.color);
        button.SetName("Talk");
        Assert.Equal("Talk", button.TextRef!.text);
        // An empty name does not blank the label but brings back the alias of the tab's kind.
        button.SetName(string.Empty);
        Assert.Equal("Chat", button.TextRef.text);
        var item = new SwitchBtnItem { IsEnable = true, Tab = button };
        // Validate works both ways: it takes the kind from the button, which the initialiser left
        // unset, and passes IsEnable on to it, undoing the SetEnable(false) above.
        item.Validate();
        Assert.Equal((TabType.CHAT, true), (item.Type, button.ButtonRef.interactable));
    }

    private sealed class SettingsProbe : TabBase
    {
        /// <summary>
        /// Tells a call that passed null from no call at all, which Received alone could not.
        /// </summary>
        public bool Called { get; private set; }

        public TabSettingsItem? Received { get; private set; }

        public override void SetSettings(TabSettingsItem? settings)
        {
            Called = true;
            Received = settings;
        }
    }
}
