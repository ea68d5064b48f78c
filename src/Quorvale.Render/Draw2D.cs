/*
 * Draws a recorded list of 2D commands in order, so later commands cover earlier ones. Replay
 * turns each command into a Raylib call and keeps a stack of clip rectangles, because Raylib holds
 * only one scissor area at a time. Images go through DrawTexture, which gets the GPU texture from
 * gpu and treats render targets differently from plain images. The calls act on whichever target
 * is current, so the caller must have begun drawing.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Raylib_cs;
using EngineTexture2D = Quorvale.Engine.Texture2D;
using RTexture2D = Raylib_cs.Texture2D;

namespace Quorvale.Render;

/// <summary>Replays a <see cref="DrawList2D"/> with Raylib's 2D calls on the current target.</summary>
internal sealed class Draw2D(Fonts fonts, GpuResources gpu)
{
    /// <summary>
    /// Each entry is already intersected with those below it, so the top one alone is the area to
    /// apply. The stack is a field so that its storage is reused between frames.
    /// </summary>
    private readonly Stack<Rect> clips = new();

    public void Replay(DrawList2D list, int targetWidth, int targetHeight)
    {
        // A list with more pushes than pops leaves entries behind, and they must not restrict the
        // next list.
        clips.Clear();
        // Indexed: a foreach over the list's interface would allocate, and this runs every frame.
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var colour = RaylibSpace.ToRaylib(c.Color);
            switch (c.Kind)
            {
                case DrawCommandKind.FillRect:
                    Raylib.DrawRectangleRec(ToRectangle(c.Rect), colour);
                    break;
                case DrawCommandKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(ToRectangle(c.Rect), c.Size, colour);
                    break;
                case DrawCommandKind.Line:
                    // For a line, the rectangle carries the two end points, (x, y) and (xMax,
                    // yMax), and Size is the thickness. For text, Size is the font size.
                    Raylib.DrawLineEx(new Vector2(c.Rect.x, c.Rect.y), new Vector2(c.Rect.xMax, c.Rect.yMax), c.Size, colour);
                    break;
                // A text without a string, or an image without a texture, matches no case and is
                // skipped.
                case DrawCommandKind.Text when c.Text is not null:
                    fonts.Draw(c.Text, new Vector2(c.Rect.x, c.Rect.y), c.Size, colour);
                    break;
                case DrawCommandKind.Image when c.Texture is not null:
                    DrawImage(c, colour);
                    break;
                case DrawCommandKind.PushClip:
                    // A nested clip is cut by its parent, so it cannot reveal what the parent
                    // hides. The outermost one is cut by the target's bounds.
                    var clip = clips.Count > 0 ? clips.Peek().Intersect(c.Rect) : c.Rect.Intersect(new Rect(0, 0, targetWidth, targetHeight));
                    clips.Push(clip);
                    Scissor(clip);
                    break;
                case DrawCommandKind.PopClip:
                    if (clips.Count > 0)
                    {
                        clips.Pop();
                    }
                    if (clips.Count > 0)
                    {
                        // Beginning a scissor replaced the parent's area, so the parent's has to
                        // be set again. With nothing left on the stack, clipping is switched off.
                        Scissor(clips.Peek());
                    }
                    else
                    {
                        Raylib.EndScissorMode();
                    }
                    break;
            }
        }
        // Clips left open at the end of the list would otherwise cut off whatever is drawn next.
        if (clips.Count > 0)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawImage(DrawCommand c, Raylib_cs.Color tint)
    {
        var s = c.Source;
        DrawTexture(c.Texture!, c.Rect, s.x, s.y, s.xMax, s.yMax, tint);
    }

    /// <summary>Part (u0, v0)-(u1, v1) of a texture, in 0-1 units from its top-left (u1 &lt; u0 mirrors), stretched over a rectangle.</summary>
    public void DrawTexture(Quorvale.Engine.Texture texture, Rect destination, float u0, float v0, float u1, float v1, Raylib_cs.Color tint)
    {
        RTexture2D gpuTexture;
        Rectangle source;
        switch (texture)
        {
            case EngineTexture2D image:
                gpuTexture = gpu.Texture(image);
                source = new Rectangle(u0 * gpuTexture.Width, v0 * gpuTexture.Height, (u1 - u0) * gpuTexture.Width, (v1 - v0) * gpuTexture.Height);
                break;
            case RenderTexture target:
                gpuTexture = gpu.Target(target, out _).Texture;
                // Render targets are stored bottom row first, and hold premultiplied colour.
                source = new Rectangle(u0 * gpuTexture.Width, (1 - v1) * gpuTexture.Height, (u1 - u0) * gpuTexture.Width, -(v1 - v0) * gpuTexture.Height);
                var a = tint.A / 255f;
                // Premultiplied blending adds the source colour without scaling it by alpha, so
                // the tint has to be scaled here. Tint (200, 200, 200, 128) becomes (100, 100,
                // 100, 128).
                tint = new Raylib_cs.Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTexturePro(gpuTexture, source, ToRectangle(destination), Vector2.Zero, 0f, tint);
                Raylib.EndBlendMode();
                return;
            default:
                // Other texture types, and null, draw nothing.
                return;
        }
        Raylib.DrawTexturePro(gpuTexture, source, ToRectangle(destination), Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Fractions are cut off, so x 10.7 becomes 10. A negative size becomes 0, giving an empty
    /// area.
    /// </summary>
    public static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)r.x, (int)r.y, Math.Max(0, (int)r.width), Math.Max(0, (int)r.height));

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);
}
