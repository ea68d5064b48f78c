using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Render;
using Quorvale.World;

namespace Quorvale.Benchmarks.Render;

/// <summary>
/// render-garbage [--frames F] [--avatars N]: managed bytes allocated per frame in the world scene with N skinned
/// meshes (about 2000 vertices each) bending before the camera, for the whole frame and for its drawing alone, in one
/// process after a warm-up. The aim for the drawing is nothing at all. Needs a display (run it under xvfb-run otherwise).
/// </summary>
internal static class FrameGarbageRun
{
    public static int Run(string[] args)
    {
        var frames = 300;
        var avatars = 10;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames":
                    frames = Math.Max(1, value);
                    break;
                case "--avatars":
                    avatars = Math.Max(0, value);
                    break;
                default:
                    Console.Error.WriteLine($"render-garbage: unknown argument \"{args[i]}\"");
                    return 2;
            }
        }
        return TabletRun.InDataFolder("quorvale-render-garbage-", _ => Measure(frames, avatars));
    }

    private static int Measure(int frames, int avatars)
    {
        var loop = EngineLoop.CreateRealtime();
        WorldScenes.RegisterAll();
        using var window = GameWindow.Open(new WindowOptions { Uncapped = true });
        window.Attach(loop);
        WorldScenes.EnsureSettingsStore();
        SceneManager.LoadSceneNow(WorldScenes.MainWorldIndex);
        var camera = Camera.main!.transform;
        var bends = new List<Transform>();
        for (var i = 0; i < avatars; i++)
        {
            var at = camera.position + camera.forward * 3f + camera.right * ((i - avatars / 2) * 0.6f) - camera.up * 1f;
            bends.Add(SkinnedColumn(at, camera.rotation));
        }
        long drawing = 0;
        var draw = loop.RenderHook;
        loop.RenderHook = () =>
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            draw?.Invoke();
            drawing += GC.GetAllocatedBytesForCurrentThread() - start;
        };
        var frame = 0;
        void Step()
        {
            frame++;
            foreach (var bone in bends)
            {
                bone.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(frame * 0.05f) * 0.6f);
            }
            loop.Frame();
        }
        for (var i = 0; i < 120; i++)
        {
            Step();
        }
        drawing = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames && !window.CloseRequested; i++)
        {
            Step();
        }
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-garbage: world scene, {avatars} skinned meshes, {frames} frames, {Screen.width}x{Screen.height}: {total / 1024.0 / frames:0.00} KB a frame in all, {drawing / 1024.0 / frames:0.00} KB of it drawing"));
        return 0;
    }

    // A column of 2 x 1000 vertices on two bones: its upper half bends with the returned bone.
    private static Transform SkinnedColumn(Vector3 at, Quaternion rotation)
    {
        const int Rows = 999;
        var positions = new Vector3[(Rows + 1) * 2];
        var normals = new Vector3[positions.Length];
        var joints = new ushort[positions.Length * 4];
        var weights = new float[positions.Length * 4];
        var tris = new int[Rows * 6];
        for (var v = 0; v < positions.Length; v++)
        {
            var row = v / 2;
            positions[v] = new Vector3(v % 2 == 0 ? -0.2f : 0.2f, row * 2f / Rows, 0);
            normals[v] = new Vector3(0, 0, -1);
            joints[v * 4 + 1] = 1;
            var upper = Math.Clamp((row - Rows / 3f) / (Rows / 3f), 0f, 1f);
            weights[v * 4] = 1f - upper;
            weights[v * 4 + 1] = upper;
        }
        for (var r = 0; r < Rows; r++)
        {
            var a = r * 2;
            Array.Copy(new[] { a, a + 2, a + 3, a, a + 3, a + 1 }, 0, tris, r * 6, 6);
        }
        var root = new GameObject("Skinned Column");
        root.transform.SetPositionAndRotation(at, rotation);
        var lower = new GameObject("Lower").transform;
        var upperBone = new GameObject("Upper").transform;
        lower.SetParent(root.transform, false);
        upperBone.SetParent(lower, false);
        upperBone.localPosition = new Vector3(0, 1f, 0);
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white);
        root.AddComponent<CpuSkinnedMesh>().Initialize(positions, normals, [], tris, joints, weights, [lower, upperBone],
            [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1f, 0)]);
        return upperBone;
    }
}
