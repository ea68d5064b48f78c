namespace Quorvale.Engine;

/// <summary>The window's size in pixels and its full-screen flag; the window sets them, code reads them.</summary>
public static class Screen
{
    private static volatile bool fullScreenValue;

    public static int width { get; private set; } = 1280;

    public static int height { get; private set; } = 720;

    /// <summary>Asks for full screen (or windowed); the window applies it at the start of the next frame.</summary>
    public static bool fullScreen
    {
        get => fullScreenValue;
        set => fullScreenValue = value;
    }

    /// <summary>The display's own size in pixels, whatever the window's; the window sets it.</summary>
    public static (int width, int height) currentResolution { get; private set; } = (1920, 1080);

    public static void SetDisplaySize(int displayWidth, int displayHeight)
    {
        if (displayWidth > 0 && displayHeight > 0)
        {
            currentResolution = (displayWidth, displayHeight);
        }
    }

    public static float aspect => height > 0 ? (float)width / height : 1f;

    public static event Action? Resized;

    /// <summary>Called by the window when its size changes.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        width = newWidth;
        height = newHeight;
        try
        {
            Resized?.Invoke();
        }
        catch (Exception ex)
        {
            Logging.Log.Exception(ex, "Screen resize handler failed");
        }
    }
}
