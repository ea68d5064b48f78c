/*
 * Turns command-line arguments into server options, starts the room server and keeps the process
 * alive until it is told to stop. Parsing finishes before the host starts, so a bad argument ends
 * the run with exit code 2 and no server. After that the main thread only waits on one event,
 * which the shutdown handlers set from other threads.
 */
using System.Globalization;
using Quorvale.Engine.Logging;

namespace Quorvale.RoomServer;

public static class Program
{
    public static int Main(string[] args)
    {
        using var console = new ConsoleLogSink();
        var options = new RoomServerOptions { Port = Net.Wire.Protocol.DefaultPort, StreamHoldMs = RoomServerOptions.RunningStreamHoldMs, UdpSockets = RoomServerOptions.RunningUdpSockets };
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option comes last; the guards below then fail and it ends in the
            // default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535:
                    options.Port = port;
                    // Steps over the value just used: in "--port 5000 --sockets 4", i goes from 0
                    // to 1 here and the loop moves it to 2.
                    i++;
                    break;
                case "--backend" when Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https":
                    options.BackendUrl = uri.AbsoluteUri;
                    i++;
                    break;
                case "--room" when !string.IsNullOrWhiteSpace(value):
                    options.MainRoomName = value;
                    i++;
                    break;
                case "--max-players" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) && max > 0:
                    options.MainRoomMaxPlayers = max;
                    i++;
                    break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(value):
                    options.DataDirectory = Path.GetFullPath(value);
                    i++;
                    break;
                case "--sockets" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sockets) && sockets is >= 1 and <= 16:
                    options.UdpSockets = sockets;
                    i++;
                    break;
                case "--bind" when System.Net.IPAddress.TryParse(value, out var address):
                    options.BindAddress = address;
                    i++;
                    break;
                default:
                    Log.Error($"Unknown or incomplete argument \"{args[i]}\". Usage: --port N --backend URL [--room NAME] [--max-players N] [--bind ADDRESS] [--sockets N] [--data-dir DIR]");
                    return 2;
            }
        }

        // Disposed in reverse order on return: the event, then the host, then the console sink.
        using var host = RoomServerHost.Start(options);
        using var quit = new ManualResetEventSlim(false);
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl+C would end the process at once and Main would never reach its
            // disposals.
            e.Cancel = true;
            quit.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
        quit.Wait();
        Log.Info("Room server stopping.");
        return 0;
    }
}
