using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Common;

/// <summary>Runs work on thread-pool threads and can hand its completion back to the main thread.</summary>
public static class ThreadPoolUtils
{
    public const string ErrorMessage = "ThreadPoolDispatcher error ";

    /// <summary>Ensures a dispatcher exists; call on the main thread.</summary>
    public static void InitDispatcher() => ThreadPoolDispatcher.CheckInstance();

    public static bool SetThreadPoolMaxThreads(int n) => ThreadPool.SetMaxThreads(n, n);

    /// <summary>
    /// Runs <paramref name="action"/> on a thread-pool thread, then <paramref name="onComplete"/>: on the main thread
    /// in a later frame when <paramref name="returnToMainThread"/> is set, else at once on the worker.
    /// A failure skips <paramref name="onComplete"/> and is logged from the main thread.
    /// </summary>
    public static bool QueueUserWorkItem(Action? action, Action? onComplete, bool returnToMainThread)
    {
        return ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                action?.Invoke();
                if (onComplete is null)
                {
                    return;
                }
                if (returnToMainThread)
                {
                    ThreadPoolDispatcher.InvokeAsync(onComplete);
                }
                else
                {
                    onComplete();
                }
            }
            catch (Exception exception)
            {
                if (ThreadPoolDispatcher.instanceExists)
                {
                    ThreadPoolDispatcher.InvokeAsync(() => ExceptionHelpers.Log(exception, ErrorMessage));
                }
                else
                {
                    // Without a dispatcher the failure would vanish; the log itself is safe from any thread.
                    ExceptionHelpers.Log(exception, ErrorMessage);
                }
            }
        });
    }
}

/// <summary>Runs actions queued from any thread on the main thread, all of them each frame.</summary>
public sealed class ThreadPoolDispatcher : Behaviour
{
    public const string ObjectName = "ThreadPoolDispatcher";
    public const string NoDispatcherMessage = "No ThreadPoolDispatcher exists in the scene. Actions will not be invoked!";

    public static readonly object LockObject = new();
    public static readonly Queue<Action> Actions = new();

    private static volatile bool exists;

    private static ThreadPoolDispatcher? _instanceSlot;

    /// <summary>The live one; one destroyed or left from an earlier loop reads as none.</summary>
    public static ThreadPoolDispatcher? instance
    {
        get => _instanceSlot is not null && _instanceSlot ? _instanceSlot : null;
        private set => _instanceSlot = value;
    }

    public static bool instanceExists => exists;

    internal static int PendingCount
    {
        get
        {
            lock (LockObject)
            {
                return Actions.Count;
            }
        }
    }

    public static void CheckInstance()
    {
        if (!exists || !instance)
        {
            new GameObject(ObjectName).AddComponent<ThreadPoolDispatcher>();
        }
    }

    /// <summary>Queues an action for the main thread; without a dispatcher it is dropped with an error.</summary>
    public static void InvokeAsync(Action action)
    {
        if (!exists)
        {
            Log.Error(NoDispatcherMessage);
            return;
        }
        lock (LockObject)
        {
            Actions.Enqueue(action);
        }
    }

    protected override void Awake()
    {
        if (exists && instance && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(this);
            return;
        }
        instance = this;
        exists = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            exists = false;
        }
    }

    /// <summary>
    /// Runs until the queue is empty, under the lock, so actions queued by a running action run this frame too.
    /// A failing action ends this frame's draining; the rest run next frame.
    /// </summary>
    protected override void Update()
    {
        lock (LockObject)
        {
            try
            {
                while (Actions.Count > 0)
                {
                    Actions.Dequeue()();
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A main-thread action failed");
            }
        }
    }

    /// <summary>Forgets the dispatcher and its queue (a new loop in tests).</summary>
    internal static void Reset()
    {
        lock (LockObject)
        {
            Actions.Clear();
        }
        instance = null;
        exists = false;
    }
}
