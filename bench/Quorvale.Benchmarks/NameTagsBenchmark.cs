using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.UIView.InfoDisplay;
using Quorvale.Engine;

namespace Quorvale.Benchmarks;

/// <summary>
/// One headless frame of 50 remote players' name tags: following moving heads, turning to the viewer,
/// scaling with distance and showing a voice level. Aim: under 0.3 ms per frame, no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class NameTagsBenchmark
{
    private const int Tags = 50;
    private readonly List<(InfoDisplayView Tag, Transform Head)> tags = [];
    private readonly List<float> spectrum = [0.1f, 0.3f, 0.2f, 0.05f, 0f, 0f, 0.01f, 0.02f];
    private EngineLoop loop = null!;
    private Transform viewer = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        NameTagTemplates.Register();
        viewer = new GameObject("Viewer").transform;
        for (var i = 0; i < Tags; i++)
        {
            var head = new GameObject("Head " + i).transform;
            head.position = new Vector3(i % 10 * 3f, 1.7f, i / 10 * 3f + 2f);
            var tag = Templates.Get(NameTagTemplates.NameTag).Instantiate().GetComponent<InfoDisplayView>()!;
            tag.MoveFollow = head;
            tag.RotateFollow = viewer;
            tag.ScaleFollow = viewer;
            tags.Add((tag, head));
        }
        loop.RunFrames(10);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        var t = frame / 60f;
        viewer.position = new Vector3(MathF.Sin(t) * 4f, 1.6f, MathF.Cos(t) * 4f);
        foreach (var (tag, head) in tags)
        {
            head.position += new Vector3(0.01f, 0f, 0f);
            tag.VoiceViewRef!.Visualize(spectrum);
        }
        loop.Step(1f / 60f);
    }
}
