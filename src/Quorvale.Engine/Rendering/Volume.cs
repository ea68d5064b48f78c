using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// A colour look for a camera's picture: each pixel's (r, g, b, 1) times <see cref="ColorMatrix"/> (row vector on the
/// left), then darkened towards the corners by <see cref="Vignette"/>. The identity matrix and no vignette leave the
/// picture as drawn.
/// </summary>
public sealed class VolumeProfile
{
    public string name { get; set; } = string.Empty;

    /// <summary>Rows 1-3 mix the input's r, g, b into the output; row 4 adds an offset.</summary>
    public Matrix4x4 ColorMatrix { get; set; } = Matrix4x4.Identity;

    /// <summary>0 = none; 1 = the corners go black.</summary>
    public float Vignette { get; set; }

    public bool IsIdentity => ColorMatrix == Matrix4x4.Identity && Vignette <= 0f;

    /// <summary>The look of one pixel at (x, y) in 0..1 picture units; the CPU twin of the render layer's filter pass.</summary>
    public Color Apply(Color c, float x = 0.5f, float y = 0.5f)
    {
        var m = ColorMatrix;
        var r = c.r * m.M11 + c.g * m.M21 + c.b * m.M31 + m.M41;
        var g = c.r * m.M12 + c.g * m.M22 + c.b * m.M32 + m.M42;
        var b = c.r * m.M13 + c.g * m.M23 + c.b * m.M33 + m.M43;
        var k = VignetteFactor(x, y);
        return new Color(Math.Clamp(r * k, 0f, 1f), Math.Clamp(g * k, 0f, 1f), Math.Clamp(b * k, 0f, 1f), c.a);
    }

    public float VignetteFactor(float x, float y)
    {
        if (Vignette <= 0f)
        {
            return 1f;
        }
        // Distance from the centre, 1 at the corners.
        var dx = (x - 0.5f) * 2f;
        var dy = (y - 0.5f) * 2f;
        var d = MathF.Sqrt((dx * dx + dy * dy) * 0.5f);
        return 1f - Vignette * d * d;
    }

    /// <summary>Grey by luminance, then tinted: (0.3, 0.59, 0.11) weights, tint multiplies.</summary>
    public static Matrix4x4 Monochrome(Color tint)
    {
        var w = new Vector3(0.3f, 0.59f, 0.11f);
        return new Matrix4x4(
            w.X * tint.r, w.X * tint.g, w.X * tint.b, 0f,
            w.Y * tint.r, w.Y * tint.g, w.Y * tint.b, 0f,
            w.Z * tint.r, w.Z * tint.g, w.Z * tint.b, 0f,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Saturation (1 = unchanged) and contrast about mid grey (1 = unchanged), then a per-channel gain.</summary>
    public static Matrix4x4 Grade(float saturation, float contrast, Color gain)
    {
        var w = new Vector3(0.3f, 0.59f, 0.11f);
        var s = saturation;
        var sat = new Matrix4x4(
            w.X * (1 - s) + s, w.X * (1 - s), w.X * (1 - s), 0f,
            w.Y * (1 - s), w.Y * (1 - s) + s, w.Y * (1 - s), 0f,
            w.Z * (1 - s), w.Z * (1 - s), w.Z * (1 - s) + s, 0f,
            0f, 0f, 0f, 1f);
        var offset = 0.5f * (1f - contrast);
        var con = new Matrix4x4(
            contrast, 0f, 0f, 0f,
            0f, contrast, 0f, 0f,
            0f, 0f, contrast, 0f,
            offset, offset, offset, 1f);
        var g = Matrix4x4.CreateScale(gain.r, gain.g, gain.b);
        return sat * con * g;
    }
}

/// <summary>
/// The post-processing volume of a camera: its picture gets the look of <see cref="profile"/> when one is set,
/// else of <see cref="sharedProfile"/>.
/// </summary>
public sealed class Volume : Behaviour
{
    public VolumeProfile? sharedProfile { get; set; }

    /// <summary>The volume's own profile; once set it takes precedence over the shared one.</summary>
    public VolumeProfile? profile { get; set; }

    public VolumeProfile? EffectiveProfile => profile ?? sharedProfile;

    /// <summary>The look a camera's picture gets: that of its enabled volume, or none.</summary>
    public static VolumeProfile? For(Camera camera)
    {
        var volume = camera.GetComponent<Volume>();
        return volume is not null && volume.isActiveAndEnabled && volume.EffectiveProfile is { IsIdentity: false } look ? look : null;
    }
}
