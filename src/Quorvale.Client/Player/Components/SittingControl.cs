using System.Numerics;
using Builder.Controllers;
using Quorvale.Avatars.IK;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.XR;
using Quorvale.InteractionMapping;
using Quorvale.Net;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Puts the local player on a parcel seat through a seat teleport and takes them off again, blocking some
/// interactions meanwhile, and streams the seat pose and the sitting flag so remote copies seat the avatar.
/// </summary>
public sealed class SittingControl : ComponentBase
{
    public InteractionType BlockedInteracions;
    public KeyCode ExitButtonFor2DMode = KeyCode.X;

    /// <summary>The controller button that leaves the seat in VR mode; it listens only while seated.</summary>
    public InputAction? ExitButtonForVRMode;
    public float MaxDistanceSittingInteraction = 3f;

    private bool _isSit;
    private SitController? _currentSitting;

    public Vector3 SitPosition;
    public float SitAngleY;
    public bool IsSitting;

    public override void Initialize(List<object>? args) => _isSit = false;

    public SitController? GetCurrentSitting => _currentSitting is not null && _currentSitting ? _currentSitting : null;

    public IKController? GetIKRef => GetAvatarIkController();

    public bool IsCanDoSitting(Transform sittingPoint)
    {
        if (IsSitting)
        {
            return false;
        }
        if (GetLaunchMode == (int)LaunchModeType.MODE_VR)
        {
            return true;
        }
        var body = GetBodyRef?.GetBodyTransformRef;
        return body is not null && body && Vector3.Distance(sittingPoint.position, body.position) <= MaxDistanceSittingInteraction;
    }

    /// <summary>
    /// Seats the local player; false when that could not be done, in which case the interactions it blocked are
    /// back on and the seat is forgotten, so the player can move again.
    /// </summary>
    public bool DoSitting(SitController seat)
    {
        _currentSitting = seat;
        var interactions = GetInteractionRef;
        interactions?.SetInteractionStatus(BlockedInteracions, false, false);
        var motion = GetMotionRef;
        var point = seat.SittingPoint;
        var seated = false;
        try
        {
            if (motion is not null && point is not null && point)
            {
                var completion = GetLaunchMode == (int)LaunchModeType.MODE_2D ? (Action)DesktopSeated : VRSeated;
                seated = motion.DoTeleportToSittingPoint(point, completion, false);
                if (seated && IsMy)
                {
                    SitPosition = point.position;
                    SitAngleY = MathX.ToEuler(point.rotation).Y;
                }
            }
            else
            {
                Log.Error($"Sitting of {name} failed: {(motion is null ? "no motion component" : "the seat has no sitting point")}");
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Sitting failed");
            seated = false;
        }
        if (!seated)
        {
            _currentSitting = null;
            interactions?.SetInteractionStatus(BlockedInteracions, true, true);
        }
        return seated;
    }

    private void DesktopSeated()
    {
        GetBodyRef?.SetSittingState(true);
        GetAnimationRef?.SetSittingState(true);
        IsSitting = true;
        DrivingPrefabs.ShowKeys(ManagerRef, DrivingPrefabs.DesktopSittingLines, true);
    }

    private void VRSeated()
    {
        GetAnimationRef?.SetSittingState(true);
        if (IsMy && GetIKRef?.IKRoot is { } fullBody && fullBody)
        {
            fullBody.enabled = true;
        }
        IsSitting = true;
        if (IsMy)
        {
            ExitButtonForVRMode?.Enable();
        }
    }

    public void ExitSitting()
    {
        if (!IsSitting)
        {
            return;
        }
        IsSitting = false;
        GetCurrentSitting?.EnableColliders(true);
        GetInteractionRef?.SetInteractionStatus(BlockedInteracions, true, true);
        GetBodyRef?.SetSittingState(false);
        GetAnimationRef?.SetSittingState(false);
        // Standing up where the seat was: the seat's colliders are back, the teleport settles the player clear of them.
        GetMotionRef?.DoTeleportToSittingPoint(null, null, false);
        _currentSitting = null;
        ExitButtonForVRMode?.Disable();
        DrivingPrefabs.ShowKeys(ManagerRef, DrivingPrefabs.DesktopSittingLines, false);
    }

    protected override void OnDisable() => ExitButtonForVRMode?.Disable();

    protected override void Update()
    {
        if (!ManagerRef)
        {
            return;
        }
        if (IsMy)
        {
            // A headset user would otherwise have no way off the seat: walking, turning and teleporting wait meanwhile.
            var exit = GetLaunchMode == (int)LaunchModeType.MODE_2D
                ? Input.GetKeyDown(ExitButtonFor2DMode)
                : ExitButtonForVRMode?.WasPressedThisFrame ?? false;
            if (exit)
            {
                ExitSitting();
            }
            return;
        }
        ReplayRemote();
    }

    private void ReplayRemote()
    {
        var rigid = GetMotionRef?.RigidbodyRef;
        if (IsSitting)
        {
            if (_isSit)
            {
                return;
            }
            _isSit = true;
            GetIKRef?.SitDown(SitPosition, SitAngleY);
            if (rigid is not null && rigid)
            {
                rigid.isKinematic = true;
            }
            return;
        }
        if (_isSit && rigid is not null && rigid)
        {
            rigid.isKinematic = false;
        }
        _isSit = false;
    }

    /// <summary>Seat position, yaw, then the sitting flag; a pose that is not finite leaves the last good one.</summary>
    public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(SitPosition);
            stream.SendNext(SitAngleY);
            stream.SendNext(IsSitting);
            return;
        }
        var position = stream.ReceiveVector3();
        var angle = stream.ReceiveFloat();
        var sitting = stream.ReceiveBool();
        if (!MathX.IsFinite(position) || !float.IsFinite(angle))
        {
            Log.Warning($"Seat pose of {name} is not finite [{position}] [{angle}]; keeping the last one");
            return;
        }
        SitPosition = position;
        SitAngleY = angle;
        IsSitting = sitting;
    }
}
