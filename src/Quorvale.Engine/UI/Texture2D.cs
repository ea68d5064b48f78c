using Quorvale.Engine.Logging;
using StbImageSharp;

namespace Quorvale.Engine;

/// <summary>Anything a widget or material can show: a CPU image or a texture the render layer owns.</summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        this.width = width;
        this.height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Stable identity for caches in the render layer.</summary>
    public int Id { get; }

    public string name { get; set; } = string.Empty;

    public int width { get; protected set; }

    public int height { get; protected set; }

    /// <summary>Bumped whenever the pixels change, so the render layer knows to upload again.</summary>
    public int Version { get; protected set; }
}

/// <summary>An RGBA8 image in memory, rows top to bottom.</summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height)
        : base(Math.Max(1, width), Math.Max(1, height))
    {
        pixels = new byte[this.width * this.height * 4];
    }

    /// <summary>Wraps RGBA bytes (width × height × 4, rows top to bottom).</summary>
    public static Texture2D FromRgba(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"RGBA data of {rgba.Length} bytes does not match {width}x{height}.");
        }
        var texture = new Texture2D(width, height);
        texture.pixels = rgba;
        return texture;
    }

    public static Texture2D Solid(Color color, int width = 4, int height = 4)
    {
        var texture = new Texture2D(width, height);
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < texture.pixels.Length; i += 4)
        {
            texture.pixels[i] = r;
            texture.pixels[i + 1] = g;
            texture.pixels[i + 2] = b;
            texture.pixels[i + 3] = a;
        }
        return texture;
    }

    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Decodes PNG/JPEG/BMP/TGA bytes into this texture. Bytes that are not an image leave it unchanged and answer false.</summary>
    public bool LoadImage(byte[]? encoded)
    {
        if (!TryDecode(encoded, out var w, out var h, out var rgba))
        {
            return false;
        }
        width = w;
        height = h;
        pixels = rgba;
        Version++;
        return true;
    }

    /// <summary>A new texture from encoded image bytes, or null (logged) when they are not an image.</summary>
    public static Texture2D? Decode(byte[]? encoded, string what = "image")
    {
        if (!TryDecode(encoded, out var w, out var h, out var rgba))
        {
            Log.Warning($"Could not decode {what}: not a supported image.");
            return null;
        }
        return FromRgba(w, h, rgba);
    }

    /// <summary>Pure decode, safe on any thread.</summary>
    public static bool TryDecode(byte[]? encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (encoded is null || encoded.Length == 0)
        {
            return false;
        }
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0)
            {
                return false;
            }
            width = image.Width;
            height = image.Height;
            rgba = image.Data;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = color.ToBytes();
    }

    /// <summary>Marks pixel edits as done so the render layer uploads them.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y) => (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
}

/// <summary>A region of a texture, in texture pixels with the origin at the top left.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, UI.Rect rect)
    {
        this.texture = texture;
        this.rect = rect;
    }

    public static Sprite Create(Texture texture) => new(texture, new UI.Rect(0, 0, texture.width, texture.height));

    public static Sprite Create(Texture texture, UI.Rect rect) => new(texture, rect);

    public string name { get; set; } = string.Empty;

    public Texture texture { get; }

    public UI.Rect rect { get; }

    /// <summary>The region as fractions of the texture, origin top left.</summary>
    public UI.Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}
