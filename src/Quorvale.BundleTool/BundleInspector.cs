/*
 * Decrypts a bundle file with the key of one owner and type, unpacks the outer archive, then loads
 * each entry as an asset archive and describes what it holds. Inspect runs these stages in order
 * and returns early when the file cannot be a bundle at all. Past that point a bad entry is
 * written into the report and the rest are still examined. Describe and UnknownComponents only
 * produce text and do not affect the verdict.
 */
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.BFile;

namespace Quorvale.BundleTool;

/// <summary>Decrypts a bundle file and checks every entry and asset the way the client would read them.</summary>
public static class BundleInspector
{
    /// <summary>
    /// An entry that failed part way leaves text in Lines but has no item in Entries, so the two
    /// can differ in what they cover.
    /// </summary>
    public sealed record Report(bool Ok, List<string> Lines, List<(string Entry, List<(string Name, byte[] Bytes)> Assets)> Entries);

    public static Report Inspect(byte[] file, string userId, int type, byte[] salt)
    {
        var lines = new List<string>();
        var entries = new List<(string, List<(string, byte[])>)>();
        // The cipher works on 16-byte blocks, so a file of 100 bytes (remainder 4) is refused
        // before any key is derived.
        if (file.Length == 0 || file.Length % 16 != 0)
        {
            lines.Add("File is not whole cipher blocks (" + file.Length + " bytes)");
            return new Report(false, lines, entries);
        }
        byte[] plain;
        using (var cipher = new AESCryptoTransform(BundleKey.Password(userId, type), salt))
        {
            plain = cipher.Decrypt(file);
        }
        List<(string Name, byte[] Bytes)> outer;
        try
        {
            // Wrong key material usually yields bytes that are no zip, hence the hint in the
            // message below. No options are passed, so the default caps apply.
            outer = BoundedZip.ReadAll(plain);
        }
        catch (InvalidDataException ex)
        {
            lines.Add("Not a bundle archive (wrong owner, type or salt?): " + ex.Message);
            return new Report(false, lines, entries);
        }
        var ok = outer.Count > 0;
        var names = outer.Select(e => e.Name).ToList();
        // Either name is enough; a scene entry alone is not. The loop still runs afterwards, so
        // the report stays complete.
        if (!names.Contains(BundleFiles.MainBundleEntry) && !names.Contains(BundleFiles.AvatarBundleEntry))
        {
            lines.Add("No " + BundleFiles.MainBundleEntry + " or " + BundleFiles.AvatarBundleEntry + " entry");
            ok = false;
        }
        foreach (var (name, bytes) in outer)
        {
            lines.Add("Entry " + name + " (" + bytes.Length + " bytes)");
            try
            {
                var bundle = AssetBundle.LoadFromMemory(bytes);
                var assets = new List<(string, byte[])>();
                foreach (var asset in bundle.GetAllAssetNames())
                {
                    var loaded = bundle.LoadAsset(asset);
                    lines.Add("  " + asset + " " + Describe(loaded));
                }
                // LoadAsset gives parsed objects, while the report needs raw bytes, so the entry
                // is unzipped again here with a fresh size budget.
                foreach (var (assetName, assetBytes) in BoundedZip.ReadAll(bytes))
                {
                    if (AssetBundle.IsSafeName(assetName) && !assetName.EndsWith('/'))
                    {
                        assets.Add((assetName, assetBytes));
                    }
                }
                entries.Add((name, assets));
            }
            catch (InvalidDataException ex)
            {
                lines.Add("  unreadable: " + ex.Message);
                ok = false;
            }
        }
        return new Report(ok, lines, entries);
    }

    private static string Describe(object? asset) => asset switch
    {
        ModelData m => "model: " + m.Nodes.Count + " nodes, " + m.VertexCount + " vertices, " + m.Materials.Count + " materials, " +
                       m.Textures.Count + " textures, " + m.Skins.Count + " skins, " +
                       m.Meshes.Sum(x => x.Primitives.Sum(p => p.MorphTargets.Count)) + " morph targets",
        PrefabDefinition p => "template \"" + p.Name + "\": " + p.Components.Count + " components, " + p.HumanBones.Count + " bones" +
                              UnknownComponents(p),
        SceneAssetDefinition s => "scene \"" + s.Name + "\": " + s.Objects.Count + " objects",
        TextureData t => "texture " + t.Width + "x" + t.Height,
        _ => "(not read by the client)",
    };

    private static string UnknownComponents(TemplateNodeDefinition node)
    {
        // A component without a Type counts as an empty name, and repeated unknown types are
        // listed each time.
        var unknown = node.Components.Select(c => c.Value<string>("Type") ?? string.Empty)
            .Where(t => !ConfigComponentNames.All.Contains(t)).ToList();
        return unknown.Count == 0 ? string.Empty : " (skipped unknown: " + string.Join(", ", unknown) + ")";
    }
}
