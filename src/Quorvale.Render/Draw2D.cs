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
    private readonly Stack<Rect> clips = new();

    public void Replay(DrawList2D list, int targetWidth, int targetHeight)
    {
        clips.Clear();
        foreach (var c in list.Commands)
        {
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
                    Raylib.DrawLineEx(new Vector2(c.Rect.x, c.Rect.y), new Vector2(c.Rect.xMax, c.Rect.yMax), c.Size, colour);
                    break;
                case DrawCommandKind.Text when c.Text is not null:
                    fonts.Draw(c.Text, new Vector2(c.Rect.x, c.Rect.y), c.Size, colour);
                    break;
                case DrawCommandKind.Image when c.Texture is not null:
                    DrawImage(c, colour);
                    break;
                case DrawCommandKind.PushClip:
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
                        Scissor(clips.Peek());
                    }
                    else
                    {
                        Raylib.EndScissorMode();
                    }
                    break;
            }
        }
        if (clips.Count > 0)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawImage(DrawCommand c, Raylib_cs.Color tint)
    {
        RTexture2D texture;
        Rectangle source;
        var s = c.Source;
        switch (c.Texture)
        {
            case EngineTexture2D image:
                texture = gpu.Texture(image);
                source = new Rectangle(s.x * texture.Width, s.y * texture.Height, s.width * texture.Width, s.height * texture.Height);
                break;
            case RenderTexture target:
                texture = gpu.Target(target, out _).Texture;
                // Render targets are stored bottom row first.
                source = new Rectangle(s.x * texture.Width, (1 - s.y - s.height) * texture.Height, s.width * texture.Width, -s.height * texture.Height);
                break;
            default:
                return;
        }
        Raylib.DrawTexturePro(texture, source, ToRectangle(c.Rect), Vector2.Zero, 0f, tint);
    }

    private static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)r.x, (int)r.y, Math.Max(0, (int)r.width), Math.Max(0, (int)r.height));

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);
}
