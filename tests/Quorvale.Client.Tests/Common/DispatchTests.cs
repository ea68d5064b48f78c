/*
 * Checks the ways work gets back to the main thread: the thread pool dispatcher, the dispatcher
 * that starts one queued item per frame, and answers from the bundle cache. Nothing on the loop
 * side happens until a test steps the loop, so tests can look at the state between a post and the
 * frame that runs it. The dispatchers keep static state, which the first two classes reset around
 * each test. The last class replaces the loop while work is under way and checks that late results
 * do not reach the new one.
 */
using System.Collections;
using Quorvale.BundleSystem.Cache;
using Quorvale.Common;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Common;

public sealed class ThreadPoolDispatcherTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits on real threads; the waits end as soon as their condition holds, so
    /// only a failing test spends it all.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    /// <summary>
    /// Captured on the thread that builds the test and its loop, which is also the one that steps
    /// the loop.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Field initialisers run before this body, so the new loop already exists when the static
    /// state is reset.
    /// </summary>
    public ThreadPoolDispatcherTests() => ThreadPoolDispatcher.Reset();

    public void Dispose() => ThreadPoolDispatcher.Reset();

    /// <summary>
    /// Must run before work that completes on the main thread is queued, since actions posted with
    /// no dispatcher are dropped.
    /// </summary>
    private void StartDispatcher()
    {
        ThreadPoolUtils.InitDispatcher();
        loop.Step();
    }

    /// <summary>
    /// Polls without stepping the loop, so the posted actions are still pending when it returns.
    /// </summary>
    private static void WaitForPending(int count) =>
        Assert.True(SpinWait.SpinUntil(() => ThreadPoolDispatcher.PendingCount >= count, Patience), "nothing reached the dispatcher");

    [Fact]
    public void WorkRunsOnAWorkerAndCompletesOnTheMainThreadInALaterFrame()
    {
        StartDispatcher();
        // Managed thread ids are positive, so -1 safely means "has not run yet".
        int worker = -1, completedOn = -1;

        Assert.True(ThreadPoolUtils.QueueUserWorkItem(() => worker = Environment.CurrentManagedThreadId, () => completedOn = Environment.CurrentManagedThreadId, true));
        WaitForPending(1);
        // The completion has reached the dispatcher, but no frame has run since, so it must still
        // be waiting.
        Assert.Equal(-1, completedOn);
        loop.Step();

        Assert.NotEqual(mainThread, worker);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void CompletionCanStayOnTheWorker()
    {
        // No dispatcher is started and no frame is run here, so the event is the only signal that
        // the completion ran.
        using var done = new ManualResetEventSlim();
        var completedOn = -1;

        // With null work the item goes straight on to its completion.
        ThreadPoolUtils.QueueUserWorkItem(null, () =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            done.Set();
        }, false);

        Assert.True(done.Wait(Patience));
        Assert.NotEqual(mainThread, completedOn);
    }

    [Fact]
    public void AFailingWorkItemIsLoggedOnTheMainThreadAndSkipsCompletion()
    {
        StartDispatcher();
        var completed = false;
        using var log = new LogCapture();

        ThreadPoolUtils.QueueUserWorkItem(() => throw new InvalidOperationException("work broke"), () => completed = true, true);
        WaitForPending(1);
        // The failure is already pending but not logged, which shows that the worker leaves the
        // logging to the next frame.
        Assert.False(log.Contains(ThreadPoolUtils.ErrorMessage));
        loop.Step();

        var entry = Assert.Single(log.Entries, e => e.Message.Contains(ThreadPoolUtils.ErrorMessage, StringComparison.Ordinal));
        Assert.Contains("work broke", entry.Message);
        Assert.False(completed);
    }

    [Fact]
    public void WithoutADispatcherActionsAreDroppedWithAnError()
    {
        using var log = new LogCapture();
        var ran = false;

        ThreadPoolDispatcher.InvokeAsync(() => ran = true);
        loop.RunFrames(2);

        Assert.False(ran);
        Assert.True(log.Contains(ThreadPoolDispatcher.NoDispatcherMessage));
    }

    [Fact]
    public void DrainingRunsNestedActionsInTheSameFrameAndAFailureDefersTheRest()
    {
        StartDispatcher();
        var order = new List<string>();
        ThreadPoolDispatcher.InvokeAsync(() =>
        {
            order.Add("a");
            ThreadPoolDispatcher.InvokeAsync(() => order.Add("nested"));
        });
        // One step runs both: the nested action joins the queue while it is being drained and is
        // picked up in the same pass.
        loop.Step();
        Assert.Equal(["a", "nested"], order);

        ThreadPoolDispatcher.InvokeAsync(() => throw new InvalidOperationException("action broke"));
        ThreadPoolDispatcher.InvokeAsync(() => order.Add("after failure"));
        using var log = new LogCapture();
        // The throwing action ends this frame's drain, so the action behind it stays queued and
        // runs in the next step.
        loop.Step();
        Assert.Equal(["a", "nested"], order);
        Assert.True(log.Contains("A main-thread action failed"));

        loop.Step();
        Assert.Equal(["a", "nested", "after failure"], order);
    }

    [Fact]
    public void ASecondDispatcherDestroysItself()
    {
        StartDispatcher();
        var first = ThreadPoolDispatcher.instance;
        var second = new GameObject("Another").AddComponent<ThreadPoolDispatcher>();

        // The reference itself is not null; a destroyed engine object converts to false.
        Assert.False(second);
        Assert.Same(first, ThreadPoolDispatcher.instance);
        EngineObject.DestroyImmediate(first!.gameObject);
        Assert.False(ThreadPoolDispatcher.instanceExists);
    }
}

