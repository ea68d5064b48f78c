/*
 * Places or initialises the player's speaker, then finds the one remote voice whose player id
 * matches it and hands that voice to the speaker's amplifier. Listen subscribes to the voice
 * connection and also tries a voice already present; a match ends the subscription and is kept in
 * _amplifiedLink. When that voice is removed, ReleaseVoice clears it and listening starts again.
 * At most one of _listeningTo and _amplifiedLink is set at a time, and Update retries while both
 * are null.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.Voice;
using Quorvale.Voice;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Ties the player to its voice speaker. The local copy carries the voice system's own speaker on its head;
/// a remote copy's speaker sits at that player's head and plays that player's voice, and its amplifier is
/// handed that same player's voice (never another player's that happens to arrive first).
/// </summary>
public class VoiceControl : ComponentBase
{
    public VoiceSpeaker? SpeakerRef;

    private VoiceConnection? _listeningTo;
    private RemoteVoiceLink? _amplifiedLink;

    public override void Initialize(List<object>? args)
    {
        if (IsMC)
        {
            Disable();
            return;
        }
        if (!HasSpeaker)
        {
            Log.Warning("Player " + NickName + " has no voice speaker");
            return;
        }
        var head = GetBodyRef?.GetHeadTransformRef;
        if (IsMy)
        {
            var voice = PhotonVoiceControl.Instance;
            if (voice?.GetSpeakerTransform is { } own && own && head is not null && head)
            {
                // Parenting without keeping the world pose, then zeroing the local pose, puts the
                // speaker exactly on the head.
                own.SetParent(head, false);
                own.localPosition = Vector3.Zero;
                own.localRotation = Quaternion.Identity;
            }
            SpeakerRef!.SetAudioOutput(voice?.MySpeaker is { } mySpeaker && mySpeaker ? mySpeaker : null);
            return;
        }
        // The speaking actor is the voice's key on the wire.
        SpeakerRef!.Init(head, GetPlayerRef?.ActorNumber ?? 0);
    }

    public override void Disable()
    {
        base.Disable();
        if (HasSpeaker)
        {
            SpeakerRef!.gameObject.SetActive(false);
        }
    }

    public AudioSource? GetAudioOutput => HasSpeaker ? SpeakerRef!.GetAudioOutput : null;

    public List<float>? GetFrequencyData => HasSpeaker ? SpeakerRef!.GetFrequencyData() : null;

    /// <summary>The remote voice the speaker's amplifier was handed, if any.</summary>
    public RemoteVoiceLink? AmplifiedVoice => _amplifiedLink;

    public void SetVolumeVoiceLevel(float value)
    {
        // Math.Clamp passes NaN through, so non-finite values are dropped first; finite ones are
        // limited, for example 1.5 becomes 1 and -0.2 becomes 0.
        if (GetAudioOutput is { } output && output && float.IsFinite(value))
        {
            output.volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetSpeakerAmplifyFactor(float value)
    {
        if (HasSpeaker)
        {
            SpeakerRef!.SetAmplifierFactor(value);
        }
    }

    public void Mute(bool value)
    {
        if (GetAudioOutput is { } output && output)
        {
            output.mute = value;
        }
    }

    public void SetAudioEffects(float distance)
    {
        if (HasSpeaker)
        {
            SpeakerRef!.EnableAudioEffects(distance);
        }
    }

    public void RemoveAudioEffects()
    {
        if (HasSpeaker)
        {
            SpeakerRef!.DisableAudioEffects();
        }
    }

    public override void OnDisconnect()
    {
        // Goes before the speaker is destroyed, because clearing the amplifier needs a live
        // speaker.
        ReleaseVoice();
        if (HasSpeaker)
        {
            Destroy(SpeakerRef!.gameObject);
        }
    }

    protected override void OnEnable()
    {
        if (!IsMC)
        {
            Listen();
        }
    }

    /// <summary>
    /// Only the search stops here: a voice already handed to the amplifier stays there while the
    /// component is disabled.
    /// </summary>
    protected override void OnDisable() => StopListening();

    // The voice scene may come up after the player, or be replaced: keep looking for a live connection.
    protected override void Update()
    {
        // A non-null reference that tests false is a connection that has gone; clearing it lets
        // the next check subscribe to a new one in the same frame.
        if (_listeningTo is not null && !_listeningTo)
        {
            StopListening();
        }
        if (_listeningTo is null && _amplifiedLink is null && !IsMC)
        {
            Listen();
        }
    }

    private bool HasSpeaker => SpeakerRef is not null && SpeakerRef;

    /// <summary>
    /// The value 0 stands for no speaker, and TryTakeCurrentVoice rejects it.
    /// </summary>
    private long SpeakerPlayer => HasSpeaker ? SpeakerRef!.PlayerID : 0;

    private static VoiceConnection? Connection =>
        PhotonVoiceControl.Instance?.PVCRef is { } connection && connection ? connection : null;

    private void Listen()
    {
        if (_listeningTo is not null || _amplifiedLink is not null || Connection is not { } connection)
        {
            return;
        }
        connection.RemoteVoiceAdded += OnRemoteVoiceAdded;
        // Must be set before the lookup below: TryTakeCurrentVoice reads it, and a match
        // unsubscribes through it.
        _listeningTo = connection;
        TryTakeCurrentVoice();
    }

    private void StopListening()
    {
        if (_listeningTo is not null)
        {
            _listeningTo.RemoteVoiceAdded -= OnRemoteVoiceAdded;
            _listeningTo = null;
        }
    }

    // A voice that arrived before this copy listened is taken at once.
    private void TryTakeCurrentVoice()
    {
        // The id is a long but the lookup takes an int; without the range check an unchecked cast
        // would turn 4294967297 into 1, another player's id.
        if (_listeningTo is { } connection && SpeakerPlayer is > 0 and <= int.MaxValue
            && connection.TryGetRemoteVoice((int)SpeakerPlayer, out var link) && !link.IsRemoved)
        {
            OnRemoteVoiceAdded(link);
        }
    }

    private void OnRemoteVoiceAdded(RemoteVoiceLink link)
    {
        // The event reports voices of other players too, so anything but a live voice of this
        // speaker's player is ignored and listening goes on.
        if (link.IsRemoved || link.PlayerId != SpeakerPlayer || !HasSpeaker)
        {
            return;
        }
        StopListening();
        _amplifiedLink = link;
        link.RemoteVoiceRemoved += OnAmplifiedVoiceRemoved;
        SpeakerRef!.SetupAmplificator(link);
    }

    private void OnAmplifiedVoiceRemoved()
    {
        ReleaseVoice();
        // An inactive copy does not subscribe here; OnEnable calls Listen when it comes back.
        if (isActiveAndEnabled && !IsMC)
        {
            Listen();
        }
    }

    private void ReleaseVoice()
    {
        StopListening();
        if (_amplifiedLink is { } link)
        {
            link.RemoteVoiceRemoved -= OnAmplifiedVoiceRemoved;
            _amplifiedLink = null;
            // The amplifier is emptied only if it still holds this link, so a different voice set
            // on it meanwhile is left alone.
            if (HasSpeaker && SpeakerRef!.GetAmplifier?.Link == link)
            {
                SpeakerRef.SetupAmplificator(null);
            }
        }
    }

    protected override void OnDestroy() => ReleaseVoice();
}
