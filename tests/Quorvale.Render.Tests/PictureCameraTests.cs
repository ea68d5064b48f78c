/*
 * Checks cameras that draw into a render texture instead of the window, by reading pixels back and
 * counting or sampling them. A test creates a headless loop, then a black main camera, a picture
 * camera and unlit cards of known colour. Drawing goes through the shared window fixture, and
 * pictures come back through callbacks, so a request is placed before the frames are drawn and its
 * result is used only after a further loop step. The cube test follows the same order with its own
 * capture request.
 */
using System.Numerics;
using Quorvale.Engine;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using Texture2D = Quorvale.Engine.Texture2D;

namespace Quorvale.Render.Tests;

/// <summary>Extra cameras drawing into render textures: their own field of view, culling mask and look, and cube captures.</summary>
[Collection(WindowCollection.Name)]
public class PictureCameraTests(WindowFixture fixture)
{
    /// <summary>
    /// The card is a cube centred on the given point, so its near face lies half its size closer to
    /// the camera: size 1 at z 5 is seen at z 4.5. Unlit material keeps its pixels near the given
    /// colour, which the colour checks rely on.
    /// </summary>
    private static GameObject Card(Color colour, Vector3 at, int layer = 0, float size = 1f)
    {
        var card = Primitives.Create(PrimitiveType.Cube, colour, "Card");
        card.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(colour) { unlit = true };
        card.transform.position = at;
        card.transform.localScale = Vector3.One * size;
        card.layer = layer;
        return card;
    }

    private static Camera PictureCamera(RenderTexture target)
    {
        var camera = new GameObject("Picture Camera").AddComponent<Camera>();
        camera.targetTexture = target;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        return camera;
    }

    /// <summary>
    /// Must be called after the scene is set up, since it draws the frames itself. The callback
    /// fills the local variable; if it has not run by the end of the extra loop step, the method
    /// throws rather than hand back null.
    /// </summary>
    private Texture2D Read(EngineLoop loop, RenderTexture target)
    {
        Texture2D? read = null;
        target.RequestReadback(t => read = t);
        fixture.Capture(loop, frames: 2);
        loop.Step();
        return read ?? throw new InvalidOperationException("No readback.");
    }

    private static int Count(Texture2D image, Func<Color, bool> match) => Pixels.Centroid(image, match).Count;

    [Fact]
    public void ARenderTextureCamera_HasItsOwnFieldOfViewAndCullingMask()
    {
        var loop = EngineLoop.CreateHeadless();
        RenderTextureAndMeshTests.BlackCamera();
        var target = new RenderTexture(96, 64);
        var camera = PictureCamera(target);
        Card(Color.red, new Vector3(0f, 0f, 5f));
        Card(Color.green, new Vector3(0f, 0f, 4f), layer: 23, size: 0.3f);

        camera.fieldOfView = 60f;
        var wide = Read(loop, target);
        camera.fieldOfView = 30f;
        var narrow = Read(loop, target);
        static bool Red(Color c) => c.r > 0.8f && c.g < 0.2f;
        // Halving the angle enlarges the card by tan 30° / tan 15°, about 2.15 times each way or
        // 4.6 times in area. The green card in front grows by the same factor, so it hides the
        // same share of red in both pictures.
        Assert.True(Count(narrow, Red) > Count(wide, Red) * 2.5f, $"{Count(narrow, Red)} vs {Count(wide, Red)}");
        Assert.True(Count(narrow, c => c.g > 0.8f && c.r < 0.2f) > 20);

        // Clears only bit 23, the green card's layer, so the red card on layer 0 is still drawn.
        camera.cullingMask = ~(1 << 23);
        var culled = Read(loop, target);
        Assert.Equal(0, Count(culled, c => c.g > 0.8f && c.r < 0.2f));
    }

