using System.Diagnostics;
using Quorvale.Engine;
using Xunit;

namespace Quorvale.Testing;

/// <summary>Waiting on a condition instead of sleeping: step something until the condition holds or time runs out.</summary>
public static class Steps
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Runs <paramref name="step"/> until <paramref name="condition"/> holds; false when the wall-clock timeout passes first.</summary>
    public static bool Until(Func<bool> condition, Action step, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)((timeout ?? DefaultTimeout).TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                return condition();
            }
            step();
        }
        return true;
    }

    /// <summary>
    /// Steps the loop frame by frame until the condition holds; between frames it waits a moment for work that other
    /// threads post to the main thread, so pool and network work can finish. False when the timeout passes first.
    /// </summary>
    public static bool StepUntil(this EngineLoop loop, Func<bool> condition, TimeSpan? timeout = null, float deltaSeconds = 1f / 60f) =>
        Until(condition, () =>
        {
            loop.Step(deltaSeconds);
            if (!condition())
            {
                SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 2);
            }
        }, timeout);

    /// <summary>As <see cref="Until"/>, failing the test with <paramref name="what"/> on time-out.</summary>
    public static void WaitUntil(Func<bool> condition, Action step, string what, TimeSpan? timeout = null) =>
        Assert.True(Until(condition, step, timeout), "timed out waiting for " + what);
}
