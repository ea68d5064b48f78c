using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

public sealed class FakeClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>A per-loop subsystem (physics world, input state, audio...), created on first use and dropped with its loop.</summary>
public abstract class EngineService
{
    public EngineLoop Loop { get; internal set; } = null!;

    protected internal virtual void OnAttached()
    {
    }
}

/// <summary>
/// The frame: input → fixed steps (FixedUpdate, then the fixed-step systems such as physics) → Update → routines →
/// after-update systems (animation) → LateUpdate → after-late-update systems (IK) → network send → render → end-of-frame routines →
/// deferred destroys → scene loads → main-thread queue.
/// One loop is current at a time; creating one resets every engine-wide state.
/// </summary>
public sealed class EngineLoop
{
    public const int MaxFixedStepsPerFrame = 5;

    private static EngineLoop? current;

    private readonly List<Behaviour?> behaviours = [];
    private readonly List<Behaviour?> updaters = [];
    private readonly List<Behaviour?> fixedUpdaters = [];
    private readonly List<Behaviour?> lateUpdaters = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<(EngineObject Target, double DueTime)> pendingDestroys = [];
    // Read from any thread (configuration services); created under the lock.
    private readonly ConcurrentDictionary<Type, EngineService> services = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();
    private int removedCount;
    private double lastClock;
    private double fixedAccumulator;

    private EngineLoop(IClock clock)
    {
        Clock = clock;
        lastClock = clock.Now;
    }

    public static EngineLoop Current => current ??= new EngineLoop(new RealClock()).Install();

    /// <summary>The current loop, or null before the first; never creates one (safe on any thread).</summary>
    internal static EngineLoop? CurrentOrNull => Volatile.Read(ref current);

    /// <summary>A loop driven by a fake clock; call <see cref="Step"/> to run frames.</summary>
    public static EngineLoop CreateHeadless() => new EngineLoop(new FakeClock()).Install();

    public static EngineLoop CreateRealtime() => new EngineLoop(new RealClock()).Install();

    private EngineLoop Install()
    {
        var old = current;
        current = this;
        Inbox = MainThreadQueue.Open(old?.Inbox);
        SceneManager.Reset();
        Templates.Reset();
        GC.KeepAlive(old);
        return this;
    }

    public IClock Clock { get; }

    /// <summary>This loop's main-thread queue.</summary>
    internal LoopInbox Inbox { get; private set; } = null!;

    public FakeClock? FakeClock => Clock as FakeClock;

    // Hooks for the layers on top: the window feeds input, physics steps, the network sends, the renderer draws.
    public Action? InputHook { get; set; }

    /// <summary>Systems of each fixed step, after FixedUpdate (physics), with the fixed delta.</summary>
    public SystemSchedule FixedStepSystems { get; } = new("Fixed-step");

    /// <summary>Systems that run after Update and routines and before LateUpdate (animation), with the frame's delta.</summary>
    public SystemSchedule AfterUpdateSystems { get; } = new("After-update");

    /// <summary>Systems that run after every LateUpdate (inverse kinematics, skinning), with the frame's delta.</summary>
    public SystemSchedule AfterLateUpdateSystems { get; } = new("After-late-update");

    public Action? NetworkSendHook { get; set; }

    public Action? RenderHook { get; set; }

    public event Action? FrameEnded;

    public int FrameCount { get; private set; }

    public double ScaledTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale { get; set; } = 1f;

    public float MaximumDeltaTime { get; set; } = 0.3333333f;

    public bool InFixedStep { get; private set; }

    public double FixedTime { get; private set; }

    internal List<Routine> Routines { get; } = [];

    public int BehaviourCount => behaviours.Count - removedCount;

    public T Service<T>() where T : EngineService, new()
    {
        if (services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }
        lock (services)
        {
            if (!services.TryGetValue(typeof(T), out service))
            {
                service = new T { Loop = this };
                services[typeof(T)] = service;
                service.OnAttached();
            }
        }
        return (T)service;
    }

    public bool HasService<T>() where T : EngineService => services.ContainsKey(typeof(T));

