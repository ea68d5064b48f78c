/*
 * Checks where the UI layout puts rectangles, using a 400 by 300 pixel canvas centred on zero with
 * y pointing up. The first tests set anchors, pivots and offsets directly and read the result
 * straight away. The group tests add a layout component to a box, create children and call
 * RefreshLayout before reading positions. Expected numbers come from the edges of the parent and
 * the pivot of the child. Vector3Comparer allows for rounding in world space, and the last class
 * measures one rectangle inside another.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In the second row the anchor is the top left corner at (-200, 150), and adding (5, -5) gives
    /// (-195, 145). In the third the anchors span the parent, so sizeDelta is added to its size:
    /// 400 - 20 = 380 and 300 - 40 = 260.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position in a 400x300 parent centred at 0
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(-50, -25, 100, 50), new(10, 20) },
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(100, 50), new Rect(0, -50, 100, 50), new(-195, 145) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(-190, -130, 380, 260), Vector2.Zero },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 30), new Rect(-200, 0, 400, 30), new(0, -140) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void RectsFollowAnchorsPivotAndSize(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        var f = new UiFixture();
        var rt = UiFactory.CreateNode("N", f.Root);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        // The rect is measured from the node's own pivot, so a pivot of (0, 1) gives x from 0 to
        // 100 and y from -50 to 0. The local position is where that pivot lies from the parent's
        // centre.
        Assert.Equal(expectedRect, rt.rect);
        Assert.Equal(expectedLocal, new Vector2(rt.transform.localPosition.X, rt.transform.localPosition.Y));
    }

    [Fact]
    public void ParentResizeMovesAnchoredChildren()
    {
        var f = new UiFixture();
        var child = UiFactory.CreateNode("Child", f.Root, new Vector2(10, 10));
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        f.Canvas.pixelSize = new Vector2(800, 600);
        // The top right corner of an 800 by 600 canvas is at (400, 300). In world space a pixel is
        // 0.01 units, which brings in rounding and so needs the tolerant comparer.
        Assert.Equal(new Vector3(400, 300, 0), child.transform.localPosition);
        Assert.Equal(new Vector3(4, 3, 0), child.transform.position, new Vector3Comparer());
    }

    [Fact]
    public void StretchAndOffsets()
    {
        var f = new UiFixture();
        var rt = UiFactory.CreateNode("N", f.Root);
        // The arguments run left, right, top, bottom. The width is 400 - 10 - 20 = 370 and the
        // height 300 - 30 - 40 = 230. Unequal margins shift the centre by half their difference,
        // to (-5, 5).
        rt.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(-185, -115, 370, 230), rt.rect);
        Assert.Equal(new Vector3(-5, 5, 0), rt.transform.localPosition);
        Assert.Equal(new Vector2(10, 40), rt.offsetMin);
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithSpacing()
    {
        var f = new UiFixture();
        var box = UiFactory.CreateNode("Box", f.Root, new Vector2(200, 300));
        var group = box.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(5, 5, 8, 0);
        var a = UiFactory.CreateNode("A", box, new Vector2(50, 40));
        var b = UiFactory.CreateNode("B", box, new Vector2(50, 60));
        var skipped = UiFactory.CreateNode("Skipped", box, new Vector2(50, 60));
        // The ignored child and the inactive one take no room and add no spacing, which the
        // preferred height below confirms.
        skipped.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var c = UiFactory.CreateNode("C", box, new Vector2(50, 20));
        c.gameObject.SetActive(false);
        f.Canvas.RefreshLayout();
        // Box spans y -150..150; children are full inner width (190) and stack down from 150 - 8.
        Assert.Equal(new Vector3(0, 122, 0), a.transform.localPosition);
        // A's lower edge is at 102, and the spacing of 10 puts B's top at 92. B is 60 high, so its
        // centre is at 62.
        Assert.Equal(new Vector3(0, 62, 0), b.transform.localPosition);
        Assert.Equal(190f, a.rect.width);
        Assert.Equal(new Vector2(200, 8 + 40 + 10 + 60), group.PreferredSize);
    }

    [Fact]
    public void HorizontalGroupCentresItsRow()
    {
        var f = new UiFixture();
        var box = UiFactory.CreateNode("Box", f.Root, new Vector2(300, 50));
        var group = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childAlignment = TextAnchor.MiddleCenter;
        // Lets the children keep their own heights of 20 and 30; both are then centred on y = 0.
        group.childControlCrossSize = false;
        group.spacing = 20;
        var a = UiFactory.CreateNode("A", box, new Vector2(50, 20));
        var b = UiFactory.CreateNode("B", box, new Vector2(50, 30));
        f.Canvas.RefreshLayout();
        // Row of 120 in 300: starts at -60.
        Assert.Equal(new Vector3(-35, 0, 0), a.transform.localPosition);
        // B begins at -60 + 50 + 20 = 10, and half its width further on is 35.
        Assert.Equal(new Vector3(35, 0, 0), b.transform.localPosition);
    }

    /// <summary>
    /// Flexible fits as many columns as the width allows: three need 320 of the 350 pixels and four
    /// would need 430. Two fixed rows for five cells need three columns, rounded up.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 3)]
    public void GridFillsRowsFromTheTopLeft(GridConstraint constraint, int count, int expectedColumns)
    {
        var f = new UiFixture();
        var box = UiFactory.CreateNode("Grid", f.Root, new Vector2(350, 300));
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        grid.constraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.CreateNode("Cell" + i, box)).ToList();
        f.Canvas.RefreshLayout();
        Assert.Equal(expectedColumns, grid.ColumnCount(5));
        // The last cell, index 4, is checked because it depends on both column and row. With three
        // columns it is in column 1, row 1, at (-15, 70); with two it is in column 0, row 2, at
        // (-125, 15).
        var col = 4 % expectedColumns;
        var row = 4 / expectedColumns;
        // Grid spans x -175.., y ..150; a cell's centre is half a cell in.
        Assert.Equal(new Vector3(-175 + col * 110 + 50, 150 - row * 55 - 25, 0), cells[4].transform.localPosition);
        Assert.Equal(new Vector2(100, 50), cells[4].rect.size);
        // Integer division rounded up, so a partly filled row counts: five cells in three columns
        // make two rows, 105 pixels high with the gap.
        var rows = (5 + expectedColumns - 1) / expectedColumns;
        Assert.Equal(rows * 50 + (rows - 1) * 5, grid.PreferredSize.Y);
    }
}

internal sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    /// <summary>
    /// Vectors that count as equal within the tolerance can have different components, so a
    /// constant is the simple way to give equal values equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class RectBoundsTests
{
    [Fact]
    public void BoundsInAnotherRectFollowScaleAndOffset()
    {
        var f = new UiFixture();
        var view = UiFactory.CreateNode("View", f.Root, new Vector2(200, 100), new Vector2(50, 0));
        var item = UiFactory.CreateNode("Item", f.Root, new Vector2(20, 10), new Vector2(100, 20));
        item.transform.localScale = new Vector3(2, 2, 1);
        // The doubled scale makes the item 40 by 20 around (100, 20), so its lower left corner is
        // at (80, 10). Seen from the view's centre at (50, 0), that is (30, 10).
        var b = item.GetBoundsIn(view);
        Assert.Equal(new[] { 30f, 10f, 40f, 20f }, new[] { b.x, b.y, b.width, b.height }.Select(v => MathF.Round(v, 3)));
    }
}
