using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>The lobby as the program loads it, left alone: nothing of it goes away or moves by itself.</summary>
public class LobbyIdleTests
{
    [Fact]
    public void AMinuteWithoutInputKeepsEveryPanelShownInPlaceAndClickable()
    {
        var loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(Path.Combine(Path.GetTempPath(), "quorvale-lobby-idle-" + Guid.NewGuid().ToString("N")));
        Preferences.Reload();
        ArgumentsContainer.Clear();
        LobbySettings.LauncherFtpHost = string.Empty;
        Screen.SetSize(1280, 720);
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        var input = ScriptedInputSource.Install();
        EventSystem.current.AddSource(new MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
        // The opening motions (the black fade, the window panel sliding in) are over after ten seconds.
        loop.RunFrames(600);
        var shown = EngineObject.FindObjectsOfType<UiCanvas>(true).Where(c => c.gameObject.activeInHierarchy).ToArray();
        Assert.Contains(shown, c => c.name == "Login Panel");
        Assert.Contains(shown, c => c.name == "Keyboard");
        var places = shown.ToDictionary(c => c, c => c.transform.localToWorldMatrix);
        var camera = Camera.main!.transform.localToWorldMatrix;

        for (var frame = 0; frame < 60 * 60; frame++)
        {
            loop.Step(1f / 60f);
        }

        foreach (var canvas in shown)
        {
            Assert.True(canvas && canvas.isActiveAndEnabled, $"{canvas.name} went away");
            Assert.Equal(places[canvas], canvas.transform.localToWorldMatrix);
        }
        Assert.Equal(camera, Camera.main!.transform.localToWorldMatrix);
        Assert.False(BlackFadeManager.instance!.quad!.activeSelf);

        var user = GameObject.Find("User name")!.GetComponent<InputField>()!;
        input.MoveMouseTo(ScreenCentre(user.GetComponent<RectTransform>()!));
        loop.Step();
        input.Click(0);
        loop.RunFrames(2);
        Assert.True(user.isFocused);
    }

    [Fact]
    public void A_click_at_the_drawn_place_of_a_moving_and_re_laid_out_field_lands_on_that_field()
    {
        var loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(Path.Combine(Path.GetTempPath(), "quorvale-lobby-idle-" + Guid.NewGuid().ToString("N")));
        Preferences.Reload();
        ArgumentsContainer.Clear();
        LobbySettings.LauncherFtpHost = string.Empty;
        Screen.SetSize(1280, 720);
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        var input = ScriptedInputSource.Install();
        EventSystem.current.AddSource(new MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
        loop.RunFrames(450);
        var panel = GameObject.Find("Login Panel")!.transform;
        var user = GameObject.Find("User name")!.GetComponent<InputField>()!;
        var password = GameObject.Find("Password")!.GetComponent<InputField>()!;

        // Where the render layer draws the field at the end of each frame (after every update and tween).
        var drawn = Vector2.Zero;
        loop.RenderHook = () =>
        {
            panel.GetComponent<UiCanvas>()!.RefreshLayout();
            drawn = ScreenCentre(user.GetComponent<RectTransform>()!);
        };
        // The panel slides up fast (more than a field's height each frame) while its fields move within it.
        Tween.Move(panel, panel.position + new Vector3(0f, 3f, 0f), 0.25f);
        user.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(0, -40);
        password.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(0, -40);
        loop.RunFrames(2);
        input.MoveMouseTo(drawn);
        input.PressMouse(0);
        loop.Step();
        input.ReleaseMouse(0);
        loop.RunFrames(2);

        Assert.True(user.isFocused);
        Assert.False(password.isFocused);
    }

    private static Vector2 ScreenCentre(RectTransform widget)
    {
        var camera = Camera.main!;
        var corners = widget.GetWorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        return new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
    }
}
