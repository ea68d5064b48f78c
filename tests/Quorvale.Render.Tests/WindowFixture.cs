using Quorvale.Engine;
using Quorvale.Render;
using EngineTexture2D = Quorvale.Engine.Texture2D;

namespace Quorvale.Render.Tests;

/// <summary>The one window the window tests share (Raylib has one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public WindowFixture()
    {
        Window = GameWindow.Open(new WindowOptions { Width = Width, Height = Height, TargetFps = 240, QualityLevel = 1 });
    }

    public GameWindow Window { get; }

    /// <summary>Draws up to <paramref name="frames"/> frames of the current loop and answers the last one's pixels.</summary>
    public EngineTexture2D Capture(EngineLoop loop, int frames = 3)
    {
        Window.Attach(loop);
        EngineTexture2D? pixels = null;
        loop.RunFrames(frames - 1);
        Window.RequestScreenshot(null, p => pixels = p);
        loop.Step();
        return pixels ?? throw new InvalidOperationException("No frame was captured.");
    }

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

internal static class Pixels
{
    /// <summary>Centre of the pixels matching a test, in image coordinates (y down), and how many matched.</summary>
    public static (float X, float Y, int Count) Centroid(EngineTexture2D image, Func<Color, bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < image.height; y++)
        {
            for (var x = 0; x < image.width; x++)
            {
                if (match(image.GetPixel(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    /// <summary>Distinct colours after rounding each channel to 16 levels.</summary>
    public static int DistinctColours(EngineTexture2D image)
    {
        var seen = new HashSet<int>();
        var raw = image.Pixels;
        for (var i = 0; i < raw.Length; i += 4)
        {
            seen.Add((raw[i] >> 4) << 8 | (raw[i + 1] >> 4) << 4 | raw[i + 2] >> 4);
        }
        return seen.Count;
    }
}
