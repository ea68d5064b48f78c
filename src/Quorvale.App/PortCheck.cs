using System.Net;
using System.Net.Sockets;

namespace Quorvale.App;

/// <summary>
/// The ports the command line fixes for the servers started here must be free: a second program on the same
/// ports would otherwise open a window in which nothing can log in. Checked before anything starts.
/// </summary>
public static class PortCheck
{
    /// <summary>The first fixed port that cannot be bound on loopback, as a message for the user; null when all are free.</summary>
    public static string? FirstTaken(AppOptions options)
    {
        if (options.BackendUrl is null)
        {
            if (TcpProblem(options.BackendPort) is { } http)
            {
                return Message("--backend-port", options.BackendPort, http);
            }
            if (TcpProblem(options.EmbeddedFtpPort) is { } ftp)
            {
                return Message("--ftp-port", options.EmbeddedFtpPort, ftp);
            }
        }
        if (options.Server is null && UdpProblem(options.RoomPort) is { } udp)
        {
            return Message("--room-port", options.RoomPort, udp);
        }
        return null;
    }

    private static string Message(string option, int port, string reason) =>
        $"{option} {port.ToString(System.Globalization.CultureInfo.InvariantCulture)}: the port cannot be bound ({reason}). "
        + "Is another Quorvale running with the same ports? Choose other ports, or join it with --server, --backend and --ftp.";

    private static string? TcpProblem(int port)
    {
        if (port == 0)
        {
            return null;
        }
        var listener = new TcpListener(IPAddress.Loopback, port) { ExclusiveAddressUse = true };
        try
        {
            listener.Start();
            return null;
        }
        catch (SocketException ex)
        {
            return ex.Message;
        }
        finally
        {
            listener.Stop();
        }
    }

    private static string? UdpProblem(int port)
    {
        if (port == 0)
        {
            return null;
        }
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ExclusiveAddressUse = true };
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return null;
        }
        catch (SocketException ex)
        {
            return ex.Message;
        }
    }
}
