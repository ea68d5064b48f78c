using System.Collections;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.XR;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Point and seat teleports of the local player: the rig (VR) or the body (desktop) is put at the point through
/// the character controller, so it never ends inside a collider; the jump is streamed as a teleport and the
/// caller's completion runs after it.
/// </summary>
public partial class MotionControl
{
    /// <summary>Seconds that must pass after one teleport before a caller that asks to wait gets the next.</summary>
    public const float TeleportCoolDown = 1f;

    private float _lastTeleportTime = float.NegativeInfinity;
    private int _pendingTeleports;

    /// <summary>Teleports waiting for the cool-down to pass.</summary>
    public bool IsTeleportPending => _pendingTeleports > 0;

    /// <summary>
    /// Teleports to <paramref name="point"/> keeping the facing; with <paramref name="waitForCoolDown"/> it first waits
    /// until <see cref="TeleportCoolDown"/> has passed since the last teleport. False (and no completion) when the
    /// teleport cannot be made: no rig or body to move, a point that is not finite, or a wait on an inactive player.
    /// </summary>
    public bool DoTeleportToPoint(Vector3 point, Action? teleportedDone, bool waitForCoolDown)
    {
        if (!MathX.IsFinite(point))
        {
            Log.Error($"Teleport of {name} refused: the point is not finite [{point}]");
            return false;
        }
        return BeginTeleport(point, null, teleportedDone, waitForCoolDown);
    }

    /// <summary>
    /// Teleports onto a seat's sitting point, turned to face the way it faces. Without a sitting point the player
    /// is settled where they stand, which pushes them out of a seat whose colliders came back on.
    /// </summary>
    public bool DoTeleportToSittingPoint(Transform? sittingPoint, Action? teleportedDone, bool waitForCoolDown)
    {
        if (sittingPoint is null || !sittingPoint)
        {
            return BeginTeleport(null, null, teleportedDone, waitForCoolDown);
        }
        if (!MathX.IsFinite(sittingPoint.position) || !MathX.IsFinite(sittingPoint.rotation))
        {
            Log.Error($"Seat teleport of {name} refused: the sitting point's pose is not finite [{sittingPoint.position}]");
            return false;
        }
        return BeginTeleport(sittingPoint.position, YawOf(sittingPoint.rotation), teleportedDone, waitForCoolDown);
    }

    private bool BeginTeleport(Vector3? point, float? yaw, Action? done, bool waitForCoolDown)
    {
        if (MovedTransform() is null)
        {
            Log.Error($"Teleport of {name} failed: the player has no rig or body to move");
            return false;
        }
        var wait = waitForCoolDown ? _lastTeleportTime + TeleportCoolDown - Time.time : 0f;
        if (wait <= 0f)
        {
            Carry(point, yaw, done);
            return true;
        }
        if (!isActiveAndEnabled)
        {
            Log.Error($"Teleport of {name} failed: it cannot wait for the cool-down while the player is inactive");
            return false;
        }
        _pendingTeleports++;
        StartRoutine(CarryAfter(wait, point, yaw, done));
        return true;
    }

    private IEnumerator CarryAfter(float seconds, Vector3? point, float? yaw, Action? done)
    {
        yield return new WaitForSeconds(seconds);
        _pendingTeleports--;
        if (MovedTransform() is null)
        {
            Log.Error($"Teleport of {name} dropped: the rig or body went away during the cool-down");
            yield break;
        }
        Carry(point, yaw, done);
    }

    // The transform the character controller sits on: the rig in VR, the body on the desktop.
    private Transform? MovedTransform()
    {
        var moved = GetBodyRef?.GetTransformPoint();
        return moved is not null && moved ? moved : null;
    }

    private void Carry(Vector3? point, float? yaw, Action? done)
    {
        var moved = MovedTransform()!;
        if (GetLaunchMode == (int)LaunchModeType.MODE_VR)
        {
            CarryRig(moved, point, yaw);
        }
        else
        {
            CarryBody(moved, point, yaw);
        }
        moved.GetComponent<PhotonCharacterControllerView>()?.MarkTeleported();
        _lastTeleportTime = Time.time;
        Teleported();
        if (done is null)
        {
            return;
        }
        try
        {
            done();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A teleport's completion failed");
        }
    }

    // The head comes to stand above the point, turned so that it looks the seat's way.
    private void CarryRig(Transform rig, Vector3? point, float? yaw)
    {
        var origin = rig.GetComponent<XROrigin>();
        var head = origin?.Camera is { } camera && camera ? camera : rig;
        if (yaw is { } facing)
        {
            rig.RotateAround(head.position, MathX.Up, MathX.DeltaAngle(head.eulerAngles.Y, facing));
        }
        if (point is { } target)
        {
            if (origin is not null)
            {
                origin.MoveCameraFloorTo(target);
            }
            else
            {
                rig.position = target;
            }
        }
        Settle(rig);
        rig.GetComponent<ContinuousMoveProvider>()?.ResetFall();
    }

    private void CarryBody(Transform body, Vector3? point, float? yaw)
    {
        var rigid = RigidbodyRef is not null && RigidbodyRef ? RigidbodyRef : null;
        var wasKinematic = rigid?.isKinematic ?? false;
        if (rigid is not null)
        {
            rigid.isKinematic = true;
        }
        if (point is { } target)
        {
            body.position = target;
        }
        if (yaw is { } facing)
        {
            body.rotation = MathX.Euler(0f, facing, 0f);
        }
        Settle(body);
        if (rigid is not null)
        {
            rigid.velocity = Vector3.Zero;
            rigid.isKinematic = wasKinematic;
        }
    }

    private void Settle(Transform moved)
    {
        var controller = CharacterControllerRef is not null && CharacterControllerRef ? CharacterControllerRef : moved.GetComponent<CharacterController>();
        if (controller is not null && controller)
        {
            controller.PlaceAt(moved.position);
        }
        else
        {
            Physics.SyncTransforms();
        }
    }

    private static float YawOf(Quaternion rotation) => MathX.ToEuler(rotation).Y;
}
