/*
 * Takes the client into a networked room and out again. Start connects to the service, the master
 * callback joins the lobby, the lobby callback asks for the room, a refused join goes on to
 * join-or-create, and a refused creation schedules a later new round. _currentRoomConfig carries
 * the wanted room through these steps; setting it to null marks a deliberate departure, since
 * IsMainRoom is then false and OnDisconnected stays quiet. Situations that end the visit meet in
 * TryDisconnectedFromServer, which shows a message view and drops the connection. The current
 * instance and the event handlers are held by MultiplayerRuntime.Current, so static members work
 * before a control exists.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.Player;
using Quorvale.Startup;
using EngineLog = Quorvale.Engine.Logging.Log;
using Quorvale.Contracts;

namespace Quorvale.ServerSide.PUN;

/// <summary>
/// The main world scene's link to the room service: connects, joins the lobby and the room, follows the
/// room's life and turns every fatal situation into one disconnect cause, which shows its message and
/// brings the user back to the lobby scene.
/// </summary>
public class PhotonMultiplayerControl : Behaviour, INetCallbacks
{
    /// <summary>
    /// The cause selects what the disconnect view shows. PUN is raised from OnDisconnected, when
    /// the connection is already gone, and ENTER_IN_WORLD is the fallback for refusal codes that
    /// have no cause of their own.
    /// </summary>
    public enum DisconnectCauseType
    {
        CLOSE_ROOM = 0,
        KICK = 1,
        SWITCH_MASTER_CLIENT = 2,
        PUN = 3,
        GAME_NOT_EXIST = 4,
        ROOM_IS_CLOSED = 5,
        DUPLICATE_CONNECTION = 6,
        ENTER_IN_WORLD = 7,
    }

    public const string LobbyName = RoomDefaults.LobbyName;
    public const int LobbySceneIndex = 1;
    /// <summary>
    /// 180000 ms is three minutes; the value is handed to the client before it connects.
    /// </summary>
    public const int DisconnectTimeoutMs = 180000;
    public const string DefaultRegion = "eu";
    public const string SetLastPositionPath = IdentityRoutes.SetLastPosition;

    /// <summary>Refused join-and-create rounds before the visit ends with a message.</summary>
    public const int MaxJoinAttempts = 8;

    public const float FirstJoinRetrySeconds = 1f;

    public const float MaxJoinRetrySeconds = 10f;

    /// <summary>
    /// Compared with the user record's LongId in GetPlayerDTO; a match sets the ADMIN achievement
    /// to 1.
    /// </summary>
    private static readonly long[] AdminIds = [419, 7];

    public PlayersContainer? ContainerRef;
    public Template? DisconnectViewPrefabRef;
    /// <summary>
    /// While true, GetVRConfig returns the VRConfig field, even if that is null, instead of the
    /// launch arguments' config. IsOfflineMode counts only together with this flag.
    /// </summary>
    public bool IsOverwriteVRConfig;
    public ClientVRConfig? VRConfig;
    public bool IsOfflineMode;
    /// <summary>
    /// The room being worked on. It survives from the connect call to the lobby and failure
    /// callbacks, and null means that no room is wanted, which silences OnDisconnected.
    /// </summary>
    private RoomConfig? _currentRoomConfig;
    /// <summary>
    /// Created ahead of time by TryConnectToMasterServer, or on demand when a disconnect finds
    /// none.
    /// </summary>
    private DisconnectViewControl? _disconnectView;
    /// <summary>
    /// While true, the join in TryConnectToRoom asks for hardCodedRoomName in place of the name in
    /// the room config.
    /// </summary>
    public bool isHardCodedRoomName = true;
    public string hardCodedRoomName = RoomDefaults.MainRoomName;
    private NetClient? _client;
    /// <summary>
    /// Counts refused creations since the last successful join; also set back to 0 when the visit
    /// is given up.
    /// </summary>
    private int _refusedJoinAttempts;
    /// <summary>
    /// The one retry that is waiting, or null. Whoever stops it or lets it run on must clear it.
    /// </summary>
    private Routine? _joinRetry;

    /// <summary>
    /// The pattern rules out a null reference, and the second test asks the engine object itself,
    /// through its bool conversion, whether it still counts as present.
    /// </summary>
    public static PhotonMultiplayerControl? Instance =>
        MultiplayerRuntime.Current.MultiplayerControl is { } c && c ? c : null;

    /// <summary>Raised after the room is joined.</summary>
    public static event Action? OnJoinedToRoom
    {
        // The handler goes into the runtime object, not into this component, so it can be added
        // before a control exists and stays there until its owner removes it.
        add => MultiplayerRuntime.Current.JoinedToRoom += value;
        remove => MultiplayerRuntime.Current.JoinedToRoom -= value;
    }

    /// <summary>Raised by every <see cref="Log"/> call with the message and its detail.</summary>
    public static event Action<string, string>? OnLog
    {
        add => MultiplayerRuntime.Current.LogWritten += value;
        remove => MultiplayerRuntime.Current.LogWritten -= value;
    }

    /// <summary>
    /// Looked up on first use and then kept, so a client put into the runtime later is not picked
    /// up by this instance.
    /// </summary>
    private NetClient Client => _client ??= MultiplayerRuntime.Current.Client;

    internal RoomConfig? CurrentRoomConfig => _currentRoomConfig;

    internal DisconnectViewControl? DisconnectView => _disconnectView;

    // ---- configuration --------------------------------------------------------------------------------

    public ClientVRConfig? GetVRConfig => IsOverwriteVRConfig ? VRConfig : ArgumentsContainer.GetVRConfig();

    /// <summary>
    /// A missing config and a config without voice options both end in the defaults, so callers
    /// need no null check of their own.
    /// </summary>
    public VoiceConfig GetVoiceConfig => GetVRConfig?.VoiceOptions ?? new VoiceConfig().GetDefault();

    public RoomConfig GetMainRoomConfig => GetVRConfig?.PUNOptions?.RoomOptions ?? new RoomConfig().GetDefault();

    /// <summary>
    /// Offline play needs both flags: IsOfflineMode on its own is ignored when the config comes
    /// from the launch arguments.
    /// </summary>
    public bool GetIsOfflineMode => IsOverwriteVRConfig && IsOfflineMode;

    public static LobbyInfo GetLobby => new(LobbyName);

    /// <summary>
    /// Udp is used when the config, its PUN options or the protocol is missing.
    /// </summary>
    public byte GetConnectionProtocol => (byte)(GetVRConfig?.PUNOptions?.Protocol ?? ConnectionProtocolType.Udp);

    public string GetRegion => GetVRConfig?.PUNOptions?.Region ?? DefaultRegion;

    /// <summary>
    /// Compares the current room's name with the configured main room's, case included. It is false
    /// without a live instance or without a current room config, and the second case is what
    /// LeaveService relies on.
    /// </summary>
    public static bool IsMainRoom =>
        Instance is { } instance && instance._currentRoomConfig is { } current
        && string.Equals(instance.GetMainRoomConfig.RoomName, current.RoomName, StringComparison.Ordinal);

    /// <summary>
    /// Without a live control the name comes from the default room config, so callers get a name in
    /// either case.
    /// </summary>
    public static string GetMainRoomName => Instance?.GetMainRoomConfig.RoomName ?? new RoomConfig().GetDefault().RoomName;

    // ---- life cycle -----------------------------------------------------------------------------------

    protected override void Awake()
    {
        EngineLog.Error("Main scene Awaken 8888888888888");
        var runtime = MultiplayerRuntime.Current;
        // The first live control keeps the slot; a second one that awakens beside it does not take
        // over Instance.
        if (!(runtime.MultiplayerControl is { } existing && existing))
        {
            runtime.MultiplayerControl = this;
        }
        // A container assigned beforehand is kept; otherwise one on the same object is preferred
        // to one found elsewhere in the scene.
        ContainerRef ??= GetComponent<PlayersContainer>() ?? FindObjectOfType<PlayersContainer>(true);
    }

    protected override void OnEnable()
    {
        // Both registrations are undone in OnDisable. Keep the pairs matched, or a disabled
        // control would go on reacting to kicks and service callbacks.
        PhotonEventControl.OnReceiveEvent += OnReceivePhotonEvent;
        Client.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        PhotonEventControl.OnReceiveEvent -= OnReceivePhotonEvent;
        Client.RemoveCallbackTarget(this);
    }

    /// <summary>
    /// Null selects the main room's config.
    /// </summary>
    protected override void Start() => TryConnectToMasterServer(null);

    protected override void OnDestroy()
    {
        // Only the registered control may empty the slot; otherwise destroying a duplicate would
        // unregister the one still in use.
        if (ReferenceEquals(MultiplayerRuntime.Current.MultiplayerControl, this))
        {
            MultiplayerRuntime.Current.MultiplayerControl = null;
        }
    }

    public void OnApplicationQuit() => EngineLog.Info("APPLICATION QUIT");

    // ---- operations -----------------------------------------------------------------------------------

    public void TryConnectToMasterServer(RoomConfig? options)
    {
        EngineLog.Error("Try connecting to master server 8888888888888");
        options ??= GetMainRoomConfig;
        EngineLog.Error("Main Room config ->" + (options is null ? string.Empty : JsonConvert.SerializeObject(options)));
        // Stored before the connection starts because OnJoinedLobby and the failure callbacks read
        // it later, long after this method has returned.
        _currentRoomConfig = options;
        if (_currentRoomConfig is null)
        {
            EngineLog.Error("Can`t connect to Master : RoomOptions is null!");
            return;
        }
        // An invalid config ends the attempt here, before a view is created or a connection
        // opened.
        if (!_currentRoomConfig.Validate().IsValid)
        {
            return;
        }

        // A message left over from an earlier visit would cover the world.
        if (DisconnectViewControl.instance is { } previous && previous.ShownCause is not null)
        {
            Destroy(previous.gameObject);
        }
        // Created before connecting, so that a later disconnect usually has only to fill in the
        // cause and show it.
        _disconnectView = InstantiateDisconnectView();
        if (_disconnectView)
        {
            // The view has to outlive a scene change, or loading the lobby would take the message
            // away with the world.
            DontDestroyOnLoad(_disconnectView!.gameObject);
        }

        // The local player's record is filled in before connecting, so it is already in place when
        // the room is joined.
        var dto = GetPlayerDTO();
        dto.UserAchievements = ArgumentsContainer.GetUserAchievements();
        Client.LocalPlayer.SetPlayerDTO(dto);

        Client.DisconnectTimeoutMs = DisconnectTimeoutMs;
        Client.GameVersion = _currentRoomConfig.GameVersion;
        ServerSide.Voice.PhotonVoiceControl.Instance?.SetConfig(GetVoiceConfig);

        // Without loadable settings there is nothing to connect with; the method logs this and
        // leaves the client unconnected.
        if (!NetSettings.TryLoad(out var settings) || settings is null)
        {
            EngineLog.Error(NetSettings.LoadFailedMessage);
            return;
        }
        // Protocol and region come from the launch config and replace the loaded values; the other
        // settings stay as loaded.
        settings.Protocol = GetConnectionProtocol;
        settings.FixedRegion = GetRegion;
        // Offline mode is switched on instead of connecting, so ConnectUsingSettings is not called
        // on this path.
        if (GetIsOfflineMode)
        {
            Client.OfflineMode = true;
        }
        else
        {
            Client.ConnectUsingSettings(settings);
        }
    }

    /// <summary>
    /// Called by OnJoinedLobby and by the delayed retry. A null argument means the main room, not
    /// "no room", so a caller that wants to stay out must not call this at all.
    /// </summary>
    public void TryConnectToRoom(RoomConfig? room)
    {
        if (room is not null)
        {
            _currentRoomConfig = room;
        }
        else
        {
            _currentRoomConfig = GetMainRoomConfig;
            if (_currentRoomConfig is null)
            {
                EngineLog.Error("Can`t join to Room : RoomConfig is null!");
                return;
            }
        }
        // The config stays stored even when it is invalid; only the join request is left out.
        if (!_currentRoomConfig.Validate().IsValid)
        {
            return;
        }
        Log("Try Join To Room", string.Empty);
        // This only asks to join. A refusal arrives in OnJoinRoomFailed, which decides between
        // giving up and creating the room.
        Client.JoinRoom(isHardCodedRoomName ? hardCodedRoomName : _currentRoomConfig.RoomName);
    }

    public void DisconnectFromMasterServer()
    {
        // Leaving comes before the scene load, so the departure is already marked as deliberate
        // when the disconnect is reported.
        LeaveService();
        SceneManager.LoadSceneAsync(LobbySceneIndex);
    }

    /// <summary>Leaves on purpose: with no room being worked on, the disconnect that follows is not a fatal one.</summary>
    public void LeaveService()
    {
        // Has to come before Disconnect: OnDisconnected checks IsMainRoom, and with the config
        // still set it would treat this departure as a lost connection.
        _currentRoomConfig = null;
        // A retry left waiting would call TryConnectToRoom with the null config, which falls back
        // to the main room and would bring the user back in.
        if (_joinRetry is not null)
        {
            StopRoutine(_joinRetry);
            _joinRetry = null;
        }
        Client.Disconnect();
    }

    /// <summary>The single exit path: shows the cause's message, returns to the lobby and drops the connection.</summary>
    public static void TryDisconnectedFromServer(DisconnectCauseType cause)
    {
        var instance = Instance;
        // With no control in the scene there is no view or cached client to use, so the message
        // comes from the default template and the runtime's client is disconnected directly.
        if (instance is null)
        {
            EngineLog.Error("Disconnect client cause [" + cause + "] with no multiplayer control in the scene");
            DisconnectViewControl.ShowFrom(DisconnectViewControl.DefaultTemplate, cause);
            MultiplayerRuntime.Current.Client.Disconnect();
            return;
        }
        instance.DisconnectedFromServer(cause);
    }

    private void DisconnectedFromServer(DisconnectCauseType cause)
    {
        EngineLog.Info("Disconnect client cause [" + cause + "]");

        // The save has its own guard: a failed save must not hide the message or turn it into another cause's.
        if (cause == DisconnectCauseType.SWITCH_MASTER_CLIENT)
        {
            try
            {
                var manager = ContainerRef ? ContainerRef!.LocalPlayerManager : null;
                if (manager)
                {
                    // The task is not awaited, so the message does not wait for the upload, and
                    // Upload logs its own request failures. The surrounding try covers what fails
                    // earlier, such as reading the position or building the request.
                    _ = SaveLastPositionInVR(ArgumentsContainer.GetToken(), manager!.GetPositionInVR);
                }
                else
                {
                    EngineLog.Warning("Last position not saved: there is no local player.");
                }
            }
            catch (Exception ex)
            {
                ExceptionHelpers.Log(ex, "Save user last position in vr is ERROR");
            }
        }
        try
        {
            // The view is missing when the connect call ended before creating it, or when it has
            // been destroyed since.
            if (!_disconnectView)
            {
                _disconnectView = InstantiateDisconnectView();
            }
            _disconnectView!.Show(cause);
        }
        catch (Exception ex)
        {
            // Logged and not rethrown, so the disconnect below still happens when the view cannot
            // be created or shown.
            ExceptionHelpers.Log(ex, "Disconnect error [" + cause + "]");
        }
        // PUN reports a connection that has already ended, so there is nothing left to drop.
        if (cause != DisconnectCauseType.PUN)
        {
            Client.Disconnect();
        }
    }

    private DisconnectViewControl? InstantiateDisconnectView() =>
        DisconnectViewControl.Create(DisconnectViewPrefabRef ?? DisconnectViewControl.DefaultTemplate);

    public PlayerDTO GetPlayerDTO()
    {
        EngineLog.Error("Recalling from ArgumentsContainer");
        var user = ArgumentsContainer.GetUserDTO();
        // Without a user record the name, avatar and ids stay at the record's defaults, and only
        // the achievements are carried over.
        if (user is null)
        {
            EngineLog.Error("There is no user record: the player publishes an empty record.");
            return new PlayerDTO { UserAchievements = ArgumentsContainer.GetUserAchievements() };
        }
        var achievements = ArgumentsContainer.GetUserAchievements();
        var dto = new PlayerDTO
        {
            NickName = user.NickName,
            ModelAvatarUrl = user.ModelAvatarUrl,
            ProfileImageUrl = user.ProfileImageUrl,
            DataBaseId = user.LongId.ToString(CultureInfo.InvariantCulture),
            DataBaseUserId = ArgumentsContainer.GetUserIdFromToken(),
            UserAchievements = achievements,
        };
        // The record built above holds this same achievements object, so setting the value now
        // still reaches it.
        if (AdminIds.Contains(user.LongId) && achievements is not null)
        {
            achievements.SetAchivementValue(AchievementType.ADMIN, 1);
        }
        return dto;
    }

    /// <summary>
    /// Takes visibility and player limit from the current config. Without one the room is visible
    /// and MaxPlayers is 0.
    /// </summary>
    public RoomOptions GetPUNRoomOptions() => new()
    {
        IsVisible = _currentRoomConfig?.IsVisible ?? true,
        IsOpen = true,
        MaxPlayers = _currentRoomConfig?.MaxPlayers ?? 0,
    };

    /// <summary>Uploads the user's last position to the identity service; the returned task ends with the upload.</summary>
    public static Task SaveLastPositionInVR(string token, Vector3 position)
    {
        EngineLog.Info("Save User position [" + position + "]");
        var identity = ArgumentsContainer.GetIdentityAPI();
        // The scheme test is needed besides the parse: with an empty base address only the path is
        // left, and on Unix-like systems a path with a leading slash parses as an absolute file
        // URI.
        if (!Uri.TryCreate(identity + SetLastPositionPath, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            EngineLog.Error("Save user last position in vr is ERROR: there is no identity service address.");
            return Task.CompletedTask;
        }
        var request = BackendClient.NewRequest(HttpMethod.Post, uri, token);
        request.Content = new StringContent(JsonConvert.SerializeObject(Vector3Helper.ToVector3DTO(position)), Encoding.UTF8);
        // StringContent sets text/plain with a charset by itself. That header is removed first so
        // that text/json goes out as the only value.
        request.Content.Headers.Remove("Content-Type");
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "text/json");
        // Ownership of the request passes to Upload, which disposes it.
        return Upload(BackendClient.Current, request);
    }

    /// <summary>
    /// Sends the request, reads the reply and logs the outcome; send and read failures do not reach
    /// the caller. After the first await the code may run on another thread, so it should not touch
    /// scene objects.
    /// </summary>
    private static async Task Upload(BackendClient backend, HttpRequestMessage request)
    {
        HttpResponseMessage? response = null;
        // One deadline covers both the sending and the reading of the reply, so a slow reply
        // cannot start a new allowance.
        using var deadline = backend.Deadline(BackendCallKind.Request);
        try
        {
            try
            {
                response = await backend.Http.SendAsync(request, deadline.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                ExceptionHelpers.Log(ex, "Save user last position in vr is ERROR");
                return;
            }
            try
            {
                if (response is null)
                {
                    EngineLog.Error("Save user last position in vr is error because e = null!");
                    return;
                }
                var reply = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    ExceptionHelpers.Log(new HttpRequestException("HTTP " + (int)response.StatusCode), "Save user last position in vr is ERROR");
                    return;
                }
                EngineLog.Info("Save user last position in vr complete with result : [" + reply + "]");
            }
            catch (Exception ex)
            {
                ExceptionHelpers.Log(ex, "Save user last position in vr has been completed");
            }
        }
        finally
        {
            // The response is null when sending failed; the request is disposed on every way out.
            response?.Dispose();
            request.Dispose();
        }
    }

    public void Log(string message, string args)
    {
        // Handlers get the message and its detail separately and run before the engine log line is
        // written.
        MultiplayerRuntime.Current.LogWritten?.Invoke(message, args);
        EngineLog.Info(message + "\n" + args);
    }

    // ---- service callbacks ----------------------------------------------------------------------------

    void INetCallbacks.OnConnectedToMaster()
    {
        Log("Connected To Master", string.Empty);
        // Second step of the way in: the room is requested only once the lobby has been joined.
        Client.JoinLobby(GetLobby);
    }

    void INetCallbacks.OnJoinedLobby()
    {
        TryConnectToRoom(_currentRoomConfig);
        Log("Join to Lobby Success", string.Empty);
    }

    void INetCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        Log("Join To Room Failed", FailureDetail(returnCode, message));
        // For the main room online, a missing or closed room ends the visit, so this client does
        // not create it in that case. Other codes, other rooms and offline mode go on to
        // join-or-create below.
        if (IsMainRoom && !GetIsOfflineMode)
        {
            if (returnCode == ReturnCodes.GameDoesNotExist)
            {
                TryDisconnectedFromServer(DisconnectCauseType.GAME_NOT_EXIST);
                return;
            }
            if (returnCode == ReturnCodes.GameClosed)
            {
                TryDisconnectedFromServer(DisconnectCauseType.ROOM_IS_CLOSED);
                return;
            }
        }
        // The config is null after LeaveService, so a refusal that arrives late does not start
        // another attempt.
        if (_currentRoomConfig is not null)
        {
            Client.JoinOrCreateRoom(_currentRoomConfig.RoomName, GetPUNRoomOptions(), GetLobby);
        }
    }

    void INetCallbacks.OnCreatedRoom() => Log("Created Room Success", string.Empty);

    void INetCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        Log("Create Room Failed", FailureDetail(returnCode, message));
        // The service keeps refusing (a full room, say): try again later and later, then say so, rather than
        // asking once per frame for ever.
        _refusedJoinAttempts++;
        // The refusal just counted is included: refusals 1 to 7 each schedule a retry, with waits
        // of 1, 2, 4, 8, 10, 10 and 10 seconds (45 in all), and the eighth ends the visit.
        if (_refusedJoinAttempts >= MaxJoinAttempts)
        {
            EngineLog.Error("Can`t join to Room : refused " + _refusedJoinAttempts + " times [" + returnCode + "]");
            // Cleared so that a later visit gets its full number of attempts.
            _refusedJoinAttempts = 0;
            TryDisconnectedFromServer(CauseOfRefusal(returnCode));
            return;
        }
        // Keeps a single retry pending; two would each send their own join request.
        if (_joinRetry is not null)
        {
            StopRoutine(_joinRetry);
        }
        // The delay follows the count: the fourth refusal gives 1 * 2^3 = 8 s, and the fifth would
        // give 16 s but is cut to 10 s.
        _joinRetry = StartRoutine(RetryJoin(JoinRetryDelaySeconds(_refusedJoinAttempts)));
    }

    /// <summary>The wait before the next join after the given number of refused rounds: 1 s, doubling, at most 10 s.</summary>
    public static float JoinRetryDelaySeconds(int refusedAttempts) =>
        Math.Min(MaxJoinRetrySeconds, FirstJoinRetrySeconds * MathF.Pow(2f, Math.Max(0, refusedAttempts - 1)));

    private static DisconnectCauseType CauseOfRefusal(short returnCode) => returnCode switch
    {
        ReturnCodes.GameDoesNotExist => DisconnectCauseType.GAME_NOT_EXIST,
        ReturnCodes.GameClosed => DisconnectCauseType.ROOM_IS_CLOSED,
        _ => DisconnectCauseType.ENTER_IN_WORLD,
    };

    private System.Collections.IEnumerator RetryJoin(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Cleared before the new attempt, because this routine is about to end and must not be
        // stopped later as if it were still waiting.
        _joinRetry = null;
        TryConnectToRoom(_currentRoomConfig);
    }

    void INetCallbacks.OnJoinedRoom()
    {
        _refusedJoinAttempts = 0;
        Log("Joined To Room Success", JsonConvert.SerializeObject(_currentRoomConfig));
        // This is what makes PlayersContainer check for a duplicate user and spawn the local
        // player; the guard keeps one failing handler from stopping the others.
        RaiseGuarded(MultiplayerRuntime.Current.JoinedToRoom, "A joined-room handler failed");
    }

    void INetCallbacks.OnPlayerEnteredRoom(NetPlayer player)
    {
        Log("Player[" + player.GetNickName() + "][" + ActorText(player) + "] ENTER To Room Success", player.GetLogPlayerDTO() ?? string.Empty);
        ContainerRef?.AddPUNPlayer(player);
    }

    void INetCallbacks.OnPlayerLeftRoom(NetPlayer player)
    {
        Log("Player[" + player.GetNickName() + "][" + ActorText(player) + "] EXIT From Room Success", player.GetLogPlayerDTO() ?? string.Empty);
        ContainerRef?.RemovePUNPlayer(player);
    }

    void INetCallbacks.OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
    {
        var manager = player.GetPlayerManager();
        // A player without a manager has nothing to update, so the change is skipped and not
        // logged either.
        if (!manager)
        {
            return;
        }
        // The record is built from the changed properties only, not from the player's full set.
        manager!.PropertiesChanged(new PlayerDTO(changed));
        Log("Player[" + player.GetNickName() + "][" + ActorText(player) + "] Properties Update Success\n[",
            "P_DTO -> " + player.GetLogPlayerDTO() + "\nProp -> " + changed.GetLog() + "\n]");
    }

    void INetCallbacks.OnMasterClientSwitched(NetPlayer? newMaster)
    {
        Log("Master Client Switched Success to Player[" + newMaster?.GetNickName() + "][" + ActorText(newMaster) + "] ", newMaster.GetLogPlayerDTO() ?? string.Empty);
        // In the main room a change of master client ends the visit and saves the last position
        // first; in other rooms it is only logged.
        if (IsMainRoom)
        {
            TryDisconnectedFromServer(DisconnectCauseType.SWITCH_MASTER_CLIENT);
        }
    }

    void INetCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Log("Room List Update Success", string.Empty);

    void INetCallbacks.OnRoomPropertiesUpdate(PropertyTable changed)
    {
        Log("Room Properties Update Success", string.Empty);
        RaiseGuarded(MultiplayerRuntime.Current.RoomPropertiesChanged, "A room-properties handler failed");
    }

    void INetCallbacks.OnLeftRoom()
    {
        // Both lists of other players belong to the room just left and would otherwise carry over
        // into the next one.
        ContainerRef?.ClearContainer();
        Log("Left Room Success", string.Empty);
    }

    void INetCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // False after LeaveService, and also for a room other than the main one, so neither case
        // shows the lost-connection message.
        if (!IsMainRoom)
        {
            return;
        }
        Log("Player has Disconnected from PUN Server by Cause [" + cause.UpperName() + "]", string.Empty);
        TryDisconnectedFromServer(DisconnectCauseType.PUN);
    }

    public void OnReceivePhotonEvent(PhotonEventCodeType code, object?[]? data)
    {
        // Only the kick and close events end the visit here; other codes are ignored, and the data
        // is not read.
        switch (code)
        {
            case PhotonEventCodeType.KICK_PLAYER:
                TryDisconnectedFromServer(DisconnectCauseType.KICK);
                break;
            case PhotonEventCodeType.CLOSE_ROOM:
                TryDisconnectedFromServer(DisconnectCauseType.CLOSE_ROOM);
                break;
        }
    }

    private static string FailureDetail(short code, string message) => "Return Code [" + code + "]\nMessage[" + message + "]";

    private static string ActorText(NetPlayer? player) =>
        player is null ? string.Empty : player.ActorNumber.ToString(CultureInfo.InvariantCulture);

    private static void RaiseGuarded(Action? handlers, string failure)
    {
        if (handlers is null)
        {
            return;
        }
        // Invoking the handlers one by one lets the rest run after one throws; a plain multicast
        // call would stop at the first exception.
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, failure);
            }
        }
    }
}
