/*
 * Follows content from raw bytes to objects in the scene: glb data through GltfImporter into a
 * ModelData, and zipped bundles through AssetBundle and BundleTemplateFactory into instantiated
 * templates. The input comes from the sample generators and is altered where a test needs
 * something broken, oversized or unknown. Refusals are part of what is checked, as limits, bad
 * bytes and bad entry names each have a test. An engine loop has to exist first, because the
 * bundle settings that the limit tests lower belong to it.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.BFile;
using Quorvale.BundleSystem.Components;
using Quorvale.BundleTool;
using Quorvale.Engine;
using Quorvale.SDK;
using Quorvale.SDK.BundleObject;

namespace Quorvale.Client.Tests.BundleSystem;

public sealed class AssetImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own loop and
    /// its own settings.
    /// </summary>
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// Nothing is released here; the call only keeps the loop reachable until the test is over.
    /// </summary>
    public void Dispose() => GC.KeepAlive(loop);

    [Fact]
    public void Sample_figure_survives_the_glb_round_trip_with_skin_texture_and_morph()
    {
        var model = GltfImporter.Import(SampleModels.HumanoidBox(), "figure");
        Assert.Equal(SampleModels.FigureVertexCount, model.VertexCount);
        var primitive = model.Meshes.Single().Primitives.Single();
        Assert.True(primitive.IsSkinned);
        // Vertex data lies in flat float arrays: three floats per vertex for normals, two for
        // texture coordinates.
        Assert.Equal(primitive.VertexCount * 3, primitive.Normals.Length);
        Assert.Equal(primitive.VertexCount * 2, primitive.TexCoords.Length);
        Assert.Single(primitive.MorphTargets);
        Assert.All(primitive.Indices, i => Assert.InRange(i, 0, primitive.VertexCount - 1));

        var material = model.Materials[primitive.Material];
        Assert.Equal("Body", material.Name);
        var texture = model.Textures[material.BaseColorTexture];
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The first pixel as four bytes, red, green, blue and alpha; the whole 2 by 2 picture
        // takes 16.
        Assert.Equal(new byte[] { 200, 80, 60, 255 }, texture.Rgba[..4]);

        var skin = model.Skins.Single();
        // A whole humanoid: hips, spine, chest, neck, head, three bones for each arm and leg, three for each finger.
        Assert.Equal(17 + 30, skin.Joints.Length);
        Assert.Contains(model.FindNode("Armature/Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand/LeftIndexProximal/LeftIndexIntermediate/LeftIndexDistal"), skin.Joints);
        var leftArm = model.FindNode("Armature/Hips/Spine/Chest/LeftUpperArm");
        Assert.Contains(leftArm, skin.Joints);
        // The figure's left arm at glTF's +X lands on the engine's left, -X: the importer mirrors X.
        var armWorld = WorldPosition(model, leftArm);
        Assert.Equal(-0.2f, armWorld.X, 4);
        // The inverse bind matrix takes the bone's bind position back to the origin.
        var j = Array.IndexOf(skin.Joints, leftArm);
        // Compared with a tolerance, because the position went through a chain of float matrix
        // products and will not be exactly zero.
        Assert.Equal(Vector3.Zero, Vector3.Transform(armWorld, skin.InverseBindMatrices[j]), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Triangle_winding_stays_outward_after_mirroring()
    {
        var model = GltfImporter.Import(SampleModels.Box("Box", new Vector3(1), Vector4.One), "box");
        var p = model.Meshes[0].Primitives[0];
        var centre = new Vector3(0, 1, 0);
        for (var t = 0; t < p.Indices.Length; t += 3)
        {
            // Vertex 2, for example, sits at floats 6, 7 and 8.
            Vector3 V(int i) => new(p.Positions[i * 3], p.Positions[i * 3 + 1], p.Positions[i * 3 + 2]);
            var (a, b, c) = (V(p.Indices[t]), V(p.Indices[t + 1]), V(p.Indices[t + 2]));
            // (b - a) x (c - a) points out of the box: clockwise seen from outside in the engine's left-handed space.
            var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre);
            // Mirroring one axis turns every triangle inside out, so an importer that mirrored the
            // positions but kept the index order would give a negative value here.
            Assert.True(facing > 0);
        }
    }

    /// <summary>
    /// Each entry lowers one limit below what the sample figure needs, such as 4 joints against its
    /// 47 or no textures against its one. The entries are actions, so the lowering happens inside
    /// the test, when its loop is there.
    /// </summary>
    public static TheoryData<string, Action> Caps => new()
    {
        { "vertices", () => BundleSystemSettings.Install(b => b with { MaxModelVertices = 100 }) },
        { "joints", () => BundleSystemSettings.Install(b => b with { MaxSkinJoints = 4 }) },
        { "textures", () => BundleSystemSettings.Install(b => b with { MaxModelTextures = 0 }) },
        { "texture size", () => BundleSystemSettings.Install(b => b with { MaxTextureSize = 1 }) },
        { "morph targets", () => BundleSystemSettings.Install(b => b with { MaxMorphTargets = 0 }) },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Models_over_a_cap_are_refused(string cap, Action lower)
    {
        // The lowered cap lives in this test's loop only.
        var glb = SampleModels.HumanoidBox();
        lower();
        // ReadOptions is read inside the lambda, after the limit was lowered, so the import sees
        // the new value.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Import(glb, cap, BundleSystemSettings.ReadOptions));
    }

    [Fact]
    public void Bytes_that_are_no_glb_are_refused()
    {
        // The text begins with the four letters that open a real glb, so checking those alone
        // would not be enough to refuse it.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Import("glTF not really"u8.ToArray(), "bad"));
    }

    [Fact]
    public void Template_builds_known_components_bones_and_skinned_renderers_and_skips_unknown_types()
    {
        var files = BundlePacker.Sample(BundleType.AVATAR, "Figure")[BundleFiles.MainBundleEntry];
        // Two components are added to the sample's prefab: one of a type that must be skipped, and
        // a second AvatarConfig that tries to set its name and enabled state.
        var prefab = JObject.Parse(System.Text.Encoding.UTF8.GetString(files.Single(f => f.Key == "avatar.prefab").Value));
        ((JArray)prefab["Components"]!).Add(new JObject { ["Type"] = "System.IO.File", ["Path"] = "/tmp/x" });
        ((JArray)prefab["Components"]!).Add(new JObject { ["Type"] = "AvatarConfig", ["name"] = "renamed", ["enabled"] = false, ["VersionSDK"] = "0.6.1" });
        // The sample's own prefab is left out and the altered one goes in under a folder, which
        // shows that a nested path loads too. The extra a.mat is put first to make the order of
        // names visible.
        var bundleBytes = BundlePacker.Zip(files.Where(f => f.Key != "avatar.prefab").Append(KeyValuePair.Create("x/ship.prefab", System.Text.Encoding.UTF8.GetBytes(prefab.ToString()))).Prepend(KeyValuePair.Create("a.mat", new byte[] { 1 })));

        var bundle = AssetBundle.LoadFromMemory(bundleBytes);
        Assert.Equal("a.mat", bundle.GetAllAssetNames()[0]);
        var template = BundleTemplateFactory.Create(bundle.LoadAsset<PrefabDefinition>("x/ship.prefab")!, bundle, "ship");
        var go = template.Instantiate(new Vector3(1, 0, 0));
        Assert.Equal("Figure", go.name);
        var configs = go.GetComponents<AvatarConfig>();
        // One config from the sample and one added above; the unknown type produced no component
        // and no error.
        Assert.Equal(2, configs.Length);
        Assert.Equal(1.62f, configs[0].CameraViewOffset.Y, 3);
        Assert.Equal(GenderType.FEMALE, configs[0].Gender);
        Assert.Equal("0.5.0", configs[0].GetVersionSDK().ToString());
        // The prefab said false for enabled, yet the component is on: that value is not applied,
        // and neither is the name, as the next check shows.
        Assert.True(configs[1].enabled);
        Assert.Equal("Figure", go.name);
        Assert.Equal(new Vector3(1, 0, 0), go.transform.position);

        Assert.NotNull(configs[0].GetBoneFromAnimator("Head"));
        Assert.Equal("Head", configs[0].GetBoneFromAnimator("Head")!.gameObject.name);
        var renderer = go.GetComponentInChildren<ModelRenderer>()!;
        // The figure's 17 body bones and 30 finger bones, each of which must have been found among
        // the built objects.
        Assert.Equal(47, renderer.Bones.Length);
        Assert.All(renderer.Bones, b => Assert.True(b));
        Assert.Equal("Body", renderer.Materials.Single()!.Name);
    }

    [Fact]
    public void Hostile_entry_names_are_refused_and_junk_is_no_asset_bundle()
    {
        // Zipped by RawZip, which writes the entry names exactly as given, so the loader is the
        // one that has to turn them down.
        var bundle = AssetBundle.LoadFromMemory(RawZip([
            KeyValuePair.Create("../escape.prefab", new byte[] { 1 }),
            KeyValuePair.Create("/abs.glb", new byte[] { 1 }),
            KeyValuePair.Create("ok/file.scene", "{\"Name\":\"S\"}"u8.ToArray()),
        ]));
        // The name that climbs out of its folder and the one that starts at the root are dropped,
        // while the rest of the bundle still loads.
        Assert.Equal(["ok/file.scene"], bundle.GetAllAssetNames());
        Assert.Equal(["ok/file.scene"], bundle.GetAllScenePaths());
        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(new byte[100]));
        Assert.StartsWith("Failed to load AssetBundle", error.Message);
    }

    [Fact]
    public void Default_material_is_found_by_exact_name()
    {
        var bundleBytes = BundlePacker.SampleEntries(BundleType.BUILDING_ITEM, "Crate")[0].Value;
        var bundle = AssetBundle.LoadFromMemory(bundleBytes);
        var template = BundleTemplateFactory.Create(bundle.LoadAsset<PrefabDefinition>("item.prefab")!, bundle, "item");
        Assert.Equal("Default-Material", BundleUnpacker.GetDefaultMaterialObject(template)!.Name);
        // A missing template gives null instead of an exception, the same answer as for the avatar
        // sample below, which has no material of that name.
        Assert.Null(BundleUnpacker.GetDefaultMaterialObject(null));
        var avatar = AssetBundle.LoadFromMemory(BundlePacker.SampleEntries(BundleType.AVATAR, "A")[0].Value);
        Assert.Null(BundleUnpacker.GetDefaultMaterialObject(BundleTemplateFactory.Create(avatar.LoadAsset<PrefabDefinition>("avatar.prefab")!, avatar, "a")));
    }

    private static byte[] RawZip(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must close before
        // the bytes are taken. The last argument leaves the memory stream open for that.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Climbs from the node to its root, adding each parent's transform, until a parent index below
    /// zero ends the walk.
    /// </summary>
    private static Vector3 WorldPosition(ModelData model, int node)
    {
        var m = Matrix4x4.Identity;
        for (var n = node; n >= 0; n = model.Nodes[n].Parent)
        {
            var x = model.Nodes[n];
            // System.Numerics multiplies row vectors, so the node's own transform comes first and
            // each parent's is appended on the right. A child at (1, 0, 0) under a parent at (0,
            // 2, 0) ends at (1, 2, 0).
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        }
        return Vector3.Transform(Vector3.Zero, m);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash. No hash of the
        /// coordinates could promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
