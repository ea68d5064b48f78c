/*
 * Checks that the first DDOL keeper survives a scene load while a second one destroys its own
 * object.
 */
using Quorvale.Common;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Common;

public sealed class SceneHelpersTests : IDisposable
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    [Fact]
    public void SecondKeeperDestroysItsOwnObjectAndTheFirstSurvivesLoads()
    {
        SceneManager.Register("A", 0, _ => { });
        SceneManager.Register("B", 1, _ => { });
        SceneManager.LoadSceneNow("A");
        var first = new GameObject("Keeper");
        first.AddComponent<DDOL>();
        var second = new GameObject("Keeper 2");
        second.AddComponent<DDOL>();

        // The variable still holds a reference; the engine object itself converts to false once
        // destroyed.
        Assert.False(second);
        SceneManager.LoadSceneNow("B");
        loop.Step();

        Assert.True(first);
        Assert.Same(first, DDOL.Instance!.gameObject);
        Assert.False(SceneObjectHelper.IsTemplateObject(first));
    }

    public void Dispose()
    {
        // DDOL.Instance is static, so a keeper left here would make the next test's first keeper a
        // second one.
        if (DDOL.Instance)
        {
            EngineObject.DestroyImmediate(DDOL.Instance!.gameObject);
        }
    }
}
