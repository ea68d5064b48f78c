/*
 * Draws frames through the shared window fixture and judges the result by pixel colour and
 * position. One test edits a mesh between two captures and expects the second to show only the new
 * state; the other fills a render texture from a camera and a canvas, then checks it both by
 * readback and on a quad in the window. Both start from a headless loop and BlackCamera, which the
 * picture camera tests call too.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using Mesh = Quorvale.Engine.Mesh;
using Texture2D = Quorvale.Engine.Texture2D;

namespace Quorvale.Render.Tests;

[Collection(WindowCollection.Name)]
public class RenderTextureAndMeshTests(WindowFixture fixture)
{
    /// <summary>A main camera that clears to black, with fog off, so coloured surfaces read as their own colour.</summary>
    internal static Camera BlackCamera()
    {
        // Fog is a static setting rather than part of the camera, and it is not restored here.
        RenderSettings.fog = false;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        return camera;
    }

    // A mesh first uploaded as static keeps no arrays on the CPU side, so turning it dynamic must upload it anew.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dynamic_mesh_is_uploaded_again_when_it_changes(bool dynamicFromTheStart)
    {
        var loop = EngineLoop.CreateHeadless();
        BlackCamera();
        var mesh = new Mesh("Strip")
        {
            vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            colors = [Color.red, Color.red, Color.red, Color.red],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        // When false, the first capture draws the mesh before it is ever marked dynamic, and the
        // later MarkDynamic call makes the switch. When true, that later call merely repeats the
        // mark.
        if (dynamicFromTheStart)
        {
            mesh.MarkDynamic();
        }
        mesh.RecalculateNormals();
        var go = new GameObject("Strip");
        go.transform.position = new Vector3(0, 0, 5);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white) { unlit = true };

        var before = fixture.Capture(loop);
        var centre = before.GetPixel(before.width / 2, before.height / 2);
        Assert.True(centre.r > 0.8f && centre.g < 0.2f, $"red first: {centre}");
        mesh.MarkDynamic();

        // Elements are changed in place, so the colors and vertices setters do not run and
        // MarkModified has to announce the edit. The strip moves from x -1..1 to 1.5..3.5, wholly
        // right of the centre.
        for (var i = 0; i < 4; i++)
        {
            mesh.colors![i] = Color.green;
            mesh.vertices[i] += new Vector3(2.5f, 0, 0);
        }
        mesh.MarkModified();
        // With a single frame drawn, the edit must show in the first frame after it. No red may
        // remain, which rules out new positions with old colours.
        var after = fixture.Capture(loop, frames: 1);
        var moved = Pixels.Centroid(after, c => c.g > 0.8f && c.r < 0.2f);
        Assert.Equal(0, Pixels.Centroid(after, c => c.r > 0.8f && c.g < 0.2f).Count);
        Assert.True(moved.Count > 100 && moved.X > after.width * 0.6f, $"green and moved right: {moved}");
    }

    [Fact]
    public void Camera_target_and_canvas_draw_into_a_render_texture_that_reads_back_upright()
    {
        var loop = EngineLoop.CreateHeadless();
        BlackCamera();
        var target = new RenderTexture(64, 32);
        var eye = new GameObject("Eye").AddComponent<Camera>();
        eye.targetTexture = target;
        eye.clearFlags = CameraClearFlags.SolidColor;
        eye.backgroundColor = Color.blue;
        // A white bar over the top quarter, drawn by the canvas after the camera.
        target.canvas.FillRect(new Rect(0, 0, 64, 8), Color.white);
        // The main camera has no target texture, so it draws this quad, and with it the texture's
        // content, in the window.
        var screen = Primitives.CreateTextureQuad(target, 4f);
        screen.transform.position = new Vector3(0, 0, 5);

        Texture2D? read = null;
        // The request comes before the capture, and the result is checked only after one more loop
        // step.
        target.RequestReadback(t => read = t);
        var image = fixture.Capture(loop);
        loop.Step();

        Assert.NotNull(read);
        Assert.Equal((64, 32), (read!.width, read.height));
        // Row 0 is the top: row 2 lies inside the 8-row bar and row 28 well below it. A picture
        // read back upside down would swap the two colours.
        Assert.Equal(Color.white, read.GetPixel(32, 2));
        Assert.Equal(Color.blue, read.GetPixel(32, 28));
        // On the window the quad shows it upright too: white above blue.
        var white = Pixels.Centroid(image, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        var blue = Pixels.Centroid(image, c => c.b > 0.8f && c.r < 0.2f && c.g < 0.2f);
        Assert.True(white.Count > 50 && blue.Count > 50);
        // Y grows downwards in the captured image, so the smaller value is the higher one.
        Assert.True(white.Y < blue.Y, $"white {white.Y} above blue {blue.Y}");
    }
}
