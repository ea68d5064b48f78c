using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>A widget that draws into its canvas and can be hit by pointer rays.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rectTransformCache;

    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => rectTransformCache ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public UiCanvas? canvas => GetComponentInParent<UiCanvas>(true);

    /// <summary>Colour tint applied by a selectable's state, multiplied into <see cref="color"/>.</summary>
    internal Color Tint { get; set; } = Color.white;

    protected override void Awake() => _ = rectTransform;

    /// <summary>Adds this graphic's drawing steps in its own rect space.</summary>
    protected internal abstract void Draw(UiDrawContext context);

    /// <summary>Whether a point of the rect's own space hits this graphic.</summary>
    public virtual bool HitTest(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    protected Color DrawColor => color * Tint;
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A coloured rectangle, optionally showing a sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin { get; set; }

    public float fillAmount { get; set; } = 1f;

    public bool preserveAspect { get; set; }

    protected internal override void Draw(UiDrawContext context)
    {
        var r = rectTransform.rect;
        var uv = sprite is null ? new Vector4(0, 0, 1, 1) : ToVector(sprite.uv);
        if (preserveAspect && sprite is not null && sprite.rect.height > 0 && r.height > 0)
        {
            r = FitAspect(r, sprite.rect.width / sprite.rect.height);
        }
        if (type == ImageType.Filled)
        {
            var amount = Math.Clamp(fillAmount, 0f, 1f);
            if (amount <= 0f)
            {
                return;
            }
            (r, uv) = Fill(r, uv, amount);
        }
        context.AddRect(r, DrawColor, sprite?.texture, uv);
    }

    private (Rect, Vector4) Fill(Rect r, Vector4 uv, float amount)
    {
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.width * amount;
            var du = (uv.Z - uv.X) * amount;
            return fillOrigin == 0
                ? (new Rect(r.x, r.y, w, r.height), uv with { Z = uv.X + du })
                : (new Rect(r.xMax - w, r.y, w, r.height), uv with { X = uv.Z - du });
        }
        var h = r.height * amount;
        var dv = (uv.W - uv.Y) * amount;
        // Texture v runs top to bottom while rect y runs up.
        return fillOrigin == 0
            ? (new Rect(r.x, r.y, r.width, h), uv with { Y = uv.W - dv })
            : (new Rect(r.x, r.yMax - h, r.width, h), uv with { W = uv.Y + dv });
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    internal static Vector4 ToVector(Rect uvTopLeft) => new(uvTopLeft.xMin, uvTopLeft.yMin, uvTopLeft.xMax, uvTopLeft.yMax);
}

/// <summary>Shows a texture through a UV rectangle (origin bottom left, as in the texture's own axes); negative sizes mirror.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }

    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(UiDrawContext context)
    {
        var u = uvRect;
        var uv = new Vector4(u.x, 1f - (u.y + u.height), u.x + u.width, 1f - u.y);
        context.AddRect(rectTransform.rect, DrawColor, texture, uv);
    }
}
