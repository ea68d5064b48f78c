/*
 * Runs the whole application in-process, once on the world scene and once as the upload tool, and
 * judges each run by its exit code, its log and the screenshot it leaves. Each test parses a
 * command line, lets the host run out its frame budget, then reads files from its own temporary
 * folder and engine state that outlives the run. That folder is set through static state, so each
 * test resets it at the end.
 */
using Quorvale.App;
using Quorvale.Engine;

namespace Quorvale.App.Tests;

public class AppHostTests
{
    [Fact]
    public void Host_renders_the_world_scene_for_a_frame_budget_and_saves_a_screenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-app-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shots", "world.png");
        try
        {
            var options = AppOptions.Parse(
                ["--scene", "VR_Main_Scene_PUN", "--frames", "120", "--screenshot", shot, "--data-dir", dir],
                Quorvale.World.WorldScenes.Names, out var error)!;
            Assert.Null(error);

            Assert.Equal(0, new AppHost(options).Run());

            // An exact match shows that the budget ended the run, not an early exit.
            Assert.Equal(120, EngineLoop.Current.FrameCount);
            var image = Texture2D.Decode(File.ReadAllBytes(shot), shot)!;
            Assert.NotNull(image);
            Assert.True(image.width >= 320 && image.height >= 240);
            var colours = DistinctColours(image);
            // A frame cleared to a single colour would count 1, so 30 shows that something was
            // drawn.
            Assert.True(colours >= 30, $"{colours} colours");
            var log = File.ReadAllText(Path.Combine(dir, "Logs", AppHost.LogFileName));
            Assert.Contains("Scene built [VR_Main_Scene_PUN]", log);
            Assert.Contains("Screenshot saved", log);
        }
        finally
        {
            DataFolders.Configure(null);
            // If the run failed before creating the folder, deleting it would throw and hide the
            // real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void The_upload_tool_opens_by_its_option_with_the_built_avatar_on_its_preview()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-app-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "upload.png");
        try
        {
            // The bundle must exist before the run, in the folder passed as the data directory,
            // for the stage to have content.
            Quorvale.BundleTool.BundleBuilder.Build(Quorvale.BundleSystem.BundleType.AVATAR,
                Quorvale.BundleTool.BundlePacker.SampleEntries(Quorvale.BundleSystem.BundleType.AVATAR, "Figure"),
                new Quorvale.BundleTool.BundleSeeder.Login("creator-1", "token-1", "maker", ""), dir,
                Quorvale.BundleSystem.BundleSystemSettings.Salt, null);
            var options = AppOptions.Parse(["--upload-tool", "--frames", "90", "--screenshot", shot, "--data-dir", dir],
                Quorvale.World.WorldScenes.Names, out var error)!;
            Assert.Null(error);

            Assert.Equal(0, new AppHost(options).Run());

            var form = EngineObject.FindObjectOfType<Quorvale.SDK.Controllers.UploadBundleUIController>();
            Assert.NotNull(form);
            Assert.NotNull(EngineObject.FindObjectOfType<Quorvale.SDK.BuiltBundleStage>()!.Content);
            var image = Texture2D.Decode(File.ReadAllBytes(shot), shot)!;
            var colours = DistinctColours(image);
            Assert.True(colours >= 30, $"{colours} colours");
            var log = File.ReadAllText(Path.Combine(dir, "Logs", AppHost.LogFileName));
            Assert.Contains("Creator upload tool", log);
            // RoomServerHost logs this text once its port is open; rewording it there would make
            // this check pass whatever happens.
            Assert.DoesNotContain("Room server listening", log);
        }
        finally
        {
            DataFolders.Configure(null);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>How many colours, at 4 bits a channel, every fourth pixel of a picture shows.</summary>
    private static int DistinctColours(Texture2D image)
    {
        var colours = new HashSet<int>();
        var raw = image.Pixels;
        // Four bytes a pixel, so 16 bytes skip four pixels.
        for (var i = 0; i < raw.Length; i += 16)
        {
            // Packs the top four bits of three channels: 255, 128, 16 becomes 0xF81. Values 128 to
            // 143 count as one shade, and the fourth byte is ignored.
            colours.Add((raw[i] >> 4) << 8 | (raw[i + 1] >> 4) << 4 | raw[i + 2] >> 4);
        }
        return colours.Count;
    }
}
