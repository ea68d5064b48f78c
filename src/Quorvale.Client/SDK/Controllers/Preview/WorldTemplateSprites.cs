/*
 * Paints the frames for world token pictures pixel by pixel into an RGBA byte buffer. All goes
 * through the chains and their sizes and calls Make for those above zero megabytes; the resulting
 * WorldPreviewTemplates are the kind of entry WorldPreviewControl searches by chain and size. Make
 * fills border and strip, leaves the window untouched, has DrawText write the label from the glyph
 * table and wraps the buffer in a texture and a sprite. Pixels are written through Set, which
 * clips and converts colours. Nothing is cached, so a call to All paints the frames anew.
 */
using Quorvale.Engine;

namespace Quorvale.SDK.Controllers.Preview;

/// <summary>
/// The frames a world's token picture is made of, one per chain and size: a border in the chain's colour around a
/// clear window (where the flat preview shows through) and a strip naming the chain, the size and its megabytes.
/// </summary>
public static class WorldTemplateSprites
{
    public const int Width = PreviewCameraController.PREVIEW_REQUIRED_WIDTH;
    public const int Height = PreviewCameraController.PREVIEW_REQUIRED_HEIGHT;
    public const int Border = 14;
    public const int StripHeight = 58;

    private const int GlyphScale = 4;

    // 5 × 7 glyphs, one row a string, '#' set.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    public static Color ChainColor(BlockchainType chain) => chain switch
    {
        BlockchainType.Solana => new Color(0.55f, 0.27f, 0.93f),
        BlockchainType.FTX => new Color(0.08f, 0.68f, 0.80f),
        _ => new Color(0.25f, 0.38f, 0.85f),
    };

    /// <summary>Every chain with every size its token type has.</summary>
    public static List<WorldPreviewTemplates> All()
    {
        var list = new List<WorldPreviewTemplates>();
        foreach (var chain in Enum.GetValues<BlockchainType>())
        {
            // NONE and sizes for which the chain reports 0 megabytes get no frame; PrepareTemplate
            // then finds no match and leaves the image as it is.
            foreach (var size in Enum.GetValues<BaseWorldType>().Where(s => s != BaseWorldType.NONE && WorldTokenSizes.Megabytes(chain, s) > 0))
            {
                list.Add(new WorldPreviewTemplates { BlockchainType = chain, BaseWorldType = size, PreviewTemplate = Make(chain, size) });
            }
        }
        return list;
    }

    public static Sprite Make(BlockchainType chain, BaseWorldType size)
    {
        // A new array is zeroed, so pixels that are not written keep alpha 0 and stay transparent.
        var rgba = new byte[Width * Height * 4];
        var colour = ChainColor(chain);
        var founders = size.ToString().EndsWith("_FE", StringComparison.Ordinal);
        // Sizes whose name ends in _FE get a gold rim, others a brighter chain colour. Scaling can
        // pass 1, as 0.93 × 1.25 = 1.16 does for Solana; Set clamps it.
        var edge = founders ? new Color(0.95f, 0.78f, 0.25f) : colour * 1.25f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // The window spans x 14 to 615 and y 14 to 351, which is 602 × 338 pixels; the
                // strip takes rows 352 to 409.
                var inWindow = x >= Border && x < Width - Border && y >= Border && y < Height - StripHeight;
                if (inWindow)
                {
                    continue;
                }
                var rim = x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4;
                Set(rgba, x, y, rim ? edge : colour);
            }
        }
        var label = chain.ToString().ToUpperInvariant() + "  " + SelectControlBase.ToOption(size.ToString()) + "  " + WorldTokenSizes.Megabytes(chain, size) + " MB";
        // Six cells a character (five of glyph, one of gap) at scale 4 make 24 pixels. A label of
        // 20 characters is 480 wide and starts at (630 - 480) / 2 = 75; one above 26 characters
        // starts left of the picture and is clipped.
        var textWidth = label.Length * 6 * GlyphScale;
        // The text's top row is 352 + (58 - 28) / 2 = 367.
        DrawText(rgba, label, (Width - textWidth) / 2, Height - StripHeight + (StripHeight - 7 * GlyphScale) / 2, Color.white);
        var texture = Texture2D.FromRgba(Width, Height, rgba);
        texture.name = "World template " + chain + " " + size;
        var sprite = Sprite.Create(texture);
        sprite.name = texture.name;
        return sprite;
    }

    private static void DrawText(byte[] rgba, string text, int left, int top, Color colour)
    {
        var x0 = left;
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
            {
                for (var gy = 0; gy < rows.Length; gy++)
                {
                    for (var gx = 0; gx < rows[gy].Length; gx++)
                    {
                        if (rows[gy][gx] != '#')
                        {
                            continue;
                        }
                        for (var sy = 0; sy < GlyphScale; sy++)
                        {
                            for (var sx = 0; sx < GlyphScale; sx++)
                            {
                                Set(rgba, x0 + gx * GlyphScale + sx, top + gy * GlyphScale + sy, colour);
                            }
                        }
                    }
                }
            }
            // Advances also for a character without a glyph, which leaves a blank of one
            // character's width and keeps the measured width right.
            x0 += 6 * GlyphScale;
        }
    }

    private static void Set(byte[] rgba, int x, int y, Color c)
    {
        // Without this check an x past the right edge would land in the next row: x = 630, y = 0
        // has the same index as x = 0, y = 1.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        var i = (y * Width + x) * 4;
        // The cast cuts the fraction: 0.55 × 255 = 140.25 is stored as 140. The colour's own alpha
        // is ignored, and what is drawn becomes opaque.
        rgba[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255);
        rgba[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255);
        rgba[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255);
        rgba[i + 3] = 255;
    }
}
