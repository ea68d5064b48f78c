using Quorvale.Engine;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Base of every player capability. Components never hold each other: they ask their manager for a sibling by
/// type, and every read here is safe without a manager. Components listed in the player's network view write
/// their state on the local copy and read it back, in the same order, on remote copies.
/// </summary>
public abstract partial class ComponentBase : Behaviour, INetObservable
{
    public PlayerManager? ManagerRef;

    public long Id => ManagerRef ? ManagerRef!.Id : 0;

    public string NickName => ManagerRef ? ManagerRef!.GetNickName : string.Empty;

    public bool IsMy => ManagerRef && ManagerRef!.IsMy;

    public bool IsMC => ManagerRef && ManagerRef!.IsMC;

    public static bool IsOfflineMode => PlayerManager.IsOfflineMode;

    public NetPlayer? GetPlayerRef => ManagerRef ? ManagerRef!.PlayerRef : null;

    public PlayerDTO? GetPlayerDTO => ManagerRef ? ManagerRef!.GetPlayerDTO : null;

    /// <summary>The manager's launch mode; the desktop mode without a manager.</summary>
    public int GetLaunchMode => ManagerRef ? ManagerRef!.LaunchMode : (int)LaunchModeType.MODE_2D;

    public BodyControl? GetBodyRef => ManagerRef ? ManagerRef!.GetBodyRef : null;

    public CameraControl? GetCameraRef => ManagerRef ? ManagerRef!.GetCameraRef : null;

    public MotionControl? GetMotionRef => ManagerRef ? ManagerRef!.GetMotionRef : null;

    /// <summary>The manager always passes null.</summary>
    public virtual void Initialize(List<object>? args)
    {
    }

    public virtual void Disable() => gameObject.SetActive(false);

    public virtual void Enable() => gameObject.SetActive(true);

    public virtual void OnDisconnect()
    {
    }

    public virtual void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
    }
}
