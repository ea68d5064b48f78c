/*
 * Breaks a string with optional inline tags into measured, styled runs grouped into lines. Layout
 * drives the work: Parse turns the characters into spans of one style, Words cuts each span at
 * spaces, and each piece is measured and placed at a running x, with BreakLongWord splitting words
 * wider than the line. Lines carry widths and heights but no vertical position or alignment, which
 * is left to the caller. Widths come from the measurer held in TextMetrics, which is static and so
 * shared by all callers.
 */
using System.Globalization;
using System.Text;

namespace Quorvale.Engine.UI;

/// <summary>Measures text as the painter's font will draw it; the render layer installs its own.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// Layout calls this for single words, spaces and pieces of words and adds up the results, so
    /// the width must be in the same unit as fontSize and maxWidth.
    /// </summary>
    float MeasureWidth(string text, float fontSize, FontStyle style);
}

/// <summary>The installed measurer. The default is a fixed advance per character, good enough without a window.</summary>
public static class TextMetrics
{
    private static ITextMeasurer measurer = new FixedAdvanceMeasurer();

    public static ITextMeasurer Measurer
    {
        get => measurer;
        // Null brings the default back, so the getter does not return null.
        set => measurer = value ?? new FixedAdvanceMeasurer();
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    private sealed class FixedAdvanceMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Four regular characters at size 10 give 4 * 10 * 0.55 = 22, and bold ones 24. Italic
        /// does not change the width.
        /// </summary>
        public float MeasureWidth(string text, float fontSize, FontStyle style) =>
            text.Length * fontSize * ((style & FontStyle.Bold) != 0 ? 0.6f : 0.55f);
    }
}

/// <summary>A styled piece of one line.</summary>
public readonly record struct TextRun(string Text, float X, float Width, float FontSize, Color Color, FontStyle Style);

/// <summary>
/// Filled in by Layout while it places runs. A run's X counts from the line's own left edge, before
/// any alignment.
/// </summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = [];

    public float Width { get; set; }

    public float Height { get; set; }
}

/// <summary>Rich-text parsing and line breaking.</summary>
public static class TextLayout
{
    /// <summary>Styled characters before line breaking.</summary>
    private readonly record struct Span(string Text, float FontSize, Color Color, FontStyle Style);

    /// <summary>Shows the text literally even where rich text is on (for names typed by other users).</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : "<noparse>" + text.Replace("</noparse>", "</ noparse>", StringComparison.Ordinal) + "</noparse>";

    /// <summary>The text without any tags the parser understands.</summary>
    public static string StripTags(string text) =>
        string.Concat(Parse(text, true, 10, Color.white, FontStyle.Normal).Select(s => s.Text));

