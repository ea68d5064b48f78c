using System.Collections.Concurrent;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// The one way back to the main thread: actions queued from any thread run first-in first-out on the main thread
/// at the end of a frame. Each engine loop has its own queue. Work remembers the loop it was started from (the
/// loop rides along with the work's execution context into tasks, pool items and threads), so what finishes after
/// its loop was replaced (the next test, a restart) is dropped instead of running in the next loop.
/// </summary>
public static class MainThreadQueue
{
    // Posts made before the first loop exists wait for it.
    private static readonly LoopInbox FirstInbox = new();
    private static readonly AsyncLocal<LoopInbox?> Origin = new();
    private static bool firstInboxTaken;

    public static bool IsMainThread => Current.IsMainThread;

    /// <summary>Actions waiting for the current loop's main thread.</summary>
    public static int Count => Current.Count;

    /// <summary>Queues for the loop the calling work belongs to; dropped when that loop is gone.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Target.TryEnqueue(action);
    }

    /// <summary>A way back to the calling work's loop, safe to hand to other threads.</summary>
    public static MainThreadPost Capture() => new(Target);

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    public static void Drain() => Current.Drain();

    private static LoopInbox Current => EngineLoop.CurrentOrNull?.Inbox ?? FirstInbox;

    // The main thread of the current loop always posts to it; other threads to the loop their work came from.
    private static LoopInbox Target
    {
        get
        {
            var current = Current;
            if (current.IsMainThread)
            {
                return current;
            }
            return Origin.Value ?? current;
        }
    }

    /// <summary>Called when a loop becomes current, on its main thread: its queue takes over from the one before.</summary>
    internal static LoopInbox Open(LoopInbox? previous)
    {
        previous?.Close();
        LoopInbox inbox;
        lock (FirstInbox)
        {
            inbox = firstInboxTaken ? new LoopInbox() : FirstInbox;
            firstInboxTaken = true;
        }
        inbox.BindToCurrentThread();
        Origin.Value = inbox;
        return inbox;
    }
}

/// <summary>One loop's main-thread queue. Once its loop is replaced it refuses posts and forgets what it held.</summary>
internal sealed class LoopInbox
{
    private readonly ConcurrentQueue<Action> queue = new();
    private volatile bool closed;
    private int threadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref threadId);

    public int Count => queue.Count;

    public bool IsClosed => closed;

    public void BindToCurrentThread() => Volatile.Write(ref threadId, Environment.CurrentManagedThreadId);

    public bool TryEnqueue(Action action)
    {
        if (closed)
        {
            return false;
        }
        queue.Enqueue(action);
        return true;
    }

    public void Close()
    {
        closed = true;
        queue.Clear();
    }

    public void Drain()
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
    private readonly LoopInbox target;

    internal MainThreadPost(LoopInbox target) => this.target = target;

    /// <summary>False once the loop it belongs to has been replaced (or for a post never captured).</summary>
    public bool IsLive => target is { IsClosed: false };

    /// <summary>True when it belongs to the current loop and the caller runs on that loop's main thread.</summary>
    public bool IsOnMainThread => target is { IsClosed: false } && target.IsMainThread;

    /// <summary>Whether both lead back to the same loop.</summary>
    public bool SameLoop(MainThreadPost other) => target is not null && ReferenceEquals(target, other.target);

    public void Enqueue(Action action) => TryEnqueue(action);

    /// <summary>Queues the action; false when its loop is gone and the action was dropped.</summary>
    public bool TryEnqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return target is not null && target.TryEnqueue(action);
    }
}
