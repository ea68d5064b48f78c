/*
 * Four independent engine benchmarks: behaviour updates, raycasts, character movement and canvas
 * flattening. Each Setup creates a headless loop before any game object, so the scene belongs to
 * that loop. Only FrameUpdateBenchmark steps the loop while timed; the others call the physics
 * world, the controller or the canvas directly, so what a frame would have prepared for them has
 * to be done in Setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Engine;

namespace Quorvale.Benchmarks;

/// <summary>One frame of the loop over 10,000 behaviours that each override Update.</summary>
[MemoryDiagnoser]
public class FrameUpdateBenchmark
{
    private EngineLoop loop = null!;

    /// <summary>
    /// Update does a single increment, so the measured time is nearly all the loop's cost of
    /// calling it.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public int Count;

        protected override void Update() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        for (var i = 0; i < 10_000; i++)
        {
            new GameObject("spinner " + i).AddComponent<Spinner>();
        }
        // An untimed step, so the first frame of the new behaviours stays out of the results.
        loop.Step();
    }

    [Benchmark]
    public void Frame() => loop.Step(1f / 60f);
}

/// <summary>Nearest-hit rays among static boxes scattered over a square kilometre, each ray up to 200 m long.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so the reported time is for one ray and not for the batch
    /// of 1,024.
    /// </summary>
    private const int Rays = 1024;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];
    private PhysicsWorld world = null!;

    [Params(1_000, 10_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.CreateHeadless();
        var random = new Random(7);
        for (var i = 0; i < Colliders; i++)
        {
            var go = new GameObject("box " + i);
            go.transform.SetPositionAndRotation(
                new Vector3(random.NextSingle() * 1000f, random.NextSingle() * 20f, random.NextSingle() * 1000f),
                MathX.Euler(0, random.NextSingle() * 360f, 0));
            go.AddComponent<BoxCollider>().size = new Vector3(1 + random.NextSingle() * 4, 1 + random.NextSingle() * 4, 1 + random.NextSingle() * 4);
        }
        // The rays continue the random sequence the boxes used, so the two collider counts are
        // tested with different rays.
        for (var i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3(random.NextSingle() * 1000f, 1.5f + random.NextSingle() * 10f, random.NextSingle() * 1000f);
            // Before normalising, the vertical part lies within 0.2 of zero and the others within
            // 1, which favours rays close to level.
            directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 0.4f - 0.2f, random.NextSingle() * 2 - 1));
        }
        world = EngineLoop.Current.Service<PhysicsWorld>();
        // No loop step runs before the rays, so the boxes' transforms must be brought into the
        // physics world here.
        world.Sync();
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        // Returning the count keeps the raycasts from being optimised away.
        var hits = 0;
        for (var i = 0; i < Rays; i++)
        {
            if (world.Raycast(origins[i], directions[i], out _, 200f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal))
            {
                hits++;
            }
        }
        return hits;
    }
}

/// <summary>A controller walking with gravity over ground among 2,000 crates: one Move per operation.</summary>
[MemoryDiagnoser]
public class CharacterControllerBenchmark
{
    private CharacterController controller = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.CreateHeadless();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var random = new Random(3);
        for (var i = 0; i < 2_000; i++)
        {
            var crate = new GameObject("crate " + i);
            // Heights run from 0.5 to 1.5 around a centre at 0.25, so tops lie between 0.5 and 1.0
            // and no crate floats above the ground at 0.
            crate.transform.position = new Vector3(random.NextSingle() * 200 - 100, 0.25f, random.NextSingle() * 200 - 100);
            crate.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f + random.NextSingle(), 1);
        }
        var player = new GameObject("player");
        controller = player.AddComponent<CharacterController>();
        controller.center = new Vector3(0, 1, 0);
        // Moves the controller down once before timing, so the first measured move doesn't start
        // with a drop.
        controller.Move(new Vector3(0, -1, 0));
    }

    [Benchmark]
    public CollisionFlags Move()
    {
        // Walk a wide circle at 5 m/s, 60 moves a second, so it meets crates and steps.
        tick++;
        // A step of 0.083 m with a turn of 0.002 radians gives a circle of about 42 m radius,
        // closed after some 3,140 moves when nothing is in the way.
        var angle = tick * 0.002f;
        var step = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (5f / 60f);
        // The constant downward part presses the controller to the ground, so each move also does
        // the ground contact.
        var flags = controller.Move(step + new Vector3(0, -0.2f, 0));
        // Crates can push the walk off its circle. Compared as squares to spare a root, 90 m is
        // still inside the crate field, which reaches 100 m along each axis.
        if (controller.transform.position.LengthSquared() > 90f * 90f)
        {
            controller.transform.position = new Vector3(0, 0.1f, 0);
        }
        return flags;
    }
}

/// <summary>
/// Flattening an unchanged world canvas of 40 images and 20 labels into its drawing list, as the window does for
/// every world canvas every frame to find out whether its texture must be drawn again.
/// </summary>
[MemoryDiagnoser]
public class CanvasFlattenBenchmark
{
    /// <summary>
    /// Kept between calls, so Flatten refills one list and its allocations are those of the
    /// flattening itself.
    /// </summary>
    private readonly Quorvale.Engine.UI.UiDrawList list = new();
    private Quorvale.Engine.UI.UiCanvas canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.CreateHeadless();
        canvas = new GameObject("Panel").AddComponent<Quorvale.Engine.UI.UiCanvas>();
        canvas.pixelSize = new System.Numerics.Vector2(800, 600);
        var root = canvas.rectTransform;
        for (var i = 0; i < 20; i++)
        {
            var row = Quorvale.Engine.UI.UiFactory.CreateNode("Row " + i, root, new System.Numerics.Vector2(760, 28));
            // Rows are 28 high and 29 apart, which leaves a gap of 1; they run from 280 down to
            // -271.
            row.anchoredPosition = new System.Numerics.Vector2(0, 280 - i * 29);
            Quorvale.Engine.UI.UiFactory.CreateImage("Back", row, new Color(0.2f, 0.2f, 0.25f), new System.Numerics.Vector2(760, 28));
            Quorvale.Engine.UI.UiFactory.CreateImage("Icon", row, Color.white, new System.Numerics.Vector2(24, 24));
            Quorvale.Engine.UI.UiFactory.CreateText("Label", row, "Setting number " + i + " <b>on</b>", 16, Color.white, Quorvale.Engine.UI.TextAnchor.MiddleLeft, new System.Numerics.Vector2(600, 28));
        }
        // Builds once untimed, so the benchmark measures repeats on a canvas that has not changed.
        canvas.BuildDrawList(list);
    }

    [Benchmark]
    public int Flatten()
    {
        canvas.BuildDrawList(list);
        return list.Count;
    }
}