    /// <summary>
    /// The result holds at least one line, even for empty text, so callers may take a maximum or
    /// index the first line. maxWidth matters only when wrap is true.
    /// </summary>
    public static List<TextLine> Layout(string text, bool richText, float fontSize, Color color, FontStyle style, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        // Read once, so a measurer installed during the call cannot mix two sets of widths in one
        // layout.
        var measurer = TextMetrics.Measurer;
        var lines = new List<TextLine>();
        var line = new TextLine();
        lines.Add(line);
        var x = 0f;
        foreach (var span in Parse(text, richText, fontSize, color, style))
        {
            // Parse gives each line break a span of its own, so comparing the whole text is
            // enough.
            if (span.Text == "\n")
            {
                Finish(line, span.FontSize, lineSpacing);
                line = new TextLine();
                lines.Add(line);
                x = 0;
                continue;
            }
            foreach (var word in Words(span.Text))
            {
                var w = measurer.MeasureWidth(word, span.FontSize, span.Style);
                // Requiring x > 0 avoids leaving an empty line before a word that fits nowhere.
                // With 5.5 per character and a width of 30, "abc def" reaches 22 after the space,
                // and 22 + 16.5 is too wide, so "def" moves down. Spaces may run past the edge,
                // since they are trimmed at the end.
                if (wrap && x > 0 && x + w > maxWidth && !string.IsNullOrWhiteSpace(word))
                {
                    Finish(line, span.FontSize, lineSpacing);
                    line = new TextLine();
                    lines.Add(line);
                    x = 0;
                }
                // The wrap test above skips spaces, so what is dropped here are spaces straight
                // after a line break. Leading spaces on the first line are kept.
                if (wrap && x == 0 && string.IsNullOrWhiteSpace(word) && line.Runs.Count == 0 && lines.Count > 1)
                {
                    // A space that caused a wrap does not start the next line.
                    continue;
                }
                // With a zero or negative width no word is cut; each one goes whole on its own
                // line.
                if (wrap && w > maxWidth && maxWidth > 0)
                {
                    foreach (var piece in BreakLongWord(word, span, maxWidth, measurer))
                    {
                        var pw = measurer.MeasureWidth(piece, span.FontSize, span.Style);
                        // The first piece starts at x = 0 and stays; later ones that do not fit
                        // open a new line. The last piece leaves its line open, so the following
                        // words continue after it.
                        if (x > 0 && x + pw > maxWidth)
                        {
                            Finish(line, span.FontSize, lineSpacing);
                            line = new TextLine();
                            lines.Add(line);
                            x = 0;
                        }
                        line.Runs.Add(new TextRun(piece, x, pw, span.FontSize, span.Color, span.Style));
                        x += pw;
                        line.Width = x;
                        line.Height = Math.Max(line.Height, span.FontSize * TextMetrics.LineHeight * lineSpacing);
                    }
                    continue;
                }
                line.Runs.Add(new TextRun(word, x, w, span.FontSize, span.Color, span.Style));
                x += w;
                line.Width = x;
                line.Height = Math.Max(line.Height, span.FontSize * TextMetrics.LineHeight * lineSpacing);
            }
        }
        // Gives a height to the last line when it has no runs, as with empty text or a final line
        // break.
        Finish(line, fontSize, lineSpacing);
        foreach (var l in lines)
        {
            // Trailing spaces take no room when aligning.
            while (l.Runs.Count > 0 && string.IsNullOrWhiteSpace(l.Runs[^1].Text))
            {
                l.Runs.RemoveAt(l.Runs.Count - 1);
            }
            // Recomputed because the running width still included the removed spaces. A line of
            // spaces only ends with no runs and width 0 but keeps its height.
            l.Width = l.Runs.Count == 0 ? 0 : l.Runs[^1].X + l.Runs[^1].Width;
        }
        return lines;
    }

    /// <summary>
    /// Changes only lines whose height is still zero, which are those without runs; others already
    /// have the height of their tallest run. An empty line at size 14 and spacing 1 gets 16.8.
    /// </summary>
    private static void Finish(TextLine line, float fontSize, float lineSpacing)
    {
        if (line.Height <= 0)
        {
            line.Height = fontSize * TextMetrics.LineHeight * lineSpacing;
        }
    }

    private static IEnumerable<string> BreakLongWord(string word, Span span, float maxWidth, ITextMeasurer measurer)
    {
        var start = 0;
        for (var end = 1; end <= word.Length; end++)
        {
            // A piece keeps at least one character even if that alone is too wide, so the loop
            // always moves on. With 5.5 per character and a width of 30, "abcdefgh" gives "abcde"
            // (27.5) and "fgh".
            if (end - start > 1 && measurer.MeasureWidth(word[start..end], span.FontSize, span.Style) > maxWidth)
            {
                yield return word[start..(end - 1)];
                start = end - 1;
            }
        }
        if (start < word.Length)
        {
            yield return word[start..];
        }
    }

