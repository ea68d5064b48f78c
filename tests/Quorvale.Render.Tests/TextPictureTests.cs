/*
 * Checks how many text pictures the renderer holds, by drawing signs and reading its TextPictures
 * counter after a capture. Equal words share one picture whatever their colour, and a picture is
 * made when its text comes into view. A text that changes its words must not leave old pictures
 * behind.
 */
using System.Numerics;
using Quorvale.Engine;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

[Collection(WindowCollection.Name)]
public class TextPictureTests(WindowFixture fixture)
{
    private static TextMesh Sign(string words, Color colour, Vector3 position, float yaw = 0f)
    {
        var text = new GameObject("Sign").AddComponent<TextMesh>();
        text.text = words;
        text.color = colour;
        text.characterSize = 0.6f;
        text.transform.position = position;
        // At yaw 0 a sign is readable to a camera looking along +Z; one behind the camera needs
        // 180 degrees to face it.
        text.transform.rotation = MathX.Euler(0f, yaw, 0f);
        return text;
    }

    private static bool Red(Color c) => c.r > 0.8f && c.g < 0.2f && c.b < 0.2f;

    private static bool Green(Color c) => c.g > 0.8f && c.r < 0.2f && c.b < 0.2f;

    private static bool White(Color c) => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f;

    [Fact]
    public void Texts_of_the_same_words_share_a_picture_and_a_text_out_of_view_gets_one_when_it_comes_into_view()
    {
        var loop = EngineLoop.CreateHeadless();
        var camera = RenderTextureAndMeshTests.BlackCamera();
        Sign("HELLO", Color.red, new Vector3(-1.5f, 0, 6));
        Sign("HELLO", Color.green, new Vector3(1.5f, 0, 6));
        Sign("BEHIND", Color.white, new Vector3(0, 0, -6), yaw: 180f);

        var ahead = fixture.Capture(loop);
        Assert.True(Pixels.Centroid(ahead, Red).X < ahead.width / 2f, "the red sign on the left");
        Assert.True(Pixels.Centroid(ahead, Green).X > ahead.width / 2f, "the green sign on the right");
        // Three signs exist, but the two reading HELLO share a picture and BEHIND is out of view,
        // so the count is 1.
        Assert.Equal(1, fixture.Window.Renderer.TextPictures);

        camera.transform.rotation = MathX.Euler(0f, 180f, 0f);
        var behind = fixture.Capture(loop, frames: 1);
        Assert.True(Pixels.Centroid(behind, White).Count > 50, "the sign behind shows in the first frame it is in view");
        // The count is 2 because the HELLO picture is still held in the first frame after its
        // signs left the view.
        Assert.Equal(2, fixture.Window.Renderer.TextPictures);
    }

    [Fact]
    public void A_text_whose_words_change_every_frame_holds_one_picture()
    {
        var loop = EngineLoop.CreateHeadless();
        RenderTextureAndMeshTests.BlackCamera();
        var clock = Sign("0", Color.white, new Vector3(0, 0, 6));
        for (var i = 1; i <= 5; i++)
        {
            // The words run 11, 22 up to 55 while the colour alternates between red and white. If
            // old pictures were kept, the count would reach 2 on the second pass.
            clock.text = (i * 11).ToString(System.Globalization.CultureInfo.InvariantCulture);
            clock.color = i % 2 == 0 ? Color.white : Color.red;
            fixture.Capture(loop, frames: 1);
            Assert.Equal(1, fixture.Window.Renderer.TextPictures);
        }
    }
}
