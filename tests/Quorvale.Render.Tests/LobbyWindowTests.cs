/*
 * Plays the lobby with scripted mouse and key input and judges it by its widgets' state and by
 * pixels of the window's picture. LoadLobby sets up the loop, folders, scene and input; the window
 * is then attached to the loop so that frames are drawn. A screenshot is requested first and
 * arrives through its callback during the next step, so the tests request, step and only then read
 * the image. ScreenBox turns a widget into the pixel box in which colours are counted or searched.
 */
using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;

namespace Quorvale.Render.Tests;

/// <summary>
/// Classes in one xUnit collection do not run side by side, which matters here because the window
/// and the engine's static state, such as Camera.main and Screen, are shared.
/// </summary>
[Collection(WindowCollection.Name)]
public class LobbyWindowTests
{
    private readonly WindowFixture window;

    public LobbyWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void LoginPanelShowsWhatTheKeysTyped()
    {
        var (loop, input) = LoadLobby();
        // Let the black fade clear before looking.
        loop.RunFrames(420, 1f / 60f);
        Assert.True(BlackFadeManager.instance!.Alpha <= 0f);

        var user = GameObject.Find("User name")!.GetComponent<InputField>()!;
        var password = GameObject.Find("Password")!.GetComponent<InputField>()!;
        // The window is attached further down, so the screen is given the window's size by hand
        // here; the box and the click below are worked out in these pixels.
        Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
        var (x0, y0, x1, y1) = ScreenBox(user.GetComponent<RectTransform>()!);
        input.MoveMouseTo(new Vector2((x0 + x1) / 2, (y0 + y1) / 2));
        loop.Step();
        input.Click(0);
        loop.RunFrames(3);
        Assert.True(user.isFocused);
        input.Type("demo1");
        loop.Step();
        input.Tap(KeyCode.Tab);
        loop.RunFrames(2);
        Assert.True(password.isFocused);
        input.Type("secret");
        loop.RunFrames(2);

        Assert.Equal("demo1", user.text);
        Assert.Equal("secret", password.text);
        Assert.Equal("******", password.textComponent!.text);

        // QUORVALE_TEST_PICTURES names a folder to keep the picture in, for looking at it.
        var folder = Environment.GetEnvironmentVariable("QUORVALE_TEST_PICTURES");
        var path = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, "lobby-login.png");
        window.Window.Attach(loop);
        loop.RunFrames(2);
        Texture2D? image = null;
        window.Window.RequestScreenshot(path, p => image = p);
        loop.Step();
        Assert.NotNull(image);
        // The typed name is drawn in dark letters on the light field.
        (x0, y0, x1, y1) = ScreenBox(user.GetComponent<RectTransform>()!);
        var dark = 0;
        var light = 0;
        for (var y = (int)y0 + 2; y < (int)y1 - 2; y++)
        {
            for (var x = (int)x0 + 2; x < (int)x1 - 2; x++)
            {
                var c = image.GetPixel(x, y);
                // The weights add up to 1, so black gives 0 and white 1. Pixels from 0.35 to 0.85,
                // such as softened letter edges, count as neither dark nor light.
                var luminance = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
                if (luminance < 0.35f)
                {
                    dark++;
                }
                else if (luminance > 0.85f)
                {
                    light++;
                }
            }
        }
        Assert.True(light > dark * 3, $"field not light: {light} light, {dark} dark");
        Assert.True(dark > 20, $"no typed text drawn: {dark} dark pixels");
    }

    [Fact]
    public void LobbyLeftAloneStillShowsTheLoginPanelAfter1500Frames()
    {
        var (loop, _) = LoadLobby();
        // Every frame is drawn, as in the program: what the GPU cache keeps or frees follows what was drawn.
        window.Window.Attach(loop);
        // 1499 frames and the step that takes the picture make 1500, or 25 seconds at 60 frames a
        // second.
        loop.RunFrames(1499, 1f / 60f);
        Texture2D? image = null;
        window.Window.RequestScreenshot(null, p => image = p);
        loop.Step(1f / 60f);
        Assert.NotNull(image);

        var panel = GameObject.Find("Login Panel")!.GetComponent<RectTransform>()!;
        var button = GameObject.Find("Log in")!.GetComponent<RectTransform>()!;
        // The shares asked for are well below 1 because fields and lettering cover part of the
        // panel and the button.
        var panelPixels = Share(image, ScreenBox(panel), c => Near(c, new Color(0.11f, 0.13f, 0.17f), 0.05f));
        var buttonPixels = Share(image, ScreenBox(button), c => Near(c, UiFactory.ButtonColor, 0.08f));
        Assert.True(panelPixels > 0.4f, $"login panel not drawn: {panelPixels:P0} of its box has its colour");
        Assert.True(buttonPixels > 0.6f, $"login button not drawn: {buttonPixels:P0} of its box has its colour");
    }

    [Fact]
    public void A_click_on_the_field_found_in_the_drawn_picture_of_a_moving_panel_focuses_that_field()
    {
        var (loop, input) = LoadLobby();
        window.Window.Attach(loop);
        loop.RunFrames(450, 1f / 60f);
        var panel = GameObject.Find("Login Panel")!.transform;
        var user = GameObject.Find("User name")!.GetComponent<InputField>()!;
        var password = GameObject.Find("Password")!.GetComponent<InputField>()!;

        // The panel slides up fast and its fields move within it; the picture of the next frame says where they are.
        Tween.Move(panel, panel.position + new Vector3(0f, 1f, 0f), 0.5f);
        // Both fields move by the same amount, so the user name stays the upper one, as
        // UpperLightBox expects.
        user.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(0, -40);
        password.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(0, -40);
        // One step gets the slide under way and the next takes the picture. The slide's half
        // second is 30 frames, so the panel is still moving when the click comes.
        loop.Step(1f / 60f);
        Texture2D? image = null;
        window.Window.RequestScreenshot(null, p => image = p);
        loop.Step(1f / 60f);
        Assert.NotNull(image);
        // Only the panel's part of the picture is searched (its outline may be a frame old: the search box is widened).
        var (px0, py0, px1, py1) = ScreenBox(panel.GetComponent<RectTransform>()!);
        var field = UpperLightBox(image, ((int)px0 - 10, (int)py0 - 40, (int)px1 + 10, (int)py1 + 40));
        input.MoveMouseTo(field);
        // Press and release fall in different frames, so the button is held down for one whole
        // step.
        input.PressMouse(0);
        loop.Step(1f / 60f);
        input.ReleaseMouse(0);
        loop.RunFrames(2, 1f / 60f);

        Assert.True(user.isFocused, $"the click at {field} did not reach the user-name field");
        Assert.False(password.isFocused);
    }

    /// <summary>The centre of the uppermost band of field-coloured pixels: the user-name field as drawn.</summary>
    private static Vector2 UpperLightBox(Texture2D image, (int X0, int Y0, int X1, int Y1) area)
    {
        var rows = new List<(int Y, float X, int Count)>();
        for (var y = Math.Max(0, area.Y0); y < Math.Min(image.height, area.Y1); y++)
        {
            var n = 0;
            var sx = 0f;
            for (var x = Math.Max(0, area.X0); x < Math.Min(image.width, area.X1); x++)
            {
                if (Near(image.GetPixel(x, y), UiFactory.FieldColor, 0.05f))
                {
                    n++;
                    sx += x;
                }
            }
            if (n > 20)
            {
                rows.Add((y, sx / n, n));
            }
        }
        Assert.NotEmpty(rows);
        // Rows were added from the top down, so the first gap ends the uppermost field. Rows 100,
        // 101, 102 and 140 give a band of the first three, with its centre at 101.
        var band = rows.TakeWhile((r, i) => i == 0 || r.Y - rows[i - 1].Y <= 1).ToList();
        return new Vector2(band.Average(r => r.X), (float)band.Average(r => r.Y));
    }

    private static bool Near(Color c, Color wanted, float tolerance) =>
        MathF.Abs(c.r - wanted.r) < tolerance && MathF.Abs(c.g - wanted.g) < tolerance && MathF.Abs(c.b - wanted.b) < tolerance;

    /// <summary>
    /// Gives the matching part of a box, from 0 to 1, leaving two pixels off each side to keep the
    /// edge out. A box too small to hold any pixel gives 0, so the callers' minimum shares fail
    /// without a division by zero.
    /// </summary>
    private static float Share(Texture2D image, (float X0, float Y0, float X1, float Y1) box, Func<Color, bool> match)
    {
        var hits = 0;
        var all = 0;
        for (var y = (int)box.Y0 + 2; y < (int)box.Y1 - 2; y++)
        {
            for (var x = (int)box.X0 + 2; x < (int)box.X1 - 2; x++)
            {
                all++;
                hits += match(image.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return all == 0 ? 0f : hits / (float)all;
    }

    /// <summary>The lobby as the program loads it, without a backend (it logs the missing launcher configuration and stays on its form).</summary>
    private static (EngineLoop Loop, ScriptedInputSource Input) LoadLobby()
    {
        var loop = EngineLoop.CreateHeadless();
        // The folder name is unique for each call, so tests do not share saved files; it is set
        // before the preferences are reloaded.
        DataFolders.Configure(Path.Combine(Path.GetTempPath(), "quorvale-lobby-window-" + Guid.NewGuid().ToString("N")));
        Preferences.Reload();
        LobbySettings.Install(l => l with { LauncherFtpHost = string.Empty });
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        var input = ScriptedInputSource.Install();
        // The camera is looked up on each call, so the pointer uses whichever is main at that
        // moment and gets no ray when there is none.
        EventSystem.current.AddSource(new MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
        return (loop, input);
    }

    /// <summary>A widget's box on the window, in pixels from the top left.</summary>
    private static (float X0, float Y0, float X1, float Y1) ScreenBox(RectTransform widget)
    {
        var camera = Camera.main!;
        // Smallest and largest over the projected corners give an upright box, whatever order the
        // corners come in or way the widget is turned.
        var corners = widget.GetWorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }
}
