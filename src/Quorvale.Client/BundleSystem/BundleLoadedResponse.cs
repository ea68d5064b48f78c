using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem;

/// <summary>The outcome of one load, shared by all consumers of the loader. Empty when nothing was loaded.</summary>
public sealed class BundleLoadedResponse
{
    private readonly BundleLoader? _loader;

    public BundleLoadedResponse()
    {
    }

    public BundleLoadedResponse(BundleInfoBase? bundleInfo)
    {
        BundleInfo = bundleInfo;
    }

    /// <summary>Keeps the template of an avatar or item, or the first scene path of a world.</summary>
    public BundleLoadedResponse(object? loaded, BundleInfoBase bundleInfo, BundleLoader loader)
    {
        BundleInfo = bundleInfo;
        _loader = loader;
        switch ((BundleType)bundleInfo.Type)
        {
            case BundleType.AVATAR:
            case BundleType.BUILDING_ITEM:
            case BundleType.INVENTORY_OBJECT:
                LoadedObject = loaded;
                break;
            case BundleType.QUORVALE_WORLD:
                ScenePath = loaded is string[] { Length: > 0 } paths ? paths[0] : string.Empty;
                if (loaded is not null)
                {
                    Log.Info("Fround scene " + ScenePath);
                }
                break;
        }
    }

    public BundleInfoBase? BundleInfo { get; }

    public string ScenePath { get; } = string.Empty;

    /// <summary>The loaded object template (an engine <see cref="Template"/>).</summary>
    public object? LoadedObject { get; }

    public int GetBundleId => BundleInfo?.BundleId ?? -4;

    public BundleLoader? GetLoader => _loader;

    public bool IsEmpty()
    {
        if (BundleInfo is null)
        {
            return true;
        }
        return (BundleType)BundleInfo.Type switch
        {
            BundleType.AVATAR or BundleType.BUILDING_ITEM or BundleType.INVENTORY_OBJECT => LoadedObject is null,
            BundleType.QUORVALE_WORLD => string.IsNullOrEmpty(ScenePath),
            _ => false,
        };
    }

    public bool IsBundleId(int id) => !IsEmpty() && BundleInfo!.BundleId == id;

    public bool IsPlayerId(long id) => !IsEmpty() && BundleInfo!.PlayerId == id;

    public T? GetLoadedObjectAs<T>() where T : class => IsEmpty() ? null : LoadedObject as T;

    public override string ToString() => IsEmpty() ? "This bundle loaded response is Empty!" : BundleInfo!.ToString();
}

/// <summary>A consumer of a bundle load; all calls arrive on the main thread.</summary>
public interface IBundleLoaderProcessTarget
{
    void LoadComplete(BundleLoadedResponse response);

    void LoadStatusChanged(BundleLoaderStatus status);

    void LoadProcessChanged(BundleLoaderProcessType process);

    void LoadProgressChanged(int percent);

    /// <summary>An id unique to the consumer object.</summary>
    int GetCreatorID();

    int GetBundleId();

    BundleInfoBase GetBundleData();
}

