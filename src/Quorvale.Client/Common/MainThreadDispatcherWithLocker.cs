using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Common;

/// <summary>
/// A main-thread queue that starts at most one queued action per frame, and only once the previous one has run.
/// Its queue belongs to its engine loop; what other threads queue comes back through the loop's main-thread
/// queue, so work of an earlier loop never starts in a later one.
/// </summary>
public sealed class MainThreadDispatcherWithLocker : Behaviour
{
    private static MainThreadDispatcherWithLocker? instance;

    private bool @lock;
    private Routine? current;
    private LockerQueue? queue;
    private MainThreadPost home;

    // The current loop's queue; it is also the lock object.
    private static Queue<Action> executionQueue => EngineLoop.Current.Service<LockerQueue>().Actions;

    public static bool Exists() => instance;

    public static MainThreadDispatcherWithLocker Instance()
    {
        if (!instance)
        {
            throw new InvalidOperationException(
                "The MainThreadDispatcherWithLocker object could not be found. Add the main-thread executor object template to the scene.");
        }
        return instance!;
    }

    /// <summary>Queues an action; it runs in a later frame, and the next one starts the frame after.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnqueueStart(ActionWrapper(action));
    }

    /// <summary>Queues a routine; the next queued item starts only after it has ended.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        EnqueueStart(RoutineWrapper(routine));
    }

    /// <summary>Empties the queue, including what other threads queued before this call and is still on its way.</summary>
    public void Clear()
    {
        var target = Queue;
        lock (target.Actions)
        {
            target.Actions.Clear();
            target.Generation++;
        }
    }

    private LockerQueue Queue => queue ??= EngineLoop.Current.Service<LockerQueue>();

    protected override void Awake()
    {
        queue = EngineLoop.Current.Service<LockerQueue>();
        home = MainThreadQueue.Capture();
        if (!instance)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        var actions = Queue.Actions;
        lock (actions)
        {
            // A routine that failed or was stopped never reaches its own unlock.
            if (@lock && current is { IsRunning: false })
            {
                @lock = false;
            }
            if (actions.Count > 0 && !@lock)
            {
                @lock = true;
                actions.Dequeue()();
            }
        }
    }

    private void EnqueueStart(IEnumerator body)
    {
        Action start = () => current = StartRoutine(body);
        var target = Queue;
        if (home.IsOnMainThread)
        {
            Append(target, start, target.Generation);
            return;
        }
        // Work of an earlier loop that found this loop's dispatcher through the static instance stays out of it.
        if (!MainThreadQueue.Capture().SameLoop(home))
        {
            return;
        }
        var generation = Volatile.Read(ref target.Generation);
        home.Enqueue(() => Append(target, start, generation));
    }

    private static void Append(LockerQueue target, Action start, int generation)
    {
        lock (target.Actions)
        {
            if (generation == target.Generation)
            {
                target.Actions.Enqueue(start);
            }
        }
    }

    private IEnumerator ActionWrapper(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            var inner = exception.InnerException;
            Log.Error("Dispatcher error " + exception.Message + "\n" + exception.StackTrace + "\n" + inner?.Message + "\n" + inner?.StackTrace);
        }
        @lock = false;
        yield return null;
    }

    private IEnumerator RoutineWrapper(IEnumerator routine)
    {
        yield return routine;
        @lock = false;
    }

    /// <summary>Forgets the instance and the current loop's queue.</summary>
    internal static void Reset()
    {
        lock (executionQueue)
        {
            executionQueue.Clear();
        }
        instance = null;
    }

    private sealed class LockerQueue : EngineService
    {
        public int Generation;

        public Queue<Action> Actions { get; } = new();
    }
}
