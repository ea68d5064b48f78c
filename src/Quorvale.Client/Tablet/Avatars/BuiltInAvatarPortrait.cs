/*
 * Paints a small portrait texture pixel by pixel from the colours and proportions in a built-in
 * avatar's spec. Create lets later shapes overwrite earlier ones: backdrop, then shirt, then head
 * and hair. HasHair picks the hair pixels inside the head circle, while Create itself draws the
 * long strands and the bun that lie outside it.
 */
using System.Numerics;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>A built-in avatar's list picture, drawn from its colours: shirt, head, hair on a soft backdrop.</summary>
public static class BuiltInAvatarPortrait
{
    public const int Size = 96;

    private static readonly Color Backdrop = new(0.22f, 0.27f, 0.36f);

    public static Texture2D Create(BuiltInAvatarSpec spec)
    {
        var texture = new Texture2D(Size, Size) { name = "Portrait " + spec.Name };
        var centre = Size / 2f;
        var shoulders = new Vector2(centre, Size * 1.08f);
        var head = new Vector2(centre, Size * 0.4f);
        var headRadius = Size * 0.2f * spec.HeadSize;
        // A Girth of 1 gives 32.64 pixels and 2 gives about 37.5, so build changes the outline
        // only mildly.
        var bodyRadius = Size * 0.34f * (0.85f + 0.15f * spec.Girth);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Rows run top to bottom.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = Color.LerpUnclamped(Backdrop, Backdrop * 0.7f, y / (float)Size) with { a = 1f };
                // The circle's centre lies below the picture, at y 103.68, so only its top shows;
                // the limit at y 59.52 cuts broad bodies flat.
                if (Vector2.Distance(p, shoulders) < bodyRadius * 1.35f && p.Y > Size * 0.62f)
                {
                    c = spec.Shirt;
                }
                var fromHead = p - head;
                if (fromHead.Length() < headRadius)
                {
                    c = spec.Skin;
                    if (HasHair(spec.Hair, fromHead, headRadius))
                    {
                        c = spec.HairColor;
                    }
                }
                else if (spec.Hair == HairStyle.Long && MathF.Abs(fromHead.X) < headRadius * 1.15f && fromHead.Y > -headRadius * 0.2f && fromHead.Y < headRadius * 1.4f && MathF.Abs(fromHead.X) > headRadius * 0.75f)
                {
                    c = spec.HairColor;
                }
                else if (spec.Hair == HairStyle.Bun && Vector2.Distance(p, head - new Vector2(0, headRadius * 1.05f)) < headRadius * 0.42f)
                {
                    c = spec.HairColor;
                }
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Y grows downwards, so a negative offset is above the head's centre. Styles other than Bald
    /// and Short get a fringe plus hair at both sides.
    /// </summary>
    private static bool HasHair(HairStyle style, Vector2 fromHead, float radius) => style switch
    {
        HairStyle.Bald => false,
        HairStyle.Short => fromHead.Y < -radius * 0.35f,
        _ => fromHead.Y < -radius * 0.3f || MathF.Abs(fromHead.X) > radius * 0.78f,
    };
}
