/*
 * Checks where the client finds its backend: one started in this process by default, or one named
 * with --backend and --ftp. BackendConnection.Open turns the parsed options into a connection, or
 * null when the local backend cannot start, and ApplyToClient then writes its addresses into the
 * client's settings. The tests that start a backend point DataFolders at a fresh temporary folder
 * first, and afterwards reset it and delete the folder. Two tests also run a headless loop, to see
 * the result in the lobby and in a real login.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Startup;

namespace Quorvale.App.Tests;

public class BackendConnectionTests
{
    private static readonly string[] Scenes = ["Start", "Lobby"];

    [Fact]
    public void A_backend_that_cannot_start_leaves_the_login_panel_saying_login_is_not_possible()
    {
        // The Guid gives each run its own folder, so nothing left by an earlier run is picked up.
        var dir = Path.Combine(Path.GetTempPath(), "qv-backend-" + Guid.NewGuid().ToString("N"));
        DataFolders.Configure(dir);
        try
        {
            // A file where the backend's data folder must go: the backend cannot start, for no port's sake.
            Directory.CreateDirectory(dir);
            File.WriteAllText(BackendConnection.EmbeddedDataDir, "not a folder");
            var connection = BackendConnection.Open(AppOptions.Parse([], Scenes, out _)!);
            // A failed start is reported as null, not as an exception, and that null is passed on
            // below so the client can explain it to the user.
            Assert.Null(connection);

            // As the program does: the client configuration goes into the loop it builds.
            var loop = EngineLoop.CreateHeadless();
            BackendConnection.ApplyToClient(connection);
            Preferences.Reload();
            World.WorldScenes.RegisterAll();
            // The scene is loaded only after the null connection has been applied, so the login
            // panel finds that state when it comes up in the step that follows.
            SceneManager.LoadSceneNow(World.WorldScenes.LobbyIndex);
            loop.Step();
            var shown = GameObject.Find("Login Unavailable")!.GetComponent<Engine.UI.Text>()!;
            Assert.True(shown.isActiveAndEnabled);
            Assert.Equal("Login is not possible: the local backend did not start. The log says why.", shown.text);
        }
        finally
        {
            // DataFolders is shared by the process, so the override is taken back before the
            // folder it points to disappears.
            DataFolders.Configure(null);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void By_default_a_backend_starts_in_process_and_a_demo_user_logs_in_through_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-backend-" + Guid.NewGuid().ToString("N"));
        DataFolders.Configure(dir);
        try
        {
            // The connection is scoped to the try block, so it is disposed before the finally
            // block deletes the data folder beneath it.
            using var connection = BackendConnection.Open(AppOptions.Parse([], Scenes, out _)!)!;
            Assert.NotNull(connection.Embedded);
            Assert.Equal("127.0.0.1", connection.HostRoot.Host);
            // 21 is the standard FTP port; the backend started here must report the port it really
            // listens on, not that default.
            Assert.NotEqual(21, connection.FtpPort);
            Assert.True(Directory.Exists(BackendConnection.EmbeddedDataDir));
            connection.ApplyToClient();
            Assert.Equal(connection.FtpHost, LobbySettings.LauncherFtpHost);
            Assert.Equal(connection.FtpPort, LobbySettings.LauncherFtpPort);
            Assert.Equal(connection.Embedded!.AchievementsRoot.ToString(), LobbySettings.BuildIdentityApiRoot);
            Assert.Equal(connection.HostRoot.ToString(), LobbySettings.ParcelsHostRoot);
            Assert.Equal(connection.HostRoot.ToString(), LobbySettings.IdentityHostRoot);
            Assert.Equal(connection.HostRoot.ToString(), LobbySettings.AvatarBundleHostRoot);
            var preset = Quorvale.Dev.dllInitializer.GetDevConfigAsset!.GetSelectedArguments().API!;
            Assert.Equal(connection.Embedded.ParcelsRoot.ToString(), preset.ParcelsBaseURL);
            Assert.Equal(connection.Embedded.IdentityRoot.ToString(), preset.IdentityBaseURL);

            // The lobby's login controller needs nothing else: configuration over FTP, form login, achievements.
            var loop = EngineLoop.CreateHeadless();
            // Applied a second time because the client configuration goes into the current loop,
            // and the line above has just built a new one.
            connection.ApplyToClient();
            Preferences.Reload();
            // Cleared first, so the wait below cannot be satisfied by a configuration left over
            // from another test.
            ArgumentsContainer.Clear();
            var manager = new GameObject("Login").AddComponent<RunTimeDevConfigManager>();
            var achievements = false;
            // Subscribed before Login is called, so the event cannot pass unseen. The flag is set
            // once achievements arrive, which is the last stage of the login that this test waits
            // for.
            manager.AchievementsReceived += _ => achievements = true;
            // The configuration is read off the main thread; it is there a few frames later.
            StepUntil(loop, () => ArgumentsContainer.GetAPIConfig() is not null);
            Assert.Equal(connection.Embedded.IdentityRoot.ToString(), ArgumentsContainer.GetIdentityAPI());
            manager.Login("demo1", "quorvale1");
            Assert.True(StepUntil(loop, () => achievements));
            Assert.Equal("demo1", ArgumentsContainer.GetUserDTO()!.UserName);
        }
        finally
        {
            ArgumentsContainer.Clear();
            DataFolders.Configure(null);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void The_backend_started_here_listens_on_the_ports_the_options_fix()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-backend-" + Guid.NewGuid().ToString("N"));
        DataFolders.Configure(dir);
        try
        {
            // Asking the system for unused ports lets the test check fixed numbers without relying
            // on particular ones being free on the machine.
            var (http, ftp) = (FreeTcpPort(), FreeTcpPort());
            var options = AppOptions.Parse(["--backend-port", http.ToString(CultureInfo.InvariantCulture), "--ftp-port", ftp.ToString(CultureInfo.InvariantCulture)], Scenes, out var error)!;
            Assert.Null(error);
            using var connection = BackendConnection.Open(options)!;
            Assert.Equal(http, connection.HostRoot.Port);
            Assert.Equal(ftp, connection.FtpPort);
        }
        finally
        {
            DataFolders.Configure(null);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is stopped before the
    /// number is returned, because the backend has to bind that port itself.
    /// </summary>
    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData(new[] { "--backend", "http://10.0.0.5:5000" }, "http://10.0.0.5:5000/", "10.0.0.5", 21)]
    [InlineData(new[] { "--backend", "https://quorvale.test/base/", "--ftp", "files.test:2121" }, "https://quorvale.test/base/", "files.test", 2121)]
    [InlineData(new[] { "--backend=http://127.0.0.1:8080/", "--ftp=127.0.0.1" }, "http://127.0.0.1:8080/", "127.0.0.1", 21)]
    public void A_backend_elsewhere_is_used_as_given(string[] args, string root, string ftpHost, int ftpPort)
    {
        using var connection = BackendConnection.Open(AppOptions.Parse(args, Scenes, out var error)!)!;
        Assert.Null(error);
        Assert.Null(connection.Embedded);
        connection.ApplyToClient();
        Assert.Equal(root, LobbySettings.ParcelsHostRoot);
        Assert.Equal(root + "achievements/api/", LobbySettings.BuildIdentityApiRoot);
        Assert.Equal(ftpHost, LobbySettings.LauncherFtpHost);
        Assert.Equal(ftpPort, LobbySettings.LauncherFtpPort);
    }

    /// <summary>
    /// The backend address must be absolute with an http or https scheme and carry no user name or
    /// password. The FTP port must lie within 1 to 65535 and the host must not be empty. --ftp
    /// alone is refused because it only describes a backend that runs elsewhere.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--backend", "ftp://127.0.0.1/" }, "--backend needs an absolute http(s) address")]
    [InlineData(new[] { "--backend", "127.0.0.1:5000" }, "--backend needs an absolute http(s) address")]
    [InlineData(new[] { "--backend", "http://u:p@127.0.0.1/" }, "--backend needs an absolute http(s) address")]
    [InlineData(new[] { "--backend", "http://127.0.0.1/", "--ftp", "host:0" }, "--ftp needs HOST or HOST:PORT")]
    [InlineData(new[] { "--backend", "http://127.0.0.1/", "--ftp", "host:70000" }, "--ftp needs HOST or HOST:PORT")]
    [InlineData(new[] { "--backend", "http://127.0.0.1/", "--ftp", ":21" }, "--ftp needs HOST or HOST:PORT")]
    [InlineData(new[] { "--ftp", "127.0.0.1:21" }, "--ftp needs --backend URL too")]
    public void Bad_backend_options_are_refused(string[] args, string expected)
    {
        Assert.Null(AppOptions.Parse(args, Scenes, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Steps the loop while waiting, since the awaited work is completed by frames. It returns
    /// false after 30 seconds instead of hanging.
    /// </summary>
    private static bool StepUntil(EngineLoop loop, Func<bool> condition) => loop.StepUntil(condition, TimeSpan.FromSeconds(30), 0.02f);
}
