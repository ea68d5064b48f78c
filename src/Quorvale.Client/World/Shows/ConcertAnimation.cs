/*
 * Runs a stage show as a chain between an animator and this component. StartConcert fires the
 * animator's first trigger, and the timeline's events then call the play and stop methods.
 * Stopping the first or second song also starts a routine that waits and fires the trigger for the
 * next one. The third song differs in that its sound follows its video's started event. IsStarted
 * blocks a second start until RestartConcert clears it.
 */
using System.Collections;
using Quorvale.Engine;

/// <summary>
/// The concert stage: its animator's timeline calls these operations by animation events; each song shows its
/// artists, sound and video, and the stops chain on to the next song after a pause.
/// </summary>
public class ConcertAnimation : Behaviour
{
    /// <summary>The stage animator's trigger that starts the second song (the timeline's own name for it).</summary>
    public const string SecondSongTrigger = "SecondSong";

    /// <summary>
    /// A performer's model with its animator; either may be missing. Start is an ordinary method
    /// that the songs call, not an engine callback, as this class is no Behaviour.
    /// </summary>
    [Serializable]
    public class Artists
    {
        public GameObject? ObjRef;
        public Animator? AnimRef;

        public void Start()
        {
            // The model is activated first so that the trigger reaches an animator that is already
            // running.
            EnableModel(true);
            AnimRef?.SetTrigger("Start");
        }

        public void EnableModel(bool state) => ObjRef?.SetActive(state);

        public void Stop() => EnableModel(false);
    }

    public GameObject? DisplayOff;
    public GameObject? IntroVideoObject;
    public AudioSource? SubservientSound;
    public GameObject? SubservientVideoObject;
    public AudioSource? SecondSongSound;
    public GameObject? SecondSongVideoObject;
    public AudioSource? FeelTheBuzzSound;
    public GameObject? FeelTheBuzzVideoObject;
    public AudioSource? ClosingSongSound;
    public GameObject? ClosingSongVideoObject;
    public float Hour;
    public float Speed;
    /// <summary>
    /// The first artists belong to Subservient, the second to the second song and the third to
    /// FeelTheBuzz. The intro and the closing song have none.
    /// </summary>
    public Artists SecondSongArtists = new();
    public Artists FirstSongArtists = new();
    public Artists ThirdSongArtists = new();
    public Animator? concertAnimator;
    /// <summary>
    /// Seconds between the third video's start and its sound.
    /// </summary>
    public float WaitPlayFeelTheBugzzSound = 2f;

    /// <summary>
    /// Stays true after the closing song, so a new show needs RestartConcert before StartConcert.
    /// </summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// An animator assigned beforehand is kept; otherwise the one on this object is used.
    /// </summary>
    protected override void Start() => concertAnimator ??= GetComponent<Animator>();

    public void StartConcert()
    {
        if (IsStarted)
        {
            return;
        }
        IsStarted = true;
        concertAnimator?.SetTrigger("Start");
    }

    public void RestartConcert()
    {
        // Which song is playing is not tracked, so all four are stopped; for an idle one this just
        // leaves its objects hidden.
        if (IsStarted)
        {
            StopSong(FirstSongArtists, SubservientSound, SubservientVideoObject);
            StopSong(SecondSongArtists, SecondSongSound, SecondSongVideoObject);
            StopSong(ThirdSongArtists, FeelTheBuzzSound, FeelTheBuzzVideoObject);
            StopSong(null, ClosingSongSound, ClosingSongVideoObject);
        }
        IsStarted = false;
        concertAnimator?.SetTrigger("IsRestart");
    }

    public void PlayIntro() => ShowVideo(IntroVideoObject);

    public void StopIntro() => HideVideo(IntroVideoObject);

    public void PlaySubservient() => PlaySong(FirstSongArtists, SubservientSound, SubservientVideoObject);

    public void StopSubservient()
    {
        StopSong(FirstSongArtists, SubservientSound, SubservientVideoObject);
        // Returns at once; the routine fires the next song's trigger four seconds later.
        StartRoutine(DelayBeforeSecondSong(4f));
    }

    public void PlaySecondSong() => PlaySong(SecondSongArtists, SecondSongSound, SecondSongVideoObject);

