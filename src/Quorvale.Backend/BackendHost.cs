/*
 * Runs the HTTP application and the FTP server as one unit and prepares the data folder they work
 * on. StartAsync builds the context, seeds the accounts if the store has no user, starts HTTP, and
 * only then builds the launcher configuration, because that has to name the port HTTP really got.
 * The FTP server then hands out the finished configuration bytes. SeedBundleInto uses the same
 * context setup but starts no server. The handlers, the seeding code and the host share one
 * BackendContext.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Bundles;
using Quorvale.Backend.Config;
using Quorvale.Backend.Data;
using Quorvale.Backend.Ftp;
using Quorvale.Backend.Identity;
using Quorvale.Backend.Security;
using Quorvale.Contracts;

namespace Quorvale.Backend;

/// <summary>The backend stand-in: identity and bundle services over HTTP and the launcher configuration over FTP, all on loopback.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly LauncherFtpServer _ftp;
    private readonly BackendContext _context;
    /// <summary>
    /// Set only when the options named no logger factory, so that disposal ends the console factory
    /// made here and leaves a caller's factory alone.
    /// </summary>
    private readonly ILoggerFactory? _ownedLoggerFactory;

    private BackendHost(WebApplication app, LauncherFtpServer ftp, BackendContext context, Uri httpBase, AppConfig config,
        ILoggerFactory? ownedLoggerFactory)
    {
        _app = app;
        _ftp = ftp;
        _context = context;
        HttpBaseUri = httpBase;
        LauncherConfig = config;
        _ownedLoggerFactory = ownedLoggerFactory;
    }

    /// <summary>The host root, e.g. "http://127.0.0.1:5123/" (ends in "/").</summary>
    public Uri HttpBaseUri { get; }
    public string FtpHost => _ftp.Host;
    public int FtpPort => _ftp.Port;
    public string DataDir => _context.Options.DataDir;

    /// <summary>
    /// This and the addresses below are resolved against the running server's base, so they carry
    /// the port in use even when the options asked for port 0.
    /// </summary>
    public Uri IdentityRoot => new(HttpBaseUri, Routes.Identity);
    public Uri AchievementsRoot => new(HttpBaseUri, Routes.Achievements);
    public Uri ParcelsRoot => new(HttpBaseUri, Routes.Parcels);
    public Uri BundlesRoot => new(HttpBaseUri, Routes.Bundles);
    public Uri BlockchainAvatarsRoot => new(HttpBaseUri, Routes.BlockchainAvatars);
    public Uri TokenCheckUri => new(HttpBaseUri, Routes.TokenCheck);
    /// <summary>The creator upload base: "api/Bundle" and "api/Bundle/UploadAssetBundleWorld" are appended to it.</summary>
    public Uri UploadBaseUri => new(HttpBaseUri, "avatars/");

    /// <summary>What "/QuorvaleClient/LauncherConfig_1.json" holds.</summary>
    public AppConfig LauncherConfig { get; }

    public IReadOnlyList<DemoAccount> DemoAccounts => _context.Options.DemoAccounts;

    /// <summary>Puts a bundle record and its files in, as an upload would; bad input raises <see cref="ArgumentException"/>.</summary>
    public BundleInfoReply SeedBundle(BundleSeed seed) => new BundleStore(_context).Seed(seed);

    /// <summary>
    /// Seeds a bundle into a data folder without serving it (the bundle tool); the folder is set up as on a first start.
    /// Safe while a backend runs on the same folder.
    /// </summary>
    public static BundleInfoReply SeedBundleInto(BackendOptions options, BundleSeed seed)
    {
        // Stays null when the caller supplied a factory, so the finally block disposes only what
        // was created here.
        var ownedFactory = options.LoggerFactory is null ? CreateConsoleLoggerFactory() : null;
        try
        {
            var context = CreateContext(options, (options.LoggerFactory ?? ownedFactory!).CreateLogger("Quorvale.Backend"));
            return new BundleStore(context).Seed(seed);
        }
        finally
        {
            // Runs when seeding throws as well, and before the logger factory goes away.
            BackendStore.ReleaseConnections();
            ownedFactory?.Dispose();
        }
    }

    /// <summary>
    /// Both entry points come through here, so seeding a bundle into an empty folder also creates
    /// the key and the demo accounts. The steps are ordered: the folder must exist before the store
    /// and the key are placed in it.
    /// </summary>
    private static BackendContext CreateContext(BackendOptions options, ILogger logger)
    {
        // The absolute path is written back into the caller's options, so a later change of the
        // current directory cannot move the data folder.
        options.DataDir = Path.GetFullPath(options.DataDir);
        SafeFiles.CreateOwnerOnlyDirectory(options.DataDir);
        var context = new BackendContext
        {
            Options = options,
            Store = new BackendStore(options.DataDir),
            Tokens = new TokenService(TokenService.LoadOrCreateKey(options.DataDir, logger), options.Clock, options.TokenLifetime),
            Logger = logger,
        };
        // Comes last because seeding needs the context's store, options and logger.
        SeedDemoAccounts(context);
        return context;
    }

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var ownedFactory = options.LoggerFactory is null ? CreateConsoleLoggerFactory() : null;
        var loggerFactory = options.LoggerFactory ?? ownedFactory!;
        var logger = loggerFactory.CreateLogger("Quorvale.Backend");
        try
        {
            var context = CreateContext(options, logger);
            var app = BuildApp(context, loggerFactory);
            await app.StartAsync(ct);
            // The bound address is known only after the start; with HttpPort 0 the system picks
            // the port at that moment. One endpoint is configured, so the first address is the one
            // to use.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Leaves exactly one trailing slash, which BuildLauncherConfig needs because it
            // appends a route by plain string concatenation.
            var httpBase = new Uri(address.TrimEnd('/') + "/");

            var config = BuildLauncherConfig(httpBase, options);
            // The configuration is serialized once, and the FTP server gets these bytes.
            // Indentation is set on a copy, so the shared JSON options stay unchanged.
            var configBytes = JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions(Json.Options) { WriteIndented = true });
            var ftp = new LauncherFtpServer(new Dictionary<string, byte[]> { [Routes.LauncherConfigPath] = configBytes },
                options.FtpPort, loggerFactory.CreateLogger("Quorvale.Backend.Ftp"), options.FtpLimits);
            try
            {
                ftp.Start();
            }
            catch
            {
                // HTTP is already listening here, and no host exists yet that a caller could
                // dispose, so the app has to be ended before the error goes on.
                await app.DisposeAsync();
                throw;
            }
            logger.LogInformation("Backend HTTP listening on {Address}", httpBase);
            logger.LogInformation("Launcher configuration FTP listening on ftp://{Host}:{Port}{Path}", ftp.Host, ftp.Port, Routes.LauncherConfigPath);
            return new BackendHost(app, ftp, context, httpBase, config, ownedFactory);
        }
        catch
        {
            // On success the new host takes over the console factory; on failure nobody else would
            // dispose it.
            ownedFactory?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The API entries are relative to the base URLs, except OpenSeaAPI, which gets the base
    /// prefixed here and is a full address. The base must therefore end in a slash.
    /// </summary>
    internal static AppConfig BuildLauncherConfig(Uri httpBase, BackendOptions options)
    {
        var root = httpBase.ToString();
        return new AppConfig
        {
            API = new APIConfig
            {
                IdentityBaseURL = root,
                ParcelsBaseURL = root,
                BundlesBaseURL = root,
                OpenSeaAPI = root + Routes.Marketplace,
                BlockchainAvatarsAPI = Routes.BlockchainAvatars,
                IdentityAPI = Routes.Identity,
                ParcelsAPI = Routes.Parcels,
                BundlesAPI = Routes.Bundles,
                BuilderAPI = Routes.Builder,
            },
            VRConfig = new ClientVRConfig
            {
                PUNOptions = new PUNConfig { RoomOptions = new RoomConfig { RoomName = options.RoomName } },
            },
        };
    }

    private static WebApplication BuildApp(BackendContext context, ILoggerFactory loggerFactory)
    {
        var options = context.Options;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The default providers are removed so that the web framework's messages go only through
        // the backend's own logger factory; the filter below drops its messages under Warning.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(loggerFactory));
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Room for one bundle, two previews and 1 MiB for the other form content. With the default
        // options that is 786,432,000 + 16,777,216 + 1,048,576 = 804,257,792 bytes. It bounds the
        // whole request; the upload handler checks each part against its own limit.
        var maxUpload = options.MaxBundleBytes + 2 * options.MaxPreviewBytes + 1024 * 1024;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.HttpPort);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = maxUpload;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            // The form reader has a limit separate from Kestrel's, 128 MB by default, and would
            // refuse large bundles if only the request limit were raised.
            form.MultipartBodyLengthLimit = maxUpload;
            form.ValueCountLimit = 64;
        });

        var app = builder.Build();
        // Registered before the endpoints so that it wraps them. It turns a request that the
        // server rejects while it is being read, such as a body over the limit, into that
        // exception's status code.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (BadHttpRequestException ex)
            {
                context.Logger.LogError("Bad request {Method} {Path}: {Message}", http.Request.Method, http.Request.Path.Value, ex.Message);
                // Once the response has started its status is already sent, and setting it would
                // throw.
                if (!http.Response.HasStarted)
                    http.Response.StatusCode = ex.StatusCode;
            }
        });
        IdentityEndpoints.Map(app, context);
        BundleEndpoints.Map(app, context, new BundleStore(context));
        WorldTokenEndpoints.Map(app, context);
        return app;
    }

    private static void SeedDemoAccounts(BackendContext context)
    {
        // One existing user is enough to skip everything, the sample avatars included, so later
        // changes to the demo options do not reach a folder already in use.
        if (context.Store.HasAnyUser())
            return;
        // Red, green and blue for each picture; the index wraps, so the fifth account gets the
        // first colour again.
        byte[][] colours = [[0x3C, 0x8D, 0xDC], [0xE0, 0x7A, 0x3A], [0x4C, 0xB0, 0x6A], [0xB0, 0x4C, 0xA8]];
        for (var i = 0; i < context.Options.DemoAccounts.Count; i++)
        {
            var demo = context.Options.DemoAccounts[i];
            // The id follows the position in the list, so reordering the demo accounts changes who
            // gets which id in a new folder.
            var longId = BackendStore.FirstUserLongId + i;
            var imagePath = "Profiles\\" + longId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            var colour = colours[i % colours.Length];
            // Written before the user is created, so a failed write leaves no account that points
            // to a missing picture.
            WholeFile.Write(SafePath.Resolve(context.ImagesRoot, imagePath)!, ProfilePicture.Disc(128, colour[0], colour[1], colour[2]));
            context.Store.CreateUser(new NewUser
            {
                LongId = longId,
                UserName = demo.UserName,
                Password = demo.Password,
                FirstName = "Demo",
                LastName = "User " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                NickName = demo.UserName,
                Email = demo.UserName + "@example.invalid",
                Country = "",
                ProfileImageUrl = imagePath,
                OpenSeaWallet = context.Options.WorldTokenHolders.FirstOrDefault(h => h.UserName == demo.UserName)?.Wallet ?? "",
                AchievementsJson = i == 0 ? "{\"TIME_IN_QUORVALE\":14,\"PARCELS\":2,\"RACE_PLACE\":2}" : "{\"TIME_IN_QUORVALE\":3,\"CUSTOM_AVATAR\":1,\"VEXMARK_PLACE\":1}",
            }, PasswordHasher.Hash(demo.Password, context.Options.PasswordHashIterations));
            context.Logger.LogInformation("Seeded demo account {UserName} with database id {LongId}", demo.UserName, longId);
        }
        // Has to follow the loop, since each sample is looked up by its owner's account.
        SeedSampleAvatars(context);
    }

    // A sample that cannot be made is left out; the accounts stay usable.
    private static void SeedSampleAvatars(BackendContext context)
    {
        var store = new BundleStore(context);
        foreach (var sample in context.Options.SampleAvatars)
        {
            // Inside the loop, so one bad sample does not stop the next. Exception types not named
            // in the filter still pass through and make the start fail.
            try
            {
                // The sample's file is built from the owner's id, which can be read only once the
                // account is stored. An unknown owner raises the exception type that the catch
                // below turns into a log entry.
                var owner = context.Store.FindUserByName(sample.OwnerUserName)
                            ?? throw new ArgumentException("no user named " + sample.OwnerUserName);
                var seeded = store.Seed(new BundleSeed
                {
                    OwnerUserName = sample.OwnerUserName, Name = sample.Name, Description = sample.Description, Gender = sample.Gender,
                    AvatarTypeInfo = sample.AvatarTypeInfo, IsPublic = sample.IsPublic, File = sample.FileFor(owner.Id), Preview = sample.Preview,
                });
                context.Logger.LogInformation("Seeded sample avatar {Id} [{Name}]", seeded.Id, sample.Name);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidDataException or IOException)
            {
                context.Logger.LogError("Sample avatar [{Name}] not seeded: {Message}", sample.Name, ex.Message);
            }
        }
    }

    private static ILoggerFactory CreateConsoleLoggerFactory() => LoggerFactory.Create(logging =>
    {
        logging.AddSimpleConsole(console => console.SingleLine = true);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.SetMinimumLevel(LogLevel.Information);
    });

    /// <summary>
    /// Both servers stop before the store's connections are released, so no request is left using
    /// them. The logger factory goes last because the steps before it may still log.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _ftp.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        BackendStore.ReleaseConnections();
        _ownedLoggerFactory?.Dispose();
    }

    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
        /// <summary>
        /// Empty because the factory belongs to the caller or to the host, which may still log
        /// after the app has ended.
        /// </summary>
        public void Dispose() { }
    }
}
