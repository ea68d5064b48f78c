using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Builder.Queue;

internal static class QueueText
{
    public static string NotFound(Type type) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} could not find the {0} object. Please ensure you have added the {0} script to your scene.", type.Name);

    public static string Error(Type type, Exception ex) =>
        type.Name + " error " + ex.Message + "\n" + ex.StackTrace + "\n" + ex.InnerException?.Message + "\n" + ex.InnerException?.StackTrace;
}

/// <summary>The one instance of a work queue in the scene (the first awake one) and its failure report.</summary>
public abstract class ManagedQueueInstance<T> : Behaviour where T : ManagedQueueInstance<T>
{
    // One per engine loop: a queue left behind in an earlier loop (never destroyed, never updated again) must not
    // stand in for the one of the current loop.
    private sealed class Registry : EngineService
    {
        public T? Instance;
    }

    private static T? _instance
    {
        get => EngineLoop.Current.Service<Registry>().Instance;
        set => EngineLoop.Current.Service<Registry>().Instance = value;
    }

    public static T Instance => _instance ?? throw new InvalidOperationException(QueueText.NotFound(typeof(T)));

    public static bool Exists => _instance;

    protected override void Awake()
    {
        if (!_instance)
        {
            _instance = (T)this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected static void LogFailure(Exception ex) => Log.Error(QueueText.Error(typeof(T), ex));
}

/// <summary>
/// Keyed work queue: one entry per key (value equality), priority 0 (prioritised) before 1, first in first out
/// within a priority. Each frame, when unlocked, it starts one item and stays locked until the item's owner
/// unlocks it. Storage is static per concrete queue type.
/// Adding and removing happen at once under the storage lock, so a removal right after an add never misses.
/// </summary>
public abstract class ManagedPriorityQueueBase<T> : ManagedQueueInstance<T> where T : ManagedPriorityQueueBase<T>
{
    private static readonly StablePriorityQueue<object> _executionQueue = new();
    private static readonly Dictionary<object, Action> _executionDictionary = [];

    private object? _lastItem;
    private long _ticket;
    private volatile bool _lock;

    /// <summary>Items waiting to start.</summary>
    public static int PendingCount
    {
        get
        {
            lock (_executionQueue)
            {
                return _executionQueue.Count;
            }
        }
    }

    /// <summary>Identifies the item started last; an owner unlocks with it so a stale unlock frees nothing.</summary>
    public long CurrentTicket => Interlocked.Read(ref _ticket);

    public bool IsLocked => _lock;

    public bool IsLock(object item)
    {
        lock (_executionQueue)
        {
            return _lock && Equals(_lastItem, item);
        }
    }

    public void Add(object item, Action action, bool prioritized) => Enqueue(item, ActionWrapper(action), prioritized);

    public void Enqueue(object item, IEnumerator routine, bool prioritized)
    {
        var priority = prioritized ? 0f : 1f;
        lock (_executionQueue)
        {
            if (_executionQueue.Contains(item))
            {
                if (_executionQueue.GetPriority(item) != priority)
                {
                    _executionQueue.UpdatePriority(item, priority);
                }
                return;
            }
            _executionQueue.Enqueue(item, priority);
            _executionDictionary[item] = () => StartRoutine(routine);
        }
    }

    public void Remove(object item)
    {
        lock (_executionQueue)
        {
            if (_executionQueue.Remove(item))
            {
                _executionDictionary.Remove(item);
            }
        }
    }

    public void UnlockQueue()
    {
        lock (_executionQueue)
        {
            _lock = false;
        }
    }

    /// <summary>Unlocks only while the given ticket's item still holds the queue.</summary>
    public bool UnlockQueue(long ticket)
    {
        lock (_executionQueue)
        {
            if (!_lock || ticket != _ticket)
            {
                return false;
            }
            _lock = false;
            return true;
        }
    }

    public void Clear()
    {
        lock (_executionQueue)
        {
            _executionQueue.Clear();
            _executionDictionary.Clear();
            _lastItem = null;
            // A cleared queue belongs to no item: the running item's late unlock must not free a later one.
            _ticket++;
            _lock = false;
        }
    }

    public void ExecuteAction()
    {
        Action? start;
        lock (_executionQueue)
        {
            if (_lock || _executionQueue.Count == 0)
            {
                return;
            }
            _lock = true;
            var key = _executionQueue.Dequeue();
            _lastItem = key;
            _ticket++;
            _executionDictionary.Remove(key, out start);
        }
        try
        {
            start?.Invoke();
        }
        catch (Exception ex)
        {
            LogFailure(ex);
            UnlockQueue();
        }
    }

    protected override void Update() => ExecuteAction();

    private IEnumerator ActionWrapper(Action action)
    {
        var ticket = CurrentTicket;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            LogFailure(ex);
            UnlockQueue(ticket);
        }
        yield return null;
    }
}

/// <summary>First-in-first-out work queue: one item per frame when unlocked; its owner unlocks it.</summary>
public abstract class ManagedSimpleQueueBase<T> : ManagedQueueInstance<T> where T : ManagedSimpleQueueBase<T>
{
    private static readonly Queue<Action> _executionQueue = new();
    private volatile bool _lock;

    public bool IsLocked => _lock;

    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));

    public void Enqueue(IEnumerator routine)
    {
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(() => StartRoutine(routine));
        }
    }

    public void UnlockQueue() => _lock = false;

    public void Clear()
    {
        lock (_executionQueue)
        {
            _executionQueue.Clear();
        }
        UnlockQueue();
    }

    public void ExecuteNextAction()
    {
        Action next;
        lock (_executionQueue)
        {
            if (_lock || _executionQueue.Count == 0)
            {
                return;
            }
            _lock = true;
            next = _executionQueue.Dequeue();
        }
        try
        {
            next();
        }
        catch (Exception ex)
        {
            LogFailure(ex);
            UnlockQueue();
        }
    }

    protected override void Update() => ExecuteNextAction();

    private IEnumerator ActionWrapper(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            LogFailure(ex);
            UnlockQueue();
        }
        yield return null;
    }
}

public sealed class BundlesLoadingQueue : ManagedPriorityQueueBase<BundlesLoadingQueue>;

public sealed class TexturesCreationQueue : ManagedPriorityQueueBase<TexturesCreationQueue>;

public sealed class ModelsCreationQueue : ManagedPriorityQueueBase<ModelsCreationQueue>;

public sealed class FilesDownloadQueue : ManagedPriorityQueueBase<FilesDownloadQueue>;

public sealed class CustomItemActionsQueue : ManagedPriorityQueueBase<CustomItemActionsQueue>;

public sealed class WebRequestsQueue : ManagedSimpleQueueBase<WebRequestsQueue>;

public sealed class DisplaySnapshotsQueue : ManagedSimpleQueueBase<DisplaySnapshotsQueue>;
