using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Quorvale.Net;
using Quorvale.Net.Transport;

namespace Quorvale.TestSupport;

/// <summary>
/// A flood of junk datagrams at a room server in another process, and what it takes to know it has been read:
/// shared by the room server's and the program's tests (the file is linked into both).
/// </summary>
internal static class JunkFlood
{
    public const int Datagrams = 150_000;

    /// <summary>What the flood may add to a process's log and output together.</summary>
    public const long MaxLogBytes = 100 * 1024;

    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Datagrams of random bytes; most are not packets the networking library can read.</summary>
    public static void Send(int port, int count = Datagrams)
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

    /// <summary>A real client behind the junk is served, so the junk ahead of it has been read.</summary>
    public static void ConnectBehindIt(int port)
    {
        using var client = new NetClient(new UdpClientTransport()) { GameVersion = "2.0" };
        Assert.True(client.Connect("127.0.0.1", port));
        var clock = Stopwatch.StartNew();
        while (client.State != ClientState.ConnectedToMaster && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
    }

    /// <summary>Starts "dotnet ASSEMBLY ARGS"; every line it writes, to either stream, goes to <paramref name="line"/>.</summary>
    public static Process Start(string assembly, IEnumerable<string> args, Action<string> line)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Terminates the process politely and waits for it and its last output.</summary>
    public static async Task StopAsync(Process process)
    {
        Assert.Equal(0, kill(process.Id, SIGTERM));
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the process ignored the terminate signal");
        // Waiting without a limit also waits for the last redirected output.
        await process.WaitForExitAsync();
    }
}
