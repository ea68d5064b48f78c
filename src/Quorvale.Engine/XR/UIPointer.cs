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
