using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>The lobby as the program loads it, left alone: nothing of it goes away or moves by itself.</summary>
public class LobbyIdleTests
{
    [Fact]
    public void AMinuteWithoutInputKeepsEveryPanelShownInPlaceAndClickable()
    {
        var lobby = new AppLobby();
        var loop = lobby.Loop;
        var input = lobby.Input;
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
        input.MoveMouseTo(AppLobby.ScreenCentre(user.GetComponent<RectTransform>()!));
        loop.Step();
        input.Click(0);
        loop.RunFrames(2);
        Assert.True(user.isFocused);
    }

    [Fact]
    public void A_click_at_the_drawn_place_of_a_moving_and_re_laid_out_field_lands_on_that_field()
    {
        var lobby = new AppLobby();
        var loop = lobby.Loop;
        var input = lobby.Input;
        loop.RunFrames(450);
        var panel = GameObject.Find("Login Panel")!.transform;
        var user = GameObject.Find("User name")!.GetComponent<InputField>()!;
        var password = GameObject.Find("Password")!.GetComponent<InputField>()!;

        // Where the render layer draws the field at the end of each frame (after every update and tween).
        var drawn = Vector2.Zero;
        loop.RenderHook = () =>
        {
            panel.GetComponent<UiCanvas>()!.RefreshLayout();
            drawn = AppLobby.ScreenCentre(user.GetComponent<RectTransform>()!);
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
}
