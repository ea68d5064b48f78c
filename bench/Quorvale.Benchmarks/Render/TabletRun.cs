using System.Diagnostics;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Render;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.World;

namespace Quorvale.Benchmarks.Render;

/// <summary>
/// render-tablet [--blocks B] [--frames F] [--level Q]: window frame times of the world scene with the hand tablet
/// closed and open (idle, 0.6 m before the camera), in one process, switching every F frames for B blocks, so that
/// a busy patch of a shared machine falls on both alike; the first frames after each switch are not counted. The
/// aim is an open idle tablet under 10 % more per frame: its canvas is drawn into its texture only when its content
/// changed. Needs a display (run it under xvfb-run otherwise).
/// </summary>
internal static class TabletRun
{
    private const int SettleFrames = 10;

    public static int Run(string[] args)
    {
        var blocks = 20;
        var frames = 60;
        var level = 2;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--blocks":
                    blocks = Math.Max(2, value);
                    break;
                case "--frames":
                    frames = Math.Max(SettleFrames + 5, value);
                    break;
                case "--level":
                    level = Math.Clamp(value, 0, 3);
                    break;
                default:
                    Console.Error.WriteLine($"render-tablet: unknown argument \"{args[i]}\"");
                    return 2;
            }
        }
        return InDataFolder("quorvale-render-tablet-", dir =>
        {
            File.WriteAllText(Path.Combine(dir, SettingsControl.SETTINGS_FILE), $"{{\"Graphics\": {{\"GRAPHICS_QUALITY\": {level}}}}}");
            return Measure(blocks, frames, level);
        });
    }

    /// <summary>Runs <paramref name="run"/> with a fresh data folder of its own, removed afterwards.</summary>
    internal static int InDataFolder(string prefix, Func<string, int> run)
    {
        var dir = Directory.CreateTempSubdirectory(prefix);
        try
        {
            DataFolders.Configure(dir.FullName);
            return run(dir.FullName);
        }
        finally
        {
            DataFolders.Configure(null);
            try
            {
                dir.Delete(true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    private static int Measure(int blocks, int frames, int level)
    {
        var loop = EngineLoop.CreateRealtime();
        QualitySettings.SetQualityLevel(level);
        WorldScenes.RegisterAll();
        using var window = GameWindow.Open(new WindowOptions { Uncapped = true, QualityLevel = level });
        window.Attach(loop);
        WorldScenes.EnsureSettingsStore();
        SceneManager.LoadSceneNow(WorldScenes.MainWorldIndex);
        TabletTemplate.Register();
        var tablet = Templates.Get(TabletTemplate.Name).Instantiate().GetComponent<TabletControl>()!;
        var camera = Camera.main!.transform;
        var point = new GameObject("Tablet Point").transform;
        point.SetPositionAndRotation(camera.position + camera.forward * 0.6f - camera.up * 0.1f, camera.rotation);
        tablet.Activate(true, point);
        for (var i = 0; i < 120; i++)
        {
            loop.Frame();
        }
        var times = new Dictionary<bool, FrameStats> { [false] = new(), [true] = new() };
        var blockRatios = new List<double>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"render-tablet: world scene, tablet closed and open (idle) in turns, {blocks} blocks of {frames} frames, level {level}, {Screen.width}x{Screen.height}, uncapped; load average {RenderRun.LoadAverage()}");
        for (var b = 0; b < blocks && !window.CloseRequested; b += 2)
        {
            var medians = new Dictionary<bool, double>();
            foreach (var open in b % 4 == 0 ? new[] { false, true } : [true, false])
            {
                tablet.Activate(open, point);
                var block = new FrameStats();
                for (var i = 0; i < frames; i++)
                {
                    var start = clock.Elapsed.TotalMilliseconds;
                    loop.Frame();
                    var ms = clock.Elapsed.TotalMilliseconds - start;
                    if (i >= SettleFrames)
                    {
                        times[open].Add(ms, window.Renderer.DrawCallsLastFrame, window.Renderer.TrianglesLastFrame);
                        block.Add(ms, window.Renderer.DrawCallsLastFrame, window.Renderer.TrianglesLastFrame);
                    }
                }
                medians[open] = block.Summarise().P50Ms;
            }
            blockRatios.Add(medians[true] / Math.Max(medians[false], 0.001));
        }
        var closed = times[false].Summarise();
        var opened = times[true].Summarise();
        blockRatios.Sort();
        Console.WriteLine("closed: " + closed);
        Console.WriteLine("open:   " + opened);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-tablet: open/closed p50 {opened.P50Ms / Math.Max(closed.P50Ms, 0.001):0.000}; per block pair median {blockRatios[blockRatios.Count / 2]:0.000} (from {blockRatios[0]:0.000} to {blockRatios[^1]:0.000}); load average {RenderRun.LoadAverage()}"));
        return 0;
    }
}
