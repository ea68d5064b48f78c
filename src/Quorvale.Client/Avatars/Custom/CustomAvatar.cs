using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.Containers;
using Quorvale.Avatars.IK;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.Cache;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.SDK.BundleObject;
using Quorvale.Startup;

namespace Quorvale.Avatars;

/// <summary>
/// The empty shell a bundle avatar loads into: it asks the player's bundle consumer for the bundle its selection
/// names (another user's only while the display limit allows them) and hands the loaded model to the switcher.
/// </summary>
public sealed class CustomAvatar : AvatarInfo
{
    /// <summary>Where a desktop user's own hand targets rest under the head.</summary>
    public static readonly Vector3 DesktopLeftHand = new(-0.273f, -0.707f, 0.051f);
    public static readonly Vector3 DesktopRightHand = new(0.256f, -0.692f, 0.078f);

    public SwitchAvatar? SwitcherRef;

    /// <summary>The avatar's own hand component: finger values to and from the player, once the model is rigged.</summary>
    public Components.HandControl? HandControlRef;

    /// <summary>Plays the bundle model's own gesture parameters from the hands.</summary>
    public CustomGestureAnimationController? GestureAnimationRef;
    private PartAvatarTransfer? partsAvatar;
    private BundleControl? subscribedTo;

    public Transform? GetHeadPoint => partsAvatar?.Head;

    public Transform? GetLeftHandPoint => partsAvatar?.LeftHand;

    public Transform? GetRightHandPoint => partsAvatar?.RightHand;

    public AvatarConfig? GetAvatarConfig => SwitcherRef ? SwitcherRef!.GetAvatarConfig : null;

    public LipTrackingConfig? GetLipTrackingConfig => GetAvatarConfig?.LipSync;

    public EyeTrackingConfig? GetEyeTrackingConfig => GetAvatarConfig?.EyeTracking;

    private BundleControl? Bundle => PlayerManagerRef ? PlayerManagerRef!.GetBundleRef : null;

    public override void Initialize(PartAvatarTransfer? parts)
    {
        partsAvatar = parts;
        var player = PlayerManagerRef;
        var slot = player ? player!.GetAvatarRef : null;
        if (IKRef && slot is not null)
        {
            IKRef!.Init(slot, parts);
        }
        HandControlRef?.Init(player ? player!.GetHandRef : null);
        if (player && player!.gameObject.activeInHierarchy)
        {
            player.GetScaleRef?.ChangeStateOfEnableScale(false);
            if (IsMy)
            {
                slot?.AvatarParts.SetToDefault();
            }
        }
        if (!IsMy && !(AvatarsContainerControl.Instance?.IsAvatarSpawnAllow(player ? player!.Id : 0) ?? false))
        {
            return;
        }
        StartSwitchAvatar(Bundle);
    }

    public void StartSwitchAvatar(BundleControl? bundle)
    {
        if (bundle is null || bundle.IsLoading || bundle.IsLoaded)
        {
            return;
        }
        var player = PlayerManagerRef;
        var record = player ? player!.GetAvatarRef?.GetSelectedAvatarInfo : null;
        if (record is null)
        {
            Log.Error("Error start load avatar. Code [20]");
            return;
        }
        BundleInfoBase descriptor;
        try
        {
            // A bundle the user wears but does not own (another artist's) is asked for by its owner.
            descriptor = new BundleInfoBase(record.GetBundleId(), (int)BundleType.AVATAR, record.UserId, player!.Id, IsMy && ArgumentsContainer.IsOwnUserId(record.UserId));
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            ExceptionHelpers.Log(ex, "Error start load avatar. Code [20]");
            return;
        }
        Log.Info("Download avatar started [" + DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + "] " + descriptor);
        if (subscribedTo is not null)
        {
            subscribedTo.OnLoadComplete -= LoadAvatarDone;
        }
        bundle.OnLoadComplete += LoadAvatarDone;
        subscribedTo = bundle;
        bundle.TryLoadBundle(descriptor);
    }

    public void LoadAvatarDone(BundleLoadedResponse response)
    {
        Log.Info("Download avatar complete [" + DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + "] " + response);
        if (response.IsEmpty())
        {
            Log.Error("This bundle loaded response is Empty!");
        }
        var template = response.GetLoadedObjectAs<Template>();
        RaiseLoaded(template);
        SwitcherRef?.TrySwitch(template);
    }

    /// <summary>Puts the rig targets on the spawned model's bones: the rotations are the bones' world rotations at spawn.</summary>
    public void ResetPoints(Quaternion head, Quaternion left, Quaternion right)
    {
        SetPoint(GetHeadPoint, Vector3.Zero, head, true, true);
        var desktopOwn = IsMy && GetLaunchMode == (int)LaunchModeType.MODE_2D;
        SetPoint(GetLeftHandPoint, desktopOwn ? DesktopLeftHand : Vector3.Zero, left, true, true);
        SetPoint(GetRightHandPoint, desktopOwn ? DesktopRightHand : Vector3.Zero, right, true, true);
    }

    public static void SetPoint(Transform? point, Vector3 position, Quaternion rotation, bool isLocalPos, bool isLocalRot)
    {
        if (point is null || !point)
        {
            return;
        }
        if (isLocalPos)
        {
            point.localPosition = position;
        }
        else
        {
            point.position = position;
        }
        if (isLocalRot)
        {
            point.localRotation = rotation;
        }
        else
        {
            point.rotation = rotation;
        }
    }

    /// <summary>Scales the player to the avatar's height, when the player has a scale component.</summary>
    public void ScalePlayerToAvatar()
    {
        if (PlayerManagerRef)
        {
            PlayerManagerRef!.GetScaleRef?.ChangePlayerScale();
        }
    }

    public override bool IsLoading() => Bundle?.IsLoading ?? false;

    public override bool IsLoaded() => Bundle?.IsLoaded ?? false;

    public override void OnDisconnect()
    {
        base.OnDisconnect();
        if (subscribedTo is not null)
        {
            subscribedTo.OnLoadComplete -= LoadAvatarDone;
            subscribedTo = null;
        }
    }

    /// <summary>The player's bundle consumer hides its progress once the model is in place.</summary>
    internal void Switched() => Bundle?.AvatarSwitched();
}
