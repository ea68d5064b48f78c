using Quorvale.Engine.Logging;
using StbImageSharp;

namespace Quorvale.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Anything a material can show: an image (<see cref="Texture2D"/>) or a drawn-into target (<see cref="RenderTexture"/>).</summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be 1-16384 on each side.");
        }
        this.width = width;
        this.height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public string name { get; set; } = string.Empty;

    public int width { get; protected set; }

    public int height { get; protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Changes when the pixels change, so the render layer knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>Set once the texture is no longer wanted; the render layer frees its GPU copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;
}

/// <summary>An RGBA image, 4 bytes per pixel, row 0 at the top (the order of image files).</summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height)
        : base(width, height)
    {
        pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, Color fill)
        : this(width, height)
    {
        Fill(fill);
    }

    /// <summary>Wraps RGBA bytes (copied); the array must hold exactly width × height × 4 bytes.</summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = new Texture2D(width, height);
        if (rgba.Length != texture.pixels.Length)
        {
            throw new ArgumentException($"Expected {texture.pixels.Length} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        }
        rgba.CopyTo(texture.pixels);
        return texture;
    }

    /// <summary>Decodes PNG/JPEG/BMP/TGA bytes; a broken image is logged and answers null.</summary>
    public static Texture2D? Decode(byte[] encoded, string what = "image")
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return FromRgba(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Error($"Image could not be decoded [{what}] [{ex.Message}]");
            return null;
        }
    }

    /// <summary>Reads an image file; a missing or broken file is logged and answers null.</summary>
    public static Texture2D? LoadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Image file could not be read [{path}] [{ex.Message}]");
            return null;
        }
        var texture = Decode(bytes, path);
        if (texture is not null)
        {
            texture.name = Path.GetFileNameWithoutExtension(path);
        }
        return texture;
    }

    /// <summary>Replaces size and pixels from encoded image bytes; answers false (unchanged) when they do not decode.</summary>
    public bool LoadImage(byte[] encoded)
    {
        var decoded = Decode(encoded);
        if (decoded is null)
        {
            return false;
        }
        width = decoded.width;
        height = decoded.height;
        pixels = decoded.pixels;
        Version++;
        return true;
    }

    /// <summary>The pixel bytes themselves; call <see cref="Apply"/> after editing them.</summary>
    public byte[] GetRawRgba() => pixels;

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException($"Expected {pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        }
        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>Pixel (x, y) with y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Marks pixel edits for upload.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) outside {width}x{height}.");
        }
        return (y * width + x) * 4;
    }
}

/// <summary>
/// A texture the render layer draws into: a camera's view (<see cref="Camera.targetTexture"/>) and/or the 2D
/// drawing in <see cref="canvas"/> (world-space UI), replayed whenever the canvas changes. Quads show it
/// through a material like any other texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly List<Action<Texture2D?>> readbacks = [];

    public RenderTexture(int width, int height)
        : base(width, height)
    {
    }

    /// <summary>2D drawing in pixels, top-left origin; refill it when the content changes.</summary>
    public DrawList2D canvas { get; } = new();

    /// <summary>What the texture is cleared to before the canvas is drawn (transparent by default).</summary>
    public Color clearColor { get; set; } = Color.clear;

    /// <summary>Asks for the texture's pixels after the next frame's drawing; the callback runs on the main thread (null when the read failed).</summary>
    public void RequestReadback(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        lock (readbacks)
        {
            readbacks.Add(done);
        }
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

    /// <summary>For the render layer: marks that the GPU copy was redrawn.</summary>
    public void MarkDrawn() => Version++;
}