    public void StopSecondSong()
    {
        StopSong(SecondSongArtists, SecondSongSound, SecondSongVideoObject);
        StartRoutine(DelayBeforeFeelTheBuzz(4f));
    }

    /// <summary>
    /// Does not go through PlaySong because the sound must wait for Video_started. Without a
    /// VideoPlayer on the video object, that event and so the sound never come.
    /// </summary>
    public void PlayFeelTheBuzz()
    {
        ThirdSongArtists.Start();
        FeelTheBuzzVideoObject?.SetActive(true);
        if (FeelTheBuzzVideoObject?.GetComponent<VideoPlayer>() is { } player)
        {
            // Removing the handler before adding it keeps a single subscription when the song is
            // played again before the event arrived; two would start two delays. Subscribing
            // precedes Play so the event is not missed.
            player.started -= Video_started;
            player.started += Video_started;
            player.Play();
        }
    }

    public void StopFeelTheBuzz() => StopSong(ThirdSongArtists, FeelTheBuzzSound, FeelTheBuzzVideoObject);

    public void PlayClosingSong() => PlaySong(null, ClosingSongSound, ClosingSongVideoObject);

    public void StopClosingSong()
    {
        StopSong(null, ClosingSongSound, ClosingSongVideoObject);
        // Tells the animator that the show is over, with a bool that stays set rather than a
        // trigger.
        concertAnimator?.SetBool("isFinished", true);
    }

    /// <summary>
    /// The object covers the display while it is off, hence the reversed flag: turning the display
    /// on hides it.
    /// </summary>
    public void TurnDisplayOn() => DisplayOff?.SetActive(false);

    public void TurnDisplayOff() => DisplayOff?.SetActive(true);

    /// <summary>The third song's sound waits for its video to start, then a fixed delay more.</summary>
    public void Video_started(VideoPlayer player)
    {
        // Handles one start per play, so a later started event from the same player does not
        // launch the sound again.
        player.started -= Video_started;
        StartRoutine(DelayBeforeFeelTheBuzzVideoPlay());
    }

    public IEnumerator DelayBeforeSecondSong(float delay)
    {
        yield return new WaitForSeconds(delay);
        concertAnimator?.SetTrigger(SecondSongTrigger);
    }

    public IEnumerator DelayBeforeFeelTheBuzz(float delay)
    {
        yield return new WaitForSeconds(delay);
        concertAnimator?.SetTrigger("FeelTheBuzz");
    }

    public IEnumerator DelayBeforeFeelTheBuzzVideoPlay()
    {
        yield return new WaitForSeconds(WaitPlayFeelTheBugzzSound);
        ShowSound(FeelTheBuzzSound);
    }

    /// <summary>
    /// Any of the three may be null and is then skipped, as the closing song does with its artists.
    /// </summary>
    private static void PlaySong(Artists? artists, AudioSource? sound, GameObject? video)
    {
        artists?.Start();
        ShowSound(sound);
        ShowVideo(video);
    }

    private static void StopSong(Artists? artists, AudioSource? sound, GameObject? video)
    {
        artists?.Stop();
        if (sound is not null)
        {
            // Playback stops while the object is still active, then the object is hidden;
            // ShowSound undoes both in reverse order.
            sound.Stop();
            sound.gameObject.SetActive(false);
        }
        HideVideo(video);
    }

    private static void ShowSound(AudioSource? sound)
    {
        if (sound is not null)
        {
            // StopSong leaves the object inactive, and a source on an inactive object cannot play,
            // so activation comes first.
            sound.gameObject.SetActive(true);
            sound.Play();
        }
    }

    private static void ShowVideo(GameObject? video)
    {
        if (video is null)
        {
            return;
        }
        video.SetActive(true);
        video.GetComponent<VideoPlayer>()?.Play();
    }

    /// <summary>
    /// Mirrors ShowVideo: the player, if there is one, stops before its object is deactivated.
    /// </summary>
    private static void HideVideo(GameObject? video)
    {
        if (video is null)
        {
            return;
        }
        video.GetComponent<VideoPlayer>()?.Stop();
        video.SetActive(false);
    }
}
