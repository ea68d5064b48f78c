/*
 * Runs the program as a child process and measures how much it writes while junk arrives. The test
 * waits until the log names the embedded server's port, notes the bytes written so far, sends the
 * flood, stops the process and compares the growth with the limit.
 */
using System.Text.RegularExpressions;
using Quorvale.App;
using Quorvale.TestSupport;

namespace Quorvale.App.Tests;

/// <summary>The program under a flood of junk datagrams at its embedded room server: its log and output stay small.</summary>
public partial class LogFloodTests
{
    /// <summary>
    /// Group 1 captures the port number.
    /// </summary>
    [GeneratedRegex(@"Embedded room server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex EmbeddedServerLine();

    [Fact]
    public async Task Junk_datagrams_add_less_than_100_KB_of_log_and_output()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-flood-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(dir, "Logs", AppHost.LogFileName);
        long outputBytes = 0;
        // The frame count is high enough to keep the program running until it is stopped. Output
        // lines arrive on other threads, hence the Interlocked addition; the extra 1 counts the
        // line break.
        using var process = JunkFlood.Start(typeof(AppHost).Assembly.Location, ["--data-dir", dir, "--frames", "1000000"],
            line => Interlocked.Add(ref outputBytes, line.Length + 1));
        try
        {
            var port = 0;
            Assert.True(SpinWait.SpinUntil(() => process.HasExited || TryReadPort(log, out port), TimeSpan.FromSeconds(90)), "the program did not get going");
            Assert.False(process.HasExited);
            var before = Interlocked.Read(ref outputBytes) + new FileInfo(log).Length;

            JunkFlood.Send(port);
            JunkFlood.ConnectBehindIt(port);

            await JunkFlood.StopAsync(process);
            // Measured only after the process has stopped, so its last output counts too.
            var added = Interlocked.Read(ref outputBytes) + new FileInfo(log).Length - before;
            Assert.True(added < JunkFlood.MaxLogBytes, $"{added} bytes of log and output after {JunkFlood.Datagrams} junk datagrams");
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

    private static bool TryReadPort(string path, out int port)
    {
        port = 0;
        try
        {
            // The program still has the log open for writing, so the reader must share write
            // access or the open would fail.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var match = EmbeddedServerLine().Match(new StreamReader(stream).ReadToEnd());
            return match.Success && int.TryParse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture, out port);
        }
        catch (IOException)
        {
            // A log that does not exist yet also ends up here, and the caller simply tries again.
            return false;
        }
    }
}
