using System.Text.RegularExpressions;
using Quorvale.TestSupport;

namespace Quorvale.RoomServer.Tests;

/// <summary>The room server as a process under a flood of junk datagrams: what it writes stays small.</summary>
public partial class LogFloodTests
{
    [GeneratedRegex(@"Room server listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();

    [Fact]
    public async Task Junk_datagrams_add_less_than_100_KB_of_output_and_the_server_keeps_serving()
    {
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        long outputBytes = 0;
        using var process = JunkFlood.Start(typeof(RoomServerHost).Assembly.Location, ["--port", "0"], line =>
        {
            Interlocked.Add(ref outputBytes, line.Length + 1);
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                port.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        try
        {
            var serverPort = await port.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var before = Interlocked.Read(ref outputBytes);

            JunkFlood.Send(serverPort);
            JunkFlood.ConnectBehindIt(serverPort);

            await JunkFlood.StopAsync(process);
            var added = Interlocked.Read(ref outputBytes) - before;
            Assert.True(added < JunkFlood.MaxLogBytes, $"{added} bytes of output after {JunkFlood.Datagrams} junk datagrams");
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