/// <summary>
/// Covers the dispatcher that holds its queue while an item runs, using frame numbers to show when
/// each item started and when the hold was released.
/// </summary>
public sealed class MainThreadDispatcherWithLockerTests : IDisposable
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly List<string> order = new();

    public MainThreadDispatcherWithLockerTests() => MainThreadDispatcherWithLocker.Reset();

    public void Dispose() => MainThreadDispatcherWithLocker.Reset();

    /// <summary>
    /// The step after adding the component lets it start before Instance looks it up.
    /// </summary>
    private MainThreadDispatcherWithLocker CreateDispatcher()
    {
        new GameObject("Executor").AddComponent<MainThreadDispatcherWithLocker>();
        loop.Step();
        return MainThreadDispatcherWithLocker.Instance();
    }

    /// <summary>
    /// Tags the entry with the current frame, for example "a@4", so one comparison checks both
    /// order and timing.
    /// </summary>
    private void Note(string what) => order.Add(what + "@" + Time.frameCount);

    [Fact]
    public void OneQueuedActionStartsPerFrameInOrder()
    {
        var dispatcher = CreateDispatcher();
        var start = Time.frameCount;
        dispatcher.Enqueue(() => Note("a"));
        dispatcher.Enqueue(() => Note("b"));
        dispatcher.Enqueue(() => Note("c"));

        // Two frames more than the three actions need, so an action run twice would show up.
        loop.RunFrames(5);

        Assert.Equal([$"a@{start + 1}", $"b@{start + 2}", $"c@{start + 3}"], order);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheNextStillRuns()
    {
        var dispatcher = CreateDispatcher();
        using var log = new LogCapture();
        dispatcher.Enqueue(() => throw new InvalidOperationException("queued broke", new FormatException("inner cause")));
        dispatcher.Enqueue(() => Note("next"));

        loop.RunFrames(3);

        // The outer message opens the entry and the inner exception's message stands on a line of
        // its own, so both causes can be read from one entry.
        var entry = Assert.Single(log.Entries, e => e.Message.StartsWith("Dispatcher error queued broke\n", StringComparison.Ordinal));
        Assert.Contains("\ninner cause\n", entry.Message);
        Assert.Single(order);
    }

    /// <summary>
    /// Each yield costs one frame: with 3 frames, a routine started in frame 10 gets past its loop
    /// in frame 13, where it either throws or notes its end.
    /// </summary>
    private IEnumerator SlowRoutine(int frames, bool fail = false)
    {
        Note("routine start");
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
        if (fail)
        {
            throw new InvalidOperationException("routine broke");
        }
        Note("routine end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQueuedRoutineHoldsTheQueueUntilItEndsAndThenReleasesIt(bool fail)
    {
        var dispatcher = CreateDispatcher();
        var start = Time.frameCount;
        dispatcher.Enqueue(SlowRoutine(3, fail));
        dispatcher.Enqueue(() => Note("after"));

        loop.RunFrames(8);

        // The routine starts at start+1, and its three yields bring it to start+4. Ending and
        // throwing both release the queue there, so "after" runs at start+5 in both cases; only
        // the end note is missing on failure.
        var expected = fail
            ? new[] { $"routine start@{start + 1}", $"after@{start + 5}" }
            : [$"routine start@{start + 1}", $"routine end@{start + 4}", $"after@{start + 5}"];
        Assert.Equal(expected, order);
    }

    [Fact]
    public void ARoutineStoppedWithItsObjectDoesNotBlockTheQueueForever()
    {
        var dispatcher = CreateDispatcher();
        // A hundred frames is far more than the test runs, so "after" can start only if stopping
        // the routine releases the queue.
        dispatcher.Enqueue(SlowRoutine(100));
        dispatcher.Enqueue(() => Note("after"));
        loop.RunFrames(2);

        // Deactivating the object stops its routine partway, so the routine never reaches its own
        // end.
        dispatcher.gameObject.SetActive(false);
        dispatcher.gameObject.SetActive(true);
        loop.RunFrames(3);

        // The two entries are the routine's start and "after"; the routine's end is never noted.
        Assert.Equal(2, order.Count);
        Assert.StartsWith("after@", order[1]);
    }

    [Fact]
    public void ClearEmptiesTheQueue()
    {
        var dispatcher = CreateDispatcher();
        dispatcher.Enqueue(() => Note("a"));
        dispatcher.Enqueue(() => Note("b"));
        // No frame has run since the two calls to Enqueue, so both actions are still waiting.
        dispatcher.Clear();

        loop.RunFrames(3);

        Assert.Empty(order);
    }

    [Fact]
    public void WithoutAnInstanceAskingForItFails()
    {
        Assert.False(MainThreadDispatcherWithLocker.Exists());
        var error = Assert.Throws<InvalidOperationException>(MainThreadDispatcherWithLocker.Instance);
        Assert.Contains("main-thread executor object template", error.Message);
    }
}

/// <summary>
/// Every way back to the main thread leads to the loop that started the work: on its main thread while it runs,
/// nowhere once a new loop has replaced it (the next test, a restart).
/// </summary>
public sealed class DispatchAcrossLoopsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The random suffix gives each test its own folder, so entries left by another run cannot
    /// answer a load.
    /// </summary>
    private readonly string cacheRoot = Path.Combine(Path.GetTempPath(), "quorvale-dispatch-" + Guid.NewGuid().ToString("N"));
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Keeps the thread and the current loop with each entry, so a test can tell where an action
    /// ran and under which loop.
    /// </summary>
    private readonly List<(string What, int Thread, EngineLoop Loop)> ran = [];

    public void Dispose()
    {
        // Tests that never use the cache leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(cacheRoot))
        {
            Directory.Delete(cacheRoot, true);
        }
    }

    /// <summary>
    /// Returns an action; the thread and loop are read when it runs, not when it is made.
    /// </summary>
    private Action Note(string what) => () => ran.Add((what, Environment.CurrentManagedThreadId, EngineLoop.Current));

    /// <summary>
    /// Also true for a failed or cancelled task, since it looks only at whether the task has ended.
    /// </summary>
    private static bool Finished(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, Patience);

    private static EngineLoop LoopWithDispatchers()
    {
        var loop = EngineLoop.CreateHeadless();
        ThreadPoolUtils.InitDispatcher();
        new GameObject("Executor").AddComponent<MainThreadDispatcherWithLocker>();
        loop.Step();
        return loop;
    }

    // Starts work in the current loop that waits for the gate, then uses every face from its worker thread.
    private ManualResetEventSlim StartWorkThatPostsThroughEveryFace(ManualResetEventSlim gate, string tag)
    {
        // Fetched in the starting loop, while the worker looks the instance up again after the
        // gate; together they cover a kept reference and a late lookup.
        var locker = MainThreadDispatcherWithLocker.Instance();
        using var queued = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        ThreadPoolUtils.QueueUserWorkItem(() =>
        {
            queued.Set();
            gate.Wait();
            ThreadPoolDispatcher.InvokeAsync(Note(tag + " invoke"));
            locker.Enqueue(Note(tag + " locker"));
            MainThreadDispatcherWithLocker.Instance().Enqueue(Note(tag + " locker found later"));
            MainThreadQueue.Enqueue(Note(tag + " queue"));
            done.Set();
        }, Note(tag + " completion"), true);
        // Returning only once the worker is running ensures that the work began in this loop,
        // before a caller can replace it. It also keeps the worker from setting an event already
        // disposed on return.
        Assert.True(queued.Wait(Patience));
        // The caller owns this event and disposes it.
        return done;
    }

    [Fact]
    public void CompletionsRunOnTheLoopsMainThread()
    {
        var loop = LoopWithDispatchers();
        // The gate starts open, so the work does not pause and posts while its own loop is
        // current.
        using var gate = new ManualResetEventSlim(true);

        using var work = StartWorkThatPostsThroughEveryFace(gate, "now");

        Assert.True(work.Wait(Patience));
        // Five entries: four posted by the worker and the item's completion.
        Assert.True(loop.StepUntil(() => ran.Count == 5, Patience), "got " + string.Join(", ", ran.Select(r => r.What)));
        Assert.All(ran, r => Assert.Equal((mainThread, loop), (r.Thread, r.Loop)));
    }

    [Fact]
    public void WorkOfAReplacedLoopNeverCompletesInTheNextOne()
    {
        LoopWithDispatchers();
        using var gate = new ManualResetEventSlim();
        using var work = StartWorkThatPostsThroughEveryFace(gate, "old");

        // The order matters: the old work is parked at the gate, the loop is replaced, and only
        // then may the work post.
        var next = LoopWithDispatchers();
        gate.Set();
        Assert.True(work.Wait(Patience));
        // The completion is posted right after the work's last step; give it the frames it would need.
        Assert.False(next.StepUntil(() => ran.Count > 0, TimeSpan.FromSeconds(1)), "ran: " + string.Join(", ", ran.Select(r => r.What)));
    }

    [Fact]
    public void CacheAnswersOnTheMainThreadOfTheLoopThatAsked()
    {
        var loop = EngineLoop.CreateHeadless();
        var control = new BundleCacheControl(new BundleCacheHelper(cacheRoot));
        var info = new BundleInfoBase(5, 2, "u", 0, false);
        // The entry must be stored before the calls below look for it.
        Assert.True(Finished(control.Save(info, [1, 2, 3])));
        int checkedOn = -1, loadedOn = -1;

        control.CheckExistBundle(info, _ => checkedOn = Environment.CurrentManagedThreadId);
        control.Load(new BundleCacheRequest { BundleId = 5, Type = 2, UserId = "u", OnComplete = _ => loadedOn = Environment.CurrentManagedThreadId });

        // Steps frames while waiting, because the answers are delivered by the loop and not by the
        // cache's own threads.
        Assert.True(loop.StepUntil(() => checkedOn != -1 && loadedOn != -1, Patience));
        Assert.Equal((mainThread, mainThread), (checkedOn, loadedOn));
    }

    [Fact]
    public void CacheAnswersForAReplacedLoopAreDropped()
    {
        EngineLoop.CreateHeadless();
        var control = new BundleCacheControl(new BundleCacheHelper(cacheRoot));
        var info = new BundleInfoBase(6, 2, "u", 0, false);
        Assert.True(Finished(control.Save(info, [4, 5])));
        using var log = new LogCapture();
        var answered = false;
        control.Load(new BundleCacheRequest { BundleId = 6, Type = 2, UserId = "u", OnComplete = _ => answered = true });

        var next = EngineLoop.CreateHeadless();
        // Waits for the log entry without stepping either loop, so the load has finished before
        // the new loop gets the frames in which a misdirected answer would appear.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("Load file from cache done"), Patience));
        next.RunFrames(3);

        Assert.False(answered);
    }
}
