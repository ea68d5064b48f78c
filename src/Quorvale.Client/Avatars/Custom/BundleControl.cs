using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.Engine;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// The player's consumer of the bundle system: loads the bundle its custom avatar names through the shared
/// loaders, shows the progress over other users' heads, and lets the bundle go when the avatar goes.
/// </summary>
public sealed class BundleControl : ComponentBase, IBundleLoaderProcessTarget
{
    public BundleLoadProgress? loadProgress;

    private BundleLoader? bundleLoader;
    private BundleInfoBase? bundleInfo;

    public event Action<BundleLoadedResponse>? OnLoadComplete;

    public bool IsLoading => bundleLoader?.IsLoading ?? false;

    public bool IsLoaded => bundleLoader?.IsLoaded ?? false;

    /// <summary>The player's name-tag progress view, looked up once; none without a tag.</summary>
    public BundleLoadProgress? LoadProgress => loadProgress ??= ManagerRef ? ManagerRef!.GetPlayerComponent<InfoControl>()?.GetBundleLoaderRef() : null;

    public void TryLoadBundle(BundleInfoBase descriptor)
    {
        bundleInfo = descriptor;
        if (!IsMy && LoadProgress is { ScaleRef: { } shown } && shown)
        {
            shown.gameObject.SetActive(true);
        }
        StartLoad();
    }

    public void StartLoad()
    {
        var manager = BundlesManager.Instance;
        if (manager is null || bundleInfo is null)
        {
            Engine.Logging.Log.Warning("No bundles manager in the scene; the custom avatar of " + NickName + " stays unloaded");
            return;
        }
        bundleLoader = manager.AddBundle(this);
    }

    /// <summary>Hides the progress once the avatar is switched in.</summary>
    public void AvatarSwitched()
    {
        if (LoadProgress is { ScaleRef: { } shown } && shown)
        {
            shown.gameObject.SetActive(false);
        }
    }

    /// <summary>Releases this consumer's hold on the bundle and forgets every listener.</summary>
    public void Clear()
    {
        if (bundleInfo is not null && BundlesManager.Instance is { } manager && manager.BundleExists(bundleInfo.BundleId))
        {
            manager.RemoveBundle(GetCreatorID(), bundleInfo.BundleId);
            bundleInfo = null;
        }
        bundleLoader = null;
        OnLoadComplete = null;
        AvatarSwitched();
    }

    public override void OnDisconnect()
    {
        base.OnDisconnect();
        Clear();
    }

    protected override void OnDestroy() => Clear();

    public int GetBundleId() => bundleInfo?.BundleId ?? -1;

    public int GetCreatorID() => InstanceId;

    public BundleInfoBase GetBundleData() => bundleInfo ?? new BundleInfoBase();

    public void LoadComplete(BundleLoadedResponse response) => OnLoadComplete?.Invoke(response);

    public void LoadStatusChanged(BundleLoaderStatus status)
    {
        if (LoadProgress is { ProgressTitleRef: TextMesh title })
        {
            title.text = status.ToString();
        }
    }

    public void LoadProgressChanged(int percent)
    {
        if (LoadProgress is { ProgressValueRef: { } bar } && bar)
        {
            bar.transform.localScale = new System.Numerics.Vector3(Math.Clamp(percent, 0, 100) / 100f, 1f, 1f);
        }
    }

    public void LoadProcessChanged(BundleLoaderProcessType process)
    {
    }
}
