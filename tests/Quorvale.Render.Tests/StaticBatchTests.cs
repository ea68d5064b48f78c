/*
 * Checks through rendered pixels and renderer counters that static parts are merged into batches
 * without changing what the camera should see. Most cases build a scene in a headless loop,
 * capture it so that the renderer merges the parts, then change something and capture again.
 * IsBatched tells whether a part is in a batch, while colour centroids tell whether and where it
 * shows. The fixture's window and renderer outlive the loop of a single test, so each case starts
 * with a new loop and its own camera.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.World;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// Sharing the collection keeps these tests from running in parallel with others in it, which they
/// need because the window, RenderWorld.Current and QualitySettings are shared state.
/// </summary>
[Collection(WindowCollection.Name)]
public class StaticBatchTests(WindowFixture fixture)
{
    private static Camera BlackCamera() => RenderTextureAndMeshTests.BlackCamera();

    /// <summary>
    /// The material is unlit so that the drawn colour stays close to the given one and the Red and
    /// Blue thresholds can recognise it.
    /// </summary>
    private static GameObject StaticCube(Color colour, Vector3 position, int layer = 0)
    {
        var go = Primitives.Create(PrimitiveType.Cube, colour);
        go.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
        go.transform.position = position;
        go.layer = layer;
        go.isStatic = true;
        return go;
    }

    /// <summary>
    /// The limits are strict enough that half-transparent red over black, about 0.5, does not count
    /// as red.
    /// </summary>
    private static bool Red(Color c) => c.r > 0.8f && c.g < 0.2f && c.b < 0.2f;

    private static bool Blue(Color c) => c.b > 0.8f && c.r < 0.2f && c.g < 0.2f;

    [Fact]
    public void World_scenery_is_merged_into_far_fewer_draw_calls_than_parts()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        fixture.Capture(loop, frames: 2);

        var renderer = fixture.Window.Renderer;
        var scenery = RenderWorld.Current.Renderers.OfType<MeshRenderer>().Where(r => r.gameObject.isStatic).ToArray();
        // Guards the ratio below: with too few parts, a low number of draw calls would prove
        // little. For 600 parts the next check allows at most 59 calls.
        Assert.True(scenery.Length > 500, $"{scenery.Length} static parts");
        Assert.All(scenery, r => Assert.True(renderer.IsBatched(r), r.name));
        Assert.True(renderer.DrawCallsLastFrame < scenery.Length / 10, $"{renderer.DrawCallsLastFrame} draw calls for {scenery.Length} parts");
    }

    [Fact]
    public void A_merged_part_that_moves_is_drawn_alone_at_its_new_place()
    {
        var loop = EngineLoop.CreateHeadless();
        BlackCamera();
        var cube = StaticCube(Color.red, new Vector3(-1.5f, 0, 6));
        StaticCube(Color.blue, new Vector3(1.5f, 0, 6));
        var before = fixture.Capture(loop);
        Assert.True(fixture.Window.Renderer.IsBatched(cube.GetComponent<MeshRenderer>()!));
        Assert.True(Pixels.Centroid(before, Red).X < before.width * 0.45f);

        // The cube leaves the left side for the middle and goes up. A single frame is captured
        // next, so a batch still holding the old position would show at once.
        cube.transform.position = new Vector3(0, 1.8f, 6);
        var after = fixture.Capture(loop, frames: 1);

        Assert.False(fixture.Window.Renderer.IsBatched(cube.GetComponent<MeshRenderer>()!));
        var red = Pixels.Centroid(after, Red);
        // Picture rows count downwards, so a centroid above 40% of the height means a small Y.
        Assert.True(red.Count > 100 && MathF.Abs(red.X - after.width / 2f) < after.width * 0.05f && red.Y < after.height * 0.4f, $"red moved up to the middle: {red}");
        Assert.True(Pixels.Centroid(after, Blue).Count > 100, "the other part of the batch is still drawn");
    }

    /// <summary>
    /// These names must match the switch cases below. A name without a case would leave the cube
    /// red and fail the check that no red remains.
    /// </summary>
    public static TheoryData<string> Changes => ["colour", "switched off", "destroyed", "layer"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_merged_part_shows_in_the_next_frame(string change)
    {
        var loop = EngineLoop.CreateHeadless();
        var camera = BlackCamera();
        // Just layer 0 is visible to this camera. Moving the cube to layer 3 gives it bit 8, which
        // the mask 1 does not contain, so it must vanish.
        camera.cullingMask = 1 << 0;
        var cube = StaticCube(Color.red, new Vector3(0, 0, 6));
        StaticCube(Color.blue, new Vector3(0, 2f, 6));
        // The first capture proves the red cube was visible before the change; without it, finding
        // no red afterwards could pass on an empty picture.
        Assert.True(Pixels.Centroid(fixture.Capture(loop), Red).Count > 100);

        switch (change)
        {
            case "colour":
                cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color = Color.green;
                break;
            case "switched off":
                cube.SetActive(false);
                break;
            case "destroyed":
                EngineObject.Destroy(cube);
                break;
            case "layer":
                cube.layer = 3;
                break;
        }
        // Two frames: a destroy takes effect at the end of the frame it was asked in.
        var after = fixture.Capture(loop, frames: 2);

        Assert.Equal(0, Pixels.Centroid(after, Red).Count);
        Assert.True(Pixels.Centroid(after, Blue).Count > 100, "the rest of the batch still shows");
        if (change == "colour")
        {
            Assert.True(Pixels.Centroid(after, c => c.g > 0.8f && c.r < 0.2f).Count > 100, "green now");
        }
    }

    /// <summary>
    /// The first word is also read by the test: names starting with "merged" expect IsBatched to be
    /// true, the others false.
    /// </summary>
    public static TheoryData<string> SeeThroughSurfaces => ["merged part, half-transparent colour", "loose part, half-transparent colour", "merged part, half-transparent image"];

    [Theory]
    [MemberData(nameof(SeeThroughSurfaces))]
    public void A_surface_not_fully_opaque_still_blends_with_what_lies_behind(string surface)
    {
        // Opaque surfaces are drawn without blending; one whose colour or image lets light through must keep it.
        var loop = EngineLoop.CreateHeadless();
        BlackCamera();
        var cube = StaticCube(Color.red, new Vector3(0, 0, 6));
        var material = cube.GetComponent<MeshRenderer>()!.sharedMaterial!;
        switch (surface)
        {
            case "merged part, half-transparent colour":
                material.color = Color.red with { a = 0.5f };
                break;
            case "loose part, half-transparent colour":
                material.color = Color.red with { a = 0.5f };
                // The flag is cleared before the first capture, so this cube goes through the
                // unmerged path from the start.
                cube.isStatic = false;
                break;
            case "merged part, half-transparent image":
                // Here the colour stays opaque red and the transparency comes from the image
                // alone, which a check on the colour's alpha would miss.
                material.mainTexture = Texture2D.Solid(Color.white with { a = 0.5f });
                break;
        }

        var image = fixture.Capture(loop);

        Assert.Equal(surface.StartsWith("merged", StringComparison.Ordinal), fixture.Window.Renderer.IsBatched(cube.GetComponent<MeshRenderer>()!));
        Assert.Equal(0, Pixels.Centroid(image, Red).Count);
        // Red at alpha 0.5 over black gives 0.5, inside the range. Drawn without blending it would
        // be near 1 and trip the check above.
        Assert.True(Pixels.Centroid(image, c => c.r is > 0.35f and < 0.65f && c.g < 0.1f && c.b < 0.1f).Count > 100, "half red over the black behind");
    }

    [Fact]
    public void Scenery_merged_in_one_engine_loop_is_not_drawn_in_the_next()
    {
        var first = EngineLoop.CreateHeadless();
        BlackCamera();
        StaticCube(Color.red, new Vector3(0, 0, 6));
        Assert.True(Pixels.Centroid(fixture.Capture(first), Red).Count > 100);

        // The second loop gets a camera but no cube, while the renderer is the same one that drew
        // the first scene; red pixels here would come from a batch kept too long.
        var second = EngineLoop.CreateHeadless();
        BlackCamera();
        Assert.Equal(0, Pixels.Centroid(fixture.Capture(second), Red).Count);
    }

    [Fact]
    public void Parts_on_a_layer_a_camera_leaves_out_stay_out_when_merged()
    {
        var loop = EngineLoop.CreateHeadless();
        var camera = BlackCamera();
        // Inverting bit 5 leaves the other layers visible, so the blue cube on layer 0 must show
        // although both cubes are static.
        camera.cullingMask = ~(1 << 5);
        StaticCube(Color.red, new Vector3(-1f, 0, 6), layer: 5);
        StaticCube(Color.blue, new Vector3(1f, 0, 6), layer: 0);

        var image = fixture.Capture(loop);

        Assert.Equal(0, Pixels.Centroid(image, Red).Count);
        Assert.True(Pixels.Centroid(image, Blue).Count > 100);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Only_the_higher_quality_levels_light_each_pixel(int level, bool perPixel)
    {
        // The quality level is global, so the finally block puts it back even when an assertion
        // throws; otherwise later tests would run at this level.
        var previous = QualitySettings.GetQualityLevel();
        try
        {
            QualitySettings.SetQualityLevel(level);
            Assert.Equal(perPixel, fixture.Window.Renderer.LightsEachPixel);

            // A lit cube under a sun from above: its top is brighter than its front at either program.
            var loop = EngineLoop.CreateHeadless();
            var camera = BlackCamera();
            // From 3 up and 30 degrees down, the view line falls about 2.9 over the 5 units to the
            // cube, so it meets the cube near its middle and shows both top and front.
            camera.transform.position = new Vector3(0, 3f, 0);
            camera.transform.rotation = MathX.Euler(30f, 0f, 0f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            // At 80 degrees the sun is nearly overhead: the top faces it with sin 80, about 0.98,
            // and the front with cos 80, about 0.17. That gap lets the brightness ranges below
            // tell the faces apart.
            sun.transform.rotation = MathX.Euler(80f, 0f, 0f);
            var cube = Primitives.Create(PrimitiveType.Cube, Color.white);
            cube.transform.position = new Vector3(0, 0, 5);
            cube.transform.localScale = new Vector3(2, 2, 2);
            cube.isStatic = true;
            var image = fixture.Capture(loop);
            var top = Pixels.Centroid(image, c => c.r > 0.9f);
            var front = Pixels.Centroid(image, c => c.r is > 0.1f and < 0.8f);
            Assert.True(top.Count > 50 && front.Count > 50 && top.Y < front.Y, $"top {top}, front {front}");
        }
        finally
        {
            QualitySettings.SetQualityLevel(previous);
        }
    }
}
