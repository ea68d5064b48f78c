using System.IO.Compression;
using Quorvale.BundleSystem.BFile;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// Our asset bundle: a zip of ".prefab" templates, ".glb" models, ".scene" scenes and ".png"/".jpg" textures.
/// Opened and parsed on a worker; holds data only, never code. Asset names are the entry names in archive
/// order; names with ".." parts or a leading "/" are refused. Opening reads only the archive's directory (and
/// refuses one whose entries declare more than the cap); an entry is inflated when its asset is first loaded,
/// so what no one asks for (a texture of another kind, a file the bundle merely carries) costs nothing.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, ZipArchiveEntry> raw = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    private readonly object gate = new();
    private readonly BundleReadOptions options;
    private ZipArchive? zip;
    private long budget;

    private AssetBundle(BundleReadOptions options)
    {
        this.options = options;
        budget = options.MaxExtractedBytes;
    }

    public IReadOnlyList<string> GetAllAssetNames() => names;

    /// <summary>The ".scene" asset names, in order.</summary>
    public string[] GetAllScenePaths() => names.Where(n => n.EndsWith(".scene", StringComparison.Ordinal)).ToArray();

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the bundle bytes; throws <see cref="InvalidDataException"/> when they are no asset bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, BundleReadOptions? options = null)
    {
        options ??= BundleReadOptions.Default;
        var bundle = new AssetBundle(options);
        try
        {
            bundle.zip = BoundedZip.Open(new MemoryStream(bytes, false), options.MaxArchiveEntries);
            var declared = 0L;
            foreach (var entry in bundle.zip.Entries)
            {
                var name = entry.FullName;
                if (!IsSafeName(name))
                {
                    options.Warn?.Invoke("Asset bundle entry refused [" + name + "]");
                    continue;
                }
                if (name.EndsWith('/'))
                {
                    continue; // folder entry
                }
                // The same cap as inflating every entry would meet, known from the directory alone.
                declared += Math.Max(0, entry.Length);
                if (entry.Length < 0 || declared > options.MaxExtractedBytes)
                {
                    throw new InvalidDataException("Archive entry " + name + " declares " + entry.Length + " bytes, more than the "
                        + Math.Max(0, options.MaxExtractedBytes - declared + entry.Length) + " still allowed.");
                }
                if (bundle.raw.TryAdd(name, entry))
                {
                    bundle.names.Add(name);
                }
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            bundle.zip?.Dispose();
            throw new InvalidDataException("Failed to load AssetBundle: " + ex.Message, ex);
        }
        return bundle;
    }

    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.StartsWith('\\') && !name.Contains(':') &&
        !name.Split('/', '\\').Any(part => part == "..");

    /// <summary>
    /// Parses one asset (cached): PrefabDefinition, SceneDefinition, ModelData or TextureData; null for other kinds.
    /// Throws <see cref="InvalidDataException"/> when the entry's data is broken.
    /// </summary>
    public object? LoadAsset(string name)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(name, out var done))
            {
                return done;
            }
            if (!raw.TryGetValue(name, out var entry))
            {
                return null;
            }
            var extension = Extension(name);
            if (extension is not (".prefab" or ".scene" or ".glb" or ".png" or ".jpg" or ".jpeg"))
            {
                return null;
            }
            byte[] bytes;
            try
            {
                bytes = BoundedZip.ReadEntry(entry, ref budget);
            }
            catch (IOException ex)
            {
                throw new InvalidDataException("Asset " + name + " could not be inflated: " + ex.Message, ex);
            }
            object? asset = extension switch
            {
                ".prefab" => AssetJson.Read<PrefabDefinition>(bytes, name),
                ".scene" => AssetJson.Read<SceneAssetDefinition>(bytes, name),
                ".glb" => GltfImporter.Import(bytes, name, options),
                _ => GltfImporter.DecodeTexture(bytes, name, options),
            };
            if (asset is not null)
            {
                loaded[name] = asset;
            }
            return asset;
        }
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>Parses every asset of a known kind.</summary>
    public List<object> LoadAllAssets()
    {
        var result = new List<object>();
        foreach (var name in names)
        {
            if (LoadAsset(name) is { } asset)
            {
                result.Add(asset);
            }
        }
        return result;
    }

    /// <summary>Drops the archive bytes; what was parsed stays with its holders.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            raw.Clear();
            zip?.Dispose();
            zip = null;
            if (unloadAllLoadedObjects)
            {
                loaded.Clear();
            }
            IsUnloaded = true;
        }
    }

    private static string Extension(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot < 0 ? string.Empty : name[dot..].ToLowerInvariant();
    }
}
