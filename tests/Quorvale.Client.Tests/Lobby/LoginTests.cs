/*
 * Drives the lobby login flow against the backend held by the class fixture and checks what ends
 * up in the preferences, ArgumentsContainer, the form and the log. A typical test builds a
 * LoginScene over a preferences folder, steps it so that start-up reads the launcher
 * configuration, fills in the form and polls with WaitFor, because replies arrive during later
 * frames. Preferences and ArgumentsContainer are static, so what a test reads there belongs to the
 * scene built last. The second class calls the launcher configuration fetch directly, without a
 * scene.
 */
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

public class LoginTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public LoginTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    /// <summary>
    /// Asks the backend for a new preferences folder on each call; tests that need an earlier login
    /// on disk pass their own folder to LoginScene instead.
    /// </summary>
    private LoginScene NewScene() => new(backend.Host, backend.NewPrefsFolder());

    private static void AssertNoSecretsLogged(LogCapture log, params string[] secrets)
    {
        // Empty secrets are dropped because any string contains the empty string, so one of them
        // would fail the check on the first message.
        foreach (var secret in secrets.Where(s => !string.IsNullOrEmpty(s)))
        {
            Assert.DoesNotContain(log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void FirstRunStoresRememberMeOffReadsTheLauncherConfigAndWaitsForTheForm()
    {
        using var log = new LogCapture();
        var scene = NewScene();
        scene.Step();
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(RunTimeDevConfigManager.RememberMeKey, -1));
        Assert.True(log.Contains("Remember user set to FALSE"));
        Assert.Equal(backend.Host.IdentityRoot.ToString(), ArgumentsContainer.GetIdentityAPI());
        Assert.Equal(LaunchModeType.MODE_VR, ArgumentsContainer.GetLaunchModeType());
        // The scene is given time before the negative check, so a login that started without the
        // form would show up here.
        scene.Settle();
        Assert.False(scene.LoggedIn);
    }

    [Fact]
    public void FormLoginWithRememberMeInstallsTheUserStoresTheTokenAndFetchesAchievements()
    {
        using var log = new LogCapture();
        var scene = NewScene();
        scene.Step();
        scene.Remember.isOn = true;
        // Read before any further frame or login: setting the toggle has to write the preference
        // by itself, at once.
        Assert.Equal(1, Preferences.GetInt(RunTimeDevConfigManager.RememberMeKey));
        scene.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
        var user = ArgumentsContainer.GetUserDTO()!;
        Assert.Equal("demo1", user.UserName);
        // The label may wrap the name in noparse tags, which keep markup in a name from being
        // rendered, so they are removed before comparing.
        Assert.Equal("demo1", scene.UserName.text.Replace("<noparse>", "").Replace("</noparse>", ""));
        Assert.Equal(user.Token, Preferences.GetString(RunTimeDevConfigManager.TokenKey));
        Assert.Equal(user.Id, Preferences.GetString(RunTimeDevConfigManager.IdKey));
        // The id in the reply and the id carried inside the token have to agree.
        Assert.Equal(user.Id, user.GetUserIdFromToken());
        Assert.Equal(string.Empty, scene.PasswordBox.text);
        // The achievements come with a later reply than the login, so the test waits for its log
        // entry before reading them.
        Assert.True(scene.WaitFor(() => log.Contains("Response from request has been received.")));
        Assert.NotNull(ArgumentsContainer.GetUserAchievements());
        Assert.True(scene.WaitFor(() => scene.Picture.texture is not null));
        Assert.True(log.Contains("Login Successful for player "));
        AssertNoSecretsLogged(log, "quorvale1", user.Token);
        // The preferences mirror of the arguments never holds the token.
        var mirror = Quorvale.Common.SerialiseHelper.Deserialise(Preferences.GetString(ArgumentsContainer.ArgsPreferenceKey));
        // The mirror is deserialised first, as a search in the serialised text could miss a token
        // that is in it.
        Assert.DoesNotContain(user.Token, mirror);
    }

    [Fact]
    public void WrongPasswordShowsTheMessageAndStoresNothing()
    {
        using var log = new LogCapture();
        var scene = NewScene();
        scene.Step();
        scene.Remember.isOn = true;
        scene.Login("demo1", "not-the-password");
        Assert.True(scene.WaitFor(() => scene.Incorrect.activeSelf));
        // Frames keep running after the message appears, to show that nothing logs the user in or
        // stores a token afterwards, even with remember-me on.
        scene.Settle();
        Assert.False(scene.LoggedIn);
        Assert.Equal(string.Empty, Preferences.GetString(RunTimeDevConfigManager.TokenKey));
        Assert.True(log.Contains("ERROR FROM THE CORE ->"));
        AssertNoSecretsLogged(log, "not-the-password");
        // The message goes away after three seconds.
        scene.Loop.RunFrames(200, 0.02f);
        // 200 frames of 0.02 s make 4 s, one more than the message needs.
        Assert.False(scene.Incorrect.activeSelf);
    }

    /// <summary>
    /// Four replies that must not log in: an error status, a body that is not JSON, a token without
    /// dots, and a token without Id or UserName. The last three come with status 200, so they fail
    /// only while the reply is being handled, which gives the other log text.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"Message\":\"boom\"}", "ERROR FROM THE CORE ->")]
    [InlineData(200, "{not json", "CATCHED EXCEPTION on Client_UploadStringCompleted, TRY AGAIN ->")]
    [InlineData(200, "{\"Id\":\"x\",\"UserName\":\"u\",\"Token\":\"no-dots\"}", "CATCHED EXCEPTION on Client_UploadStringCompleted, TRY AGAIN ->")]
    [InlineData(200, "{\"Token\":\"a.b.c\"}", "CATCHED EXCEPTION on Client_UploadStringCompleted, TRY AGAIN ->")]
    public void BadRepliesKeepTheFormAndShowTheMessage(int status, string body, string expectedLog)
    {
        using var server = new CannedHttpServer(status, body);
        using var log = new LogCapture();
        var scene = NewScene();
        scene.Step();
        // The address is changed only after the step, since start-up is what fills the API
        // configuration. IdentityAPI is emptied so that only the canned server's root is left.
        var api = ArgumentsContainer.GetAPIConfig()!;
        api.IdentityBaseURL = server.Root;
        api.IdentityAPI = string.Empty;
        scene.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.Incorrect.activeSelf));
        scene.Settle();
        Assert.False(scene.LoggedIn);
        Assert.True(log.Contains(expectedLog));
        // The third reply carries the user name "u"; an empty name here shows that a user from a
        // rejected reply is not installed.
        Assert.Equal(string.Empty, ArgumentsContainer.GetUserDTO()!.UserName);
    }

    [Fact]
    public void EmptyFieldsSendNothing()
    {
        var scene = NewScene();
        scene.Step();
        scene.Login("demo1", string.Empty);
        // No frame runs between the login call and these checks: empty input is turned down inside
        // the call, before a request exists.
        Assert.True(scene.Incorrect.activeSelf);
        Assert.False(scene.Manager.IsRequestPending);
    }

    [Fact]
    public void RememberedUserLogsInWithTheStoredTokenOnTheNextStart()
    {
        var first = NewScene();
        first.Loop.Step();
        first.Remember.isOn = true;
        first.Login("demo2", "quorvale2");
        Assert.True(first.WaitFor(() => first.LoggedIn));
        var token = ArgumentsContainer.GetToken();
        // Lets the first scene finish its follow-up work before the second one takes over the
        // static preferences and arguments.
        first.Settle();

        using var log = new LogCapture();
        // The folder is read from Preferences.FilePath while it still points at the first scene's
        // file, so the second scene starts with the same flag and token.
        var second = new LoginScene(backend.Host, Path.GetDirectoryName(Preferences.FilePath)!);
        // Nobody fills in the form here; running frames is enough for the stored token to log the
        // user in.
        Assert.True(second.WaitFor(() => second.LoggedIn));
        Assert.True(second.Manager.RememberUser);
        Assert.True(second.Remember.isOn);
        Assert.Equal("demo2", ArgumentsContainer.GetUserDTO()!.UserName);
        Assert.Equal(token, ArgumentsContainer.GetToken());
        Assert.True(second.WaitFor(() => log.Contains("Response from request has been received.")));
        AssertNoSecretsLogged(log, token);
    }

    [Fact]
    public void FailedTokenLoginKeepsTheStoredToken()
    {
        var prefs = backend.RememberedUserPrefs("bad.token.value", "someone");
        using var log = new LogCapture();
        var scene = new LoginScene(backend.Host, prefs);
        scene.Step();
        scene.Settle();
        Assert.False(scene.LoggedIn);
        Assert.True(log.Contains("ERROR FROM THE CORE ->"));
        // A refused token stays on disk, so a failed token login does not make the user forgotten.
        Assert.Equal("bad.token.value", Preferences.GetString(RunTimeDevConfigManager.TokenKey));
        AssertNoSecretsLogged(log, "bad.token.value");
    }

    [Fact]
    public void RememberMeWithoutATokenIsReset()
    {
        // Without arguments the folder holds the remember flag but no token, a pair that start-up
        // must undo by writing the flag back to 0.
        var prefs = backend.RememberedUserPrefs();
        using var log = new LogCapture();
        var scene = new LoginScene(backend.Host, prefs);
        scene.Step();
        Assert.True(log.Contains("ERROR no Token stored"));
        Assert.Equal(0, Preferences.GetInt(RunTimeDevConfigManager.RememberMeKey));
        Assert.False(scene.Manager.RememberUser);
    }

    [Fact]
    public void FormLoginWithRememberMeOffClearsAStoredTokenAndLogoutClearsItToo()
    {
        var scene = NewScene();
        scene.Step();
        // Planted after the step so that start-up does not try to log in with them. The toggle is
        // still off, so the successful form login has to clear both.
        Preferences.SetString(RunTimeDevConfigManager.TokenKey, "old");
        Preferences.SetString(RunTimeDevConfigManager.IdKey, "old-id");
        scene.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
        Assert.Equal(string.Empty, Preferences.GetString(RunTimeDevConfigManager.TokenKey));
        Assert.Equal(string.Empty, Preferences.GetString(RunTimeDevConfigManager.IdKey));

        scene.Remember.isOn = true;
        // Called directly with the toggle on, this stores the current user's token again and gives
        // LogOut something to clear.
        scene.Manager.RememberUserCheck(ArgumentsContainer.GetUserDTO()!);
        Assert.NotEqual(string.Empty, Preferences.GetString(RunTimeDevConfigManager.TokenKey));
        scene.Manager.LogOut();
        Assert.False(scene.LoggedIn);
        Assert.True(scene.Form.activeSelf);
        Assert.Equal(string.Empty, scene.UserName.text);
        Assert.Equal(string.Empty, Preferences.GetString(RunTimeDevConfigManager.TokenKey));
        Assert.Equal(string.Empty, Preferences.GetString(RunTimeDevConfigManager.IdKey));
        // Logging out removes the token and the id but leaves the remember choice on.
        Assert.Equal(1, Preferences.GetInt(RunTimeDevConfigManager.RememberMeKey));
    }

    /// <summary>
    /// The columns are: remembered at start, flag stored before the toggle, toggle value, then the
    /// expected state and flag. In the last row the flag is already 1 while the manager holds
    /// false; switching on then changes neither, whereas the third row, with flag 0, turns both on.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, true, 1)]
    [InlineData(true, 1, false, false, 0)]
    [InlineData(false, 0, true, true, 1)]
    [InlineData(false, 0, false, false, 0)]
    [InlineData(false, 1, true, false, 1)]
    public void RememberToggleTable(bool remembered, int stored, bool toggle, bool expectedRemembered, int expectedStored)
    {
        var scene = NewScene();
        Preferences.SetInt(RunTimeDevConfigManager.RememberMeKey, remembered ? 1 : 0);
        // The remembered rows need a non-empty token, because a flag without one is reset.
        Preferences.SetString(RunTimeDevConfigManager.TokenKey, remembered ? "x.e30.y" : string.Empty);
        scene.Manager.CheckForRememberedUser();
        // Written after the manager has taken its own state, so that the flag on disk and
        // RememberUser can disagree.
        Preferences.SetInt(RunTimeDevConfigManager.RememberMeKey, stored);
        scene.Manager.RememberUserToggle(toggle);
        Assert.Equal(expectedRemembered, scene.Manager.RememberUser);
        Assert.Equal(expectedStored, Preferences.GetInt(RunTimeDevConfigManager.RememberMeKey));
    }

    [Fact]
    public void WithoutLauncherConfigNothingIsSent()
    {
        using var log = new LogCapture();
        var scene = NewScene();
        // Replaced after the scene is built and before its first step, which is when the
        // configuration is fetched. Nothing is expected to listen on the free port, so the fetch
        // fails.
        LobbySettings.Install(l => l with { LauncherFtpPort = CannedHttpServer.FreePort() });
        scene.Step();
        Assert.True(log.Contains("FTP error ->"));
        scene.Login("demo1", "quorvale1");
        Assert.True(log.Contains("u fucked dude ->"));
        Assert.False(scene.Manager.IsRequestPending);
    }

    /// <summary>
    /// Two absolute addresses with other schemes and one relative address; each must be refused
    /// before the password goes anywhere, the log included.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/Identity/api/")]
    [InlineData("Identity/api/")]
    [InlineData("file:///etc/")]
    public void RootsThatAreNotHttpAreRefused(string root)
    {
        using var log = new LogCapture();
        var scene = NewScene();
        scene.Step();
        var api = ArgumentsContainer.GetAPIConfig()!;
        api.IdentityBaseURL = root;
        api.IdentityAPI = string.Empty;
        scene.Login("demo1", "quorvale1");
        Assert.True(scene.WaitFor(() => scene.Incorrect.activeSelf));
        Assert.True(log.Contains("Refused request: the address is not an absolute http(s) address"));
        AssertNoSecretsLogged(log, "quorvale1");
    }
}

