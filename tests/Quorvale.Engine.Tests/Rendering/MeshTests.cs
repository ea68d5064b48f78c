/*
 * Checks mesh data and colour parsing on plain objects, with no engine loop. Built-in primitives
 * are tested for size, array lengths and winding, and the shared copies for refusing edits.
 * Hand-made triangles then test validation messages and recalculated normals. The winding rule
 * ties these together: the cross product of a triangle's edges, taken in index order, points out
 * of its front face.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<PrimitiveType, Vector3> Primitives => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_is_well_formed_with_front_faces_outward(PrimitiveType type, Vector3 size)
    {
        var mesh = Mesh.CreatePrimitive(type);

        Assert.True(mesh.IsValid(out var problem), problem);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        // Flat shapes have a zero extent here: the plane has no height and the quad no depth.
        Assert.True(Vector3.Distance(size, mesh.bounds.size) < 0.01f, $"size {mesh.bounds.size}");
        Assert.True(mesh.bounds.center.Length() < 0.01f);
        var t = mesh.triangles;
        for (var k = 0; k < t.Length; k += 3)
        {
            var v = mesh.vertices;
            // Crosses the two edges leaving the first corner, so its direction depends on index
            // order.
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            var normal = mesh.normals[t[k]] + mesh.normals[t[k + 1]] + mesh.normals[t[k + 2]];
            // Only the sign matters, so the three normals are summed without averaging. A triangle
            // with no area gives 0 and fails too.
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {k / 3} faces inward");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_forward()
    {
        var quad = Mesh.GetPrimitive(PrimitiveType.Quad);
        Assert.All(quad.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Shared_primitive_refuses_edits_and_own_copy_counts_versions()
    {
        var shared = Mesh.GetPrimitive(PrimitiveType.Cube);
        Assert.Same(shared, Mesh.GetPrimitive(PrimitiveType.Cube));
        // Every caller gets this same instance, so an edit would change the cube for all of them.
        Assert.Throws<InvalidOperationException>(() => shared.vertices = []);

        var own = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var before = own.Version;
        // Writing an element bypasses the property setter, so MarkModified has to count it.
        // Assigning uv counts by itself, even with the same array, which makes two in all.
        own.vertices[0] = Vector3.Zero;
        own.MarkModified();
        own.uv = own.uv;
        Assert.Equal(before + 2, own.Version);
    }

    /// <summary>
    /// Each entry breaks one rule of a three-vertex triangle, and its text must occur in the
    /// reported problem. Index 9, for example, lies beyond the last vertex, 2.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Malformed => new()
    {
        { "not a multiple of 3", m => m.triangles = [0, 1] },
        { "outside", m => m.triangles = [0, 1, 9] },
        { "normals for", m => m.normals = [Vector3.UnitY] },
        { "uvs for", m => m.uv = [Vector2.Zero] },
        { "colours for", m => m.colors = [Color.red] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_mesh_is_reported(string expected, Action<Mesh> spoil)
    {
        var mesh = new Mesh
        {
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            triangles = [0, 1, 2],
        };
        // Valid without normals, uvs or colours, so those are checked for length only once they
        // are set.
        Assert.True(mesh.IsValid(out _));
        spoil(mesh);
        Assert.False(mesh.IsValid(out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Recalculated_normals_follow_the_front_face_rule()
    {
        var mesh = new Mesh
        {
            // Clockwise seen from -Z, so the face looks towards -Z.
            vertices = [new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)],
            triangles = [0, 1, 2],
        };
        // The edges are (1, 2, 0) and (2, 0, 0), whose cross product is (0, 0, -4), hence normals
        // of -Z.
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f));
    }
}

public class ColorTests
{
    /// <summary>
    /// The hash is optional, outer spaces are ignored and a missing alpha pair means 1. Hex 80 is
    /// 128, so it reads as 128 / 255 and not as 0.5.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData(" #000000 ", 0f, 0f, 0f, 1f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Refusal is a false result, even for null. Three-digit shorthand and seven digits are refused
    /// along with non-hex letters.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    public void Bad_html_colours_are_refused(string? text) => Assert.False(Color.TryParseHtml(text, out _));
}
