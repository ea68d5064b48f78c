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

    private static Vector2 ScreenCentre(RectTransform widget)
    {
        var camera = Camera.main!;
        var corners = widget.GetWorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        return new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
    }
}
