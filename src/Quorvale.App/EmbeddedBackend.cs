/*
 * Starts the backend in this process and points the client's static LobbySettings at it. Start
 * blocks until the host is up, then PointAt copies its addresses into the settings, and the caller
 * gets the host, or null after a logged failure.
 */
using Quorvale.Arguments;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.App;

/// <summary>The default: the backend and its launcher-configuration FTP server in this process, on free loopback ports.</summary>
internal static class EmbeddedBackend
{
    public static BackendHost? Start()
    {
        try
        {
            // When StartAsync throws, PointAt has not run, so LobbySettings keep the values they
            // had.
            var host = BackendHost.StartAsync(new BackendOptions { DataDir = Path.Combine(DataFolders.PersistentDataPath, "backend") })
                .GetAwaiter().GetResult();
            PointAt(host);
            Log.Info($"Embedded backend at {host.HttpBaseUri}, launcher configuration at ftp://{host.FtpHost}:{host.FtpPort}");
            return host;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The embedded backend did not start; the lobby will report the missing launcher configuration");
            return null;
        }
    }

    /// <summary>Every root the client reads outside the launcher configuration goes to the embedded server.</summary>
    public static void PointAt(BackendHost host)
    {
        // A root Uri prints with a closing slash; without the trim, the marketplace root below
        // would get a double slash before "marketplace".
        var root = host.HttpBaseUri.ToString().TrimEnd('/');
        LobbySettings.LauncherFtpHost = host.FtpHost;
        LobbySettings.LauncherFtpPort = host.FtpPort;
        LobbySettings.BuildIdentityApiRoot = host.AchievementsRoot.ToString();
        LobbySettings.ParcelsHostRoot = root;
        LobbySettings.AvatarBundleHostRoot = root;
        LobbySettings.IdentityHostRoot = root;
        LobbySettings.MarketplaceRoot = root + "/marketplace";
        LobbySettings.MultiplayerServerAddress = host.HttpBaseUri.Host;
        Dev.dllInitializer.Load();
    }
}
