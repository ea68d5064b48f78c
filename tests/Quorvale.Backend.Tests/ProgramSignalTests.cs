/*
 * Runs the backend as a child dotnet process and checks that SIGTERM ends it cleanly. The test
 * learns the FTP port and the end of startup from the child's output, sees FTP answer, sends the
 * signal through libc, then expects exit code 0 and a closed port. The output handler runs on
 * another thread and passes its findings to the test through two task completion sources.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quorvale.Backend.Tests;

/// <summary>The standalone backend as a process: a polite kill ends it, HTTP and FTP alike.</summary>
public partial class ProgramSignalTests
{
    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"ftp://127\.0\.0\.1:(\d+)/")]
    private static partial Regex FtpLine();

    [Fact]
    public async Task A_terminate_signal_ends_the_backend_within_two_seconds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvale-backend-signal-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(BackendHost).Assembly.Location, "--data-dir", dir })
        {
            start.ArgumentList.Add(arg);
        }
        // Without asynchronous continuations the rest of the test, including the blocking
        // WaitForExit, could run inside the output handler and hold up further output.
        var ftpPort = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the redirected stream, and Match would throw on it.
            if (e.Data is null)
            {
                return;
            }
            if (FtpLine().Match(e.Data) is { Success: true } match)
            {
                ftpPort.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            if (e.Data.StartsWith("Press Ctrl+C", StringComparison.Ordinal))
            {
                ready.TrySetResult();
            }
        };
        // The text is ignored, but the stream must be drained, or a full pipe would block the
        // child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // Each line has its own source, so the FTP address may be printed before or after the
            // ready line.
            var port = await ftpPort.Task;
            using (var ftp = new TcpClient())
            {
                await ftp.ConnectAsync("127.0.0.1", port);
                Assert.StartsWith("220", await new StreamReader(ftp.GetStream()).ReadLineAsync());
            }

            Assert.Equal(0, kill(process.Id, SIGTERM));
            var clock = Stopwatch.StartNew();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(2)), "the backend ignored the terminate signal");
            Assert.Equal(0, process.ExitCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
            var refused = await Assert.ThrowsAnyAsync<SocketException>(async () =>
            {
                using var late = new TcpClient();
                await late.ConnectAsync("127.0.0.1", port);
            });
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        finally
        {
            // A failed assertion can leave the child running. It has to end before its data folder
            // is deleted.
            if (!process.HasExited)
            {
                process.Kill(true);
            }
            BackendFixture.TryDeleteDirectory(dir);
        }
    }
}
