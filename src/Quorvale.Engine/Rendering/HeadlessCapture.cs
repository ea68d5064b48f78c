namespace Quorvale.Engine;

/// <summary>
/// The render layer of a loop without a window: it draws no geometry, but answers readbacks and cube captures with
/// pictures of the right size, filled with what the camera clears to (through its look), so everything that waits
/// for pixels runs headless.
/// </summary>
public static class HeadlessCapture
{
    /// <summary>Makes the loop's render phase answer pixel requests; a window attached later takes over.</summary>
    public static void Install(EngineLoop loop) => loop.RenderHook = () => Serve(RenderWorld.Current);

    public static void Serve(RenderWorld world)
    {
        foreach (var target in world.TakeReadbackTargets())
        {
            var callbacks = target.TakeReadbacks();
            var camera = world.Cameras.FirstOrDefault(c => ReferenceEquals(c.targetTexture, target) && c.isActiveAndEnabled);
            var colour = camera is null ? target.clearColor : ClearColour(world, camera);
            var pixels = Texture2D.Solid(colour, target.width, target.height);
            foreach (var done in callbacks)
            {
                MainThreadQueue.Enqueue(() => done(pixels));
            }
        }
        foreach (var request in world.TakeCubeCaptures())
        {
            var colour = request.Camera ? ClearColour(world, request.Camera) : Color.black;
            var face = Texture2D.Solid(colour, request.FaceSize, request.FaceSize).Pixels.ToArray();
            var faces = new CubeFaces(request.FaceSize, Enumerable.Range(0, 6).Select(_ => (byte[])face.Clone()).ToArray());
            MainThreadQueue.Enqueue(() => request.Done(faces));
        }
    }

    /// <summary>The colour a camera's picture starts from, with its look applied.</summary>
    public static Color ClearColour(RenderWorld world, Camera camera)
    {
        var colour = camera.clearFlags == CameraClearFlags.SolidColor ? camera.backgroundColor : world.Settings.horizonColor;
        colour = colour with { a = 1f };
        return Volume.For(camera) is { } look ? look.Apply(colour) : colour;
    }
}
