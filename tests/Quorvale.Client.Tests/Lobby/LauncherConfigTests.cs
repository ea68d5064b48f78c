/*
 * Exercises the launcher configuration fetch and the logins that depend on it. Serve starts an FTP
 * server with one chosen text, and one test uses a listener that never replies instead. Each test
 * points LobbySettings at the port of its own server and drives a LoginScene, whose manager
 * reports through LauncherConfigFetched and LoginFailed. The handlers only add to lists, so the
 * checks see both the outcomes and their order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvale.Arguments;
using Quorvale.Backend.Ftp;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>Launcher configurations served by the backend's FTP server with chosen contents.</summary>
public class LauncherConfigTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public LauncherConfigTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    /// <summary>
    /// A null text starts a server without the configuration file, whereas an empty text serves a
    /// file of zero bytes. Port 0 lets the system pick a free port, which callers read from Port.
    /// The caller disposes the server.
    /// </summary>
    private static LauncherFtpServer Serve(string? text)
    {
        var files = new Dictionary<string, byte[]>();
        if (text is not null)
        {
            files[LauncherConfigFetcher.ConfigPath] = Encoding.UTF8.GetBytes(text);
        }
        var server = new LauncherFtpServer(files, 0, NullLogger.Instance);
        server.Start();
        return server;
    }

    [Theory]
    [InlineData("{\"API\": {\"IdentityBaseURL\": ")]
    [InlineData("{\"VRConfig\": {}}")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData(null)]
    public async Task ABadOrMissingConfigurationIsLoggedAndTheEarlierOneStays(string? text)
    {
        await using var ftp = Serve(text);
        var scene = new LoginScene(backend.Host, backend.NewPrefsFolder());
        var fetched = new List<bool>();
        scene.Manager.LauncherConfigFetched += fetched.Add;
        scene.Step();
        // The first fetch still uses the port set up with the scene and succeeds. This gives the
        // test an earlier configuration to compare with.
        Assert.Equal([true], fetched);
        var identity = ArgumentsContainer.GetIdentityAPI();

        using var log = new LogCapture();
        LobbySettings.Install(l => l with { LauncherFtpPort = ftp.Port });
        scene.Manager.FetchFromFTP();
        // No frame is stepped between the call and this check, so the failure has to be reported
        // before FetchFromFTP returns.
        Assert.Equal([true, false], fetched);
        Assert.True(log.Contains("FTP error ->"));
        Assert.Equal(identity, ArgumentsContainer.GetIdentityAPI());
        // Logging in shows that the earlier identity root is still usable, not merely still
        // stored.
        scene.Manager.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
    }

    [Fact]
    public void AHostThatNeverAnswersHoldsNoFrameAndALoginSentMeanwhileWaitsForTheConfiguration()
    {
        // The system completes connections to a started listener, but nothing here accepts them or
        // sends a greeting, so the fetch connects and then waits for a reply.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var scene = new LoginScene(backend.Host, backend.NewPrefsFolder());
        LobbySettings.Install(l => l with { LauncherFtpPort = ((IPEndPoint)silent.LocalEndpoint).Port });
        // A minute is far longer than the test needs, so it is the stopped listener that ends the
        // read and not the timeout.
        LobbySettings.Install(l => l with { LauncherFtpTimeoutMs = 60_000 });
        var fetched = new List<bool>();
        var failures = new List<LoginFailedArgs>();
        scene.Manager.LauncherConfigFetched += fetched.Add;
        scene.Manager.LoginFailed += failures.Add;
        try
        {
            scene.Loop.Step();
            scene.Loop.Step();
            Assert.Empty(fetched);
            scene.Manager.Login("demo1", "quorvale1");
            // The login is neither sent nor refused at this point; it is held until the fetch has
            // ended.
            Assert.False(scene.Manager.IsRequestPending);
            Assert.Empty(failures);
        }
        finally
        {
            // The host goes away: the read fails, and only then is the waiting login tried, with nowhere to go.
            silent.Stop();
        }
        Assert.True(scene.WaitFor(() => failures.Count == 1));
        Assert.Equal([false], fetched);
        // The failed fetch left no configuration, so the held login has no identity address to
        // use.
        Assert.Equal(LoginFailure.NoIdentityRoot, failures[0].Reason);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/", "identity")]
    [InlineData("javascript:alert(1)//", "identity")]
    [InlineData("Identity/", "identity")]
    public async Task ARootThatIsNotHttpIsLoggedAndGetsNoRequest(string root, string name)
    {
        // Only the identity root varies. The parcels and bundles roots are well-formed http
        // addresses, which is why no complaint about the parcels root may appear below.
        var config = "{\"API\": {\"IdentityBaseURL\": \"" + root + "\", \"IdentityAPI\": \"api/\", "
            + "\"ParcelsBaseURL\": \"http://127.0.0.1:1/\", \"ParcelsAPI\": \"parcels/\", "
            + "\"BundlesBaseURL\": \"http://127.0.0.1:1/\", \"BundlesAPI\": \"avatars/\"}}";
        await using var ftp = Serve(config);
        using var log = new LogCapture();
        var scene = new LoginScene(backend.Host, backend.NewPrefsFolder());
        LobbySettings.Install(l => l with { LauncherFtpPort = ftp.Port });
        var failures = new List<LoginFailedArgs>();
        scene.Manager.LoginFailed += failures.Add;
        scene.Step();
        Assert.True(log.Contains("The launcher configuration's " + name + " root is not an absolute http(s) address"));
        Assert.False(log.Contains("parcels root is not"));
        scene.Manager.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => failures.Count == 1));
        Assert.True(log.Contains("Refused request: the address is not an absolute http(s) address"));
        // The refusal is logged, but the password of the refused login must not be part of any
        // message.
        Assert.DoesNotContain(log.Messages, m => m.Contains("quorvale1", StringComparison.Ordinal));
    }
}
