using System.Collections;
using System.Numerics;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Owns the references to the player's rig and places the body. On the local copy it watches for the player
/// falling below the world and asks the motion component to bring them back up.
/// </summary>
public partial class BodyControl : ComponentBase
{
    public const float UNDERGROUND_TRACKING_DISTANCE = 15.0f;
    public const float RESET_POSITION_DISTANCE = 105.0f;

    /// <summary>
    /// Ground to be brought back to lies at least this many metres above the head where the fall was noticed, so
    /// the roof of a car the player fell in does not count.
    /// </summary>
    public const float RESCUE_GROUND_CLEARANCE = 3.0f;

    public BodyInfo Body = new();
    public RigidBody? RigRef;
    public GameObject? BodyRepresentationRef;

    /// <summary>Layers of the colliders that lie below the world's ground.</summary>
    public int LayerForUnderGround;

    /// <summary>The shooting game's hit volumes on the worn avatar while this player plays.</summary>
    private Quorvale.Game.VexmarkVR.Player.ShootingPlayerCapsulesControl? _vexmarkAIMTarget;

    /// <summary>The layer the shooting game's hit volumes are on.</summary>
    public const int ShootingLayer = 27;

    private bool _isTeleporting;
    private bool _stepsOff;

    public bool IsTeleporting => _isTeleporting;

    public Transform? GetXRCameraRigTransformRef => Body.XRCameraRig;
    public Transform? GetBodyTransformRef => Body.Body;
    public Transform? GetHeadTransformRef => Body.Head;
    public Transform? GetNeckTransformRef => Body.Neck;
    public Transform? GetLeftHandTransformRef => Body.LeftHand;
    public Transform? GetRightHandTransformRef => Body.RightHand;
    public Transform? GetHipsTransformRef => Body.Hips;
    public Transform? GetLeftFootTransformRef => Body.LeftFoot;
    public Transform? GetRightFootTransformRef => Body.RightFoot;

    /// <summary>What stands for the player's position: the camera rig in VR, the body on the desktop.</summary>
    public Transform? GetTransformPoint() => GetLaunchMode switch
    {
        (int)LaunchModeType.MODE_VR => Body.XRCameraRig,
        (int)LaunchModeType.MODE_2D => Body.Body,
        _ => null,
    };

    public override void Initialize(List<object>? args)
    {
        if (ManagerRef)
        {
            SetState(ManagerRef!.transform.position, Quaternion.Identity);
        }
    }

