/*
 * Drives the lobby from the login form to the portal with scripted mouse and keyboard input,
 * against the backend that the class fixture started. The test first points preferences and lobby
 * settings at that backend, then loads the scene, and after that installs the input and pointer
 * sources. Widgets are found by object name and clicked at their projected screen position, with
 * frames stepped between inputs. The login reply is awaited in wall-clock time by WaitFor, while
 * the walk is bounded by a frame count.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>The whole lobby against the real backend, driven by scripted mouse and keys.</summary>
public class LobbyEndToEndTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public LobbyEndToEndTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    [Fact]
    public void TypeLogInSeeTheProfileAndWalkIntoThePortal()
    {
        var loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(backend.NewPrefsFolder());
        Preferences.Reload();
        ArgumentsContainer.Clear();
        // Has to precede the scene load, because the lobby reads its launcher configuration from
        // these addresses as it starts.
        LobbySettings.Install(l => l with
        {
            LauncherFtpHost = backend.Host.FtpHost,
            LauncherFtpPort = backend.Host.FtpPort,
            BuildIdentityApiRoot = backend.Host.AchievementsRoot.ToString(),
        });
        Screen.SetSize(1280, 720);
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        var input = ScriptedInputSource.Install();
        EventSystem.current.AddSource(new MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
        loop.RunFrames(3);

        var user = Find<InputField>("User name");
        var login = Find<Button>("Log in");
        input.MoveMouseTo(ScreenCentre(user.GetComponent<RectTransform>()!));
        loop.Step();
        input.Click(0);
        loop.RunFrames(3);
        input.Type("demo1");
        loop.Step();
        // Tab has to move the focus on to the password box: the test never clicks that box, so the
        // next typed text depends on it.
        input.Tap(KeyCode.Tab);
        loop.RunFrames(2);
        input.Type("quorvale1");
        loop.Step();
        input.MoveMouseTo(ScreenCentre(login.GetComponent<RectTransform>()!));
        loop.Step();
        input.Click(0);

        var profile = EngineObject.FindObjectsOfType<UiCanvas>(true).Single(c => c.name == "Profile Panel");
        Assert.True(WaitFor(loop, () => profile.gameObject.activeInHierarchy));
        Assert.Equal("demo1", ArgumentsContainer.GetUserDTO()!.UserName);
        Assert.False(EngineObject.FindObjectsOfType<UiCanvas>(true).Single(c => c.name == "Login Panel").gameObject.activeSelf);

        // Look level with the right mouse button, then walk forward into the portal.
        input.PressMouse(1);
        loop.Step();
        input.MoveMouseBy(new Vector2(0, -50));
        loop.Step();
        input.ReleaseMouse(1);
        loop.Step();
        input.Press(KeyCode.W);
        Assert.True(loop.RunUntil(() => SceneManager.GetActiveScene().name == WorldScenes.MainWorld, maxFrames: 300));
    }

    /// <summary>
    /// Passing true includes inactive objects, and Single throws when no component or more than one
    /// has the name.
    /// </summary>
    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>(true).Single(c => c.name == name);

    /// <summary>
    /// Projects the corners before averaging them, so it also works for a panel placed in the
    /// world; corners with X at 100, 100, 300 and 300 give 200.
    /// </summary>
    private static Vector2 ScreenCentre(RectTransform widget)
    {
        var camera = Camera.main!;
        var corners = widget.GetWorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        return new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
    }

    private static bool WaitFor(EngineLoop loop, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Each pass advances the engine by 0.02 s, then waits up to 20 ms of real time, or
            // less if a reply is queued for the main thread.
            loop.Step(0.02f);
            if (condition())
            {
                return true;
            }
            SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 20);
        }
        return condition();
    }
}
