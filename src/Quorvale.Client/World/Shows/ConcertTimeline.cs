/*
 * Builds the animator controllers that ShowsScene hangs on the concert stage, the bands, the solar
 * system and the planetarium stages. A clip here is a callback that gets its progress, used as a
 * fraction from 0 to 1, and writes straight to the transforms or the AnimationMaterialChanger
 * captured when the controller was built. Those objects must therefore exist before the controller
 * does. The concert's clips also name ConcertAnimation methods to call at fixed times.
 * PlanetariumAnimationControl sets the solar system's parameters by name, so those strings must
 * match on both sides.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Shows;

/// <summary>
/// The animator controllers of the shows: the concert's timeline, whose clips call the stage's operations
/// by animation events and sweep the stage lights' colour, and the small loops of artists and planets.
/// </summary>
public static class ConcertTimeline
{
    /// <summary>
    /// Seconds. Each length feeds the state, its colour sweep and its event times together, so
    /// changing one here keeps the three in step. The opening state joins the intro and the first
    /// song: 8 + 32 = 40 seconds.
    /// </summary>
    public const float IntroSeconds = 8f;
    public const float FirstSongSeconds = 32f;
    public const float SecondSongSeconds = 32f;
    public const float ThirdSongSeconds = 32f;
    public const float ClosingSongSeconds = 24f;

    public static AnimatorController Build(AnimationMaterialChanger lights)
    {
        var controller = new AnimatorController("Concert");
        // The transitions below look these names up as strings, so a renamed parameter must change
        // in both places.
        foreach (var trigger in new[] { "Start", "IsRestart", ConcertAnimation.SecondSongTrigger, "FeelTheBuzz" })
        {
            controller.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        }
        controller.AddParameter("isFinished", AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base Layer");
        // Clearing the flag makes the changer stop writing, so the stage lights keep the last
        // colour of the song that ended.
        var idle = layer.AddState("Idle", 1f, new AnimationClip("Idle", 1f, true, (_, _, _) => lights.UpdateMaterialColor = false));

        // One state covers the intro and the first song, so no transition is needed between them:
        // the events at 8 seconds stop the one and start the other, and the event at 40 seconds
        // ends the song.
        var opening = layer.AddState("Opening", IntroSeconds + FirstSongSeconds, Sweep("Opening", IntroSeconds + FirstSongSeconds, lights, 0.0f)
            .AddEvent(0f, nameof(ConcertAnimation.TurnDisplayOn))
            .AddEvent(0f, nameof(ConcertAnimation.PlayIntro))
            .AddEvent(IntroSeconds, nameof(ConcertAnimation.StopIntro))
            .AddEvent(IntroSeconds, nameof(ConcertAnimation.PlaySubservient))
            .AddEvent(IntroSeconds + FirstSongSeconds, nameof(ConcertAnimation.StopSubservient)));
        // The opening has to wait at its end for the second song's trigger; if it looped, its
        // events would fire again during the wait.
        opening.loop = false;
        var second = layer.AddState("Second Song", SecondSongSeconds, Sweep("Second Song", SecondSongSeconds, lights, 0.33f)
            .AddEvent(0f, nameof(ConcertAnimation.PlaySecondSong))
            .AddEvent(SecondSongSeconds, nameof(ConcertAnimation.StopSecondSong)));
        second.loop = false;
        var third = layer.AddState("Feel The Buzz", ThirdSongSeconds, Sweep("Feel The Buzz", ThirdSongSeconds, lights, 0.66f)
            .AddEvent(0f, nameof(ConcertAnimation.PlayFeelTheBuzz))
            .AddEvent(ThirdSongSeconds, nameof(ConcertAnimation.StopFeelTheBuzz)));
        third.loop = false;
        var closing = layer.AddState("Closing Song", ClosingSongSeconds, Sweep("Closing Song", ClosingSongSeconds, lights, 0.12f)
            .AddEvent(0f, nameof(ConcertAnimation.PlayClosingSong))
            .AddEvent(ClosingSongSeconds, nameof(ConcertAnimation.StopClosingSong))
            .AddEvent(ClosingSongSeconds, nameof(ConcertAnimation.TurnDisplayOff)));
        closing.loop = false;
        layer.defaultState = idle;

        idle.AddTransition(opening).When("Start");
        opening.AddTransition(second).When(ConcertAnimation.SecondSongTrigger);
        second.AddTransition(third).When("FeelTheBuzz");
        // The last two steps need no trigger: the third song leads into the closing song at the
        // end of its clip, and the closing song leads back to Idle.
        third.AddTransition(closing).AfterExitTime(1f);
        closing.AddTransition(idle).AfterExitTime(1f);
        // A restart can interrupt whichever song is playing, hence the any-state transition.
        // Barring the transition to self keeps Idle from being entered again from Idle.
        var restart = new AnimatorStateTransition(idle);
        restart.When("IsRestart");
        restart.canTransitionToSelf = false;
        layer.anyStateTransitions.Add(restart);
        return controller;
    }

    // The lights turn through the hues while a song plays.
    private static AnimationClip Sweep(string name, float seconds, AnimationMaterialChanger lights, float hue) =>
        new(name, seconds, false, (_, t, _) =>
        {
            // Progress times length gives seconds, so the hue moves at 0.05 a second, one full
            // turn in 20 seconds, whatever the song's length. The 40-second opening goes from 0 to
            // 2.0, the second song from 0.33 to 1.93.
            lights.UpdateMaterialColor = true;
            lights.CurrentColor = Color.HSVToRGB(hue + t * seconds * 0.05f, 0.8f, 1f);
        });

    /// <summary>The band bobs and sways once its "Start" trigger fires.</summary>
    public static AnimatorController Dance(IReadOnlyList<Transform> members)
    {
        var controller = new AnimatorController("Band");
        controller.AddParameter("Start", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        var rest = layer.AddState("Rest", 1f);
        var dance = layer.AddState("Dance", 1.2f, new ProceduralClip(1.2f, true, (_, t, _) =>
        {
            for (var i = 0; i < members.Count; i++)
            {
                // Members are about a third of a cycle apart, so they don't move as one. At
                // progress 0 the second member has phase 0.33 of a turn, sine about 0.88: it is
                // 0.26 up and leans 8.8 degrees.
                var phase = (t + i * 0.33f) * MathF.Tau;
                // X is kept because it holds the member's place in the row; Y and Z are
                // overwritten, so members must stand at zero on both. The absolute value makes two
                // hops per cycle and never goes below the floor.
                members[i].localPosition = new Vector3(members[i].localPosition.X, MathF.Abs(MathF.Sin(phase)) * 0.3f, 0f);
                members[i].localRotation = MathX.Euler(0f, 0f, MathF.Sin(phase) * 10f);
            }
        }));
        layer.defaultState = rest;
        rest.AddTransition(dance).When("Start");
        return controller;
    }

    /// <summary>Shrinks away on "disappear" and grows back on "appear".</summary>
    public static AnimatorController AppearDisappear(Transform target)
    {
        var controller = new AnimatorController("Solar System");
        controller.AddParameter("disappear", AnimatorControllerParameterType.Bool);
        controller.AddParameter("appear", AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base Layer");
        var shown = layer.AddState("Shown", 1f, new ProceduralClip(1f, true, (_, _, _) => target.localScale = Vector3.One));
        // The scale stops at 0.01 and never reaches zero, here and while growing back.
        var vanishing = layer.AddState("Disappear", 4f, new ProceduralClip(4f, false, (_, t, _) => target.localScale = Vector3.One * Math.Max(0.01f, 1f - t)));
        vanishing.loop = false;
        var growing = layer.AddState("Appear", 4f, new ProceduralClip(4f, false, (_, t, _) => target.localScale = Vector3.One * Math.Max(0.01f, t)));
        growing.loop = false;
        layer.defaultState = shown;
        shown.AddTransition(vanishing).When("disappear");
        vanishing.AddTransition(growing).When("appear");
        // Growing ends by itself after its 4 seconds, while the two steps before it wait for their
        // parameters.
        growing.AddTransition(shown).AfterExitTime(1f);
        return controller;
    }

    /// <summary>A stage of the planetarium: one slow turn, whose length is the stage's time on show.</summary>
    public static AnimatorController Spin(Transform target, float seconds)
    {
        var controller = new AnimatorController("Stage");
        var layer = controller.AddLayer("Base Layer");
        // PlanetariumAnimationControl.FirstClipLength reads this state's length to time the stage,
        // so the seconds given here set both the speed of the turn and how long the stage is
        // shown.
        var state = layer.AddState("Turn", seconds, new ProceduralClip(seconds, false, (_, t, _) => target.localRotation = MathX.Euler(0f, t * 360f, 0f)));
        state.loop = false;
        layer.defaultState = state;
        return controller;
    }
}
