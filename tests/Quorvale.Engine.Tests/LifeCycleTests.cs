/*
 * Fixes the order in which the loop wakes, starts, updates, disables and destroys behaviours, and
 * how routines advance with frames and time. Recorder components append their id and callback name
 * to one static list, which tests compare with the expected calls. The constructor makes a new
 * current loop and clears that list before each test. Several tests clear it again after set-up,
 * so that just the calls under test remain. Routine tests write to a local log stamped with the
 * frame number.
 */
using System.Collections;

namespace Quorvale.Engine.Tests;

public class LifeCycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so calls from several components land in one list in the order they happened.
        /// </summary>
        public static List<string> Calls { get; } = [];

        /// <summary>
        /// Can be set only after AddComponent returns. On an active object Awake and OnEnable have
        /// already been logged by then, without the id.
        /// </summary>
        public string Id { get; set; } = "";

        public bool ThrowInUpdate { get; set; }

        protected override void Awake() => Calls.Add($"{Id}.Awake");

        protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");

        protected override void Start() => Calls.Add($"{Id}.Start");

        protected override void Update()
        {
            // Logged before the throw, so an update that fails still counts as called.
            Calls.Add($"{Id}.Update");
            if (ThrowInUpdate)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected override void FixedUpdate() => Calls.Add($"{Id}.FixedUpdate");

        protected override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");

        protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");

        protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    public LifeCycleTests()
    {
        // The new loop becomes EngineLoop.Current, through which the tests reach it.
        EngineLoop.CreateHeadless();
        Recorder.Calls.Clear();
    }

    /// <summary>
    /// Maps a script name to the full list of calls it should cause. CallbackOrder reads the name
    /// twice: the prefix decides whether the object starts inactive, and the switch picks the
    /// action. Names without a case in the switch check the set-up alone.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        // Adding to an active object wakes and enables it at once; Start waits for the frame.
        { "add-active", ["a.Awake", "a.OnEnable"] },
        { "add-active+frame", ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"] },
        // An inactive object's component sleeps until activation.
        { "add-inactive", [] },
        { "add-inactive+activate", ["a.Awake", "a.OnEnable"] },
        // A disabled component still wakes with its object but is not enabled or started.
        { "add-disabled+frame", ["a.Awake"] },
        { "deactivate", ["a.Awake", "a.OnEnable", "a.OnDisable"] },
        { "destroy+frame", ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void CallbackOrder(string script, string[] expected)
    {
        var go = new GameObject("x");
        // Must happen before AddComponent, because adding to an active object would wake the
        // component at once.
        if (script.StartsWith("add-inactive", StringComparison.Ordinal))
        {
            go.SetActive(false);
        }
        var a = go.AddComponent<Recorder>();
        a.Id = "a";
        // The callbacks above ran before Id was set; rename them for the comparison.
        for (var i = 0; i < Recorder.Calls.Count; i++)
        {
            Recorder.Calls[i] = "a" + Recorder.Calls[i];
        }
        switch (script)
        {
            case "add-active+frame":
                EngineLoop.Current.Step(0.02f);
                break;
            case "add-inactive+activate":
                go.SetActive(true);
                break;
            case "add-disabled+frame":
                // Starts over, because the component above is already awake and enabled. To be
                // disabled before it wakes, it has to be added to an inactive object. Clearing the
                // list drops the calls of the first object, and the id is set before activation,
                // so no renaming is needed.
                EngineObject.DestroyImmediate(go);
                Recorder.Calls.Clear();
                go = new GameObject("y");
                go.SetActive(false);
                a = go.AddComponent<Recorder>();
                a.Id = "a";
                a.enabled = false;
                go.SetActive(true);
                // Long enough for a fixed step, so the absence of FixedUpdate is caused by the
                // disabled state and not by too short a frame.
                EngineLoop.Current.Step(0.02f);
                break;
            case "deactivate":
                go.SetActive(false);
                break;
            case "destroy+frame":
                EngineObject.Destroy(go);
                // Destroy takes effect during the next step: until then the object still converts
                // to true, and that frame still runs Start, Update and LateUpdate before OnDisable
                // and OnDestroy. At 0.001 s the frame is too short for a FixedUpdate.
                Assert.True(go);
                EngineLoop.Current.Step(0.001f);
                Assert.False(go);
                // A destroyed object also compares equal to null, although the variable still
                // holds a reference.
                Assert.True(go == null);
                break;
        }
        Assert.Equal(expected, Recorder.Calls);
    }

    [Fact]
    public void ExceptionInOneUpdateDoesNotStopOthers()
    {
        var go = new GameObject("x");
        // Added first, so its exception comes ahead of the good component's update in the frame.
        var bad = go.AddComponent<Recorder>();
        bad.Id = "bad";
        bad.ThrowInUpdate = true;
        var good = go.AddComponent<Recorder>();
        good.Id = "good";
        Recorder.Calls.Clear();
        EngineLoop.Current.Step(0.001f);
        EngineLoop.Current.Step(0.001f);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "good.Update"));
        // The second step calls the failing component again: an exception does not disable it.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "bad.Update"));
    }

    [Fact]
    public void DestroyingManyBehavioursAcrossCompactionsKeepsTheRestUpdatingOnce()
    {
        var loop = EngineLoop.Current;
        var all = Enumerable.Range(0, 300).Select(i =>
        {
            var r = new GameObject($"g{i}").AddComponent<Recorder>();
            r.Id = $"r{i}";
            return r;
        }).ToList();
        loop.Step(0.001f);
        // Two rounds of removals, each large enough to compact the loop's lists, then one destroyed after compaction.
        foreach (var victim in all.Where((_, i) => i % 2 == 0))
        {
            EngineObject.Destroy(victim.gameObject);
        }
        loop.Step(0.001f);
        foreach (var victim in all.Where((_, i) => i % 4 == 1))
        {
            EngineObject.Destroy(victim.gameObject);
        }
        loop.Step(0.001f);
        EngineObject.Destroy(all[3].gameObject);
        loop.Step(0.001f);
        // Keeps the calls of a single frame, so a behaviour updated twice or skipped shows up in
        // the comparison.
        Recorder.Calls.Clear();
        loop.Step(0.001f);
        // The survivors are 7, 11, 15 and so on up to 299. They are compared as a sequence, so
        // removal must also keep the order of creation.
        var expected = all.Where((_, i) => i % 2 == 1 && i % 4 != 1 && i != 3).Select(r => $"{r.Id}.Update");
        Assert.Equal(expected, Recorder.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));
        // The lambda uses the conversion to bool, which is false for destroyed components, so the
        // loop's own count must match the living ones.
        Assert.Equal(all.Count(r => r), loop.BehaviourCount);
    }

    [Fact]
    public void ParentDeactivationDisablesDescendantsAndReactivationRestoresOnlyEnabledOnes()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var a = child.AddComponent<Recorder>();
        a.Id = "a";
        var b = child.AddComponent<Recorder>();
        b.Id = "b";
        // Disabled before the list is cleared, so this OnDisable is not part of the expected
        // calls.
        b.enabled = false;
        Recorder.Calls.Clear();
        parent.SetActive(false);
        // The child's own flag stays true while its parent switches it off in the hierarchy. That
        // flag is what lets it come back with the parent.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        // Only the enabled component reacts, and it is not woken a second time.
        Assert.Equal(["a.OnDisable", "a.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void FixedStepsFollowTheAccumulatorAndAreCappedPerFrame()
    {
        var go = new GameObject("x");
        go.AddComponent<Recorder>().Id = "a";
        Recorder.Calls.Clear();
        EngineLoop.Current.Step(0.05f); // two steps, 0.01 carried
        Assert.Equal(2, Recorder.Calls.Count(c => c == "a.FixedUpdate"));
        EngineLoop.Current.Step(0.01f); // carried 0.01 + 0.01 = one step
        Assert.Equal(3, Recorder.Calls.Count(c => c == "a.FixedUpdate"));
        Recorder.Calls.Clear();
        // Raises the limit on frame time so the full second gets through. At 0.02 s per step it
        // would owe 50 steps, and the cap on steps per frame must decide the count.
        EngineLoop.Current.MaximumDeltaTime = 10f;
        EngineLoop.Current.Step(1f);
        Assert.Equal(EngineLoop.MaxFixedStepsPerFrame, Recorder.Calls.Count(c => c == "a.FixedUpdate"));
        // The steps it could not make are skipped, not owed: the fixed clock keeps up with the frame's.
        for (var i = 0; i < 20; i++)
        {
            // Each of these frames is worth 15 fixed steps. If skipped steps were still owed, the
            // fixed clock would fall behind by more than the one step allowed below.
            EngineLoop.Current.Step(0.3f);
        }
        var loop = EngineLoop.Current;
        Assert.InRange(loop.ScaledTime - loop.FixedTime, 0.0, loop.FixedDeltaTime);
    }

    /// <summary>
    /// Adds no callbacks; it serves as the component that routines are started on.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    /// <summary>
    /// Logs the index and frame, then yields the given wait, count times over, and logs an end line
    /// once the last wait is over. The same wait object is yielded each time.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string id, object? wait, int count)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"{id}{i}@{Time.frameCount}");
            yield return wait;
        }
        log.Add($"{id}end@{Time.frameCount}");
    }

    [Fact]
    public void RoutinesWaitFramesAndSecondsAndStopByHandle()
    {
        var loop = EngineLoop.Current;
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var log = new List<string>();
        // StartRoutine runs the body up to its first yield at once, which is why the first entries
        // carry frame 0 before any step.
        host.StartRoutine(Steps(log, "f", null, 2));
        host.StartRoutine(Steps(log, "s", new WaitForSeconds(0.1f), 1));
        var stopped = host.StartRoutine(Steps(log, "x", null, 100));
        loop.Step(0.05f);
        // The routine has logged frame 1 by now and must log nothing more, though it had 98 rounds
        // left.
        stopped.Stop();
        loop.RunFrames(4, 0.05f);
        // Routines advance in the order they were started. The 0.1 s wait ends after two frames of
        // 0.05 s, in the same frame as the routine that waited twice for a single frame.
        Assert.Equal(["f0@0", "s0@0", "x0@0", "f1@1", "x1@1", "fend@2", "send@2"], log);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void ScaledSecondsPauseWithTimeScaleButRealSecondsDoNot()
    {
        var loop = EngineLoop.Current;
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var log = new List<string>();
        host.StartRoutine(Steps(log, "scaled", new WaitForSeconds(0.5f), 1));
        host.StartRoutine(Steps(log, "real", new WaitForSecondsRealtime(0.5f), 1));
        // 12 frames of 0.1 s make 1.2 s, well past both waits, but scaled time stands still at
        // zero.
        loop.TimeScale = 0f;
        loop.RunFrames(12, 0.1f);
        Assert.Contains(log, l => l.StartsWith("realend", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("scaledend", StringComparison.Ordinal));
    }

    private static IEnumerator Throwing(List<string> log)
    {
        // Runs at the start; the exception comes one frame later, when the routine is resumed.
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void ThrowingRoutineStopsAloneAndNestedRoutinesRunInline()
    {
        var loop = EngineLoop.Current;
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var log = new List<string>();
        var bad = host.StartRoutine(Throwing(log));
        host.StartRoutine(Outer(log));
        loop.RunFrames(4);
        Assert.False(bad.IsRunning);
        // The failing routine leaves the other one running. The inner routine logs in frame 0
        // straight after "outer", and the outer one resumes in the same frame the inner one ends,
        // so nesting costs no extra frame.
        Assert.Equal(["before", "outer", "inner0@0", "inner1@1", "innerend@2", "outer-after@2"], log);

        static IEnumerator Outer(List<string> log)
        {
            log.Add("outer");
            yield return Steps(log, "inner", null, 2);
            log.Add($"outer-after@{Time.frameCount}");
        }
    }

    [Fact]
    public void DeactivationStopsRoutines()
    {
        var loop = EngineLoop.Current;
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, "f", null, 10));
        // The first entry was already written by StartRoutine. Deactivation ends the routine for
        // good, so the three frames that follow add nothing.
        host.gameObject.SetActive(false);
        loop.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(["f0@0"], log);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        var loop = EngineLoop.Current;
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // Checked at 0.4 s and 0.6 s, on either side of the 0.5 s delay, so rounding in the summed
        // frame times cannot change the result.
        loop.RunFrames(4, 0.1f);
        Assert.True(go);
        loop.RunFrames(2, 0.1f);
        Assert.False(go);
    }
}
