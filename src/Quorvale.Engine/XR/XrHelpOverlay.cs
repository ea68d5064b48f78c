using System.Numerics;

namespace Quorvale.Engine.XR;

/// <summary>
/// Lists the desktop keys in a corner of the window; a key shows and hides the list, and while it is hidden one
/// short line says which key brings it back.
/// </summary>
public sealed class XrHelpOverlay : Behaviour
{
    private IDisposable? painter;

    public const KeyCode DefaultToggleKey = KeyCode.F1;

    public KeyCode toggleKey { get; set; } = DefaultToggleKey;

    public bool visible { get; set; } = true;

    /// <summary>The lines shown, top to bottom; the toggle line is added first.</summary>
    public List<string> Lines { get; } = [];

    public float fontSize { get; set; } = 14f;

    /// <summary>The line painted while the list is hidden.</summary>
    public string HiddenHint => $"{DesktopXrDriver.KeyName(toggleKey)}: keys";

    /// <summary>The text as painted: the toggle line, then <see cref="Lines"/>; only the hint while hidden.</summary>
    public IEnumerable<string> ShownLines()
    {
        if (!visible)
        {
            yield return HiddenHint;
            yield break;
        }
        yield return $"{DesktopXrDriver.KeyName(toggleKey)}: show or hide these keys";
        foreach (var line in Lines)
        {
            yield return line;
        }
    }

    protected override void OnEnable() => painter = Overlay.AddPainter(1000, Paint);

    protected override void OnDisable()
    {
        painter?.Dispose();
        painter = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey))
        {
            visible = !visible;
        }
    }

    private void Paint(DrawList2D draw)
    {
        var lines = PaintedLines();
        var lineHeight = fontSize * 1.25f;
        var width = paintedLongest * fontSize * 0.55f + 16f;
        draw.FillRect(new UI.Rect(8f, 8f, width, lines.Count * lineHeight + 12f), new Color(0f, 0f, 0f, 0.55f));
        for (var i = 0; i < lines.Count; i++)
        {
            draw.Text(lines[i], new Vector2(16f, 14f + i * lineHeight), fontSize, Color.white);
        }
    }

    // The overlay paints every frame: its lines are made again only when what they show changed.
    private readonly List<string> painted = [];
    private (bool Visible, KeyCode Key)? paintedFor;
    private int paintedLongest;

    private List<string> PaintedLines()
    {
        if (paintedFor == (visible, toggleKey) && (!visible || SameLines()))
        {
            return painted;
        }
        painted.Clear();
        painted.AddRange(ShownLines());
        paintedFor = (visible, toggleKey);
        paintedLongest = 0;
        foreach (var line in painted)
        {
            paintedLongest = Math.Max(paintedLongest, line.Length);
        }
        return painted;
    }

    private bool SameLines()
    {
        if (painted.Count != Lines.Count + 1)
        {
            return false;
        }
        for (var i = 0; i < Lines.Count; i++)
        {
            if (!ReferenceEquals(painted[i + 1], Lines[i]))
            {
                return false;
            }
        }
        return true;
    }
}
