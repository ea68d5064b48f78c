using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet.Options;

/// <summary>
/// One option of the options page, bound to one setting: shows the stored value on its controls without raising
/// their events, and reports what the user picks as a change of its setting.
/// </summary>
public class OptionViewBase : SelectableBase
{
    public SettingType Type;
    public List<SelectableBase>? Options = [];
    public SettingChangeEvent OnChanged = new();

    public bool IsEmptyOptions => Options is null || Options.Count == 0;

    public virtual void OnValueChange(object value) => Report(value);

    public virtual void OnValueChange(float value) => Report(value);

    public virtual void OnValueChange(bool value) => Report(value);

    public virtual void OnValueChange(int value) => Report(value);

    private void Report(object value)
    {
        if (OnChanged.ListenerCount > 0)
        {
            OnChanged.Invoke(new SettingValueData(Type, value));
        }
    }

    public override void SetUpValue(object? value, bool isNotify)
    {
        foreach (var control in Controls())
        {
            control.SetUpValue(value, isNotify);
        }
    }

    public override void SetInteractable(bool isInteractable)
    {
        _isInteractable = isInteractable;
        foreach (var control in Controls())
        {
            control.SetInteractable(isInteractable);
            control.OnValidate();
        }
    }

    protected IEnumerable<SelectableBase> Controls() =>
        Options is null ? [] : Options.Where(c => c is not null && c).ToArray();
}

/// <summary>A control of an option that reports a value of its own (an object) when picked.</summary>
public class OptionItemView : SelectableBase
{
    public UiEvent<object> OptionEvent = new();
}

/// <summary>An option item drawn as a toggle: a value read as a switch turns it on or off.</summary>
public class ToggleOptionItemView : OptionItemView
{
    public Toggle? _toggleRef;

    public override void SetUpValue(object? value, bool isNotify)
    {
        if (_toggleRef is null || !_toggleRef)
        {
            return;
        }
        var on = value switch
        {
            SettingValueData data => data.GetValue<bool>(),
            bool b => b,
            int or long or float or double => Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) != 0d,
            _ => false,
        };
        if (isNotify)
        {
            _toggleRef.isOn = on;
        }
        else
        {
            _toggleRef.SetIsOnWithoutNotify(on);
        }
    }

    /// <summary>Bound to the toggle's change event.</summary>
    public virtual void Select(bool on)
    {
    }
}

/// <summary>
/// A switch that other options depend on (the microphone, the player tags, the scaling): while it is off its
/// sub-options are locked.
/// </summary>
public class MainOptionView : OptionViewBase
{
    public Engine.GameObject? ParentView;
    public List<OptionViewBase> SubOptions = [];
    public bool _isOn;

    public override void SetEnable(bool isEnable)
    {
        base.SetEnable(isEnable);
        if (ParentView is not null && ParentView)
        {
            ParentView.SetActive(isEnable);
        }
    }

    public override void SetUpValue(object? value, bool isNotify)
    {
        base.SetUpValue(value, isNotify);
        _isOn = value switch
        {
            SettingValueData data => data.IsHaveValue() && data.GetValue<bool>(),
            bool b => b,
            _ => _isOn,
        };
        foreach (var sub in Subs())
        {
            sub.SetInteractable(_isOn);
        }
    }

    public override void OnValueChange(bool value)
    {
        foreach (var sub in Subs())
        {
            sub.SetInteractable(value && _isOn);
        }
        base.OnValueChange(value);
    }

    public override void SetInteractable(bool isInteractable)
    {
        base.SetInteractable(isInteractable);
        foreach (var sub in Subs())
        {
            sub.SetInteractable(isInteractable && _isOn);
        }
    }

    private IEnumerable<OptionViewBase> Subs() => SubOptions.Where(s => s is not null && s).ToArray();
}

/// <summary>Swaps the roles of the two controllers and says which hand does what.</summary>
public class SwapControllersOptionView : OptionViewBase
{
    public const string SwappedText = "Right Hand [Locomotion]\nLeft Hand [Rotate in place / Teleport]";
    public const string NormalText = "Right Hand [Rotate in place / Teleport]\nLeft Hand [Locomotion]";

    public Text? CurrentMicText;
    public bool _isSwitched;

    public override void SetUpValue(object? value, bool isNotify)
    {
        _isSwitched = value switch
        {
            SettingValueData data => data.IsHaveValue() && data.GetValue<bool>(),
            bool b => b,
            _ => _isSwitched,
        };
        UpdateText();
    }

    /// <summary>Bound to the swap button.</summary>
    public void Swap()
    {
        _isSwitched = !_isSwitched;
        OnValueChange(_isSwitched);
        UpdateText();
    }

    private void UpdateText()
    {
        if (CurrentMicText is not null && CurrentMicText)
        {
            CurrentMicText.text = _isSwitched ? SwappedText : NormalText;
        }
    }
}
