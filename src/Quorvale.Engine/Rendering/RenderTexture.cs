namespace Quorvale.Engine;

/// <summary>
/// A texture the render layer draws into: a camera's view (<see cref="Camera.targetTexture"/>) and/or the 2D
/// drawing in <see cref="canvas"/> (world-space UI), replayed whenever the canvas changes. Quads show it
/// through a material like any other texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly List<Action<Texture2D?>> readbacks = [];

    public RenderTexture(int width, int height)
        : base(CheckSize(width), CheckSize(height))
    {
    }

    /// <summary>Gives the texture a new size; the render layer makes its GPU copy again, empty, at the next draw.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        width = CheckSize(newWidth);
        height = CheckSize(newHeight);
        Version++;
    }

    private static int CheckSize(int size) =>
        size is > 0 and <= 8192 ? size : throw new ArgumentOutOfRangeException(nameof(size), size, "Render texture sides must be 1-8192 pixels.");

    /// <summary>2D drawing in pixels, top-left origin; refill it when the content changes.</summary>
    public DrawList2D canvas { get; } = new();

    /// <summary>What the texture is cleared to before the canvas is drawn (transparent by default).</summary>
    public Color clearColor { get; set; } = Color.clear;

    /// <summary>
    /// Asks for the texture's pixels after the next frame's drawing (rows top to bottom); the callback runs on the
    /// main thread (null when the read failed). Call it on the main thread of the loop whose render layer draws it.
    /// </summary>
    public void RequestReadback(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        lock (readbacks)
        {
            readbacks.Add(done);
        }
        RenderWorld.Current.AddReadbackTarget(this);
    }

    /// <summary>For the render layer: the pending readback callbacks, emptied.</summary>
    public Action<Texture2D?>[] TakeReadbacks()
    {
        lock (readbacks)
        {
            var pending = readbacks.ToArray();
            readbacks.Clear();
            return pending;
        }
    }

    public bool HasReadbacks
    {
        get
        {
            lock (readbacks)
            {
                return readbacks.Count > 0;
            }
        }
    }
}
