/*
 * Builds bundles in two layers: files are zipped into asset archives, and those archives are
 * zipped again and encrypted for one owner and type. For samples, Sample picks the source files of
 * a kind, SampleEntries zips each entry's files, and PackBundle makes the outer archive and
 * encrypts it. The prefab and scene JSON name their models by path, so each path must match the
 * entry name under which the model is stored. Nothing is kept between calls.
 */
using System.IO.Compression;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.BFile;

namespace Quorvale.BundleTool;

/// <summary>Makes asset archives and encrypted bundle files, and sample content for the three bundle kinds.</summary>
public static class BundlePacker
{
    /// <summary>A zip of named files, in the given order.</summary>
    public static byte[] Zip(IEnumerable<KeyValuePair<string, byte[]>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        // The stream must outlive the archive: ZipArchive writes its central directory only when
        // disposed, so ToArray has to come after the inner block, and leaving the stream open is
        // what the final true asks for.
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, bytes) in entries)
            {
                // One refused name fails the whole call, so no archive is returned with a file
                // silently missing.
                if (!AssetBundle.IsSafeName(name))
                {
                    throw new ArgumentException("Entry name refused: " + name);
                }
                var entry = zip.CreateEntry(name, level);
                // An archive in Create mode allows one open entry at a time; this stream closes at
                // the end of each pass, before the next CreateEntry.
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>The files of a folder as archive entries ("/" separators, sorted for a stable order).</summary>
    public static List<KeyValuePair<string, byte[]>> ReadFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        // Separators are replaced before the ordinal sort, so the same folder gives the same names
        // and order whatever the platform's separator or culture. A file b.png in folder a becomes
        // "a/b.png".
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .Select(name => KeyValuePair.Create(name, File.ReadAllBytes(Path.Combine(root, name))))
            .ToList();
    }

    /// <summary>Encrypts a bundle archive for an owner and type with the given salt.</summary>
    public static byte[] Encrypt(byte[] archive, string userId, int type, byte[] salt)
    {
        // The password joins user id and type number, so user "42" with type 2 gives "422".
        // Opening the file takes the same id, type and salt.
        using var cipher = new AESCryptoTransform(BundleKey.Password(userId, type), salt);
        return cipher.Encrypt(archive);
    }

    /// <summary>Outer bundle archive: entry name to asset-archive bytes.</summary>
    public static byte[] PackBundle(IEnumerable<KeyValuePair<string, byte[]>> entries, string userId, int type, byte[] salt) =>
        Encrypt(Zip(entries), userId, type, salt);

    /// <summary>The source files of a sample bundle: entry name ("bundle.unity3d", "scene.unity3d") to its files.</summary>
    public static Dictionary<string, List<KeyValuePair<string, byte[]>>> Sample(BundleType kind, string name)
    {
        // A world brings its own two entries, while the other kinds get a single main entry. The
        // enum's numbers are bits, but combinations are not accepted: 2 and 4 together make 6,
        // which throws.
        return kind switch
        {
            BundleType.AVATAR => new() { [BundleFiles.MainBundleEntry] = AvatarFiles(name) },
            BundleType.BUILDING_ITEM or BundleType.INVENTORY_OBJECT => new() { [BundleFiles.MainBundleEntry] = ItemFiles(name, kind) },
            BundleType.QUORVALE_WORLD => WorldFiles(name),
            _ => throw new ArgumentException("Unknown bundle kind " + kind),
        };
    }

    /// <summary>A sample bundle's entries as asset archives, ready for <see cref="PackBundle"/>.</summary>
    public static List<KeyValuePair<string, byte[]>> SampleEntries(BundleType kind, string name) =>
        Sample(kind, name).Select(e => KeyValuePair.Create(e.Key, Zip(e.Value))).ToList();

    private static List<KeyValuePair<string, byte[]>> AvatarFiles(string name)
    {
        // The bone paths and the model both come from SampleModels and have to agree, since
        // HumanBones refers to nodes inside that model.
        var prefab = new JObject
        {
            ["Name"] = name,
            ["Model"] = "models/avatar.glb",
            ["HumanBones"] = JObject.FromObject(SampleModels.FigureBonePaths()),
            ["Components"] = new JArray(new JObject
            {
                ["Type"] = ConfigComponentNames.AvatarConfig,
                ["BundleType"] = (int)BundleType.AVATAR,
                ["VersionSDK"] = "0.5.0",
                ["CameraViewOffset"] = new JArray(0f, 1.62f, 0.08f),
                ["Gender"] = 4,
                ["LipSync"] = new JObject { ["Type"] = 2, ["BlendShapeIdForMorph"] = 0 },
            }),
        };
        return
        [
            KeyValuePair.Create("avatar.prefab", Utf8(prefab)),
            KeyValuePair.Create("models/avatar.glb", SampleModels.HumanoidBox()),
        ];
    }

    private static List<KeyValuePair<string, byte[]>> ItemFiles(string name, BundleType kind)
    {
        // The same files serve both item kinds; only the BundleType number differs, 4 for a
        // building item and 8 for an inventory object.
        var prefab = new JObject
        {
            ["Name"] = name,
            ["Model"] = "models/item.glb",
            ["Components"] = new JArray(new JObject
            {
                ["Type"] = "BuildingItemConfig",
                ["BundleType"] = (int)kind,
                ["VersionSDK"] = "0.5.0",
                ["InventoryCategory"] = 0,
            }),
        };
        return
        [
            KeyValuePair.Create("item.prefab", Utf8(prefab)),
            KeyValuePair.Create("models/item.glb", SampleModels.Box("Crate", new Vector3(0.5f), new Vector4(0.6f, 0.4f, 0.2f, 1f))),
        ];
    }

    private static Dictionary<string, List<KeyValuePair<string, byte[]>>> WorldFiles(string name)
    {
        // The configuration's key is taken from the property name, so renaming that property also
        // changes the JSON written here.
        var scene = new JObject
        {
            ["Name"] = name,
            ["Objects"] = new JArray(
                new JObject { ["Name"] = "Ground", ["Model"] = "models/ground.glb", ["Position"] = new JArray(0f, -0.1f, 0f) },
                new JObject { ["Name"] = "Pillar", ["Model"] = "models/pillar.glb", ["Position"] = new JArray(3f, 0f, 3f) }),
            [nameof(SceneAssetDefinition.WorldConfig)] = new JObject
            {
                ["BundleType"] = (int)BundleType.QUORVALE_WORLD,
                ["VersionSDK"] = "0.5.0",
                ["SpawnPointPos"] = new JArray(0f, 0.1f, 0f),
                ["SpawnPointDirection"] = 90f,
                ["World360PreviewPos"] = new JArray(0f, 1.7f, -6f),
            },
        };
        // The scene sits in one entry and its models in the other, so the scene's model paths
        // point across archives and both entries must ship together. The name becomes part of an
        // entry name, so one that IsSafeName refuses makes Zip throw.
        return new()
        {
            [BundleFiles.MainBundleEntry] =
            [
                KeyValuePair.Create("models/ground.glb", SampleModels.Box("Ground", new Vector3(20f, 0.05f, 20f), new Vector4(0.3f, 0.6f, 0.3f, 1f))),
                KeyValuePair.Create("models/pillar.glb", SampleModels.Box("Pillar", new Vector3(0.3f, 2f, 0.3f), new Vector4(0.8f, 0.8f, 0.8f, 1f))),
            ],
            [BundleFiles.SceneBundleEntry] = [KeyValuePair.Create("Scenes/" + name + ".scene", Utf8(scene))],
        };
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so the file starts directly with the JSON.
    /// </summary>
    private static byte[] Utf8(JToken token) => System.Text.Encoding.UTF8.GetBytes(token.ToString(Formatting.Indented));
}
