using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Raylib_cs;
using EngineTexture2D = Quorvale.Engine.Texture2D;

namespace Quorvale.Render;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Quorvale";

    /// <summary>Frames per second to pace to; 0 means the display's refresh rate (60 when unknown).</summary>
    public int TargetFps { get; init; }

    /// <summary>Draws as fast as it can: no frame pacing and no wait for the display (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Quality level 0-3; multisampling can only be chosen when the window opens.</summary>
    public int QualityLevel { get; init; } = QualitySettings.GetQualityLevel();
}

/// <summary>
/// The one Raylib window: opens resizable, draws the scene from the loop's render hook, keeps
/// <see cref="Screen"/> up to date and saves screenshots. Only one may be open at a time.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    private static GameWindow? open;

    private readonly List<(string? Path, Action<EngineTexture2D?>? Done)> captures = [];
    private bool disposed;

    private GameWindow(WindowOptions options)
    {
        Options = options;
        var quality = GraphicsQuality.For(options.QualityLevel);
        var flags = ConfigFlags.ResizableWindow;
        if (quality.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        var fps = options.TargetFps > 0 ? options.TargetFps : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        TargetFps = fps is > 0 and <= 480 ? fps : 60;
        Raylib.SetTargetFPS(options.Uncapped ? 0 : TargetFps);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.fullScreen = Raylib.IsWindowFullscreen();
        SetDisplaySize();
        Renderer = new SceneRenderer();
        Log.Info($"Window opened [{Screen.width}x{Screen.height}] [{(options.Uncapped ? "uncapped" : $"{TargetFps} fps")}] [quality {quality.Level}]");
    }

    public WindowOptions Options { get; }

    public int TargetFps { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public static GameWindow Open(WindowOptions? options = null)
    {
        if (open is not null)
        {
            throw new InvalidOperationException("A window is already open.");
        }
        open = new GameWindow(options ?? new WindowOptions());
        return open;
    }

    /// <summary>Makes the window this size (windowed), centred on its display.</summary>
    public void SetSize(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        width = Math.Max(320, width);
        height = Math.Max(240, height);
        Raylib.SetWindowSize(width, height);
        var position = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition(
            (int)position.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
            (int)position.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        Log.Info($"Window size [{width}x{height}]");
    }

    private static void SetDisplaySize()
    {
        var monitor = Raylib.GetCurrentMonitor();
        Screen.SetDisplaySize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>Draws every frame of <paramref name="loop"/> from its render hook.</summary>
    public void Attach(EngineLoop loop) => loop.RenderHook = RenderFrame;

    /// <summary>Saves the next drawn frame as PNG (written atomically); answers through <paramref name="done"/> with the pixels, or null on failure.</summary>
    public void RequestScreenshot(string? path, Action<EngineTexture2D?>? done = null) => captures.Add((path, done));

    /// <summary>Draws one frame: the scene of the current loop, then the overlay, then presents it.</summary>
    public void RenderFrame()
    {
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Screen.fullScreen != Raylib.IsWindowFullscreen())
        {
            SetDisplaySize();
            if (Screen.fullScreen)
            {
                // Full screen at the display's own size, as the desktop's full-screen switch does.
                Raylib.SetWindowSize(Screen.currentResolution.width, Screen.currentResolution.height);
            }
            Raylib.ToggleFullscreen();
            Log.Info(Screen.fullScreen ? "Full screen" : "Windowed");
        }
        Raylib.BeginDrawing();
        try
        {
            Renderer.Draw(RenderWorld.Current);
            if (captures.Count > 0)
            {
                Capture();
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void Capture()
    {
        var pending = captures.ToArray();
        captures.Clear();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = SceneRenderer.ToTexture(image);
            foreach (var (path, done) in pending)
            {
                var ok = path is null || Save(image, path);
                done?.Invoke(ok ? pixels : null);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Save(Image image, string path)
    {
        int size;
        byte* data;
        var extension = ".png\0"u8;
        fixed (byte* ext = extension)
        {
            data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        }
        if (data == null || size <= 0)
        {
            Log.Error($"Screenshot could not be encoded [{path}]");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size));
            Log.Info($"Screenshot saved [{path}]");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be saved [{path}] [{ex.Message}]");
            return false;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Renderer.Dispose();
        Raylib.CloseWindow();
        open = null;
        Log.Info("Window closed");
    }
}
