/*
 * Tracks who is in the room and decides whether the local player may be spawned. When the room is
 * joined, JoinedToRoom lists the other service players, checks that none of them is the same user,
 * and only then instantiates the local player. PhotonMultiplayerControl keeps the service-player
 * list current as players come and go and clears both lists on leaving. Player managers are
 * registered separately, and the local one is kept in its own field, outside the lists. Event
 * handlers are stored in MultiplayerRuntime.Current.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.Startup;

namespace Quorvale.ServerSide.PUN;

/// <summary>
/// The scene's registry of the other players (as service players and as player managers) and of the local
/// player manager; it spawns the local player once the room is joined, unless the same user is already in.
/// </summary>
public class PlayersContainer : Behaviour
{
    /// <summary>
    /// Selects the wording of a log entry; CHECK_IS_CAN_CONNECT has a layout of its own.
    /// </summary>
    public enum LogType
    {
        CHECK_IS_CAN_CONNECT = 0,
        ADD_PNU_PLAYER = 1,
        REMOVE_PUN_PLAYER = 2,
        ADD_PLAYER_MANAGER = 3,
        REMOVE_PLAYER_MANAGER = 4,
    }

    public static readonly Vector3 MainRoomSpawnPoint = new(163, 10, 74);

    public const string LobbySceneName = "Lobby";

    /// <summary>Names of the networked templates of the two player variants.</summary>
    public string Player2DPrefabName = PlayerTemplates.Player2D;
    public string PlayerVRPrefabName = PlayerTemplates.PlayerVR;

    /// <summary>
    /// Managers of other players only; AddPlayerManager turns the local one away before it reaches
    /// this list.
    /// </summary>
    public List<PlayerManager> PlayersOthers = [];
    public List<NetPlayer> PUNPlayersOthers = [];
    public bool _isEnableLogs = true;
    /// <summary>
    /// Set by InitLocalPlayer and not cleared by ClearContainer, so it can outlast the room it was
    /// spawned in.
    /// </summary>
    private PlayerManager? _localPlayerManager;

    public static PlayersContainer? Instance => MultiplayerRuntime.Current.Players is { } p && p ? p : null;

    public static event Action<NetPlayer>? OnLocalPUNPlayerAdded
    {
        add => MultiplayerRuntime.Current.LocalPunPlayerAdded += value;
        remove => MultiplayerRuntime.Current.LocalPunPlayerAdded -= value;
    }

    public static event Action<NetPlayer>? OnPUNPlayerAdded
    {
        add => MultiplayerRuntime.Current.PunPlayerAdded += value;
        remove => MultiplayerRuntime.Current.PunPlayerAdded -= value;
    }

    public static event Action<NetPlayer>? OnPUNPlayerRemoved
    {
        add => MultiplayerRuntime.Current.PunPlayerRemoved += value;
        remove => MultiplayerRuntime.Current.PunPlayerRemoved -= value;
    }

    public static event Action<PlayerManager>? OnLocalPlayerAdded
    {
        add => MultiplayerRuntime.Current.LocalPlayerAdded += value;
        remove => MultiplayerRuntime.Current.LocalPlayerAdded -= value;
    }

    public static event Action<PlayerManager>? OnPlayerAdded
    {
        add => MultiplayerRuntime.Current.PlayerAdded += value;
        remove => MultiplayerRuntime.Current.PlayerAdded -= value;
    }

    public static event Action<PlayerManager>? OnPlayerRemoved
    {
        add => MultiplayerRuntime.Current.PlayerRemoved += value;
        remove => MultiplayerRuntime.Current.PlayerRemoved -= value;
    }

    public NetPlayer LocalPlayer => MultiplayerRuntime.Current.Client.LocalPlayer;

    public PlayerManager? LocalPlayerManager => _localPlayerManager;

    /// <summary>
    /// Launch modes other than MODE_VR all get the 2D template.
    /// </summary>
    public string GetPlayerPrefabName => ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR ? PlayerVRPrefabName : Player2DPrefabName;

    public static Vector3 GetSpawnPoint
    {
        get
        {
            try
            {
                // The fixed point is meant for the main room's world, so other rooms, and the main
                // room while the lobby scene is still active, spawn at the origin.
                if (!PhotonMultiplayerControl.IsMainRoom || SceneManager.GetActiveScene().name == LobbySceneName)
                {
                    return Vector3.Zero;
                }
                return MainRoomSpawnPoint;
            }
            catch (Exception ex)
            {
                Engine.Logging.Log.Exception(ex, "Reading the active scene failed");
                // A failure to read the scene also falls back to the origin, so spawning can go
                // on.
                return Vector3.Zero;
            }
        }
    }

    protected override void Awake()
    {
        var runtime = MultiplayerRuntime.Current;
        if (!(runtime.Players is { } existing && existing))
        {
            runtime.Players = this;
        }
        // Subscribed for the object's whole life, not just while enabled. OnDestroy must undo it,
        // since the handler list is held by the runtime and would keep calling a destroyed
        // container.
        PhotonMultiplayerControl.OnJoinedToRoom += JoinedToRoom;
    }

    protected override void OnDestroy()
    {
        PhotonMultiplayerControl.OnJoinedToRoom -= JoinedToRoom;
        var runtime = MultiplayerRuntime.Current;
        if (ReferenceEquals(runtime.Players, this))
        {
            runtime.Players = null;
        }
    }

    private void JoinedToRoom() => InitializeLocalPlayer();

    /// <summary>
    /// Has to run before AddPlayerManager for the local player, because that method announces the
    /// field set here. Managers of other players are ignored.
    /// </summary>
    public void InitLocalPlayer(PlayerManager manager)
    {
        if (manager.IsMy)
        {
            _localPlayerManager = manager;
        }
    }

    public void InitializeLocalPlayer()
    {
        var client = MultiplayerRuntime.Current.Client;
        // The others are listed first because IsCanConnect searches that list; checked earlier, a
        // duplicate user would go unnoticed. Players already listed are skipped by AddPUNPlayer.
        foreach (var player in client.PlayerListOthers)
        {
            AddPUNPlayer(player);
        }
        // Checked before Instantiate, so a user who is already in the room never gets a second
        // body there.
        if (!IsCanConnect())
        {
            PhotonMultiplayerControl.TryDisconnectedFromServer(PhotonMultiplayerControl.DisconnectCauseType.DUPLICATE_CONNECTION);
            return;
        }
        client.Instantiate(GetPlayerPrefabName, GetSpawnPoint, Quaternion.Identity, 0, null);
        // Raised after the spawn, so handlers run when the local player's object has already been
        // requested.
        MultiplayerRuntime.Current.LocalPunPlayerAdded?.Invoke(LocalPlayer);
    }

    /// <summary>
    /// False when another player of the room is the same user: a user may be in a room only once. Another player
    /// counts as that user only once the room vouches for its id, so one posing under it cannot lock the user out.
    /// </summary>
    public bool IsCanConnect()
    {
        NetPlayer? found = null;
        // If the local player has no database id there is nothing to compare: found stays null and
        // the result is true.
        if (LocalPlayer.TryGetDataBaseId(out var localId))
        {
            // With local id 42, another player whose trusted id is 42 makes the result false; one
            // that merely claims 42 does not match.
            found = PUNPlayersOthers.FirstOrDefault(p => p is not null && p.TryGetTrustedDataBaseId(out var id) && id == localId);
        }
        Log(LocalPlayer, found.GetLogPlayerDTO(), (found is null).ToString(), LogType.CHECK_IS_CAN_CONNECT);
        return found is null;
    }

    public void AddPUNPlayer(NetPlayer player)
    {
        // A player can be reported both by the initial listing and by the enter callback; the
        // second report is logged, and neither adds an entry nor raises the event again.
        if (PUNPlayersOthers.Contains(player))
        {
            Log(player, player.GetLogPlayerDTO(), "ERROR -> PUNPlayer is contains in container.", LogType.ADD_PNU_PLAYER);
            return;
        }
        Log(player, player.GetLogPlayerDTO(), "SUCCESS.", LogType.ADD_PNU_PLAYER);
        PUNPlayersOthers.Add(player);
        MultiplayerRuntime.Current.PunPlayerAdded?.Invoke(player);
    }

    public void RemovePUNPlayer(NetPlayer player)
    {
        if (PUNPlayersOthers.Remove(player))
        {
            Log(player, player.GetLogPlayerDTO(), "SUCCESS.", LogType.REMOVE_PUN_PLAYER);
        }
        else
        {
            Log(player, player.GetLogPlayerDTO(), "ERROR -> PUNPlayer is`t contains in container.", LogType.REMOVE_PUN_PLAYER);
        }
        // Raised even when the player was not in the list, so handlers must cope with a player
        // they have never seen added.
        MultiplayerRuntime.Current.PunPlayerRemoved?.Invoke(player);
    }

    public void AddPlayerManager(PlayerManager manager)
    {
        // The local manager is not listed. Handlers receive the stored field and not the argument,
        // which is why InitLocalPlayer has to come first.
        if (manager.IsMy)
        {
            MultiplayerRuntime.Current.LocalPlayerAdded?.Invoke(_localPlayerManager!);
            return;
        }
        // A repeated registration is logged and raises no second event.
        if (PlayersOthers.Contains(manager))
        {
            Log(manager, "ERROR -> Player Manager is contains in container.", LogType.ADD_PLAYER_MANAGER);
            return;
        }
        Log(manager, "SUCCESS.", LogType.ADD_PLAYER_MANAGER);
        PlayersOthers.Add(manager);
        MultiplayerRuntime.Current.PlayerAdded?.Invoke(manager);
    }

    public void RemovePlayerManager(PlayerManager manager)
    {
        if (PlayersOthers.Contains(manager))
        {
            Log(manager, "SUCCESS.", LogType.REMOVE_PLAYER_MANAGER);
            if (_isEnableLogs)
            {
                Engine.Logging.Log.Info("Try remove Manager of Player[" + manager.Id.ToString(CultureInfo.InvariantCulture) + "] from container\n[\nPlayer Info:"
                + manager.GetLogPlayer() + "\nResult: Remove Player Manager from container is success.\n]\n");
            }
            PlayersOthers.Remove(manager);
        }
        else
        {
            Log(manager, "ERROR -> Player Manager is`t contains in container.", LogType.REMOVE_PLAYER_MANAGER);
        }
        // Raised whether or not the manager was listed. The local manager is never in the list, so
        // its removal takes the else branch and still reaches the handlers.
        MultiplayerRuntime.Current.PlayerRemoved?.Invoke(manager);
    }

    /// <summary>Empties both lists (the room was left); the local player manager is kept.</summary>
    public void ClearContainer()
    {
        // Emptied without raising the removed events; code that tracks players through those
        // events is not told about this.
        PlayersOthers.Clear();
        PUNPlayersOthers.Clear();
    }

    public PlayerManager? GetPlayerManagerById(long id)
    {
        // The local player is matched by its own id directly, while other players below count only
        // with a trusted id, so a claimed id cannot redirect the lookup.
        if (_localPlayerManager && _localPlayerManager!.PlayerRef is { } local && local.TryGetDataBaseId(out var localId) && localId == id)
        {
            return _localPlayerManager;
        }
        // Managers that no longer count as present, or that have no player, are passed over; null
        // is returned when nobody matches.
        return PlayersOthers.FirstOrDefault(m => m && m.PlayerRef is { } p && p.TryGetTrustedDataBaseId(out var other) && other == id);
    }

    public NetPlayer? GetPUNPlayerById(long id)
    {
        // Same rule as in GetPlayerManagerById, but on service players, so it also finds players
        // whose manager has not been registered.
        if (LocalPlayer.TryGetDataBaseId(out var localId) && localId == id)
        {
            return LocalPlayer;
        }
        return PUNPlayersOthers.FirstOrDefault(p => p is not null && p.TryGetTrustedDataBaseId(out var other) && other == id);
    }

    /// <summary>
    /// Turns the manager into id and info texts for the public overload; a missing manager is
    /// logged as "is null" instead of throwing.
    /// </summary>
    private void Log(PlayerManager? manager, string result, LogType type) =>
        Log(manager ? manager!.Id.ToString(CultureInfo.InvariantCulture) : "is null", manager ? manager!.GetLogPlayer() : null, result, type);

    private void Log(NetPlayer? player, string? info, string result, LogType type) =>
        Log(player is null ? "is null" : player.GetDataBaseId().ToString(CultureInfo.InvariantCulture), info, result, type);

    public void Log(string playerId, string? playerInfo, string result, LogType type)
    {
        if (!_isEnableLogs)
        {
            return;
        }
        // Prefix and middle surround the player id, as in "Try add PUNPlayer[42] to container".
        // The empty pair is for the connect check, whose text is built below without them.
        var (prefix, middle) = type switch
        {
            LogType.ADD_PNU_PLAYER => ("Try add PUNPlayer[", "] to container\n[\nPlayer Info:"),
            LogType.REMOVE_PUN_PLAYER => ("Try remove PUNPlayer[", "] from container\n[\nPlayer Info:"),
            LogType.ADD_PLAYER_MANAGER => ("Try add Manager of Player[", "] to container\n[\nPlayer Info:"),
            LogType.REMOVE_PLAYER_MANAGER => ("Try remove Manager of Player[", "] from container\n[\nPlayer Info:"),
            _ => (string.Empty, string.Empty),
        };
        // The connect check prints the info of the duplicate that was found, if any, and leaves
        // out the player id.
        var text = type == LogType.CHECK_IS_CAN_CONNECT
            ? "Check is can connect PUNPlayer\n[\n" + playerInfo + "\n].\nResult [" + result + "]"
            : prefix + playerId + middle + playerInfo + "\nResult: " + result + "\n]";
        Engine.Logging.Log.Info(text);
    }
}
