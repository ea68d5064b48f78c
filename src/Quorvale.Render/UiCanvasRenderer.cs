using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Raylib_cs;

namespace Quorvale.Render;

/// <summary>
/// Draws UI canvases: world canvases into their own render texture (redrawn only when their drawing changed),
/// shown as a quad at the canvas's place; overlay canvases straight over the window every frame.
/// </summary>
internal sealed class UiCanvasRenderer(Fonts fonts, GpuResources gpu, Draw2D draw2D) : IUiPainter
{
    public const int MaxCanvasSide = 4096;

    private readonly Dictionary<UiCanvas, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly UiDrawList scratch = new();
    // Reused every frame: drawing the overlays leaves no garbage.
    private readonly List<UiCanvas> overlays = [];
    private readonly List<(UiCanvas Canvas, RenderTexture Texture, Matrix4x4 QuadToWorld)> quads = [];

    private sealed class Entry
    {
        public UiDrawList Drawn = new();
        public RenderTexture? Target;
        public bool Valid;
        public int LastUsed;
    }

    public static IReadOnlyList<UiCanvas> Canvases() =>
        EngineLoop.Current.HasService<EventSystem>() ? EventSystem.current.Canvases : [];

    /// <summary>
    /// Brings every world canvas's texture up to date; call outside any drawing mode. A canvas that shows one of the
    /// <paramref name="live"/> camera pictures is drawn again every frame, since that picture moves on its own.
    /// </summary>
    public void PrepareWorldCanvases(int frame, IReadOnlySet<RenderTexture> live)
    {
        // Indexed: a foreach over the list's interface would allocate, and this runs every frame.
        var all = Canvases();
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.renderMode != RenderMode.WorldSpace || !canvas.isActiveAndEnabled)
            {
                continue;
            }
            if (!entries.TryGetValue(canvas, out var entry))
            {
                entry = new Entry();
                entries[canvas] = entry;
            }
            entry.LastUsed = frame;
            var width = Math.Clamp((int)MathF.Round(canvas.pixelSize.X), 1, MaxCanvasSide);
            var height = Math.Clamp((int)MathF.Round(canvas.pixelSize.Y), 1, MaxCanvasSide);
            if (entry.Target is null || entry.Target.width != width || entry.Target.height != height)
            {
                entry.Target = new RenderTexture(width, height) { name = canvas.name };
                entry.Valid = false;
            }
            canvas.BuildDrawList(scratch);
            var target = gpu.Target(entry.Target, out var created);
            if (entry.Valid && !created && scratch.SameAs(entry.Drawn) && !Shows(scratch, live))
            {
                continue;
            }
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RaylibSpace.ToRaylib(canvas.background));
            SceneRenderer.BeginCanvasBlend();
            Paint(canvas, scratch);
            Raylib.EndBlendMode();
            OffscreenPass.End();
            entry.Drawn.CopyFrom(scratch);
            entry.Valid = true;
        }
    }

    private static bool Shows(UiDrawList list, IReadOnlySet<RenderTexture> live)
    {
        if (live.Count == 0)
        {
            return false;
        }
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i].Texture is RenderTexture rt && live.Contains(rt))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The texture of each world canvas and the local-to-world matrix of the quad that shows it, in a list kept
    /// for the next call (every camera asks, every frame).
    /// </summary>
    public List<(UiCanvas Canvas, RenderTexture Texture, Matrix4x4 QuadToWorld)> WorldQuads(int frame)
    {
        quads.Clear();
        // Only canvases prepared this frame: those of an earlier loop or a dropped canvas stay out.
        foreach (var (canvas, entry) in entries)
        {
            if (entry.LastUsed != frame || entry.Target is null || !entry.Valid || canvas.IsDestroyed || !canvas.isActiveAndEnabled || canvas.renderMode != RenderMode.WorldSpace)
            {
                continue;
            }
            var size = canvas.pixelSize;
            quads.Add((canvas, entry.Target, Matrix4x4.CreateScale(size.X, size.Y, 1f) * canvas.transform.localToWorldMatrix));
        }
        return quads;
    }

    /// <summary>Overlay canvases over the window, lowest sorting order first.</summary>
    public void DrawOverlays()
    {
        overlays.Clear();
        var all = Canvases();
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.renderMode != RenderMode.ScreenSpaceOverlay || !canvas.isActiveAndEnabled)
            {
                continue;
            }
            UiCanvas.InsertBySortingOrder(overlays, canvas, topFirst: false);
        }
        foreach (var canvas in overlays)
        {
            canvas.BuildDrawList(scratch);
            Paint(canvas, scratch);
        }
    }

    public void Paint(UiCanvas canvas, UiDrawList list)
    {
        Rect? clip = null;
        // Indexed: a foreach over the list's interface would allocate, and canvases repaint often.
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            Rect? wanted = c.Clipped ? c.Clip : null;
            if (wanted != clip)
            {
                if (wanted is { } r)
                {
                    Draw2D.Scissor(r);
                }
                else
                {
                    Raylib.EndScissorMode();
                }
                clip = wanted;
            }
            var colour = RaylibSpace.ToRaylib(c.Color);
            switch (c.Kind)
            {
                case UiDrawKind.Rect when c.Texture is null:
                    Raylib.DrawRectangleRec(new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height), colour);
                    break;
                case UiDrawKind.Rect:
                    draw2D.DrawTexture(c.Texture, c.Rect, c.Uv.X, c.Uv.Y, c.Uv.Z, c.Uv.W, colour);
                    break;
                case UiDrawKind.Text when c.Text is not null:
                    var at = new Vector2(c.Rect.x, c.Rect.y);
                    fonts.Draw(c.Text, at, c.FontSize, colour);
                    if ((c.Style & FontStyle.Bold) != 0)
                    {
                        fonts.Draw(c.Text, at + new Vector2(MathF.Max(1f, c.FontSize / 24f), 0), c.FontSize, colour);
                    }
                    break;
            }
        }
        if (clip is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Forgets canvases that are gone or have not been drawn for a while.</summary>
    public void Sweep(int frame)
    {
        // Removing while walking a dictionary is allowed; nothing else changes it meanwhile.
        foreach (var (canvas, entry) in entries)
        {
            if (canvas.IsDestroyed || frame - entry.LastUsed > 600)
            {
                entries.Remove(canvas);
            }
        }
    }
}
