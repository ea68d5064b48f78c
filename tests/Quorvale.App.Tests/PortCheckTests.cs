/*
 * Checks that a port already in use is reported before the program starts anything. Helpers occupy
 * a real loopback port, TCP or UDP, and the tests then either run Program.Main and read its exit
 * code and error text, or ask PortCheck.FirstTaken directly, where null means no clash.
 */
using System.Net;
using System.Net.Sockets;

namespace Quorvale.App.Tests;

/// <summary>A second start on the first one's fixed ports stops before any window, as a bad option does.</summary>
public class PortCheckTests
{
    /// <summary>
    /// The flag picks the protocol to occupy: the backend and FTP ports are TCP, the room port is
    /// UDP. A holder of the other protocol would not block the bind.
    /// </summary>
    public static TheoryData<string, bool> Options => new()
    {
        { "--backend-port", true },
        { "--ftp-port", true },
        { "--room-port", false },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void A_taken_port_is_named_and_the_program_exits_with_2(string option, bool tcp)
    {
        // Held until the test ends, so the port is still taken while Main runs.
        using var holder = tcp ? HoldTcp(out var port) : HoldUdp(out port);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main([option, port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "1"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains($"{option} {port}: the port cannot be bound", err.ToString());
    }

    [Fact]
    public void Free_ports_and_ports_of_servers_elsewhere_pass()
    {
        int free;
        // The empty block takes a port and releases it at once, which yields a number that was
        // free a moment ago.
        using (HoldTcp(out free))
        {
        }
        Assert.Null(PortCheck.FirstTaken(AppOptions.Parse(["--backend-port", free.ToString(System.Globalization.CultureInfo.InvariantCulture)], ["Lobby"], out _)!));
        using var taken = HoldUdp(out var room);
        // With --server the room server runs elsewhere, so --room-port is not bound here.
        var remote = AppOptions.Parse(["--server", "127.0.0.1:5055", "--room-port", room.ToString(System.Globalization.CultureInfo.InvariantCulture)], ["Lobby"], out _)!;
        Assert.Null(PortCheck.FirstTaken(remote));
    }

    private static IDisposable HoldTcp(out int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Disposing the holder stops the listener, so callers can treat it just like the UDP
        // socket.
        return new Releaser(listener.Stop);
    }

    private static IDisposable HoldUdp(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    private sealed class Releaser(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}
