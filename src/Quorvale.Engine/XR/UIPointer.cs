using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.XR;

/// <summary>What a controller's UI ray met in the event system's last pass.</summary>
public readonly record struct UIRaycastResult(Vector3 Position, Vector3 Normal, int PositionInLine, bool IsValidTarget);

/// <summary>
/// A hand controller's ray for world canvases: while enabled, its object's forward is a pointer of the event system
/// (the trigger presses, the stick scrolls). It answers where the ray last hit, for the line visual and for panels
/// that show the line only while the ray is over them.
/// </summary>
public sealed class XRUIPointer : Behaviour, IXRLineSource
{
    private ControllerPointerSource? source;

    public XrHand hand { get; set; } = XrHand.Right;

    /// <summary>How long the line is drawn when the ray meets nothing, metres.</summary>
    public float maxLineLength { get; set; } = 5f;

    public int PointerId => hand == XrHand.Left ? PointerIds.LeftController : PointerIds.RightController;

    /// <summary>
    /// On the desktop rig the hands aim along the head's gaze, which runs beside a panel held in the other hand
    /// rather than onto it. With a gaze set, the ray turns each frame from the hand toward what the gaze meets.
    /// </summary>
    public Transform? gaze { get; set; }

    /// <summary>How far the gaze looks when it meets nothing, metres.</summary>
    public float gazeDistance { get; set; } = 3f;

    protected override void LateUpdate()
    {
        if (gaze is null || !gaze)
        {
            return;
        }
        var ray = new Ray(gaze.position, MathX.SafeNormalize(gaze.forward, MathX.Forward));
        var target = GazePoint(ray);
        var direction = target - transform.position;
        if (direction.LengthSquared() > 1e-6f)
        {
            transform.rotation = MathX.LookRotation(direction, gaze.up);
        }
    }

    private Vector3 GazePoint(Ray ray)
    {
        var best = gazeDistance;
        foreach (var canvas in EventSystem.current.Canvases)
        {
            if (canvas && canvas.renderMode == RenderMode.WorldSpace && canvas.RayToCanvasPoint(ray, true, out _, out var world))
            {
                best = Math.Min(best, Vector3.Distance(ray.origin, world));
            }
        }
        if (Physics.Raycast(ray, out var hit, best, EventSystem.current.eventMask, QueryTriggerInteraction.Ignore))
        {
            best = hit.distance;
        }
        return ray.origin + ray.direction * best;
    }

    public Vector3 RayOrigin => transform.position;

    public Vector3 RayDirection => MathX.SafeNormalize(transform.forward, MathX.Forward);

    protected override void OnEnable()
    {
        source = new ControllerPointerSource(hand, transform);
        EventSystem.current.AddSource(source);
    }

    protected override void OnDisable()
    {
        if (source is not null)
        {
            EventSystem.current.RemoveSource(source);
            source = null;
        }
    }

    /// <summary>The last hit of this ray: false when it met nothing.</summary>
    public bool TryGetCurrentUIRaycastResult(out UIRaycastResult result)
    {
        var hit = isActiveAndEnabled ? EventSystem.current.GetLastHit(PointerId) : default;
        if (!hit.Valid)
        {
            result = default;
            return false;
        }
        // A straight ray is a line of two points; its hit lies on the second.
        result = new UIRaycastResult(hit.Position, hit.Normal, 1, hit.OnCanvas || IsInteractive(hit.Target));
        return true;
    }

    private static bool IsInteractive(GameObject? target) =>
        target is not null && target && target.GetComponentInParent<XRBaseInteractable>() is not null;

    bool IXRLineSource.LineActive => isActiveAndEnabled;

    float IXRLineSource.LineLength => TryGetCurrentUIRaycastResult(out var r) ? Vector3.Distance(RayOrigin, r.Position) : maxLineLength;

    bool IXRLineSource.LineOnValidTarget => TryGetCurrentUIRaycastResult(out var r) && r.IsValidTarget;
}
