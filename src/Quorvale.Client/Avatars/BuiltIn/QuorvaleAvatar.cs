using Quorvale.Engine;
using Quorvale.SDK.BundleObject;
using Quorvale.SDK;
using Quorvale.ServerSide.API_DTO.BundleSystem;
using Quorvale.Startup;

namespace Quorvale.Avatars;

/// <summary>A built-in avatar: always loaded, driven by the player's rig through its IK controller.</summary>
public sealed class QuorvaleAvatar : AvatarInfo
{
    /// <summary>The spine's minimum head height of a desktop user's own avatar.</summary>
    public const float DesktopMinHeadHeight = 1.6f;

    public Renderer? MouthRenderer;

    /// <summary>The avatar's own hand component: finger poses and their values to and from the player.</summary>
    public Components.HandControl? HandControlRef;

    public override void Initialize(PartAvatarTransfer? parts)
    {
        var player = PlayerManagerRef;
        var slot = player ? player!.GetAvatarRef : null;
        if (IKRef && slot is not null)
        {
            IKRef!.Init(slot, parts);
        }
        HandControlRef?.Init(player ? player!.GetHandRef : null);
        if (IsMy && GetLaunchMode == (int)LaunchModeType.MODE_2D && IKRef?.IKRoot is { } solver)
        {
            solver.solver.spine.minHeadHeight = DesktopMinHeadHeight;
        }
        if (player && player!.gameObject.activeInHierarchy)
        {
            player.GetScaleRef?.ChangeStateOfEnableScale(false);
            if (IsMy)
            {
                slot?.AvatarParts.SetToDefault();
            }
        }
        RaiseInitialized(GetAvatarType);
    }

    public override bool IsLoaded() => true;

    public LipTrackingConfig GetLipTrackingConfig => new()
    {
        Type = LipTrackingType.MORPH,
        MorphMesh = MouthRenderer,
        BlendShapeIdForMorph = 0,
    };
}

/// <summary>A catalogue entry of one built-in avatar.</summary>
public sealed class QuorvaleAvatarInfo
{
    public const string CatalogueName = "Quorvale Avatar";
    public const string CatalogueKind = "QUORVALE";

    public GenderType Gender;
    public int Id;
    public Texture2D? Preview;
    public Template? Prefab;

    public BundleInfoDTO GetBundleInfo => new()
    {
        Id = Id,
        Name = CatalogueName,
        Description = CatalogueName,
        Gender = Gender.ToString(),
        AvatarTypeInfo = CatalogueKind,
    };
}

/// <summary>The catalogue of built-in avatars as a scene holds it; nothing reads it.</summary>
public sealed class QuorvaleAvatarsContainer : Behaviour
{
    public List<QuorvaleAvatarInfo> QuorvaleAvatars = [];
    public GameObject? Loader;
}
