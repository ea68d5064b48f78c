using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and by the scroll wheel, clamped so the content covers the
/// view. Normalized positions run 0 (left, bottom) to 1 (right, top). Override <see cref="OnScroll"/> or
/// <see cref="OnDrag"/> to take those inputs for something else (a zooming map).
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private bool dragActive;

    public RectTransform? content { get; set; }

    /// <summary>The visible window; this object's rect when unset.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    /// <summary>Pixels moved per unit of wheel.</summary>
    public float scrollSensitivity { get; set; } = 30f;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Content bounds in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        if (content is null || !content)
        {
            return default;
        }
        var r = content.rect;
        var m = content.transform.localToWorldMatrix * View.transform.worldToLocalMatrix;
        return r.Transform(m);
    }

    private void EnsureLayout() => GetComponentInParent<UiCanvas>(true)?.RefreshLayout();

    private float GetNormalized(int axis)
    {
        EnsureLayout();
        var bounds = ContentBounds();
        var view = View.rect;
        var contentSize = axis == 0 ? bounds.width : bounds.height;
        var viewSize = axis == 0 ? view.width : view.height;
        var contentMin = axis == 0 ? bounds.xMin : bounds.yMin;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || !content || !float.IsFinite(value))
        {
            return;
        }
        EnsureLayout();
        var bounds = ContentBounds();
        var view = View.rect;
        var contentSize = axis == 0 ? bounds.width : bounds.height;
        var viewSize = axis == 0 ? view.width : view.height;
        var contentMin = axis == 0 ? bounds.xMin : bounds.yMin;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var target = viewMin - Math.Clamp(value, 0f, 1f) * Math.Max(0, contentSize - viewSize);
        var shift = target - contentMin;
        if (MathF.Abs(shift) < 0.0001f)
        {
            return;
        }
        var p = content.anchoredPosition;
        content.anchoredPosition = axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
        onValueChanged.Invoke(new Vector2(GetNormalized(0), GetNormalized(1)));
    }

    /// <summary>Moves the content by a delta in viewport pixels, then keeps it covering the view.</summary>
    protected void MoveContent(Vector2 delta)
    {
        if (content is null || !content)
        {
            return;
        }
        if (!horizontal)
        {
            delta.X = 0;
        }
        if (!vertical)
        {
            delta.Y = 0;
        }
        var before = content.anchoredPosition;
        content.anchoredPosition = before + delta;
        Clamp();
        if (content.anchoredPosition != before)
        {
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    private void Clamp()
    {
        EnsureLayout();
        var bounds = ContentBounds();
        var view = View.rect;
        // Short content sits at the left and at the top.
        var shift = new Vector2(
            AxisShift(bounds.xMin, bounds.xMax, bounds.width, view.xMin, view.xMax, view.width, shortAtMax: false),
            AxisShift(bounds.yMin, bounds.yMax, bounds.height, view.yMin, view.yMax, view.height, shortAtMax: true));
        if (!horizontal)
        {
            shift.X = 0;
        }
        if (!vertical)
        {
            shift.Y = 0;
        }
        if (shift != Vector2.Zero)
        {
            content!.anchoredPosition += shift;
        }
    }

    /// <summary>How far content must move on one axis so that, when it is longer than the view, no gap shows at either edge.</summary>
    private static float AxisShift(float min, float max, float size, float viewMin, float viewMax, float viewSize, bool shortAtMax)
    {
        if (size >= viewSize)
        {
            if (min > viewMin)
            {
                return viewMin - min;
            }
            return max < viewMax ? viewMax - max : 0f;
        }
        return shortAtMax ? viewMax - max : viewMin - min;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        var delta = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (vertical && !horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }
        if (horizontal && !vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }
        MoveContent(delta * scrollSensitivity);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || content is null || !content)
        {
            return;
        }
        // From the press, so the movement inside the drag threshold is not lost.
        if (!eventData.TryGetPressLocalPoint(View, out dragStartPointer))
        {
            return;
        }
        dragStartContent = content.anchoredPosition;
        dragActive = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragActive || content is null || !content || !eventData.TryGetLocalPoint(View, out var point))
        {
            return;
        }
        var target = dragStartContent + (point - dragStartPointer);
        MoveContent(target - content.anchoredPosition);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragActive = false;
}
