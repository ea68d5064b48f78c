/*
 * Covers the path from imported model data to what is drawn: ModelGraphics builds engine meshes,
 * materials and textures from a ModelData, and ModelRenderer shows them through one child renderer
 * per usable primitive. Small hand-made models feed most cases, through BuildModel followed by a
 * loop step, or straight through ModelGraphics.Build when just the converted data matters.
 * Graphics are shared between instances of a model, so several tests also follow when their GPU
 * copies are given up: after the last instance is destroyed, or when the unpacker that loaded the
 * model is disposed.
 */
using System.Numerics;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.Components;
using Quorvale.BundleTool;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Client.Tests.BundleSystem;

public sealed class ModelGraphicsTests
{
    /// <summary>
    /// Created anew for each test, since xUnit makes a new instance of the class every time.
    /// </summary>
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 1);

    // A 2x2 picture, rows from the top: red green / blue white.
    private static readonly byte[] Checker = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];

    /// <summary>A quad in XY with v = 0 on its top edge, as glTF lays out texture coordinates.</summary>
    private static MeshPrimitiveData Quad(int material, int[]? indices = null, float x = 0) => new()
    {
        VertexCount = 4,
        Positions = [x - 0.5f, -0.5f, 0, x + 0.5f, -0.5f, 0, x + 0.5f, 0.5f, 0, x - 0.5f, 0.5f, 0],
        Normals = [0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1],
        TexCoords = [0, 1, 1, 1, 1, 0, 0, 0],
        Joints = [],
        Weights = [],
        Indices = indices ?? [0, 2, 1, 0, 3, 2],
        Material = material,
        MorphTargets = [],
    };

    /// <summary>
    /// Puts the primitives into one mesh under one node, without skins. The material number of a
    /// primitive is an index into the materials given here, and -1 means that it names none.
    /// </summary>
    private static ModelData Model(string name, MeshPrimitiveData[] primitives, MaterialData[] materials, TextureData[]? textures = null) => new()
    {
        Name = name,
        Nodes = [new ModelNode("Node", "Node", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, -1, [])],
        Meshes = [new MeshData("mesh", primitives)],
        Materials = materials,
        Textures = textures ?? [],
        Skins = [],
    };

    /// <summary>
    /// A texture of -1 means the material has a colour alone; other values index the model's
    /// textures.
    /// </summary>
    private static MaterialData Mat(string name, Vector4 color, int texture = -1, bool doubleSided = false) => new(name, color, texture, doubleSided, false, 0f);

    /// <summary>Case name, model, then per shown primitive: material name and whether it carries a texture; and an expected log fragment.</summary>
    public static TheoryData<string, ModelData, (string Material, bool Textured)[], string?> Records => new()
    {
        {
            "one untextured primitive",
            Model("one", [Quad(0)], [Mat("red", Red)]),
            [("red", false)], null
        },
        {
            "several primitives, several materials",
            Model("several", [Quad(0), Quad(1, x: 2), Quad(-1, x: 4)], [Mat("red", Red), Mat("blue", Blue)]),
            [("red", false), ("blue", false), (BundleUnpacker.DefaultMaterialName, false)], null
        },
        {
            "textured",
            Model("textured", [Quad(0)], [Mat("skin", Vector4.One, texture: 0)], [new TextureData("checker", 2, 2, Checker)]),
            [("skin", true)], null
        },
        {
            "texture with too few bytes falls back to the base colour",
            Model("short", [Quad(0)], [Mat("skin", Red, texture: 0)], [new TextureData("checker", 2, 2, Checker[..8])]),
            [("skin", false)], "Model texture skipped [short/checker]"
        },
        {
            "material names a texture that is not there",
            Model("missing", [Quad(0)], [Mat("skin", Red, texture: 3)]),
            [("skin", false)], "names texture 3 of 0"
        },
        {
            "an index past the vertices skips that primitive only",
            Model("bad", [Quad(0, indices: [0, 1, 9]), Quad(1, x: 2)], [Mat("red", Red), Mat("blue", Blue)]),
            [("blue", false)], "Model primitive skipped [bad/mesh/0] [index 9 outside 4 vertices]"
        },
        {
            "indices that are no whole triangles",
            Model("ragged", [Quad(0, indices: [0, 1])], [Mat("red", Red)]),
            [], "2 indices, not whole triangles"
        },
    };

    /// <summary>
    /// Broken data should cost as little as possible. A 2x2 texture needs 16 bytes, so one with 8
    /// is dropped while the material keeps its colour. Index 9 in a mesh of 4 vertices drops that
    /// primitive but leaves its neighbour visible. Two indices make no triangle, so nothing is
    /// shown. In each of these cases the log has to name the cause.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Model_records_become_child_renderers_with_their_materials(string name, ModelData model, (string Material, bool Textured)[] expected, string? logged)
    {
        using var log = new LogCapture();
        var root = new GameObject(name);
        BundleTemplateFactory.BuildModel(root, model);
        // The renderers are inspected after a frame has run, as the model component sets itself up
        // within the loop.
        loop.Step();

        var renderer = root.GetComponentInChildren<ModelRenderer>()!;
        var shown = renderer.PrimitiveRenderers.Select(r => (r.sharedMaterial!.name, r.sharedMaterial.mainTexture is not null)).ToArray();
        Assert.Equal(expected, shown);
        // Counts the mesh renderers under the root as well, so a skipped primitive may not leave
        // an empty one behind.
        Assert.Equal(expected.Length, root.GetComponentsInChildren<MeshRenderer>().Length);
        foreach (var r in renderer.PrimitiveRenderers)
        {
            Assert.True(r.Mesh!.IsValid(out var problem), problem);
            Assert.True(r.isActiveAndEnabled);
        }
        // A case without an expected message has to stay quiet: a single warning fails it.
        if (logged is null)
        {
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
        else
        {
            Assert.True(log.Contains(logged), string.Join("\n", log.Messages));
        }
    }

    [Fact]
    public void Mesh_keeps_positions_turns_uvs_up_and_texture_keeps_its_rows()
    {
        var model = Model("textured", [Quad(0)], [Mat("skin", new Vector4(0.5f, 0, 1, 0.5f), texture: 0)], [new TextureData("checker", 2, 2, Checker)]);
        var graphics = ModelGraphics.Build(model);

        var mesh = graphics.MeshFor(0, 0)!;
        // Vertex 3 is the top left corner of the quad. Its position comes through with no axis
        // swapped or mirrored.
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0), mesh.vertices[3]);
        // glTF v = 0 is the top row; the engine's v = 1 is.
        Assert.Equal(new Vector2(0, 1), mesh.uv[3]);
        // The flip is 1 - v: vertex 1 goes from (1, 1) to (1, 0), while u stays.
        Assert.Equal(new Vector2(1, 0), mesh.uv[1]);
        Assert.Equal(model.Meshes[0].Primitives[0].Indices, mesh.triangles);

        var material = graphics.Materials[0];
        var texture = Assert.IsType<Texture2D>(material.mainTexture);
        // Pixel row 0 still holds the top row of the picture, red then green. The flip is done in
        // the texture coordinates, so turning the rows as well would show the picture upside down.
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Equal(Color.green, texture.GetPixel(1, 0));
        // The factor is linear: 0.5 shows as about 0.735; alpha is kept as it is.
        Assert.Equal(0.735f, material.color.r, 3);
        // 0 and 1 are fixed points of the colour curve, so green and blue look unchanged although
        // they are converted too.
        Assert.Equal((0f, 1f, 0.5f), (material.color.g, material.color.b, material.color.a));
    }

    [Fact]
    public void Double_sided_material_gets_reversed_back_faces_and_a_model_without_normals_gets_them()
    {
        var primitive = Quad(0);
        // Same quad with its normals left out, so they have to be computed from the triangles.
        var flat = new MeshPrimitiveData
        {
            VertexCount = 4, Positions = primitive.Positions, Normals = [], TexCoords = [], Joints = [], Weights = [],
            Indices = primitive.Indices, Material = 0, MorphTargets = [],
        };
        var graphics = ModelGraphics.Build(Model("sides", [flat], [Mat("leaf", Red, doubleSided: true)]));

        var mesh = graphics.MeshFor(0, 0)!;
        // A vertex holds a single normal, so the back side needs its own copies: 4 vertices become
        // 8 and 6 indices become 12. Vertices 4 to 7 and the indices from 6 on belong to the back.
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal(12, mesh.triangles.Length);
        Assert.True(mesh.IsValid(out _));
        // Front faces point along the computed normal, back faces the other way.
        Assert.Equal(new Vector3(0, 0, -1), mesh.normals[0]);
        Assert.Equal(new Vector3(0, 0, 1), mesh.normals[4]);
        // Computes the direction a triangle faces from its winding. The argument is an offset into
        // the index list, not a triangle number: 0 is the first front triangle, 6 the first back
        // one. For corners 0, 2, 1 the edges are (1, 1, 0) and (1, 0, 0), and their cross product
        // points to (0, 0, -1).
        Vector3 Face(int t) => Vector3.Normalize(Vector3.Cross(mesh.vertices[mesh.triangles[t + 1]] - mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 2]] - mesh.vertices[mesh.triangles[t]]));
        Assert.Equal(mesh.normals[0], Face(0));
        Assert.Equal(mesh.normals[4], Face(6));
    }

    [Fact]
    public void Skinned_primitives_are_left_to_the_skinning_code()
    {
        var model = GltfImporter.Import(SampleModels.HumanoidBox(), "figure");
        var graphics = ModelGraphics.Build(model);
        // No static mesh is built for a skinned primitive, but its material and texture are. The
        // renderer below therefore counts as shown while its list of primitive renderers is empty.
        Assert.Null(graphics.MeshFor(0, 0));
        Assert.NotNull(graphics.Materials[0].mainTexture);

        var root = new GameObject("Figure");
        BundleTemplateFactory.BuildModel(root, model);
        loop.Step();
        var renderer = root.GetComponentInChildren<ModelRenderer>()!;
        Assert.True(renderer.IsShown);
        Assert.Empty(renderer.PrimitiveRenderers);
    }

    [Fact]
    public void Instances_share_graphics_and_the_last_one_destroyed_releases_the_gpu_copies()
    {
        var model = Model("shared", [Quad(0), Quad(1, x: 2)], [Mat("skin", Vector4.One, texture: 0), Mat("blue", Blue)], [new TextureData("checker", 2, 2, Checker)]);
        var first = new GameObject("First");
        var second = new GameObject("Second");
        BundleTemplateFactory.BuildModel(first, model);
        BundleTemplateFactory.BuildModel(second, model);
        loop.Step();
        // Returns the graphics both instances already use; Users counts those instances.
        var graphics = ModelGraphics.For(model);
        Assert.Equal(2, graphics.Users);
        Assert.Same(first.GetComponentInChildren<MeshFilter>()!.sharedMesh, second.GetComponentInChildren<MeshFilter>()!.sharedMesh);

        EngineObject.Destroy(first);
        loop.Step();
        // One instance still uses the graphics, so nothing may be released yet.
        Assert.Equal((0, 0), Released());

        EngineObject.Destroy(second);
        loop.Step();
        // Two meshes, one per primitive, and the single checker texture. The graphics object
        // itself stays registered for the model, so a later instance gets the same one again.
        Assert.Equal((2, 1), Released());
        Assert.Same(graphics, ModelGraphics.For(model));
    }

    [Fact]
    public void Disposing_the_unpacker_releases_its_models_once()
    {
        var bundle = BundlePacker.SampleEntries(BundleType.BUILDING_ITEM, "Crate")[0].Value;
        var unpacker = new BundleUnpacker();
        object? loaded = null;
        unpacker.LoadAssetFromMemory(bundle, result => loaded = result, UnpackerMethodType.PREFAB);
        // The unpacker answers through its callback while frames run, so the loop has to be
        // stepped here.
        Assert.True(PumpUntil(() => loaded is not null));
        var crate = ((Template)loaded!).Instantiate(Vector3.Zero);
        loop.Step();
        var model = crate.GetComponentInChildren<ModelRenderer>()!.Model;
        var graphics = ModelGraphics.For(model);
        var released = new List<ModelData>();
        // A named function, so that the same handler can be removed again. The event is static,
        // and a handler left on it would go on collecting releases from other tests.
        void OnReleased(ModelData m) => released.Add(m);
        BundleUnpacker.ModelReleased += OnReleased;
        try
        {
            unpacker.Dispose();
        }
        finally
        {
            BundleUnpacker.ModelReleased -= OnReleased;
        }

        // Exactly one event for the one model in the bundle. Unlike the destruction of the last
        // instance, disposing the unpacker also forgets the graphics, so asking for them again
        // builds a new object.
        Assert.Equal([model], released);
        Assert.Equal((1, 0), Released());
        Assert.NotSame(graphics, ModelGraphics.For(model));
        // The live instance keeps drawing; the render layer uploads its mesh again if it must.
        Assert.True(crate.GetComponentInChildren<MeshRenderer>()!.isActiveAndEnabled);
    }

    [Fact]
    public void A_renderer_naming_a_missing_mesh_is_logged_and_shows_nothing()
    {
        using var log = new LogCapture();
        var model = Model("nomesh", [Quad(0)], [Mat("red", Red)]);
        var go = new GameObject("Broken");
        var renderer = go.AddComponent<ModelRenderer>();
        renderer.Model = model;
        // The model has one mesh, so index 5 is out of range. Both properties are set before the
        // first step, because that is when the renderer reads them.
        renderer.Mesh = 5;
        loop.Step();
        // Shown means that the set-up has run, not that something is visible; the log line is what
        // tells the two apart.
        Assert.True(renderer.IsShown);
        Assert.Empty(renderer.PrimitiveRenderers);
        Assert.True(log.Contains("names mesh 5 of 1"));
    }

    /// <summary>
    /// Asks the current render world which meshes and textures are to be released and returns just
    /// their counts. Call it after a loop step, so that pending destruction has been carried out.
    /// </summary>
    private (int Meshes, int Textures) Released()
    {
        var meshes = new List<Mesh>();
        var textures = new List<Texture>();
        RenderWorld.Current.TakeReleased(meshes, textures);
        return (meshes.Count, textures.Count);
    }

    private bool PumpUntil(Func<bool> condition) => loop.StepUntil(condition);
}
