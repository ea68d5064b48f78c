using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Avatars;
using Quorvale.Avatars.Animation;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.Components;
using Quorvale.BundleTool;
using Quorvale.Engine;

namespace Quorvale.Benchmarks;

/// <summary>Bundle avatar models of about 20,000 triangles: the sample figure at detail level 10, packed as a bundle's asset archive.</summary>
internal static class DetailedFigure
{
    public const int Detail = 10;

    public static int Triangles => SampleModels.FigureTriangleCount(Detail);

    /// <summary>The sample avatar's asset archive with its model swapped for the detailed one.</summary>
    public static byte[] Archive()
    {
        var files = BundlePacker.Sample(BundleType.AVATAR, "Detailed")[Quorvale.BundleSystem.BFile.BundleFiles.MainBundleEntry];
        var glb = SampleModels.HumanoidBox(Detail);
        return BundlePacker.Zip(files.Select(f => f.Key.EndsWith(".glb", StringComparison.Ordinal) ? KeyValuePair.Create(f.Key, glb) : f));
    }

    public static Template Template()
    {
        var bundle = AssetBundle.LoadFromMemory(Archive());
        var name = bundle.GetAllAssetNames().First(n => n.EndsWith(".prefab", StringComparison.Ordinal));
        return BundleTemplateFactory.Create(bundle.LoadAsset<PrefabDefinition>(name)!, bundle, "Detailed");
    }
}

/// <summary>
/// One headless frame of ten remote bundle avatars of about 20,000 triangles each, rigged as the avatar set-up rigs
/// them: animator with the bundle controller, finger curls, body solver with head and hand targets, CPU skinning. Aim: under 3 ms per frame on one core.
/// </summary>
[MemoryDiagnoser]
public class CustomAvatarFrameBenchmark : AvatarRigsBenchmark
{
    private const int Avatars = 10;

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        var template = DetailedFigure.Template();
        for (var i = 0; i < Avatars; i++)
        {
            var model = template.Instantiate(new Vector3(i * 2f, 0, 0), Quaternion.Identity);
            ModelSkinning.BindAll(model);
            var humanoid = model.AddComponent<Humanoid>();
            AvatarBones.Map(model, humanoid);
            humanoid.CaptureRestPose();
            var animator = model.AddComponent<Animator>();
            for (var b = 0; b < HumanBones.Count; b++)
            {
                if (humanoid.GetBoneTransform((HumanBodyBones)b) is { } bone)
                {
                    animator.SetBoneTransform((HumanBodyBones)b, bone);
                }
            }
            model.AddComponent<HumanoidPose>().humanoid = humanoid;
            animator.runtimeAnimatorController = AvatarAnimatorControllers.Bundle;
            // The fingers half closed, curled by the driver as the set-up gives it.
            var fingers = model.AddComponent<FingerCurlDriver>();
            fingers.animator = animator;
            fingers.humanoid = humanoid;
            foreach (var parameter in animator.parameters.Where(p => p.name.EndsWith("Velocity", StringComparison.Ordinal)))
            {
                animator.SetFloat(parameter.name, 0.5f);
            }
            var ik = model.AddComponent<BodyIk>();
            ik.references = humanoid;
            rigs.Add(RigTargets.Add(model, ik));
        }
        Place();
        loop.RunFrames(10);
    }

    protected override void Place() => RigTargets.Place(rigs, frame, 1.5f);
}

/// <summary>
/// A measured run: ten shells at 60 frames a second each receive a detailed bundle avatar, unpacked off the main
/// thread and rigged by the set-up steps. The loads finish together; the shells take their models one a frame, as
/// the bundles' loading queue hands them out. Reports the longest main-thread frame while they switch (aim: under
/// 50 ms) and the frame time once all ten stand.
/// </summary>
public static class AvatarSwitchRun
{
    public static int Run(string[] args)
    {
        var loop = EngineLoop.CreateRealtime();
        AvatarScene.RegisterTemplates();
        var archive = DetailedFigure.Archive();
        var shells = Enumerable.Range(0, 10).Select(i =>
            Templates.Get(AvatarScene.CustomForOther).Instantiate(new Vector3(i * 2f, 0, 0), Quaternion.Identity).GetComponent<CustomAvatar>()!).ToList();
        var watch = new Stopwatch();
        var longest = 0.0;
        var longestLater = 0.0;
        var switches = 0;
        var unpackers = new List<BundleUnpacker>();
        var ready = new Queue<(CustomAvatar Shell, Template? Model)>();
        foreach (var shell in shells)
        {
            var unpacker = new BundleUnpacker();
            unpackers.Add(unpacker);
            // Each shell gets its own unpack, as ten different bundles would.
            unpacker.LoadAssetFromMemory(archive, result => ready.Enqueue((shell, result as Template)), UnpackerMethodType.PREFAB);
        }
        var deadline = Stopwatch.StartNew();
        var frames = 0;
        while (shells.Any(s => s.SwitcherRef!.SpawnedAvatar is null || s.transform.Find("Avatar Dummy") is not null) && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            watch.Restart();
            if (ready.Count > 0)
            {
                var (shell, model) = ready.Dequeue();
                shell.SwitcherRef!.TrySwitch(model);
                switches++;
            }
            loop.Step(1f / 60f);
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            // The first switch of a run also compiles the set-up's code; the later ones show the switch alone.
            if (switches > 1)
            {
                longestLater = Math.Max(longestLater, watch.Elapsed.TotalMilliseconds);
            }
            if (watch.Elapsed.TotalMilliseconds > 20 && args.Contains("--verbose"))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1:F1} ms", frames, watch.Elapsed.TotalMilliseconds));
            }
            frames++;
            Thread.Sleep(Math.Max(0, 16 - (int)watch.ElapsedMilliseconds));
        }
        var settled = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            watch.Restart();
            loop.Step(1f / 60f);
            settled.Add(watch.Elapsed.TotalMilliseconds);
        }
        settled.Sort();
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "{0} avatars of {1} triangles switched in {2} frames; longest main-thread frame {3:F1} ms, {4:F1} ms after the first switch",
            shells.Count(s => s.SwitcherRef!.SpawnedAvatar is not null), DetailedFigure.Triangles, frames, longest, longestLater));
        Console.WriteLine(string.Format(ci, "Frame with all standing: median {0:F2} ms, 95th percentile {1:F2} ms", settled[settled.Count / 2], settled[(int)(settled.Count * 0.95)]));
        foreach (var unpacker in unpackers)
        {
            unpacker.Dispose();
        }
        return longestLater < 50 ? 0 : 1;
    }
}
