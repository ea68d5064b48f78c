/*
 * Joins a toggle to a sliding knob and a fading image, and reports switches through OnSwitched. A
 * press arrives from the toggle's change event at SwitchState, which stores, reports and animates.
 * A value set from code enters through SetUpValue, which stores it, sets the toggle with or
 * without its event, and animates. Both paths end in DoTransition, which owns the two running
 * tweens.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;

namespace Quorvale.UI.Extensions;

/// <summary>An on/off switch whose knob slides and whose fade image shows while on.</summary>
public class On_OffToggle : SelectableBase
{
    public Toggle? _toggleRef;
    public RectTransform? _checkmarkRef;
    public Image? _fadeRef;
    public Vector2 _offState;
    public Vector2 _onState;
    public float _fadeDuration = 1f;
    public bool _isOn = true;
    public UiEvent<bool> OnSwitched = new();

    private TweenHandle? knobTween;
    private TweenHandle? fadeTween;

    public bool Value => _isOn;

    public override void SetUpValue(object? value, bool isNotify)
    {
        switch (value)
        {
            case bool on:
                SetUpValue(on, isNotify);
                break;
            case SettingValueData data when data.GetValueType() == SettingValueType.BOOL:
                SetUpValue(data.GetValue<bool>(), isNotify);
                break;
            default:
                Engine.Logging.Log.Warning("On_OffToggle ignored a value that is not a switch [" + Describe(value) + "]");
                break;
        }
    }

    public void SetUpValue(bool on, bool isNotify)
    {
        // Stored before the toggle is checked, so without a toggle the state is still kept for
        // OnValidate to apply, though nothing is reported or animated.
        _isOn = on;
        if (_toggleRef is null || !_toggleRef)
        {
            return;
        }
        StepSliderItem.SetToggle(_toggleRef, on, isNotify);
        // With isNotify the toggle's event may already have started this transition through
        // SwitchState; running it again only restarts it towards the same end.
        DoTransition(on);
    }

    /// <summary>Bound to the toggle's change event.</summary>
    public void SwitchState(bool state)
    {
        _isOn = state;
        OnSwitched.Invoke(state);
        DoTransition(state);
    }

    public override void OnValidate()
    {
        base.OnValidate();
        if (_toggleRef is not null && _toggleRef)
        {
            // Silent, because re-applying the stored state is not a switch that listeners should
            // hear of.
            _toggleRef.SetIsOnWithoutNotify(_isOn);
        }
        DoTransition(_isOn);
    }

    public void ChangeTransitionState(bool state) => DoTransition(state);

    /// <summary>Slides the knob and fades the image from wherever the last transition left them.</summary>
    public void DoTransition(bool state)
    {
        if (_checkmarkRef is not null && _checkmarkRef)
        {
            // The old tween must stop first, or two would write the knob's position at once.
            knobTween?.Kill();
            var knob = _checkmarkRef;
            // Starting from the present position avoids a jump: turned back at x = -20 on the way
            // from -40 to 40, the knob returns from -20, over the full duration.
            var from = knob.anchoredPosition;
            var to = state ? _onState : _offState;
            knobTween = Tween.Float(0f, 1f, _fadeDuration, t => knob.anchoredPosition = Vector2.Lerp(from, to, t), knob.gameObject);
        }
        if (_fadeRef is not null && _fadeRef)
        {
            fadeTween?.Kill();
            var fade = _fadeRef;
            // Only the alpha changes; the image keeps its own colour.
            var target = fade.color with { a = state ? 1f : 0f };
            fadeTween = Tween.Color(() => fade.color, c => fade.color = c, target, _fadeDuration, fade.gameObject);
        }
    }
}
