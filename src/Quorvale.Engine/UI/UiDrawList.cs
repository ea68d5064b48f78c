using System.Numerics;

namespace Quorvale.Engine.UI;

public enum UiDrawKind
{
    Rect,
    Text,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>
/// One flattened drawing step of a canvas, in canvas pixels with the origin at the top left and y down.
/// Colours already carry the canvas groups' alpha. <see cref="Uv"/> is (u0, v0, u1, v1), origin top left;
/// u1 &lt; u0 mirrors.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture,
    int TextureVersion,
    Vector4 Uv,
    bool Clipped,
    Rect Clip,
    string? Text,
    float FontSize,
    FontStyle Style);

/// <summary>What a canvas looks like this frame; equal lists draw the same picture, so painters can skip a redraw.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = [];

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    internal void Add(UiDrawCommand command) => commands.Add(command);

    public bool SameAs(UiDrawList? other) => other is not null && commands.SequenceEqual(other.commands);

    public void CopyFrom(UiDrawList other)
    {
        commands.Clear();
        commands.AddRange(other.commands);
    }
}

/// <summary>The render layer's side: draws a canvas's commands (into its render texture, or over the window).</summary>
public interface IUiPainter
{
    void Paint(UiCanvas canvas, UiDrawList list);
}

/// <summary>Per-node drawing state handed to graphics as the canvas walks its tree.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(UiDrawList list, Rect canvasRect)
    {
        List = list;
        CanvasRect = canvasRect;
    }

    internal UiDrawList List { get; set; }

    internal Rect CanvasRect { get; set; }

    /// <summary>Node space to canvas space.</summary>
    internal Matrix4x4 ToCanvas { get; set; }

    internal float Alpha { get; set; } = 1f;

    internal bool Clipped { get; set; }

    /// <summary>Clip rectangle in pixels, top-left origin.</summary>
    internal Rect Clip { get; set; }

    /// <summary>Converts a rectangle of node space to pixels, top-left origin.</summary>
    public Rect ToPixels(Rect local)
    {
        var box = local.Transform(ToCanvas);
        return new Rect(box.xMin - CanvasRect.xMin, CanvasRect.yMax - box.yMax, box.width, box.height);
    }

    /// <summary>Converts a point of node space to pixels, top-left origin.</summary>
    public Vector2 ToPixels(Vector2 local)
    {
        var p = Vector2.Transform(local, ToCanvas);
        return new Vector2(p.X - CanvasRect.xMin, CanvasRect.yMax - p.Y);
    }

    /// <summary>How much node space is enlarged on the canvas vertically (scale tweens).</summary>
    public float Scale => new Vector2(ToCanvas.M21, ToCanvas.M22).Length();

    public void AddRect(Rect local, Color color, Texture? texture = null, Vector4? uv = null)
    {
        var c = color.WithAlpha(color.a * Alpha);
        if (c.a <= 0f)
        {
            return;
        }
        var pixels = ToPixels(local);
        if (pixels.width <= 0 || pixels.height <= 0)
        {
            return;
        }
        List.Add(new UiDrawCommand(UiDrawKind.Rect, pixels, c, texture, texture?.Version ?? 0, uv ?? new Vector4(0, 0, 1, 1), Clipped, Clip, null, 0, FontStyle.Normal));
    }

    /// <summary>A run of text whose top-left corner sits at the given node-space point.</summary>
    public void AddText(Vector2 localTopLeft, float width, float height, string text, float fontSize, Color color, FontStyle style)
    {
        var c = color.WithAlpha(color.a * Alpha);
        if (c.a <= 0f || text.Length == 0)
        {
            return;
        }
        var scale = Scale;
        var p = ToPixels(localTopLeft);
        List.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(p.X, p.Y, width * scale, height * scale), c, null, 0, default, Clipped, Clip, text, fontSize * scale, style));
    }
}
