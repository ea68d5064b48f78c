using Quorvale.Engine;

namespace Quorvale.BundleSystem.Components;

/// <summary>Keeps one shared loader per bundle id for as long as any consumer holds it.</summary>
public sealed class BundlesManager : Behaviour
{
    // Per run, not static: a manager of an earlier engine loop never serves a later one.
    private sealed class Registry : EngineService
    {
        public BundlesManager? Instance;
    }

    private static BundlesManager? _instance
    {
        get => EngineLoop.Current.Service<Registry>().Instance;
        set => EngineLoop.Current.Service<Registry>().Instance = value;
    }

    private readonly Dictionary<int, BundleHolder> _bundleLoaders = [];

    public static BundlesManager? Instance
    {
        get
        {
            if (!_instance)
            {
                _instance = FindObjectOfType<BundlesManager>();
            }
            return _instance;
        }
    }

    public BundleLoader AddBundle(IBundleLoaderProcessTarget target)
    {
        var id = target.GetBundleId();
        if (_bundleLoaders.TryGetValue(id, out var holder))
        {
            if (holder.IsHaveCreator(target.GetCreatorID()))
            {
                return holder.Loader;
            }
            var loader = holder.Loader;
            if (loader.IsLoaded)
            {
                target.LoadStatusChanged(BundleLoaderStatus.INITIALIZATION);
                target.LoadProgressChanged(100);
                target.LoadComplete(loader.GetloadedResponse!);
            }
            else if (loader.IsFailed)
            {
                loader.AddLoadProcessTarget(target);
                target.LoadComplete(loader.GetloadedResponse ?? new BundleLoadedResponse(target.GetBundleData()));
            }
            else
            {
                loader.AddLoadProcessTarget(target);
            }
            return loader;
        }
        var created = new BundleLoader();
        created.AddLoadProcessTarget(target);
        created.StartLoad(target.GetBundleData());
        _bundleLoaders[id] = new BundleHolder(created, [target.GetCreatorID()]);
        return created;
    }

    public bool BundleExists(int bundleId) => _bundleLoaders.ContainsKey(bundleId);

    public void RemoveBundle(int creatorInstance, int bundleId)
    {
        if (_bundleLoaders.TryGetValue(bundleId, out var holder) && !holder.IsAnyCreators(creatorInstance))
        {
            holder.Dispose();
            _bundleLoaders.Remove(bundleId);
        }
    }

    public void RemoveAllBundles(int keepBundleId)
    {
        foreach (var (id, holder) in _bundleLoaders.ToArray())
        {
            if (keepBundleId > 0 && id == keepBundleId)
            {
                continue;
            }
            holder.Dispose();
            _bundleLoaders.Remove(id);
        }
    }

    protected override void Awake()
    {
        if (!_instance)
        {
            _instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public sealed class BundleHolder(BundleLoader loader, List<int> instances)
    {
        public BundleLoader Loader { get; } = loader;

        public List<int> Instances { get; } = instances;

        public int GetBundleId => Loader?.GetBundleId ?? -1;

        /// <summary>True when listed already; otherwise lists it.</summary>
        public bool IsHaveCreator(int creatorId)
        {
            if (Instances.Contains(creatorId))
            {
                return true;
            }
            Instances.Add(creatorId);
            return false;
        }

        /// <summary>Removes the creator and tells whether any remain.</summary>
        public bool IsAnyCreators(int creatorId)
        {
            Instances.Remove(creatorId);
            return Instances.Count > 0;
        }

        public void Dispose() => Loader.Dispose();
    }
}
