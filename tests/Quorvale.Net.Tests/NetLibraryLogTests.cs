/*
 * Sends 3,000 junk datagrams over loopback to a UdpServerTransport and collects the log lines that
 * carry the networking library's prefix. The handler is attached before the server starts, so
 * early lines count, and taken off in the finally block, because the log event is static and would
 * otherwise keep calling it during later tests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quorvale.Engine.Logging;
using Quorvale.Net.Transport;

namespace Quorvale.Net.Tests;

/// <summary>The UDP library's own complaints about junk reach our log at debug level, a few a second at most.</summary>
public class NetLibraryLogTests
{
    [Fact]
    public void Junk_datagrams_give_a_few_debug_lines_instead_of_one_line_each()
    {
        // The test never polls the server, so lines arrive from another thread while this one
        // reads; hence the concurrent queue.
        var lines = new ConcurrentQueue<LogEntry>();
        void Keep(LogEntry entry)
        {
            if (entry.Message.StartsWith("networking library:", StringComparison.Ordinal))
            {
                lines.Enqueue(entry);
            }
        }
        Log.MessageLogged += Keep;
        try
        {
            using var server = new UdpServerTransport(0);
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            var started = Environment.TickCount64;
            // Byte 31 names no packet kind the library knows.
            for (var i = 0; i < 3000; i++)
            {
                socket.Send([31, (byte)i, 0, 0], 4, target);
            }
            Assert.True(SpinWait.SpinUntil(() => !lines.IsEmpty, TimeSpan.FromSeconds(10)), "no line from the library");
            var seconds = (Environment.TickCount64 - started) / 1000.0;

            Assert.All(lines, l => Assert.Equal(LogLevel.Debug, l.Level));
            Assert.Contains(lines, l => l.Message.Contains("DataReceived", StringComparison.Ordinal));
            // The limit grows with the time taken: 2.3 seconds round up to 3, one more makes 4,
            // and five lines for each allow 20. The extra second covers lines that arrive after
            // the clock was read.
            Assert.InRange(lines.Count, 1, 5 * (Math.Ceiling(seconds) + 1));
        }
        finally
        {
            Log.MessageLogged -= Keep;
        }
    }
}
