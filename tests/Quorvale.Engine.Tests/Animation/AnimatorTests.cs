/*
 * Exercises the animator's state machine: parameters, triggers, transitions, layers, fades, speed
 * and direct jumps. Most tests build the same locomotion controller, attach it to a new animator,
 * set parameters and step the headless loop, then ask which state the layer is in. Clips made here
 * draw nothing; they append their name, time and weight to a shared list, from which the layer and
 * fade tests read what was sampled. A small probe component checks where in the frame the animator
 * runs.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests.Animation;

public class AnimatorTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    /// <summary>
    /// Filled by the callbacks of the clips from Clip, in sampling order. A test that looks at a
    /// single frame has to clear it first.
    /// </summary>
    private readonly List<(string Clip, float Time, float Weight)> samples = [];

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("ForwardVelocity", 0x2F049160u)]
    [InlineData("é", 0x0E048D3Eu)]
    public void Hash_IsCrc32OfUtf8(string name, uint crc)
    {
        // The "é" row takes two bytes in UTF-8, so hashing chars instead of encoded bytes would
        // fail it. StringToHash returns the same 32 bits as a signed int: 0xE8B7BE43 is above
        // int.MaxValue and comes out negative, hence the unchecked cast.
        Assert.Equal(crc, Crc32.Compute(name));
        Assert.Equal(unchecked((int)crc), Animator.StringToHash(name));
    }

    /// <summary>
    /// Idle is added first and no default is set, so the layer starts there. Jump can be entered
    /// from Idle and Walk but not from Sit, which the trigger tests rely on, and it is left by time
    /// alone. Changing an edge here affects the expected states in ParameterScripts.
    /// </summary>
    private AnimatorController Locomotion()
    {
        var c = new AnimatorController("Locomotion");
        c.AddParameter("ForwardVelocity", AnimatorControllerParameterType.Float);
        c.AddParameter("Sitting", AnimatorControllerParameterType.Bool);
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        c.AddParameter("EmoteNumber", AnimatorControllerParameterType.Int);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, Clip("idle"));
        var walk = layer.AddState("Walk", 1f, Clip("walk"));
        var jump = layer.AddState("Jump", 0.5f);
        var sit = layer.AddState("Sit");
        var emote = layer.AddState("Emote");
        idle.AddTransition(walk).When("ForwardVelocity", AnimatorConditionMode.Greater, 0.1f);
        walk.AddTransition(idle).When("ForwardVelocity", AnimatorConditionMode.Less, 0.1f);
        idle.AddTransition(jump).When("Jump");
        walk.AddTransition(jump).When("Jump");
        jump.AddTransition(idle).AfterExitTime(1f);
        // Any number other than 0 enters Emote, and the return to 0 leaves it, so the two
        // conditions never hold together.
        idle.AddTransition(emote).When("EmoteNumber", AnimatorConditionMode.NotEqual, 0f);
        emote.AddTransition(idle).When("EmoteNumber", AnimatorConditionMode.Equals, 0f);
        // Sitting is a bool and stays true after the transition, unlike a trigger. Without
        // canTransitionToSelf = false the any-state transition would match again on the next frame
        // and restart Sit.
        layer.AddAnyStateTransition(sit).When("Sitting").canTransitionToSelf = false;
        sit.AddTransition(idle).When("Sitting", AnimatorConditionMode.IfNot);
        return c;
    }

    private ProceduralClip Clip(string name) => new(1f, true, (_, t, w) => samples.Add((name, t, w)));

    /// <summary>
    /// Assigning the controller puts the animator into its start state at once, so a test may query
    /// or call Play before the first frame.
    /// </summary>
    private Animator Make(AnimatorController c)
    {
        var a = new GameObject("avatar").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    /// <summary>
    /// Steps are separated by semicolons; a name without a value is a trigger. In
    /// "ForwardVelocity=0.5;ForwardVelocity=0" the first frame goes to Walk and the second back to
    /// Idle, since 0 is less than 0.1.
    /// </summary>
    public static TheoryData<string, string> ParameterScripts => new()
    {
        { "", "Idle" },
        { "ForwardVelocity=0.5", "Walk" },
        { "ForwardVelocity=0.05", "Idle" },
        { "ForwardVelocity=0.5;ForwardVelocity=0", "Idle" },
        { "Sitting=true", "Sit" },
        { "ForwardVelocity=0.5;Sitting=true", "Sit" },
        { "Sitting=true;Sitting=false", "Idle" },
        { "EmoteNumber=3", "Emote" },
        { "EmoteNumber=3;EmoteNumber=0", "Idle" },
        { "Jump", "Jump" },
        { "ForwardVelocity=0.5;Jump", "Jump" },
    };

    // Each step sets one parameter and runs one frame; the layer lands in the expected state.
    [Theory]
    [MemberData(nameof(ParameterScripts))]
    public void Transitions_FollowParameters(string script, string expected)
    {
        var a = Make(Locomotion());
        loop.Step();
        // Removing empty entries turns the empty script into no steps at all. Otherwise it would
        // yield one empty name, which the default case would set as a trigger.
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split('=');
            switch (parts[0])
            {
                case "ForwardVelocity":
                    // Sets the float through its hash, while the other parameters go by name, so
                    // both kinds of lookup are covered. The invariant culture keeps "0.5" readable
                    // on machines with a decimal comma.
                    a.SetFloat(Animator.StringToHash("ForwardVelocity"), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "Sitting":
                    a.SetBool("Sitting", bool.Parse(parts[1]));
                    break;
                case "EmoteNumber":
                    a.SetInteger("EmoteNumber", int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    a.SetTrigger(parts[0]);
                    break;
            }
            loop.Step();
        }
        // The same state must be found by short name, by hash and by the name qualified with its
        // layer.
        Assert.True(a.IsInState(expected), $"in {a.GetCurrentAnimatorStateInfo(0).shortNameHash}, expected {expected}");
        Assert.True(a.IsInState(Animator.StringToHash(expected)));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base." + expected));
    }

    [Fact]
    public void Trigger_IsConsumedOnce_AndExitTimeReturns()
    {
        var a = Make(Locomotion());
        // The first frame takes the transition and consumes the trigger. The six frames after it
        // add up to 0.6 s, more than the jump's 0.5 s.
        a.SetTrigger("Jump");
        loop.Step(0.1f);
        Assert.True(a.IsInState("Jump"));
        Assert.False(a.IsTriggerSet("Jump"));
        // The jump state lasts 0.5 s, then goes back to idle and stays there: the trigger does not fire again.
        loop.RunFrames(6, 0.1f);
        Assert.True(a.IsInState("Idle"));
        loop.RunFrames(5, 0.1f);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void Trigger_WaitsUntilAStateUsesIt_ResetClearsIt()
    {
        var a = Make(Locomotion());
        a.SetBool("Sitting", true);
        loop.Step();
        a.SetTrigger("Jump");
        loop.Step();
        Assert.True(a.IsInState("Sit"));
        Assert.True(a.IsTriggerSet("Jump"));
        a.SetBool("Sitting", false);
        // The way from Sit to Jump leads through Idle: one frame for Sit to Idle, one for Idle to
        // Jump. The trigger has to survive both the sitting and the first of these moves.
        loop.Step();
        loop.Step();
        Assert.True(a.IsInState("Jump"));

        var b = Make(Locomotion());
        b.SetBool("Sitting", true);
        loop.Step();
        b.SetTrigger("Jump");
        b.ResetTrigger("Jump");
        b.SetBool("Sitting", false);
        // Three frames would be enough to reach Jump through Idle, so ending in Idle shows that
        // the reset removed the waiting trigger.
        loop.RunFrames(3);
        Assert.True(b.IsInState("Idle"));
    }

    [Fact]
    public void AnyState_DoesNotRestartItsOwnTarget_WhenToldNotTo()
    {
        var a = Make(Locomotion());
        a.SetBool("Sitting", true);
        // The first frame enters Sit at time 0 and the second adds 0.25. A restart in the second
        // frame would bring the time back to 0.
        loop.Step(0.25f);
        loop.Step(0.25f);
        Assert.True(a.IsInState("Sit"));
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void StateChangeInUpdate_IsVisibleInLateUpdateOfTheSameFrame()
    {
        var a = Make(Locomotion());
        // The probe sets the float in its Update and reads the state in its LateUpdate. The answer
        // can be true only if the animator is evaluated between the two within one frame.
        var probe = a.gameObject.AddComponent<Probe>();
        probe.Animator = a;
        loop.Step();
        probe.Walk = true;
        loop.Step();
        Assert.True(probe.WalkingInLateUpdate);
    }

    /// <summary>
    /// Animator must be assigned before the first frame, because LateUpdate uses it without a null
    /// check, even while Walk is false.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Animator? Animator { get; set; }

        public bool Walk { get; set; }

        public bool WalkingInLateUpdate { get; private set; }

        protected override void Update()
        {
            if (Walk)
            {
                Animator!.SetFloat("ForwardVelocity", 1f);
            }
        }

        protected override void LateUpdate() => WalkingInLateUpdate = Animator!.IsInState("Walk");
    }

    [Fact]
    public void Layers_SampleWithTheirWeights_BaseStaysWhole()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Idle", 2f, Clip("base"));
        c.AddLayer("Upper", 0f).AddState("Wave", 1f, Clip("upper"));
        var a = Make(c);
        // The upper layer takes its new weight, but the base layer ignores the 0.5 and is still
        // sampled at 1. The recorded base time is 0.25, not 0.125, so it is not a share of Idle's
        // length of 2.
        a.SetLayerWeight(1, 0.25f);
        a.SetLayerWeight(0, 0.5f);
        loop.Step(0.25f);
        Assert.Equal([("base", 0.25f, 1f), ("upper", 0.25f, 0.25f)], samples);
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        Assert.True(a.IsInState("Wave", 1));
    }

    [Fact]
    public void CrossFade_BlendsBothStatesForItsDuration()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, Clip("idle"));
        var walk = layer.AddState("Walk", 1f, Clip("walk"));
        // The frame that takes the transition starts the fade without advancing it. The next 0.2 s
        // is half of 0.4, giving both clips weight 0.5, and a further 0.2 s completes it. Until
        // then Idle counts as the current state and Walk as the next one.
        idle.AddTransition(walk).When("Go").Fade(0.4f);
        var a = Make(c);
        a.SetTrigger("Go");
        loop.Step(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.IsInState("Idle"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Walk"));
        // The first frame has already recorded samples, and Single throws if a clip appears more
        // than once.
        samples.Clear();
        loop.Step(0.2f);
        Assert.Equal(0.5f, samples.Single(s => s.Clip == "walk").Weight, 4);
        Assert.Equal(0.5f, samples.Single(s => s.Clip == "idle").Weight, 4);
        loop.Step(0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.IsInState("Walk"));
    }

    [Fact]
    public void SpeedAndEnabled_GovernPlayback()
    {
        var c = new AnimatorController();
        var state = c.AddLayer("Base").AddState("Idle", 2f);
        state.speed = 0.5f;
        var a = Make(c);
        // Both speeds multiply: 0.25 s × 2 × 0.5 = 0.25 s, which is 0.125 of the state's length of
        // 2. Once disabled, the animator keeps that time.
        a.speed = 2f;
        loop.Step(0.25f);
        Assert.Equal(0.125f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.enabled = false;
        loop.Step(0.25f);
        Assert.Equal(0.125f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void SwappingController_RestartsWithItsDefaults()
    {
        var a = Make(Locomotion());
        a.SetFloat("ForwardVelocity", 1f);
        loop.Step();
        var desktop = new AnimatorController("Desktop");
        // Both controllers have a parameter of this name. The value 1 set under the old controller
        // must not carry over; the new default of 0.3 applies, without a frame in between.
        desktop.AddParameter("ForwardVelocity", AnimatorControllerParameterType.Float).defaultFloat = 0.3f;
        desktop.AddLayer("Base").AddState("Stand");
        a.runtimeAnimatorController = desktop;
        Assert.Same(desktop, a.runtimeAnimatorController);
        Assert.True(a.IsInState("Stand"));
        Assert.Equal(0.3f, a.GetFloat("ForwardVelocity"));
    }

    [Fact]
    public void Play_JumpsToANamedState()
    {
        var a = Make(Locomotion());
        // Play takes effect immediately, with no frame run. The third argument is the normalised
        // start time, and the state may be given with or without its layer name.
        a.Play("Sit", 0, 0.5f);
        Assert.True(a.IsInState("Sit"));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Base.Walk");
        Assert.True(a.IsInState("Walk"));
    }

    [Fact]
    public void Slips_WarnOnceAndChangeNothing()
    {
        using var log = new LogCapture();
        var a = Make(Locomotion());
        // The second write to the same missing name adds no further warning, and neither does
        // reading it below. A float written to a bool parameter is dropped, so Sitting stays
        // false.
        a.SetFloat("Missing", 1f);
        a.SetFloat("Missing", 2f);
        a.SetFloat("Sitting", 1f);
        a.Play("Nowhere");
        Assert.False(a.GetBool("Sitting"));
        Assert.Equal(0f, a.GetFloat("Missing"));
        Assert.False(new GameObject("bare").AddComponent<Animator>().IsInState("Idle"));
        // Missing, type mismatch, unknown state, and the controller-less animator's missing layer.
        Assert.Equal(4, log.At(LogLevel.Warning).Count);
    }

    [Fact]
    public void BoneTransforms_ReadAsAbsentOnceDestroyed()
    {
        var a = Make(Locomotion());
        var head = new GameObject("head");
        // Assert.Null needs a real null reference, so the lookup must itself notice that the
        // transform is destroyed. A bone that was never set reads as null too.
        a.SetBoneTransform(HumanBodyBones.Head, head.transform);
        Assert.Same(head.transform, a.GetBoneTransform(HumanBodyBones.Head));
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Hips));
        EngineObject.DestroyImmediate(head);
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Head));
    }
}
