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
    private const int RasterSize = 64;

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

    private readonly bool owned;

    public Fonts()
    {
        var path = FindFontFile();
        if (path is not null)
        {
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

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public float MeasureWidth(string text, float fontSize, FontStyle style) =>
        string.IsNullOrEmpty(text) ? 0f : Measure(text, fontSize).X * ((style & FontStyle.Bold) != 0 ? 1.05f : 1f);

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        Raylib.SetTextLineSpacing((int)MathF.Ceiling(size * 1.15f));
        Raylib.DrawTextEx(Font, text, position, size, Spacing(size), color);
    }

    private static string? FindFontFile()
    {
        var own = ContentFolder.PathOf("fonts");
        if (Directory.Exists(own))
        {
            var file = Directory.EnumerateFiles(own, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (file is not null)
            {
                return file;
            }
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts") };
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
