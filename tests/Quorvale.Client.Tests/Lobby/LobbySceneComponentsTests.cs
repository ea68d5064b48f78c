/*
 * Exercises the lobby's components in the scene built by AppLobby, mostly through real clicks,
 * drags and key taps. The constructor loads the lobby and runs 60 frames, and each test then acts,
 * steps enough frames for the motion to finish and checks the resulting objects. Two tests skip
 * the form and call the UI controller's login procedure directly, so they need no backend.
 * Settings shared by the process are put back in Dispose.
 */
using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.AndroidPlayer;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>The lobby's window arranging, info tabs, full-screen key and profile motion, driven through the scene the program loads.</summary>
public class LobbySceneComponentsTests : IDisposable
{
    private readonly AppLobby lobby;
    private readonly EngineLoop loop;
    private readonly ScriptedInputSource input;

    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees windows or toggles left by
    /// another.
    /// </summary>
    public LobbySceneComponentsTests()
    {
        lobby = new AppLobby();
        loop = lobby.Loop;
        input = lobby.Input;
        loop.RunFrames(60);
    }

    public void Dispose()
    {
        // These are process-wide, so a leftover resize hook, full-screen flag, user or data folder
        // would carry over into later tests.
        FullscreenResAdjust.SetWindowSize = null;
        Screen.fullScreen = false;
        ArgumentsContainer.Clear();
        DataFolders.Configure(null);
    }

    [Fact]
    public void F11_goes_full_screen_and_back_to_a_window_of_three_quarters_of_the_display()
    {
        var sizes = new List<(int, int)>();
        // Records the requested sizes in place of resizing a window. It is set before the first
        // key tap, so both switches go through it.
        FullscreenResAdjust.SetWindowSize = (w, h) => sizes.Add((w, h));
        Screen.SetDisplaySize(1920, 1080);
        var adjust = EngineObject.FindObjectOfType<FullscreenResAdjust>()!;
        Assert.False(adjust.isFullscreen);

        input.Tap(KeyCode.F11);
        loop.RunFrames(3);
        Assert.True(adjust.isFullscreen);
        Assert.True(Screen.fullScreen);

        input.Tap(KeyCode.F11);
        loop.RunFrames(2);
        Assert.False(Screen.fullScreen);
        // Three quarters of 1920 by 1080 is 1440 by 810. Only the last recorded size is checked,
        // so earlier calls do not matter.
        Assert.Equal((1440, 810), sizes[^1]);
    }

    [Fact]
    public void An_added_window_is_carried_as_a_real_copy_and_snaps_onto_the_closest_free_wall_point()
    {
        var settings = EngineObject.FindObjectOfType<WindowSettingsController>()!;
        Click("Add Window");
        var window = Assert.Single(settings.activeWindowList);
        Assert.Same(settings.windowSpawnPosRef, window.transform.parent);
        var snap = window.GetComponent<WindowWallSnapController>()!;
        // Snapping is off while windows are being arranged; the Lock Windows click below turns it
        // on, and the drag depends on that.
        Assert.False(snap.enabled);

        Click("Lock Windows");
        Assert.Equal("Lock Windows", Label("Lock Windows"));
        Assert.True(snap.enabled);

        // Press on the window's title, drag to the left and let go.
        var title = window.transform.Find("Window Canvas/Title")!.GetComponent<RectTransform>()!;
        input.MoveMouseTo(AppLobby.ScreenCentre(title));
        loop.Step();
        input.PressMouse(0);
        loop.RunFrames(2);
        // The copy exists only while the window is carried, so it is fetched after the press has
        // been processed and before the release.
        var copy = snap.temp!;
        Assert.NotNull(copy);
        Assert.NotSame(window, copy);
        Assert.NotNull(copy.GetComponentInChildren<UiCanvas>());
        Assert.NotNull(copy.GetComponent<LobbyInfoPanelController>());
        // With raycast blocking off, the carried copy does not catch the pointer hits itself.
        Assert.False(copy.GetComponentInChildren<CanvasGroup>()!.blocksRaycasts);
        // Thirty moves of 20 pixels drag the window 600 pixels to the left, one move per frame so
        // that the drag follows each step.
        for (var i = 0; i < 30; i++)
        {
            input.MoveMouseBy(new Vector2(-20, 0));
            loop.Step();
        }
        // Asked before the release, because once the window lands on this point it counts as taken
        // and the same call returns another.
        var expected = snap.ClosestFreeSnapPoint();
        Assert.NotNull(expected);
        input.ReleaseMouse(0);
        loop.RunFrames(90);

        Assert.Same(expected!.transform, window.transform.parent);
        Assert.True(Vector3.Distance(expected.transform.position, window.transform.position) < 0.01f);
        // Tests the engine object as a bool, which turns false once it is destroyed even though
        // the C# reference is not null.
        Assert.False(copy);
        Assert.Null(snap.temp);
        Assert.Equal(1f, window.GetComponentInChildren<CanvasGroup>()!.alpha);
        // The point is taken now: the next carried window gets another.
        Assert.NotSame(expected, snap.ClosestFreeSnapPoint());
    }

