using System.Runtime.InteropServices;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Render;
using Quorvale.World;

namespace Quorvale.App;

/// <summary>
/// Wires the program together: data folder and logs, the engine loop, the window, input and the scenes, then runs
/// frames until the window closes or the frame budget is spent.
/// </summary>
public sealed class AppHost
{
    public const string LogFileName = "quorvale.log";

    private readonly AppOptions options;

    // Set by the quit buttons and by the signal handlers (on another thread).
    private volatile bool quitRequested;

    public AppHost(AppOptions options)
    {
        this.options = options;
    }

    public static string LogFilePath => Path.Combine(DataFolders.PersistentDataPath, "Logs", LogFileName);

    /// <summary>Runs the program; answers the process exit code.</summary>
    public int Run()
    {
        DataFolders.Configure(options.DataDir);
        Preferences.Reload();
        using var console = new ConsoleLogSink();
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(LogFilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Log file could not be opened [{LogFilePath}] [{ex.Message}]");
        }
        if (options.LaunchMode is { } mode)
        {
            Startup.ArgumentsContainer.SetLaunchMode(mode);
            Log.Info($"Launch mode [{mode}]");
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var backend = BackendConnection.Open(options);
        try
        {
            return RunWindow(backend);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Quorvale stopped on an error");
            return 1;
        }
        finally
        {
            file?.Dispose();
        }
    }

    private int RunWindow(BackendConnection? backend)
    {
        Log.Info($"Quorvale starting [data {DataFolders.PersistentDataPath}]");
        var loop = EngineLoop.CreateRealtime();
        BackendConnection.ApplyToClient(backend);
        WorldScenes.RegisterAll();
        // The upload tool meets nobody.
        using var rooms = options.UploadTool ? null : EmbeddedRoomServer.Start(options, backend?.HostRoot);
        Android.Keyboard.KeyBoardManager.Quit = () => quitRequested = true;
        Multiplayer.MultiplayerRuntime.QuitApplication = () => quitRequested = true;
        Engine.UI.EventSystem.current.AddSource(new Engine.UI.MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
        WorldScenes.EnsureSettingsStore();
        // The world's day and night follow the machine's clock, as the tablet's clock does.
        loop.Service<SkySettings>().LocalTimeOfDay = () => DateTime.Now.TimeOfDay;
        using var window = GameWindow.Open(new WindowOptions { Uncapped = options.NoVsync, QualityLevel = QualitySettings.GetQualityLevel() });
        window.Attach(loop);
        global::FullscreenResAdjust.SetWindowSize = window.SetSize;
        using var sound = RaylibAudioOutput.Attach(loop);
        RaylibInputSource.Install();
        using var collector = new SceneChangeCollector();

        if (options.UploadTool)
        {
            OpenUploadTool(backend);
        }
        else if (options.Scene is { } scene)
        {
            SceneManager.LoadSceneNow(scene);
        }
        else
        {
            SceneManager.LoadSceneNow(WorldScenes.StartIndex);
        }

        var saved = true;
        var stats = options.Stats ? new FrameStats() : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!window.CloseRequested && !quitRequested)
        {
            var last = options.Frames is { } budget && loop.FrameCount + 1 >= budget;
            if (last && options.ScreenshotPath is { } path)
            {
                window.RequestScreenshot(path, pixels => saved = pixels is not null);
            }
            var start = clock.Elapsed.TotalMilliseconds;
            loop.Frame();
            collector.AfterFrame();
            stats?.Add(clock.Elapsed.TotalMilliseconds - start, window.Renderer.DrawCallsLastFrame, window.Renderer.TrianglesLastFrame);
            if (last)
            {
                break;
            }
        }
        if (stats is not null)
        {
            Log.Info(stats.Summarise().ToString());
        }
        LeaveRoom();
        Preferences.Save();
        Log.Info($"Quorvale stopping [{loop.FrameCount} frames]");
        return saved ? 0 : 1;
    }

    /// <summary>The creator upload tool, sending to the backend this run uses (its bundle service, token service and marketplace).</summary>
    private void OpenUploadTool(BackendConnection? backend)
    {
        SDK.UploadScene.Register();
        if (backend is not null)
        {
            SDK.Managers.UploadToolSettings.Install(SDK.Managers.UploadToolSettings.ForBackend(backend.HostRoot));
        }
        else
        {
            Log.Error("Upload tool without a backend: uploads cannot be sent");
        }
        SDK.UploadScene.Quit = () => quitRequested = true;
        Log.Info($"Creator upload tool [bundle {SDK.Helpers.BuildAndUploadHelper.PathToBundle}]");
        SceneManager.LoadSceneNow(SDK.UploadScene.Name);
    }

    /// <summary>
    /// Ctrl+C or a polite kill ends the frame loop, so the room hears goodbye and the preferences are saved;
    /// a second one, while that is under way, ends the process at once.
    /// </summary>
    private void QuitOnSignal(PosixSignalContext context)
    {
        if (quitRequested)
        {
            return;
        }
        context.Cancel = true;
        quitRequested = true;
        Log.Info($"Quit asked [{context.Signal}]");
    }

    /// <summary>
    /// Says goodbye to the room server, so that the others see this player leave now rather than after the
    /// server's disconnect timeout.
    /// </summary>
    public static void LeaveRoom()
    {
        var loop = EngineLoop.Current;
        if (loop.HasService<Multiplayer.MultiplayerRuntime>() && loop.Service<Multiplayer.MultiplayerRuntime>() is { HasClient: true } runtime)
        {
            runtime.Client.Dispose();
        }
    }
}