public class LauncherConfigFetchTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public LauncherConfigFetchTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    [Fact]
    public void FetchReadsTheConfiguration()
    {
        var text = LauncherConfigFetcher.Fetch(backend.Host.FtpHost, backend.Host.FtpPort, 5000);
        var config = Newtonsoft.Json.JsonConvert.DeserializeObject<AppConfig>(text)!;
        // The same identity root that the first login test finds in ArgumentsContainer after
        // start-up, here taken straight from the fetched text.
        Assert.Equal(backend.Host.IdentityRoot.ToString(), config.API!.GetIdentityAPI());
    }

    [Fact]
    public void MissingFileAndRefusedConnectionThrow()
    {
        // ThrowsAny accepts any exception type for the missing file and the dead port, while
        // Throws below demands exactly InvalidOperationException for an empty host.
        Assert.ThrowsAny<Exception>(() => LauncherConfigFetcher.Fetch(backend.Host.FtpHost, backend.Host.FtpPort, 5000, "/QuorvaleClient/Missing.json"));
        Assert.ThrowsAny<Exception>(() => LauncherConfigFetcher.Fetch("127.0.0.1", CannedHttpServer.FreePort(), 2000));
        Assert.Throws<InvalidOperationException>(() => LauncherConfigFetcher.Fetch(string.Empty, 21, 2000));
    }
}
