using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.World;

namespace Quorvale.Benchmarks;

/// <summary>
/// One headless frame of the main world's plaza (its scene content, the info stands and ten walking built-in
/// avatars) with the hand tablet closed or open and idle, including the work the window does for every world
/// canvas each frame: flattening it into its drawing list and comparing that with the last one drawn, so that
/// its texture is redrawn only when its content changed. Aim: the open idle tablet costs under 10 % more per frame
/// than the closed one, and its texture is not redrawn while nothing on it changes.
/// </summary>
[MemoryDiagnoser]
public class TabletFrameBenchmark
{
    private const int Avatars = 10;
    private readonly Dictionary<UiCanvas, UiDrawList> drawn = new(ReferenceEqualityComparer.Instance);
    private readonly UiDrawList scratch = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvale-bench-tablet-" + Guid.NewGuid().ToString("N"));
    private EngineLoop loop = null!;
    private TabletControl tablet = null!;
    private readonly List<GameObject> walkers = [];

    [Params(false, true)]
    public bool TabletOpen { get; set; }

    /// <summary>Canvas textures redrawn in the measured frames (the window's GPU work).</summary>
    public int Redraws { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(dataDir);
        DataFolders.Configure(dataDir);
        loop = EngineLoop.CreateHeadless();
        new GameObject("Settings").AddComponent<SettingsControl>();
        if (SceneBuilder.Load(WorldScenes.MainWorld) is { } data)
        {
            new SceneBuilder(data).Build();
        }
        InfoStands.AddTo();
        for (var i = 0; i < Avatars; i++)
        {
            var model = BuiltInAvatarFactory.CreateModel(BuiltInAvatars.All[i % BuiltInAvatars.All.Count]);
            model.transform.position = WorldScenes.MainWorldSpawn + new Vector3(i % 5 * 2f - 4f, -0.75f, i / 5 * 2f + 3f);
            walkers.Add(model);
        }
        TabletTemplate.Register();
        tablet = Templates.Get(TabletTemplate.Name).Instantiate().GetComponent<TabletControl>()!;
        var point = new GameObject("Tablet Point").transform;
        point.position = WorldScenes.MainWorldSpawn + new Vector3(-0.2f, 1.4f, 0.5f);
        tablet.Activate(TabletOpen, point);
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
        Redraws = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// TabletOpen={TabletOpen}: {Redraws} canvas redraws in the measured frames");
        DataFolders.Configure(null);
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void Frame()
    {
        foreach (var walker in walkers)
        {
            walker.transform.position += new Vector3(0f, 0f, 0.005f);
        }
        loop.Step(1f / 60f);
        PrepareCanvases();
    }

    // What the window does for world canvases each frame, short of the GPU drawing itself.
    private void PrepareCanvases()
    {
        foreach (var canvas in EventSystem.current.Canvases)
        {
            if (canvas.renderMode != RenderMode.WorldSpace || !canvas.isActiveAndEnabled)
            {
                continue;
            }
            canvas.BuildDrawList(scratch);
            if (!drawn.TryGetValue(canvas, out var last))
            {
                last = new UiDrawList();
                drawn[canvas] = last;
            }
            else if (scratch.SameAs(last))
            {
                continue;
            }
            last.CopyFrom(scratch);
            Redraws++;
        }
    }
}
