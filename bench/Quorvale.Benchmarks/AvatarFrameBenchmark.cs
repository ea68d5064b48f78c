using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;

namespace Quorvale.Benchmarks;

/// <summary>
/// One headless frame of 50 built-in avatars walking with head and hand targets: animator, pose blend and the
/// body solver. Aim: under 2 ms per frame on one core.
/// </summary>
[MemoryDiagnoser]
public class AvatarFrameBenchmark : AvatarRigsBenchmark
{
    private const int Avatars = 50;

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        for (var i = 0; i < Avatars; i++)
        {
            var model = BuiltInAvatarFactory.CreateModel(BuiltInAvatars.All[i % BuiltInAvatars.All.Count]);
            model.transform.position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            var ik = model.GetComponent<BodyIk>()!;
            var rig = RigTargets.Add(model, ik);
            var animator = model.GetComponent<Animator>()!;
            animator.SetFloat(AvatarAnimatorControllers.WalkY, i % 3 == 0 ? 0f : 0.8f);
            rigs.Add(rig);
        }
        Place();
        loop.RunFrames(10);
    }

    protected override void Place()
    {
        foreach (var rig in rigs)
        {
            rig.Model.transform.position += new Vector3(0, 0, 0.01f);
        }
        RigTargets.Place(rigs, frame, 1.42f);
    }
}

/// <summary>A frame benchmark of avatars whose head and hand targets move each frame before the loop steps.</summary>
public abstract class AvatarRigsBenchmark
{
    protected EngineLoop loop = null!;
    protected readonly List<RigTargets.Rig> rigs = [];
    protected int frame;

    protected abstract void Place();

    [Benchmark]
    public void Frame()
    {
        frame++;
        Place();
        loop.Step(1f / 60f);
    }
}

/// <summary>Head and hand targets for a benchmark's avatars, swaying a little every frame.</summary>
public static class RigTargets
{
    public readonly record struct Rig(GameObject Model, Transform Head, Transform Left, Transform Right);

    public static Rig Add(GameObject model, BodyIk ik)
    {
        var head = new GameObject("Head Target").transform;
        var left = new GameObject("Left Target").transform;
        var right = new GameObject("Right Target").transform;
        ik.solver.spine.headTarget = head;
        ik.solver.leftArm.target = left;
        ik.solver.rightArm.target = right;
        return new Rig(model, head, left, right);
    }

    public static void Place(IEnumerable<Rig> rigs, int frame, float headHeight)
    {
        var t = frame / 60f;
        foreach (var (model, head, left, right) in rigs)
        {
            var p = model.transform.position;
            head.SetPositionAndRotation(p + new Vector3(0.05f * MathF.Sin(t), headHeight, 0.05f), MathX.Euler(0, 30f * MathF.Sin(t * 0.7f), 0));
            left.position = p + new Vector3(-0.35f, 1.0f + 0.2f * MathF.Sin(t * 2f), 0.3f);
            right.position = p + new Vector3(0.35f, 1.1f, 0.35f + 0.1f * MathF.Cos(t * 2f));
        }
    }
}