    /// <summary>Splits into words and single spaces, keeping both.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
            {
                if (i > start)
                {
                    yield return text[start..i];
                }
                // One item per space, so "a  b" gives "a", " ", " ", "b" and Layout can trim
                // spaces one at a time.
                yield return " ";
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    private static List<Span> Parse(string text, bool richText, float baseSize, Color baseColor, FontStyle baseStyle)
    {
        var spans = new List<Span>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // Counters rather than flags, so in "<b><b>x</b>y</b>" the y is still bold. Colors and
        // sizes nest the same way through their stacks.
        var bold = 0;
        var italic = 0;
        var noParse = false;
        var buffer = new StringBuilder();

        Color CurrentColor() => colors.Count > 0 ? colors.Peek() : baseColor;
        float CurrentSize() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        // Tags only add to the base style; closing a bold tag does not remove bold that the caller
        // asked for.
        FontStyle CurrentStyle() => baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);

        // A span takes the style in force at the moment of flushing, so this must run before a tag
        // changes any of the style state. Otherwise the text before the tag would take the new
        // style.
        void Flush()
        {
            if (buffer.Length > 0)
            {
                spans.Add(new Span(buffer.ToString(), CurrentSize(), CurrentColor(), CurrentStyle()));
                buffer.Clear();
            }
        }

        void NewLine()
        {
            Flush();
            // The break carries the current size because Layout uses it as the height of a line
            // that has no runs.
            spans.Add(new Span("\n", CurrentSize(), CurrentColor(), CurrentStyle()));
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                NewLine();
                i++;
                continue;
            }
            // Dropped so that "\r\n" makes one break, not two.
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (richText && ch == '<')
            {
                // A '<' without a later '>' is plain text. When the tag is unknown only the '<' is
                // written and scanning goes on right after it, so in "<x<b>y" the inner bold tag
                // still works.
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    // Until the closing tag, other tags come out as text. Line breaks still count,
                    // since they are handled earlier in the loop.
                    if (noParse)
                    {
                        if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase))
                        {
                            noParse = false;
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (ApplyTag(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            buffer.Append(ch == '\t' ? ' ' : ch);
            i++;
        }
        Flush();
        return spans;

        // Returns true when the tag is used up, and false to have it shown as text. Values are
        // checked before Flush or any push, so a refused tag leaves the state untouched.
        bool ApplyTag(string tag)
        {
            var lower = tag.Trim().ToLowerInvariant();
            switch (lower)
            {
                case "b":
                    Flush();
                    bold++;
                    return true;
                case "/b":
                    Flush();
                    // A closing tag without an opening one is swallowed and has no effect, as with
                    // color and size below.
                    bold = Math.Max(0, bold - 1);
                    return true;
                case "i":
                    Flush();
                    italic++;
                    return true;
                case "/i":
                    Flush();
                    italic = Math.Max(0, italic - 1);
                    return true;
                case "br":
                case "br/":
                case "br /":
                    NewLine();
                    return true;
                case "/color":
                    Flush();
                    if (colors.Count > 0)
                    {
                        colors.Pop();
                    }
                    return true;
                case "/size":
                    Flush();
                    if (sizes.Count > 0)
                    {
                        sizes.Pop();
                    }
                    return true;
                case "noparse":
                    Flush();
                    noParse = true;
                    return true;
            }
            if (lower.StartsWith("color=", StringComparison.Ordinal))
            {
                if (!TryParseColor(tag.Trim()[6..].Trim('"', '\''), out var c))
                {
                    return false;
                }
                Flush();
                colors.Push(c);
                return true;
            }
            if (lower.StartsWith("size=", StringComparison.Ordinal))
            {
                var value = lower[5..].Trim('"', '\'');
                var percent = value.EndsWith('%');
                // Invariant culture keeps "1.5" the same on every system. Unreadable, infinite,
                // NaN, zero and negative sizes are refused, so the tag stays visible.
                if (!float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                    || !float.IsFinite(size) || size <= 0)
                {
                    return false;
                }
                Flush();
                // A percentage is relative to the size in force, not the base: 150% at base 14
                // pushes 21, and 50% inside that pushes 10.5.
                sizes.Push(percent ? CurrentSize() * size / 100f : size);
                return true;
            }
            return false;
        }
    }

    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white,
        ["black"] = Color.black,
        ["red"] = Color.red,
        ["green"] = Color.green,
        ["blue"] = Color.blue,
        ["yellow"] = Color.yellow,
        ["orange"] = new Color(1f, 0.5f, 0f),
        ["purple"] = new Color(0.63f, 0.13f, 0.94f),
        ["grey"] = Color.gray,
        ["gray"] = Color.gray,
    };

    /// <summary>
    /// Tries the names first, then the short hex form, then the long one. A value without '#' that
    /// is not in the table is refused.
    /// </summary>
    private static bool TryParseColor(string value, out Color color)
    {
        if (NamedColors.TryGetValue(value, out color))
        {
            return true;
        }
        if (value.StartsWith('#') && value.Length is 4 or 5)
        {
            // Short form #RGB / #RGBA.
            var expanded = "#" + string.Concat(value[1..].Select(c => new string(c, 2)));
            return Color.TryParseHtml(expanded, out color);
        }
        return value.StartsWith('#') && Color.TryParseHtml(value, out color);
    }
}
