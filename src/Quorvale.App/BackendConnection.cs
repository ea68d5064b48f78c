using Microsoft.Extensions.Logging;
using Quorvale.Arguments;
using Quorvale.Backend;
using Quorvale.BundleSystem;
using Quorvale.Common;
using Quorvale.Contracts;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quorvale.App;

/// <summary>
/// Where the client's backend lives: by default started in-process on free loopback ports, or one running
/// elsewhere that the command line names. It points every root the client reads outside the launcher
/// configuration at that backend.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    private BackendConnection(Uri hostRoot, string ftpHost, int ftpPort, BackendHost? embedded)
    {
        HostRoot = hostRoot;
        FtpHost = ftpHost;
        FtpPort = ftpPort;
        Embedded = embedded;
    }

    /// <summary>The backend's host root, ending in "/"; the service roots lie under it.</summary>
    public Uri HostRoot { get; }

    public string FtpHost { get; }

    public int FtpPort { get; }

    /// <summary>The in-process backend; null when the backend runs elsewhere.</summary>
    public BackendHost? Embedded { get; }

    /// <summary>The build's identity root: achievements and the development login.</summary>
    public Uri AchievementsRoot => new(HostRoot, Routes.Achievements);

    public const string LoginNotPossibleText = "Login is not possible: the local backend did not start. The log says why.";

    public static string EmbeddedDataDir => Path.Combine(DataFolders.PersistentDataPath, "backend");

    /// <summary>Starts the in-process backend unless the options name one; null (with a logged error) when it cannot start.</summary>
    public static BackendConnection? Open(AppOptions options)
    {
        if (options.BackendUrl is { } url)
        {
            var connection = new BackendConnection(url, options.FtpHost ?? url.Host, options.FtpPort, null);
            Log.Info($"Backend [{connection.HostRoot}] launcher configuration [ftp://{connection.FtpHost}:{connection.FtpPort}]");
            return connection;
        }
        try
        {
            var accounts = new BackendOptions().DemoAccounts;
            var host = BackendHost.StartAsync(new BackendOptions
            {
                DataDir = EmbeddedDataDir,
                SampleAvatars = DemoAvatars.For(accounts, BundleSystemSettings.DefaultSalt),
                HttpPort = options.BackendPort,
                FtpPort = options.EmbeddedFtpPort,
                BundleSalt = BundleSystemSettings.DefaultSalt,
                LoggerFactory = CreateLoggerFactory(),
            }).GetAwaiter().GetResult();
            var connection = new BackendConnection(host.HttpBaseUri, host.FtpHost, host.FtpPort, host);
            Log.Info($"Backend started in-process [{connection.HostRoot}] launcher configuration [ftp://{connection.FtpHost}:{connection.FtpPort}]");
            return connection;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The in-process backend could not start; login will not be possible");
            return null;
        }
    }

    /// <summary>The lobby's launcher configuration, achievements, development login and preset hosts, pointed here.</summary>
    public LobbyConfiguration PointLobby(LobbyConfiguration lobby)
    {
        var root = HostRoot.ToString();
        return lobby with
        {
            LauncherFtpHost = FtpHost,
            LauncherFtpPort = FtpPort,
            BuildIdentityApiRoot = AchievementsRoot.ToString(),
            IdentityHostRoot = root,
            ParcelsHostRoot = root,
            AvatarBundleHostRoot = root,
            MarketplaceRoot = new Uri(HostRoot, Routes.Marketplace[..Routes.Marketplace.IndexOf('/')]).ToString(),
            MultiplayerServerAddress = HostRoot.Host,
            LoginUnavailableMessage = string.Empty,
        };
    }

    /// <summary>Installs the client configuration for this backend in the current engine loop.</summary>
    public void ApplyToClient() => ApplyToClient(this);

    /// <summary>
    /// Installs the client configuration in the current engine loop: pointed at the backend, or, when none could
    /// be had, with the login panel saying so.
    /// </summary>
    public static void ApplyToClient(BackendConnection? backend)
    {
        var defaults = ClientConfiguration.Default;
        ClientConfiguration.Install(defaults with
        {
            Lobby = backend?.PointLobby(defaults.Lobby) ?? defaults.Lobby with { LoginUnavailableMessage = LoginNotPossibleText },
        });
        if (backend is not null)
        {
            // The built-in development presets are made from these roots.
            Dev.dllInitializer.Load();
            Dev.DevConfigResource.Reset();
        }
    }

    public void Dispose()
    {
        if (Embedded is null)
        {
            return;
        }
        try
        {
            Embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The in-process backend did not stop cleanly");
        }
    }

    /// <summary>The backend's own lines go to the program's log; the web framework's only when they are warnings.</summary>
    private static ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(logging =>
    {
        logging.SetMinimumLevel(LogLevel.Information);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        logging.AddProvider(new EngineLogProvider());
    });

    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger();

        public void Dispose()
        {
        }
    }

    private sealed class EngineLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = "Backend: " + formatter(state, exception);
            var level = exception is not null ? Engine.Logging.LogLevel.Exception
                : logLevel >= LogLevel.Error ? Engine.Logging.LogLevel.Error
                : logLevel == LogLevel.Warning ? Engine.Logging.LogLevel.Warning
                : Engine.Logging.LogLevel.Info;
            Engine.Logging.Log.Write(level, text, exception, LogSource.Backend);
        }
    }
}