    /// <summary>Advances the fake clock by <paramref name="deltaSeconds"/> and runs one frame.</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        if (Clock is FakeClock fake)
        {
            fake.Advance(deltaSeconds);
        }
        Frame();
    }

    public void RunFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaSeconds);
        }
    }

    /// <summary>Runs frames until a condition holds or the frame budget runs out; answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(deltaSeconds);
        }
        return condition();
    }

    public void Frame()
    {
        var now = Clock.Now;
        var raw = (float)Math.Max(0, now - lastClock);
        lastClock = now;
        FrameCount++;
        UnscaledDeltaTime = raw;
        UnscaledTime += raw;
        DeltaTime = Math.Min(raw, MaximumDeltaTime) * TimeScale;
        ScaledTime += DeltaTime;

        SafeHook("Input", InputHook);

        FlushPendingStarts();
        fixedAccumulator += DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            FixedStep();
            fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > FixedDeltaTime)
        {
            // Too far behind: drop the backlog rather than spiral. The fixed clock skips the dropped steps, so that a
            // time taken in a fixed step stays comparable with one taken in the frame.
            var kept = fixedAccumulator % FixedDeltaTime;
            FixedTime += fixedAccumulator - kept;
            fixedAccumulator = kept;
        }

        FlushPendingStarts();
        Run(updaters, static b => b.InvokeUpdate(), "Update");
        RoutineRunner.Run(this, RoutinePhase.Update);
        AfterUpdateSystems.Run(DeltaTime);
        Run(lateUpdaters, static b => b.InvokeLateUpdate(), "LateUpdate");
        AfterLateUpdateSystems.Run(DeltaTime);
        SafeHook("Network send", NetworkSendHook);
        SafeHook("Render", RenderHook);
        RoutineRunner.Run(this, RoutinePhase.EndOfFrame);
        RunDeferredDestroys();
        SceneManager.ProcessPendingLoads();
        Inbox.Drain();
        Compact();
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Frame end handler failed");
        }
    }

    private void FixedStep()
    {
        InFixedStep = true;
        var frameDelta = DeltaTime;
        DeltaTime = FixedDeltaTime;
        try
        {
            FixedTime += FixedDeltaTime;
            Run(fixedUpdaters, static b => b.InvokeFixedUpdate(), "FixedUpdate");
            FixedStepSystems.Run(FixedDeltaTime);
            RoutineRunner.Run(this, RoutinePhase.FixedUpdate);
        }
        finally
        {
            DeltaTime = frameDelta;
            InFixedStep = false;
        }
    }

    private static void SafeHook(string what, Action? hook)
    {
        if (hook is null)
        {
            return;
        }
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{what} hook failed");
        }
    }

    private static void Run(List<Behaviour?> list, Action<Behaviour> call, string what)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.isActiveAndEnabled || !b.StartCalled)
            {
                continue;
            }
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{what} failed in {b}");
            }
        }
    }

    private void FlushPendingStarts()
    {
        // Starts may enable further behaviours; loop until none is waiting.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (!b.StartCalled && b.isActiveAndEnabled)
                {
                    b.RunStart();
                }
                else if (!b.StartCalled && !b.IsDestroyed)
                {
                    b.StartPending = false;
                }
            }
        }
    }

    internal void RequestStart(Behaviour b)
    {
        if (!b.StartCalled && !b.StartPending)
        {
            b.StartPending = true;
            pendingStart.Add(b);
        }
    }

    internal void Register(Behaviour b)
    {
        Add(behaviours, Behaviour.AllSlot, b);
        var type = b.GetType();
        if (Overrides(type, "Update"))
        {
            Add(updaters, Behaviour.UpdateSlot, b);
        }
        if (Overrides(type, "FixedUpdate"))
        {
            Add(fixedUpdaters, Behaviour.FixedUpdateSlot, b);
        }
        if (Overrides(type, "LateUpdate"))
        {
            Add(lateUpdaters, Behaviour.LateUpdateSlot, b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if (!Remove(behaviours, Behaviour.AllSlot, b))
        {
            return;
        }
        removedCount++;
        Remove(updaters, Behaviour.UpdateSlot, b);
        Remove(fixedUpdaters, Behaviour.FixedUpdateSlot, b);
        Remove(lateUpdaters, Behaviour.LateUpdateSlot, b);
    }

    // Each behaviour remembers its index in every list it is in, so leaving costs nothing per list length.
    private static void Add(List<Behaviour?> list, int slot, Behaviour b)
    {
        b.Slots[slot] = list.Count;
        list.Add(b);
    }

    private static bool Remove(List<Behaviour?> list, int slot, Behaviour b)
    {
        var i = b.Slots[slot];
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], b))
        {
            return false;
        }
        list[i] = null;
        b.Slots[slot] = -1;
        return true;
    }

    private static void Compact(List<Behaviour?> list, int slot)
    {
        list.RemoveAll(b => b is null);
        for (var i = 0; i < list.Count; i++)
        {
            list[i]!.Slots[slot] = i;
        }
    }

    private void Compact()
    {
        if (removedCount < 64 || removedCount < behaviours.Count / 4)
        {
            return;
        }
        Compact(behaviours, Behaviour.AllSlot);
        Compact(updaters, Behaviour.UpdateSlot);
        Compact(fixedUpdaters, Behaviour.FixedUpdateSlot);
        Compact(lateUpdaters, Behaviour.LateUpdateSlot);
        removedCount = 0;
    }

    private static bool Overrides(Type type, string method) =>
        OverrideCache.GetOrAdd((type, method), key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        });

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (target.DestroyPending)
        {
            return;
        }
        target.DestroyPending = true;
        pendingDestroys.Add((target, ScaledTime + Math.Max(0, delaySeconds)));
    }

    private void RunDeferredDestroys()
    {
        if (pendingDestroys.Count == 0)
        {
            return;
        }
        var due = pendingDestroys.Where(p => p.DueTime <= ScaledTime + 1e-9).ToList();
        pendingDestroys.RemoveAll(p => p.DueTime <= ScaledTime + 1e-9);
        foreach (var (target, _) in due)
        {
            try
            {
                EngineObject.DestroyImmediate(target);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Destroy failed for {target}");
            }
        }
    }
}

/// <summary>Frame timing, read from the current loop.</summary>
public static class Time
{
    private static EngineLoop Loop => EngineLoop.Current;

    public static float deltaTime => Loop.DeltaTime;

    public static float unscaledDeltaTime => Loop.UnscaledDeltaTime;

    public static float fixedDeltaTime
    {
        get => Loop.FixedDeltaTime;
        set => Loop.FixedDeltaTime = value;
    }

    public static float time => (float)(Loop.InFixedStep ? Loop.FixedTime : Loop.ScaledTime);

    public static double timeAsDouble => Loop.ScaledTime;

    public static float unscaledTime => (float)Loop.UnscaledTime;

    public static float realtimeSinceStartup => (float)Loop.Clock.Now;

    public static int frameCount => Loop.FrameCount;

    public static float timeScale
    {
        get => Loop.TimeScale;
        set => Loop.TimeScale = Math.Max(0f, value);
    }

    public static bool inFixedTimeStep => Loop.InFixedStep;
}
