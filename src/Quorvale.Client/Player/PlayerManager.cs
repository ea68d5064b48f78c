using System.Numerics;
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
/// The root of a player object: the same template gives the local user's copy and every remote copy.
/// The service's instantiation callback sets the player up; destroying the object unregisters it.
/// </summary>
public class PlayerManager : Behaviour, INetInstantiationCallback
{
    public NetworkView? ViewRef;

    /// <summary>A <see cref="LaunchModeType"/> value, set by each template.</summary>
    public int LaunchMode = (int)LaunchModeType.MODE_2D;

    private PlayerDTO? _playerDTO;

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

    public string? GetLogPlayer() => PlayerRef?.GetLogPlayerDTO();

    private NetworkView? View => ViewRef ??= NetworkView.Get(gameObject);

    /// <summary>The position kept by the backend as the user's last position in the world.</summary>
    public Vector3 GetPositionInVR
    {
        get
        {
            // The body rig's position once the player has one; until then the record's default.
            return Vector3Helper.ToVector3(Vector3DTO.DefaultPos());
        }
    }

    void INetInstantiationCallback.OnNetInstantiate(NetMessageInfo info)
    {
        var container = PlayersContainer.Instance;
        if (IsMy)
        {
            container?.InitLocalPlayer(this);
            PlayerRef = container?.LocalPlayer ?? MultiplayerRuntime.Current.Client.LocalPlayer;
        }
        else
        {
            PlayerRef = info.Sender;
        }
        if (PlayerRef is not null)
        {
            PlayerRef.TagObject = this;
        }
        gameObject.name = "Player [" + GetNickName + "] [" + Id + "]";
        if (IsMy)
        {
            PhotonEventControl.LocalPlayerConnectedToMC(Id);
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

    /// <summary>A record built from the changed properties only; it replaces the previous one whole.</summary>
    public void PropertiesChanged(PlayerDTO playerDTO)
    {
        Log.Info("Player changed properties\n[\nBefore[" + _playerDTO?.GetLog() + "]\nAfter[\n" + playerDTO.GetLog() + "]\n]");
        _playerDTO = playerDTO;
    }

    protected override void OnDestroy()
    {
        PlayersContainer.Instance?.RemovePlayerManager(this);
        OnDiconnected?.Invoke(Id);
    }
}
