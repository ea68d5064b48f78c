using Quorvale.BundleSystem.BFile;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// Our asset bundle: a zip of ".prefab" templates, ".glb" models, ".scene" scenes and ".png"/".jpg" textures.
/// Opened and parsed on a worker; holds data only, never code. Asset names are the entry names in archive
/// order; names with ".." parts or a leading "/" are refused.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, byte[]> raw = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    private readonly object gate = new();
    private readonly BundleReadOptions options;

    private AssetBundle(BundleReadOptions options)
    {
        this.options = options;
    }

    public IReadOnlyList<string> GetAllAssetNames() => names;

    /// <summary>The ".scene" asset names, in order.</summary>
    public string[] GetAllScenePaths() => names.Where(n => n.EndsWith(".scene", StringComparison.Ordinal)).ToArray();

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the bundle bytes; throws <see cref="InvalidDataException"/> when they are no asset bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, BundleReadOptions? options = null)
    {
        options ??= BundleReadOptions.Default;
        List<(string Name, byte[] Bytes)> entries;
        try
        {
            entries = BoundedZip.ReadAll(bytes, options);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            throw new InvalidDataException("Failed to load AssetBundle: " + ex.Message, ex);
        }
        var bundle = new AssetBundle(options);
        foreach (var (name, data) in entries)
        {
            if (!IsSafeName(name))
            {
                options.Warn?.Invoke("Asset bundle entry refused [" + name + "]");
                continue;
            }
            if (name.EndsWith('/'))
            {
                continue; // folder entry
            }
            if (bundle.raw.TryAdd(name, data))
            {
                bundle.names.Add(name);
            }
        }
        return bundle;
    }

    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.StartsWith('\\') && !name.Contains(':') &&
        !name.Split('/', '\\').Any(part => part == "..");

    /// <summary>Parses one asset (cached): PrefabDefinition, SceneDefinition, ModelData or TextureData; null for other kinds.</summary>
    public object? LoadAsset(string name)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(name, out var done))
            {
                return done;
            }
            if (!raw.TryGetValue(name, out var bytes))
            {
                return null;
            }
            object? asset = Extension(name) switch
            {
                ".prefab" => AssetJson.Read<PrefabDefinition>(bytes, name),
                ".scene" => AssetJson.Read<SceneAssetDefinition>(bytes, name),
                ".glb" => GltfImporter.Import(bytes, name, options),
                ".png" or ".jpg" or ".jpeg" => GltfImporter.DecodeTexture(bytes, name, options),
                _ => null,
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
