using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.SDK.Controllers.Preview;

/// <summary>Six square cube faces, each seen by a 90° camera, turned into one equirectangular (longitude × latitude) picture.</summary>
public static class Equirect
{
    /// <summary>The faces' rotations relative to the 360 camera: ahead, right, behind, left, up, down.</summary>
    public static readonly Quaternion[] FaceRotations =
    [
        MathX.Euler(0, 0, 0), MathX.Euler(0, 90, 0), MathX.Euler(0, 180, 0), MathX.Euler(0, -90, 0),
        MathX.Euler(-90, 0, 0), MathX.Euler(90, 0, 0),
    ];

    /// <summary>
    /// RGB bytes (3 per pixel, rows from the top) of a picture <paramref name="width"/> × <paramref name="height"/>:
    /// x runs from longitude −180° to 180° (0° straight ahead in the middle), y from straight up to straight down.
    /// Faces are RGBA pictures, rows from the top, one per <see cref="FaceRotations"/> entry.
    /// </summary>
    public static byte[] FromCubeFaces(IReadOnlyList<Texture2D> faces, int width, int height)
    {
        if (faces.Count != FaceRotations.Length || faces.Any(f => f.width != f.height || f.width != faces[0].width))
        {
            throw new ArgumentException("Six square faces of one size are needed.", nameof(faces));
        }
        var inverse = FaceRotations.Select(Quaternion.Inverse).ToArray();
        var size = faces[0].width;
        var rgb = new byte[width * height * 3];
        Parallel.For(0, height, y =>
        {
            var latitude = MathF.PI / 2 - (y + 0.5f) / height * MathF.PI;
            for (var x = 0; x < width; x++)
            {
                var longitude = (x + 0.5f) / width * 2 * MathF.PI - MathF.PI;
                var direction = new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                var best = 0;
                var local = Vector3.Zero;
                var bestZ = float.NegativeInfinity;
                for (var f = 0; f < inverse.Length; f++)
                {
                    var v = Vector3.Transform(direction, inverse[f]);
                    if (v.Z > bestZ)
                    {
                        bestZ = v.Z;
                        best = f;
                        local = v;
                    }
                }
                var u = (local.X / local.Z * 0.5f + 0.5f) * size;
                var w = (0.5f - local.Y / local.Z * 0.5f) * size;
                var px = Math.Clamp((int)u, 0, size - 1);
                var py = Math.Clamp((int)w, 0, size - 1);
                var pixels = faces[best].Pixels;
                var from = (py * size + px) * 4;
                var to = (y * width + x) * 3;
                rgb[to] = pixels[from];
                rgb[to + 1] = pixels[from + 1];
                rgb[to + 2] = pixels[from + 2];
            }
        });
        return rgb;
    }
}
