using Quorvale.Engine;

namespace Quorvale.App;

/// <summary>
/// Gives back the memory a change of scene leaves behind. Building a scene and drawing its first frames (parsed
/// content, the objects of the scene that went, merged scenery before its upload) make a lot of short-lived data,
/// and the collector keeps the space it took committed for later, which the program then carries for the whole
/// visit: about 17 MB in the world scene. A full collection that returns free space to the system, once the scene is
/// built and again once it has drawn, lets it go; it costs a pause at each change of scene, never during play.
/// </summary>
internal sealed class SceneChangeCollector : IDisposable
{
    // The frame in which a load is applied may not draw the new scene yet; the one after it has.
    internal const int FramesAfterLoad = 2;

    private int framesLeft;

    public SceneChangeCollector() => SceneManager.sceneLoaded += OnSceneLoaded;

    /// <summary>Full collections so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        if (framesLeft > 0 && --framesLeft == 0)
        {
            Collect();
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single)
        {
            return;
        }
        Collect();
        framesLeft = FramesAfterLoad;
    }

    private void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }

    public void Dispose() => SceneManager.sceneLoaded -= OnSceneLoaded;
}