    public void SetState(Vector3 position, Quaternion rotation)
    {
        if (Body.Body is { } body && body)
        {
            body.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Desktop only: puts the body on the current seat's sitting point.</summary>
    public void SetSittingState(bool sitting)
    {
        if (GetLaunchMode != (int)LaunchModeType.MODE_2D || !sitting)
        {
            return;
        }
        Transform? sittingPoint = null;
        FindCurrentSittingPoint(ref sittingPoint);
        if (sittingPoint is not null && sittingPoint && Body.Body is { } body && body)
        {
            body.SetPositionAndRotation(sittingPoint.position, sittingPoint.rotation);
        }
    }

    public Quorvale.Game.VexmarkVR.Player.ShootingPlayerCapsulesControl? VexmarkAIMTarget => _vexmarkAIMTarget ? _vexmarkAIMTarget : null;

    /// <summary>
    /// A bullet reached one of this player's hit volumes. Only the local user's own bullets count, and never on the
    /// local user's own body: the local gun tells this player's client.
    /// </summary>
    public void HitByUser(long longUserId, Quorvale.Game.VexmarkVR.Player.BodyCollisionArea area)
    {
        if (longUserId < 0 || longUserId != ArgumentsContainer.GetUserLongId() || longUserId == Id)
        {
            return;
        }
        var local = Quorvale.ServerSide.PUN.PlayersContainer.Instance?.LocalPlayerManager;
        if (local is not null && local && GetPlayerRef is { } player)
        {
            local.GetGunRef?.HitToPlayer(player.ActorNumber, area);
        }
    }

    /// <summary>Puts the shooting game's hit volumes on the worn avatar.</summary>
    public void EnableVexmarkAIMTarget()
    {
        var slot = GetAvatarRef;
        if (slot?.GetIKController is null || slot.GetAvatarIKRoot is null || slot.GetAvatar is not { } avatar)
        {
            return;
        }
        if (VexmarkAIMTarget is { } existing)
        {
            existing.DisableTargets();
        }
        _vexmarkAIMTarget = avatar.gameObject.AddComponent<Quorvale.Game.VexmarkVR.Player.ShootingPlayerCapsulesControl>();
        _vexmarkAIMTarget.ShootingLayerMask = ShootingLayer;
        _vexmarkAIMTarget.SpawnTargets(this);
    }

    public void DisableVexmarkAIMTarget()
    {
        if (VexmarkAIMTarget is { } aim)
        {
            aim.DisableTargets();
        }
        _vexmarkAIMTarget = null;
    }

    /// <summary>A new avatar is on: its volumes go on again. Nothing calls it yet.</summary>
    public void AvatarLoadedDone()
    {
        if (VexmarkAIMTarget is { } aim && GetLaunchMode != (int)LaunchModeType.MODE_2D)
        {
            aim.SpawnTargets(this);
        }
    }

    /// <summary>The sitting component's part of the class hands out its current seat's sitting point here.</summary>
    partial void FindCurrentSittingPoint(ref Transform? sittingPoint);

    /// <summary>The driving component's part of the class takes a driver out of their car, and the car away, here.</summary>
    partial void GetOutOfVehicleBeforeRescue();

    protected override void FixedUpdate()
    {
        if (_stepsOff || !ManagerRef)
        {
            return;
        }
        if (!IsMy)
        {
            _stepsOff = true;
            return;
        }
        if (_isTeleporting || Body.Head is not { } head || !head)
        {
            return;
        }
        if (!Physics.Raycast(head.position, MathX.Down, out var hit, UNDERGROUND_TRACKING_DISTANCE, LayerForUnderGround, QueryTriggerInteraction.Ignore))
        {
            return;
        }
        _isTeleporting = true;
        var motion = GetMotionRef;
        if (motion is null)
        {
            return;
        }
        // A car driven off the edge holds its driver in the seat, where no teleport moves them: they get out first
        // and the car is taken out of the room.
        GetOutOfVehicleBeforeRescue();
        var point = RescuePoint(hit.point + MathX.Up * RESET_POSITION_DISTANCE, head.position.Y);
        Log.Info($"Player {name} fell below the world; bringing them back up [{point}]");
        if (!motion.DoTeleportToPoint(point, TeleportDone, false))
        {
            // Stays marked as running, so a rescue that cannot be made is not tried again every step.
            Log.Error("Rescue from below the world failed");
        }
    }

    /// <summary>
    /// The point above where the player fell, when ground lies between it and the fall (the player slipped through
    /// it). Past the world's edge there is none, and the player would only fall again: they go to the room's spawn
    /// point instead.
    /// </summary>
    private Vector3 RescuePoint(Vector3 above, float headHeight)
    {
        var ground = Physics.DefaultRaycastLayers & ~LayerForUnderGround & ~(1 << PlayerPrefabs.PlayerLayer);
        var reach = above.Y - headHeight - RESCUE_GROUND_CLEARANCE;
        if (reach > 0f && Physics.Raycast(above, MathX.Down, out _, reach, ground, QueryTriggerInteraction.Ignore))
        {
            return above;
        }
        return Quorvale.ServerSide.PUN.PlayersContainer.GetSpawnPoint;
    }

    public void TeleportDone()
    {
        if (isActiveAndEnabled)
        {
            StartRoutine(ClearTeleportingNextFrame());
        }
        else
        {
            _isTeleporting = false;
        }
    }

    private IEnumerator ClearTeleportingNextFrame()
    {
        yield return null;
        _isTeleporting = false;
    }
}
