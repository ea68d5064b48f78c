using Microsoft.Extensions.Logging;

namespace Quorvale.Backend;

public sealed record DemoAccount(string UserName, string Password);

/// <summary>
/// An avatar bundle put in with the demo accounts on a first start. Its file is made for the owner's account id,
/// which the backend gives only when it creates the account.
/// </summary>
public sealed record SampleAvatar(string OwnerUserName, string Name, string Description, string Gender, string AvatarTypeInfo, bool IsPublic,
    Func<string, byte[]> FileFor, byte[]? Preview = null);

/// <summary>One world token: its chain and its size class.</summary>
public sealed record WorldToken(Quorvale.SDK.BlockchainType Chain, Quorvale.SDK.BaseWorldType Size);

/// <summary>
/// A user holding world tokens, as the outside marketplace (Ethereum and FTX tokens, by wallet) and the maker's token
/// service (Solana tokens, by login) know them. A demo account of that name is seeded with the wallet.
/// </summary>
public sealed record WorldTokenHolder(string UserName, string Wallet, IReadOnlyList<WorldToken> Tokens);

public sealed class BackendOptions
{
    /// <summary>Folder holding the database, the signing key, images and bundle files.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Loopback HTTP port; 0 picks a free one.</summary>
    public int HttpPort { get; set; }

    /// <summary>Loopback FTP control port of the launcher configuration; 0 picks a free one.</summary>
    public int FtpPort { get; set; }

    /// <summary>Seeded on first start with database ids 1001, 1002, ... in this order.</summary>
    public IReadOnlyList<DemoAccount> DemoAccounts { get; set; } =
        [new DemoAccount("demo1", "quorvale1"), new DemoAccount("demo2", "quorvale2")];

    /// <summary>Avatars seeded after the demo accounts, only into an empty data folder.</summary>
    public IReadOnlyList<SampleAvatar> SampleAvatars { get; set; } = [];

    /// <summary>Who holds which world tokens (the stand-in of the marketplace and the chains).</summary>
    public IReadOnlyList<WorldTokenHolder> WorldTokenHolders { get; set; } =
    [
        new WorldTokenHolder("demo1", "0x5eed00000000000000000000000000000000d301",
        [
            new WorldToken(Quorvale.SDK.BlockchainType.Ethereum, Quorvale.SDK.BaseWorldType.S_FE),
            new WorldToken(Quorvale.SDK.BlockchainType.Ethereum, Quorvale.SDK.BaseWorldType.M),
            new WorldToken(Quorvale.SDK.BlockchainType.Solana, Quorvale.SDK.BaseWorldType.S_FE),
            new WorldToken(Quorvale.SDK.BlockchainType.FTX, Quorvale.SDK.BaseWorldType.M_FE),
        ]),
    ];

    /// <summary>The marketplace's API key, sent as "X-API-KEY" (32 lower-case hexadecimal digits).</summary>
    public string MarketplaceApiKey { get; set; } = DefaultMarketplaceApiKey;

    public const string DefaultMarketplaceApiKey = MarketplaceRoutes.DefaultApiKey;

    /// <summary>Contract address of the world-token collection on the marketplace.</summary>
    public string WorldTokenContract { get; set; } = DefaultWorldTokenContract;

    public const string DefaultWorldTokenContract = MarketplaceRoutes.DefaultWorldTokenContract;

    /// <summary>Session limits and deadlines of the launcher-configuration FTP server.</summary>
    public Ftp.FtpLimits FtpLimits { get; set; } = new();

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>PBKDF2-SHA256 iterations for newly stored passwords.</summary>
    public int PasswordHashIterations { get; set; } = 100_000;

    /// <summary>Room the launcher configuration names for the fall-back join-or-create.</summary>
    public string RoomName { get; set; } = "Quorvale_PUN_v1";

    /// <summary>Largest bundle file accepted by the upload endpoint, in bytes.</summary>
    public long MaxBundleBytes { get; set; } = 786_432_000;

    /// <summary>Largest preview picture accepted by the upload endpoint, in bytes.</summary>
    public long MaxPreviewBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// The bundle cipher's 16-byte PBKDF2 salt shared with the client. When set, an uploaded bundle
    /// must decrypt to a zip archive; when null only its length is checked.
    /// </summary>
    public byte[]? BundleSalt { get; set; }

    /// <summary>Clock for token issue and expiry.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Null logs to the console.</summary>
    public ILoggerFactory? LoggerFactory { get; set; }

    public static string DefaultDataDir()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Quorvale", "backend");
    }
}
