using Quorvale.BundleSystem.BFile;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem;

/// <summary>
/// Settings of the bundle pipeline. Plain fields, set once at start-up by the composition root (and by the
/// bundle tool, which must use the same salt as the client), read by the pipeline on every load.
/// </summary>
public static class BundleSystemSettings
{
    /// <summary>PBKDF2 salt of the bundle file cipher; producer and client must agree on it.</summary>
    public static readonly byte[] DefaultSalt = BundleKey.DefaultSalt;

    private static byte[] salt = DefaultSalt;

    /// <summary>The 16-byte salt of the bundle file cipher.</summary>
    public static byte[] Salt
    {
        get => salt;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != BundleKey.SaltLength)
            {
                throw new ArgumentException("The bundle salt must be 16 bytes.", nameof(value));
            }
            salt = (byte[])value.Clone();
        }
    }

    private static string? bundlesApi;

    /// <summary>Bundles API base address (ends with "/"); by default the run's configured bundles API.</summary>
    public static string BundlesApi
    {
        get => bundlesApi ?? Quorvale.Startup.ArgumentsContainer.GetBundlesAPI();
        set => bundlesApi = value;
    }

    /// <summary>The login token sent as the bare "Authorization" value; read at each request.</summary>
    public static Func<string> TokenProvider { get; set; } = Quorvale.Startup.ArgumentsContainer.GetToken;

    /// <summary>Root of the bundle disk cache ("CACHE" is created inside it). Empty: the per-user cache folder.</summary>
    public static string CacheRoot { get; set; } = string.Empty;

    /// <summary>Largest bundle file accepted from the backend, in bytes.</summary>
    public static long MaxDownloadBytes { get; set; } = 786_432_000;

    /// <summary>Most entries an archive may hold (the bundle archive and the asset archives inside it).</summary>
    public static int MaxArchiveEntries { get; set; } = 4096;

    /// <summary>Most bytes all entries of one archive may expand to.</summary>
    public static long MaxExtractedBytes { get; set; } = BundleReadOptions.Default.MaxExtractedBytes;

    /// <summary>Most vertices one model may hold over all its primitives.</summary>
    public static int MaxModelVertices { get; set; } = 2_000_000;

    /// <summary>Most joints one skin may have.</summary>
    public static int MaxSkinJoints { get; set; } = 256;

    /// <summary>Most textures one model may embed.</summary>
    public static int MaxModelTextures { get; set; } = 64;

    /// <summary>Largest texture side, in pixels.</summary>
    public static int MaxTextureSize { get; set; } = 4096;

    /// <summary>Most morph targets one primitive may have.</summary>
    public static int MaxMorphTargets { get; set; } = 128;

    /// <summary>The caps above as the bundle readers take them; skipped parts go to the log as warnings.</summary>
    public static BundleReadOptions ReadOptions => new()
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

    public static string ResolveCacheRoot()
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
