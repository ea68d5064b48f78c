/*
 * Checks that a skinned mesh which bends between uploads keeps its GPU buffers, and that a dynamic
 * mesh which gains vertices gets an upload of the new size. Strip builds a two-bone ribbon; the
 * warm test turns its upper bone, calls Skin to rewrite the mesh, then asks GpuResources for the
 * uploaded copy. Skin has to come before that request, or the arrays would hold the previous pose.
 * The growing test skips the bones and replaces the vertex and triangle arrays directly.
 */
using System.Numerics;
using Quorvale.Engine;
using Color = Quorvale.Engine.Color;
using Mesh = Quorvale.Engine.Mesh;

namespace Quorvale.Render.Tests;

/// <summary>A skinned mesh changes every frame; its GPU copy is refreshed in the buffers it already has.</summary>
[Collection(WindowCollection.Name)]
public class SkinnedUploadTests(WindowFixture fixture)
{
    // A strip of quads along +Y; the upper half follows the second bone.
    private static CpuSkinnedMesh Strip(bool normals, int rows = 8)
    {
        var positions = new List<Vector3>();
        var joints = new List<ushort>();
        var weights = new List<float>();
        var tris = new List<int>();
        for (var r = 0; r <= rows; r++)
        {
            foreach (var x in new[] { -0.5f, 0.5f })
            {
                positions.Add(new Vector3(x, r * 0.25f, 0));
                joints.AddRange([0, 1, 0, 0]);
                // With 8 rows there are 9 pairs of vertices, and those with r from 5 to 8 follow
                // bone 1 fully. The pair at r = 4 stays on bone 0, so the strip bends just above y
                // = 1.
                var upper = r > rows / 2 ? 1f : 0f;
                weights.AddRange([1f - upper, upper, 0, 0]);
            }
            if (r > 0)
            {
                var a = (r - 1) * 2;
                tris.AddRange([a, a + 2, a + 3, a, a + 3, a + 1]);
            }
        }
        var root = new GameObject("Skinned");
        var lower = new GameObject("Lower").transform;
        var upperBone = new GameObject("Upper").transform;
        lower.SetParent(root.transform, false);
        upperBone.SetParent(lower, false);
        upperBone.localPosition = new Vector3(0, rows * 0.125f, 0);
        // Each bind matrix undoes its bone's rest position. The upper bone rests at y = 8 * 0.125
        // = 1, so its matrix moves vertices down by 1 and the unrotated strip keeps its shape.
        var bind = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -rows * 0.125f, 0) };
        var skinned = root.AddComponent<CpuSkinnedMesh>();
        var n = normals ? Enumerable.Repeat(new Vector3(0, 0, -1), positions.Count).ToArray() : [];
        Assert.True(skinned.Initialize(positions.ToArray(), n, [], tris.ToArray(), joints.ToArray(), weights.ToArray(), [lower, upperBone], bind));
        return skinned;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Warm_skinned_update_reuses_its_buffers_and_allocates_nothing(bool normals, bool colours)
    {
        _ = fixture;
        EngineLoop.CreateHeadless();
        using var gpu = new GpuResources();
        var skinned = Strip(normals);
        var mesh = skinned.mesh!;
        if (colours)
        {
            mesh.colors = Enumerable.Repeat(Color.red, mesh.vertexCount).ToArray();
        }
        var upper = skinned.Bones[1];
        var first = gpu.Mesh(mesh)!.Value;
        // One round of skinning and uploading runs before the count starts, so that first-time
        // allocations stay out of the measured frames.
        upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        skinned.Skin();
        gpu.Mesh(mesh);

        long allocated = 0;
        Raylib_cs.Mesh warm = default;
        for (var i = 2; i <= 6; i++)
        {
            upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f);
            // The counter covers the current thread and brackets just Skin and the upload; setting
            // the rotation beforehand is left out of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            skinned.Skin();
            warm = gpu.Mesh(mesh)!.Value;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(first.VaoId, warm.VaoId);
        unsafe
        {
            Assert.True(first.Vertices == warm.Vertices, "the same vertex array");
            // The top corner went round with the bone, and reached the GPU arrays mirrored in Z.
            var top = mesh.vertices[^1];
            // At the last angle, 0.6 rad about the bone at y = 1, the corner (0.5, 2) goes to x =
            // 0.5 * cos 0.6 - sin 0.6, about -0.15, far beyond the 0.1 margin.
            Assert.True(MathF.Abs(top.X - 0.5f) > 0.1f, $"bent: {top}");
            var k = (mesh.vertexCount - 1) * 3;
            Assert.Equal((top.X, top.Y, -top.Z), (warm.Vertices[k], warm.Vertices[k + 1], warm.Vertices[k + 2]));
        }
    }

    [Fact]
    public void Dynamic_mesh_whose_vertex_count_changes_is_uploaded_anew()
    {
        _ = fixture;
        EngineLoop.CreateHeadless();
        using var gpu = new GpuResources();
        var mesh = new Mesh("Growing")
        {
            vertices = [new(0, 0, 1), new(0, 1, 1), new(1, 1, 1)],
            triangles = [0, 1, 2],
        };
        mesh.MarkDynamic();
        Assert.Equal(3, gpu.Mesh(mesh)!.Value.VertexCount);

        // The fourth vertex is set before the triangles that use index 3. In the flat upload it
        // fills floats 9 to 11, with z = 2 stored as -2.
        mesh.vertices = [new(0, 0, 2), new(0, 1, 2), new(1, 1, 2), new(1, 0, 2)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        var grown = gpu.Mesh(mesh)!.Value;

        Assert.Equal((4, 2), (grown.VertexCount, grown.TriangleCount));
        unsafe
        {
            Assert.Equal((1f, 0f, -2f), (grown.Vertices[9], grown.Vertices[10], grown.Vertices[11]));
        }
    }
}
