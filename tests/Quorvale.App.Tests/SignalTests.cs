/*
 * Starts the program as a child process, sends it SIGTERM once its scene is up, and checks that it
 * shuts down in order. The exit code shows that the program ended by itself, and the log shows
 * that the signal was noticed and the stopping stage reached. The finally block kills a process
 * that is still running and removes its data folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvale.App;

namespace Quorvale.App.Tests;

/// <summary>The program as a process: a terminate signal (as from Ctrl+C or a polite kill) ends it cleanly.</summary>
public class SignalTests
{
    private const int SIGTERM = 15;

    /// <summary>
    /// Process has no call that sends a chosen signal, so the C library's kill is used, which needs
    /// a Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void A_terminate_signal_ends_the_frame_loop_and_the_program_exits_cleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-signal-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(dir, "Logs", AppHost.LogFileName);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The embedded backend runs too: its web host must not take the signal for itself.
        foreach (var arg in new[] { typeof(AppHost).Assembly.Location, "--data-dir", dir, "--frames", "1000000" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // The output is not looked at, but it must be read: a full pipe would block the program.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Waiting for this line means the signal arrives after startup has built the scene.
            // The exit check ends the wait early if the program dies.
            Assert.True(SpinWait.SpinUntil(() => process.HasExited || LogContains(log, "Scene built"), TimeSpan.FromSeconds(90)), "the program did not get going");
            Assert.False(process.HasExited);

            Assert.Equal(0, kill(process.Id, SIGTERM));

            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program ignored the signal");
            // A process killed by the signal itself would report 143, which is 128 + 15, so 0
            // proves a regular exit.
            Assert.Equal(0, process.ExitCode);
            var text = File.ReadAllText(log);
            Assert.Contains("Quit asked [SIGTERM]", text);
            Assert.Contains("Quorvale stopping", text);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
            }
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    private static bool LogContains(string path, string text)
    {
        try
        {
            // Sharing write access allows reading while the program is still logging; a missing
            // file is caught below as not yet containing the text.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
