using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Render;
using Quorvale.Benchmarks.Relay;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Benchmarks.Render;

/// <summary>
/// render-garbage [--frames F] [--avatars N] [--mode 2d|vr]: managed bytes the main thread allocates per frame in the
/// main world with the own player and N other users (built-in avatars, name tags, speaking), for the whole frame and
/// for its drawing alone, after a warm-up, in each steady state: standing, walking, and in VR mode the hand tablet
/// open. The aim is nothing at all. QUORVALE_ALLOC_TYPES=1 adds the runtime's allocation samples by type. Needs a
/// display (run it under xvfb-run otherwise).
/// </summary>
internal static class FrameGarbageRun
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var frames = 300;
        var avatars = 10;
        var mode = LaunchModeType.MODE_2D;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
                case "--avatars":
                    avatars = Math.Max(0, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
                case "--mode" when args[i + 1] is "2d" or "vr":
                    mode = args[i + 1] == "vr" ? LaunchModeType.MODE_VR : LaunchModeType.MODE_2D;
                    break;
                default:
                    Console.Error.WriteLine($"render-garbage: unknown argument \"{args[i]}\"");
                    return 2;
            }
        }
        return TabletRun.InDataFolder("quorvale-render-garbage-", _ => Measure(frames, avatars, mode));
    }

    private static int Measure(int frames, int avatars, LaunchModeType mode)
    {
        // Warnings and errors show: a fault logged on every frame is garbage too.
        using var console = new ConsoleLogSink(Environment.GetEnvironmentVariable("QUORVALE_BENCH_LOG") == "info" ? LogLevel.Info : LogLevel.Warning);
        var loop = EngineLoop.CreateRealtime();
        WorldScenes.RegisterAll();
        using var window = GameWindow.Open(new WindowOptions { Uncapped = true });
        window.Attach(loop);
        var keys = ScriptedInputSource.Install();
        // The mouse points into the world as the program's does.
        Engine.UI.EventSystem.current.AddSource(new Engine.UI.MousePointerSource(p => Camera.main?.ScreenPointToRay(p)));
        WorldScenes.EnsureSettingsStore();
        if (mode == LaunchModeType.MODE_VR)
        {
            // The keys play the headset as they do in the program's window (a scripted source gets no driver of its own).
            DesktopXrDriver.Install();
        }
        using var crowd = new WorldCrowd(loop, mode, avatars);
        // The runtime names threads by the system's id; on Linux the main thread's is the process id.
        using var sampler = Environment.GetEnvironmentVariable("QUORVALE_ALLOC_TYPES") == "1" ? new AllocationSampler { OnlyThread = Environment.ProcessId } : null;
        long drawing = 0;
        var draw = loop.RenderHook;
        loop.RenderHook = () =>
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            draw?.Invoke();
            drawing += GC.GetAllocatedBytesForCurrentThread() - start;
        };
        var name = mode == LaunchModeType.MODE_VR ? "VR" : "2D";
        Console.WriteLine($"render-garbage: main world, {name} mode, {avatars} other users, {frames} frames a state after {WarmUpFrames} of warm-up, {Screen.width}x{Screen.height}");

        void Phase(string state, Action? enter)
        {
            enter?.Invoke();
            long total = 0;
            for (var i = 0; i < WarmUpFrames + frames && !window.CloseRequested; i++)
            {
                if (i == WarmUpFrames)
                {
                    drawing = 0;
                    total = 0;
                    sampler?.Clear();
                }
                crowd.Service();
                var before = GC.GetAllocatedBytesForCurrentThread();
                loop.Frame();
                total += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Where the view is and whether the tablet shows: the state measured is the one named.
            var eye = Camera.main is { } view ? view.transform.position : default;
            var tablet = crowd.Local?.GetTabletRef?.Tablet is Behaviour { gameObject.activeInHierarchy: true } ? ", tablet shown" : string.Empty;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {state,-12} {total / 1024.0 / frames,8:0.00} KB a frame in all, {drawing / 1024.0 / frames:0.00} KB of it drawing; {SceneManager.GetActiveScene().name}, {crowd.OthersShown} others, view at {eye:0.0}{tablet}"));
            {
            }
            if (sampler is not null)
            {
                Console.WriteLine("    samples: " + sampler.Top(12));
            }
        }

        Phase("standing", null);
        // Forward and turning: a circle on the plaza, so the walk never leaves the world.
        Phase("walking", () => keys.Press(KeyCode.W).Press(KeyCode.Q));
        keys.Release(KeyCode.W).Release(KeyCode.Q);
        if (mode == LaunchModeType.MODE_VR)
        {
            Phase("tablet open", () =>
            {
                keys.Press(KeyCode.X);
                loop.Frame();
                keys.Release(KeyCode.X);
            });
        }
        return 0;
    }
}
