using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Common;

/// <summary>
/// A main-thread queue that starts at most one queued action per frame, and only once the previous one has run.
/// </summary>
public sealed class MainThreadDispatcherWithLocker : Behaviour
{
    private static readonly Queue<Action> executionQueue = new();
    private static MainThreadDispatcherWithLocker? instance;

    private bool @lock;
    private Routine? current;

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

    public void Clear()
    {
        lock (executionQueue)
        {
            executionQueue.Clear();
        }
    }

    protected override void Awake()
    {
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
        lock (executionQueue)
        {
            // A routine that failed or was stopped never reaches its own unlock.
            if (@lock && current is { IsRunning: false })
            {
                @lock = false;
            }
            if (executionQueue.Count > 0 && !@lock)
            {
                @lock = true;
                executionQueue.Dequeue()();
            }
        }
    }

    private void EnqueueStart(IEnumerator body)
    {
        lock (executionQueue)
        {
            executionQueue.Enqueue(() => current = StartRoutine(body));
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

    /// <summary>Forgets the instance and the queue (a new loop in tests).</summary>
    internal static void Reset()
    {
        lock (executionQueue)
        {
            executionQueue.Clear();
        }
        instance = null;
    }
}
