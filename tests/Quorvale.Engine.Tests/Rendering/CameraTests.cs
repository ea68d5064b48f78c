/*
 * Exercises the engine's camera maths and render bookkeeping without a window. Camera tests build
 * one camera on an 800 by 600 screen, then check projection, rays, sphere visibility, main camera
 * choice and layer masks against values worked out by hand. The render world tests follow
 * renderers, materials and overlay painters through the current loop's RenderWorld, and the last
 * one drives a DrawList2D alone. Cameras, renderers and painters belong to static engine state, so
 * a test must create its headless loop before it makes any of them.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Call this once per test: it starts a new loop, and objects of a replaced loop read as
    /// absent, so a second call would lose the first camera.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        EngineLoop.CreateHeadless();
        // Fixes the aspect at 800 / 600 = 4/3 and the screen centre at (400, 300), which the
        // expected pixels rely on.
        Screen.SetSize(800, 600);
        var go = new GameObject("Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.rotation = MathX.Euler(euler);
        return go.AddComponent<Camera>();
    }

    // Screen points are pixels from the top-left, y down, like the mouse position.
    [Theory]
    [InlineData(0f, 0f, 10f, 400f, 300f)]      // straight ahead: the centre
    [InlineData(5f, 0f, 10f, 800f, -1f)]       // right: right half
    [InlineData(-5f, 0f, 10f, 0f, -1f)]        // left: left half
    [InlineData(0f, 5f, 10f, -1f, 0f)]         // up: upper half
    [InlineData(0f, -5f, 10f, -1f, 600f)]      // down: lower half
    public void World_points_land_on_the_expected_side(float x, float y, float z, float expectX, float expectY)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
        // Z is depth along the view axis, not distance: (5, 0, 10) gives 10, although the point is
        // about 11.18 away.
        Assert.Equal(10f, p.Z, 3);
        // A negative expectation skips the axis. 400 demands the centre within 0.01, while any
        // other value only picks a side, so 800 means "right of 400", not pixel 800.
        if (expectX >= 0)
        {
            Assert.True(expectX == 400f ? MathF.Abs(p.X - 400f) < 0.01f : (expectX > 400f ? p.X > 400f : p.X < 400f), $"x {p.X}");
        }
        if (expectY >= 0)
        {
            // With y down, a point above the camera must land below 300 in value, hence the 0
            // expected for y = 5.
            Assert.True(expectY == 300f ? MathF.Abs(p.Y - 300f) < 0.01f : (expectY > 300f ? p.Y > 300f : p.Y < 300f), $"y {p.Y}");
        }
    }

    [Fact]
    public void Edge_of_the_view_is_the_edge_of_the_screen()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        camera.fieldOfView = 90f;
        // Vertical half-angle 45°: a point at height z is on the top edge.
        var top = camera.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(0f, top.Y, 3);
        // At depth 10 the half-height is 10 * tan 45° = 10, so the half-width is 10 * 4/3 = 13.33,
        // which must map to the right edge at 800.
        var right = camera.WorldToScreenPoint(new Vector3(10 * camera.aspect, 0, 10));
        Assert.Equal(800f, right.X, 2);
    }

    /// <summary>
    /// Pairs an unmoved camera at the centre pixel with moved and turned ones near opposite
    /// corners, where a wrong sign or swapped rotation would show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2> RayCases => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector2(400, 300) },
        { new Vector3(163, 12, 60), new Vector3(10, -5, 0), new Vector2(100, 50) },
        { new Vector3(-4, 2, 9), new Vector3(-30, 120, 0), new Vector2(799, 599) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Screen_ray_passes_back_through_the_same_pixel(Vector3 position, Vector3 euler, Vector2 pixel)
    {
        var camera = MakeCamera(position, euler);
        var ray = camera.ScreenPointToRay(pixel);
        // Any point in front along the ray projects to the same pixel, so 25 is an arbitrary
        // choice.
        var far = ray.GetPoint(25f);
        var back = camera.WorldToScreenPoint(far);
        Assert.Equal(pixel.X, back.X, 2);
        Assert.Equal(pixel.Y, back.Y, 2);
        Assert.True(back.Z > 0);
        // The Z passed in is the depth WorldToScreenPoint returned, not the 25 along the ray;
        // off-centre the two differ.
        var again = camera.ScreenToWorldPoint(new Vector3(pixel, back.Z));
        Assert.True(Vector3.Distance(far, again) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)]      // behind
    [InlineData(0f, 0f, 2000f, 1f, false)]    // past the far plane
    [InlineData(80f, 0f, 50f, 1f, false)]     // far off to the side
    [InlineData(80f, 0f, 50f, 60f, true)]     // ... unless big enough to reach in
    public void Visibility_test_follows_the_frustum(float x, float y, float z, float radius, bool visible)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The radius widens the test beyond the centre point: at depth 50 a sphere centred at x =
        // 80 is out with radius 1, but radius 60 brings its near side in to x = 20.
        Assert.Equal(visible, camera.CanSee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_and_cameras_sort_by_depth()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Built by hand rather than through MakeCamera, so it joins the same loop and carries no
        // main camera tag.
        var second = new GameObject("Second").AddComponent<Camera>();
        second.depth = -1f;
        Assert.Same(first, Camera.main);
        Assert.Equal([second, first], Camera.allCameras);
        first.enabled = false;
        // The second camera is still enabled but untagged, so it does not step in as main.
        Assert.Null(Camera.main);
        first.enabled = true;
        // Dropping below the other's -1 flips the order, which shows that sorting follows the
        // current depth and not the order of creation.
        first.depth = -2f;
        Assert.Equal([first, second], Camera.allCameras);
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Each layer is one bit, so this mask is 1 + 32 = 33 and bit 6 is clear.
        camera.cullingMask = (1 << 0) | (1 << 5);
        Assert.True(camera.Draws(0));
        Assert.True(camera.Draws(5));
        Assert.False(camera.Draws(6));
    }
}

public class RenderWorldTests
{
    [Fact]
    public void Renderers_register_while_active_and_enabled()
    {
        EngineLoop.CreateHeadless();
        var cube = Primitives.Create(PrimitiveType.Cube, Color.red);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        Assert.Contains(renderer, RenderWorld.Current.Renderers);
        cube.SetActive(false);
        Assert.DoesNotContain(renderer, RenderWorld.Current.Renderers);
        cube.SetActive(true);
        renderer.enabled = false;
        Assert.DoesNotContain(renderer, RenderWorld.Current.Renderers);
        // Enabled again so that the empty list below is the work of the destroy and not of the
        // disabled flag.
        renderer.enabled = true;
        EngineObject.DestroyImmediate(cube);
        Assert.Empty(RenderWorld.Current.Renderers);
    }

    [Fact]
    public void Own_material_is_copied_once_from_the_shared_one()
    {
        EngineLoop.CreateHeadless();
        var shared = new Material(Color.green);
        var a = Primitives.Create(PrimitiveType.Cube, Color.white).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, Color.white).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy and puts it in the sharedMaterial
        // slot, so the red never reaches the green material that b still uses.
        a.material.color = Color.red;
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.green, b.sharedMaterial!.color);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
    }

    [Fact]
    public void Overlay_paints_in_order_then_frame_commands_once_and_survives_a_failing_painter()
    {
        EngineLoop.CreateHeadless();
        using var log = new LogCapture();
        // Painters are added as 10, 0, 5 so that the result proves sorting by number. The throwing
        // one sits between the other two, so "late" appears only if its failure is contained.
        var late = Overlay.AddPainter(10, d => d.Text("late", Vector2.Zero, 10, Color.white));
        Overlay.AddPainter(0, d => d.Text("early", Vector2.Zero, 10, Color.white));
        Overlay.AddPainter(5, _ => throw new InvalidOperationException("boom"));
        Overlay.Frame.FillRect(new Rect(0, 0, 1, 1), Color.red);

        var built = new DrawList2D();
        RenderWorld.Current.BuildOverlay(built);
        // The null is the frame's FillRect, which has no text and comes after every painter.
        Assert.Equal(["early", "late", null], built.Commands.Select(c => c.Text));
        Assert.Contains(log.Messages, m => m == "Overlay painter failed");

        late.Dispose();
        // The same list is filled again and holds only "early": earlier contents are cleared, the
        // disposed painter is gone and the frame command was used up by the first build.
        RenderWorld.Current.BuildOverlay(built);
        Assert.Equal(["early"], built.Commands.Select(c => c.Text));
    }

    [Fact]
    public void Clip_pops_never_outnumber_pushes()
    {
        var list = new DrawList2D();
        // Nothing is open here, so this pop is dropped, as is the last one. Only the matched push
        // and pop are recorded.
        list.PopClip();
        list.PushClip(new Rect(0, 0, 10, 10));
        list.PopClip();
        list.PopClip();
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.PopClip], list.Commands.Select(c => c.Kind));
    }
}
