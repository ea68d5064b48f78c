/*
 * Checks which objects receive pointer events, and in what order, as a simulated pointer moves,
 * presses, scrolls and releases. EventRecorder components write entries of the form "name:event"
 * into a list that several objects may share, so one comparison covers both the receiver and the
 * order. A test aims the pointer or changes its button state and then calls Step, because events
 * are sent while a frame runs. The cases cover canvases in the world, an overlay canvas and
 * colliders, which compete with canvases by distance.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Puts one 100 by 50 image, "A", at the centre of the canvas. The caller gets the same list
    /// that the recorder writes to.
    /// </summary>
    private static (UiFixture F, EventRecorder Rec, List<string> Log) WithRecorder()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var image = UiFactory.CreateImage("A", f.Root, Color.white, new Vector2(100, 50));
        var rec = image.gameObject.AddComponent<EventRecorder>();
        rec.Log = log;
        return (f, rec, log);
    }

    [Fact]
    public void ClickSendsEnterDownUpClickThenExit()
    {
        var (f, rec, log) = WithRecorder();
        f.Click(rec.GetComponent<RectTransform>()!);
        // The exit needs a frame of its own with the pointer elsewhere, as the click leaves it
        // over the image.
        f.AimAway();
        f.Step();
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click", "A:exit"], log);
    }

    [Fact]
    public void ReleasingElsewhereGivesNoClick()
    {
        var (f, rec, log) = WithRecorder();
        var rt = rec.GetComponent<RectTransform>()!;
        f.Aim(rt);
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        f.AimAway();
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        Assert.DoesNotContain("A:click", log);
        // The pressed object keeps receiving drag, up and end-drag after the pointer has left it.
        // The click is missing because the release was not over it.
        Assert.Equal(["A:enter", "A:down", "A:exit", "A:begindrag", "A:drag", "A:up", "A:enddrag"], log);
    }

    /// <summary>
    /// Going from L to R stays inside P, so P is neither left nor entered again. Enter runs from
    /// parent to child, and exit from child to parent.
    /// </summary>
    [Fact]
    public void EnterAndExitWalkTheHierarchyOnce()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var parent = UiFactory.CreateImage("P", f.Root, Color.white, new Vector2(200, 200));
        parent.gameObject.AddComponent<EventRecorder>().Log = log;
        var left = UiFactory.CreateImage("L", parent.transform, Color.white, new Vector2(50, 50), new Vector2(-50, 0));
        left.gameObject.AddComponent<EventRecorder>().Log = log;
        var right = UiFactory.CreateImage("R", parent.transform, Color.white, new Vector2(50, 50), new Vector2(50, 0));
        right.gameObject.AddComponent<EventRecorder>().Log = log;

        f.Aim(left.rectTransform);
        f.Step();
        f.Aim(right.rectTransform);
        f.Step();
        f.AimAway();
        f.Step();
        Assert.Equal(["P:enter", "L:enter", "L:exit", "R:enter", "R:exit", "P:exit"], log);
    }

    [Fact]
    public void DragStartsOnlyPastTheThreshold()
    {
        var (f, rec, log) = WithRecorder();
        var rt = rec.GetComponent<RectTransform>()!;
        f.Aim(rt);
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        // Five pixels is still within the drag threshold. The later move to 30 passes it and sends
        // begin-drag and the first drag in the same frame.
        f.Aim(rt, new Vector2(5, 0));
        f.Step();
        Assert.DoesNotContain("A:begindrag", log);
        f.Aim(rt, new Vector2(30, 0));
        f.Step();
        f.Aim(rt, new Vector2(40, 0));
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        // Dragging does not cancel the click: 40 pixels from the centre is still inside the image,
        // whose half width is 50, so the release lands on the object that was pressed. Up and
        // click come before end-drag.
        Assert.Equal(["A:enter", "A:down", "A:begindrag", "A:drag", "A:drag", "A:up", "A:click", "A:enddrag"], log);
    }

    [Fact]
    public void TopmostGraphicTakesTheHitAndNonTargetsAreSkipped()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var below = UiFactory.CreateImage("Below", f.Root, Color.white, new Vector2(100, 100));
        below.gameObject.AddComponent<EventRecorder>().Log = log;
        var above = UiFactory.CreateImage("Above", f.Root, Color.white, new Vector2(100, 100));
        above.gameObject.AddComponent<EventRecorder>().Log = log;
        // Created last, the label lies over both images. It must not take the hit, since text is
        // not a raycast target by default.
        var label = UiFactory.CreateText("Label", f.Root, "not a target", 20);

        f.Click(above.rectTransform);
        Assert.Contains("Above:click", log);
        Assert.DoesNotContain("Below:click", log);
        Assert.False(label.raycastTarget);

        log.Clear();
        // The two images cover the same area, so switching off the upper one as a target lets the
        // click through to the one below.
        above.raycastTarget = false;
        f.Click(below.rectTransform);
        Assert.Contains("Below:click", log);
    }

    /// <summary>
    /// A group that does not block raycasts lets the click fall through to the image beneath. One
    /// that blocks but is not interactable still takes the hit, so the recorder on the button logs
    /// a click while the button's own callback stays silent.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Below")]
    [InlineData(true, true, "Above")]
    [InlineData(true, false, "Above")]
    public void CanvasGroupBlockingAndLocking(bool blocksRaycasts, bool interactable, string expectedHit)
    {
        var f = new UiFixture();
        var log = new List<string>();
        var below = UiFactory.CreateImage("Below", f.Root, Color.white, new Vector2(100, 100));
        below.gameObject.AddComponent<EventRecorder>().Log = log;
        var groupNode = UiFactory.CreateNode("Group", f.Root, new Vector2(100, 100));
        var group = groupNode.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = blocksRaycasts;
        group.interactable = interactable;
        var clicks = 0;
        var button = UiFactory.CreateButton("Above", groupNode, "Go", new Vector2(100, 100), onClick: () => clicks++);
        button.gameObject.AddComponent<EventRecorder>().Log = log;

        f.Click(button.GetComponent<RectTransform>()!);

        Assert.Contains(expectedHit + ":click", log);
        // The callback runs in just one row, where the group both blocks raycasts and is
        // interactable.
        Assert.Equal(expectedHit == "Above" && interactable ? 1 : 0, clicks);
    }

    [Fact]
    public void BackOfAWorldCanvasIsNotHit()
    {
        var (f, rec, log) = WithRecorder();
        // Starts behind the canvas and looks back along -Z, whereas the front is seen looking
        // along +Z.
        f.Pointer.Ray = new Ray(new Vector3(0, 0, 1), -Vector3.UnitZ);
        f.Step();
        Assert.Empty(log);
        Assert.False(f.Events.GetLastHit(PointerIds.Mouse).Valid);
    }

    [Fact]
    public void NearerCanvasWinsAndLastHitIsReported()
    {
        var f = new UiFixture();
        var log = new List<string>();
        // Moves the first canvas to z = 2, behind the second at z = 1. The ray starts at z = -1,
        // so the nearer hit is 2 units away and the farther would be 3.
        f.Root.GetComponent<UiCanvas>()!.transform.position = new Vector3(0, 0, 2);
        UiFactory.CreateImage("Far", f.Root, Color.white, new Vector2(400, 300)).gameObject.AddComponent<EventRecorder>().Log = log;
        var near = UiFactory.CreateCanvas("Near", new Vector2(100, 100));
        near.SetWorldSize(1f);
        near.transform.position = new Vector3(0, 0, 1);
        UiFactory.CreateImage("NearImage", near.transform, Color.white, new Vector2(100, 100)).gameObject.AddComponent<EventRecorder>().Log = log;

        f.Pointer.Ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);
        f.Step();

        // The far image fills its canvas and lies on the same ray, so its absence from the log
        // shows that the nearer canvas took the hit alone.
        Assert.Equal(["NearImage:enter"], log);
        var hit = f.Events.GetLastHit(PointerIds.Mouse);
        Assert.True(hit.Valid && hit.OnCanvas);
        Assert.Equal(new Vector3(0, 0, 1), hit.Position);
        Assert.Equal(2f, hit.Distance, 4);
    }

    [Fact]
    public void ColliderHandlersGetEventsAndACloserColliderBlocksTheCanvas()
    {
        var (f, rec, log) = WithRecorder();
        var target = new GameObject("Box");
        target.AddComponent<EventRecorder>().Log = log;
        var distance = 0.5f;
        // Stands in for a physics query. The lambda captures the distance variable itself, so
        // assigning it later moves the collider without setting a new raycaster.
        f.Events.ColliderRaycaster = (ray, max) => new ColliderRayHit(target, ray.GetPoint(distance), -ray.direction, distance);

        f.Click(rec.GetComponent<RectTransform>()!);
        Assert.Equal(["Box:enter", "Box:down", "Box:up", "Box:click"], log);

        log.Clear();
        // Now the collider is behind the canvas. The pointer has not moved, yet the next frame
        // must send an exit to the box and an enter to the image.
        distance = 5f;
        f.Step();
        Assert.Equal(["Box:exit", "A:enter"], log);
        Assert.True(f.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void ScrollGoesToTheNearestScrollHandler()
    {
        var (f, rec, log) = WithRecorder();
        // The child is the one hit but has no recorder, so the scroll event has to travel up to
        // its parent A.
        var child = UiFactory.CreateImage("Child", rec.transform, Color.white, new Vector2(20, 20));
        f.Aim(child.rectTransform);
        f.Pointer.Scroll = new Vector2(0, 1);
        f.Step();
        Assert.Contains("A:scroll", log);
    }

    [Fact]
    public void OverlayCanvasTakesTheMouseByWindowPosition()
    {
        var f = new UiFixture(RenderMode.ScreenSpaceOverlay);
        var log = new List<string>();
        var image = UiFactory.CreateImage("Corner", f.Root, Color.white, new Vector2(100, 50));
        // Pins the image to the top left corner of the canvas by anchor and pivot, so it covers
        // 100 by 50 pixels from that corner.
        image.rectTransform.anchorMin = image.rectTransform.anchorMax = new Vector2(0, 1);
        image.rectTransform.pivot = new Vector2(0, 1);
        image.rectTransform.anchoredPosition = Vector2.Zero;
        image.gameObject.AddComponent<EventRecorder>().Log = log;

        // Window positions count from the top left with y pointing down, so (50, 25) is the middle
        // of the image, and x = 150 further on is beyond its right edge.
        f.Pointer.ScreenPosition = new Vector2(50, 25);
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        f.Pointer.ScreenPosition = new Vector2(150, 25);
        f.Step();
        Assert.Equal(["Corner:enter", "Corner:down", "Corner:up", "Corner:click", "Corner:exit"], log);
    }

    [Fact]
    public void UntrackedPointerSendsNothing()
    {
        var (f, rec, log) = WithRecorder();
        f.Aim(rec.GetComponent<RectTransform>()!);
        // The pointer is aimed straight at the image, so tracking is the one thing that keeps
        // events from being sent.
        f.Pointer.Tracked = false;
        f.Step();
        Assert.Empty(log);
    }
}

public class PhysicsPointerTests
{
    [Fact]
    public void RealCollidersTakePointerEventsAndTriggersAreIgnored()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 0, -0.5f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        box.AddComponent<EventRecorder>().Log = log;
        var trigger = new GameObject("Trigger");
        // Placed nearer to the ray's start than the box: its front face is at z = -0.9 and the
        // box's at -0.6. The ray meets it first, so the box receives the events only if triggers
        // are skipped.
        trigger.transform.position = new Vector3(0, 0, -0.8f);
        var t = trigger.AddComponent<BoxCollider>();
        t.size = new Vector3(0.2f, 0.2f, 0.2f);
        t.isTrigger = true;
        trigger.AddComponent<EventRecorder>().Log = log;
        // Runs a frame before the ray is set, so the new colliders have been through a step when
        // the pointer first looks for them.
        f.Step();

        f.Pointer.Ray = new Ray(new Vector3(0, 0, -2), Vector3.UnitZ);
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        Assert.Equal(["Box:enter", "Box:down", "Box:up", "Box:click"], log);
        Assert.False(f.Events.GetLastHit(PointerIds.Mouse).OnCanvas);
    }
}
