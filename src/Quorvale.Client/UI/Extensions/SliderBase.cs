using Quorvale.Engine.UI;

namespace Quorvale.UI.Extensions;

/// <summary>A control with a float value: step forward and back, and a value event.</summary>
public class SliderBase : SelectableBase
{
    public UiEvent<float> OnValueChanged = new();
    public float _value;

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            UpdateValue(true);
        }
    }

    public override void SetUpValue(object? value, bool isNotify)
    {
        if (FloatOf(value, GetType().Name) is not { } number)
        {
            return;
        }
        if (isNotify)
        {
            _value = number;
            UpdateValue(true);
        }
        else
        {
            SetValueWithoutNotify(number);
        }
    }

    public virtual void NextValue()
    {
    }

    public virtual void PreviousValue()
    {
    }

    public virtual void UpdateValue(bool isNotify)
    {
        if (isNotify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>Shows the value while no listener is attached, so the widgets follow and nobody hears of it.</summary>
    public virtual void SetValueWithoutNotify(float value)
    {
        var listeners = OnValueChanged;
        OnValueChanged = new UiEvent<float>();
        try
        {
            _value = value;
            UpdateValue(true);
        }
        finally
        {
            OnValueChanged = listeners;
        }
    }

    /// <summary>Bound to the wrapped widget's change event.</summary>
    public virtual void ValueChange(float value)
    {
        _value = value;
        OnValueChanged.Invoke(value);
    }
}
