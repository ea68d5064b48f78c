using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Voice;

namespace Quorvale.ServerSide.Voice;

/// <summary>The scene's voice connection: the voice link of the loop's room client, telling its state changes.</summary>
public class PhotonVoiceConnect : VoiceConnection
{
    /// <summary>Raised after the connection's own handling of each new state.</summary>
    public event Action<VoiceClientState>? OnVoiceClientStateChanged;

    protected override NetClient? DefaultClient => MultiplayerRuntime.Current.Client;

    protected override void OnVoiceStateChanged(VoiceClientState from, VoiceClientState to)
    {
        base.OnVoiceStateChanged(from, to);
        OnVoiceClientStateChanged?.Invoke(to);
    }
}
