/*
 * Passes animal synchronisation events on to the scene's animal control, removes a placeholder
 * object once the local player exists, and can restart a lost connection. OnSceneLoaded has to
 * find the animal control first; until then synchronisation data is dropped silently.
 */
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Environment.Animals;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Game;

/// <summary>Routes the master client's animal synchronisation data to the scene's animals.</summary>
public class GameControl : Behaviour
{
    public IAnimalsControl? AnimalsControlRef;
    public GameObject? EarsObj;

    protected override void OnEnable()
    {
        PhotonEventControl.OnReceiveEvent += ReceivePhotonEvent;
        PlayersContainer.OnLocalPUNPlayerAdded += LocalPlayerAdded;
    }

    protected override void OnDisable()
    {
        PhotonEventControl.OnReceiveEvent -= ReceivePhotonEvent;
        PlayersContainer.OnLocalPUNPlayerAdded -= LocalPlayerAdded;
    }

    public void ReceivePhotonEvent(PhotonEventCodeType code, object?[]? data)
    {
        if (code != PhotonEventCodeType.UPDATE_SYNC_DATA || AnimalsControlRef is null)
        {
            return;
        }
        // The payload is nested: [[a, b]] passes on [a, b], while null, an empty array or [5] is
        // refused with a warning.
        if (data is not { Length: > 0 } || data[0] is not object?[] sync)
        {
            Log.Warning("Animal synchronisation data without an object array; ignored.");
            return;
        }
        AnimalsControlRef.SetSyncDataToAllAnimalGroupControls(sync);
    }

    public void LocalPlayerAdded(NetPlayer player)
    {
        if (EarsObj)
        {
            Destroy(EarsObj);
        }
    }

    public void OnSceneLoaded()
    {
        // Searches all behaviours and filters by interface; finding none sets null, so no
        // reference to an earlier scene's control remains.
        AnimalsControlRef = FindObjectsOfType<Behaviour>().OfType<IAnimalsControl>().FirstOrDefault();
    }

    /// <summary>Connects again; the multiplayer control then rejoins the lobby and the room it was in.</summary>
    public void TryReconnect()
    {
        var client = MultiplayerRuntime.Current.Client;
        // Connecting starts only from the disconnected state, so a repeated call cannot disturb a
        // connection in progress.
        if (client.State != ClientState.Disconnected || client.Settings is null)
        {
            Log.Warning("Reconnect skipped: the client is " + client.State + ".");
            return;
        }
        client.ConnectUsingSettings(client.Settings);
    }
}
