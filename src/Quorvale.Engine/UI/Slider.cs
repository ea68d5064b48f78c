/*
 * Turns a pointer position along a rectangle into a number within a range, and shows that number
 * through the anchors of two optional rectangles. OnPointerDown and OnDrag go through UpdateDrag,
 * which assigns a fraction from 0 to 1 to normalizedValue; that maps it onto the range and ends in
 * Set. The setters for the value, the bounds and whole numbers end in Set too, so clamping,
 * redrawing and notifying happen in one place.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle. The fill
/// and the handle (when set) follow the value through their anchors.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValueField;
    private float maxValueField = 1f;
    private float valueField;
    private bool wholeNumbersField;

    public RectTransform? fillRect { get; set; }

    public RectTransform? handleRect { get; set; }

    /// <summary>
    /// Assigning this, fillRect or handleRect moves no anchors by itself; the next Set or OnEnable
    /// does.
    /// </summary>
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public UiEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => minValueField;
        set
        {
            // The bound is stored first so Set clamps against it. With value 0 and maximum 1,
            // setting the minimum to 5 gives value 1; setting the maximum to 10 then gives 5, and
            // both steps notify.
            minValueField = value;
            Set(valueField, true);
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, true);
        }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, true);
        }
    }

    public float value
    {
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => MathX.Approximately(minValueField, maxValueField) ? 0f : MathX.InverseLerp(minValueField, maxValueField, value);
        set => this.value = MathX.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private float Clamp(float input)
    {
        var lo = Math.Min(minValueField, maxValueField);
        var hi = Math.Max(minValueField, maxValueField);
        // Math.Clamp throws when its lower bound exceeds the upper, hence the sorted pair. NaN and
        // infinities become the lower one.
        var v = float.IsFinite(input) ? Math.Clamp(input, lo, hi) : lo;
        return wholeNumbersField ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (valueField == v)
        {
            // An unchanged value can still need a redraw because a bound moved: 5 in 0 to 10 sits
            // at 0.5, but at 0.25 once the maximum is 20.
            UpdateVisuals();
            return;
        }
        // Stored before the event, so a listener reading value sees the new number, and one that
        // sets the same number again stops at the check above.
        valueField = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var axis = AxisIndex;
        if (fillRect is not null && fillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                // Reversed fills stay attached to the far edge: RightToLeft at 0.25 gives anchors
                // (0.75, 0) to (1, 1), the right quarter.
                min = axis == 0 ? new Vector2(1 - t, 0) : new Vector2(0, 1 - t);
            }
            else
            {
                max = axis == 0 ? new Vector2(t, 1) : new Vector2(1, t);
            }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && handleRect)
        {
            var pos = Reversed ? 1 - t : t;
            var anchor = axis == 0 ? new Vector2(pos, 0) : new Vector2(0, pos);
            var anchorMax = axis == 0 ? new Vector2(pos, 1) : new Vector2(1, pos);
            handleRect.anchorMin = anchor;
            handleRect.anchorMax = anchorMax;
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = GetComponent<RectTransform>();
        if (area is null || !eventData.TryGetLocalPoint(area, out var local))
        {
            return;
        }
        var r = area.rect;
        var axis = AxisIndex;
        var length = axis == 0 ? r.width : r.height;
        if (length <= 0)
        {
            return;
        }
        // For a width of 200 with xMin -100, a local X of -50 gives 0.25, or 0.75 when reversed.
        // Points beyond the ends clamp to them, and the length check above prevents a division by
        // zero.
        var t = Math.Clamp(((axis == 0 ? local.X - r.xMin : local.Y - r.yMin)) / length, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && isActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }
}
