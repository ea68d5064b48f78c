/*
 * Runs iterator methods as cooperative routines spread over frames. RoutineRunner.Start runs a
 * body to its first wait and lists it on the loop; Run then goes through that list once per phase
 * and advances the routines whose wait is over. A wait has two halves: its Phase picks the pass
 * that may resume it, and IsDone says whether it is ready in that pass. Stopping only clears a
 * flag, and the entry leaves the list at the end of a Run.
 */
using System.Collections;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>Something a routine can yield to wait on; null waits one frame.</summary>
public abstract class YieldInstruction
{
    internal virtual RoutinePhase Phase => RoutinePhase.Update;

    internal abstract bool IsDone(EngineLoop loop);

    /// <summary>
    /// Called by Routine.Advance when the instruction is yielded, so timed waits count from the
    /// yield and not from construction.
    /// </summary>
    internal virtual void Begin(EngineLoop loop)
    {
    }
}

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Held per instance and overwritten by Begin, so routines waiting at the same time need an
    /// instance each.
    /// </summary>
    private double until;

    internal override void Begin(EngineLoop loop) => until = loop.ScaledTime + seconds;

    /// <summary>
    /// The small slack keeps rounding in the summed time from costing an extra frame.
    /// </summary>
    internal override bool IsDone(EngineLoop loop) => loop.ScaledTime >= until - 1e-9;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double until;

    internal override void Begin(EngineLoop loop) => until = loop.UnscaledTime + seconds;

    internal override bool IsDone(EngineLoop loop) => loop.UnscaledTime >= until - 1e-9;
}

public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;

    /// <summary>
    /// The phase does the waiting: the routine resumes in the next EndOfFrame pass that reaches it.
    /// </summary>
    internal override bool IsDone(EngineLoop loop) => true;
}

public sealed class WaitForFixedUpdate : YieldInstruction
{
    internal override RoutinePhase Phase => RoutinePhase.FixedUpdate;

    internal override bool IsDone(EngineLoop loop) => true;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    /// <summary>
    /// Evaluated in Update passes and not at the yield, so even a condition that already holds
    /// waits for a later pass.
    /// </summary>
    internal override bool IsDone(EngineLoop loop) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool IsDone(EngineLoop loop) => !condition();
}

public sealed class WaitForTask(Task task) : YieldInstruction
{
    /// <summary>
    /// True for failed and cancelled tasks as well; the routine has to inspect the task itself.
    /// </summary>
    internal override bool IsDone(EngineLoop loop) => task.IsCompleted;
}

internal enum RoutinePhase
{
    Update,
    FixedUpdate,
    EndOfFrame,
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// Nested enumerators, innermost on top. Only the top one is stepped, and its parent continues
    /// when it ends.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    private YieldInstruction? waitingOn;
    /// <summary>
    /// Used only while waitingOn is null. A routine that yields null in frame 10 gets 11, so an
    /// Update pass still to come in frame 10 does not resume it.
    /// </summary>
    private int resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal override bool IsDone(EngineLoop loop) => !IsRunning;

    internal bool ReadyIn(RoutinePhase phase, EngineLoop loop)
    {
        if (!IsRunning)
        {
            return false;
        }
        if (waitingOn is null)
        {
            return phase == RoutinePhase.Update && loop.FrameCount >= resumeFrame;
        }
        return waitingOn.Phase == phase && waitingOn.IsDone(loop);
    }

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Advance(EngineLoop loop)
    {
        waitingOn = null;
        try
        {
            while (IsRunning && stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    // The parent continues in the same call, so finishing a nested enumerator
                    // costs no frame.
                    stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case YieldInstruction wait:
                        waitingOn = wait;
                        wait.Begin(loop);
                        return true;
                    default:
                        // null or anything else: resume next frame.
                        resumeFrame = loop.FrameCount + 1;
                        return true;
                }
            }
        }
        catch (Exception ex)
        {
            // An exception at any nesting depth ends the whole routine; parent enumerators do not
            // get to catch it.
            Log.Exception(ex, $"Routine failed in {Owner}");
        }
        IsRunning = false;
        return false;
    }
}

internal static class RoutineRunner
{
    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var loop = EngineLoop.Current;
        var routine = new Routine(owner, body);
        // Like a plain call: the body runs at once up to its first wait.
        if (routine.Advance(loop))
        {
            loop.Routines.Add(routine);
        }
        return routine;
    }

    public static void StopAllOf(Behaviour owner)
    {
        foreach (var routine in EngineLoop.Current.Routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }
    }

    public static void Run(EngineLoop loop, RoutinePhase phase)
    {
        var routines = loop.Routines;
        // Starting a routine appends to this list, so the count is fixed up front and newcomers
        // wait for a later pass. Removal comes after the loop to keep the indices valid.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.ReadyIn(phase, loop))
            {
                routine.Advance(loop);
            }
        }
        routines.RemoveAll(r => !r.IsRunning);
    }
}
