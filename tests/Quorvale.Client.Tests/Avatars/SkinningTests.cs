/*
 * Checks that ModelSkinning binds a skinned model to its bones and that the mesh follows them on
 * the CPU. Fixture supplies the model data, Build creates the matching objects with a
 * ModelRenderer, and BindAll returns how many meshes it bound. After that a step of the loop
 * recomputes the vertices from the current joints. The second test feeds in a bad joint index and
 * expects the mesh to be left unbound.
 */
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Avatars;

public class SkinningTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    // A two-joint strip: joint 0 at the origin, joint 1 one metre up. Vertex 0 follows joint 0, vertex 1 joint 1,
    // vertex 2 both halves, vertex 3 has weights that sum to 2.
    private static ModelData Fixture(ushort[]? joints = null)
    {
        // The arrays are flat: three numbers per position and normal, four per vertex for joints
        // and weights. A caller that passes its own joints therefore needs 16 entries.
        var primitive = new MeshPrimitiveData
        {
            VertexCount = 4,
            Positions = [0.2f, 0, 0, 0, 2, 0, 0.2f, 1, 0, 0, 2, 0.5f],
            Normals = [1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 1],
            TexCoords = [0, 0, 0, 1, 1, 0, 1, 1],
            Joints = joints ?? [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0],
            Weights = [1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0, 2, 0, 0, 0],
            Indices = [0, 1, 2, 1, 3, 2],
            Material = 0,
            MorphTargets = [],
        };
        // The second inverse bind matrix moves down by one metre and so cancels the height of
        // Upper; in the rest pose the vertices come out unchanged.
        return new ModelData
        {
            Name = "strip",
            Nodes =
            [
                new ModelNode("Root", "Root", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1, []),
                new ModelNode("Upper", "Root/Upper", 0, Vector3.UnitY, Quaternion.Identity, Vector3.One, -1, -1, []),
                new ModelNode("Strip", "Strip", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, 0, []),
            ],
            Meshes = [new MeshData("strip", [primitive])],
            Materials = [new MaterialData("red", new Vector4(1, 0, 0, 1), -1, false, false, 0.5f)],
            Textures = [],
            Skins = [new SkinData("skin", [0, 1], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)], 0)],
        };
    }

    /// <summary>
    /// Bones must be in the order of the skin's joint list, since the vertices refer to joints by
    /// that index.
    /// </summary>
    private static (GameObject Model, Transform Root, Transform Upper) Build(ModelData data)
    {
        var model = new GameObject("Model");
        var root = new GameObject("Root").transform;
        root.SetParent(model.transform, false);
        var upper = new GameObject("Upper").transform;
        upper.SetParent(root, false);
        upper.localPosition = Vector3.UnitY;
        var strip = new GameObject("Strip");
        strip.transform.SetParent(model.transform, false);
        var renderer = strip.AddComponent<ModelRenderer>();
        renderer.Model = data;
        renderer.Mesh = 0;
        renderer.Skin = 0;
        renderer.Bones = [root, upper];
        return (model, root, upper);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void VerticesFollowTheirJointsByWeight()
    {
        var (model, _, upper) = Build(Fixture());
        Assert.Equal(1, ModelSkinning.BindAll(model));
        var mesh = model.GetComponentInChildren<CpuSkinnedMesh>()!.mesh!;
        Assert.True(mesh.isDynamic);
        Near(new Vector3(0, 2, 0), mesh.vertices[1]);

        // Moving the whole model must not show in the vertices, which are relative to it; the
        // joint's turn must.
        model.transform.position = new Vector3(5, 0, 0);
        upper.localRotation = MathX.AngleAxis(90f, Vector3.UnitZ);
        loop.Step();

        // The mesh object sits at the model's origin, so skinned vertices come out in model space.
        Near(new Vector3(0.2f, 0, 0), mesh.vertices[0]);
        // Relative to joint 1 the vertex 0, 2, 0 is 0, 1, 0; a quarter turn makes it -1, 0, 0, and
        // adding the joint's height gives -1, 1, 0.
        Near(new Vector3(-1, 1, 0), mesh.vertices[1]);
        // Joint 0 leaves the vertex at 0.2, 1, 0 and joint 1 takes it to 0, 1.2, 0; half of each
        // gives 0.1, 1.1, 0.
        Near(new Vector3(0.1f, 1.1f, 0), mesh.vertices[2]);
        // The weight of 2 is scaled back to 1; used as it is, it would double the position to -2,
        // 2, 1.
        Near(new Vector3(-1, 1, 0.5f), mesh.vertices[3]);
        Near(new Vector3(0, 1, 0), mesh.normals[1]);
        // The source has 0, 0 here: V is flipped to 1 - v.
        Assert.Equal(new Vector2(0, 1), mesh.uv[0]);
        Assert.Equal(new Color(1, 0, 0), model.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void AJointIndexBeyondTheSkinIsRejectedWithoutACrash()
    {
        // Vertex 1 asks for joint 7, but the skin has two joints.
        var (model, _, _) = Build(Fixture(joints: [0, 0, 0, 0, 7, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0]));

        Assert.Equal(0, ModelSkinning.BindAll(model));
        loop.Step();
        Assert.Null(model.GetComponentInChildren<CpuSkinnedMesh>());
    }
}
