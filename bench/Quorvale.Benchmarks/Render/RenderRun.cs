/*
 * Compares the frame cost of the program with that of a bare Raylib drawing by starting this same
 * executable again as child processes. Run reads the options, then has Child run one "render-app"
 * and one "render-bare" process per run and level, and turns each pair of summaries into a ratio.
 * A child's standard output is the only channel back: Child scans it for a line that
 * FrameStatsSummary can parse. App is the child side for the program: it starts Quorvale.App with
 * a temporary data folder and waits for it, so three layers of processes are alive during that
 * measurement.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvale.Render;
using Quorvale.World;

namespace Quorvale.Benchmarks.Render;

/// <summary>
/// render [--runs N] [--frames F] [--levels 0 1 2 3]: the program's world scene against a bare Raylib program
/// drawing the same meshes with the same multisampling, each in its own process, one after the other, several
/// times per quality level. Prints both frame times, peak memory and their ratios. Needs a display or xvfb-run.
/// </summary>
internal static class RenderRun
{
    /// <summary>
    /// Returns 0 when each pair gave statistics, 1 when at least one child failed, and 2 for an
    /// argument it does not know. An option such as "--runs" at the very end, with no value after
    /// it, fails its guard and lands in the unknown case too.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = 3;
        var frames = 600;
        var levels = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--levels":
                    // Takes numbers until the first argument that is not one, which is left for
                    // the outer loop to read as an option. NumberStyles.None accepts digits only,
                    // so "-1" ends the list, while 7 is accepted and clamped to 3.
                    while (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var level))
                    {
                        levels.Add(Math.Clamp(level, 0, 3));
                        i++;
                    }
                    break;
                default:
                    Console.Error.WriteLine($"render: unknown argument \"{args[i]}\"");
                    return 2;
            }
        }
        // Also reached when "--levels" is given without a number after it.
        if (levels.Count == 0)
        {
            levels.AddRange([0, 1, 2, 3]);
        }
        Console.WriteLine($"render: world scene vs bare Raylib, {frames} frames a run, {runs} runs a level, 1280x720, uncapped; load average {LoadAverage()}");
        Console.WriteLine("level run | program p50   p99   max  draws  triangles  RSS MB | bare p50   p99   max  draws  RSS MB | ratio p50  RSS");
        var failed = false;
        foreach (var level in levels)
        {
            var ratios = new List<double>();
            for (var run = 1; run <= runs; run++)
            {
                // Alternate which one goes first, so a slow patch of the shared machine hits both alike.
                FrameStatsSummary? app, bare;
                if (run % 2 == 1)
                {
                    app = Child("render-app", level, frames);
                    bare = Child("render-bare", level, frames);
                }
                else
                {
                    bare = Child("render-bare", level, frames);
                    app = Child("render-app", level, frames);
                }
                // Both children have run by now even if the first failed. A pair with a missing
                // half is dropped from the ratios, but the remaining runs still go ahead.
                if (app is not { } a || bare is not { } b)
                {
                    Console.WriteLine($"{level,5} {run,3} | a child failed; see above");
                    failed = true;
                    continue;
                }
                // Above 1 the program is the slower one: 8.4 ms against 7.0 ms gives 1.20. The
                // floor of 0.001 ms keeps a zero median from dividing by zero.
                var ratio = a.P50Ms / Math.Max(b.P50Ms, 0.001);
                ratios.Add(ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level,5} {run,3} | {a.P50Ms,11:0.00} {a.P99Ms,5:0.0} {a.MaxMs,5:0} {a.DrawCallsPerFrame,6:0} {a.TrianglesPerFrame,10:0} {Mb(a),7:0} | {b.P50Ms,8:0.00} {b.P99Ms,5:0.0} {b.MaxMs,5:0} {b.DrawCallsPerFrame,6:0} {Mb(b),7:0} | {ratio,9:0.00} {Mb(a) / Math.Max(Mb(b), 1),4:0.00}"));
            }
            // With no complete pair there is nothing to index, so the level gets no summary line.
            if (ratios.Count > 0)
            {
                ratios.Sort();
                // Relies on the sort above. Three ratios give index 1, the middle one; four give
                // index 2, the upper of the two middle ones.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: median ratio {ratios[ratios.Count / 2]:0.00} (from {ratios[0]:0.00} to {ratios[^1]:0.00})"));
            }
        }
        Console.WriteLine($"render: load average at the end {LoadAverage()}");
        return failed ? 1 : 0;
    }

    private static double Mb(FrameStatsSummary s) => s.PeakRssBytes / (1024.0 * 1024.0);

    internal static string LoadAverage()
    {
        try
        {
            // The first three fields are the load averages over 1, 5 and 15 minutes. Where the
            // file does not exist, as on systems without /proc, the read throws an IOException and
            // the text becomes "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Runs one measurement in a new process and returns the last summary it printed, or null if it
    /// did not start, did not end or printed none.
    /// </summary>
    private static FrameStatsSummary? Child(string mode, int level, int frames)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = new ProcessStartInfo(display ? self : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!display)
        {
            // Arguments must be added in the order xvfb-run expects: its own options, then the
            // command, then that command's arguments. The screen setting is a single list entry,
            // because "-s" takes it as one value.
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", self })
            {
                info.ArgumentList.Add(arg);
            }
        }
        // Under the dotnet host the process path names the host and not this program, so the
        // assembly has to come first among its arguments.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(typeof(RenderRun).Assembly.Location);
        }
        foreach (var arg in new[] { mode, "--quality", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info);
        if (process is null)
        {
            Console.Error.WriteLine($"[{mode}] could not start");
            return null;
        }
        FrameStatsSummary? found = null;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine($"[{mode}] {e.Data}");
            }
        };
        // Errors are drained in the background while this thread reads standard output; otherwise
        // a child filling the error pipe would block, and both sides would wait for each other.
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (FrameStatsSummary.TryParse(line, out var summary))
            {
                found = summary;
            }
        }
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // The whole tree, since the measured program may be a grandchild below xvfb-run or
            // App.
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"[{mode}] did not end; killed");
            return null;
        }
        if (found is null)
        {
            Console.Error.WriteLine($"[{mode}] printed no frame statistics (exit code {process.ExitCode})");
        }
        return found;
    }

    /// <summary>
    /// Reads name and value pairs: "--quality 7 --frames 0" gives (3, 1), and no arguments give (2,
    /// 600). A name without a value at the end is ignored.
    /// </summary>
    internal static (int Level, int Frames) ChildOptions(string[] args)
    {
        var level = 2;
        var frames = 600;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--quality")
            {
                level = Math.Clamp(value, 0, 3);
            }
            else if (args[i] == "--frames")
            {
                frames = Math.Max(1, value);
            }
        }
        return (level, frames);
    }

    /// <summary>
    /// render-app --quality Q --frames F: the program itself, in the world scene, with a fresh data folder. It runs as
    /// its own process, with its own runtime settings, as a user starts it.
    /// </summary>
    public static int App(string[] args)
    {
        var (level, frames) = ChildOptions(args);
        var dir = Directory.CreateTempSubdirectory("quorvale-render-");
        try
        {
            // Only the level; the store fills in every other setting with its default.
            File.WriteAllText(Path.Combine(dir.FullName, "ApplicationSettings.json"), $"{{\"Graphics\": {{\"GRAPHICS_QUALITY\": {level}}}}}");
            var host = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Quorvale.App.exe" : "Quorvale.App");
            // Prefers the native executable beside this one and falls back to running the DLL
            // through dotnet.
            var info = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Quorvale.App.dll") } };
            // Output is not redirected, so the program inherits this process's standard output and
            // its statistics reach the pipe that Child reads.
            info.UseShellExecute = false;
            foreach (var arg in new[] { "--scene", WorldScenes.MainWorld, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats", "--no-vsync", "--data-dir", dir.FullName })
            {
                info.ArgumentList.Add(arg);
            }
            using var process = Process.Start(info);
            if (process is null)
            {
                Console.Error.WriteLine("render-app: the program could not be started");
                return 1;
            }
            // The data folder is deleted in the finally block, so the program must have ended
            // first.
            process.WaitForExit();
            return process.ExitCode;
        }
        finally
        {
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
}
