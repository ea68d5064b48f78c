using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.RoomServer;

namespace Quorvale.App;

/// <summary>
/// The default: the room server, with its main room and authority, in this process on a loopback port;
/// with --server the client joins one elsewhere. Either way the multiplayer settings asset names it.
/// </summary>
internal sealed class EmbeddedRoomServer : IDisposable
{
    private readonly RoomServerHost? host;

    private EmbeddedRoomServer(RoomServerHost? host) => this.host = host;

    public static EmbeddedRoomServer? Start(AppOptions options, Uri? backendUrl)
    {
        if (options.Server is { } remote)
        {
            NetSettings.Install(new NetSettings { ServerAddress = remote.Host, Port = remote.Port });
            Log.Info($"Room server at {remote.Host}:{remote.Port}");
            if (options.BackendUrl is null)
            {
                // That server checks logins with its own backend, which does not know this one's tokens.
                Log.Warning($"Room server at {remote.Host}:{remote.Port} but the backend started here: that server will refuse the login. "
                    + "Give --backend and --ftp of the server's own backend too.");
            }
            return new EmbeddedRoomServer(null);
        }
        try
        {
            var host = RoomServerHost.Start(new RoomServerOptions
            {
                Port = options.RoomPort,
                BackendUrl = backendUrl?.AbsoluteUri,
                StreamHoldMs = RoomServerOptions.RunningStreamHoldMs,
                DataDirectory = Path.Combine(Quorvale.Engine.DataFolders.PersistentDataPath, "authority"),
            });
            NetSettings.Install(new NetSettings { ServerAddress = "127.0.0.1", Port = host.Port });
            Log.Info($"Embedded room server on 127.0.0.1:{host.Port}");
            return new EmbeddedRoomServer(host);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Log.Exception(ex, "The embedded room server did not start; the world will report the missing settings");
            return new EmbeddedRoomServer(null);
        }
    }

    public void Dispose() => host?.Dispose();
}
