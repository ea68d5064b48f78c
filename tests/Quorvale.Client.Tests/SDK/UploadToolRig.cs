using Microsoft.Extensions.Logging.Abstractions;
using Quorvale.Backend;
using Quorvale.BundleSystem;
using Quorvale.BundleTool;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.SDK;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.Managers;
using Quorvale.Testing;

namespace Quorvale.Client.Tests.SDK;

/// <summary>
/// The creator's side of an upload: a data folder the build step fills, the upload scene loaded as the program loads it
/// in a headless loop, and (when asked for) the real backend in-process. Pictures that the render layer would read back
/// are served here as solid colours of the right size.
/// </summary>
public sealed class UploadToolRig : IAsyncDisposable
{
    public static readonly Color Served = new(0.2f, 0.6f, 0.3f);

    private readonly string backendDir = Path.Combine(Path.GetTempPath(), "quorvale-upload-backend-" + Guid.NewGuid().ToString("N"));

    public UploadToolRig()
    {
        Loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(DataDir);
        Preferences.Reload();
        Screen.SetSize(1280, 720);
        Input = ScriptedInputSource.Install();
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "quorvale-upload-creator-" + Guid.NewGuid().ToString("N"));

    public EngineLoop Loop { get; private set; }

    public ScriptedInputSource Input { get; private set; }

    public BackendHost? Backend { get; private set; }

    public BundleSeeder.Login? Creator { get; private set; }

    public UploadBundleUIController Form { get; private set; } = null!;

    public LogCapture Logs { get; } = new();

    public async Task StartBackendAsync(Action<BackendOptions>? configure = null, string login = "demo1", string password = "quorvale1")
    {
        var options = new BackendOptions
        {
            DataDir = backendDir,
            PasswordHashIterations = 1000,
            BundleSalt = BundleSystemSettings.Salt,
            LoggerFactory = NullLoggerFactory.Instance,
        };
        configure?.Invoke(options);
        Backend = await BackendHost.StartAsync(options);
        using var http = new HttpClient();
        Creator = await new BundleSeeder(http, Backend.HttpBaseUri).LoginAsync(login, password);
    }

    /// <summary>The build step for the logged-in creator (or a stand-in one without a backend).</summary>
    public void Build(BundleType type)
    {
        var creator = Creator ?? new BundleSeeder.Login("creator-1", "token-1", "maker", "0xwallet");
        BundleBuilder.Build(type, BundlePacker.SampleEntries(type, "Sample"), creator, DataDir, BundleSystemSettings.Salt, null);
        // The build step reads the bundle in a loop of its own; the tool runs in a fresh one, as in its own process.
        Loop = EngineLoop.CreateHeadless();
        Input = ScriptedInputSource.Install();
        Screen.SetSize(1280, 720);
    }

    /// <summary>Loads the upload scene as the program does and lets it start.</summary>
    public UploadBundleUIController Open(bool reachable = true)
    {
        if (!ReferenceEquals(EngineLoop.Current, Loop))
        {
            throw new InvalidOperationException("The loop changed under the rig.");
        }
        UploadScene.Register();
        var settings = Backend is null ? new UploadToolSettings() : UploadToolSettings.ForBackend(Backend.HttpBaseUri);
        UploadToolSettings.Install(WithReachability(settings, reachable ? null : () => false));
        SceneManager.LoadSceneNow(UploadScene.Name);
        Form = EngineObject.FindObjectOfType<UploadBundleUIController>()!;
        Step(3);
        return Form;
    }

    private static UploadToolSettings WithReachability(UploadToolSettings s, Func<bool>? reachable) => new()
    {
        UploadBaseUrl = s.UploadBaseUrl,
        MarketplaceUrl = s.MarketplaceUrl,
        TokenServiceUrl = s.TokenServiceUrl,
        WorldTokenContract = s.WorldTokenContract,
        MarketplaceApiKey = s.MarketplaceApiKey,
        Reachability = reachable,
    };

    public T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>(true)!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step();
            ServeReadbacks();
        }
    }

    public bool StepUntil(Func<bool> condition, TimeSpan? timeout = null) =>
        Steps.Until(condition, () =>
        {
            Step();
            if (!condition())
            {
                SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 2);
            }
        }, timeout);

    /// <summary>What the render layer does at the end of a frame: every texture and cube asked for gets its picture.</summary>
    public void ServeReadbacks()
    {
        var world = RenderWorld.Current;
        foreach (var texture in world.TakeReadbackTargets())
        {
            foreach (var done in texture.TakeReadbacks())
            {
                done(Texture2D.Solid(Served, texture.width, texture.height));
            }
        }
        foreach (var request in world.TakeCubeCaptures())
        {
            var face = Texture2D.Solid(Served, request.FaceSize, request.FaceSize).Pixels.ToArray();
            request.Done(new CubeFaces(request.FaceSize, Enumerable.Range(0, 6).Select(_ => face).ToArray()));
        }
    }

    /// <summary>Fills the form the way a creator does.</summary>
    public void Fill(string name, bool agree = true, string description = "made in a test")
    {
        Form._modelNameInputField!.text = name;
        Form._modelDescriptionInputField!.text = description;
        Form._termsAndConditionsToggle!.isOn = agree;
    }

    public UploadResponseViewState Response
    {
        get
        {
            var view = Find<Quorvale.SDK.Views.UploadResponseView>();
            return new UploadResponseViewState(view.IsShown, view.Response?.text ?? string.Empty, view.ExitFromPlayMode);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Logs.Dispose();
        if (Backend is not null)
        {
            await Backend.DisposeAsync();
        }
        DataFolders.Configure(null);
        Preferences.Reload();
        foreach (var dir in new[] { DataDir, backendDir })
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}

public readonly record struct UploadResponseViewState(bool Shown, string Text, bool Exit);
