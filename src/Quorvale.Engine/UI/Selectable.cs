/*
 * Turns pointer and selection events into widget state, and that state into a tint on a graphic.
 * The handlers of Selectable set or clear three flags and then call RefreshTint, which picks one
 * state from them and writes its colour. Button and Toggle add the click, which they check again
 * before acting on it. A Toggle is in its group's list only while active and enabled. Turning one
 * on runs from Set through NotifyToggleOn to ForceOff on the others, a path that skips the rule
 * keeping the last toggle on.
 */
namespace Quorvale.Engine.UI;

/// <summary>Tint colours of a selectable's states.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor)
{
    public static ColorBlock defaultColorBlock => new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Base of the widgets a pointer works: interactable flag, state tint of a target graphic, selection.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactableValue = true;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            RefreshTint();
        }
    }

    public Graphic? targetGraphic { get; set; }

    /// <summary>
    /// Assigning new colours does not repaint; they show at the next RefreshTint.
    /// </summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    protected bool hasSelection { get; private set; }

    /// <summary>Interactable here and not locked by a canvas group above.</summary>
    public bool IsInteractable() => interactableValue && CanvasGroup.AllowsInteraction(gameObject);

    /// <summary>
    /// The first match wins, so a selected widget under the pointer is Selected, not Highlighted.
    /// Leaving a widget with the button held keeps it Pressed, because OnPointerExit does not clear
    /// isPointerDown.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept; otherwise one on the same object is used, if
        // there is one.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshTint();

    /// <summary>
    /// ExecuteEvents skips disabled components, so the exit, up or deselect event that would clear
    /// these flags may never arrive. Left set, they would show a stale state on the next enable.
    /// </summary>
    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        RefreshTint();
    }

    /// <summary>Applies the state colour to the target graphic.</summary>
    protected void RefreshTint()
    {
        if (targetGraphic is null || !targetGraphic)
        {
            return;
        }
        targetGraphic.Tint = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
        {
            return;
        }
        isPointerDown = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        RefreshTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        RefreshTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        RefreshTint();
    }

    /// <summary>
    /// Sets no flag itself: hasSelection turns true only in OnSelect. A call made while a selection
    /// change is running is dropped, not queued.
    /// </summary>
    public void Select()
    {
        if (EventSystem.current.alreadySelecting)
        {
            return;
        }
        EventSystem.current.SetSelectedGameObject(gameObject);
    }
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Event dispatch checks only that the component is active and enabled, so a click still
        // reaches a button that is not interactable and has to be dropped here.
        if (eventData.button != PointerButton.Left || !IsActive())
        {
            return;
        }
        onClick.Invoke();
    }

    private bool IsActive() => isActiveAndEnabled && IsInteractable();
}

/// <summary>An on/off switch; in a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnValue;
    private ToggleGroup? groupValue;

    /// <summary>Shown while on (the checkmark).</summary>
    public Graphic? graphic { get; set; }

    public UiEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            // The old group is left before the new one is joined, so the toggle is never listed in
            // both.
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            // An inactive toggle only stores its group; OnEnable registers it later.
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (isOnValue)
                {
                    // A toggle that joins while on wins: the others go off and raise their events.
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        groupValue?.RegisterToggle(this);
        if (isOnValue)
        {
            // Here the others go off silently, unlike when the group is assigned.
            groupValue?.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        // isOn is kept, so the toggle comes back on when enabled again.
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        // Setting the current value raises no event, so a handler may write the same value back
        // without looping.
        if (isOnValue == value)
        {
            return;
        }
        // With A on, B off and allowSwitchOff false, setting A off is refused, while setting B on
        // succeeds and switches A off through ForceOff.
        if (!value && groupValue is not null && isActiveAndEnabled && !groupValue.allowSwitchOff && !groupValue.AnyOtherOn(this))
        {
            // The last toggle of a group that must keep one on stays on.
            return;
        }
        // Stored before the group is told, so handlers of the toggles going off already see this
        // one on. Their events come before this toggle's own.
        isOnValue = value;
        if (value && groupValue is not null && isActiveAndEnabled)
        {
            groupValue.NotifyToggleOn(this, notify);
        }
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Off regardless of the group rule (the group itself switches it).</summary>
    internal void ForceOff(bool notify)
    {
        if (!isOnValue)
        {
            return;
        }
        isOnValue = false;
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(false);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null && graphic)
        {
            graphic.enabled = isOnValue;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Goes through the setter, so clicking the only toggle on in a group without
        // allowSwitchOff changes nothing and raises no event.
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// Holds registered toggles only; inactive ones do not count in any query or switch here.
    /// </summary>
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle toggle)
    {
        // The group setter and OnEnable can both register the same toggle.
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => toggles.Any(t => t != toggle && t.isOn);

    /// <summary>Switches every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy, because ForceOff runs handlers that may disable or regroup
        // toggles, and changing the list during enumeration would throw.
        foreach (var other in toggles.ToArray())
        {
            if (other == toggle || !other.isOn)
            {
                continue;
            }
            if (sendCallback)
            {
                other.ForceOff(true);
            }
            else
            {
                other.ForceOff(false);
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    /// <summary>
    /// Evaluated lazily against the live list; copy the result before doing anything that registers
    /// or removes toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    /// <summary>
    /// Ignores allowSwitchOff, so even a group that must keep one on can end with none.
    /// </summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var toggle in toggles.ToArray())
        {
            toggle.ForceOff(sendCallback);
        }
    }
}
