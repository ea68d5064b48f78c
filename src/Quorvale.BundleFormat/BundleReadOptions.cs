namespace Quorvale.BundleSystem;

/// <summary>
/// Caps on what one bundle may unpack to, and where skipped parts are reported. Bundles come from other users,
/// so every reader is bounded by one of these.
/// </summary>
public sealed record BundleReadOptions
{
    public static BundleReadOptions Default { get; } = new();

    /// <summary>Most entries an archive may hold (the bundle archive and the asset archives inside it).</summary>
    public int MaxArchiveEntries { get; init; } = 4096;

    /// <summary>Most bytes all entries of one archive may expand to; real avatars and items stay well below it.</summary>
    public long MaxExtractedBytes { get; init; } = 256L << 20;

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

    /// <summary>Hears of parts that were skipped (refused entry names, primitives without positions); null drops them.</summary>
    public Action<string>? Warn { get; init; }
}
