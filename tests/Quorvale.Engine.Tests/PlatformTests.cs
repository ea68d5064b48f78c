/*
 * Tests the engine's services below the scene: the stable priority queue, the queue that brings
 * work to the main thread, and the preferences file. Loop, data folder and preferences are static
 * state, so the constructor sets up a fresh loop and a temporary folder, and Dispose undoes the
 * folder settings. The queue tests compare against a known order or a sorted model; the threading
 * tests post from other threads and step the loop by hand to run what arrived.
 */
namespace Quorvale.Engine.Tests;

public class PlatformTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qv-engine-" + Guid.NewGuid().ToString("N"));

    public PlatformTests()
    {
        EngineLoop.CreateHeadless();
        DataFolders.Configure(dir);
        // Has to follow Configure, so that the values are read from the temporary folder.
        Preferences.Reload();
    }

    public void Dispose()
    {
        // Folder setting and loaded values are reset before the files go, so neither carries over
        // into later tests.
        DataFolders.Configure(null);
        Preferences.Reload();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void PriorityQueueIsStableAndSupportsUpdatesAndRemoval()
    {
        var q = new StablePriorityQueue<string>();
        q.Enqueue("a", 1);
        q.Enqueue("b", 0);
        q.Enqueue("c", 1);
        q.Enqueue("d", 1);
        q.Enqueue("e", 2);
        q.UpdatePriority("a", 1); // re-queued among equals: now behind c and d
        Assert.True(q.Remove("d"));
        Assert.False(q.Remove("zz"));
        Assert.True(q.Contains("e"));
        // Moves from last to first, which gives e (-1), b (0), then c and a (1).
        q.UpdatePriority("e", -1);
        var order = new List<string>();
        while (q.TryDequeue(out var item))
        {
            order.Add(item);
        }
        Assert.Equal(["e", "b", "c", "a"], order);
        // On an empty queue TryDequeue answers false, as the loop above relies on, while Dequeue
        // throws.
        Assert.Throws<InvalidOperationException>(() => q.Dequeue());
    }

    [Fact]
    public void PriorityQueueMatchesASortUnderRandomOperations()
    {
        // The fixed seed repeats the same operations on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var q = new StablePriorityQueue<int>();
        // The reference order is priority first, then sequence number, so the lower number wins a
        // tie.
        var model = new List<(int Item, float Priority, long Seq)>();
        long seq = 0;
        for (var i = 0; i < 2000; i++)
        {
            var op = rng.Next(4);
            // An empty model forces an enqueue, because the other branches need an item. Items are
            // the loop index and therefore unique, so an update names exactly one entry.
            if (op < 2 || model.Count == 0)
            {
                // Only ten priorities over 2000 operations make ties frequent, which is where
                // stability matters.
                var p = rng.Next(10);
                q.Enqueue(i, p);
                model.Add((i, p, seq++));
            }
            else if (op == 2)
            {
                var expected = model.OrderBy(m => m.Priority).ThenBy(m => m.Seq).First();
                Assert.Equal(expected.Item, q.Dequeue());
                model.Remove(expected);
            }
            else
            {
                var victim = model[rng.Next(model.Count)];
                var p = rng.Next(10);
                q.UpdatePriority(victim.Item, p);
                model.Remove(victim);
                // A fresh sequence number puts the item behind its equals, even when the new
                // priority is the old one.
                model.Add((victim.Item, p, seq++));
            }
        }
        Assert.Equal(model.OrderBy(m => m.Priority).ThenBy(m => m.Seq).Select(m => m.Item), q.InOrder());
    }

    [Fact]
    public void DispatchFromManyThreadsKeepsEachThreadsOrderAndRunsOnTheMainThread()
    {
        var seen = new List<(int Thread, int Index, bool Main)>();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The lambda runs later and would otherwise see the loop variable's final value,
                // 500.
                var index = i;
                MainThreadQueue.Enqueue(() => seen.Add((t, index, MainThreadQueue.IsMainThread)));
            }
        })).ToArray();
        foreach (var th in threads)
        {
            th.Start();
        }
        // Joining first guarantees that all 4000 actions are queued before the single step that
        // must run them.
        foreach (var th in threads)
        {
            th.Join();
        }
        // Queued ahead of the last action: the throw must neither escape from Step nor stop what
        // follows, hence the expected 4001 entries.
        MainThreadQueue.Enqueue(() => throw new InvalidOperationException("one bad action"));
        MainThreadQueue.Enqueue(() => seen.Add((-1, 0, true)));
        EngineLoop.Current.Step();
        Assert.Equal(8 * 500 + 1, seen.Count);
        Assert.All(seen, s => Assert.True(s.Main));
        // Order is promised only within one thread; how the threads interleave is left open.
        foreach (var group in seen.Where(s => s.Thread >= 0).GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, 500), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void WorkOfAReplacedLoopNeverPostsIntoTheNextOne()
    {
        using var release = new ManualResetEventSlim();
        var ran = new List<string>();
        using var done = new ManualResetEventSlim();
        var accepted = true;
        // Starts under the constructor's loop and waits, so both of its posts happen after that
        // loop has been replaced.
        Task.Run(() =>
        {
            release.Wait();
            MainThreadQueue.Enqueue(() => ran.Add("plain"));
            accepted = MainThreadQueue.Capture().TryEnqueue(() => ran.Add("captured"));
            done.Set();
        });

        var second = EngineLoop.CreateHeadless();
        release.Set();
        // Waiting on the event also makes the task's write to accepted visible here, and the
        // timeout turns a hang into a failure.
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.False(accepted);
        second.RunFrames(3);
        Assert.Empty(ran);

        // Work the new loop starts comes back to it, on its main thread.
        var main = Environment.CurrentManagedThreadId;
        var seen = -1;
        var thread = new Thread(() => MainThreadQueue.Enqueue(() => seen = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // The post is only queued; it runs during the next step, on the thread that calls it.
        Assert.Equal(1, MainThreadQueue.Count);
        second.Step();
        Assert.Equal(main, seen);
    }

    [Fact]
    public void PreferencesRoundTripThroughTheFileAndSurviveACorruptOne()
    {
        Preferences.SetInt("RememberMe", 1);
        Preferences.SetFloat("Volume", 0.5f);
        Preferences.SetString("Name", "a \"quoted\" name");
        Preferences.Save();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Preferences.FilePath));
        }
        // Drops the values in memory, so the checks below prove what the file holds, including the
        // escaped quotes.
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("RememberMe"));
        Assert.Equal(0.5f, Preferences.GetFloat("Volume"));
        Assert.Equal("a \"quoted\" name", Preferences.GetString("Name"));
        Assert.Equal(7, Preferences.GetInt("Name", 7)); // wrong type answers the default
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        File.WriteAllText(Preferences.FilePath, "{ not json");
        Preferences.Reload();
        // Unreadable content loads as empty preferences instead of throwing, and a .bak file is
        // left beside the path.
        Assert.False(Preferences.HasKey("RememberMe"));
        Assert.True(File.Exists(Preferences.FilePath + ".bak"));
    }
}
