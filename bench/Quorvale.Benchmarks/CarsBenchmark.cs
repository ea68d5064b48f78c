using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Benchmarks;

/// <summary>
/// Cars at scale, headless, one physics step at a time: 20 driven cars on flat ground (wheel casts, suspension,
/// tyres, engine, rigid bodies), or 50 remote replicas following a moving streamed state (blending, wheel casts,
/// skids, sounds). Aims: the 20 cars well over 50 steps a second on one core; the 50 replicas under 2 ms a step.
/// </summary>
[MemoryDiagnoser]
public class CarsBenchmark
{
    private const float Step = 0.02f;

    private EngineLoop loop = null!;
    private readonly List<CarController> cars = [];
    private readonly List<RealisticCarSimulator> replicas = [];
    private float time;

    [Params("20 driven cars", "50 replicas")]
    public string Scene { get; set; } = "20 driven cars";

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        CarTemplates.Register();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        var driven = Scene.StartsWith("20", StringComparison.Ordinal);
        for (var i = 0; driven && i < 20; i++)
        {
            var root = new GameObject("Car " + i);
            root.transform.position = new Vector3(i * 8f, 0.1f, 0f);
            var car = CarChassis.AddPhysics(root)!;
            car.externalController = true;
            car.canControl = true;
            car.StartEngine();
            cars.Add(car);
        }
        for (var i = 0; !driven && i < 50; i++)
        {
            var replica = Templates.Get(CarTemplates.TarnquillForOthers).Instantiate(new Vector3(i * 8f, 0.1f, 60f), Quaternion.Identity);
            replicas.Add(replica.GetComponent<RealisticCarSimulator>()!);
        }
        for (var i = 0; i < 50; i++)
        {
            PhysicsStep();
        }
    }

    // Cars hold the gas and weave; replicas get a state that moves on each step, as a steady stream would give.
    private void Drive()
    {
        time += Step;
        for (var i = 0; i < cars.Count; i++)
        {
            cars[i].throttleInput = 0.6f;
            cars[i].steerInput = MathF.Sin(time + i) * 0.5f;
        }
        for (var i = 0; i < replicas.Count; i++)
        {
            var at = new Vector3(i * 8f, 0f, 60f + time * 10f);
            replicas[i].Apply(new CarStreamState(0.6f, 0f, 0.2f, 0f, 1, 5f, 80f, 3000f, at, Quaternion.Identity, new Vector3(0f, 0f, 10f), true), time);
        }
    }

    [Benchmark(Description = "one physics step")]
    public void PhysicsStep()
    {
        Drive();
        loop.Step(Step);
    }
}
