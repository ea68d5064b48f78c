using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quorvale.Net;
using Quorvale.Net.Transport;

namespace Quorvale.RoomServer.Tests;

/// <summary>The room server as a process under a flood of junk datagrams: what it writes stays small.</summary>
public partial class LogFloodTests
{
    private const int SIGTERM = 15;
    private const int JunkDatagrams = 150_000;
    private const long MaxLogBytes = 100 * 1024;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"Room server listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>Datagrams of random bytes; most are not packets the networking library can read.</summary>
    internal static void SendJunk(int port, int count)
    {
        var random = new Random(1234);
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var buffer = new byte[64];
        for (var i = 0; i < count; i++)
        {
            var length = random.Next(1, buffer.Length + 1);
            random.NextBytes(buffer.AsSpan(0, length));
            socket.Send(buffer, length, target);
        }
    }

    [Fact]
    public async Task Junk_datagrams_add_less_than_100_KB_of_output_and_the_server_keeps_serving()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(RoomServerHost).Assembly.Location, "--port", "0" })
        {
            start.ArgumentList.Add(arg);
        }
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        long outputBytes = 0;
        using var process = Process.Start(start)!;
        void Count(string? line)
        {
            if (line is null)
            {
                return;
            }
            Interlocked.Add(ref outputBytes, line.Length + 1);
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                port.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        process.OutputDataReceived += (_, e) => Count(e.Data);
        process.ErrorDataReceived += (_, e) => Count(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var serverPort = await port.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var before = Interlocked.Read(ref outputBytes);

            SendJunk(serverPort, JunkDatagrams);

            // A real client behind the junk is served, so the junk ahead of it has been read.
            using var client = new NetClient(new UdpClientTransport()) { GameVersion = "2.0" };
            Assert.True(client.Connect("127.0.0.1", serverPort));
            var clock = Stopwatch.StartNew();
            while (client.State != ClientState.ConnectedToMaster && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                client.Service();
                Thread.Sleep(5);
            }
            Assert.Equal(ClientState.ConnectedToMaster, client.State);

            Assert.Equal(0, kill(process.Id, SIGTERM));
            // Waiting without a limit also waits for the last redirected output.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the room server ignored the terminate signal");
            await process.WaitForExitAsync();
            var added = Interlocked.Read(ref outputBytes) - before;
            Assert.True(added < MaxLogBytes, $"{added} bytes of output after {JunkDatagrams} junk datagrams");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
            }
        }
    }
}
