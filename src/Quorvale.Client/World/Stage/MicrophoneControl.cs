/*
 * Keeps one holder id for the stage microphone and checks it each frame. The interactable's select
 * events write the local player's id or -1 into GrabbedUserId; ProcessTracking compares it with
 * the last id it handled, and an id that is not the local player's sends the microphone back to
 * its rest point. Apart from that, the two area methods take trigger args and switch voice effects
 * on or off for the player in them.
 */
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.AndroidPlayer.Components;
using Quorvale.ServerSide.PUN;
using Quorvale.Trigger;

namespace Quorvale.Interactables;

/// <summary>
/// The stage's hand microphone and its area: a player standing in the area is heard far away on this
/// client; a microphone held by someone else is put back on its stand here.
/// </summary>
public class MicrophoneControl : Behaviour
{
    public Transform? MicrophoneRef;
    public Transform? MicrophonePointRef;
    public XRBaseInteractable? InteractableRef;
    private float _maxDistance = 200f;
    /// <summary>
    /// The last holder id ProcessTracking acted on, so one holder is handled once and not on every
    /// frame.
    /// </summary>
    private long _tempUserId;
    private long _grabbedUserId = -1;

    public long GrabbedUserId
    {
        get => _grabbedUserId;
        set => _grabbedUserId = value;
    }

    public float MaxDistance => _maxDistance;

    /// <summary>The local player's id, or -2 when there is none.</summary>
    public long GetMyId => PlayersContainer.Instance?.LocalPlayerManager is { } me && me ? me.Id : -2;

    protected override void Start()
    {
        GrabbedUserId = -1;
        // The select events are hooked up only here, so InteractableRef must be set before Start
        // runs.
        if (InteractableRef is not null)
        {
            InteractableRef.selectEntered += _ => GrabMicrophone();
            InteractableRef.selectExited += _ => ResetMicrophone();
        }
    }

    protected override void Update() => ProcessTracking();

    public void GrabMicrophone() => GrabbedUserId = GetMyId;

    public void ResetMicrophone() => GrabbedUserId = -1;

    public void UngrabMicrophone()
    {
        if (MicrophoneRef is not null && MicrophonePointRef is not null)
        {
            MicrophoneRef.SetPositionAndRotation(MicrophonePointRef.position, MicrophonePointRef.rotation);
        }
        if (InteractableRef is not null)
        {
            InteractableRef.enabled = true;
        }
    }

    public void ProcessTracking()
    {
        // Negative ids mean nobody to track: -1 after a release, -2 when a grab finds no local
        // player. With holder 7 and a stored 0 the code goes on and stores 7; next frame 7 equals
        // 7 and it returns.
        if (GrabbedUserId < 0 || GrabbedUserId == _tempUserId)
        {
            return;
        }
        _tempUserId = GrabbedUserId;
        if (GrabbedUserId != GetMyId)
        {
            if (InteractableRef is not null)
            {
                // Off only briefly: UngrabMicrophone enables it again once the microphone has been
                // moved.
                InteractableRef.enabled = false;
            }
            UngrabMicrophone();
        }
    }

    public void PlayerEnterToMicrophoneArea(TriggerActionArgs args)
    {
        // IsPlayer comes first because it guarantees that Player is not null; a player without a
        // VoiceControl is passed over.
        if (args.IsPlayer && args.Player!.GetPlayerComponent<VoiceControl>() is { } voice)
        {
            voice.SetAudioEffects(_maxDistance);
        }
    }

    public void PlayerExitFromMicrophoneArea(TriggerActionArgs args)
    {
        if (args.IsPlayer && args.Player!.GetPlayerComponent<VoiceControl>() is { } voice)
        {
            voice.RemoveAudioEffects();
        }
    }
}
