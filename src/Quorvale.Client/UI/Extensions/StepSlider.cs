/*
 * Lets the user pick one of a row of toggles and exposes the pick as a float index. OnEnable
 * numbers the items by list position. A pressed toggle calls its item's SelectValue, whose
 * OnSelect is meant to be bound to the slider's ValueChange, which stores and reports the index.
 * In the other direction, NextValue, PreviousValue and values set from code go through
 * UpdateValue, which lights the matching item silently and then reports if asked.
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.UI.Extensions;

/// <summary>A row of labelled steps; its value is the index of the chosen step.</summary>
public class StepSlider : SliderBase
{
    public List<StepSliderItem>? StepItems;
    public Transform? StepItemsParent;
    public StepSliderItem? StepItemExample;

    /// <summary>
    /// The last index: four items give 3, an empty list gives -1 and a missing list 0.
    /// </summary>
    public float MaxStep => StepItems is null ? 0f : StepItems.Count - 1;

    public bool IsEmpty => StepItems is null || StepItems.Count == 0;

    protected override void OnEnable()
    {
        if (StepItems is not null)
        {
            for (var i = 0; i < StepItems.Count; i++)
            {
                var item = StepItems[i];
                if (item is not null && item)
                {
                    // Passing the item its own alias keeps the label, while Init sets the index,
                    // names the object after the label and activates it.
                    item.Init(item.Alias, i);
                }
            }
        }
        // Runs after the numbering; it collects the widgets and, through OnValidate, lights the
        // stored step.
        base.OnEnable();
    }

    public override void OnValidate()
    {
        base.OnValidate();
        UpdateValue(false);
    }

    public override void NextValue()
    {
        // On the last step the value stays put, yet listeners are still notified.
        _value = Math.Min(_value + 1f, MaxStep);
        UpdateValue(true);
    }

    public override void PreviousValue()
    {
        _value = Math.Max(_value - 1f, 0f);
        UpdateValue(true);
    }

    public override void UpdateValue(bool isNotify)
    {
        // A value outside the list leaves the toggles as they are, but is still reported below
        // when isNotify is set.
        if (!IsEmpty && _value >= 0f && _value < StepItems!.Count)
        {
            // The cast drops the fraction, so 1.7 lights item 1.
            var item = StepItems[(int)_value];
            if (item is not null && item)
            {
                // Silent, so the toggle does not come back through SelectValue and report the
                // change a second time.
                item.SetValue(true, false);
            }
        }
        base.UpdateValue(isNotify);
    }
}

/// <summary>One step of a step slider: a toggle and its label.</summary>
public class StepSliderItem : Behaviour
{
    public const string DefaultAlias = "Step";

    public Toggle? ToggleRef;
    public Text? AliasRef;
    /// <summary>
    /// The item's index in the slider, set by Init and sent with OnSelect.
    /// </summary>
    public float Value;
    public UiEvent<float> OnSelect = new();

    public string Alias
    {
        get => AliasRef is not null && AliasRef ? AliasRef.text : DefaultAlias;
        set
        {
            if (AliasRef is not null && AliasRef)
            {
                AliasRef.text = value;
            }
        }
    }

    public bool IsSelected => ToggleRef is not null && ToggleRef && ToggleRef.isOn;

    public void Init(string alias, float value)
    {
        Value = value;
        if (AliasRef is not null && AliasRef)
        {
            AliasRef.text = alias;
        }
        gameObject.name = alias;
        gameObject.SetActive(true);
    }

    public void SetValue(bool on, bool isNotify)
    {
        if (ToggleRef is not null && ToggleRef)
        {
            SetToggle(ToggleRef, on, isNotify);
        }
    }

    /// <summary>Switches a toggle with or without its own change event.</summary>
    internal static void SetToggle(Toggle toggle, bool on, bool notify)
    {
        if (notify)
        {
            toggle.isOn = on;
        }
        else
        {
            toggle.SetIsOnWithoutNotify(on);
        }
    }

    /// <summary>Bound to the toggle's change event.</summary>
    public void SelectValue(bool on)
    {
        // Changing steps can fire two toggles, one going off and one on; only the one going on
        // names the new choice.
        if (on)
        {
            OnSelect.Invoke(Value);
        }
    }
}
