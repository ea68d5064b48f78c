using System.Numerics;

namespace Quorvale.Engine;

public enum CubeFace
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}

/// <summary>
/// Six square pictures taken from one point along the world axes, 90 degrees each, RGBA rows top to bottom. Face f
/// looks along <see cref="Forward"/> with <see cref="Up"/> towards its top row; its pixel (x, y) sees the direction
/// forward + ((x + 0.5) / size · 2 - 1) · right + (1 - (y + 0.5) / size · 2) · up.
/// </summary>
public sealed class CubeFaces
{
    public CubeFaces(int size, byte[][] faces)
    {
        if (size <= 0 || faces.Length != 6 || faces.Any(f => f is null || f.Length != size * size * 4))
        {
            throw new ArgumentException($"Six RGBA faces of {size}x{size} are needed.");
        }
        Size = size;
        Faces = faces;
    }

    public int Size { get; }

    public byte[][] Faces { get; }

    public byte[] this[CubeFace face] => Faces[(int)face];

    public static Vector3 Forward(CubeFace face) => face switch
    {
        CubeFace.PositiveX => Vector3.UnitX,
        CubeFace.NegativeX => -Vector3.UnitX,
        CubeFace.PositiveY => Vector3.UnitY,
        CubeFace.NegativeY => -Vector3.UnitY,
        CubeFace.PositiveZ => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    public static Vector3 Up(CubeFace face) => face switch
    {
        CubeFace.PositiveY => -Vector3.UnitZ,
        CubeFace.NegativeY => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    /// <summary>The rotation of a camera that takes this face (its x right, y up, z forward).</summary>
    public static Quaternion Rotation(CubeFace face) => MathX.LookRotation(Forward(face), Up(face));

    public static Vector3 Right(CubeFace face) => Vector3.Transform(Vector3.UnitX, Rotation(face));
}

/// <summary>Turns a cube capture into an equirectangular panorama (2:1) on the CPU.</summary>
public static class Equirectangular
{
    /// <summary>The direction pixel (x, y) of a width x height panorama shows: the centre column looks along +Z, x grows towards +X, the top row is straight up.</summary>
    public static Vector3 Direction(int x, int y, int width, int height)
    {
        var lon = (x + 0.5) / width * 2 * Math.PI - Math.PI;
        var lat = Math.PI / 2 - (y + 0.5) / height * Math.PI;
        var c = Math.Cos(lat);
        return new Vector3((float)(c * Math.Sin(lon)), (float)Math.Sin(lat), (float)(c * Math.Cos(lon)));
    }

    /// <summary>The face a direction falls on and where, in pixels of that face (continuous, pixel centres at .5).</summary>
    public static (CubeFace Face, float X, float Y) Locate(Vector3 d, int size)
    {
        var ax = MathF.Abs(d.X);
        var ay = MathF.Abs(d.Y);
        var az = MathF.Abs(d.Z);
        CubeFace face;
        if (ax >= ay && ax >= az)
        {
            face = d.X >= 0 ? CubeFace.PositiveX : CubeFace.NegativeX;
        }
        else if (ay >= az)
        {
            face = d.Y >= 0 ? CubeFace.PositiveY : CubeFace.NegativeY;
        }
        else
        {
            face = d.Z >= 0 ? CubeFace.PositiveZ : CubeFace.NegativeZ;
        }
        var axes = Axes[(int)face];
        var depth = Vector3.Dot(d, axes.Forward);
        var u = Vector3.Dot(d, axes.Right) / depth;
        var v = Vector3.Dot(d, axes.Up) / depth;
        return (face, (u + 1f) * 0.5f * size, (1f - v) * 0.5f * size);
    }

    private static readonly (Vector3 Forward, Vector3 Right, Vector3 Up)[] Axes =
        Enum.GetValues<CubeFace>().Select(f => (CubeFaces.Forward(f), CubeFaces.Right(f), CubeFaces.Up(f))).ToArray();

    /// <summary>
    /// A width x height RGBA panorama (rows top to bottom) of the cube, sampled bilinearly within each face. Rows are
    /// spread over the thread pool; safe to call off the main thread.
    /// </summary>
    public static byte[] FromCube(CubeFaces cube, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(cube);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The panorama needs a positive size.");
        }
        var output = new byte[width * height * 4];
        var size = cube.Size;
        Parallel.For(0, height, y =>
        {
            var row = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                var (face, fx, fy) = Locate(Direction(x, y, width, height), size);
                SampleBilinear(cube.Faces[(int)face], size, fx - 0.5f, fy - 0.5f, output.AsSpan(row + x * 4, 4));
            }
        });
        return output;
    }

    // Edges clamp to the face's own border pixels: with moderate face sizes the seam is not visible.
    private static void SampleBilinear(byte[] face, int size, float x, float y, Span<byte> target)
    {
        var max = size - 1;
        x = Math.Clamp(x, 0f, max);
        y = Math.Clamp(y, 0f, max);
        var x0 = (int)x;
        var y0 = (int)y;
        var x1 = Math.Min(x0 + 1, max);
        var y1 = Math.Min(y0 + 1, max);
        var tx = x - x0;
        var ty = y - y0;
        var i00 = (y0 * size + x0) * 4;
        var i10 = (y0 * size + x1) * 4;
        var i01 = (y1 * size + x0) * 4;
        var i11 = (y1 * size + x1) * 4;
        for (var c = 0; c < 4; c++)
        {
            var top = face[i00 + c] + (face[i10 + c] - face[i00 + c]) * tx;
            var bottom = face[i01 + c] + (face[i11 + c] - face[i01 + c]) * tx;
            target[c] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
        }
    }
}

/// <summary>A cube capture asked of the render layer: the camera's position, the face size, and who hears of the result.</summary>
public sealed record CubeCaptureRequest(Camera Camera, int FaceSize, Action<CubeFaces?> Done);
