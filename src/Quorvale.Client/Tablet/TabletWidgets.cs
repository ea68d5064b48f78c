/*
 * Builds the tablet's controls in code, as node trees made through UiFactory under the given
 * parent. The composite builders add a control component, fill its public references and bind the
 * widget's events to its handlers, so a user's action reaches the control first and then the
 * control's own listeners. Label, Button and ChoiceToggle return the engine widget itself.
 * Positions count from the parent's centre, which the width arithmetic in Switcher and Steps
 * relies on.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet;

/// <summary>The tablet pages' controls in the tablet's look: switches, sliders, step rows, label switches, buttons.</summary>
public static class TabletWidgets
{
    public static readonly Color Accent = new(0f, 0.914f, 0.788f);
    public static readonly Color ButtonEnabled = new(0.18f, 0.22f, 0.3f);
    public static readonly Color ButtonDisabled = new(0.25f, 0.25f, 0.27f, 0.6f);
    public static readonly Color Track = new(0.3f, 0.32f, 0.36f);
    public static readonly Color Muted = new(0.8f, 0.82f, 0.86f);

    /// <summary>
    /// The text also becomes the node's name.
    /// </summary>
    public static Text Label(Transform parent, string text, Vector2 size, Vector2 position, float fontSize = 38, TextAnchor anchor = TextAnchor.MiddleLeft) =>
        UiFactory.CreateText(text, parent, text, fontSize, Color.white, anchor, size, position);

    public static Button Button(Transform parent, string name, string label, Vector2 size, Vector2 position, Action? onClick, float fontSize = 34)
    {
        var button = UiFactory.CreateButton(name, parent, label, size, position, onClick, fontSize);
        // Expects the image on the button's own object and throws without one; set after creation,
        // the colour replaces the factory's.
        button.GetComponent<Image>()!.color = ButtonEnabled;
        return button;
    }

    public static On_OffToggle Switch(Transform parent, string name, Vector2 position)
    {
        var root = UiFactory.CreateNode(name, parent, new Vector2(160, 76), position);
        var track = root.gameObject.AddComponent<Image>();
        track.color = Track;
        var fade = UiFactory.CreateStretched("On", root).gameObject.AddComponent<Image>();
        // Starts transparent because On_OffToggle.DoTransition animates only the alpha, to 1 for
        // on and 0 for off.
        fade.color = Accent with { a = 0f };
        // Fade and knob take no pointer hits, so a press on them lands on the track, which shares
        // its object with the toggle.
        fade.raycastTarget = false;
        var knob = UiFactory.CreateImage("Knob", root, Color.white, new Vector2(64, 64));
        knob.raycastTarget = false;
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        var control = root.gameObject.AddComponent<On_OffToggle>();
        control._toggleRef = toggle;
        control._checkmarkRef = knob.rectTransform;
        control._fadeRef = fade;
        // A 64 wide knob centred at 40 reaches 72 of the track's half width of 80, leaving 8 at
        // either end.
        control._offState = new Vector2(-40, 0);
        control._onState = new Vector2(40, 0);
        control._fadeDuration = 0.25f;
        toggle.onValueChanged.AddListener(control.SwitchState);
        return control;
    }

    public static LabelSwitch Switcher(Transform parent, string name, Vector2 position, float width = 620)
    {
        var root = UiFactory.CreateNode(name, parent, new Vector2(width, 80), position);
        var control = root.gameObject.AddComponent<LabelSwitch>();
        // The buttons only raise OnPrevious and OnNext; the owner must answer by setting Label. At
        // width 620 their centres are at -270 and 270.
        Button(root, "Previous", "<", new Vector2(80, 76), new Vector2(-width / 2 + 40, 0), control.PreviousState, 44);
        Button(root, "Next", ">", new Vector2(80, 76), new Vector2(width / 2 - 40, 0), control.NextState, 44);
        // The 180 covers two 80 wide buttons and a gap of 10 beside each, so width 620 leaves 440
        // for the label.
        control.LabelRef = UiFactory.CreateText("Label", root, string.Empty, 38, Color.white, TextAnchor.MiddleCenter, new Vector2(width - 180, 76));
        return control;
    }

    public static FloatSlider Slider(Transform parent, string name, Vector2 position, float min = 0f, float max = 1f, float width = 600)
    {
        var slider = UiFactory.CreateSlider(name, parent, new Vector2(width, 44), position, min, max);
        var control = slider.gameObject.AddComponent<FloatSlider>();
        control.SliderRef = slider;
        // The control clamps to its own range, so it must match the widget's; its OnValidate
        // raises a negative minimum to 0.
        control.MinValue = min;
        control.MaxValue = max;
        // FloatSlider.Start turns these percentages into amounts, so they must be set before it
        // runs: over 0 to 1, 10 gives steps of 0.1.
        control._increasePercent = 10f;
        control._decreasePercent = 10f;
        slider.onValueChanged.AddListener(control.ValueChange);
        return control;
    }

    public static StepSlider Steps(Transform parent, string name, Vector2 position, string[] aliases, float width = 620)
    {
        var root = UiFactory.CreateNode(name, parent, new Vector2(width, 76), position);
        var group = root.gameObject.AddComponent<ToggleGroup>();
        var control = root.gameObject.AddComponent<StepSlider>();
        control.StepItemsParent = root;
        control.StepItems = [];
        // Four aliases at width 620 get 155 each: centres at -232.5, -77.5, 77.5 and 232.5, with
        // images 145 wide and 10 apart. For an empty array this float division does not throw, and
        // the loop is skipped.
        var step = width / aliases.Length;
        for (var i = 0; i < aliases.Length; i++)
        {
            var image = UiFactory.CreateImage("Step", root, ButtonEnabled, new Vector2(step - 10, 72), new Vector2(-width / 2 + step * (i + 0.5f), 0));
            var check = UiFactory.CreateImage("Chosen", image.transform, Accent with { a = 0.85f });
            check.rectTransform.Stretch(4, 4, 4, 4);
            check.raycastTarget = false;
            var toggle = image.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            toggle.graphic = check;
            // StepSlider.UpdateValue only switches the chosen step on, so releasing the others is
            // left to this group.
            toggle.group = group;
            var item = image.gameObject.AddComponent<StepSliderItem>();
            item.ToggleRef = toggle;
            item.AliasRef = UiFactory.CreateFillText("Alias", image.transform, aliases[i], 30, Color.white, TextAnchor.MiddleCenter, 4);
            toggle.onValueChanged.AddListener(item.SelectValue);
            // A choice travels from toggle to item to control: SelectValue passes on the item's
            // Value, which ValueChange stores and reports.
            item.OnSelect.AddListener(control.ValueChange);
            // List order matters, since StepSlider.OnEnable numbers the items by position.
            control.StepItems.Add(item);
        }
        return control;
    }

    /// <summary>A toggle drawn as a labelled button that is lit while on.</summary>
    public static Toggle ChoiceToggle(Transform parent, string name, string label, Vector2 size, Vector2 position, ToggleGroup? group, float fontSize = 30)
    {
        var image = UiFactory.CreateImage(name, parent, ButtonEnabled, size, position);
        var check = UiFactory.CreateImage("Chosen", image.transform, Accent with { a = 0.85f });
        check.rectTransform.Stretch(4, 4, 4, 4);
        check.raycastTarget = false;
        // Hidden before the toggle takes it over as its graphic, so a new choice starts unlit.
        check.enabled = false;
        var toggle = image.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = image;
        toggle.graphic = check;
        toggle.group = group;
        UiFactory.CreateFillText("Label", image.transform, label, fontSize, Color.white, TextAnchor.MiddleCenter, 4);
        return toggle;
    }
}
