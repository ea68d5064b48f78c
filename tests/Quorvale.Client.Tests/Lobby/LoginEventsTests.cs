/*
 * Checks the events and state of the login manager for form logins, token logins, failures and
 * logout. Each test builds a LoginScene, attaches a LoginEventLog before the first frame, steps
 * once so the launcher configuration is read, and then logs in and waits for an event. Failures
 * are provoked by redirecting one API root to a stub server or to a port where nothing listens.
 * Those redirects come after the configuration is read, because that is when the API configuration
 * becomes available.
 */
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>What a panel listening to the login controller hears, in order.</summary>
internal sealed class LoginEventLog
{
    /// <summary>
    /// Has to be created before the scene's first Step, or the config entry is missed. Failures go
    /// to their own list and leave no entry in Events.
    /// </summary>
    public LoginEventLog(RunTimeDevConfigManager manager)
    {
        manager.LauncherConfigFetched += ok => Events.Add("config:" + ok);
        manager.StateChanged += state => Events.Add("state:" + state);
        manager.LoggedIn += user => Events.Add("in:" + user.UserName);
        manager.LoginFailed += failed => Failures.Add(failed);
        manager.LoggedOut += () => Events.Add("out");
        manager.AchievementsReceived += _ => Events.Add("achievements");
    }

    public List<string> Events { get; } = [];

    public List<LoginFailedArgs> Failures { get; } = [];
}

