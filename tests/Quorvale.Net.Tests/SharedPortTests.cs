/*
 * Runs real UDP transports over loopback, all driven from the test's own thread. Callbacks reach
 * the listeners through Poll, so PumpUntil keeps calling a pump that polls the server, flushes its
 * replies and polls each client until a condition holds. The clients mark their messages with
 * their own index, which shows up an echo that went to the wrong one. The second test covers who
 * owns a port and when it is given up.
 */
using System.Net.Sockets;
using Quorvale.Net.Transport;

namespace Quorvale.Net.Tests;

/// <summary>A server with several sockets on its port: clients spread over them and each is served by its own.</summary>
public class SharedPortTests
{
    private sealed class EchoServer : IServerTransportListener
    {
        public List<ServerConnection> Connected { get; } = [];

        /// <summary>
        /// Lets each client in whatever its connect data says: it returns an object and gives no
        /// reject detail.
        /// </summary>
        public object? OnConnectRequest(ServerConnection connection, ReadOnlySpan<byte> connectData, out byte[]? rejectDetail)
        {
            rejectDetail = null;
            return connection;
        }

        public void OnConnected(ServerConnection connection) => Connected.Add(connection);

        public void OnDisconnected(ServerConnection connection, TransportDisconnectReason reason) => Connected.Remove(connection);

        // Each client hears back what it sent, on the channel it used.
        public void OnData(ServerConnection connection, ReadOnlySpan<byte> data, TransportChannel channel) => connection.Send(data, channel);
    }

    private sealed class Client : IClientTransportListener
    {
        public bool Connected { get; private set; }

        public List<byte[]> Received { get; } = [];

        public void OnConnected() => Connected = true;

        public void OnDisconnected(TransportDisconnectReason reason, ReadOnlySpan<byte> detail) => Connected = false;

        /// <summary>
        /// A span cannot be kept in a list, so the bytes are copied out during the call.
        /// </summary>
        public void OnData(ReadOnlySpan<byte> data, TransportChannel channel) => Received.Add(data.ToArray());
    }

    /// <summary>
    /// Looks at the condition first, so one that already holds costs no pump. The 20 seconds cover
    /// the whole wait, and running out fails the test with the name of what was missing.
    /// </summary>
    private static void PumpUntil(Func<bool> condition, Action pump, string what)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what);
            pump();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Clients_spread_over_the_sockets_and_each_hears_only_its_own_replies()
    {
        using var server = new UdpServerTransport(0, sockets: 3);
        // Several sockets on one port are expected on Linux only. Elsewhere the server opens one,
        // and the check on the spread at the end passes without looking.
        var expected = OperatingSystem.IsLinux() ? 3 : 1;
        Assert.Equal(expected, server.SocketCount);

        var echo = new EchoServer();
        var clients = Enumerable.Range(0, 16).Select(_ => (Transport: new UdpClientTransport(), Listener: new Client())).ToList();
        try
        {
            void Pump()
            {
                server.Poll(echo);
                server.Flush();
                clients.ForEach(c => c.Transport.Poll(c.Listener));
            }
            clients.ForEach(c => c.Transport.Connect("127.0.0.1", server.Port, [1]));
            // The two sides learn of a connection at different moments, so the wait covers both;
            // sending and counting rely on it.
            PumpUntil(() => clients.All(c => c.Listener.Connected) && echo.Connected.Count == clients.Count, Pump, "every client to connect");

            for (var i = 0; i < clients.Count; i++)
            {
                // The first byte is the client's index and the second tells its two messages
                // apart. They use different channels, so both have to find the way back.
                clients[i].Transport.Send([(byte)i, 1], TransportChannel.Reliable);
                clients[i].Transport.Send([(byte)i, 2], TransportChannel.Stream);
            }
            PumpUntil(() => clients.All(c => c.Listener.Received.Count >= 2), Pump, "every echo");

            for (var i = 0; i < clients.Count; i++)
            {
                Assert.All(clients[i].Listener.Received, data => Assert.Equal((byte)i, data[0]));
            }
            // The sum shows that each connection is counted on one socket. If clients fell evenly
            // on three sockets, all 16 would share one with a chance of 3 × (1/3)^16, which is 1
            // in 14,348,907.
            var perSocket = server.ConnectedPerSocket();
            Assert.Equal(clients.Count, perSocket.Sum());
            // 16 clients all on one of three sockets would happen about once in fourteen million runs.
            Assert.True(expected == 1 || perSocket.Count(n => n > 0) > 1, $"clients per socket: {string.Join(", ", perSocket)}");
        }
        finally
        {
            clients.ForEach(c => c.Transport.Dispose());
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(3, 3)]
    public void A_second_server_on_a_taken_port_is_refused_and_the_port_is_free_again_after(int firstSockets, int secondSockets)
    {
        int port;
        using (var first = new UdpServerTransport(0, sockets: firstSockets))
        {
            port = first.Port;
            // The port must be refused even when both servers use several sockets and so share a
            // port among their own. Dispose runs only if the constructor succeeds, so a failing
            // test does not hold on to the port.
            Assert.Throws<SocketException>(() => new UdpServerTransport(port, sockets: secondSockets).Dispose());
            Assert.Equal(port, first.Port);
        }
        // The first server was disposed at the end of the using block, and the port must be free
        // at once, without a wait.
        using var again = new UdpServerTransport(port, sockets: secondSockets);
        Assert.Equal(port, again.Port);
    }
}
