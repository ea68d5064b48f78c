/*
 * Drives toggles, sliders, buttons, dropdowns and scroll views with a scripted pointer and checks
 * their values, notifications and drawing. The tests build a UiFixture, create widgets with
 * UiFactory and collect what the listeners report. Pointer changes take effect when the loop
 * steps, while values set from code are checked at once. Offsets given to Aim count from the
 * widget's centre, in canvas pixels with y up.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var f = new UiFixture();
        var group = f.Root.gameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.CreateToggle("A", f.Root, "A", new Vector2(120, 30), new Vector2(0, 50), isOn: true);
        var b = UiFactory.CreateToggle("B", f.Root, "B", new Vector2(120, 30), new Vector2(0, -50));
        // Both join before the listeners are added, so the list below holds just what the clicks
        // cause.
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A=" + v));
        b.onValueChanged.AddListener(v => changes.Add("B=" + v));

        f.Click(b.GetComponent<RectTransform>()!);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // The toggle that goes off reports before the one that goes on.
        Assert.Equal(["A=False", "B=True"], changes);

        // Clicking the one that is on does not leave the group empty.
        f.Click(b.GetComponent<RectTransform>()!);
        Assert.True(b.isOn);

        changes.Clear();
        // Setting without notice still goes through the group: B is switched off too, also in
        // silence, and both graphics follow.
        a.SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.False(b.isOn);
        Assert.True(a.graphic!.enabled);
        Assert.False(b.graphic!.enabled);
    }

    [Fact]
    public void ToggleWithoutGroupFlipsAndNotifies()
    {
        var f = new UiFixture();
        var t = UiFactory.CreateToggle("T", f.Root, "T", new Vector2(120, 30));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        f.Click(t.GetComponent<RectTransform>()!);
        f.Click(t.GetComponent<RectTransform>()!);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void SliderFollowsPressAndDrag()
    {
        var f = new UiFixture();
        var slider = UiFactory.CreateSlider("S", f.Root, new Vector2(200, 20), min: 0, max: 10);
        var rt = slider.GetComponent<RectTransform>()!;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The slider is 200 px wide for a range of 10, and its left end is at -100. An offset of
        // -50 is a quarter of the way, hence 2.5; +50 is three quarters, hence 7.5.
        f.Aim(rt, new Vector2(-50, 0));
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        Assert.Equal(2.5f, slider.value, 3);

        // Dragging goes on past the slider's end, clamped.
        f.Aim(rt, new Vector2(50, 0));
        f.Step();
        Assert.Equal(7.5f, slider.value, 3);
        // The pointer is now at 195, off the slider whose right end is at 100; the held press
        // keeps the drag with the slider.
        f.Pointer.AimAt(f.Canvas, new Vector2(195, 0));
        f.Step();
        Assert.Equal(10f, slider.value, 3);
        f.Pointer.Pressed = false;
        f.Step();
        // One notice for each new value; hovering before the press and releasing at the end add
        // none.
        Assert.Equal([2.5f, 7.5f, 10f], seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector2(1, 1), slider.fillRect!.anchorMax);
    }

    [Fact]
    public void SliderClampsRoundsAndSetsWithoutNotify()
    {
        var f = new UiFixture();
        var slider = UiFactory.CreateSlider("S", f.Root, new Vector2(200, 20), min: 1, max: 5);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.wholeNumbers = true;
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        slider.value = 99f;
        Assert.Equal(5f, slider.value);
        // NaN compares false with both limits, so it needs an outcome of its own: the minimum.
        slider.value = float.NaN;
        Assert.Equal(1f, slider.value);
        seen.Clear();
        slider.SetValueWithoutNotify(2f);
        Assert.Empty(seen);
        // (2 - 1) / (5 - 1) = 0.25.
        Assert.Equal(0.25f, slider.normalizedValue, 4);
    }

    [Fact]
    public void ButtonClickRespectsInteractable()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = UiFactory.CreateButton("B", f.Root, "Go", new Vector2(100, 40), onClick: () => clicks++);
        f.Click(button.GetComponent<RectTransform>()!);
        button.interactable = false;
        f.Click(button.GetComponent<RectTransform>()!);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void ButtonTintFollowsHoverAndPress()
    {
        var f = new UiFixture();
        var button = UiFactory.CreateButton("B", f.Root, "Go", new Vector2(100, 40));
        var rt = button.GetComponent<RectTransform>()!;
        f.Aim(rt);
        f.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        f.Pointer.Pressed = true;
        f.Step();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);
        // The label draws a text command as well, so the background is picked by kind. Its colour
        // is the button's own multiplied by the pressed tint.
        var rect = list.Commands.First(c => c.Kind == UiDrawKind.Rect);
        Assert.Equal(UiFactory.ButtonColor * button.colors.pressedColor, rect.Color);
    }

    [Fact]
    public void DropdownOpensChoosesAndCloses()
    {
        var f = new UiFixture();
        var dropdown = UiFactory.CreateDropdown("D", f.Root, new Vector2(200, 30), ["One", "Two", "Three"], new Vector2(0, 100));
        var seen = new List<int>();
        dropdown.onValueChanged.AddListener(seen.Add);
        Assert.Equal("One", dropdown.captionText!.text);

        f.Click(dropdown.GetComponent<RectTransform>()!);
        Assert.True(dropdown.IsExpanded);
        // The open list's entries are objects named by zero-based index and caption.
        var item = f.Root.FindDeep("Item 2: Three")!.gameObject.GetComponent<RectTransform>()!;
        f.Click(item);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Three", dropdown.captionText.text);
        Assert.Equal([2], seen);

        // A click beside the open list only closes it.
        f.Click(dropdown.GetComponent<RectTransform>()!);
        // The canvas reaches from -200 to 200 and -150 to 150, so this is near its lower left
        // corner, far from the dropdown at y 100.
        f.Pointer.AimAt(f.Canvas, new Vector2(-190, -140));
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);

        dropdown.SetValueWithoutNotify(0);
        Assert.Equal([2], seen);
        Assert.Equal("One", dropdown.captionText.text);
    }

    [Fact]
    public void ScrollViewMovesByWheelAndDragWithinItsContent()
    {
        var f = new UiFixture();
        var scroll = UiFactory.CreateScrollView("Scroll", f.Root, new Vector2(200, 100));
        var content = scroll.content!;
        content.gameObject.AddComponent<VerticalLayoutGroup>();
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        Button? first = null;
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var b = UiFactory.CreateButton("Item" + i, content, "Item " + i, new Vector2(200, 40), onClick: () => clicks++);
            first ??= b;
        }
        // No frame has run yet, so the layout is refreshed by hand before sizes are read. Ten
        // buttons of 40 make the content 400 high.
        f.Canvas.RefreshLayout();
        Assert.Equal(400f, content.rect.height);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        var view = scroll.GetComponent<RectTransform>()!;
        f.Aim(view);
        // One notch moves the content 30 px. The scripted scroll counts for one frame: the
        // position after the drag is 30 + 50 = 80, with no further 30 added.
        f.Pointer.Scroll = new Vector2(0, -1);
        f.Step();
        Assert.Equal(30f, content.anchoredPosition.Y, 3);

        // Drag up by 50 pixels: the content follows, the pressed button gets no click.
        f.Aim(view);
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        f.Aim(view, new Vector2(0, 50));
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        Assert.Equal(80f, content.anchoredPosition.Y, 3);
        Assert.Equal(0, clicks);

        // Past the end it stops.
        f.Pointer.Scroll = new Vector2(0, -100);
        f.Step();
        // Content of 400 less a view of 100 leaves 300 to scroll. The normalized position is 1 at
        // the top and 0 at the bottom.
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void MaskedContentIsClippedAndNotHitOutsideTheView()
    {
        var f = new UiFixture();
        var scroll = UiFactory.CreateScrollView("Scroll", f.Root, new Vector2(200, 100));
        var log = new List<string>();
        var below = UiFactory.CreateImage("Hidden", scroll.content!, Color.white, new Vector2(200, 40), new Vector2(0, -120));
        below.gameObject.AddComponent<EventRecorder>().Log = log;
        f.Click(below.rectTransform);
        Assert.Empty(log);

        var list = new UiDrawList();
        f.Canvas.BuildDrawList(list);
        // The image is still listed, drawn last, with the view's rectangle as its clip: (400 -
        // 200) / 2 = 100 across and (300 - 100) / 2 = 100 down.
        var hidden = list.Commands.Last();
        Assert.True(hidden.Clipped);
        Assert.Equal(new Rect(100, 100, 200, 100), hidden.Clip);
    }
}
