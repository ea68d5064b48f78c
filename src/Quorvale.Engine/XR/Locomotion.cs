using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.XR;

/// <summary>The root of a tracked rig: the head (camera) moves inside it, locomotion moves the root.</summary>
public sealed class XROrigin : Behaviour
{
    /// <summary>The head: a child whose local pose follows the headset.</summary>
    public Transform? Camera { get; set; }

    public Transform Origin => transform;

    /// <summary>The head's position projected onto the rig's floor, in world space.</summary>
    public Vector3 CameraFloorPosition
    {
        get
        {
            if (Camera is null || !Camera)
            {
                return transform.position;
            }
            var local = transform.InverseTransformPoint(Camera.position);
            return transform.TransformPoint(new Vector3(local.X, 0f, local.Z));
        }
    }

    /// <summary>Moves the root so the head stands above <paramref name="floorPoint"/>, with the rig's floor at its height.</summary>
    public void MoveCameraFloorTo(Vector3 floorPoint)
    {
        var offset = CameraFloorPosition - transform.position;
        transform.position = floorPoint - offset;
    }
}

public readonly record struct TeleportRequest(Vector3 destinationPosition, Quaternion destinationRotation, bool matchOrientation = false);

/// <summary>Moves its rig to where teleport areas ask; the character controller's fall speed starts again from rest.</summary>
public sealed class TeleportationProvider : Behaviour
{
    public XROrigin? system => GetComponent<XROrigin>() ?? GetComponentInParent<XROrigin>(true);

    /// <summary>Raised just before the rig moves, so followers can let go of the old place.</summary>
    public event Action<TeleportRequest>? teleporting;

    public event Action<TeleportRequest>? teleported;

    public int TeleportCount { get; private set; }

    /// <summary>Carries the rig out at once; false when disabled, without a rig or with a non-finite destination.</summary>
    public bool QueueTeleportRequest(TeleportRequest request)
    {
        var origin = system;
        if (!isActiveAndEnabled || origin is null || !MathX.IsFinite(request.destinationPosition))
        {
            return false;
        }
        Raise(teleporting, request);
        origin.MoveCameraFloorTo(request.destinationPosition);
        if (request.matchOrientation && MathX.IsFinite(request.destinationRotation))
        {
            var yaw = MathX.ToEuler(request.destinationRotation).Y - MathX.ToEuler(origin.Camera?.rotation ?? origin.transform.rotation).Y;
            origin.transform.RotateAround(request.destinationPosition, MathX.Up, yaw);
        }
        origin.GetComponent<ContinuousMoveProvider>()?.ResetFall();
        Physics.SyncTransforms();
        TeleportCount++;
        Raise(teleported, request);
        return true;
    }

    private static void Raise(Action<TeleportRequest>? listeners, TeleportRequest request)
    {
        try
        {
            listeners?.Invoke(request);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A teleport listener failed");
        }
    }
}

/// <summary>
/// Something a ray may teleport the player onto. The teleport happens when the ray's selection ends (the teleport
/// button is released): the player lands where the ray points then, on whichever teleport interactable owns that
/// spot and accepts it (a floor of many tiles, each its own area, is one floor to the user). A hand touching it
/// does nothing.
/// </summary>
public abstract class BaseTeleportationInteractable : XRBaseInteractable
{
    private TeleportationProvider? provider;

    /// <summary>The provider that carries the teleport; the scene's first one when none was given.</summary>
    public TeleportationProvider? teleportationProvider
    {
        get => provider is not null && provider ? provider : provider = FindObjectOfType<TeleportationProvider>();
        set => provider = value;
    }

    public bool matchOrientation { get; set; }

    public override bool IsSelectableBy(XRBaseInteractor interactor) => base.IsSelectableBy(interactor) && interactor is XRRayInteractor;

    protected abstract bool TryGetDestination(RaycastHit hit, out TeleportRequest request);

    /// <summary>Whether a ray hit on this interactable's colliders is a place to land, and where the player goes.</summary>
    public bool AcceptsLanding(RaycastHit hit, out TeleportRequest request)
    {
        request = default;
        return isActiveAndEnabled && hit.collider is not null && Of(hit.collider) == this && MathX.IsFinite(hit.point)
            && TryGetDestination(hit, out request) && MathX.IsFinite(request.destinationPosition);
    }

    /// <summary>The teleport interactable that would take a ray's landing on this hit, or null.</summary>
    public static BaseTeleportationInteractable? Accepting(RaycastHit hit) =>
        hit.collider is not null && Of(hit.collider) is BaseTeleportationInteractable target && target.AcceptsLanding(hit, out _) ? target : null;

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        base.OnSelectExited(args);
        if (args.Interactor is not XRRayInteractor ray || !ray.TryGetCurrent3DRaycastHit(out var hit)
            || Of(hit.collider) is not BaseTeleportationInteractable target || !target.AcceptsLanding(hit, out var request))
        {
            return;
        }
        var carrier = target.teleportationProvider ?? teleportationProvider;
        if (carrier is not null && carrier.QueueTeleportRequest(request))
        {
            Log.Info($"Teleported onto {target.gameObject.name} [{request.destinationPosition}]");
        }
    }
}

