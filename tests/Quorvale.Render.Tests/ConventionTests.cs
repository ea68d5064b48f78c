/*
 * Checks the step from the engine's coordinates to Raylib's, first as numbers and then as a drawn
 * picture. The matrix and mesh tests compare what RaylibSpace and GpuMeshData give with
 * System.Numerics, Raymath or known values, and need no window. The screen test places coloured
 * cubes around an unturned camera, captures a frame through the shared window fixture and judges
 * directions by where each colour's pixels lie.
 */
using System.Numerics;
using Quorvale.Engine;
using Raylib_cs;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using static Quorvale.Render.Tests.PixelColors;

namespace Quorvale.Render.Tests;

public class MatrixConventionTests
{
    // System.Numerics is row-vector with translation in M41..M43; Raylib reads column-vector with it in M14..M34.
    [Fact]
    public void Converted_matrices_match_raylibs_own_and_move_points_alike()
    {
        // Row vectors meet the leftmost factor first, so this scales, then turns, then moves. The
        // three scale factors differ, so a swapped axis or a missed transpose changes the result.
        var numerics = Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f) * Matrix4x4.CreateTranslation(5f, -6f, 7f);
        var converted = RaylibSpace.ToRaylib(numerics);

        var translate = RaylibSpace.ToRaylib(Matrix4x4.CreateTranslation(5f, -6f, 7f));
        Assert.Equal(Raymath.MatrixTranslate(5f, -6f, 7f), translate);
        Assert.Equal((5f, -6f, 7f), (translate.M14, translate.M24, translate.M34));

        var point = new Vector3(1f, 2f, 3f);
        var expected = Vector3.Transform(point, numerics);
        var byRaylib = Raymath.Vector3Transform(point, converted);
        Assert.True(Vector3.Distance(expected, byRaylib) < 1e-4f, $"{expected} vs {byRaylib}");
    }

    [Fact]
    public void Mirrored_model_matrix_maps_mirrored_points_to_mirrored_world_points()
    {
        var world = Matrix4x4.CreateFromQuaternion(MathX.Euler(10, 40, 0)) * Matrix4x4.CreateTranslation(3, 1, 8);
        var local = new Vector3(0.5f, -0.25f, 2f);
        var model = RaylibSpace.ModelMatrix(world);
        // Mirroring the point and then applying the model matrix must equal applying the world
        // matrix and then mirroring the result; otherwise mirrored vertices would land away from
        // their mirrored world places.
        var drawn = Raymath.Vector3Transform(RaylibSpace.Mirror(local), model);
        Assert.True(Vector3.Distance(RaylibSpace.Mirror(Vector3.Transform(local, world)), drawn) < 1e-4f);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Quad)]
    public void Uploaded_triangles_are_counter_clockwise_from_the_front_in_raylib_space(PrimitiveType type)
    {
        var data = GpuMeshData.From(Quorvale.Engine.Mesh.GetPrimitive(type));
        var idx = data.Indices!;
        Vector3 P(int i) => new(data.Positions[i * 3], data.Positions[i * 3 + 1], data.Positions[i * 3 + 2]);
        Vector3 N(int i) => new(data.Normals[i * 3], data.Normals[i * 3 + 1], data.Normals[i * 3 + 2]);
        for (var k = 0; k < idx.Length; k += 3)
        {
            // The cross product of the two edges points to the side from which the corners run
            // counter-clockwise, so a positive dot product with the summed corner normals means
            // that side is the front. A triangle without area gives 0 and fails.
            var face = Vector3.Cross(P(idx[k + 1]) - P(idx[k]), P(idx[k + 2]) - P(idx[k]));
            Assert.True(Vector3.Dot(face, N(idx[k]) + N(idx[k + 1]) + N(idx[k + 2])) > 0, $"triangle {k / 3}");
        }
    }

    [Fact]
    public void Meshes_too_big_for_short_indices_become_plain_triangle_lists()
    {
        // 65535 + 3 = 65538 vertices: past what a ushort index can reach, and still divisible by
        // three, so the list holds 21846 whole triangles.
        var count = ushort.MaxValue + 3;
        var mesh = new Quorvale.Engine.Mesh
        {
            vertices = Enumerable.Range(0, count).Select(i => new Vector3(i % 3, i / 3, 0)).ToArray(),
            triangles = Enumerable.Range(0, count).ToArray(),
        };
        var data = GpuMeshData.From(mesh);
        Assert.Null(data.Indices);
        Assert.Equal(count, data.VertexCount);
        // The winding is reversed in the expansion too: second and third corner swap.
        Assert.Equal(2f, data.Positions[3]);
        // Floats 3 and 6 are the x of the second and third vertex: the first triangle has x 0, 1,
        // 2 in the source and 0, 2, 1 here.
        Assert.Equal(1f, data.Positions[6]);
    }
}

[Collection(WindowCollection.Name)]
public class ScreenConventionTests(WindowFixture fixture)
{
    private static void Cube(Vector3 position, Color color)
    {
        var go = Primitives.Create(PrimitiveType.Cube, color);
        go.transform.position = position;
        go.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
    }

    [Fact]
    public void Right_is_right_up_is_up_and_forward_is_in_front()
    {
        var loop = EngineLoop.CreateHeadless();
        RenderSettings.fog = false;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        Cube(new Vector3(2.5f, 0, 8), Color.red);      // right of the view
        Cube(new Vector3(0, 2, 8), Color.blue);        // above the centre
        Cube(new Vector3(0, 0, -8), Color.green);      // behind the camera

        var image = fixture.Capture(loop);

        var red = Pixels.Centroid(image, IsRed);
        var blue = Pixels.Centroid(image, IsBlue);
        Assert.True(red.Count > 100, "the red cube is drawn");
        Assert.True(blue.Count > 100, "the blue cube is drawn");
        Assert.True(red.X > image.width * 0.6f, $"red cube on the right (x {red.X} of {image.width})");
        Assert.InRange(red.Y, image.height * 0.4f, image.height * 0.6f);
        // Picture rows count down from the top, so higher in the world means a smaller y.
        Assert.True(blue.Y < image.height * 0.4f, $"blue cube in the upper half (y {blue.Y} of {image.height})");
        Assert.InRange(blue.X, image.width * 0.4f, image.width * 0.6f);
        Assert.Equal(0, Pixels.Centroid(image, IsGreen).Count);

        // The projection the engine reports agrees with what was drawn.
        var projected = camera.WorldToScreenPoint(new Vector3(2.5f, 0, 8));
        // The centroid of a cube's drawn outline is not exactly its projected centre, since
        // perspective also shows a side face; 3% of the width leaves room for that.
        Assert.True(MathF.Abs(projected.X - red.X) < image.width * 0.03f, $"projected {projected.X}, drawn {red.X}");
    }
}
