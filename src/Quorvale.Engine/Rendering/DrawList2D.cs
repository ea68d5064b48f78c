using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine;

public enum DrawCommandKind
{
    FillRect,
    RectOutline,
    Line,
    Text,
    Image,
    PushClip,
    PopClip,
}

/// <summary>One 2D drawing step; which fields matter depends on <see cref="Kind"/>.</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Rect Rect,
    Color Color,
    float Size = 0f,
    string? Text = null,
    Texture? Texture = null,
    Rect Source = default);

/// <summary>
/// A list of 2D drawing steps in pixels (top-left origin, y down), replayed in order by the render layer:
/// on the screen (<see cref="Overlay"/>) or into a <see cref="RenderTexture"/>'s canvas.
/// </summary>
public sealed class DrawList2D
{
    private readonly List<DrawCommand> commands = [];
    private int clipDepth;

    /// <summary>Changes with every edit, so a render texture is redrawn only when its drawing changed.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<DrawCommand> Commands => commands;

    public void Clear()
    {
        commands.Clear();
        clipDepth = 0;
        Version++;
    }

    public void FillRect(Rect rect, Color color) => Add(new DrawCommand(DrawCommandKind.FillRect, rect, color));

    public void RectOutline(Rect rect, Color color, float thickness = 1f) =>
        Add(new DrawCommand(DrawCommandKind.RectOutline, rect, color, Math.Max(0.5f, thickness)));

    /// <summary>A line from (Rect.x, Rect.y) to (Rect.xMax, Rect.yMax).</summary>
    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1f) =>
        Add(new DrawCommand(DrawCommandKind.Line, new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, Math.Max(0.5f, thickness)));

    /// <summary>Text with its top-left corner at <paramref name="position"/>; "\n" starts a new line.</summary>
    public void Text(string text, Vector2 position, float fontSize, Color color)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Add(new DrawCommand(DrawCommandKind.Text, new Rect(position.X, position.Y, 0, 0), color, Math.Max(1f, fontSize), text));
        }
    }

    /// <summary>A texture stretched over <paramref name="destination"/>; <paramref name="source"/> is a part in 0-1 units from the top-left (all when omitted).</summary>
    public void Image(Texture texture, Rect destination, Color? tint = null, Rect? source = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new DrawCommand(DrawCommandKind.Image, destination, tint ?? Color.white, 0f, null, texture, source ?? new Rect(0, 0, 1, 1)));
    }

    /// <summary>Limits what follows to a rectangle (inside any outer clip) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        clipDepth++;
        Add(new DrawCommand(DrawCommandKind.PushClip, rect, Color.clear));
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            return;
        }
        clipDepth--;
        Add(new DrawCommand(DrawCommandKind.PopClip, default, Color.clear));
    }

    public void AddRange(DrawList2D other)
    {
        foreach (var c in other.commands)
        {
            Add(c);
        }
    }

    private void Add(DrawCommand command)
    {
        commands.Add(command);
        Version++;
    }
}

/// <summary>
/// The 2D layer drawn over the window after every camera. Either register a painter that runs every frame
/// (help overlay, log panel) or add to <see cref="Frame"/>, which is emptied after each drawn frame.
/// </summary>
public static class Overlay
{
    public static DrawList2D Frame => RenderWorld.Current.OverlayFrame;

    /// <summary>Registers a painter; lower order paints first (further back). Dispose the answer to remove it.</summary>
    public static IDisposable AddPainter(int order, Action<DrawList2D> paint) => RenderWorld.Current.AddPainter(order, paint);
}
