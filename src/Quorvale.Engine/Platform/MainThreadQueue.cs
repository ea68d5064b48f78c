using System.Collections.Concurrent;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>Actions queued from any thread, run first-in first-out on the main thread at the end of a frame.</summary>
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
