using Quorvale.BundleSystem.BFile;
using Quorvale.Common;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem;

/// <summary>
/// Settings of the bundle pipeline, part of the client configuration the application installs in its loop (the
/// bundle tool must use the same salt as the client). The pipeline's parts take it when a load starts.
/// </summary>
public sealed record BundleSystemConfiguration
{
    private readonly byte[] salt = BundleKey.DefaultSalt;

    /// <summary>The 16-byte PBKDF2 salt of the bundle file cipher; producer and client must agree on it.</summary>
    public byte[] Salt
    {
        get => salt;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != BundleKey.SaltLength)
            {
                throw new ArgumentException("The bundle salt must be 16 bytes.", nameof(value));
            }
            salt = (byte[])value.Clone();
        }
    }

    /// <summary>Bundles API base address (ends with "/"); null: the run's configured bundles API.</summary>
    public string? BundlesApi { get; init; }

    /// <summary>The login token sent as the bare "Authorization" value; read at each request.</summary>
    public Func<string> TokenProvider { get; init; } = Quorvale.Startup.ArgumentsContainer.GetToken;

    /// <summary>Root of the bundle disk cache ("CACHE" is created inside it). Empty: the per-user cache folder.</summary>
    public string CacheRoot { get; init; } = string.Empty;

    /// <summary>Largest bundle file accepted from the backend, in bytes.</summary>
    public long MaxDownloadBytes { get; init; } = 786_432_000;

    /// <summary>Most entries an archive may hold (the bundle archive and the asset archives inside it).</summary>
    public int MaxArchiveEntries { get; init; } = 4096;

    /// <summary>Most bytes all entries of one archive may expand to.</summary>
    public long MaxExtractedBytes { get; init; } = BundleReadOptions.Default.MaxExtractedBytes;

    /// <summary>Most vertices one model may hold over all its primitives.</summary>
    public int MaxModelVertices { get; init; } = 2_000_000;

    /// <summary>Most joints one skin may have.</summary>
    public int MaxSkinJoints { get; init; } = 256;

    /// <summary>Most textures one model may embed.</summary>
    public int MaxModelTextures { get; init; } = 64;

    /// <summary>Largest texture side, in pixels.</summary>
    public int MaxTextureSize { get; init; } = 4096;

    /// <summary>Most morph targets one primitive may have.</summary>
    public int MaxMorphTargets { get; init; } = 128;

    /// <summary>The bundles API base this configuration points at.</summary>
    public string ResolveBundlesApi() => BundlesApi ?? Quorvale.Startup.ArgumentsContainer.GetBundlesAPI();

    /// <summary>The caps above as the bundle readers take them; skipped parts go to the log as warnings.</summary>
    public BundleReadOptions ReadOptions => new()
    {
        MaxArchiveEntries = MaxArchiveEntries,
        MaxExtractedBytes = MaxExtractedBytes,
        MaxModelVertices = MaxModelVertices,
        MaxSkinJoints = MaxSkinJoints,
        MaxModelTextures = MaxModelTextures,
        MaxTextureSize = MaxTextureSize,
        MaxMorphTargets = MaxMorphTargets,
        Warn = Log.Warning,
    };

    public string ResolveCacheRoot()
    {
        if (!string.IsNullOrEmpty(CacheRoot))
        {
            return CacheRoot;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "Quorvale");
    }
}

/// <summary>The bundle pipeline's part of the current loop's <see cref="ClientConfiguration"/>, read-only.</summary>
public static class BundleSystemSettings
{
    /// <summary>PBKDF2 salt of the bundle file cipher; producer and client must agree on it.</summary>
    public static readonly byte[] DefaultSalt = BundleKey.DefaultSalt;

    public static BundleSystemConfiguration Current => ClientConfiguration.Current.Bundles;

    public static byte[] Salt => Current.Salt;

    public static string BundlesApi => Current.ResolveBundlesApi();

    public static Func<string> TokenProvider => Current.TokenProvider;

    public static string CacheRoot => Current.CacheRoot;

    public static long MaxDownloadBytes => Current.MaxDownloadBytes;

    public static int MaxArchiveEntries => Current.MaxArchiveEntries;

    public static long MaxExtractedBytes => Current.MaxExtractedBytes;

    public static int MaxModelVertices => Current.MaxModelVertices;

    public static int MaxSkinJoints => Current.MaxSkinJoints;

    public static int MaxModelTextures => Current.MaxModelTextures;

    public static int MaxTextureSize => Current.MaxTextureSize;

    public static int MaxMorphTargets => Current.MaxMorphTargets;

    public static BundleReadOptions ReadOptions => Current.ReadOptions;

    public static string ResolveCacheRoot() => Current.ResolveCacheRoot();

    /// <summary>Installs a bundle configuration changed from the current one in the current loop.</summary>
    public static void Install(Func<BundleSystemConfiguration, BundleSystemConfiguration> change)
    {
        var current = ClientConfiguration.Current;
        ClientConfiguration.Install(current with { Bundles = change(current.Bundles) });
    }
}
