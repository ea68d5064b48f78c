/*
 * Drives the concert and planetarium shows through their timelines by stepping the engine loop in
 * fixed slices instead of waiting in real time. A test creates a headless loop, builds a show with
 * ShowsScene, starts it, and calls Run to move the clock to just past a change before looking at
 * which objects are active or playing. Time adds up over the calls within a test, so altering one
 * Run shifts every later check. The last test loads the main world and looks for the shows there.
 */
using Quorvale.Engine;
using Quorvale.Shows;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Client.Tests.World;

/// <summary>The shows run on the scene's clock: their waits and chains are checked on a fake one.</summary>
public class ShowsTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Steps whole frames until the time is covered, so 0.2 seconds is four frames and a part of a
    /// frame counts as a full one. The small margin stops rounding in the sum from adding an extra
    /// frame. It uses the current loop, so the test must have created one.
    /// </summary>
    private static void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            EngineLoop.Current.Step(Frame);
        }
    }

    private static ConcertAnimation Concert() =>
        ShowsScene.BuildConcert(new PlacementData { Position = [0, 0, 0] }, new GameObject("Shows").transform);

    [Fact]
    public void The_concert_plays_its_songs_in_order_and_ends_with_the_display_off()
    {
        EngineLoop.CreateHeadless();
        var concert = Concert();
        Run(0.2f);
        Assert.True(concert.DisplayOff!.activeSelf);
        concert.StartConcert();
        // This second is a lead that carries on through the test: the following checks fall a
        // little after each change rather than right on it.
        Run(1f);
        Assert.False(concert.DisplayOff.activeSelf);
        Assert.True(concert.IntroVideoObject!.activeSelf);
        Run(ConcertTimeline.IntroSeconds);
        Assert.False(concert.IntroVideoObject.activeSelf);
        Assert.True(concert.FirstSongArtists.ObjRef!.activeSelf);
        Assert.True(concert.SubservientSound!.isPlaying);

        // The first song stops, four seconds pass, then the second starts.
        Run(ConcertTimeline.FirstSongSeconds);
        Assert.False(concert.FirstSongArtists.ObjRef.activeSelf);
        Assert.False(concert.SecondSongArtists.ObjRef!.activeSelf);
        Run(4f);
        Assert.True(concert.SecondSongArtists.ObjRef.activeSelf);
        // The second song has been playing for about a second by now. Its full length takes the
        // clock about one second past its end, and 4.5 more outlasts the four-second pause.
        Run(ConcertTimeline.SecondSongSeconds + 4.5f);
        Assert.True(concert.ThirdSongArtists.ObjRef!.activeSelf);
        Run(ConcertTimeline.ThirdSongSeconds + 1f);
        Assert.True(concert.ClosingSongVideoObject!.activeSelf);
        Run(ConcertTimeline.ClosingSongSeconds + 1f);
        Assert.False(concert.ClosingSongVideoObject.activeSelf);
        Assert.True(concert.DisplayOff.activeSelf);
        // The animator has to finish as well, and not stay in the state of the closing song when
        // the display goes off.
        Assert.True(concert.concertAnimator!.GetBool("isFinished"));
        Assert.True(concert.concertAnimator.IsInState("Idle"));
    }

    [Fact]
    public void The_third_songs_sound_waits_for_its_video_to_start_then_the_delay()
    {
        EngineLoop.CreateHeadless();
        var concert = Concert();
        concert.WaitPlayFeelTheBugzzSound = 2f;
        var video = concert.FeelTheBuzzVideoObject!.GetComponent<VideoPlayer>()!;
        // Set before the first frame and before playing. The video then starts about 1 second
        // after the call and the sound is due 2 seconds later, at about 3: still silent at 2.5,
        // playing at 3.2.
        video.prepareSeconds = 1f;
        Run(0.1f);
        concert.PlayFeelTheBuzz();
        Run(2.5f);
        // Two seconds after asking, but only one and a half after the video started.
        Assert.True(video.isPlaying);
        Assert.False(concert.FeelTheBuzzSound!.gameObject.activeSelf);
        Run(0.7f);
        Assert.True(concert.FeelTheBuzzSound.isPlaying);
    }

    [Fact]
    public void Start_fires_once_and_a_restart_before_any_start_only_restarts()
    {
        EngineLoop.CreateHeadless();
        var go = new GameObject("Stage");
        var animator = go.AddComponent<Animator>();
        // A bare controller with just the two triggers is enough. No frame is run in this test, so
        // nothing uses up a trigger between the call that sets it and the check.
        var controller = new AnimatorController("Bare");
        controller.AddParameter("Start", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("IsRestart", AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base").AddState("Idle");
        animator.runtimeAnimatorController = controller;
        var concert = go.AddComponent<ConcertAnimation>();
        concert.concertAnimator = animator;
        concert.RestartConcert();
        Assert.True(animator.IsTriggerSet("IsRestart"));
        Assert.False(animator.IsTriggerSet("Start"));
        Assert.False(concert.IsStarted);
        concert.StartConcert();
        // Clears the trigger by hand, so if the second StartConcert fired again it would show as
        // set.
        animator.ResetTrigger("Start");
        concert.StartConcert();
        Assert.False(animator.IsTriggerSet("Start"));
        Assert.True(concert.IsStarted);
    }

    [Fact]
    public void The_planetarium_show_runs_its_stages_and_stop_restores_the_dome_however_it_was_started()
    {
        EngineLoop.CreateHeadless();
        var show = ShowsScene.BuildPlanetarium(new PlacementData { Position = [0, 0, 0] }, new GameObject("Shows").transform);
        Run(0.1f);
        show.StartAnimation();
        Run(1f);
        Assert.True(show.isRunning);
        Assert.True(show.AudioObject!.isPlaying);
        // Called while the show is already running from StartAnimation, so the stop below has to
        // end the show after both ways of starting it.
        show.Play();
        Run(71f);
        Assert.True(show.SolarSystem!.GetBool("disappear"));
        Run(10f);
        Assert.False(show.SolarSystem.gameObject.activeSelf);
        Assert.True(show.Stages[0]!.gameObject.activeSelf);
        // The wait is taken from the first stage's own clip, so the handover to the second stage
        // is still met if that clip changes length.
        Run(PlanetariumAnimationControl.FirstClipLength(show.Stages[0]!));
        Assert.False(show.Stages[0]!.gameObject.activeSelf);
        Assert.True(show.Stages[1]!.gameObject.activeSelf);

        // Gives the dome a colour that Stop has to replace; otherwise the check could pass on a
        // dome that was never changed.
        show.DomeRenderer!.sharedMaterial!.SetColor("_TintColor", Color.red);
        show.Stop();
        Assert.False(show.isRunning);
        Assert.Equal(show.StartDomeColor, show.DomeRenderer.sharedMaterial.GetColor("_TintColor"));
        Assert.True(show.SolarSystem.gameObject.activeSelf);
        Assert.All(show.Stages, s => Assert.False(s!.gameObject.activeSelf));
        // The routine started by StartAnimation is gone: nothing comes back on later.
        Run(30f);
        Assert.All(show.Stages, s => Assert.False(s!.gameObject.activeSelf));
        Assert.False(show.AudioObject.gameObject.activeSelf);
    }

    [Fact]
    public void The_main_world_has_the_shows_and_their_panels()
    {
        EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        Assert.NotNull(EngineObject.FindObjectOfType<ConcertAnimation>());
        Assert.NotNull(EngineObject.FindObjectOfType<PlanetariumAnimationControl>());
        Assert.NotEmpty(EngineObject.FindObjectsOfType<columnAnimation>());
        Assert.NotEmpty(EngineObject.FindObjectsOfType<Rotate_Object>());
        // Looks for one button by name among all that are found, as the world may hold buttons of
        // other panels too.
        Assert.Contains(EngineObject.FindObjectsOfType<Engine.UI.Button>(), b => b.name == "Start the concert");
    }
}
