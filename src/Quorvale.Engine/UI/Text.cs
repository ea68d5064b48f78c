using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>A text label with rich-text tags (color, size, b, i, br, noparse), alignment and word wrapping.</summary>
public sealed class Text : Graphic
{
    private string textValue = string.Empty;

    // The layout of the last draw and what it was made from: an unchanged label is laid out once, not every frame.
    private List<TextLine>? laidOut;
    private LayoutKey laidOutFor;

    private readonly record struct LayoutKey(string Text, bool Rich, float Size, Color Color, FontStyle Style, float Width, bool Wrap, float Spacing, ITextMeasurer Measurer);

    public Text()
    {
        raycastTarget = false;
        color = new Color(0.1f, 0.1f, 0.1f);
    }

    public string text
    {
        get => textValue;
        set => textValue = value ?? string.Empty;
    }

    public float fontSize { get; set; } = 14f;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; } = true;

    public bool richText { get; set; } = true;

    public float lineSpacing { get; set; } = 1f;

    /// <summary>Caret index drawn by a focused input field, or -1.</summary>
    internal int Caret { get; set; } = -1;

    internal Color CaretColor { get; set; }

    /// <summary>Lines as laid out in the current rectangle; kept until something they depend on changes.</summary>
    public IReadOnlyList<TextLine> GetLines() => Lines();

    /// <summary>Width on one line without wrapping.</summary>
    public float preferredWidth =>
        TextLayout.Layout(textValue, richText, fontSize, color, fontStyle, float.MaxValue, false, lineSpacing).Max(l => l.Width);

    /// <summary>Height when wrapped in the current width.</summary>
    public float preferredHeight => GetLines().Sum(l => l.Height);

    private List<TextLine> Lines()
    {
        var key = new LayoutKey(textValue, richText, fontSize, color, fontStyle, rectTransform.rect.width, wordWrap, lineSpacing, TextMetrics.Measurer);
        if (laidOut is null || laidOutFor != key)
        {
            laidOut = TextLayout.Layout(key.Text, key.Rich, key.Size, key.Color, key.Style, key.Width, key.Wrap, key.Spacing);
            laidOutFor = key;
        }
        return laidOut;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var r = rectTransform.rect;
        var lines = Lines();
        var total = 0f;
        foreach (var line in lines)
        {
            total += line.Height;
        }
        var y = r.yMax - (r.height - total) * alignment.VerticalFromTop();
        var tint = Tint;
        foreach (var line in lines)
        {
            var x = r.xMin + (r.width - line.Width) * alignment.Horizontal();
            foreach (var run in line.Runs)
            {
                // Runs of a line share its bottom, so mixed sizes sit on one base line.
                var top = y - (line.Height - run.FontSize * TextMetrics.LineHeight * lineSpacing) - (run.FontSize * (TextMetrics.LineHeight - 1f) / 2f);
                context.AddText(new Vector2(x + run.X, top), run.Width, run.FontSize, run.Text, run.FontSize, run.Color * tint, run.Style);
            }
            y -= line.Height;
        }
        if (Caret >= 0 && Time.unscaledTime % 1f < 0.6f)
        {
            DrawCaret(context, r, lines, total);
        }
    }

    private void DrawCaret(UiDrawContext context, Rect r, IReadOnlyList<TextLine> lines, float total)
    {
        var offset = InputField.CaretOffset(textValue, Caret, fontSize);
        var lineIndex = Math.Min((int)MathF.Round(offset.Y / (fontSize * TextMetrics.LineHeight)), lines.Count - 1);
        var line = lines[Math.Max(0, lineIndex)];
        var x = r.xMin + (r.width - line.Width) * alignment.Horizontal() + offset.X;
        var top = r.yMax - (r.height - total) * alignment.VerticalFromTop() - offset.Y;
        var height = fontSize * TextMetrics.LineHeight;
        context.AddRect(new Rect(x, top - height, Math.Max(1.5f, fontSize / 12f), height), CaretColor);
    }
}