    [Fact]
    public void TheLookPass_MatchesTheCpuFormula()
    {
        var loop = EngineLoop.CreateHeadless();
        RenderTextureAndMeshTests.BlackCamera();
        var target = new RenderTexture(64, 64);
        var camera = PictureCamera(target);
        camera.backgroundColor = new Color(0.8f, 0.4f, 0.2f);
        var sepia = new VolumeProfile { ColorMatrix = VolumeProfile.Grade(0f, 1.1f, new Color(1.07f, 0.74f, 0.43f)) };
        camera.gameObject.AddComponent<Volume>().profile = sepia;

        // No card is placed, so the centre pixel is the background colour after the volume's
        // profile has been applied. The tolerance of 0.02 is about five steps of an 8-bit channel.
        var image = Read(loop, target);

        var expected = sepia.Apply(new Color(0.8f, 0.4f, 0.2f));
        var got = image.GetPixel(32, 32);
        Assert.Equal(expected.r, got.r, 0.02f);
        Assert.Equal(expected.g, got.g, 0.02f);
        Assert.Equal(expected.b, got.b, 0.02f);
    }

    [Fact]
    public void ACubeCapture_SeesEachWorldAxisOnItsFace_AndThePanoramaPutsThemInPlace()
    {
        var loop = EngineLoop.CreateHeadless();
        RenderTextureAndMeshTests.BlackCamera();
        var camera = PictureCamera(new RenderTexture(16, 16));
        camera.transform.position = new Vector3(0f, 50f, 0f);
        var colours = new Dictionary<CubeFace, Color>
        {
            [CubeFace.PositiveX] = Color.red,
            [CubeFace.NegativeX] = Color.yellow,
            [CubeFace.PositiveY] = Color.green,
            [CubeFace.NegativeY] = Color.magenta,
            [CubeFace.PositiveZ] = Color.blue,
            [CubeFace.NegativeZ] = Color.cyan,
        };
        foreach (var (face, colour) in colours)
        {
            // Seen from the camera, each near face is 4 away and reaches 1 to either side, so on a
            // 64-pixel, 90° face it covers about columns and rows 24 to 40, around the sampled
            // centre.
            Card(colour, camera.transform.position + CubeFaces.Forward(face) * 5f, size: 2f);
        }
        // A marker up and to the right on the front face.
        Card(Color.white, camera.transform.position + new Vector3(2f, 2f, 5f), size: 1f);
        CubeFaces? cube = null;
        camera.RequestCubeCapture(64, c => cube = c);
        fixture.Capture(loop, frames: 2);
        loop.Step();

        Assert.NotNull(cube);
        Assert.Equal(64, cube!.Size);
        foreach (var (face, colour) in colours)
        {
            // Byte offset of column 32 in row 32, at four bytes a pixel: 8320.
            var i = (32 * 64 + 32) * 4;
            var c = Color.FromBytes(cube[face][i], cube[face][i + 1], cube[face][i + 2]);
            Assert.True(Math.Abs(c.r - colour.r) < 0.1f && Math.Abs(c.g - colour.g) < 0.1f && Math.Abs(c.b - colour.b) < 0.1f, $"{face}: {c}");
        }
        var front = Texture2D.FromRgba(64, 64, cube[CubeFace.PositiveZ]);
        var marker = Pixels.Centroid(front, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        // The centred cards would look the same on a mirrored or flipped face; the marker would
        // not. Its near side projects to about 32 + 32 * 2 / 4.5 = 46 across and 18 down, counting
        // rows from the top.
        Assert.True(marker.Count > 20 && marker.X > 40 && marker.Y < 24, $"marker at {marker}");

        var panorama = Texture2D.FromRgba(256, 128, Equirectangular.FromCube(cube, 256, 128));
        // The panorama's 256 columns span a full turn with +Z in the middle, so 64 columns to the
        // right is +X and 64 to the left is -X. Row 2 looks almost straight up.
        Assert.Equal(Color.red, Round(panorama.GetPixel(192, 64)));
        Assert.Equal(Color.blue, Round(panorama.GetPixel(128, 64)));
        // Blue is set to 0 on both sides, so this compares red and green, with yellow's green
        // taken as 1.
        Assert.Equal(Color.yellow with { g = 1f, b = 0f }, Round(panorama.GetPixel(64, 64)) with { b = 0f });
        Assert.Equal(Color.green, Round(panorama.GetPixel(128, 2)));
    }

    /// <summary>
    /// Snaps each channel to 0 or 1, for example 0.96 to 1, so that the panorama's colours can be
    /// compared exactly.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b));
}
