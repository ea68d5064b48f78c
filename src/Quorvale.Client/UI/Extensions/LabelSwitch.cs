using Quorvale.Engine.UI;
using Quorvale.Settings;

namespace Quorvale.UI.Extensions;

/// <summary>A label between a previous and a next button; the owner changes the label when they are pressed.</summary>
public class LabelSwitch : SelectableBase
{
    public Text? LabelRef;
    public string _label = string.Empty;
    public UiEvent OnPrevious = new();
    public UiEvent OnNext = new();

    public string Label
    {
        get => _label;
        set
        {
            _label = value ?? string.Empty;
            if (LabelRef is not null && LabelRef)
            {
                LabelRef.text = _label;
            }
        }
    }

    /// <summary>Takes a text, or a setting that holds one (the option views hand over the setting itself).</summary>
    public override void SetUpValue(object? value, bool isNotify)
    {
        switch (value)
        {
            case string text:
                Label = text;
                break;
            case SettingValueData { Value: string text }:
                Label = text;
                break;
            default:
                Engine.Logging.Log.Warning("LabelSwitch ignored a value that is not a text [" + Describe(value) + "]");
                break;
        }
    }

    public override void OnValidate()
    {
        base.OnValidate();
        Label = _label;
    }

    public void PreviousState() => OnPrevious.Invoke();

    public void NextState() => OnNext.Invoke();
}
