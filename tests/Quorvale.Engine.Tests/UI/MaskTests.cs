/*
 * Checks that rectangular masks limit both drawing and pointer hits. Both tests use the nested
 * masks built by NestedMasks: one reads the clip rectangles from the canvas's draw list, the other
 * asks the canvas what lies at a point.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class MaskTests
{
    // A 100 px mask at the centre of the 400x300 canvas, a wide image in it, and a second mask shifted
    // 40 px right inside the first with an image of its own.
    private static (UiFixture F, Image Wide, Image Inner) NestedMasks()
    {
        var f = new UiFixture();
        var outer = UiFactory.CreateNode("Outer", f.Root, new Vector2(100, 100));
        outer.gameObject.AddComponent<RectMask2D>();
        var wide = UiFactory.CreateImage("Wide", outer.transform, Color.white, new Vector2(300, 100));
        var inner = UiFactory.CreateNode("Inner", outer.transform, new Vector2(100, 100), new Vector2(40, 0));
        inner.gameObject.AddComponent<RectMask2D>();
        var innerImage = UiFactory.CreateImage("InnerImage", inner.transform, Color.red, new Vector2(100, 100));
        return (f, wide, innerImage);
    }

    [Fact]
    public void Drawing_is_clipped_to_the_mask_and_to_the_overlap_of_nested_masks()
    {
        var (f, _, _) = NestedMasks();
        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);

        // Clips are measured from the canvas corner: the outer mask starts at 200 - 50 = 150. The
        // inner one spans -10 to 90 from the centre, and its overlap with the outer is -10 to 50,
        // hence 190 and a width of 60.
        var clips = list.Commands.Select(c => (c.Clipped, c.Clip.x, c.Clip.y, c.Clip.width, c.Clip.height)).ToArray();
        Assert.Equal([(true, 150f, 100f, 100f, 100f), (true, 190f, 100f, 60f, 100f)], clips);
    }

    /// <summary>
    /// At 70 the point is inside the inner mask and both images but outside the outer mask, so
    /// nothing may be hit.
    /// </summary>
    [Theory]
    [InlineData(-20f, "Wide")]
    [InlineData(20f, "InnerImage")]
    [InlineData(70f, null)]
    [InlineData(120f, null)]
    public void Hits_outside_a_mask_find_nothing_below_it(float x, string? expected)
    {
        var (f, _, _) = NestedMasks();

        Assert.Equal(expected, f.Canvas.HitTest(new Vector2(x, 0f))?.gameObject.name);
    }
}
