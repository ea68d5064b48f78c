using Quorvale.Engine;
using Quorvale.Settings;
using Selectable = Quorvale.Engine.UI.Selectable;

namespace Quorvale.UI.Extensions;

/// <summary>
/// Base of the interface controls: shows or hides its object and locks or frees every selectable widget on it and
/// below it, inactive ones included, and takes its first value from a setting through <see cref="SetUpValue"/>.
/// </summary>
public class SelectableBase : Behaviour
{
    public bool _isEnable = true;
    public bool _isInteractable = true;
    public List<Selectable> _selectables = [];

    public bool Enable
    {
        get => _isEnable;
        set
        {
            _isEnable = value;
            SetEnable(value);
        }
    }

    public bool Interactable
    {
        get => _isInteractable;
        set
        {
            _isInteractable = value;
            SetInteractable(value);
        }
    }

    protected override void OnEnable()
    {
        _selectables.Clear();
        _selectables = [.. gameObject.GetComponentsInChildren<Selectable>(true)];
        OnValidate();
    }

    protected override void OnDisable() => _selectables.Clear();

    /// <summary>Re-applies the stored state to the widgets (also after a configuration change).</summary>
    public virtual void OnValidate()
    {
        SetEnable(_isEnable);
        SetInteractable(_isInteractable);
    }

    /// <summary>Shows the value; <paramref name="isNotify"/> decides whether listeners hear of it.</summary>
    public virtual void SetUpValue(object? value, bool isNotify)
    {
    }

    public virtual void SetEnable(bool isEnable)
    {
        _isEnable = isEnable;
        gameObject.SetActive(isEnable);
    }

    public virtual void SetInteractable(bool isInteractable)
    {
        _isInteractable = isInteractable;
        foreach (var selectable in _selectables)
        {
            if (selectable is not null && selectable)
            {
                selectable.interactable = isInteractable;
            }
        }
    }

    /// <summary>A setting value's number, or null (logged) when the value is of another kind.</summary>
    protected static float? FloatOf(object? value, string control)
    {
        switch (value)
        {
            case SettingValueData data when data.GetValueType() is SettingValueType.FLOAT or SettingValueType.INT:
                return data.GetValue<float>();
            case float or double or int or long:
                return Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
            default:
                Engine.Logging.Log.Warning(control + " ignored a value that is not a number [" + Describe(value) + "]");
                return null;
        }
    }

    protected static string Describe(object? value) => value switch
    {
        null => "none",
        SettingValueData data => data.ToString(),
        _ => value.GetType().Name,
    };
}
