using System.Numerics;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>The lobby loaded as the program loads it, without a backend, in a headless loop with a scripted mouse and keys.</summary>
internal sealed class AppLobby
{
    public AppLobby()
    {
        Loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(Path.Combine(Path.GetTempPath(), "quorvale-lobby-" + Guid.NewGuid().ToString("N")));
        Preferences.Reload();
        ArgumentsContainer.Clear();
        // No launcher configuration: the lobby logs it and stays on its form.
        LobbySettings.Install(l => l with { LauncherFtpHost = string.Empty });
        Screen.SetSize(1280, 720);
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        Input = ScriptedInputSource.Install();
        EventSystem.current.AddSource(new MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
    }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Input { get; }

    /// <summary>A widget's centre on the window, in pixels from the top left.</summary>
    public static Vector2 ScreenCentre(RectTransform widget)
    {
        var camera = Camera.main!;
        var corners = widget.GetWorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        return new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
    }

    /// <summary>Moves the mouse onto the widget and clicks it.</summary>
    public void Click(RectTransform widget)
    {
        Input.MoveMouseTo(ScreenCentre(widget));
        Loop.Step();
        Input.Click(0);
        Loop.RunFrames(3);
    }
}
