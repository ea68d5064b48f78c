/*
 * Checks how a scroll view limits the position of its content. A helper builds a 100 by 100 view
 * with content centred in it, and the tests push that content by a distance and read its anchored
 * position.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// Gives the tests a way to call MoveContent, which ScrollRect offers to its subclasses,
    /// without simulating a drag.
    /// </summary>
    private sealed class MovableScroll : ScrollRect
    {
        public void Move(Vector2 delta) => MoveContent(delta);
    }

    private static RectTransform ContentIn100PixelView(Vector2 contentSize, bool horizontal = true, bool vertical = true)
    {
        var f = new UiFixture();
        var view = UiFactory.CreateNode("View", f.Root, new Vector2(100, 100));
        var scroll = view.gameObject.AddComponent<MovableScroll>();
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        scroll.content = UiFactory.CreateNode("Content", view.transform, contentSize);
        // A move of zero shifts nothing but applies the limits, so content shorter than the view
        // is already in place when returned.
        scroll.Move(Vector2.Zero);
        return scroll.content;
    }

    [Theory]
    // Long content stops with its edge on the view's edge, whichever way it is pushed.
    [InlineData(500f, 0f, 100f, 0f)]
    [InlineData(-500f, 0f, -100f, 0f)]
    [InlineData(0f, 500f, 0f, 100f)]
    [InlineData(0f, -500f, 0f, -100f)]
    [InlineData(30f, -40f, 30f, -40f)]
    public void Long_content_keeps_covering_the_view(float dx, float dy, float x, float y)
    {
        // Content of 300 in a view of 100 has 100 to spare on either side of centre, so a push of
        // 500 stops at 100 while (30, -40) passes unchanged.
        var content = ContentIn100PixelView(new Vector2(300, 300));
        var scroll = content.transform.parent!.GetComponent<MovableScroll>()!;

        scroll.Move(new Vector2(dx, dy));

        Assert.Equal(x, content.anchoredPosition.X, 3);
        Assert.Equal(y, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Short_content_sits_at_the_left_and_the_top()
    {
        var content = ContentIn100PixelView(new Vector2(50, 50));

        // The view spans -50 to 50, so content 50 wide against the left edge has its centre at
        // -25, and against the top at 25.
        Assert.Equal(new Vector2(-25f, 25f), content.anchoredPosition);
    }

    [Fact]
    public void A_locked_axis_does_not_move()
    {
        var content = ContentIn100PixelView(new Vector2(300, 300), horizontal: false);
        var scroll = content.transform.parent!.GetComponent<MovableScroll>()!;

        scroll.Move(new Vector2(500f, 500f));

        // The locked axis stays at 0, while the free one is still held to its limit of 100.
        Assert.Equal(new Vector2(0f, 100f), content.anchoredPosition);
    }
}
