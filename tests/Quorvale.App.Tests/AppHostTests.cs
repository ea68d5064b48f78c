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

            Assert.Equal(120, EngineLoop.Current.FrameCount);
            var image = Texture2D.Decode(File.ReadAllBytes(shot), shot)!;
            Assert.NotNull(image);
            Assert.True(image.width >= 320 && image.height >= 240);
            var colours = new HashSet<int>();
            var raw = image.Pixels;
            for (var i = 0; i < raw.Length; i += 16)
            {
                colours.Add((raw[i] >> 4) << 8 | (raw[i + 1] >> 4) << 4 | raw[i + 2] >> 4);
            }
            Assert.True(colours.Count >= 30, $"{colours.Count} colours");
            var log = File.ReadAllText(Path.Combine(dir, "Logs", AppHost.LogFileName));
            Assert.Contains("Scene built [VR_Main_Scene_PUN]", log);
            Assert.Contains("Screenshot saved", log);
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
}
