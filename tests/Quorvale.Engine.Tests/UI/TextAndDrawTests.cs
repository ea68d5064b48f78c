/*
 * Checks how text markup becomes styled, wrapped lines and how a canvas turns its widgets into
 * draw commands. The markup and wrapping tests call TextLayout directly with plain values. The
 * drawing tests put widgets on a 400 by 300 canvas and call BuildDrawList without stepping a
 * frame. Expected rectangles are in canvas pixels from the top left, so a widget without an offset
 * is centred on (200, 150).
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class TextAndDrawTests
{
    [Fact]
    public void RichTextTagsStyleTheirRuns()
    {
        // The newline in the markup is a real line break: it gives two lines although wrapping is
        // off and the width of 1000 is ample.
        var lines = TextLayout.Layout("<i>Current mic in use:</i>\n<size=90><color=#ff8888>Default</color></size> <b>ok</b>", true, 20, Color.white, FontStyle.Normal, 1000, false);
        Assert.Equal(2, lines.Count);
        var first = lines[0].Runs;
        Assert.All(first, r => Assert.Equal(FontStyle.Italic, r.Style));
        Assert.Equal("Current mic in use:", string.Concat(first.Select(r => r.Text)));
        var second = lines[1].Runs;
        Assert.Equal("Default", second[0].Text);
        Assert.Equal(90f, second[0].FontSize);
        Assert.Equal(Color.FromBytes(0xff, 0x88, 0x88), second[0].Color);
        // The space between the tags may form a run too, so the bold run is looked up by its text.
        // Size 20 and white show that closing a tag restores the outer style.
        var ok = second.Single(r => r.Text == "ok");
        Assert.Equal(FontStyle.Bold, ok.Style);
        Assert.Equal(20f, ok.FontSize);
        Assert.Equal(Color.white, ok.Color);
    }

    [Fact]
    public void KeptLayout_FollowsEveryChangeOfTextWidthSizeAndColour()
    {
        EngineLoop.CreateHeadless();
        var label = UiFactory.CreateText("Label", UiFactory.CreateCanvas("C", new Vector2(400, 300)).transform, "one", 20, Color.white, TextAnchor.UpperLeft, new Vector2(400, 100));
        // Two calls without a change in between return the same object, so the layout is kept. The
        // changes below must each make the label drop it.
        Assert.Same(label.GetLines(), label.GetLines());
        Assert.Single(label.GetLines());

        label.text = "one two three four five six seven eight nine ten eleven twelve";
        var wide = label.GetLines().Count;
        label.rectTransform.sizeDelta = new Vector2(100, 100);
        Assert.True(label.GetLines().Count > wide);
        label.fontSize = 40;
        Assert.Equal(40f, label.GetLines()[0].Runs[0].FontSize);
        label.color = Color.red;
        Assert.Equal(Color.red, label.GetLines()[0].Runs[0].Color);
    }

    /// <summary>
    /// A br tag turns into a line break, and an unknown tag stays as typed. With a colour that
    /// cannot be read the opening tag stays while its closing tag still vanishes, so each end is
    /// judged separately.
    /// </summary>
    [Theory]
    [InlineData("Welcome, <color=#00E9C9>Ann</color>!", "Welcome, Ann!")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("<size=150%>big</size>", "big")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("2 < 3 > 1", "2 < 3 > 1")]
    public void TagsThatAreUnderstoodVanishOthersStay(string markup, string shown)
    {
        Assert.Equal(shown, TextLayout.StripTags(markup));
    }

    [Fact]
    public void EscapedTextIsShownLiterally()
    {
        // The name holds a closing noparse tag, which could end the literal span early. Escape
        // breaks that tag with a space, so the colour and bold tags around it come out as typed.
        var name = "<color=red>Mallory</color></noparse><b>";
        Assert.Equal(name.Replace("</noparse>", "</ noparse>"), TextLayout.StripTags(TextLayout.Escape(name)));
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndSplitsLongWords()
    {
        // The default measurer advances 0.55 × size per character: 5.5 px at size 10.
        var lines = TextLayout.Layout("aaaa bbbb cccccccccccccccccccc", false, 10, Color.white, FontStyle.Normal, 60, true);
        // At 60 px a line holds ten characters (55 px). The two short words take nine with their
        // space, the space at the break is dropped, and the word of twenty is cut into two tens.
        var texts = lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();
        Assert.Equal(["aaaa bbbb", "cccccccccc", "cccccccccc"], texts);
        Assert.All(lines, l => Assert.True(l.Width <= 60.001f));
    }

    [Fact]
    public void TextAlignmentPlacesRuns()
    {
        var f = new UiFixture();
        var label = UiFactory.CreateText("T", f.Root, "abcd", 10, Color.white, TextAnchor.MiddleRight, new Vector2(100, 40));
        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);
        var run = list.Commands.Single();
        Assert.Equal(UiDrawKind.Text, run.Kind);
        // 4 × 5.5 = 22 px wide, right edge at canvas x 250.
        Assert.Equal(250f - 22f, run.Rect.x, 3);
        Assert.Equal(10f, run.FontSize);
        Assert.Equal(label.color, run.Color);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("width")]
    [InlineData("colour")]
    [InlineData("size")]
    public void A_label_is_laid_out_again_when_what_it_shows_changes(string change)
    {
        var f = new UiFixture();
        var label = UiFactory.CreateText("T", f.Root, "aaaa bbbb", 10, Color.white, TextAnchor.UpperLeft, new Vector2(100, 40));
        var before = new UiDrawList();
        f.Canvas.BuildDrawList(before);
        var again = new UiDrawList();
        f.Canvas.BuildDrawList(again);
        Assert.True(before.SameAs(again));

        switch (change)
        {
            case "text":
                label.text = "cccc";
                break;
            case "width":
                // 9 characters of 5.5 px no longer fit in 30 px: two lines.
                label.rectTransform.sizeDelta = new Vector2(30, 40);
                break;
            case "colour":
                label.color = Color.red;
                break;
            case "size":
                label.fontSize = 20;
                break;
        }
        var after = new UiDrawList();
        f.Canvas.BuildDrawList(after);

        Assert.False(before.SameAs(after));
        if (change == "width")
        {
            Assert.Equal(2, after.Commands.Count);
        }
    }

    [Fact]
    public void DrawListCarriesAlphaScaleAndStaysEqualWhenNothingChanges()
    {
        var f = new UiFixture();
        var group = UiFactory.CreateNode("Group", f.Root, new Vector2(100, 100));
        group.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = UiFactory.CreateImage("Image", group, new Color(1, 0, 0, 0.8f), new Vector2(50, 20));
        image.transform.localScale = new Vector3(2, 2, 1);
        var first = new UiDrawList();
        f.Canvas.BuildDrawList(first);
        var cmd = first.Commands.Single();
        // The group's alpha multiplies into the colour: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, cmd.Color.a, 4);
        // 50 by 20 at scale 2 is 100 by 40 around (200, 150), so the corner is at (150, 130).
        Assert.Equal(new Rect(150, 130, 100, 40), cmd.Rect);

        var second = new UiDrawList();
        f.Canvas.BuildDrawList(second);
        Assert.True(first.SameAs(second));
        image.color = Color.white;
        f.Canvas.BuildDrawList(second);
        Assert.False(first.SameAs(second));
    }

    [Fact]
    public void InactiveAndTransparentNodesDrawNothing()
    {
        var f = new UiFixture();
        // Three separate reasons to draw nothing: an inactive object, a colour with zero alpha,
        // and a group with alpha 0 above an opaque child.
        UiFactory.CreateImage("Hidden", f.Root, Color.white).gameObject.SetActive(false);
        UiFactory.CreateImage("Clear", f.Root, Color.clear);
        var faded = UiFactory.CreateNode("Faded", f.Root);
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        UiFactory.CreateImage("Child", faded, Color.white);
        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void RawImageUvRectIsFlippedToTopLeftAndMirrorsWithNegativeWidth()
    {
        var f = new UiFixture();
        var raw = UiFactory.CreateNode("Raw", f.Root).gameObject.AddComponent<RawImage>();
        raw.texture = Texture2D.Solid(Color.white);
        raw.uvRect = new Rect(1, 0, -1, 1);
        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);
        // Uv holds left, top, right and bottom. The source rectangle counts v from below, so top
        // is 1 - (0 + 1) = 0 and bottom is 1 - 0 = 1, while the width of -1 runs u from 1 to 0.
        Assert.Equal(new Vector4(1, 0, 0, 1), list.Commands.Single().Uv);
        raw.uvRect = new Rect(0, 0.25f, 1, 0.5f);
        // The same list is passed again and Single still holds, so BuildDrawList replaces the old
        // commands and does not append.
        f.Canvas.BuildDrawList(list);
        Assert.Equal(new Vector4(0, 0.25f, 1, 0.75f), list.Commands.Single().Uv);
    }

    [Fact]
    public void FilledImageShrinksItsRectAndUv()
    {
        var f = new UiFixture();
        var image = UiFactory.CreateImage("Bar", f.Root, Color.white, new Vector2(200, 20));
        image.sprite = Sprite.Create(Texture2D.Solid(Color.white, 8, 2));
        image.type = ImageType.Filled;
        image.fillAmount = 0.25f;
        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);
        var cmd = list.Commands.Single();
        // The full bar spans x 100 to 300. A fill of 0.25 keeps its left 50 px and the left
        // quarter of the texture, so the picture is cut off and not squeezed.
        Assert.Equal(new Rect(100, 140, 50, 20), cmd.Rect);
        Assert.Equal(new Vector4(0, 0, 0.25f, 1), cmd.Uv);
    }
}
