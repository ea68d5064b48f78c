/*
 * Builds one seeded AnimalsData and uses it twice: as scene objects under an AnimalsControl, and
 * as the input of an AnimalsDriver. Setup has to run first, since it fills the loop and driver
 * that the two benchmarks use. ClientFrame moves the player and steps the loop, while
 * AuthorityTick only advances the driver's clock. The driver's snapshot goes to the control once,
 * in Setup, so the ticks timed later are not passed on to the scene here.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Animals;
using Quorvale.Authority.World;
using Quorvale.Engine;
using Quorvale.World.Data;

namespace Quorvale.Benchmarks;

/// <summary>
/// One headless frame of the world's animals at scale: 200 birds in 10 flocks, 50 fish and 20 land animals
/// with the distance split following a moving player; and the authority's waypoint work for the same birds
/// per 100 ms tick. Aim: under 1 ms per frame on one core.
/// </summary>
[MemoryDiagnoser]
public class AnimalsBenchmark
{
    private EngineLoop loop = null!;
    private AnimalsDriver driver = null!;
    private AnimalsControl control = null!;
    private Vector3 player;
    private double now;

    private static AnimalsData Data()
    {
        // The fixed seed gives the same points on each run, so results can be compared.
        var random = new Random(11);
        // X and Z vary by spread to either side, but Y only rises, by up to 6 whatever the spread:
        // a pond at 9.4 gives heights from 9.4 to 15.4.
        float[] Point(Vector3 centre, float spread) =>
            [centre.X + (float)(random.NextDouble() * 2 - 1) * spread, centre.Y + (float)random.NextDouble() * 6, centre.Z + (float)(random.NextDouble() * 2 - 1) * spread];
        var data = new AnimalsData();
        for (var g = 0; g < 10; g++)
        {
            var centre = new Vector3(g * 60f, 30f, 0f);
            data.Groups.Add(new AnimalGroupData
            {
                Name = "Flock " + g,
                AnimalsSpeed = 6f,
                Birds = Enumerable.Range(0, 20).Select(_ => Enumerable.Range(0, 5).Select(_ => Point(centre, 40f)).ToArray()).ToList(),
            });
        }
        for (var i = 0; i < 50; i++)
        {
            var pond = new Vector3(i % 5 * 30f, 9.4f, 200f);
            data.Fish.Add(new FishData { Position = Point(pond, 3f), Waypoints = Enumerable.Range(0, 6).Select(_ => Point(pond, 3f)).ToArray(), Speed = 1.2f });
        }
        for (var i = 0; i < 20; i++)
        {
            data.LandAnimals.Add(new LandAnimalData { Position = [i * 12f, 0f, -80f], WanderRadius = 8f });
        }
        return data;
    }

    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(2000f, 1f, 2000f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>();
        var data = Data();
        var root = new GameObject("Animals").transform;
        control = root.gameObject.AddComponent<AnimalsControl>();
        foreach (var group in data.Groups)
        {
            var flock = AnimalsScene.BuildGroup(group, root);
            control.AllAnimalGroupControls.Add(flock);
            control.AllAnimals.AddRange(flock.AllAnimalsInGroup);
        }
        control.AllAnimals.AddRange(data.Fish.Select(f => (Animal)AnimalsScene.BuildFish(f, root)));
        // Brings the moved and scaled ground into the physics world, so queries made from here on
        // can meet it.
        Physics.SyncTransforms();
        control.AllAnimals.AddRange(data.LandAnimals.Select(a => (Animal)AnimalsScene.BuildLandAnimal(a, root)));
        // The lambda reads the field at each call, so the control sees every move ClientFrame
        // makes; a copied Vector3 would stay at the start.
        control.ReferencePosition = () => player;
        driver = new AnimalsDriver(data, new Random(3));
        control.SetSyncDataToAllAnimalGroupControls(driver.Snapshot());
        loop.RunFrames(10);
    }

    [Benchmark]
    public void ClientFrame()
    {
        player += new Vector3(0.5f, 0f, 0f);
        // The flocks' centres span X 0 to 540, so the player passes them all before going back to
        // the origin.
        if (player.X > 600f)
        {
            player = Vector3.Zero;
        }
        loop.Step(1f / 60f);
    }

    [Benchmark]
    public void AuthorityTick()
    {
        now += 0.1;
        driver.Tick(now);
    }
}
