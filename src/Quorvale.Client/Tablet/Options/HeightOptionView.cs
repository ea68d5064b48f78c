/*
 * Lets the user step, apply or measure their real height, and saves it as the REAL_HEIGHT setting.
 * The height in use and a pending one are held apart: steps change only the pending value, and
 * Apply makes it the one in use and saves it. Calibration runs the countdown view, whose
 * OnComplete event leads to CalibrationComplete; that reads the height from the scale control and
 * saves it without Apply. The listener is attached in Start, so calibration has its effect only
 * after that.
 */
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.AndroidPlayer.Components;
using Quorvale.ServerSide.PUN;
using Quorvale.Settings;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet.Options;

/// <summary>
/// The user's real height: steps of 3 cm within 1.10 m to 2.50 m, kept pending until applied, or measured by a
/// five-second calibration.
/// </summary>
public class HeightOptionView : OptionViewBase
{
    public const float Step = 0.03f;
    /// <summary>
    /// The two limits bind the steps only; stored and measured heights need just be finite and
    /// above zero.
    /// </summary>
    public const float MinHeight = 1.1f;
    public const float MaxHeight = 2.5f;
    public const string RefusedMessage = "Height calibration measured no usable height; the height stays as it was.";

    public LabelSwitch? ActualHeight;
    public HeightCalibrationView? _calibrationRef;
    public SelectableBase? _applyBtn;
    public float _heightLevel = 1.8f;
    /// <summary>
    /// The pending height, despite its name; 0 means that nothing is pending.
    /// </summary>
    public float _previousHeightLevel;
    /// <summary>
    /// Remembers whether there is something to apply, so that unlocking the whole option does not
    /// enable the button by itself.
    /// </summary>
    public bool _applyBtnInteractable;
    public ScaleControl? _scaleRef;

    protected override void Start()
    {
        if (_calibrationRef is not null && _calibrationRef)
        {
            _calibrationRef.OnComplete.AddListener(CalibrationComplete);
        }
        SetApplyInteractable(false);
    }

    public override void SetUpValue(object? value, bool isNotify)
    {
        var height = value switch
        {
            SettingValueData data when data.IsHaveValue() => data.GetValue<float>(),
            float f => f,
            _ => _heightLevel,
        };
        // NaN, infinity, zero and negative values are ignored and the height in use is shown
        // again.
        if (float.IsFinite(height) && height > 0f)
        {
            _heightLevel = height;
        }
        Show(_heightLevel);
    }

    public void MoreHeight() => StepBy(Step);

    public void LessHeight() => StepBy(-Step);

    private void StepBy(float delta)
    {
        // Steps build on the pending value: from 1.80, two steps up give 1.83 and then 1.86,
        // though 1.80 stays in use.
        var from = _previousHeightLevel != 0f ? _previousHeightLevel : _heightLevel;
        // Whole centimetres, so that repeated steps reach the ends of the range exactly.
        var next = MathF.Round(from + delta, 2);
        // A step past a limit is dropped, not cut to the limit: from 1.80 the way up ends at 2.49,
        // because 2.52 is refused.
        if (next < MinHeight || next > MaxHeight)
        {
            return;
        }
        _previousHeightLevel = next;
        Show(next);
        SetApplyInteractable(true);
    }

    public void Apply()
    {
        // With nothing pending, the height in use is sent again.
        var value = _heightLevel;
        if (_previousHeightLevel != 0f)
        {
            value = _previousHeightLevel;
            _heightLevel = value;
        }
        // Cleared before the setting changes, so whatever reacts to the change finds no pending
        // height, and the next step starts from the applied one.
        _previousHeightLevel = 0f;
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, value));
        SetApplyInteractable(false);
    }

    public void Calibrate()
    {
        if (_calibrationRef is not null && _calibrationRef)
        {
            _calibrationRef.StartCalibration();
        }
    }

    private void CalibrationComplete()
    {
        // An assigned control wins; otherwise the local player's own is looked up at this moment.
        // Without either, nothing is saved.
        var scale = _scaleRef is not null && _scaleRef ? _scaleRef : PlayersContainer.Instance?.LocalPlayerManager?.GetPlayerComponent<ScaleControl>();
        if (scale is null || !scale)
        {
            Show(_heightLevel);
            return;
        }
        var measured = scale.PlayerHeight;
        if (!float.IsFinite(measured) || measured <= 0f)
        {
            Log.Warning(RefusedMessage + " [" + measured.ToString(CultureInfo.InvariantCulture) + "]");
            Show(_heightLevel);
            return;
        }
        // The measurement replaces both the height in use and any pending step, which is why the
        // apply button is locked again below.
        _heightLevel = measured;
        _previousHeightLevel = 0f;
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, measured));
        Show(measured);
        SetApplyInteractable(false);
    }

    public override void SetInteractable(bool isInteractable)
    {
        base.SetInteractable(isInteractable);
        if (ActualHeight is not null && ActualHeight)
        {
            ActualHeight.SetInteractable(isInteractable);
        }
        if (_applyBtn is not null && _applyBtn)
        {
            // Needs both: the option unlocked and a height waiting.
            _applyBtn.SetInteractable(isInteractable && _applyBtnInteractable);
        }
    }

    private void SetApplyInteractable(bool on)
    {
        _applyBtnInteractable = on;
        if (_applyBtn is not null && _applyBtn)
        {
            _applyBtn.SetInteractable(_isInteractable && on);
        }
    }

    private void Show(float height)
    {
        if (ActualHeight is not null && ActualHeight)
        {
            // Always two decimals and a point, whatever the system's language: 1.8 shows as
            // "1.80". The false keeps the display from reporting a change.
            ActualHeight.SetUpValue(height.ToString("0.00", CultureInfo.InvariantCulture), false);
        }
    }
}

/// <summary>The calibration's countdown: shows itself, counts from five to zero, hides itself and reports.</summary>
public class HeightCalibrationView : Behaviour
{
    public Text? TimerRef;
    public int _timerCount = 5;
    public UiEvent OnComplete = new();

    private TweenHandle? countdown;

    public int TimerValue
    {
        set
        {
            if (TimerRef is not null && TimerRef)
            {
                TimerRef.text = value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public void StartCalibration()
    {
        // A restart ends the running countdown first, or both would write the timer and each would
        // report completion.
        countdown?.Kill();
        gameObject.SetActive(true);
        // _timerCount is both the starting number and the duration, so 5 counts down one number a
        // second.
        countdown = Tween.Countdown(_timerCount, 0, _timerCount, v => TimerValue = v, gameObject).OnComplete(() =>
        {
            // Hidden before reporting, so listeners run with the countdown already gone.
            gameObject.SetActive(false);
            OnComplete.Invoke();
        });
    }
}
