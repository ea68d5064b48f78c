/*
 * Keeps a chosen index into an option list and mirrors that option in an optional caption text and
 * image. Index changes go through Set, which clamps, redraws the caption and, if asked, raises
 * onValueChanged; clearing the options resets the index directly. Show builds a temporary popup
 * under the enclosing canvas, and Hide destroys it. The popup's rows are built from the options as
 * they stand on opening, so later edits to the options do not alter an open list.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>
/// Shows the chosen option; a click opens a list of all options on top of the canvas, and a click on one chooses
/// it (a click beside the list closes it).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int valueField;
    /// <summary>
    /// Root of the open popup: a stretched blocker that holds the scroll view, so destroying it
    /// removes everything Show built.
    /// </summary>
    private GameObject? list;

    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; }

        public Sprite? image { get; set; }
    }

    public List<OptionData> options { get; } = [];

    public Text? captionText { get; set; }

    public Image? captionImage { get; set; }

    public float itemFontSize { get; set; } = 22f;

    /// <summary>Rows shown before the list scrolls.</summary>
    public int maxVisibleItems { get; set; } = 6;

    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>
    /// The second test turns false once the object has been destroyed, for instance along with its
    /// canvas, while the reference is still set.
    /// </summary>
    public bool IsExpanded => list is not null && list;

    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void AddOptions(List<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        // Resets to index 0 without raising onValueChanged, even if another option was chosen.
        options.Clear();
        valueField = 0;
        RefreshShownValue();
    }

    private void Set(int input, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0, so options must
        // be added before a value is set.
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == valueField)
        {
            // The index is unchanged, but the option behind it may have a new text or image, so
            // the caption is still redrawn.
            RefreshShownValue();
            return;
        }
        valueField = v;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void RefreshShownValue()
    {
        // The options list is public and can shrink without Set running; an index out of range
        // then blanks the caption instead of throwing.
        var option = valueField >= 0 && valueField < options.Count ? options[valueField] : null;
        if (captionText is not null && captionText)
        {
            captionText.text = option?.text ?? string.Empty;
        }
        if (captionImage is not null && captionImage)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    protected override void OnDisable()
    {
        // The popup hangs under the canvas, not under this object, so it would stay open if not
        // closed here.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        var canvas = GetComponentInParent<UiCanvas>();
        if (canvas is null || IsExpanded || options.Count == 0)
        {
            return;
        }
        // The corners read below depend on a current layout.
        canvas.RefreshLayout();
        var own = GetComponent<RectTransform>()!;
        var corners = own.GetWorldCorners();
        var lowerLeft = canvas.transform.InverseTransformPoint(corners[0]);
        var upperRight = canvas.transform.InverseTransformPoint(corners[2]);
        var width = upperRight.X - lowerLeft.X;
        var rowHeight = upperRight.Y - lowerLeft.Y;

        var blockerRect = UiFactory.CreateStretched("Dropdown List", canvas.transform);
        list = blockerRect.gameObject;
        // The clear image gives the blocker a graphic to be hit by clicks beside the list, which
        // its button turns into Hide.
        var blocker = list.AddComponent<Image>();
        blocker.color = Color.clear;
        list.AddComponent<Button>().onClick.AddListener(Hide);

        // Ten options with a limit of 6 give 6 rows; a limit of 0 or less still gives one.
        var shown = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        var scroll = UiFactory.CreateScrollView("List", list.transform, new Vector2(width, shown * rowHeight), null, new Color(0.98f, 0.98f, 0.99f));
        var panel = scroll.GetComponent<RectTransform>()!;
        // A top-left pivot placed at the control's lower-left corner makes the panel open
        // downwards.
        panel.pivot = new Vector2(0, 1);
        panel.anchoredPosition = new Vector2(lowerLeft.X, lowerLeft.Y);
        var content = scroll.content!;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        _ = layout;
        for (var i = 0; i < options.Count; i++)
        {
            // The lambda needs its own copy: a captured loop variable would read options.Count in
            // every row by the time of a click.
            var index = i;
            var item = UiFactory.CreateImage("Item " + i + ": " + options[i].text, content, i == valueField ? new Color(0.8f, 0.87f, 1f) : Color.white, new Vector2(width, rowHeight));
            var button = item.gameObject.AddComponent<Button>();
            button.targetGraphic = item;
            button.onClick.AddListener(() =>
            {
                // Closing first means onValueChanged listeners already see the list collapsed.
                Hide();
                value = index;
            });
            UiFactory.CreateFillText("Item Label", item.transform, options[i].text, itemFontSize, UiFactory.DarkText, TextAnchor.MiddleLeft, 10);
        }
        // Sizes the new rows and content before the scroll position is set against them.
        canvas.RefreshLayout();
        scroll.verticalNormalizedPosition = 1f;
    }

    public void Hide()
    {
        if (list is not null && list)
        {
            DestroyImmediate(list);
        }
        list = null;
    }
}
