using Quorvale.Engine;
using Quorvale.World;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

[Collection(WindowCollection.Name)]
public class WorldSceneTests(WindowFixture fixture)
{
    [Fact]
    public void Main_world_renders_with_sky_ground_and_many_colours()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        Assert.NotNull(Camera.main);

        var image = fixture.Capture(loop, frames: 5);

        Assert.True(Pixels.DistinctColours(image) >= 30, $"{Pixels.DistinctColours(image)} colours");
        // Sky: the top rows are bluish; ground: the bottom rows are not.
        var top = Average(image, 0, image.height / 10);
        var bottom = Average(image, image.height * 9 / 10, image.height);
        Assert.True(top.b > top.r && top.b > 0.5f, $"sky {top}");
        Assert.True(bottom.b < top.b - 0.1f, $"ground {bottom} vs sky {top}");
    }

    private static Color Average(Quorvale.Engine.Texture2D image, int fromRow, int toRow)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < image.width; x += 4)
            {
                var c = image.GetPixel(x, y);
                r += c.r;
                g += c.g;
                b += c.b;
                n++;
            }
        }
        return new Color(r / n, g / n, b / n);
    }
}
