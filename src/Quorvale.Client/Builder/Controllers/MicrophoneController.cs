using Quorvale.Trigger;

namespace Builder.Controllers;

/// <summary>A microphone area on a parcel: a player inside it is heard over its range.</summary>
public sealed class MicrophoneController : Quorvale.Engine.Behaviour
{
    public float _range;

    public void SetRange(float range) => _range = range;

    public void ResetToDefault() => _range = 0f;

    /// <summary>Bound to the enter event of the area's trigger volume.</summary>
    public void PlayerEnterToMicrophoneArea(TriggerActionArgs args)
    {
        if (args.IsPlayer)
        {
            args.Player!.GetPlayerComponent<Quorvale.AndroidPlayer.Components.VoiceControl>()?.SetAudioEffects(_range);
        }
    }

    /// <summary>Bound to the exit event of the area's trigger volume.</summary>
    public void PlayerExitFromMicrophoneArea(TriggerActionArgs args)
    {
        if (args.IsPlayer)
        {
            args.Player!.GetPlayerComponent<Quorvale.AndroidPlayer.Components.VoiceControl>()?.RemoveAudioEffects();
        }
    }
}
