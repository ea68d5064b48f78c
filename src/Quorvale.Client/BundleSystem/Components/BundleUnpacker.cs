using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.Components;

/// <summary>
/// Turns asset-bundle bytes into a template (PREFAB), loaded assets (ASSETS) or scene paths (NONE). Parsing runs
/// on a worker; the completion runs on the main thread. Owns what it loaded until disposed.
/// </summary>
public sealed class BundleUnpacker : ComponentBase
{
    public const string DefaultMaterialName = "Default-Material";

    private Task? _loadBundleRequest;
    private Task? _loadAssetsRequest;
    private AssetBundle? _assetBundle;
    private Template? _loadedAsset;
    private List<object>? _loadedAssets;
    private Action<object?>? _loadAssetCompleted;
    private MaterialData? _defaultAsset;
    private UnpackerMethodType _unpackerMethod;

    /// <summary>Raised when a disposed unpacker lets go of a model, so its GPU copy can be freed.</summary>
    public static event Action<ModelData>? ModelReleased;

    /// <summary>Subscribed by the loader; parsing reports no steps of its own.</summary>
    public Action<UnpackerMethodType, float>? OnLoadAssetProgressChanged { get; set; }

    public bool IsDoneLoadBundle => _loadBundleRequest is { IsCompleted: true };

    public bool IsDoneLoadAsset => _loadAssetsRequest is { IsCompleted: true };

    public Template? LoadedAsset => _loadedAsset;

    public IReadOnlyList<object> LoadedAssets => _loadedAssets ?? [];

    public MaterialData? DefaultAsset => _defaultAsset;

    public void LoadAssetFromMemory(byte[]? bytes, Action<object?>? loadCompleted, UnpackerMethodType method)
    {
        _unpackerMethod = method;
        if (bytes is null || bytes.Length == 0)
        {
            loadCompleted?.Invoke(null);
            return;
        }
        _loadAssetCompleted = loadCompleted;
        var work = Task.Run(() => Parse(bytes, method));
        _loadBundleRequest = work;
        _loadAssetsRequest = work;
        work.ContinueWith(t => MainThreadQueue.Enqueue(() => Completed(t.Result)), TaskScheduler.Default);
    }

    private (object? Result, Template? Template, List<object>? Assets, AssetBundle? Bundle) Parse(byte[] bytes, UnpackerMethodType method)
    {
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes, BundleSystemSettings.ReadOptions);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("Failed to load AssetBundle " + ex.Message);
            return (null, null, null, null);
        }
        try
        {
            switch (method)
            {
                case UnpackerMethodType.NONE:
                    return (bundle.GetAllScenePaths(), null, null, bundle);
                case UnpackerMethodType.PREFAB:
                    var names = bundle.GetAllAssetNames();
                    var prefabName = names.FirstOrDefault(n => n.Contains(".prefab", StringComparison.Ordinal));
                    if (prefabName is null || bundle.LoadAsset(prefabName) is not PrefabDefinition prefab)
                    {
                        Log.Error("Can`t found  prefab!!!!! Loaded assets is empty!!!");
                        return (null, null, null, bundle);
                    }
                    var template = BundleTemplateFactory.Create(prefab, bundle, Path.GetFileNameWithoutExtension(prefabName));
                    return (template, template, null, bundle);
                default:
                    return (null, null, bundle.LoadAllAssets(), bundle);
            }
        }
        catch (InvalidDataException ex)
        {
            Log.Error("Failed to load bundle asset " + ex.Message);
            return (null, null, null, bundle);
        }
    }

    private void Completed((object? Result, Template? Template, List<object>? Assets, AssetBundle? Bundle) outcome)
    {
        _assetBundle = outcome.Bundle;
        _loadedAsset = outcome.Template;
        _loadedAssets = outcome.Assets;
        _defaultAsset = GetDefaultMaterialObject(_loadedAsset);
        var completed = _loadAssetCompleted;
        _loadAssetCompleted = null;
        if (!Disposed)
        {
            completed?.Invoke(outcome.Result);
        }
        if (Disposed)
        {
            ReleaseLoaded();
        }
        if (_unpackerMethod != UnpackerMethodType.ASSETS)
        {
            _assetBundle?.Unload(Disposed);
        }
    }

    public void UnloadAssets() => _assetBundle?.Unload(false);

    /// <summary>The first material named "Default-Material" over the template's renderers, in hierarchy then slot order.</summary>
    public static MaterialData? GetDefaultMaterialObject(Template? template) =>
        BundleTemplateFactory.Materials(template).FirstOrDefault(m => m.Name == DefaultMaterialName);

    public void UpdateProgress()
    {
        if (!IsDoneLoadBundle)
        {
            Log.Error("1 0");
        }
        else if (!IsDoneLoadAsset)
        {
            Log.Error("2 0");
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        ReleaseLoaded();
    }

    private void ReleaseLoaded()
    {
        var models = new List<ModelData>();
        if (BundleTemplateFactory.GetInfo(_loadedAsset) is { } info)
        {
            models.AddRange(info.Models.Values);
        }
        if (_loadedAssets is not null)
        {
            models.AddRange(_loadedAssets.OfType<ModelData>());
        }
        _loadedAsset = null;
        _loadedAssets = null;
        _defaultAsset = null;
        foreach (var model in models.Distinct())
        {
            ModelGraphics.Release(model);
            try
            {
                ModelReleased?.Invoke(model);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Model release handler failed");
            }
        }
    }
}
