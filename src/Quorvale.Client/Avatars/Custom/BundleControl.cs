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

    // Set from the request until the load starts: another user's load waits for the progress view to open, and a
    // second request in that time must see this one as already loading.
    private bool pending;
    private int requests;

    public event Action<BundleLoadedResponse>? OnLoadComplete;

    public bool IsLoading => pending || (bundleLoader?.IsLoading ?? false);

    public bool IsLoaded => bundleLoader?.IsLoaded ?? false;

    /// <summary>
    /// Where the download shows: the player's name tag's progress view while the tag is shown, else the view
    /// over the player's head configured with the player; none without either.
    /// </summary>
    public BundleLoadProgress? LoadProgress =>
        (ManagerRef ? ManagerRef!.GetPlayerComponent<InfoControl>()?.GetBundleLoaderRef() : null) is { } tag && tag.gameObject.activeInHierarchy
            ? tag
            : loadProgress ? loadProgress : null;

    public void TryLoadBundle(BundleInfoBase descriptor)
    {
        bundleInfo = descriptor;
        var request = ++requests;
        if (IsMy || LoadProgress is not { } view)
        {
            StartLoad();
            return;
        }
        pending = true;
        view.Show(() =>
        {
            // A clear or a newer request since then has the last word.
            if (request == requests && pending)
            {
                StartLoad();
            }
        });
    }

    public void StartLoad()
    {
        pending = false;
        var manager = BundlesManager.Instance;
        if (manager is null || bundleInfo is null)
        {
            Engine.Logging.Log.Warning("No bundles manager in the scene; the custom avatar of " + NickName + " stays unloaded");
            return;
        }
        bundleLoader = manager.AddBundle(this);
    }

    /// <summary>Hides the progress once the avatar is switched in.</summary>
    public void AvatarSwitched() => LoadProgress?.Hide();

    /// <summary>Releases this consumer's hold on the bundle and forgets every listener.</summary>
    public void Clear()
    {
        pending = false;
        requests++;
        if (bundleInfo is not null && BundlesManager.Instance is { } manager && manager.BundleExists(bundleInfo.BundleId))
        {
            manager.RemoveBundle(GetCreatorID(), bundleInfo.BundleId);
            bundleInfo = null;
        }
        bundleLoader = null;
        OnLoadComplete = null;
        LoadProgress?.ResetView();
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

    public void LoadStatusChanged(BundleLoaderStatus status) => LoadProgress?.ChangeProgressTitle(status.ToString());

    public void LoadProgressChanged(int percent) => LoadProgress?.ChangeProgressValue(percent);

    public void LoadProcessChanged(BundleLoaderProcessType process)
    {
    }
}
