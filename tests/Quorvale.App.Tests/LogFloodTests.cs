using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quorvale.App;
using Quorvale.Net;
using Quorvale.Net.Transport;

namespace Quorvale.App.Tests;

/// <summary>The program under a flood of junk datagrams at its embedded room server: its log and output stay small.</summary>
public partial class LogFloodTests
{
    private const int SIGTERM = 15;
    private const int JunkDatagrams = 150_000;
    private const long MaxLogBytes = 100 * 1024;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"Embedded room server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex EmbeddedServerLine();

    [Fact]
    public async Task Junk_datagrams_add_less_than_100_KB_of_log_and_output()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-flood-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(dir, "Logs", AppHost.LogFileName);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(AppHost).Assembly.Location, "--data-dir", dir, "--frames", "1000000" })
        {
            start.ArgumentList.Add(arg);
        }
        long outputBytes = 0;
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Interlocked.Add(ref outputBytes, (e.Data?.Length + 1) ?? 0);
        process.ErrorDataReceived += (_, e) => Interlocked.Add(ref outputBytes, (e.Data?.Length + 1) ?? 0);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var port = 0;
            Assert.True(SpinWait.SpinUntil(() => process.HasExited || TryReadPort(log, out port), TimeSpan.FromSeconds(90)), "the program did not get going");
            Assert.False(process.HasExited);
            var before = Interlocked.Read(ref outputBytes) + new FileInfo(log).Length;

            var random = new Random(1234);
            using (var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            {
                var target = new IPEndPoint(IPAddress.Loopback, port);
                var buffer = new byte[64];
                for (var i = 0; i < JunkDatagrams; i++)
                {
                    var length = random.Next(1, buffer.Length + 1);
                    random.NextBytes(buffer.AsSpan(0, length));
                    socket.Send(buffer, length, target);
                }
            }

            // A real client behind the junk is served, so the junk ahead of it has been read.
            using (var client = new NetClient(new UdpClientTransport()) { GameVersion = "2.0" })
            {
                Assert.True(client.Connect("127.0.0.1", port));
                var clock = Stopwatch.StartNew();
                while (client.State != ClientState.ConnectedToMaster && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    client.Service();
                    Thread.Sleep(5);
                }
                Assert.Equal(ClientState.ConnectedToMaster, client.State);
            }

            Assert.Equal(0, kill(process.Id, SIGTERM));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program ignored the signal");
            await process.WaitForExitAsync();
            var added = Interlocked.Read(ref outputBytes) + new FileInfo(log).Length - before;
            Assert.True(added < MaxLogBytes, $"{added} bytes of log and output after {JunkDatagrams} junk datagrams");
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
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var match = EmbeddedServerLine().Match(new StreamReader(stream).ReadToEnd());
            return match.Success && int.TryParse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture, out port);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
