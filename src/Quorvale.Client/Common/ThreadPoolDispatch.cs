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
                // The failure is logged on the main thread of the loop the work came from; once that loop is
                // gone it is logged here rather than lost.
                if (!MainThreadQueue.Capture().TryEnqueue(() => ExceptionHelpers.Log(exception, ErrorMessage)))
                {
                    ExceptionHelpers.Log(exception, ErrorMessage);
                }
            }
        });
    }
}

/// <summary>
/// Runs actions queued from any thread on the main thread, all of them each frame. Its queue belongs to its engine
/// loop; actions from other threads come back through the loop's main-thread queue, so work of an earlier loop
/// never runs in a later one.
/// </summary>
public sealed class ThreadPoolDispatcher : Behaviour
{
    public const string ObjectName = "ThreadPoolDispatcher";
    public const string NoDispatcherMessage = "No ThreadPoolDispatcher exists in the scene. Actions will not be invoked!";

    /// <summary>The current loop's dispatcher; one destroyed or left from an earlier loop reads as none.</summary>
    public static ThreadPoolDispatcher? instance
    {
        get
        {
            var live = State.Instance;
            return live ? live : null;
        }
    }

    public static bool instanceExists => State.Exists;

    /// <summary>Guards the current loop's queue.</summary>
    public static object LockObject => State.Actions;

    /// <summary>The current loop's first-in first-out queue; read and changed under <see cref="LockObject"/>.</summary>
    public static Queue<Action> Actions => State.Actions;

    /// <summary>What waits for the main thread: queued here or still on its way from another thread.</summary>
    internal static int PendingCount
    {
        get
        {
            lock (LockObject)
            {
                return Actions.Count + MainThreadQueue.Count;
            }
        }
    }

    private static DispatchState State => EngineLoop.Current.Service<DispatchState>();

    public static void CheckInstance()
    {
        if (!instanceExists || !instance)
        {
            new GameObject(ObjectName).AddComponent<ThreadPoolDispatcher>();
        }
    }

    /// <summary>Queues an action for the main thread; without a dispatcher it is dropped with an error.</summary>
    public static void InvokeAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (MainThreadQueue.IsMainThread)
        {
            Arrive(action, drainNow: false);
        }
        else
        {
            // Reaches the dispatcher of the loop this work came from, at that loop's end of frame.
            MainThreadQueue.Enqueue(() => Arrive(action, drainNow: true));
        }
    }

    private static void Arrive(Action action, bool drainNow)
    {
        var state = State;
        if (!state.Exists || !state.Instance)
        {
            Log.Error(NoDispatcherMessage);
            return;
        }
        lock (state.Actions)
        {
            state.Actions.Enqueue(action);
        }
        if (drainNow)
        {
            state.Drain();
        }
    }

    protected override void Awake()
    {
        var state = State;
        if (state.Exists && state.Instance && !ReferenceEquals(state.Instance, this))
        {
            DestroyImmediate(this);
            return;
        }
        state.Instance = this;
        state.Exists = true;
    }

    protected override void OnDestroy()
    {
        var state = State;
        if (ReferenceEquals(state.Instance, this))
        {
            state.Instance = null;
            state.Exists = false;
        }
    }

    protected override void Update() => State.Drain();

    /// <summary>Forgets the current loop's dispatcher and its queue.</summary>
    internal static void Reset()
    {
        var state = State;
        lock (state.Actions)
        {
            state.Actions.Clear();
        }
        state.Instance = null;
        state.Exists = false;
    }

    private sealed class DispatchState : EngineService
    {
        private int stoppedInFrame = -1;

        public Queue<Action> Actions { get; } = new();

        public ThreadPoolDispatcher? Instance { get; set; }

        public bool Exists { get; set; }

        /// <summary>
        /// Runs until the queue is empty, under the lock, so actions queued by a running action run this frame too.
        /// A failing action ends this frame's draining; the rest run next frame.
        /// </summary>
        public void Drain()
        {
            if (stoppedInFrame == Loop.FrameCount)
            {
                return;
            }
            lock (Actions)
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
                    stoppedInFrame = Loop.FrameCount;
                    Log.Exception(exception, "A main-thread action failed");
                }
            }
        }
    }
}
