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
public class AvatarFrameBenchmark
{
    private const int Avatars = 50;
    private EngineLoop loop = null!;
    private readonly List<(GameObject Model, Transform Head, Transform Left, Transform Right)> rigs = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        for (var i = 0; i < Avatars; i++)
        {
            var model = BuiltInAvatarFactory.CreateModel(BuiltInAvatars.All[i % BuiltInAvatars.All.Count]);
            model.transform.position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            var ik = model.GetComponent<BodyIk>()!;
            var head = new GameObject("Head Target").transform;
            var left = new GameObject("Left Target").transform;
            var right = new GameObject("Right Target").transform;
            ik.solver.spine.headTarget = head;
            ik.solver.leftArm.target = left;
            ik.solver.rightArm.target = right;
            var animator = model.GetComponent<Animator>()!;
            animator.SetFloat(AvatarAnimatorControllers.WalkY, i % 3 == 0 ? 0f : 0.8f);
            rigs.Add((model, head, left, right));
        }
        Place();
        loop.RunFrames(10);
    }

    private void Place()
    {
        var t = frame / 60f;
        foreach (var (model, head, left, right) in rigs)
        {
            model.transform.position += new Vector3(0, 0, 0.01f);
            var p = model.transform.position;
            head.SetPositionAndRotation(p + new Vector3(0.05f * MathF.Sin(t), 1.42f, 0.05f), MathX.Euler(0, 30f * MathF.Sin(t * 0.7f), 0));
            left.position = p + new Vector3(-0.35f, 1.0f + 0.2f * MathF.Sin(t * 2f), 0.3f);
            right.position = p + new Vector3(0.35f, 1.1f, 0.35f + 0.1f * MathF.Cos(t * 2f));
        }
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        Place();
        loop.Step(1f / 60f);
    }
}
