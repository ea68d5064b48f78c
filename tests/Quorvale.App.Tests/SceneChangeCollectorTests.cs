/*
 * Checks when SceneChangeCollector runs a garbage collection: once when a single-mode scene load
 * has built its scene, and once more from AfterFrame after it has been drawn. Ordinary frames and
 * additive loads must add none, so the Collections counter is compared after each phase.
 */
using Quorvale.App;
using Quorvale.Engine;

namespace Quorvale.App.Tests;

public class SceneChangeCollectorTests
{
    [Fact]
    public void A_change_of_scene_collects_once_built_and_once_drawn_and_play_or_an_added_scene_never()
    {
        var loop = EngineLoop.CreateHeadless();
        SceneManager.Register("Collector first", 900, _ => new GameObject("first"));
        SceneManager.Register("Collector second", 901, _ => new GameObject("second"));
        SceneManager.Register("Collector extra", 902, _ => new GameObject("extra"));
        using var collector = new SceneChangeCollector();

        SceneManager.LoadSceneNow("Collector first");
        Assert.Equal(1, collector.Collections);
        // Taken after the first collection, so the rise checked below belongs to the later one.
        var generation2 = GC.CollectionCount(2);
        for (var frame = 0; frame < 100; frame++)
        {
            loop.Step();
            collector.AfterFrame();
        }
        // A hundred frames bring just one more collection, not one per frame.
        Assert.Equal(2, collector.Collections);
        Assert.True(GC.CollectionCount(2) > generation2, "the second one is a full collection");

        SceneManager.LoadSceneNow("Collector extra", LoadSceneMode.Additive);
        for (var frame = 0; frame < 10; frame++)
        {
            loop.Step();
            collector.AfterFrame();
        }
        Assert.Equal(2, collector.Collections);

        // A load asked for in play is applied by the loop, and collected after like the first.
        SceneManager.LoadScene("Collector second");
        for (var frame = 0; frame < 10; frame++)
        {
            loop.Step();
            collector.AfterFrame();
        }
        // The two from before, plus one for building and one for drawing the new scene, make 4.
        Assert.Equal(4, collector.Collections);
        Assert.NotNull(GameObject.Find("second"));
    }
}
