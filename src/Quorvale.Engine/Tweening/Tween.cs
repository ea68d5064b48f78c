using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// A running tween. Configure it fluently right after creation; the start value is read when the delay has passed.
/// A tween bound to a target stops silently (no completion) once the target is destroyed.
/// </summary>
public sealed class TweenHandle
{
    private readonly Action<float>? apply;
    private readonly Action? capture;
    private readonly Action? applyEnd;
    private Action? completed;

    internal TweenHandle(EngineObject? target, float duration, Action capture, Action<float> apply, Action applyEnd)
    {
        Target = target;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.capture = capture;
        this.apply = apply;
        this.applyEnd = applyEnd;
    }

    public EngineObject? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    /// <summary>OutQuad unless set; integer countdowns default to Linear.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds played after the delay.</summary>
    public float Elapsed { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    private float waited;
    private bool started;

    public TweenHandle SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays in real time, unaffected by the time scale (menus shown while the game is paused).</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        IgnoreTimeScale = unscaled;
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && TargetAlive)
        {
            if (!started)
            {
                Run(capture);
            }
            Finish();
            return;
        }
        IsActive = false;
    }

    private bool TargetAlive => Target is null || !Target.IsDestroyed;

    /// <summary>Advances by the frame's time; answers whether the tween is still running.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }
        if (!TargetAlive)
        {
            IsActive = false;
            return false;
        }
        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (!started)
        {
            waited += dt;
            if (waited < Delay)
            {
                return true;
            }
            dt = waited - Delay;
            started = true;
            if (!Run(capture))
            {
                return false;
            }
        }
        Elapsed += dt;
        if (Duration <= 0f || Elapsed >= Duration)
        {
            Finish();
            return false;
        }
        var t = Easing.Evaluate(Ease, Elapsed / Duration);
        // The value and the step travel as state: a closure here would be garbage on every frame of every tween.
        return Run((apply!, t), static s => s.Item1(s.t));
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        if (Run(applyEnd))
        {
            Run(completed);
        }
    }

    private bool Run(Action? action) => Run(action, static a => a?.Invoke());

    private bool Run<TState>(TState state, Action<TState> call)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Tween on {Target?.ToString() ?? "a value"} failed and was stopped");
            IsActive = false;
            return false;
        }
    }
}

/// <summary>Creates tweens. They advance once per frame after Update, by scaled time unless set unscaled.</summary>
public static class Tween
{
    private static TweenRunner Runner => EngineLoop.Current.Service<TweenRunner>();

    public static int ActiveCount => Runner.Count;

    public static TweenHandle Move(Transform target, Vector3 to, float duration)
    {
        var from = Vector3.Zero;
        return Runner.Add(new TweenHandle(target, duration, () => from = target.position,
            t => target.position = Vector3.Lerp(from, to, t), () => target.position = to));
    }

    public static TweenHandle MoveLocal(Transform target, Vector3 to, float duration)
    {
        var from = Vector3.Zero;
        return Runner.Add(new TweenHandle(target, duration, () => from = target.localPosition,
            t => target.localPosition = Vector3.Lerp(from, to, t), () => target.localPosition = to));
    }

    /// <summary>Turns to a world rotation the shorter way round.</summary>
    public static TweenHandle Rotate(Transform target, Quaternion to, float duration)
    {
        var from = Quaternion.Identity;
        return Runner.Add(new TweenHandle(target, duration, () => from = target.rotation,
            t => target.rotation = ShortSlerp(from, to, t), () => target.rotation = to));
    }

    public static TweenHandle RotateLocal(Transform target, Quaternion to, float duration)
    {
        var from = Quaternion.Identity;
        return Runner.Add(new TweenHandle(target, duration, () => from = target.localRotation,
            t => target.localRotation = ShortSlerp(from, to, t), () => target.localRotation = to));
    }

    public static TweenHandle Scale(Transform target, Vector3 to, float duration)
    {
        var from = Vector3.One;
        return Runner.Add(new TweenHandle(target, duration, () => from = target.localScale,
            t => target.localScale = Vector3.Lerp(from, to, t), () => target.localScale = to));
    }

    /// <summary>Fades a colour read and written through accessors (a material's, a widget's), bound to an owner if given.</summary>
    public static TweenHandle Color(Func<Color> getter, Action<Color> setter, Color to, float duration, EngineObject? owner = null)
    {
        var from = default(Color);
        return Runner.Add(new TweenHandle(owner, duration, () => from = getter(),
            t => setter(Engine.Color.LerpUnclamped(from, to, t)), () => setter(to)));
    }

    /// <summary>Runs a value from one number to another, reporting each frame.</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> onUpdate, EngineObject? owner = null) =>
        Runner.Add(new TweenHandle(owner, duration, () => onUpdate(from),
            t => onUpdate(from + (to - from) * t), () => onUpdate(to)));

    /// <summary>
    /// Counts an integer from <paramref name="from"/> to <paramref name="to"/> evenly over the duration (linear unless
    /// eased otherwise), reporting each new value once: 3, 2, 1, 0 for a three-second countdown.
    /// </summary>
    public static TweenHandle Countdown(int from, int to, float duration, Action<int> onChange, EngineObject? owner = null)
    {
        int? last = null;
        void Report(int v)
        {
            if (last != v)
            {
                last = v;
                onChange(v);
            }
        }
        return Runner.Add(new TweenHandle(owner, duration, () => Report(from),
            t =>
            {
                var exact = from + (to - from) * (double)t;
                // Show the value not yet reached: a countdown reads 3 until a whole second has passed.
                Report(to < from ? (int)Math.Ceiling(exact - 1e-9) : (int)Math.Floor(exact + 1e-9));
            },
            () => Report(to))).SetEase(Ease.Linear);
    }

    /// <summary>Stops every tween bound to a target; with <paramref name="complete"/> each jumps to its end first.</summary>
    public static int Kill(EngineObject target, bool complete = false) => Runner.KillAll(target, complete);

    public static void KillAll(bool complete = false) => Runner.KillAll(null, complete);

    private static Quaternion ShortSlerp(Quaternion from, Quaternion to, float t)
    {
        if (Quaternion.Dot(from, to) < 0f)
        {
            to = -to;
        }
        return Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    }
}

/// <summary>The loop's running tweens.</summary>
public sealed class TweenRunner : EngineService
{
    private readonly List<TweenHandle> running = [];
    // The tweens of this pass: one may start or kill others as it advances.
    private readonly List<TweenHandle> advancing = [];

    public int Count => running.Count(t => t.IsActive);

    protected internal override void OnAttached() => Loop.AfterUpdateSystems.Add(FrameSystems.Tweens, Run);

    internal TweenHandle Add(TweenHandle tween)
    {
        running.Add(tween);
        return tween;
    }

    internal int KillAll(EngineObject? target, bool complete)
    {
        var matched = running.Where(t => t.IsActive && (target is null || ReferenceEquals(t.Target, target))).ToList();
        foreach (var t in matched)
        {
            t.Kill(complete);
        }
        return matched.Count;
    }

    private void Run(float scaledDelta)
    {
        var unscaled = Loop.UnscaledDeltaTime;
        advancing.Clear();
        advancing.AddRange(running);
        foreach (var t in advancing)
        {
            t.Advance(scaledDelta, unscaled);
        }
        advancing.Clear();
        running.RemoveAll(static t => !t.IsActive);
    }
}
