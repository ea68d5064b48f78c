using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer;

/// <summary>
/// The root of a player object: the same template gives the local user's copy and every remote copy. The
/// service's instantiation callback sets the player up; components find each other through it by type.
/// Component areas add their typed getter (and the hooks below) in their own part of this class.
/// </summary>
public partial class PlayerManager : Behaviour, INetInstantiationCallback
{
    public NetworkView? ViewRef;

    /// <summary>The headset's application space-warp wish, applied when the local copy is set up.</summary>
    public bool Spacewarp = true;

    /// <summary>Turns on the run and jump buttons.</summary>
    public static bool Experimental = true;

    /// <summary>A <see cref="LaunchModeType"/> value, set by each template.</summary>
    public int LaunchMode = (int)LaunchModeType.MODE_2D;

    /// <summary>Behaviours that exist only on the local user's copy; destroyed on remote copies.</summary>
    public List<Behaviour> RemovedComponents = [];

    /// <summary>Child objects that exist only on the local user's copy; destroyed on remote copies.</summary>
    public List<GameObject> RemovedObj = [];

    public List<ComponentBase>? PlayerComponents;

    private PlayerDTO? _playerDTO;
    private Dictionary<Type, ComponentBase>? _loadedComponents;

    public NetPlayer? PlayerRef { get; private set; }

    public Action<long>? OnDiconnected { get; internal set; }

    public bool IsMy => View?.IsMine ?? false;

    public static bool IsOfflineMode => MultiplayerRuntime.Current.Client.OfflineMode;

    /// <summary>The observing master client of the main room, which shows no players.</summary>
    public bool IsMC
    {
        get
        {
            var client = MultiplayerRuntime.Current.Client;
            return !client.OfflineMode && client.IsMasterClient && PhotonMultiplayerControl.IsMainRoom;
        }
    }

    public long Id => PlayerRef?.GetDataBaseId() ?? 0;

    public string GetNickName => PlayerRef?.GetNickName() ?? string.Empty;

    public string GetProfileImageUrl => PlayerRef?.GetProfileImageUrl() ?? string.Empty;

    public string GetModelAvatarUrl => PlayerRef?.GetModelAvatarUrl() ?? string.Empty;

    public PlayerDTO? GetPlayerDTO => PlayerRef?.GetPlayerDTO();

    public KarmaValue GetKarmaValue => new(0, 0f);

    public string? GetLogPlayer() => PlayerRef?.GetLogPlayerDTO();

    public BodyControl? GetBodyRef => GetPlayerComponent<BodyControl>();

    public CameraControl? GetCameraRef => GetPlayerComponent<CameraControl>();

    public MotionControl? GetMotionRef => GetPlayerComponent<MotionControl>();

    private NetworkView? View => ViewRef ??= NetworkView.Get(gameObject);

    /// <summary>The position kept by the backend as the user's last position in the world.</summary>
    public Vector3 GetPositionInVR
    {
        get
        {
            var position = Vector3Helper.ToVector3(Vector3DTO.DefaultPos());
            try
            {
                var body = GetBodyRef;
                if (body is not null)
                {
                    if (IsMy)
                    {
                        position = body.GetBodyTransformRef!.position;
                    }
                    else if (body.GetTransformPoint() is { } point && point)
                    {
                        position = point.position;
                    }
                }
            }
            catch (Exception ex)
            {
                ExceptionHelpers.Log(ex, "Can`t get LastPositionInVR from User \n[\n" + GetLogPlayer() + "\n]\n");
                position = Vector3Helper.ToVector3(Vector3DTO.DefaultPos());
            }
            return position;
        }
    }

    public T? GetComponent<T>(bool findInChildren) where T : class =>
        findInChildren ? gameObject.GetComponentInChildren<T>(true) : gameObject.GetComponent<T>();

    /// <summary>The player's first component of class T, cached by type; null (and not cached) when it has none.</summary>
    public T? GetPlayerComponent<T>() where T : ComponentBase
    {
        _loadedComponents ??= [];
        if (_loadedComponents.TryGetValue(typeof(T), out var cached))
        {
            if (cached)
            {
                return cached as T;
            }
            // A destroyed component reads as absent; look again.
            _loadedComponents.Remove(typeof(T));
        }
        if (PlayerComponents is null || PlayerComponents.Count == 0)
        {
            FindComponents(false);
            if (PlayerComponents is null || PlayerComponents.Count == 0)
            {
                return null;
            }
        }
        foreach (var component in PlayerComponents)
        {
            if (component is T found && component)
            {
                _loadedComponents[typeof(T)] = found;
                return found;
            }
        }
        return null;
    }

