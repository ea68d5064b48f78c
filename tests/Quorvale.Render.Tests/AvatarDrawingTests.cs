/*
 * Draws two built-in avatars in the shared test window and judges the picture by counting and
 * placing pixels, not by a stored image. The loop is created before the scene is built, and the
 * picture is captured last. The plain black background, with fog off, lets the pixel tests tell
 * figure from backdrop.
 */
using System.Numerics;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;
using StbImageWriteSharp;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using static Quorvale.Render.Tests.PixelColors;

namespace Quorvale.Render.Tests;

[Collection(WindowCollection.Name)]
public class AvatarDrawingTests(WindowFixture fixture)
{
    [Fact]
    public void Two_built_in_avatars_stand_side_by_side_in_their_own_colours()
    {
        var loop = EngineLoop.CreateHeadless();
        RenderSettings.fog = false;
        RenderSettings.ambientLight = Color.white;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        // The camera stands in front at z 3.2 and is turned half round to look back along -Z,
        // which puts world +X on the left of the picture.
        camera.transform.position = new Vector3(0, 1.0f, 3.2f);
        camera.transform.rotation = MathX.Euler(0, 180, 0);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = MathX.Euler(30, 180, 0);

        // The colour check below expects the red shirt on this avatar, so reordering the built-in
        // list can break the test.
        var left = BuiltInAvatarFactory.CreateAvatar(BuiltInAvatars.All[1]);
        var right = BuiltInAvatarFactory.CreateAvatar(BuiltInAvatars.All[6]);
        // Seen from the front the avatar's right (+X) is the viewer's left.
        left.transform.position = new Vector3(0.55f, 0, 0);
        right.transform.position = new Vector3(-0.55f, 0, 0);

        var image = fixture.Capture(loop, frames: 10);
        // The picture is saved only if the variable names a folder; unset or empty, the test just
        // skips this step.
        if (Environment.GetEnvironmentVariable("QUORVALE_SHOT_DIR") is { Length: > 0 } dir)
        {
            using var png = new MemoryStream();
            new ImageWriter().WritePng(image.Pixels.ToArray(), image.width, image.height, ColorComponents.RedGreenBlueAlpha, png);
            AtomicFile.WriteAllBytes(Path.Combine(dir, "avatars.png"), png.ToArray());
        }

        // Red must lead both green and blue by more than 0.15, so (0.6, 0.3, 0.3) counts and (0.5,
        // 0.4, 0.3) does not.
        var viewerLeft = Pixels.Centroid(image, c => !IsBackground(c) && c.r > c.b + 0.15f && c.r > c.g + 0.15f);
        var figure = Pixels.Centroid(image, c => !IsBackground(c));
        // The counts come before the position, since the centre of a handful of stray pixels would
        // prove nothing.
        Assert.True(figure.Count > 2000, $"only {figure.Count} pixels drawn");
        Assert.True(viewerLeft.Count > 200, $"red shirt: {viewerLeft.Count} pixels");
        Assert.True(viewerLeft.X < WindowFixture.Width / 2f, $"red shirt at x {viewerLeft.X}");
        Assert.True(Pixels.DistinctColours(image) > 12);
    }
}
