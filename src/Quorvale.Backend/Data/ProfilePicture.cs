using Quorvale.BundleSystem.Assets;

namespace Quorvale.Backend.Data;

/// <summary>The seeded profile pictures.</summary>
internal static class ProfilePicture
{
    /// <summary>A filled disc of the given colour on a transparent square, as PNG.</summary>
    public static byte[] Disc(int size, byte r, byte g, byte b)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var radius2 = size * size / 4f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x - centre;
            var dy = y - centre;
            if (dx * dx + dy * dy > radius2)
                continue;
            var i = (y * size + x) * 4;
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return PngWriter.Encode(size, size, pixels);
    }
}