    /// <summary>Gathers every component below the root (inactive included), in hierarchy order.</summary>
    public void FindComponents(bool clear)
    {
        PlayerComponents ??= [];
        var all = gameObject.GetComponentsInChildren<ComponentBase>(true);
        if (clear)
        {
            PlayerComponents.Clear();
            PlayerComponents.AddRange(all);
            return;
        }
        PlayerComponents.RemoveAll(c => !c);
        foreach (var component in all)
        {
            if (!PlayerComponents.Contains(component))
            {
                component.ManagerRef = this;
                PlayerComponents.Add(component);
            }
        }
    }

    void INetInstantiationCallback.OnNetInstantiate(NetMessageInfo info)
    {
        FindComponents(false);
        var container = PlayersContainer.Instance;
        if (IsMy)
        {
            container?.InitLocalPlayer(this);
            AudioListener.volume = 1f;
            PlayerRef = container?.LocalPlayer ?? MultiplayerRuntime.Current.Client.LocalPlayer;
            // No headset here: foveation and space warp have nothing to switch.
            Log.Info("Headset foveation level 3, space warp " + Spacewarp.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            PlayerRef = info.Sender;
        }
        if (PlayerRef is not null)
        {
            PlayerRef.TagObject = this;
        }
        gameObject.name = "Player [" + GetNickName + "] [" + Id.ToString(CultureInfo.InvariantCulture) + "]";
        InitializeComponents();
        if (IsMy)
        {
            PhotonEventControl.LocalPlayerConnectedToMC(Id);
        }
        else
        {
            RemoveLocalOnlyParts();
        }
        var dto = GetPlayerDTO;
        Log.Info(gameObject.name + " has been initialized with P_DTO \n[\n" + dto?.GetLog() + "\nLast Position In VR [" + GetPositionInVR + "]\n]\n");
        _playerDTO = dto;
        if (!IsMC)
        {
            gameObject.SetActive(true);
        }
        container?.AddPlayerManager(this);
    }

    private void InitializeComponents()
    {
        foreach (var component in PlayerComponents!.ToArray())
        {
            if (!component)
            {
                continue;
            }
            try
            {
                component.Initialize(null);
            }
            catch (Exception ex)
            {
                ExceptionHelpers.Log(ex, "Cant init component [" + component.name + "] of Player[" + gameObject.name + "]");
            }
        }
    }

    private void RemoveLocalOnlyParts()
    {
        foreach (var component in RemovedComponents)
        {
            try
            {
                DestroyImmediate(component);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Can`t destroy Component!!!");
            }
        }
        foreach (var child in RemovedObj)
        {
            try
            {
                DestroyImmediate(child);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Can`t destroy GameObject!!!");
            }
        }
    }

    /// <summary>A record built from the changed properties only; it replaces the previous one whole.</summary>
    public void PropertiesChanged(PlayerDTO playerDTO)
    {
        Log.Info("Player changed properties\n[\nBefore[" + _playerDTO?.GetLog() + "]\nAfter[\n" + playerDTO.GetLog() + "]\n]");
        var old = _playerDTO;
        _playerDTO = playerDTO;
        if (!string.Equals(old?.ModelAvatarUrl ?? string.Empty, playerDTO.ModelAvatarUrl ?? string.Empty, StringComparison.Ordinal))
        {
            OnModelAvatarUrlChanged();
        }
        if (!ReferenceEquals(old?.UserAchievements, playerDTO.UserAchievements))
        {
            OnAchievementsChanged();
        }
    }

    /// <summary>The avatar slot's part of the class calls its <c>ModelAvatarChanged(false)</c> here.</summary>
    partial void OnModelAvatarUrlChanged();

    /// <summary>The name-tag component's part of the class calls its <c>UpdatePlayerDTO()</c> here.</summary>
    partial void OnAchievementsChanged();

    protected override void OnDestroy()
    {
        PlayersContainer.Instance?.RemovePlayerManager(this);
        OnDiconnected?.Invoke(Id);
        foreach (var component in PlayerComponents?.ToArray() ?? [])
        {
            // The engine tears children down before the root, so components going with the player are already
            // marked destroyed here; only those removed on their own earlier are gone for good.
            if (component is null || (component.IsDestroyed && !component.gameObject.IsDestroyed))
            {
                continue;
            }
            try
            {
                component.OnDisconnect();
            }
            catch (Exception ex)
            {
                Log.Error("CANT NUKE CUZ THERE IS NO OnDisconnect() function------ " + ex);
            }
        }
    }
}
