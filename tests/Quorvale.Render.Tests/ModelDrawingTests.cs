/*
 * Builds a small glTF model in memory, imports it, draws it in the shared window and checks both
 * the picture and the life of its GPU copies. BoxAndCheckerQuad writes the model and FrontView
 * places camera and light in front of it. The test then finds box and quad by colour, samples the
 * quad's quadrants and destroys the object to see meshes and texture released. The uploaded checks
 * come before the destroy, since the later ones would prove nothing without them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using StbImageWriteSharp;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using Texture2D = Quorvale.Engine.Texture2D;
using static Quorvale.Render.Tests.PixelColors;

namespace Quorvale.Render.Tests;

[Collection(WindowCollection.Name)]
public class ModelDrawingTests(WindowFixture fixture)
{
    /// <summary>
    /// A blue box at glTF x = -1.2 (the viewer's left, seen from the front at +Z) and a quad at x = +1 facing +Z,
    /// textured with a 2x2 checker whose top row is red then green.
    /// </summary>
    private static byte[] BoxAndCheckerQuad()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");

        var box = model.CreateMaterial("Blue");
        box.InitializePBRMetallicRoughness();
        var boxColour = box.FindChannel("BaseColor")!.Value;
        boxColour.Color = new Vector4(0, 0, 1, 1);

        // The second row swaps the colours of the first, so a picture flipped on one axis would
        // show red and green exchanged.
        byte[] checker = [255, 0, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 255, 0, 0, 255];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(checker, 2, 2, ColorComponents.RedGreenBlueAlpha, png);
        var image = model.CreateImage("Checker");
        image.Content = new MemoryImage(png.ToArray());
        var textured = model.CreateMaterial("Checker");
        textured.InitializePBRMetallicRoughness();
        var channel = textured.FindChannel("BaseColor")!.Value;
        channel.Color = Vector4.One;
        // Nearest filtering keeps the four texels as sharp quadrants; blending would smear them
        // into mixed colours that the colour checks could miss.
        channel.SetTexture(0, image, null!, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);

        var mesh = model.CreateMesh("Props");
        // The box spans x -1.6 to -0.8 and the quad below 0.25 to 1.75, so they lie on opposite
        // sides of the middle with background between them.
        AddPrimitive(model, mesh, Box(new Vector3(-1.2f, 0, 0), 0.4f), box);
        // Corners from the top left, counter-clockwise seen from +Z as glTF wants; v = 0 on the top row.
        var h = 0.75f;
        AddPrimitive(model, mesh, (
            [new(1 - h, h, 0), new(1 - h, -h, 0), new(1 + h, -h, 0), new(1 + h, h, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            [0, 1, 2, 0, 2, 3]), textured);
        scene.CreateNode("Props").Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Makes six faces with four vertices each, 24 in all, because corners shared between faces
    /// could not carry each face's own flat normal.
    /// </summary>
    private static (List<Vector3> P, List<Vector3> N, List<Vector2> Uv, List<int> I) Box(Vector3 centre, float half)
    {
        var result = (P: new List<Vector3>(), N: new List<Vector3>(), Uv: new List<Vector2>(), I: new List<int>());
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Y serves as the first edge direction except on the top and bottom faces, where it
            // would be parallel to n and the cross product below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With v = n x u, u x v gives n again, so the corners (-1,-1), (1,-1), (1,1), (-1,1)
            // run counter-clockwise seen from outside.
            var v = Vector3.Cross(n, u);
            var start = result.P.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                result.P.Add(centre + (n + a * u + b * v) * half);
                result.N.Add(n);
                result.Uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            // Indices count from the face's first vertex: the second face starts at 4 and gives 4,
            // 5, 6 and 4, 6, 7.
            result.I.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return result;
    }

    private static void AddPrimitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, (List<Vector3> P, List<Vector3> N, List<Vector2> Uv, List<int> I) data, SharpGLTF.Schema2.Material material)
    {
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = SharpGLTF.Schema2.PrimitiveType.TRIANGLES;
        primitive.SetVertexAccessor("POSITION", Vertex(model, data.P, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertex(model, data.N, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, data.Uv, DimensionType.VEC2));
        var indices = model.CreateAccessor();
        // The ints go in as raw 32-bit values; none is negative, so they read the same as
        // unsigned.
        indices.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data.I)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
            0, data.I.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
    }

    /// <summary>
    /// T must be packed floats that match the dimension, Vector3 for VEC3 and Vector2 for VEC2,
    /// because the list's bytes are copied as they stand and read back by that format.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, List<T> values, DimensionType dimension) where T : struct
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>A camera at +Z looking back at the origin, as a glTF viewer sees a model from its front; full light on front faces.</summary>
    private static void FrontView()
    {
        RenderSettings.fog = false;
        RenderSettings.ambientLight = Color.white;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.transform.position = new Vector3(0, 0, 5);
        camera.transform.rotation = MathX.Euler(0, 180, 0);
        var sun = new GameObject("Sun").AddComponent<Light>();
        // The light points the same way as the camera, so it falls on the faces the camera sees.
        sun.transform.rotation = MathX.Euler(0, 180, 0);
    }

    [Fact]
    public void Imported_box_and_textured_quad_draw_in_their_colours_unmirrored_and_free_their_gpu_copies_when_destroyed()
    {
        var loop = EngineLoop.CreateHeadless();
        FrontView();
        var data = GltfImporter.Import(BoxAndCheckerQuad(), "props.glb");
        var root = new GameObject("Props");
        BundleTemplateFactory.BuildModel(root, data);

        var image = fixture.Capture(loop);
        if (Environment.GetEnvironmentVariable("QUORVALE_SHOT_DIR") is { Length: > 0 } dir)
        {
            AtomicFile.WriteAllBytes(Path.Combine(dir, "model.png"), Png(image));
        }

        // The box keeps its colour and stays on the viewer's left.
        var blue = Pixels.Centroid(image, IsBlue);
        Assert.True(blue.Count > 500, $"the blue box is drawn ({blue.Count} pixels)");
        // The camera looks along -Z, where the engine's +X is on the left. The box has a negative
        // x in the glTF data, so it must come out of the import with a positive one.
        Assert.True(blue.X < image.width * 0.45f, $"box on the left (x {blue.X} of {image.width})");

        // The quad is the rest of what is not background; its quadrants show the checker as the picture has it.
        var (left, top, right, bottom) = Extent(image, c => !IsBackground(c) && !IsBlue(c));
        Assert.True(left > image.width * 0.5f, $"quad on the right (from x {left})");
        // Takes fractions of the quad's drawn extent: 0.25 and 0.75 fall in the middle of the
        // checker cells, far from their edges. From left 400 to right 600, 0.25 reads x 450.
        Color At(float fx, float fy) => image.GetPixel((int)(left + (right - left) * fx), (int)(top + (bottom - top) * fy));
        Assert.True(IsRed(At(0.25f, 0.25f)), $"top left red: {At(0.25f, 0.25f)}");
        Assert.True(IsGreen(At(0.75f, 0.25f)), $"top right green: {At(0.75f, 0.25f)}");
        Assert.True(IsGreen(At(0.25f, 0.75f)), $"bottom left green: {At(0.25f, 0.75f)}");
        Assert.True(IsRed(At(0.75f, 0.75f)), $"bottom right red: {At(0.75f, 0.75f)}");

        var graphics = ModelGraphics.For(data);
        var meshes = graphics.Meshes[0].Select(m => m!).ToArray();
        // Checker was the second material created, hence index 1. The references are taken now, to
        // ask the renderer about the same objects after the destroy.
        var texture = (Texture2D)graphics.Materials[1].mainTexture!;
        Assert.All(meshes, m => Assert.True(fixture.Window.Renderer.IsUploaded(m)));
        Assert.True(fixture.Window.Renderer.IsUploaded(texture));

        EngineObject.Destroy(root);
        var after = fixture.Capture(loop, frames: 2);
        Assert.All(meshes, m => Assert.False(fixture.Window.Renderer.IsUploaded(m)));
        Assert.False(fixture.Window.Renderer.IsUploaded(texture));
        Assert.Equal(0, Pixels.Centroid(after, c => !IsBackground(c)).Count);
    }

    /// <summary>
    /// Gives the inclusive bounds of the matching pixels. The start values lose to the first match;
    /// with no match right stays at -1, below left, and the assert fails. A single row or column of
    /// pixels fails too.
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom) Extent(Texture2D image, Func<Color, bool> match)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < image.height; y++)
        {
            for (var x = 0; x < image.width; x++)
            {
                if (match(image.GetPixel(x, y)))
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }
        Assert.True(right > left && bottom > top, "something besides the box is drawn");
        return (left, top, right, bottom);
    }

    private static byte[] Png(Texture2D image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels.ToArray(), image.width, image.height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
