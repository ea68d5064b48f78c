/*
 * Supplies what the lobby tests run against: a backend shared by a test class, a small hand-built
 * login scene, and a stub HTTP server for replies the backend would not give. LobbyBackendFixture
 * owns one temporary folder, hands out preferences folders inside it and deletes it at the end.
 * LoginScene points the process-wide preferences, arguments and lobby settings at a given host and
 * folder, then wires a login manager to its form and UI controller. Its Step has to run before a
 * login, since it waits for the launcher configuration. Network replies reach the scene through
 * the main-thread queue, so waiting means stepping frames.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvale.Android.Lobby.UI;
using Quorvale.Arguments;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

/// <summary>A real backend and FTP server on loopback, a fresh preferences folder, and the lobby settings pointing at them.</summary>
public sealed class LobbyBackendFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it runs the tests of the
    /// class.
    /// </summary>
    public BackendHost Host { get; private set; } = null!;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "quorvale-lobby-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>A preferences folder of its own for one scene.</summary>
    public string NewPrefsFolder() => Path.Combine(DataDir, "prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>A fresh preferences folder, made current, in which remember-me is on with the given token and id (if any).</summary>
    public string RememberedUserPrefs(string? token = null, string? id = null)
    {
        var prefs = NewPrefsFolder();
        // The folder is switched before the reload, so that values held from an earlier scene are
        // replaced by those of the new folder.
        DataFolders.Configure(prefs);
        Preferences.Reload();
        Preferences.SetInt(RunTimeDevConfigManager.RememberMeKey, 1);
        if (token is not null)
        {
            Preferences.SetString(RunTimeDevConfigManager.TokenKey, token);
        }
        if (id is not null)
        {
            Preferences.SetString(RunTimeDevConfigManager.IdKey, id);
        }
        // LoginScene configures the same folder and reloads preferences from it, so values that
        // were set but not saved would not reach the login manager.
        Preferences.Save();
        return prefs;
    }

    public async Task InitializeAsync()
    {
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDir = Path.Combine(DataDir, "backend"),
            PasswordHashIterations = 1000,
            LoggerFactory = NullLoggerFactory.Instance,
        });
    }

    public async Task DisposeAsync()
    {
        // The host goes first because its data folder lies inside DataDir. An IOException from the
        // delete is swallowed, so a file still in use leaves the folder behind without failing the
        // run.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One lobby login controller in a headless loop, with its form and UI controller.</summary>
internal sealed class LoginScene
{
    public LoginScene(BackendHost host, string prefsDir)
    {
        Loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(prefsDir);
        Preferences.Reload();
        ArgumentsContainer.Clear();
        // Replaces settings that the whole process shares. A test that wants another timeout or
        // API root therefore installs it after building the scene, or this call overwrites it.
        LobbySettings.Install(l => l with
        {
            LauncherFtpHost = host.FtpHost,
            LauncherFtpPort = host.FtpPort,
            BuildIdentityApiRoot = host.AchievementsRoot.ToString(),
            RequestTimeoutSeconds = 10,
        });

        var canvas = UiFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(800, 600));
        Form = new GameObject("Form");
        Profile = new GameObject("Profile");
        Profile.SetActive(false);
        Portal = new GameObject("Portal");
        Portal.SetActive(false);
        Incorrect = new GameObject("Incorrect");
        Incorrect.SetActive(false);
        UserName = UiFactory.CreateText("UserName", canvas.transform, string.Empty, 20);
        Picture = UiFactory.CreateNode("Picture", canvas.transform).gameObject.AddComponent<RawImage>();
        var ui = new GameObject("LobbyUI").AddComponent<LobbyUIController>();
        // The controller shows the profile and hides the form on login; LoggedIn below reads these
        // same objects back.
        ui.EnableOnLoginList = [Profile];
        ui.DisableOnLoginList = [Form];
        ui.portalRef = Portal;
        ui.incorrectCredentialsRef = Incorrect;
        ui._usernameText = UserName;
        ui.profilePic = Picture;
        Ui = ui;
        LoginBox = UiFactory.CreateInputField("Login", canvas.transform, "User name", new System.Numerics.Vector2(200, 40));
        PasswordBox = UiFactory.CreateInputField("Password", canvas.transform, "Password", new System.Numerics.Vector2(200, 40));
        PasswordBox.contentType = ContentType.Password;
        Remember = UiFactory.CreateToggle("Remember", canvas.transform, "Remember me", new System.Numerics.Vector2(200, 30));
        Manager = new GameObject("Login").AddComponent<RunTimeDevConfigManager>();
        Manager.uiController = ui;
        Manager.LoginBox = LoginBox;
        Manager.PasswordBox = PasswordBox;
        Manager.RememberMeToggle = Remember;
        Remember.onValueChanged.AddListener(Manager.RememberUserToggle);
        // Subscribed before the first frame, so the event cannot be missed. The argument is
        // ignored, which means a failed read also ends the wait in Step.
        Manager.LauncherConfigFetched += _ => configRead = true;
    }

    private bool configRead;

    /// <summary>One frame; the first also waits for the launcher configuration that the login's start reads on the pool.</summary>
    public void Step()
    {
        // The frame comes first because the manager's start, which begins the configuration read,
        // runs inside it.
        Loop.Step();
        if (!configRead)
        {
            Assert.True(WaitFor(() => configRead), "the launcher configuration was not read");
        }
    }

    public EngineLoop Loop { get; }

    public GameObject Form { get; }

    public GameObject Profile { get; }

    public GameObject Portal { get; }

    public GameObject Incorrect { get; }

    public Text UserName { get; }

    public RawImage Picture { get; }

    public LobbyUIController Ui { get; }

    public InputField LoginBox { get; }

    public InputField PasswordBox { get; }

    public Toggle Remember { get; }

    public RunTimeDevConfigManager Manager { get; }

    /// <summary>
    /// Judged by what the user would see, not by the manager's state: profile and portal shown and
    /// form hidden, all at once.
    /// </summary>
    public bool LoggedIn => Profile.activeSelf && Portal.activeSelf && !Form.activeSelf;

    /// <summary>Steps frames until the condition holds, waiting on the dispatch queue between frames; false after the deadline.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        // The condition is tested after each frame and once more past the deadline. With seconds
        // at 0 no frame runs and the result is just the condition as it stands.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Loop.Step(0.02f);
            if (condition())
            {
                return true;
            }
            SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 20);
        }
        return condition();
    }

    /// <summary>Runs frames until no request is out.</summary>
    public void Settle() => Assert.True(WaitFor(() => !Manager.IsRequestPending && MainThreadQueue.Count == 0));

    /// <summary>
    /// Goes through the text boxes and the form's own parsing, unlike tests that call Manager.Login
    /// directly. It returns without stepping a frame, so the caller has to wait for the outcome.
    /// </summary>
    public void Login(string name, string password)
    {
        LoginBox.text = name;
        PasswordBox.text = password;
        Manager.ParseLoginTextAndCall();
    }
}

/// <summary>An HTTP server that answers every request with one canned reply, or (hanging) never answers until disposed.</summary>
internal sealed class CannedHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Completed by Dispose to let a hanging request go. The option keeps the waiting loop from
    /// resuming inside the Dispose call.
    /// </summary>
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public CannedHttpServer(int status, string body, bool hanging = false)
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // The listener has already started here, so a client can connect as soon as the
        // constructor returns. The loop serves one request at a time and ends when closing the
        // listener makes GetContextAsync throw.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception)
                {
                    return;
                }
                if (hanging)
                {
                    // The first request is held here until Dispose and then dropped without a
                    // reply, after which the loop takes no more.
                    await released.Task;
                    return;
                }
                try
                {
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // The status has to be set before the body is written, since the first write
                    // sends the headers.
                    context.Response.StatusCode = status;
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
                catch (Exception) when (!listener.IsListening)
                {
                    return;
                }
            }
        });
    }

    public int Port { get; }

    public string Root => $"http://127.0.0.1:{Port}/";

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The probe is stopped before returning, so a
        // caller can listen on that port or use it as an address where nothing answers.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Releases a held request before closing the listener; TrySetResult does nothing if the
        // source was already completed.
        released.TrySetResult();
        listener.Close();
    }
}
