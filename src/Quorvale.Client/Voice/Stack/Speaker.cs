using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Voice;

/// <summary>
/// Plays one remote voice through the audio source on its object. Decoded frames are written into a looping
/// one-second clip a little ahead of where the source is playing; while the jitter buffer waits, silence is
/// written instead, so the source never replays old sound.
/// </summary>
public sealed class Speaker : Behaviour
{
    private const float RingSeconds = 1f;

    private readonly float[] frame = new float[OpusFormat.MaxFrameSamples];
    private AudioClip? ring;
    private long written;
    private long playedLoops;
    private int lastPlayPosition;
    private int? playerId;

    public AudioSource? Source { get; set; }

    /// <summary>The actor whose voice this speaker plays; only that player's voice is linked to it.</summary>
    public int? PlayerId
    {
        get => playerId;
        set
        {
            if (playerId == value)
            {
                return;
            }
            if (Link is { } link && link.PlayerId != value)
            {
                StopPlaying();
            }
            playerId = value;
            if (isActiveAndEnabled)
            {
                EngineLoop.Current.Service<VoiceDirectory>().Bind(this);
            }
        }
    }

    public RemoteVoiceLink? Link { get; private set; }

    public bool IsLinked => Link is { IsRemoved: false };

    public bool IsPlaying => IsLinked && Source is { isPlaying: true };

    /// <summary>Plays <paramref name="link"/>; a voice of another player than <see cref="PlayerId"/> is refused.</summary>
    public bool StartPlaying(RemoteVoiceLink link)
    {
        if (link.IsRemoved || (playerId is { } id && id != link.PlayerId))
        {
            Log.Warning($"Speaker '{gameObject.name}' of player {playerId} refuses the {link}");
            return false;
        }
        StopPlaying();
        Source ??= GetComponent<AudioSource>();
        if (Source is null)
        {
            Log.Error($"Speaker '{gameObject.name}' has no audio source");
            return false;
        }
        Link = link;
        link.RemoteVoiceRemoved += OnRemoved;
        ring = AudioClip.Create("voice of player " + link.PlayerId, (int)(link.SamplingRate * RingSeconds), 1, link.SamplingRate);
        Source.clip = ring;
        Source.loop = true;
        Source.Play();
        written = 0;
        playedLoops = 0;
        lastPlayPosition = 0;
        return true;
    }

    public void StopPlaying()
    {
        if (Link is { } link)
        {
            link.RemoteVoiceRemoved -= OnRemoved;
        }
        Link = null;
        if (Source is not null && ring is not null && ReferenceEquals(Source.clip, ring))
        {
            Source.Stop();
            Source.clip = null;
        }
        ring = null;
    }

    protected override void Start() => Source ??= GetComponent<AudioSource>();

    protected override void OnEnable() => EngineLoop.Current.Service<VoiceDirectory>().AddSpeaker(this);

    protected override void OnDisable()
    {
        EngineLoop.Current.Service<VoiceDirectory>().RemoveSpeaker(this);
        StopPlaying();
    }

    protected override void Update() => Feed(Time.unscaledDeltaTime);

    /// <summary>Writes decoded sound until the clip is far enough ahead of the source for the next mix.</summary>
    internal void Feed(float frameSeconds)
    {
        if (Link is not { } link || ring is null || Source is null)
        {
            return;
        }
        if (!Source.isPlaying)
        {
            Source.Play();
        }
        var size = ring.samples;
        var position = Source.timeSamples;
        if (position < lastPlayPosition)
        {
            playedLoops++;
        }
        lastPlayPosition = position;
        var played = playedLoops * size + position;
        if (written < played)
        {
            // The mix ran past what was written (a long frame): go on from where it plays.
            written = played;
        }
        var ahead = 2L * link.FrameSamples + (long)(2 * Math.Max(0f, frameSeconds) * link.SamplingRate);
        var target = played + Math.Min(ahead, size / 2);
        while (written < target)
        {
            var slot = link.ReadFrame(frame, out var count);
            if (slot == JitterSlot.Waiting || count == 0)
            {
                count = Math.Max(1, link.FrameSamples);
                Array.Clear(frame, 0, count);
            }
            ring.SetData(frame.AsSpan(0, count), (int)(written % size));
            written += count;
        }
    }

    private void OnRemoved() => StopPlaying();

    protected override void OnDestroy() => StopPlaying();
}
