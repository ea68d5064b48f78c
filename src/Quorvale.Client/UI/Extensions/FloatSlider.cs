/*
 * Wraps an engine slider so that its value can be dragged or stepped within a range. Dragging
 * enters through ValueChange, which clamps and reports; NextValue and PreviousValue change the
 * value first and then push it to the widget through UpdateValue. Start must have run before
 * stepping, as it works out the step amounts.
 */
using Quorvale.Engine.UI;

namespace Quorvale.UI.Extensions;

/// <summary>A slider over a range that steps by a percentage of the range.</summary>
public class FloatSlider : SliderBase
{
    public Slider? SliderRef;
    public float MinValue;
    public float MaxValue = 1f;
    public float _increasePercent;
    public float _decreasePercent;
    public float _increaseValue;
    public float _decreaseValue;

    protected override void Start()
    {
        // Over a range of 20 to 120, 10 percent gives a step of 10; a later change of range does
        // not recompute it.
        _increaseValue = _increasePercent * (MaxValue - MinValue) / 100f;
        _decreaseValue = _decreasePercent * (MaxValue - MinValue) / 100f;
    }

    public override void OnValidate()
    {
        base.OnValidate();
        if (MinValue < 0f)
        {
            MinValue = 0f;
        }
        // Tested after the minimum is raised, so -5 to -2 becomes 0 to 1.
        if (MinValue >= MaxValue)
        {
            MaxValue = MinValue + 1f;
        }
        if (SliderRef is not null && SliderRef)
        {
            SliderRef.minValue = MinValue;
            SliderRef.maxValue = MaxValue;
            SliderRef.SetValueWithoutNotify(_value);
        }
    }

    public override void NextValue()
    {
        _value = Math.Min(_value + _increaseValue, MaxValue);
        UpdateValue(true);
    }

    public override void PreviousValue()
    {
        _value = Math.Max(_value - _decreaseValue, MinValue);
        UpdateValue(true);
    }

    public override void ValueChange(float value) => base.ValueChange(Math.Clamp(value, MinValue, MaxValue));

    public override void UpdateValue(bool isNotify)
    {
        if (SliderRef is not null && SliderRef)
        {
            // Moved silently, or the widget would call ValueChange and listeners would hear of one
            // step twice.
            SliderRef.SetValueWithoutNotify(_value);
        }
        base.UpdateValue(isNotify);
    }
}
