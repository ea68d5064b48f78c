/*
 * Checks where canvases land in the picture: a world canvas must appear in front of the camera
 * with left and right unswapped, and an overlay canvas must sit at the window's top left. Coloured
 * images mark the places, and their pixel centroids are compared after one capture. The last step
 * ties the drawing to WorldToScreenPoint, so the engine's projection and the renderer must agree.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using static Quorvale.Render.Tests.PixelColors;

namespace Quorvale.Render.Tests;

[Collection(WindowCollection.Name)]
public class UiCanvasTests(WindowFixture fixture)
{
    [Fact]
    public void World_canvas_shows_unmirrored_in_front_and_overlay_canvas_sits_over_the_window()
    {
        var loop = EngineLoop.CreateHeadless();
        // Fog would tint the canvas, which stands 6 units away, and could push its colours out of
        // the tested ranges.
        RenderSettings.fog = false;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;

        var world = UiFactory.CreateCanvas("World", new Vector2(200, 100));
        // The 200 units become 4 world units, 0.02 each, so the red image, from -100 to 0, covers
        // x from -2 to 0.
        world.SetWorldSize(4f);
        world.transform.position = new Vector3(0, 0, 6);
        UiFactory.CreateImage("Left", world.transform, Color.red, new Vector2(100, 100), new Vector2(-50, 0));
        UiFactory.CreateImage("Right", world.transform, Color.blue, new Vector2(100, 100), new Vector2(50, 0));

        var overlay = UiFactory.CreateCanvas("Overlay", new Vector2(WindowFixture.Width, WindowFixture.Height), RenderMode.ScreenSpaceOverlay);
        // Positions count from the canvas centre with Y upwards. The 80-unit square centred 50 in
        // from both edges spans 10 to 90 units from the left and top.
        UiFactory.CreateImage("Corner", overlay.transform, Color.green, new Vector2(80, 80),
            new Vector2(-WindowFixture.Width / 2f + 50, WindowFixture.Height / 2f - 50));

        var image = fixture.Capture(loop);

        var red = Pixels.Centroid(image, IsRed);
        var blue = Pixels.Centroid(image, IsBlue);
        var green = Pixels.Centroid(image, IsGreen);
        Assert.True(red.Count > 200 && blue.Count > 200, $"canvas drawn: {red.Count} red, {blue.Count} blue");
        Assert.True(red.X < blue.X, $"left stays left: red {red.X}, blue {blue.X}");
        Assert.InRange(red.Y, image.height * 0.35f, image.height * 0.65f);
        Assert.True(green.Count > 1000, "overlay drawn");
        Assert.True(green.X < image.width * 0.25f && green.Y < image.height * 0.35f, $"overlay top-left: {green.X}, {green.Y}");

        // Where the engine says the canvas's left edge is, the drawn red begins.
        var leftEdge = camera.WorldToScreenPoint(new Vector3(-2f, 0, 6));
        // Scans the row through the red centroid from the left. The earlier count check ensures
        // red was drawn, as First would throw if the row had none.
        var firstRed = Enumerable.Range(0, image.width).First(x => IsRed(image.GetPixel(x, (int)red.Y)));
        Assert.True(MathF.Abs(firstRed - leftEdge.X) < 4f, $"edge {leftEdge.X}, first red pixel {firstRed}");
    }
}
