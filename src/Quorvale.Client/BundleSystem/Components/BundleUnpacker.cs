using System.Globalization;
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
    private volatile float bundleProgress;
    private volatile float assetsProgress;

    /// <summary>Raised when a disposed unpacker lets go of a model, so its GPU copy can be freed.</summary>
    public static event Action<ModelData>? ModelReleased;

    /// <summary>Subscribed by the loader; parsing reports no steps of its own.</summary>
    public Action<UnpackerMethodType, float>? OnLoadAssetProgressChanged { get; set; }

    public bool IsDoneLoadBundle => _loadBundleRequest is { IsCompleted: true };

    public bool IsDoneLoadAsset => _loadAssetsRequest is { IsCompleted: true };

    public Template? LoadedAsset => _loadedAsset;

    public IReadOnlyList<object> LoadedAssets => _loadedAssets ?? [];

    public MaterialData? DefaultAsset => _defaultAsset;

    // Taken on the main thread when the unpacker is made; the reading runs on a worker.
    private readonly BundleSystemConfiguration settings = BundleSystemSettings.Current;

    public void LoadAssetFromMemory(byte[]? bytes, Action<object?>? loadCompleted, UnpackerMethodType method)
    {
        _unpackerMethod = method;
        if (bytes is null || bytes.Length == 0)
        {
            loadCompleted?.Invoke(null);
            return;
        }
        _loadAssetCompleted = loadCompleted;
        var bundleLoad = Task.Run(() => LoadBundle(bytes));
        _loadBundleRequest = bundleLoad;
        var assetsLoad = bundleLoad.ContinueWith(t => LoadAssets(t.Result, method), TaskScheduler.Default);
        _loadAssetsRequest = assetsLoad;
        assetsLoad.ContinueWith(t => MainThreadQueue.Enqueue(() => Completed(t.Result)), TaskScheduler.Default);
    }

    private AssetBundle? LoadBundle(byte[] bytes)
    {
        try
        {
            return AssetBundle.LoadFromMemory(bytes, settings.ReadOptions);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("Failed to load AssetBundle " + ex.Message);
            return null;
        }
        finally
        {
            bundleProgress = 1f;
        }
    }

    private (object? Result, Template? Template, List<object>? Assets, AssetBundle? Bundle) LoadAssets(AssetBundle? bundle, UnpackerMethodType method)
    {
        if (bundle is null)
        {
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
                    // The rest of the bundle's assets go with the template, parsed once (the template's models are cached).
                    return (template, template, LoadAll(bundle), bundle);
                default:
                    return (null, null, LoadAll(bundle), bundle);
            }
        }
        catch (InvalidDataException ex)
        {
            Log.Error("Failed to load bundle asset " + ex.Message);
            return (null, null, null, bundle);
        }
        finally
        {
            assetsProgress = 1f;
        }
    }

    private List<object> LoadAll(AssetBundle bundle)
    {
        var names = bundle.GetAllAssetNames();
        var assets = new List<object>();
        for (var i = 0; i < names.Count; i++)
        {
            if (bundle.LoadAsset(names[i]) is { } asset)
            {
                assets.Add(asset);
            }
            assetsProgress = (i + 1f) / names.Count;
        }
        return assets;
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

    /// <summary>Diagnostic: the stage (1 while the bundle loads, 2 while its assets load) and that stage's progress.</summary>
    public void UpdateProgress()
    {
        if (!IsDoneLoadBundle)
        {
            Log.Error("1 " + bundleProgress.ToString(CultureInfo.InvariantCulture));
        }
        else if (!IsDoneLoadAsset)
        {
            Log.Error("2 " + assetsProgress.ToString(CultureInfo.InvariantCulture));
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
