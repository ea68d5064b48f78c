using System.Globalization;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars.IK;
using Quorvale.Engine;
using Quorvale.Startup;

namespace Quorvale.Avatars;

/// <summary>The selection record an avatar object carries: the template's own until the slot hands it the player's.</summary>
public class AvatarInfoBase : Behaviour
{
    public AvatarInfoObject Info = new();

    public virtual void Init(PlayerManager player, PartAvatarTransfer? parts)
    {
        if (player && player.GetAvatarRef is { } slot)
        {
            Info = slot.GetSelectedAvatarInfo;
        }
    }

    public AvatarType GetAvatarType => Info.Type;

    public string GetAvatarId => Info.Id;

    public T? GetAvatar<T>() where T : class => GetComponent<T>();
}

/// <summary>
/// The root of every avatar template. The player's avatar slot creates it, hands it the player and the rig
/// targets, and owns it until the selection changes or the player leaves.
/// </summary>
public class AvatarInfo : AvatarInfoBase
{
    public IKController? IKRef;
    public PlayerManager? PlayerManagerRef;

    public event Action<AvatarType>? OnAvatarInitialized;

    /// <summary>The loaded model template of a bundle avatar (null when the load came back empty).</summary>
    public event Action<Template?>? OnAvatarLoaded;

    public event Action<GameObject>? OnAvatarInstantiated;

    public event Action<Animator?>? OnAvatarReadyForFBTCal;

    public event Action<Animator?>? OnAvatarFBTCalDone;

    public bool IsMy => PlayerManagerRef && PlayerManagerRef!.IsMy;

    public int GetLaunchMode => PlayerManagerRef ? PlayerManagerRef!.LaunchMode : (int)LaunchModeType.MODE_2D;

    public Transform? GetBodyTransform => PlayerManagerRef ? PlayerManagerRef!.GetBodyRef?.GetBodyTransformRef : null;

    public override void Init(PlayerManager player, PartAvatarTransfer? parts)
    {
        base.Init(player, parts);
        PlayerManagerRef = player;
        gameObject.name = "Avatar for Player [" + player.GetNickName + "] [" + player.Id.ToString(CultureInfo.InvariantCulture) + "]";
        Initialize(parts);
        // Built-in and bundle avatars initialise twice in a row; their Initialize tolerates it.
        if (GetAvatarType is AvatarType.QUORVALE or AvatarType.CUSTOM)
        {
            Initialize(parts);
        }
    }

    public virtual void Initialize(PartAvatarTransfer? parts)
    {
    }

    public virtual void OnDisconnect()
    {
    }

    public virtual bool IsLoading() => false;

    public virtual bool IsLoaded() => false;

    protected internal void RaiseInitialized(AvatarType kind) => OnAvatarInitialized?.Invoke(kind);

    protected internal void RaiseLoaded(Template? model) => OnAvatarLoaded?.Invoke(model);

    protected internal void RaiseInstantiated(GameObject model) => OnAvatarInstantiated?.Invoke(model);

    protected internal void RaiseReadyForFBTCal(Animator? animator) => OnAvatarReadyForFBTCal?.Invoke(animator);

    protected internal void RaiseFBTCalDone(Animator? animator) => OnAvatarFBTCalDone?.Invoke(animator);

}
