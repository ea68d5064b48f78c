/*
 * Builds ready-made widget trees by creating game objects, placing them under a parent and adding
 * the graphic and control components. Apart from the canvas, all nodes come from CreateNode, and
 * the larger builders stack on the smaller ones: a button is an image plus a stretched label, a
 * scroll view an image plus a masked viewport. Composite controls build their child graphics
 * first, then add the control component and point it at them. The class keeps no state beyond its
 * default colours, so callers may restyle or rearrange whatever is returned.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>Builds common widget trees in code, with a plain default look.</summary>
public static class UiFactory
{
    /// <summary>
    /// Alpha is multiplied by that of the canvas groups when drawn: 0.92 under a group at 0.5 comes
    /// out as 0.46.
    /// </summary>
    public static readonly Color PanelColor = new(0.12f, 0.14f, 0.18f, 0.92f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.85f);
    public static readonly Color FieldColor = new(0.96f, 0.96f, 0.97f);
    public static readonly Color LightText = new(0.95f, 0.95f, 0.97f);
    public static readonly Color DarkText = new(0.1f, 0.1f, 0.12f);
    public static readonly Color PlaceholderText = new(0.45f, 0.45f, 0.5f);

    /// <summary>
    /// The size is in canvas pixels, not world units: an 800 pixel wide world canvas spans 800
    /// units at scale 1, and SetWorldSize(2) brings its scale to 0.0025. Without a parent the
    /// canvas becomes a root object.
    /// </summary>
    public static UiCanvas CreateCanvas(string name, Vector2 pixelSize, RenderMode mode = RenderMode.WorldSpace, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        // Added ahead of the canvas, whose Awake looks up the rect transform and caches it.
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<UiCanvas>();
        canvas.renderMode = mode;
        // The setter raises each side to at least 1. For an overlay this size lasts only until the
        // next layout, which replaces it with the window's size.
        canvas.pixelSize = pixelSize;
        return canvas;
    }

    /// <summary>An empty widget node under a parent, anchored at its centre.</summary>
    public static RectTransform CreateNode(string name, Transform parent, Vector2? size = null, Vector2? position = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size ?? new Vector2(100, 100);
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static RectTransform CreateStretched(string name, Transform parent, float margin = 0)
    {
        // CreateNode leaves a fixed 100 by 100 box at the centre, so the stretch has to follow it.
        var rt = CreateNode(name, parent);
        rt.Stretch(margin, margin, margin, margin);
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Color color, Vector2? size = null, Vector2? position = null)
    {
        var image = CreateNode(name, parent, size, position).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Image CreatePanel(string name, Transform parent, Vector2 size, Vector2? position = null, Color? color = null) =>
        CreateImage(name, parent, color ?? PanelColor, size, position);

    public static Text CreateText(string name, Transform parent, string text, float fontSize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null, Vector2? position = null)
    {
        // The default box depends on the font size and not on the text: size 20 gives 200 by 32,
        // however long the string is.
        var label = CreateNode(name, parent, size ?? new Vector2(200, fontSize * 1.6f), position).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? LightText;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A label filling its parent with a margin.</summary>
    public static Text CreateFillText(string name, Transform parent, string text, float fontSize, Color color, TextAnchor alignment, float margin = 6)
    {
        var rt = CreateStretched(name, parent, margin);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    public static Button CreateButton(string name, Transform parent, string label, Vector2 size, Vector2? position = null, Action? onClick = null, float fontSize = 22)
    {
        var image = CreateImage(name, parent, ButtonColor, size, position);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        // The label is a child because a node's own graphics draw before its children, which puts
        // the text over the button's image.
        CreateFillText("Text", image.transform, label, fontSize, LightText, TextAnchor.MiddleCenter, 4);
        if (onClick is not null)
        {
            button.onClick.AddListener(onClick);
        }
        return button;
    }

    public static Toggle CreateToggle(string name, Transform parent, string label, Vector2 size, Vector2? position = null, bool isOn = false, float fontSize = 20)
    {
        var root = CreateNode(name, parent, size, position);
        var hit = root.gameObject.AddComponent<Image>();
        // With zero alpha AddRect emits nothing, yet the canvas's hit walk does not look at
        // colour, so the whole row, label gap included, can take the pointer.
        hit.color = Color.clear;
        var box = CreateImage("Background", root, FieldColor, new Vector2(size.Y * 0.8f, size.Y * 0.8f));
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = new Vector2(0, 0.5f);
        // Measured from the left edge to the box's centre, leaving a 2 pixel gap: at height 30 the
        // box is 24 wide, centred at 14, and spans 2 to 26.
        box.rectTransform.anchoredPosition = new Vector2(size.Y * 0.4f + 2, 0);
        var check = CreateImage("Checkmark", box.transform, ButtonColor, new Vector2(size.Y * 0.5f, size.Y * 0.5f));
        check.raycastTarget = false;
        // Takes the width left beside the box: a 200 by 30 toggle gets a 164 wide label, starting
        // at 36, 10 pixels past the box.
        var text = CreateText("Label", root, label, fontSize, LightText, TextAnchor.MiddleLeft, new Vector2(size.X - size.Y - 6, size.Y));
        text.rectTransform.anchorMin = text.rectTransform.anchorMax = new Vector2(1, 0.5f);
        // Anchor and pivot both sit on the right edge, so the zero position from CreateNode lines
        // the label's right side up with the row's.
        text.rectTransform.pivot = new Vector2(1, 0.5f);
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // Set directly so that the mark matches the starting state.
        check.enabled = isOn;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform parent, Vector2 size, Vector2? position = null, float min = 0, float max = 1, float value = 0)
    {
        var background = CreateImage(name, parent, new Color(0.3f, 0.32f, 0.36f), size, position);
        var fill = CreateImage("Fill", background.transform, ButtonColor);
        // Fill and handle both let the pointer through to the background, the node that carries
        // the Slider.
        fill.raycastTarget = false;
        // Clears CreateNode's default 100 by 100, which would otherwise be added to the span of
        // the anchors.
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handle = CreateImage("Handle", background.transform, FieldColor, new Vector2(size.Y * 1.2f, 0));
        handle.raycastTarget = false;
        handle.rectTransform.sizeDelta = new Vector2(size.Y, size.Y * 0.6f);
        var slider = background.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The range goes in before the value, so the value is set against its final limits.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static InputField CreateInputField(string name, Transform parent, string placeholder, Vector2 size, Vector2? position = null, float fontSize = 22)
    {
        var background = CreateImage(name, parent, FieldColor, size, position);
        var hint = CreateFillText("Placeholder", background.transform, placeholder, fontSize, PlaceholderText, TextAnchor.MiddleLeft, 10);
        hint.fontStyle = FontStyle.Italic;
        // Shares the hint's margin, font size and alignment, so typed text begins where the hint
        // did.
        var text = CreateFillText("Text", background.transform, string.Empty, fontSize, DarkText, TextAnchor.MiddleLeft, 10);
        var field = background.gameObject.AddComponent<InputField>();
        field.targetGraphic = background;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A scroll view: a masked viewport and a content node anchored at its top that grows with its items.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, Vector2? position = null, Color? background = null)
    {
        var root = CreateImage(name, parent, background ?? new Color(0, 0, 0, 0.2f), size, position);
        var viewport = CreateStretched("Viewport", root.transform);
        // The mask clips what lies below the viewport, for drawing and hit tests alike; the root's
        // background is outside its reach.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateNode("Content", viewport);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // Pinned by its top edge, the content extends downward when its height grows and its first
        // item stays in place.
        content.pivot = new Vector2(0.5f, 1);
        // Zero width here means no difference from the anchors' span, so the content is as wide as
        // the viewport; its height starts equal to the view's.
        content.sizeDelta = new Vector2(0, size.Y);
        content.anchoredPosition = Vector2.Zero;
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, Vector2? position = null, float fontSize = 22)
    {
        var background = CreateImage(name, parent, FieldColor, size, position);
        var caption = CreateFillText("Label", background.transform, string.Empty, fontSize, DarkText, TextAnchor.MiddleLeft, 10);
        CreateFillText("Arrow", background.transform, "v", fontSize, DarkText, TextAnchor.MiddleRight, 10);
        var dropdown = background.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = background;
        dropdown.captionText = caption;
        dropdown.itemFontSize = fontSize;
        // Runs once caption and font size are in place. ToList walks the sequence a single time,
        // so later changes to the caller's collection do not reach the dropdown.
        dropdown.AddOptions(options.ToList());
        return dropdown;
    }
}
