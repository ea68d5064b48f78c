using System.Collections.Concurrent;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Actions queued from any thread, run first-in first-out on the main thread at the end of a frame. Each engine
/// loop has its own queue; work that a loop started should post through <see cref="Capture"/>, so that what
/// finishes after its loop was replaced (the next test, a restart) is dropped instead of running in the next loop.
/// </summary>
public static class MainThreadQueue
{
    private static ConcurrentQueue<Action> queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static int Count => queue.Count;

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>A way back to the current loop's main thread, safe to hand to other threads.</summary>
    public static MainThreadPost Capture() => new(queue);

    internal static void Reset()
    {
        queue = new ConcurrentQueue<Action>();
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    public static void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Main-thread action failed");
            }
        }
    }
}

/// <summary>Posts to the main-thread queue of the loop it was captured in; once that loop is gone, posts are dropped.</summary>
public readonly struct MainThreadPost
{
    private readonly ConcurrentQueue<Action> target;

    internal MainThreadPost(ConcurrentQueue<Action> target) => this.target = target;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        target.Enqueue(action);
    }
}
