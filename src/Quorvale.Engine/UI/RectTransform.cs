using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>
/// Places a widget inside its parent's rectangle: anchors are fractions of the parent's rectangle, the pivot a
/// fraction of this one, the anchored position the pivot's offset from the anchor point and the size delta what
/// the size adds to the anchors' span. Units are canvas pixels, y up. It keeps the transform's local x and y in
/// step, so transforms, tweens and hit tests all see the same place.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set => Set(ref anchoredPositionValue, value);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    public static implicit operator Transform(RectTransform rt) => rt.transform;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var offsetMaxNow = offsetMax;
            sizeDeltaValue = offsetMaxNow - value;
            anchoredPositionValue = value + sizeDeltaValue * pivotValue;
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offsetMinNow = offsetMin;
            sizeDeltaValue = value - offsetMinNow;
            anchoredPositionValue = offsetMinNow + sizeDeltaValue * pivotValue;
            Apply();
        }
    }

    /// <summary>The parent's rect transform, unless this one is a canvas root.</summary>
    public RectTransform? parentRect =>
        IsCanvasRoot ? null : transform.parent?.gameObject.GetComponent<RectTransform>();

    private bool IsCanvasRoot => gameObject.GetComponent<UiCanvas>() is not null;

    /// <summary>The rectangle in this object's own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ComputeSize()
    {
        var parent = parentRect;
        if (parent is null)
        {
            return sizeDeltaValue;
        }
        return (anchorMaxValue - anchorMinValue) * parent.rect.size + sizeDeltaValue;
    }

    /// <summary>Sets the size on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = parentRect?.rect.size ?? Vector2.Zero;
        var span = (anchorMaxValue - anchorMinValue) * parentSize;
        sizeDeltaValue = axis == Axis.Horizontal
            ? new Vector2(size - span.X, sizeDeltaValue.Y)
            : new Vector2(sizeDeltaValue.X, size - span.Y);
        Apply();
    }

    /// <summary>Fills the parent with the given margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>World positions of the corners: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = rect;
        return
        [
            transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0)),
            transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0)),
            transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0)),
            transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0)),
        ];
    }

    /// <summary>This rectangle's bounds in another rect transform's own space (for viewport and map checks).</summary>
    public Rect GetBoundsIn(RectTransform other)
    {
        var m = transform.localToWorldMatrix * other.transform.worldToLocalMatrix;
        return rect.Transform(m);
    }

    /// <summary>Where the ray meets this rectangle's plane, in its own space; false when parallel or behind.</summary>
    public bool RayToLocalPoint(Ray ray, out Vector2 local)
    {
        local = default;
        var toLocal = transform.worldToLocalMatrix;
        var origin = Vector3.Transform(ray.origin, toLocal);
        var direction = Vector3.TransformNormal(ray.direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f)
        {
            return false;
        }
        var t = -origin.Z / direction.Z;
        if (t < 0)
        {
            return false;
        }
        var p = origin + direction * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        Apply();
    }

    /// <summary>Writes this node's and its descendants' places into their transforms.</summary>
    internal void Apply()
    {
        if (IsDestroyed)
        {
            return;
        }
        var parent = parentRect;
        if (parent is not null)
        {
            var parentBox = parent.rect;
            var reference = parentBox.min + parentBox.size * (anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue);
            var local = reference + anchoredPositionValue;
            var current = transform.localPosition;
            if (current.X != local.X || current.Y != local.Y)
            {
                transform.localPosition = new Vector3(local.X, local.Y, current.Z);
            }
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.GetComponent<RectTransform>()?.Apply();
        }
    }
}

public enum Axis
{
    Horizontal,
    Vertical,
}
