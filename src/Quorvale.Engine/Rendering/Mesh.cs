using System.Numerics;

namespace Quorvale.Engine;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}

/// <summary>
/// Triangles on the CPU: positions, normals, uvs, colours and indices in the world convention (Y up, forward +Z,
/// left-handed). A front face's corners a, b, c satisfy cross(b - a, c - a) pointing out of the face, i.e. they
/// run clockwise seen from the front. UV (0, 0) is the bottom-left of a texture.
/// The render layer uploads a mesh once and again whenever <see cref="Version"/> changes: assigning an array
/// changes it; after editing arrays in place call <see cref="MarkModified"/>.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveType, Mesh> SharedPrimitives = [];
    private static readonly object SharedGate = new();

    private Vector3[] positions = [];
    private Vector3[] normalArray = [];
    private Vector2[] uvArray = [];
    private Color[]? colorArray;
    private int[] indexArray = [];

    public Mesh(string name = "Mesh")
    {
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>Changes whenever the contents change; the render layer re-uploads on a change.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh changes often (a skinned avatar); the renderer keeps its buffers updatable.</summary>
    public bool isDynamic { get; private set; }

    /// <summary>Set for the shared primitive meshes, which must not be edited.</summary>
    public bool isShared { get; private init; }

    public Bounds bounds { get; set; }

    public int vertexCount => positions.Length;

    public Vector3[] vertices
    {
        get => positions;
        set
        {
            ThrowIfShared();
            positions = value ?? [];
            RecalculateBounds();
            Version++;
        }
    }

    public Vector3[] normals
    {
        get => normalArray;
        set
        {
            ThrowIfShared();
            normalArray = value ?? [];
            Version++;
        }
    }

    public Vector2[] uv
    {
        get => uvArray;
        set
        {
            ThrowIfShared();
            uvArray = value ?? [];
            Version++;
        }
    }

    /// <summary>Per-vertex colours, or null for plain white.</summary>
    public Color[]? colors
    {
        get => colorArray;
        set
        {
            ThrowIfShared();
            colorArray = value;
            Version++;
        }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] triangles
    {
        get => indexArray;
        set
        {
            ThrowIfShared();
            indexArray = value ?? [];
            Version++;
        }
    }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>Tells the renderer that arrays were edited in place.</summary>
    public void MarkModified()
    {
        ThrowIfShared();
        Version++;
    }

    public void Clear()
    {
        ThrowIfShared();
        positions = [];
        normalArray = [];
        uvArray = [];
        colorArray = null;
        indexArray = [];
        bounds = default;
        Version++;
    }

    /// <summary>Checks that the arrays fit together; the renderer skips a mesh that does not.</summary>
    public bool IsValid(out string problem)
    {
        problem = string.Empty;
        var n = positions.Length;
        if (indexArray.Length % 3 != 0)
        {
            problem = $"index count {indexArray.Length} is not a multiple of 3";
        }
        else if (normalArray.Length != 0 && normalArray.Length != n)
        {
            problem = $"{normalArray.Length} normals for {n} vertices";
        }
        else if (uvArray.Length != 0 && uvArray.Length != n)
        {
            problem = $"{uvArray.Length} uvs for {n} vertices";
        }
        else if (colorArray is not null && colorArray.Length != n)
        {
            problem = $"{colorArray.Length} colours for {n} vertices";
        }
        else
        {
            foreach (var i in indexArray)
            {
                if ((uint)i >= (uint)n)
                {
                    problem = $"index {i} outside {n} vertices";
                    break;
                }
            }
        }
        return problem.Length == 0;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted), facing out of the front faces.</summary>
    public void RecalculateNormals()
    {
        ThrowIfShared();
        var result = new Vector3[positions.Length];
        for (var t = 0; t + 2 < indexArray.Length; t += 3)
        {
            int a = indexArray[t], b = indexArray[t + 1], c = indexArray[t + 2];
            if ((uint)a >= result.Length || (uint)b >= result.Length || (uint)c >= result.Length)
            {
                continue;
            }
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = MathX.SafeNormalize(result[i], MathX.Up);
        }
        normalArray = result;
        Version++;
    }

    private void ThrowIfShared()
    {
        if (isShared)
        {
            throw new InvalidOperationException($"The shared {name} mesh cannot be changed; create your own with Mesh.CreatePrimitive.");
        }
    }

    /// <summary>The one shared, read-only mesh of a primitive kind.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (SharedGate)
        {
            if (!SharedPrimitives.TryGetValue(type, out var mesh))
            {
                var built = CreatePrimitive(type);
                mesh = new Mesh(built.name)
                {
                    positions = built.positions,
                    normalArray = built.normalArray,
                    uvArray = built.uvArray,
                    indexArray = built.indexArray,
                    bounds = built.bounds,
                    isShared = true,
                };
                SharedPrimitives[type] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// A new mesh of a primitive kind: cube 1×1×1, sphere of diameter 1, capsule and cylinder 2 high and 1 wide
    /// (along Y), plane 10×10 in XZ facing up, quad 1×1 in XY facing -Z (seen from a camera looking along +Z).
    /// </summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => PrimitiveMeshes.Cube(),
        PrimitiveType.Sphere => PrimitiveMeshes.Sphere(),
        PrimitiveType.Capsule => PrimitiveMeshes.Capsule(),
        PrimitiveType.Cylinder => PrimitiveMeshes.Cylinder(),
        PrimitiveType.Plane => PrimitiveMeshes.Plane(),
        PrimitiveType.Quad => PrimitiveMeshes.Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };
}

internal static class PrimitiveMeshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Indices = [];

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Positions.Add(position);
            Normals.Add(normal);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        // Orders each triangle so that it faces along its corners' normals (the front-face rule of Mesh).
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            var wanted = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, wanted) < 0)
            {
                (b, c) = (c, b);
            }
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        public void QuadFace(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                vertices = Positions.ToArray(),
                normals = Normals.ToArray(),
                uv = Uvs.ToArray(),
                triangles = Indices.ToArray(),
            };
            return mesh;
        }
    }

    public static Mesh Cube()
    {
        var b = new Builder();
        var faces = new (Vector3 Normal, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.QuadFace(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.QuadFace(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    public static Mesh Plane()
    {
        const int cells = 10;
        var b = new Builder();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                b.Add(new Vector3(x - cells / 2f, 0, z - cells / 2f), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
            }
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = z * (cells + 1) + x;
                b.QuadFace(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }
        return b.Build("Plane");
    }

    public static Mesh Sphere() => Lathe("Sphere", HemisphereProfile(0.5f, 0f, 16, upper: false).Concat(HemisphereProfile(0.5f, 0f, 16, upper: true).Skip(1)).ToList(), 32);

    public static Mesh Capsule() =>
        Lathe("Capsule", HemisphereProfile(0.5f, -0.5f, 8, upper: false).Concat(HemisphereProfile(0.5f, 0.5f, 8, upper: true)).ToList(), 32);

    public static Mesh Cylinder()
    {
        const int segments = 32;
        var b = new Builder();
        // Side.
        for (var s = 0; s <= segments; s++)
        {
            var angle = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            b.Add(dir * 0.5f - Vector3.UnitY, dir, new Vector2((float)s / segments, 0));
            b.Add(dir * 0.5f + Vector3.UnitY, dir, new Vector2((float)s / segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            b.QuadFace(i, i + 2, i + 3, i + 1);
        }
        // Caps.
        foreach (var y in new[] { -1f, 1f })
        {
            var n = new Vector3(0, y, 0);
            var centre = b.Add(n, n, new Vector2(0.5f, 0.5f));
            var first = b.Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                b.Add(dir * 0.5f + n, n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (var s = 0; s < segments; s++)
            {
                b.Triangle(centre, first + s, first + s + 1);
            }
        }
        return b.Build("Cylinder");
    }

    // Rings from a pole to the equator: (radius, height, normal) with the hemisphere centred at centreY.
    private static IEnumerable<(float Radius, float Y, Vector2 Normal)> HemisphereProfile(float radius, float centreY, int rings, bool upper)
    {
        for (var i = 0; i <= rings; i++)
        {
            // Lower: from the bottom pole up to the equator; upper: from the equator up to the top pole.
            var phi = upper ? MathF.PI / 2 * i / rings : -MathF.PI / 2 + MathF.PI / 2 * i / rings;
            var nr = MathF.Cos(phi);
            var ny = MathF.Sin(phi);
            yield return (radius * nr, centreY + radius * ny, new Vector2(nr, ny));
        }
    }

    private static Mesh Lathe(string name, List<(float Radius, float Y, Vector2 Normal)> profile, int segments)
    {
        var b = new Builder();
        var minY = profile[0].Y;
        var maxY = profile[^1].Y;
        for (var r = 0; r < profile.Count; r++)
        {
            var (radius, y, normal) = profile[r];
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                var n = Vector3.Normalize(dir * normal.X + Vector3.UnitY * normal.Y);
                b.Add(dir * radius + Vector3.UnitY * y, n, new Vector2((float)s / segments, (y - minY) / (maxY - minY)));
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < profile.Count - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = r * stride + s;
                int a = i, c = i + stride + 1;
                // Skip the degenerate triangles at the poles.
                if (profile[r].Radius > 1e-5f)
                {
                    b.Triangle(a, i + 1, c);
                }
                if (profile[r + 1].Radius > 1e-5f)
                {
                    b.Triangle(a, c, i + stride);
                }
            }
        }
        return b.Build(name);
    }
}
