/*
 * Checks that log sinks are isolated from each other's exceptions and that entries carry the right
 * source. Sinks hang on a static event, so each test that adds one removes it in a finally block,
 * or it would receive later tests' messages.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ThrowingSinkDoesNotStopOtherSinks()
    {
        var seen = new List<string>();
        Action<LogEntry> bad = _ => throw new InvalidOperationException("sink broke");
        Action<LogEntry> good = e => seen.Add(e.Message);
        // Subscribed first, so its exception comes before the good sink has had its turn.
        Log.MessageLogged += bad;
        Log.MessageLogged += good;
        try
        {
            Log.Warning("hello");
        }
        finally
        {
            Log.MessageLogged -= bad;
            Log.MessageLogged -= good;
        }
        Assert.Equal(["hello"], seen);
    }

    [Fact]
    public void Sources_mark_this_thread_and_flow_into_started_work_only_from_a_flowing_scope()
    {
        // The worker thread also calls the sink, so the collection has to accept entries from more
        // than one thread.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string Message, LogSource Source)>();
        Action<LogEntry> sink = e => seen.Enqueue((e.Message, e.Source));
        Log.MessageLogged += sink;
        try
        {
            using (Log.From(LogSource.RoomServer))
            {
                using (Log.OnThread(LogSource.Authority))
                {
                    // The thread's mark wins over the flowing source around it.
                    Log.Info("pass");
                    // Work started here keeps the flowing source, not the thread's mark.
                    var worker = new Thread(() => Log.Info("worker"));
                    worker.Start();
                    // Waits until the worker has logged before the scopes close and the sink is
                    // removed.
                    worker.Join();
                    // A flowing scope opened inside the thread's mark wins in turn, so the
                    // innermost scope decides.
                    using (Log.From(LogSource.Backend))
                    {
                        Log.Info("inner flow");
                    }
                }
            }
        }
        finally
        {
            Log.MessageLogged -= sink;
        }
        // The message is the key, so each text may be logged only once.
        var sources = seen.ToDictionary(e => e.Message, e => e.Source);
        Assert.Equal(LogSource.Authority, sources["pass"]);
        Assert.Equal(LogSource.RoomServer, sources["worker"]);
        Assert.Equal(LogSource.Backend, sources["inner flow"]);
    }

    [Fact]
    public void A_thread_mark_ends_with_its_scope()
    {
        using (Log.OnThread(LogSource.Authority))
        {
            using (Log.OnThread(LogSource.RoomServer))
            {
                Assert.Equal(LogSource.RoomServer, Log.CurrentSourceHere);
            }
            Assert.Equal(LogSource.Authority, Log.CurrentSourceHere);
        }
        // With both marks closed, the thread is back at the default source.
        Assert.Equal(LogSource.Client, Log.CurrentSourceHere);
    }
}