/// <summary>Teleports to the point the ray hits on its colliders, where that surface is flat enough to stand on.</summary>
public sealed class TeleportationArea : BaseTeleportationInteractable
{
    /// <summary>The steepest surface a landing is accepted on, in degrees from level (a wall is no floor).</summary>
    public float maxSlopeDegrees { get; set; } = 45f;

    /// <summary>How far below its top a ray may meet the side of the area and still land on that top (metres).</summary>
    public const float EdgeReach = 0.3f;

    protected override bool TryGetDestination(RaycastHit hit, out TeleportRequest request)
    {
        request = new TeleportRequest(hit.point, transform.rotation, matchOrientation);
        if (MathX.Angle(hit.normal, MathX.Up) <= maxSlopeDegrees)
        {
            return true;
        }
        // A ray grazing a floor of tiles or steps meets a side just under the top it was aimed at: land on that top.
        var above = hit.point - hit.normal * 0.02f + MathX.Up * EdgeReach;
        foreach (var top in Physics.RaycastAll(above, -MathX.Up, EdgeReach + 0.05f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (Of(top.collider) == this && MathX.Angle(top.normal, MathX.Up) <= maxSlopeDegrees)
            {
                request = new TeleportRequest(top.point, transform.rotation, matchOrientation);
                return true;
            }
        }
        return false;
    }
}

/// <summary>Teleports to its own position, wherever on it the ray points.</summary>
public sealed class TeleportationAnchor : BaseTeleportationInteractable
{
    public Transform? teleportAnchorTransform { get; set; }

    protected override bool TryGetDestination(RaycastHit hit, out TeleportRequest request)
    {
        var anchor = teleportAnchorTransform is not null && teleportAnchorTransform ? teleportAnchorTransform : transform;
        request = new TeleportRequest(anchor.position, anchor.rotation, matchOrientation);
        return true;
    }
}

/// <summary>
/// Walks the rig with a 2D input on the ground plane of its forward source (the head), every physics step, through
/// the character controller on the same object. With gravity on, the rig falls while not grounded.
/// </summary>
public sealed class ContinuousMoveProvider : Behaviour
{
    private float fallSpeed;
    private InputAction? moveAction;

    /// <summary>Metres per second at full stick.</summary>
    public float moveSpeed { get; set; } = 3f;

    public bool useGravity { get; set; } = true;

    public InputAction? leftHandMoveAction
    {
        get => moveAction;
        set
        {
            moveAction = value;
            if (isActiveAndEnabled)
            {
                moveAction?.Enable();
            }
        }
    }

    /// <summary>Whose yaw "forward" follows; the rig itself when unset.</summary>
    public Transform? forwardSource { get; set; }

    public CharacterController? characterController => GetComponent<CharacterController>();

    /// <summary>Metres per second downwards, 0 while grounded or with gravity off.</summary>
    public float FallSpeed => fallSpeed;

    public void ResetFall() => fallSpeed = 0f;

    protected override void OnEnable() => leftHandMoveAction?.Enable();

    protected override void FixedUpdate()
    {
        var dt = Time.deltaTime;
        var input = leftHandMoveAction?.ReadVector2() ?? Vector2.Zero;
        if (input.LengthSquared() > 1f)
        {
            input = Vector2.Normalize(input);
        }
        var source = forwardSource is not null && forwardSource ? forwardSource : transform;
        var up = transform.up;
        var forward = MathX.SafeNormalize(MathX.ProjectOnPlane(source.forward, up), MathX.ProjectOnPlane(transform.forward, up));
        var right = Vector3.Cross(up, forward);
        var motion = (right * input.X + forward * input.Y) * moveSpeed * dt;

        var controller = characterController;
        if (useGravity)
        {
            var grounded = controller is not null && controller && controller.isGrounded;
            fallSpeed = grounded ? 1f : fallSpeed - Physics.gravity.Y * dt;
        }
        else
        {
            fallSpeed = 0f;
        }
        var delta = motion - up * (fallSpeed * dt);
        if (delta == Vector3.Zero)
        {
            return;
        }
        if (controller is not null && controller && controller.enabled)
        {
            controller.Move(delta);
        }
        else
        {
            transform.position += delta;
        }
    }
}

/// <summary>Turns the rig about the head with the X of a 2D input.</summary>
public sealed class ContinuousTurnProvider : Behaviour
{
    public float turnSpeed { get; set; } = 75f;

    private InputAction? turn;

    public InputAction? turnAction
    {
        get => turn;
        set
        {
            turn = value;
            if (isActiveAndEnabled)
            {
                turn?.Enable();
            }
        }
    }

    protected override void OnEnable() => turnAction?.Enable();

    protected override void Update()
    {
        var x = turnAction?.ReadVector2().X ?? 0f;
        if (MathF.Abs(x) < 0.01f)
        {
            return;
        }
        var origin = GetComponent<XROrigin>();
        var pivot = origin?.Camera is { } head && head ? head.position : transform.position;
        transform.RotateAround(pivot, transform.up, x * turnSpeed * Time.deltaTime);
    }
}
