/*
 * Edits text from the keyboard and shows it, or its mask, on a label. Focus starts in OnSelect or
 * ActivateInputField and ends in DeactivateInputField, which raises onEndEdit. While focused,
 * OnUpdateSelected applies the frame's characters and then its keys, changing textValue and caret
 * directly, and reports the edits through onValueChanged once for the whole frame. Text assigned
 * by code goes through SetText instead. The label follows textValue and caret only when
 * UpdateLabel runs.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

public enum LineType
{
    SingleLine,
    MultiLine,
}

/// <summary>
/// A text box: focused by a click, it takes the typed characters (each filtered by the content type and then by
/// <see cref="onValidateInput"/>; a '\0' answer drops it), Backspace, Delete, arrows, Home/End; Enter ends the
/// edit (a new line in a multi-line box) and Tab moves to the next box of the canvas.
/// Passwords show one '*' per character.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private string textValue = string.Empty;
    /// <summary>
    /// Index the next character is inserted at, from 0 to textValue.Length. Insert and Remove on
    /// the string throw outside that range, so code that shortens the text must also pull this
    /// back.
    /// </summary>
    private int caret;

    /// <summary>
    /// Gets the text before the insert, the index and the character. The returned character is
    /// inserted in its place and does not pass the content type filter again.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>The label that shows the text (with rich text off).</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    public LineType lineType { get; set; } = LineType.SingleLine;

    /// <summary>0 for no limit.</summary>
    public int characterLimit { get; set; }

    public bool readOnly { get; set; }

    /// <summary>Whether Tab moves to the next box of the canvas; off where the form moves the focus itself.</summary>
    public bool tabNavigation { get; set; } = true;

    public char asteriskChar { get; set; } = '*';

    public OnValidateInput? onValidateInput { get; set; }

    public UiEvent<string> onValueChanged { get; } = new();

    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Enter pressed in a single-line box.</summary>
    public UiEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }

    public Color caretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => caret;
        // Does not refresh the label itself; while the box is focused, the UpdateLabel at the end
        // of OnUpdateSelected shows the new place.
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    public bool isPassword => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>What the label shows: the text, or its mask.</summary>
    public string displayText => isPassword ? new string(asteriskChar, textValue.Length) : textValue;

    public bool multiLine => lineType == LineType.MultiLine;

    /// <summary>
    /// Text set by code is cut to characterLimit (limit 4 turns "abcdef" into "abcd") but skips the
    /// content type filter, onValidateInput and readOnly, which apply to typing.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        // Equal text stops here, so a listener of onValueChanged that writes the same value back
        // does not start a loop.
        if (value == textValue)
        {
            return;
        }
        textValue = value;
        // Moves the caret only if the new text is too short for it: caret 5 with "abc" becomes 3,
        // while longer text leaves it where it was.
        caret = Math.Min(caret, textValue.Length);
        UpdateLabel();
        if (notify)
        {
            onValueChanged.Invoke(textValue);
        }
    }

    /// <summary>Shows the text again (after a content type change).</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Closes a running edit, so a box hidden while being typed in raises onEndEdit and does
        // not come back focused.
        if (isFocused)
        {
            DeactivateInputField();
        }
        base.OnDisable();
    }

    private void UpdateLabel()
    {
        if (textComponent is not null && textComponent)
        {
            textComponent.richText = false;
            textComponent.text = displayText;
            textComponent.wordWrap = multiLine;
            // -1 stands for no caret. The index also fits a masked label, as the mask has the same
            // length as the text.
            textComponent.Caret = isFocused ? caret : -1;
            textComponent.CaretColor = caretColor;
        }
        if (placeholder is not null && placeholder)
        {
            placeholder.enabled = textValue.Length == 0;
        }
    }

    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Enter in a single-line box ends the edit without clearing the selection. A later click
        // then finds the object already selected, so focus is set below and does not depend on
        // OnSelect being called.
        if (!ReferenceEquals(EventSystem.current.currentSelectedGameObject, gameObject))
        {
            Select();
        }
        isFocused = true;
        caret = textValue.Length;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        // Cleared before the event goes out, so a listener or a following OnDeselect that calls
        // this again returns at the check above and onEndEdit is raised once per edit.
        isFocused = false;
        UpdateLabel();
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!isFocused && IsInteractable())
        {
            isFocused = true;
            caret = textValue.Length;
            UpdateLabel();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && !isFocused)
        {
            ActivateInputField();
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused || !IsInteractable())
        {
            return;
        }
        var frame = eventData.eventSystem.keyboardFrame;
        var changed = false;
        // In this loop "continue" goes on to the next character and "return" drops the rest of the
        // frame. With "ab\nc" in a single-line box, "ab" is inserted and submitted, and 'c' is not
        // read.
        foreach (var ch in frame.Typed)
        {
            switch (ch)
            {
                case '\b':
                    changed |= Backspace();
                    continue;
                case '\n':
                case '\r':
                    if (multiLine)
                    {
                        changed |= Insert('\n');
                        continue;
                    }
                    Submit(changed);
                    return;
                case '\t':
                    if (!tabNavigation)
                    {
                        continue;
                    }
                    Tab(changed);
                    return;
            }
            if (!char.IsControl(ch))
            {
                changed |= Insert(ch);
            }
        }
        // Keys act on the text as the characters left it: 'x' and Left in one frame insert the 'x'
        // and then step back before it. Caret moves leave "changed" alone, so they raise no event.
        foreach (var key in frame.Pressed)
        {
            switch (key)
            {
                case UiKey.Backspace:
                    changed |= Backspace();
                    break;
                case UiKey.Delete:
                    if (!readOnly && caret < textValue.Length)
                    {
                        textValue = textValue.Remove(caret, 1);
                        changed = true;
                    }
                    break;
                case UiKey.Left:
                    caret = Math.Max(0, caret - 1);
                    break;
                case UiKey.Right:
                    caret = Math.Min(textValue.Length, caret + 1);
                    break;
                case UiKey.Home:
                    caret = 0;
                    break;
                case UiKey.End:
                    caret = textValue.Length;
                    break;
                case UiKey.Enter when multiLine:
                    changed |= Insert('\n');
                    break;
                case UiKey.Enter:
                    Submit(changed);
                    return;
                case UiKey.Tab when tabNavigation:
                    Tab(changed);
                    return;
                case UiKey.Escape:
                    // Escape keeps what was typed. The change is reported before onEndEdit, as in
                    // Submit and Tab, so listeners hear of the new text before they hear that the
                    // edit is over.
                    if (changed)
                    {
                        onValueChanged.Invoke(textValue);
                    }
                    DeactivateInputField();
                    EventSystem.current.SetSelectedGameObject(null);
                    return;
            }
        }
        if (changed)
        {
            onValueChanged.Invoke(textValue);
        }
        UpdateLabel();
    }

    private void Submit(bool changed)
    {
        if (changed)
        {
            onValueChanged.Invoke(textValue);
        }
        onSubmit.Invoke(textValue);
        DeactivateInputField();
    }

    private void Tab(bool changed)
    {
        if (changed)
        {
            onValueChanged.Invoke(textValue);
        }
        var canvas = GetComponentInParent<UiCanvas>();
        var fields = canvas?.GetComponentsInChildren<InputField>().Where(f => f.IsInteractable()).ToList() ?? [];
        // Taken before the edit is closed, because onEndEdit listeners may alter the canvas.
        // Without a canvas the list is empty and the index is -1, so the edit just ends.
        var index = fields.IndexOf(this);
        DeactivateInputField();
        if (fields.Count > 1 && index >= 0)
        {
            var shift = EventSystem.current.keyboardFrame.Shift;
            // Shift steps back by going Count - 1 forward, which keeps the remainder from turning
            // negative: from box 0 of 3, Shift gives (0 + 2) % 3 = 2, and plain Tab from box 2
            // gives 0.
            var next = fields[(index + (shift ? fields.Count - 1 : 1)) % fields.Count];
            EventSystem.current.SetSelectedGameObject(next.gameObject);
        }
    }

    private bool Backspace()
    {
        if (readOnly || caret == 0)
        {
            return false;
        }
        textValue = textValue.Remove(caret - 1, 1);
        caret--;
        return true;
    }

    /// <summary>
    /// Returns whether the text changed. The content type filter runs first, so the validator sees
    /// only characters that passed it, and '\0' from either one means refusal.
    /// </summary>
    private bool Insert(char ch)
    {
        if (readOnly || (characterLimit > 0 && textValue.Length >= characterLimit))
        {
            return false;
        }
        ch = FilterByContentType(ch);
        if (ch == '\0')
        {
            return false;
        }
        if (onValidateInput is { } validate)
        {
            try
            {
                ch = validate(textValue, caret, ch);
            }
            catch (Exception ex)
            {
                // A validator that throws counts as a refusal: the character is dropped and the
                // rest of the frame is still handled.
                Logging.Log.Exception(ex, "Input validator failed");
                ch = '\0';
            }
            if (ch == '\0')
            {
                return false;
            }
        }
        textValue = textValue.Insert(caret, ch.ToString());
        caret++;
        return true;
    }

    /// <summary>
    /// Judges one character against the present text and caret, not the text as a whole. A '-'
    /// needs the caret at 0 and no other '-', so "12" can become "-12". Line breaks pass here too,
    /// so only Standard and Password let a multi-line box take them.
    /// </summary>
    private char FilterByContentType(char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !textValue.Contains('-')) ? ch : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !textValue.Contains('-')) || (ch == '.' && !textValue.Contains('.')) ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-' ? ch : '\0';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.@".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    /// <summary>Where the caret sits on the label, in the label's space (for drawing).</summary>
    internal static Vector2 CaretOffset(string shown, int caretIndex, float fontSize)
    {
        // Only the part before the caret counts. For "ab\ncd" and caret 4 that is "ab\nc": one
        // break gives line index 1, and the width is that of "c". The y value grows downwards,
        // line by line.
        var before = shown[..Math.Clamp(caretIndex, 0, shown.Length)];
        var lastBreak = before.LastIndexOf('\n');
        var lineText = lastBreak >= 0 ? before[(lastBreak + 1)..] : before;
        var lineIndex = before.Count(c => c == '\n');
        var width = TextMetrics.Measurer.MeasureWidth(lineText, fontSize, FontStyle.Normal);
        return new Vector2(width, lineIndex * fontSize * TextMetrics.LineHeight);
    }
}