public class LoginEventsTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public LoginEventsTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    /// <summary>
    /// A fresh folder per scene keeps a remembered token from one test from logging in the next;
    /// the backend is shared by the class.
    /// </summary>
    private LoginScene NewScene() => new(backend.Host, backend.NewPrefsFolder());

    [Fact]
    public void FormLoginAndLogoutRaiseTheirEventsInOrder()
    {
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        scene.Manager.Login("demo1", "quorvale1");
        // The achievements come last, after the login itself, so waiting for them means the whole
        // sequence is in the list.
        Assert.True(scene.WaitFor(() => heard.Events.Contains("achievements")));
        Assert.Equal(["config:True", "state:RequestPending", "state:LoggedIn", "in:demo1", "achievements"], heard.Events);
        Assert.True(scene.Manager.IsLoggedIn);
        Assert.Equal("demo1", scene.Manager.CurrentUser!.UserName);
        Assert.Empty(heard.Failures);

        scene.Manager.LogOut();
        // No frame is stepped in between, so LogOut has to raise both events before it returns,
        // the state change first.
        Assert.Equal(["state:LoggedOut", "out"], heard.Events[^2..]);
        Assert.Null(scene.Manager.CurrentUser);
        Assert.False(scene.LoggedIn);
    }

    /// <summary>
    /// Columns are name, password, expected reason and whether the message shows. A wrong password
    /// and an unknown name give the same reason, and one empty field is enough for EmptyFields.
    /// </summary>
    public static TheoryData<string, string, LoginFailure, bool> FormFailures => new()
    {
        { "demo1", "wrong", LoginFailure.RequestFailed, true },
        { "nobody", "quorvale1", LoginFailure.RequestFailed, true },
        { "demo1", "", LoginFailure.EmptyFields, true },
        { "", "quorvale1", LoginFailure.EmptyFields, true },
    };

    [Theory]
    [MemberData(nameof(FormFailures))]
    public void FailedFormLoginsReportWhyAndShowTheMessage(string name, string password, LoginFailure reason, bool shown)
    {
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        scene.Manager.Login(name, password);
        Assert.True(scene.WaitFor(() => heard.Failures.Count == 1));
        // The comparison is with a newly built value, so kind, reason and the shown flag all have
        // to match.
        Assert.Equal(new LoginFailedArgs(LoginKind.Form, reason, shown), heard.Failures[0]);
        Assert.Equal(shown, scene.Incorrect.activeSelf);
        Assert.Equal(LoginState.LoggedOut, scene.Manager.State);
        Assert.False(scene.LoggedIn);
    }

    [Fact]
    public void ASlowBackendTimesOutAndTheFormCanBeSentAgain()
    {
        // Accepts the request but never answers it, so the client's own timeout has to end the
        // login.
        using var slow = new CannedHttpServer(200, "{}", hanging: true);
        using var log = new LogCapture();
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        // Installed after the scene is built, because the LoginScene constructor sets the timeout
        // to 10 seconds.
        LobbySettings.Install(l => l with { RequestTimeoutSeconds = 0.5 });
        var api = ArgumentsContainer.GetAPIConfig()!;
        var realRoot = api.IdentityBaseURL;
        // Changes the live configuration object, so the next request goes to the stub; the real
        // root is kept for the second attempt.
        api.IdentityBaseURL = slow.Root;
        scene.Manager.Login("demo1", "quorvale1");
        // Holds straight after the call, before any frame, so the pending flag is set by Login
        // itself.
        Assert.True(scene.Manager.IsRequestPending);
        Assert.True(scene.WaitFor(() => heard.Failures.Count == 1));
        Assert.Equal(LoginFailure.RequestFailed, heard.Failures[0].Reason);
        Assert.True(log.Contains("ERROR FROM THE CORE ->Request timeout"));
        Assert.False(scene.Manager.IsRequestPending);

        // Both the longer timeout and the real root have to be back before the retry, which proves
        // that the timeout left no pending state behind.
        LobbySettings.Install(l => l with { RequestTimeoutSeconds = 10 });
        api.IdentityBaseURL = realRoot;
        scene.Manager.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
    }

    [Fact]
    public void ABackendThatIsDownFailsTheLoginAndTheControllerStaysUsable()
    {
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        var api = ArgumentsContainer.GetAPIConfig()!;
        var realRoot = api.IdentityBaseURL;
        // FreePort has closed its probe, so nothing listens at this address and the connection
        // fails instead of timing out.
        api.IdentityBaseURL = $"http://127.0.0.1:{CannedHttpServer.FreePort()}/";
        scene.Manager.Login("demo2", "quorvale2");
        Assert.True(scene.WaitFor(() => heard.Failures.Count == 1));
        Assert.Equal(new LoginFailedArgs(LoginKind.Form, LoginFailure.RequestFailed, true), heard.Failures[0]);
        api.IdentityBaseURL = realRoot;
        scene.Manager.Login("demo2", "quorvale2");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
    }

    [Fact]
    public void AnOversizedReplyFailsTheLogin()
    {
        // Spaces take one byte each, so the body is MaxReplyBytes + 3 bytes long. Leading blanks
        // are legal in JSON, so they do not make the reply malformed; its size is what is out of
        // bounds.
        using var server = new CannedHttpServer(200, new string(' ', LobbyWebClient.MaxReplyBytes + 1) + "{}");
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        ArgumentsContainer.GetAPIConfig()!.IdentityBaseURL = server.Root;
        scene.Manager.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => heard.Failures.Count == 1));
        Assert.Equal(LoginFailure.RequestFailed, heard.Failures[0].Reason);
        Assert.False(scene.LoggedIn);
    }

    /// <summary>
    /// Three ways to fail: an error status, JSON that is cut off, and an empty body. None of them
    /// may undo the login.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "[1,2")]
    [InlineData(200, "")]
    public void AchievementsThatFailLeaveTheUserLoggedIn(int status, string body)
    {
        using var server = new CannedHttpServer(status, body);
        using var log = new LogCapture();
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        // Redirects only the achievements root, so the login itself still reaches the real backend
        // and succeeds.
        LobbySettings.Install(l => l with { BuildIdentityApiRoot = server.Root });
        scene.Manager.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
        // Any of the three messages will do; the test does not tie a message to a particular row.
        Assert.True(scene.WaitFor(() => log.Contains("ERROR Can't download User Achievements from server!!")
            || log.Contains("ERROR Message resut from server is null!!")
            || log.Contains("EXCEPTION Can`t convert result from get User Achievements request!!!")));
        // Runs the remaining requests and queued work to the end, so that a late achievements
        // event would be in the list before its absence is checked.
        scene.Settle();
        Assert.DoesNotContain("achievements", heard.Events);
        Assert.True(scene.Manager.IsLoggedIn);
        Assert.True(ArgumentsContainer.GetUserAchievements()!.IsEmpty());
    }

    [Fact]
    public void AReplyArrivingAfterTheLobbyIsGoneIsDropped()
    {
        var scene = NewScene();
        var heard = new LoginEventLog(scene.Manager);
        scene.Step();
        scene.Manager.Login("demo1", "quorvale1");
        using var log = new LogCapture();
        GameObject.Destroy(scene.Manager.gameObject);
        // The reply's completion is the next thing queued; the destroy is applied before the queue runs.
        Assert.True(SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, TimeSpan.FromSeconds(20)));
        // Handles the queued reply after the destroy. No login may be reported, and the completion
        // must not log a failure either.
        scene.Loop.RunFrames(2, 0.02f);
        Assert.DoesNotContain(heard.Events, e => e.StartsWith("in:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Request completion failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ATokenLoginWithAMalformedReplyShowsTheMessageAndKeepsTheToken()
    {
        // Well-formed JSON with status 200 but an empty id and name, which the manager has to
        // report as UnreadableReply and not as RequestFailed.
        using var server = new CannedHttpServer(200, "{\"Id\":\"\",\"UserName\":\"\"}");
        // With remember-me on and a token stored, the manager logs in by itself once started,
        // which is why this test never calls Login.
        var prefs = backend.RememberedUserPrefs("a.e30.b", "7");
        var scene = new LoginScene(backend.Host, prefs);
        var heard = new LoginEventLog(scene.Manager);
        // The configuration is read in Start; point its identity root at the stub before the token request goes out.
        scene.Manager.LauncherConfigFetched += _ => ArgumentsContainer.GetAPIConfig()!.IdentityBaseURL = server.Root;
        scene.Step();
        Assert.True(scene.WaitFor(() => heard.Failures.Count == 1));
        Assert.Equal(new LoginFailedArgs(LoginKind.Token, LoginFailure.UnreadableReply, true), heard.Failures[0]);
        Assert.True(scene.Incorrect.activeSelf);
        Assert.False(scene.LoggedIn);
        // The stored token has to survive this failure, so a later start can try it again.
        Assert.Equal("a.e30.b", Preferences.GetString(RunTimeDevConfigManager.TokenKey));
    }
}
