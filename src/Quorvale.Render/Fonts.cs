/*
 * Loads one font for all text and uses it both to measure and to draw. The constructor asks
 * FindFontFile for a path and falls back to Raylib's own font, so Font is set either way. Measure
 * and Draw share Utf8 and Spacing, which keeps measured widths in step with what is drawn.
 * Raylib's window must exist before the constructor runs, since loading a font uploads a texture.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.Logging;
using Raylib_cs;

namespace Quorvale.Render;

/// <summary>
/// The one text font: a TrueType file from content/fonts, else a common system sans font, else Raylib's
/// built-in bitmap font. Glyphs cover Latin-1 so names with accents show.
/// </summary>
internal sealed class Fonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Pixel height at which the glyphs are rasterised, once. Other sizes are scaled from it, which
    /// is why the texture gets bilinear filtering.
    /// </summary>
    private const int RasterSize = 64;

    /// <summary>
    /// Paths relative to each font root, in order of preference; the several spellings match
    /// different directory layouts.
    /// </summary>
    private static readonly string[] SystemCandidates =
    [
        "truetype/dejavu/DejaVuSans.ttf",
        "dejavu/DejaVuSans.ttf",
        "TTF/DejaVuSans.ttf",
        "truetype/liberation/LiberationSans-Regular.ttf",
        "liberation/LiberationSans-Regular.ttf",
        "truetype/noto/NotoSans-Regular.ttf",
        "noto/NotoSans-Regular.ttf",
    ];

    /// <summary>
    /// True only for a font loaded from a file. The built-in font belongs to Raylib, so Dispose
    /// leaves it alone.
    /// </summary>
    private readonly bool owned;

    public Fonts()
    {
        var path = FindFontFile();
        if (path is not null)
        {
            // Covers 32 to 126 and 160 to 255, 191 characters in all; the gap holds control
            // characters.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            Font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(Font))
            {
                owned = true;
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
                return;
            }
            Log.Warning($"Font could not be loaded, using the built-in one [{path}]");
        }
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    public static float Spacing(float size) => size * 0.02f;

    public unsafe Vector2 Measure(string text, float size)
    {
        fixed (byte* utf8 = Utf8(text))
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)utf8, size, Spacing(size));
        }
    }

    /// <summary>
    /// There is no separate bold face here, so bold is taken as 5 percent wider: 100 becomes 105.
    /// </summary>
    public float MeasureWidth(string text, float fontSize, FontStyle style) =>
        string.IsNullOrEmpty(text) ? 0f : Measure(text, fontSize).X * ((style & FontStyle.Bold) != 0 ? 1.05f : 1f);

    public unsafe void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        // Line spacing is global state in Raylib, so it is set before each draw. Size 16 gives
        // 18.4, rounded up to 19.
        Raylib.SetTextLineSpacing((int)MathF.Ceiling(size * 1.15f));
        fixed (byte* utf8 = Utf8(text))
        {
            Raylib.DrawTextEx(Font, (sbyte*)utf8, position, size, Spacing(size), color);
        }
    }

    // Texts are drawn and measured every frame: they are encoded into one kept buffer (null-terminated for the
    // native side), not into a fresh one each call. Main thread only, as every drawing call.
    private byte[] utf8Buffer = new byte[256];

    private byte[] Utf8(string text)
    {
        // Uses the worst case to avoid counting first. For 100 characters that is 303 bytes plus
        // the terminator, so the 256-byte buffer grows to 512.
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8Buffer.Length < needed)
        {
            utf8Buffer = new byte[Math.Max(needed, utf8Buffer.Length * 2)];
        }
        var length = System.Text.Encoding.UTF8.GetBytes(text, utf8Buffer);
        // The buffer may still hold the tail of a longer text, and the native side reads up to the
        // first zero. The next call overwrites the result, so it must be used at once.
        utf8Buffer[length] = 0;
        return utf8Buffer;
    }

    private static string? FindFontFile()
    {
        var own = ContentFolder.PathOf("fonts");
        if (Directory.Exists(own))
        {
            // Sorted because directory order is not guaranteed; the same folder then gives the
            // same font each time.
            var file = Directory.EnumerateFiles(own, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (file is not null)
            {
                return file;
            }
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts") };
        // All candidates are tried in one root before the next, so the root outranks the order of
        // candidates.
        foreach (var root in roots)
        {
            foreach (var candidate in SystemCandidates)
            {
                var path = Path.Combine(root, candidate);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
