/*
 * Maps a quality level to a fixed set of drawing limits; the window reads Msaa from it before
 * opening.
 */
using Quorvale.Engine;

namespace Quorvale.Render;

/// <summary>What each quality level (0-3) changes in drawing.</summary>
public readonly record struct GraphicsQuality(int Level, bool Msaa, float DrawDistance, FilterMode MaxFilter)
{
    /// <summary>
    /// Clamping comes first, so -1 gives level 0 and 7 reaches the last arm as level 3.
    /// </summary>
    public static GraphicsQuality For(int level) => Math.Clamp(level, 0, 3) switch
    {
        0 => new GraphicsQuality(0, false, 150f, FilterMode.Bilinear),
        1 => new GraphicsQuality(1, false, 300f, FilterMode.Trilinear),
        2 => new GraphicsQuality(2, true, 600f, FilterMode.Trilinear),
        _ => new GraphicsQuality(3, true, 1500f, FilterMode.Trilinear),
    };
}

public enum FilterMode
{
    Point,
    Bilinear,
    /// <summary>
    /// The one mode for which GpuResources generates mipmaps.
    /// </summary>
    Trilinear,
}