    [Fact]
    public void The_info_window_tabs_mark_the_chosen_tab_and_show_its_page()
    {
        Click("Add Window");
        var window = EngineObject.FindObjectOfType<WindowSettingsController>()!.activeWindowList[0];
        var info = window.GetComponent<LobbyInfoPanelController>()!;
        var tabRt = window.transform.Find("Window Canvas/Tab Keys")!.GetComponent<RectTransform>()!;
        Click(tabRt);
        // Index 2 is the Keys tab. The chosen tab is opaque white, while the others keep white at
        // a quarter of the opacity.
        Assert.Equal(Color.white, info.infoTabArray[2].color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), info.infoTabArray[0].color);
        Assert.True(window.transform.Find("Window Canvas/Tab Keys/Face/Marker")!.gameObject.activeSelf);
        Assert.False(window.transform.Find("Window Canvas/Tab Lobby/Face/Marker")!.gameObject.activeSelf);
        Assert.True(window.transform.Find("Window Canvas/Page Keys")!.gameObject.activeSelf);
        Assert.False(window.transform.Find("Window Canvas/Page Lobby")!.gameObject.activeSelf);
        Assert.Contains("F11: full screen", window.transform.Find("Window Canvas/Page Keys")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void After_login_the_profile_panel_flies_from_the_portal_to_its_place_and_the_portal_sign_pops_up()
    {
        var ui = EngineObject.FindObjectOfType<LobbyUIController>()!;
        var profile = EngineObject.FindObjectsOfType<UiCanvas>(true).Single(c => c.name == "Profile Panel").gameObject;
        // Read while the panel is still hidden at its final place, because the login moves it to
        // the portal before flying it back.
        var place = profile.transform.position;
        var sign = EngineObject.FindObjectsOfType<TextMesh>(true).Single(t => t.name == "Portal Sign").gameObject;
        ui.StartLoginProcedure(new QuorvaleUserDTO { UserName = "demo1" });
        loop.Step();
        // One frame in, the panel has to be near the portal; the flight then gets 240 frames to
        // finish.
        Assert.True(Vector3.Distance(profile.transform.position, LobbyScene.PortalPosition) < 1.5f);
        loop.RunFrames(60 * 4);
        Assert.True(Vector3.Distance(profile.transform.position, place) < 0.01f);
        Assert.True(sign.activeInHierarchy);
        Assert.True(Vector3.Distance(sign.transform.localScale, Vector3.One) < 0.01f);
    }

    [Fact]
    public void Remember_me_is_a_switch_whose_knob_slides_and_lights_up_and_whose_track_takes_the_on_colour()
    {
        var row = GameObject.Find("Remember me")!;
        var slide = row.GetComponent<Quorvale.UI.OnOffToggleTweener>()!;
        var light = row.GetComponent<Quorvale.UI.CheckmarkToggle>()!;
        var knob = slide._knob!.GetComponent<RectTransform>()!;
        // The switch starts off, with the knob at -90; on is the mirrored position, 90.
        Assert.Equal(-90f, knob.anchoredPosition.X);

        Click(row.GetComponent<RectTransform>()!);
        Assert.True(row.GetComponent<Toggle>()!.isOn);
        loop.RunFrames(70);
        // The layout keeps the knob where it slid to.
        Assert.Equal(90f, knob.anchoredPosition.X, 2);
        // Both positions are compared to two decimals: the anchored one is what the slide sets,
        // the local one is what the layout makes of it.
        Assert.Equal(90f, knob.transform.localPosition.X, 2);
        Assert.Equal(slide._backgroundOnColor, slide._background!.color);
        Assert.Equal(light._onColor, light._targetGraphicImage!.color);
        // The click also has to reach the login manager, which stores the choice as 1 for the next
        // start.
        Assert.Equal(1, Preferences.GetInt(RunTimeDevConfigManager.RememberMeKey));

        Click(row.GetComponent<RectTransform>()!);
        loop.RunFrames(70);
        Assert.Equal(-90f, knob.anchoredPosition.X, 2);
        Assert.Equal(slide._backgroundOffColor, slide._background!.color);
        Assert.Equal(light._offColor, light._targetGraphicImage!.color);
    }

    [Fact]
    public void The_far_wall_sign_says_to_log_in_then_to_walk_through_the_portal_and_again_to_log_in_after_logging_out()
    {
        var ui = EngineObject.FindObjectOfType<LobbyUIController>()!;
        // Searches without the flag for inactive objects, so Single also proves that exactly one
        // hint sign is showing at that moment.
        TextMesh Shown() => EngineObject.FindObjectsOfType<TextMesh>().Single(t => t.name.StartsWith("Sign Hint", StringComparison.Ordinal));
        Assert.Equal("Log in at the panel in front of you", Shown().text);
        ui.StartLoginProcedure(new QuorvaleUserDTO { UserName = "demo1" });
        loop.Step();
        Assert.Equal("Walk through the portal into the world", Shown().text);
        ui.LogOut();
        loop.Step();
        Assert.Equal("Log in at the panel in front of you", Shown().text);
    }

    /// <summary>
    /// Looks the object up by name, then hands its rectangle to the overload below, which lets the
    /// lobby helper do the clicking.
    /// </summary>
    private void Click(string name) => Click(GameObject.Find(name)!.GetComponent<RectTransform>()!);

    private void Click(RectTransform widget) => lobby.Click(widget);

    private static string Label(string button) => GameObject.Find(button)!.GetComponentInChildren<Text>()!.text;
}
