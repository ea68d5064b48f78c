using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Render;

/// <summary>
/// Moves between the world convention (left-handed: Y up, forward +Z, right +X) and Raylib/OpenGL's
/// right-handed one by mirroring Z. Mirroring points, model matrices and the camera alike leaves the picture
/// unmirrored; it flips triangle winding, so uploaded triangles are reversed to stay front-facing.
/// System.Numerics matrices are row-vector (translation in M41..M43); Raylib reads the same memory as
/// column-vector, with translation in M14..M34, so matrices are transposed on the way.
/// </summary>
public static class RaylibSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A row-vector matrix as Raylib expects it.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The Raylib model matrix of an object whose local-to-world matrix is <paramref name="localToWorld"/>, for meshes uploaded mirrored.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 localToWorld) => ToRaylib(MirrorZ * localToWorld * MirrorZ);

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Vector3 ToVector3(Color c) => new(c.r, c.g, c.b);
}

/// <summary>A mesh's arrays as they go to the GPU: Z mirrored, winding reversed, 16-bit indices when they fit.</summary>
public sealed class GpuMeshData
{
    public required float[] Positions { get; init; }

    public required float[] Normals { get; init; }

    public required float[] TexCoords { get; init; }

    public byte[]? Colors { get; init; }

    /// <summary>Null when the mesh has too many vertices for 16-bit indices and was expanded to a plain triangle list.</summary>
    public ushort[]? Indices { get; init; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices is null ? VertexCount / 3 : Indices.Length / 3;

    public static GpuMeshData From(Mesh mesh)
    {
        var positions = mesh.vertices;
        var normals = mesh.normals.Length == positions.Length ? mesh.normals : ComputeNormals(mesh, new Vector3[positions.Length]);
        var tris = mesh.triangles;
        var indexed = positions.Length <= ushort.MaxValue;
        var count = indexed ? positions.Length : tris.Length;
        var p = new float[count * 3];
        var n = new float[count * 3];
        var t = new float[count * 2];
        var c = mesh.colors is null ? null : new byte[count * 4];
        ushort[]? indices = null;
        if (indexed)
        {
            WriteVertices(mesh, normals, p, n, t, c);
            indices = new ushort[tris.Length];
            WriteIndices(tris, indices);
        }
        else
        {
            var order = ReversedOrder(tris);
            for (var k = 0; k < order.Length; k++)
            {
                WriteVertex(mesh, normals, order[k], k, p, n, t, c);
            }
        }
        return new GpuMeshData { Positions = p, Normals = n, TexCoords = t, Colors = c, Indices = indices };
    }

    /// <summary>
    /// Writes an indexed mesh's vertices into GPU arrays sized for it (colours only when it has them);
    /// <paramref name="normals"/> are the mesh's own or ones computed for it.
    /// </summary>
    internal static void WriteVertices(Mesh mesh, ReadOnlySpan<Vector3> normals, Span<float> positions, Span<float> normalsOut, Span<float> uvs, Span<byte> colours)
    {
        for (var i = 0; i < mesh.vertexCount; i++)
        {
            WriteVertex(mesh, normals, i, i, positions, normalsOut, uvs, colours);
        }
    }

    private static void WriteVertex(Mesh mesh, ReadOnlySpan<Vector3> normals, int i, int k, Span<float> positions, Span<float> normalsOut, Span<float> uvs, Span<byte> colours)
    {
        var uv = mesh.uv;
        PutVertex(positions, normalsOut, uvs, k, mesh.vertices[i], normals[i], i < uv.Length ? uv[i] : Vector2.Zero);
        if (mesh.colors is { } source && !colours.IsEmpty)
        {
            PutColour(colours, k, source[i]);
        }
    }

    /// <summary>Writes 16-bit indices with the winding reversed.</summary>
    internal static void WriteIndices(int[] tris, Span<ushort> indices)
    {
        for (var k = 0; k + 2 < tris.Length; k += 3)
        {
            indices[k] = (ushort)tris[k];
            indices[k + 1] = (ushort)tris[k + 2];
            indices[k + 2] = (ushort)tris[k + 1];
        }
    }

    /// <summary>The mesh's normals, or smooth ones computed into <paramref name="scratch"/> when it has none that fit.</summary>
    internal static ReadOnlySpan<Vector3> NormalsOf(Mesh mesh, ref Vector3[]? scratch)
    {
        if (mesh.normals.Length == mesh.vertexCount)
        {
            return mesh.normals;
        }
        if (scratch is null || scratch.Length != mesh.vertexCount)
        {
            scratch = new Vector3[mesh.vertexCount];
        }
        return ComputeNormals(mesh, scratch);
    }

    /// <summary>Writes vertex <paramref name="k"/> of the GPU arrays from a world-convention position and normal.</summary>
    internal static void PutVertex(Span<float> positions, Span<float> normals, Span<float> uvs, int k, Vector3 position, Vector3 normal, Vector2 uv)
    {
        var mp = RaylibSpace.Mirror(position);
        var mn = RaylibSpace.Mirror(normal);
        positions[k * 3] = mp.X;
        positions[k * 3 + 1] = mp.Y;
        positions[k * 3 + 2] = mp.Z;
        normals[k * 3] = mn.X;
        normals[k * 3 + 1] = mn.Y;
        normals[k * 3 + 2] = mn.Z;
        uvs[k * 2] = uv.X;
        uvs[k * 2 + 1] = uv.Y;
    }

    /// <summary>Writes colour <paramref name="k"/> as bytes; answers its alpha byte.</summary>
    internal static byte PutColour(Span<byte> colours, int k, Color colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        colours[k * 4] = r;
        colours[k * 4 + 1] = g;
        colours[k * 4 + 2] = b;
        colours[k * 4 + 3] = a;
        return a;
    }

    private static int[] ReversedOrder(int[] tris)
    {
        var order = new int[tris.Length];
        for (var k = 0; k + 2 < tris.Length; k += 3)
        {
            order[k] = tris[k];
            order[k + 1] = tris[k + 2];
            order[k + 2] = tris[k + 1];
        }
        return order;
    }

    private static Vector3[] ComputeNormals(Mesh mesh, Vector3[] result)
    {
        var positions = mesh.vertices;
        var tris = mesh.triangles;
        Array.Clear(result);
        for (var k = 0; k + 2 < tris.Length; k += 3)
        {
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            result[a] += face;
            result[b] += face;
            result[c] += face;
        }
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = MathX.SafeNormalize(result[i], MathX.Up);
        }
        return result;
    }
}
