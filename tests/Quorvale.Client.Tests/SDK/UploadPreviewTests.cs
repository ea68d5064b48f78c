/*
 * Covers what the upload scene shows before a bundle is sent: custom pictures, the fly camera, the
 * frames around world previews and the size of encoded pictures. The tests of the form build a
 * bundle with UploadToolRig, open the scene without a network and advance it frame by frame with
 * simulated input. The others work directly on the sprites, a bare WorldPreviewControl or the PNG
 * encoder. Generated pictures go into a temporary folder that belongs to the test instance and is
 * removed by Dispose.
 */
using System.Numerics;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.SDK;
using Quorvale.SDK.Controllers.Preview;

namespace Quorvale.Client.Tests.SDK;

/// <summary>The previews of the upload scene: custom pictures and their limits, the fly camera, the token frames and the 360 picture.</summary>
public sealed class UploadPreviewTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvale-preview-tests-" + Guid.NewGuid().ToString("N"));

    public UploadPreviewTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A PNG of the given size, padded after its end to the given file length (readers stop at the end chunk).</summary>
    private string Picture(int width, int height, long fileLength)
    {
        // Four bytes per pixel, all zero: the content does not matter, only the dimensions and the
        // file length do.
        var png = PngWriter.Encode(width, height, new byte[width * height * 4]);
        var path = Path.Combine(dir, width + "x" + height + "-" + fileLength + ".png");
        using var file = File.Create(path);
        file.Write(png);
        // The length is never set below the PNG's own size, as that would cut the picture and make
        // it unreadable instead of merely small.
        file.SetLength(Math.Max(fileLength, png.Length));
        return path;
    }

    /// <summary>
    /// Each refused row breaks one rule only: the wrong dimensions come with a small file and the
    /// large file with the right dimensions. 1,992,294 bytes are about 1.9 MB and pass, while
    /// exactly 2 MB (2,097,152 bytes) is already refused.
    /// </summary>
    [Theory]
    [InlineData(630, 410, 1_992_294, null)]
    [InlineData(631, 410, 100_000, "Preview dimensions limitation detected. Check instructions about limitations")]
    [InlineData(630, 409, 100_000, "Preview dimensions limitation detected. Check instructions about limitations")]
    [InlineData(630, 410, 2_097_152, "Preview size limitation detected. Check instructions about limitations")]
    public async Task A_custom_picture_must_be_630_by_410_and_under_2_MB(int width, int height, long length, string? refusal)
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var form = rig.Open(reachable: false);
        var previews = form.PreviewCameraRef!;
        var switched = new List<bool>();
        // Collects the switch events, so the test can tell that each change is reported once and
        // that a refusal reports none.
        previews.OnSwitchCustomPreviewMode += switched.Add;

        previews.LoadCustomPreview(Picture(width, height, length));

        if (refusal is not null)
        {
            Assert.Contains(refusal, rig.Logs.Messages);
            Assert.False(previews.IsCustomPreviewActive);
            Assert.Empty(switched);
            return;
        }
        Assert.True(previews.IsCustomPreviewActive);
        Assert.Equal([true], switched);
        Assert.Equal((630, 410), (previews.MainPreview!.PreviewRef!.texture!.width, previews.MainPreview.PreviewRef.texture.height));
        // A custom picture also replaces the flat preview inside the world frame; a texture loaded
        // from a file tells it from the live render target.
        Assert.IsType<Texture2D>(previews.WorldPrveiw!.Prveiw!.PreviewRef!.texture);
        // The form gets one frame to swap the two buttons before they are checked.
        rig.Step();
        Assert.False(form._makeCustomPreviewBtn!.gameObject.activeSelf);
        Assert.True(form._cancelCustomPreviewBtn!.gameObject.activeSelf);

        form._cancelCustomPreviewBtn.onClick.Invoke();
        Assert.False(previews.IsCustomPreviewActive);
        // Cancelling must put the camera's live render target back in both places, or the old
        // picture would stay on screen.
        Assert.Same(previews.MainPreview.GetRT(), previews.MainPreview.PreviewRef.texture);
        Assert.Same(previews.MainPreview.GetRT(), previews.WorldPrveiw.Prveiw.PreviewRef.texture);
        Assert.Equal([true, false], switched);
        Assert.True(form._makeCustomPreviewBtn.gameObject.activeSelf);
    }

    [Fact]
    public async Task Without_a_file_chooser_the_custom_preview_button_says_nothing_is_selected()
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var form = rig.Open(reachable: false);
        form._makeCustomPreviewBtn!.onClick.Invoke();
        Assert.Contains("Preview is not selected", rig.Logs.Messages);
        Assert.False(form.PreviewCameraRef!.IsCustomPreviewActive);
    }

    [Fact]
    public async Task An_avatars_fly_camera_starts_before_the_stage_and_stays_in_its_box()
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var form = rig.Open(reachable: false);
        var camera = form.PreviewCameraRef!.MainPreview!._cameraRef!.transform;
        // Positions are rounded to three decimals because they come from float arithmetic and
        // exact equality would be fragile.
        Assert.Equal(new Vector3(0, 1, -1), Round(camera.position));

        var mover = form.MoveCameraRef!;
        // 120 frames are more than the camera needs to reach a wall, so the result is the limit
        // and not the speed. E lifts it from 1 to 2, W takes it from -1 to 2 along Z at unchanged
        // height, and Q brings it back down to 1.
        Hold(rig, mover, KeyCode.E, 120);
        Assert.Equal(2f, camera.position.Y, 3);
        Hold(rig, mover, KeyCode.W, 120);
        Assert.Equal(2f, camera.position.Z, 3);
        Assert.Equal(2f, camera.position.Y, 3);
        Hold(rig, mover, KeyCode.Q, 240);
        Assert.Equal(1f, camera.position.Y, 3);
    }

    [Fact]
    public async Task A_worlds_fly_camera_starts_at_the_stored_place_and_is_not_held_in()
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.QUORVALE_WORLD);
        var form = rig.Open(reachable: false);
        var camera = form.PreviewCameraRef!.MainPreview!._cameraRef!.transform;
        // This is the place the build step stores for a world, "0|1.7|-6".
        Assert.Equal(new Vector3(0, 1.7f, -6), Round(camera.position));
        Hold(rig, form.MoveCameraRef!, KeyCode.E, 60);
        // A height above 5 is far past the avatar's ceiling of 2, which shows that the box does
        // not apply to worlds.
        Assert.True(camera.position.Y > 5f);
        // Moving ahead keeps the height.
        var height = camera.position.Y;
        Hold(rig, form.MoveCameraRef!, KeyCode.W, 30);
        Assert.Equal(height, camera.position.Y, 3);
        Assert.True(camera.position.Z > -5f);
    }

    /// <summary>Holds the left button on the preview (as its event trigger reports) and a key, for some frames.</summary>
    private static void Hold(UploadToolRig rig, MoveCameraControl mover, KeyCode key, int frames)
    {
        // The mouse button is pressed and seen for a frame before the pointer event, and the key
        // follows only once the control has been taken. The control must be given up again after
        // the release, which the last line checks so that one Hold cannot leak into the next.
        rig.Input.PressMouse(0);
        rig.Step();
        mover.PointerDown(new Quorvale.Engine.UI.PointerEventData(Quorvale.Engine.UI.EventSystem.current));
        rig.Input.Press(key);
        rig.Step(frames);
        rig.Input.Release(key);
        rig.Input.ReleaseMouse(0);
        rig.Step();
        Assert.False(mover.IsCanManage);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Every_chain_has_a_630_by_410_frame_per_size_it_sells()
    {
        var frames = WorldTemplateSprites.All();
        Assert.Equal(6, frames.Count(f => f.BlockchainType == BlockchainType.Ethereum));
        Assert.Equal(6, frames.Count(f => f.BlockchainType == BlockchainType.Solana));
        // FTX sells only founders' sizes. The comparison is ordered, so it also fixes the sequence
        // in which the frames are listed.
        Assert.Equal([BaseWorldType.S_FE, BaseWorldType.M_FE, BaseWorldType.XL_FE],
            frames.Where(f => f.BlockchainType == BlockchainType.FTX).Select(f => f.BaseWorldType));
        Assert.All(frames, f => Assert.Equal((630, 410), (f.PreviewTemplate!.texture.width, f.PreviewTemplate.texture.height)));
        // The window in the middle is clear, so the flat preview shows through.
        var texture = (Texture2D)frames[0].PreviewTemplate!.texture;
        // (315, 205) is the centre of a 630 by 410 picture and must be fully transparent; (2, 2)
        // lies in the border near a corner and must be opaque.
        Assert.Equal(0f, texture.GetPixel(315, 205).a);
        Assert.Equal(1f, texture.GetPixel(2, 2).a);
    }

    [Fact]
    public void A_world_preview_without_a_matching_frame_keeps_the_frame_it_had()
    {
        EngineLoop.CreateHeadless();
        var control = new GameObject("World").AddComponent<WorldPreviewControl>();
        control.WorldTeplatePreview = new GameObject("Frame").AddComponent<Quorvale.Engine.UI.Image>();
        control.WorldPreviews = WorldTemplateSprites.All();
        control.PrepareTemplate(BlockchainType.Solana, BaseWorldType.M_FE);
        var solana = control.WorldTeplatePreview.sprite;
        Assert.Equal("World template Solana M_FE", solana!.name);
        // FTX has no frame for a plain S, so the lookup finds nothing; the Solana frame must stay
        // and not be replaced by null.
        control.PrepareTemplate(BlockchainType.FTX, BaseWorldType.S);
        Assert.Same(solana, control.WorldTeplatePreview.sprite);
    }

    [Fact]
    public void The_largest_360_picture_fits_the_backends_preview_limit_whatever_it_shows()
    {
        // Random bytes hardly compress, so this comes close to the largest PNG these dimensions
        // can give. The fixed seed keeps the result the same on each run.
        var noise = new byte[WorldPreviewControl.EquirectWidth * WorldPreviewControl.EquirectHeight * 3];
        new Random(7).NextBytes(noise);
        var png = PngWriter.EncodeRgb(WorldPreviewControl.EquirectWidth, WorldPreviewControl.EquirectHeight, noise);
        Assert.True(png.Length <= new Quorvale.Backend.BackendOptions().MaxPreviewBytes, png.Length + " bytes");
        var flat = new byte[630 * 410 * 4];
        new Random(8).NextBytes(flat);
        // The input has four bytes per pixel but the encoder writes three, so the raw data shrinks
        // from 1,033,200 to 774,900 bytes before compression.
        Assert.True(PreviewCameraController.EncodeRgb(Texture2D.FromRgba(630, 410, flat)).Length < PreviewCameraController.MaxImageBytes);
    }
}
