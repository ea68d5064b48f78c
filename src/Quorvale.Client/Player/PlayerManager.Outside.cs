using Quorvale.AndroidPlayer.Components;

namespace Quorvale.AndroidPlayer;

// The components that connect the player to the voice system, the tablet, media and the hand gestures.
public partial class PlayerManager
{
    public VoiceControl? GetVoiceRef => GetPlayerComponent<VoiceControl>();

    public TabletControl? GetTabletRef => GetPlayerComponent<TabletControl>();

    public MediaControl? GetMediaRef => GetPlayerComponent<MediaControl>();

    public HandControl? GetHandRef => GetPlayerComponent<HandControl>();
}
