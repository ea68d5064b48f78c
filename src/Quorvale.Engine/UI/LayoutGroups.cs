/*
 * Computes sizes and positions for child rects in stacks and grids. Arrange and PreferredSize both
 * start from LayoutChildren, which picks the children that take part, and Arrange then hands their
 * boxes to Place. LinearLayoutGroup serves both stacking directions through IsVertical, while
 * GridLayoutGroup builds on ColumnCount. ContentSizeFitter works the other way round and resizes
 * its own rect to what a group or text on the same object prefers, so a group arranged after the
 * fit sees the new size.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>Overrides the size a layout group gives a child; negative values mean unset.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout { get; set; }

    public float preferredWidth { get; set; } = -1f;

    public float preferredHeight { get; set; } = -1f;
}

/// <summary>Places the active children of its object; runs in the canvas's layout pass.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set; } = new();

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    protected RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    // Canvases lay themselves out every frame: the children are listed into one kept list, filled again by each call
    // (with the same children, as nothing moves them meanwhile).
    private readonly List<RectTransform> layoutChildren = [];

    /// <summary>
    /// The returned list is the kept one, so a caller must not hold it past the next call or loop
    /// over it while calling PreferredSize. Inactive children, those with ignoreLayout and those
    /// without a RectTransform are left out and keep their place.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = layoutChildren;
        list.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<LayoutElement>() is { ignoreLayout: true })
            {
                continue;
            }
            if (child.GetComponent<RectTransform>() is { } rt)
            {
                list.Add(rt);
            }
        }
        return list;
    }

    /// <summary>
    /// Without a LayoutElement, or with a negative value in it, the child's current width is used.
    /// Zero counts as set.
    /// </summary>
    protected static float PreferredWidth(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() is { preferredWidth: >= 0 } e ? e.preferredWidth : rt.rect.width;

    protected static float PreferredHeight(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() is { preferredHeight: >= 0 } e ? e.preferredHeight : rt.rect.height;

    /// <summary>Puts a child's box (top-left corner in the group's rect, measured down from the top) in place.</summary>
    protected void Place(RectTransform child, float left, float topDown, float width, float height)
    {
        // Anchored at the group's top-left corner.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(width, height);
        // The anchored position refers to the pivot, and y runs up, hence the minus sign. A 100 x
        // 40 child with a centred pivot at left 10, top 20 lands at (10 + 50, -(20 + 20)) = (60,
        // -40).
        child.anchoredPosition = new Vector2(left + child.pivot.X * width, -(topDown + (1 - child.pivot.Y) * height));
    }

    public abstract void Arrange();

    /// <summary>The size the children need.</summary>
    public abstract Vector2 PreferredSize { get; }
}

public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>Whether children span the group across the stacking axis.</summary>
    public bool childControlCrossSize { get; set; } = true;

    protected abstract bool IsVertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = LayoutChildren();
            // Gaps lie only between children: three of height 30 with spacing 5 need 10 + 90 =
            // 100, plus padding. The Max keeps an empty group from counting a negative gap.
            var along = spacing * Math.Max(0, children.Count - 1);
            var across = children.Count == 0 ? 0f : float.NegativeInfinity;
            foreach (var c in children)
            {
                along += IsVertical ? PreferredHeight(c) : PreferredWidth(c);
                across = Math.Max(across, IsVertical ? PreferredWidth(c) : PreferredHeight(c));
            }
            return IsVertical
                ? new Vector2(across + padding.horizontal, along + padding.vertical)
                : new Vector2(along + padding.horizontal, across + padding.vertical);
        }
    }

    public override void Arrange()
    {
        var box = rectTransform.rect;
        var children = LayoutChildren();
        var innerW = box.width - padding.horizontal;
        var innerH = box.height - padding.vertical;
        // Must be read before the loop: PreferredSize clears and refills the same list that
        // "children" refers to, which would make a running foreach throw. Padding is taken off, as
        // innerW and innerH are already without it.
        var total = PreferredSize - new Vector2(padding.horizontal, padding.vertical);
        var start = IsVertical
            ? (innerH - total.Y) * childAlignment.VerticalFromTop()
            : (innerW - total.X) * childAlignment.Horizontal();
        // The free space is shared out by alignment: 60 spare with a factor of 0.5 starts at 30.
        // If the children need more than there is, the negative start becomes 0 and they run over
        // the far edge instead of the near one.
        var cursor = Math.Max(0, start);
        foreach (var child in children)
        {
            if (IsVertical)
            {
                var h = PreferredHeight(child);
                var w = childControlCrossSize ? innerW : PreferredWidth(child);
                // Stretched children have w equal to innerW, so the alignment term is 0 and
                // childAlignment matters across the stack only when childControlCrossSize is off.
                var x = padding.left + (innerW - w) * childAlignment.Horizontal();
                Place(child, x, padding.top + cursor, w, h);
                cursor += h + spacing;
            }
            else
            {
                var w = PreferredWidth(child);
                var h = childControlCrossSize ? innerH : PreferredHeight(child);
                var y = padding.top + (innerH - h) * childAlignment.VerticalFromTop();
                Place(child, padding.left + cursor, y, w, h);
                cursor += w + spacing;
            }
        }
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays children in equal cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;

    public int constraintCount { get; set; } = 2;

    /// <summary>
    /// Never returns less than 1, as callers divide by it. A fixed row count is turned into columns
    /// by rounding up: 7 children in 3 rows give 3 columns.
    /// </summary>
    public int ColumnCount(int childCount)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (int)Math.Ceiling(childCount / (double)Math.Max(1, constraintCount)));
            default:
                var inner = rectTransform.rect.width - padding.horizontal;
                // n columns need n cells but only n - 1 gaps, so one gap is added to the width
                // before dividing: 320 inside with cells of 100 and spacing 10 gives 330 / 110 =
                // 3. The small extra keeps float rounding from losing a column that just fits.
                return Math.Max(1, (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var n = LayoutChildren().Count;
            var cols = ColumnCount(n);
            // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows. An
            // empty grid has no rows but still asks for the width of one cell.
            var rows = n == 0 ? 0 : (n + cols - 1) / cols;
            var usedCols = Math.Min(cols, Math.Max(n, 1));
            return new Vector2(
                padding.horizontal + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X,
                padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        }
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        var cols = ColumnCount(children.Count);
        var rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        var box = rectTransform.rect;
        var usedW = Math.Min(cols, children.Count) * cellSize.X + Math.Max(0, Math.Min(cols, children.Count) - 1) * spacing.X;
        var usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        // The block of cells is aligned as a whole, so a short last row starts at the same x as
        // the others. Max keeps a block that is too wide at the left padding.
        var startX = padding.left + Math.Max(0, (box.width - padding.horizontal - usedW) * childAlignment.Horizontal());
        var startY = padding.top + Math.Max(0, (box.height - padding.vertical - usedH) * childAlignment.VerticalFromTop());
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            // Child 4 of a 3-column grid goes to column 1, row 1. Children get cellSize whatever
            // their LayoutElement prefers.
            Place(children[i], startX + col * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its rect to what its layout group (or text) prefers; scroll contents use it to grow with their items.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    /// <summary>
    /// A layout group wins over a text on the same object; with neither, the rect is left alone.
    /// The preferred size is read once, before either axis is changed, so both values come from the
    /// rect as it was.
    /// </summary>
    internal void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }
        Vector2 preferred;
        if (GetComponent<LayoutGroup>() is { } group)
        {
            preferred = group.PreferredSize;
        }
        else if (GetComponent<Text>() is { } text)
        {
            preferred = new Vector2(text.preferredWidth, text.preferredHeight);
        }
        else
        {
            return;
        }
        if (horizontalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, preferred.X);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, preferred.Y);
        }
    }
}
