/*
 * Checks that animation clips raise their timed events on the components beside the animator. A
 * builder puts a clip into a small controller, reached either through a trigger or as the starting
 * state, and returns the animator together with a component that records the calls it gets. Most
 * tests then advance the animator by hand with Evaluate, so the clip time after each call is
 * known; the last one lets the engine loop do it.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests.Animation;

public class AnimationEventTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// Records calls in the order they arrive. The methods differ in parameters and visibility on
    /// purpose: events are matched by method name, and the private Counted must be reached as well.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Ping() => Calls.Add("ping");

        public void Named(string text) => Calls.Add("named " + text);

        private void Counted(int n) => Calls.Add("counted " + n);

        public void Fail() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The receiver goes on the same GameObject as the animator, since that is where events look
    /// for their method. With the trigger, Idle is added first and is where the layer starts; Go
    /// enters the clip's state and a full pass leads back. Without it, the clip plays from the
    /// first frame.
    /// </summary>
    private static (Animator, Receiver) Build(AnimationClip clip, bool withTrigger = true)
    {
        var controller = new AnimatorController();
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle");
        var play = layer.AddState(clip.name, clip.length, clip);
        if (withTrigger)
        {
            layer.AddAnyStateTransition(play).When("Go");
            play.AddTransition(idle).AfterExitTime(1f);
        }
        else
        {
            layer.defaultState = play;
        }
        var go = new GameObject("Animated");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, receiver);
    }

    [Fact]
    public void OneShotClip_RaisesItsEventOnceWhenPassed_OnEveryMethodOfThatName()
    {
        var clip = new AnimationClip("Switch", 1f).AddEvent(0.5f, "Ping");
        var (animator, receiver) = Build(clip);

        animator.Evaluate(0.1f);
        Assert.Empty(receiver.Calls);
        // After these two frames the clip is at most 0.4 in, short of the event at 0.5. The next
        // 0.3 carries it past, so one call is due.
        animator.SetTrigger("Go");
        animator.Evaluate(0.1f);
        animator.Evaluate(0.3f);
        Assert.Empty(receiver.Calls);
        animator.Evaluate(0.3f);
        Assert.Equal(["ping"], receiver.Calls);
        // Back in Idle after the clip, and once more when triggered again.
        animator.Evaluate(0.5f);
        animator.Evaluate(0.5f);
        Assert.True(animator.IsInState("Idle"));
        animator.SetTrigger("Go");
        animator.Evaluate(0.01f);
        animator.Evaluate(0.6f);
        Assert.Equal(["ping", "ping"], receiver.Calls);
    }

    [Theory]
    [InlineData(0f, 0.25f, 1)] // an event at the start is raised on entry
    [InlineData(0.9f, 0.05f, 0)]
    [InlineData(0.2f, 2.05f, 3)] // a looping clip raises it each cycle passed: 0.2, 1.2, 2.2 of 0..2.25
    public void LoopingClip_RaisesTheEventEveryCycle(float at, float frame, int expectedAfterFirstFrame)
    {
        var clip = new AnimationClip("Loop", 1f, loop: true).AddEvent(at, "Ping");
        var (animator, receiver) = Build(clip, withTrigger: false);

        // The row's frame plus 0.2 is passed in a single call: 0.45, 0.25 and 2.25 s. The second
        // row therefore stops well before its event at 0.9.
        animator.Evaluate(frame + 0.2f);

        Assert.Equal(expectedAfterFirstFrame, receiver.Calls.Count);
    }

    [Fact]
    public void EventArguments_ReachMethodsThatTakeThem_AndAFailingReceiverIsLogged()
    {
        // One 0.5 s frame passes four events. The exception from Fail must not stop the event
        // after it, which is why Nobody comes last.
        var clip = new AnimationClip("Args", 1f)
            .AddEvent(new AnimationEvent(0.1f, "Named") { stringParameter = "hi" })
            .AddEvent(new AnimationEvent(0.2f, "Counted") { intParameter = 7 })
            .AddEvent(0.3f, "Fail")
            .AddEvent(0.4f, "Nobody");
        var (animator, receiver) = Build(clip, withTrigger: false);
        var logged = new List<string>();
        void Collect(LogEntry e) => logged.Add(e.Message);
        Log.MessageLogged += Collect;
        try
        {
            animator.Evaluate(0.5f);
        }
        finally
        {
            // The log event is static, so a handler left attached would go on collecting in later
            // tests, even after a failed assertion.
            Log.MessageLogged -= Collect;
        }

        Assert.Equal(["named hi", "counted 7"], receiver.Calls);
        Assert.Contains(logged, m => m.Contains("'Fail' failed", StringComparison.Ordinal));
        Assert.Contains(logged, m => m.Contains("'Nobody' has no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void ClipsRunInTheLoop_TheEventComesAfterTheTriggerInALaterFrame()
    {
        var clip = new AnimationClip("Switch", 0.5f).AddEvent(0.25f, "Ping");
        var (animator, receiver) = Build(clip);
        animator.SetTrigger("Go");

        // Ten frames make 0.2 s, before the event at 0.25. Twenty make 0.4 s, past the event but
        // still inside the 0.5 s clip.
        loop.RunFrames(10, 0.02f);
        Assert.Empty(receiver.Calls);
        loop.RunFrames(10, 0.02f);
        Assert.Equal(["ping"], receiver.Calls);
    }
}
