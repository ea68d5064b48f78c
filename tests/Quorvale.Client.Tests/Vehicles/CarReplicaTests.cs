/*
 * Checks how a car's state travels from the owner's copy to a replica, how the replica moves
 * between states, and how a carrier in the room creates it. The stream tests build both copies in
 * one scene with BothCopies, then pass bytes from Write to Read without a network. The smoothing
 * test skips the stream and hands states and times to Apply and Follow. The drive-away and carrier
 * tests use HeadsetFixture, whose world holds two clients, A and B. The remaining tests cover skid
 * marks, coasting and the tipped-car check.
 */
using System.Numerics;
using Builder;
using Builder.Managers;
using Quorvale.Car;
using Quorvale.Client.Tests.Movement;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles;
using Quorvale.Vehicles.Physics;
using Tarnquill;

namespace Quorvale.Client.Tests.Vehicles;

/// <summary>The car's stream between the owner's car and the replica, the replica's smoothing, and the carrier.</summary>
public sealed class CarReplicaTests
{
    /// <summary>
    /// The loop and the templates must be in place before either copy is instantiated. The copies
    /// stand 40 m apart on the same ground, so they do not touch, and a replica that ignores its
    /// stream is easy to tell from one that moved.
    /// </summary>
    private static (GameObject Owner, GameObject Replica) BothCopies()
    {
        EngineLoop.CreateHeadless();
        CarTemplates.Register();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var owner = Templates.Get(CarTemplates.Tarnquill).Instantiate(new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        var replica = Templates.Get(CarTemplates.TarnquillForOthers).Instantiate(new Vector3(40f, 0.1f, 0f), Quaternion.Identity);
        return (owner, replica);
    }

    /// <summary>
    /// Each sender appends its values to one shared stream, in the order GetComponentsInChildren
    /// returns them, inactive objects included. No separator is added here, so the replica's
    /// receivers have to take the values in the same order.
    /// </summary>
    private static byte[] Write(GameObject owner)
    {
        var stream = NetStream.ForWriting();
        foreach (var sender in owner.GetComponentsInChildren<IPUNSender>(true))
        {
            sender.GetParamsForSend(stream, default);
        }
        return stream.ToArray();
    }

    private static void Read(GameObject replica, byte[] payload)
    {
        var stream = new NetStream(payload);
        foreach (var receiver in replica.GetComponentsInChildren<IPUNReceiver>(true))
        {
            receiver.SetParams(stream, default);
        }
        // Anything left over means the receivers took fewer values than the senders wrote, so the
        // two templates' components no longer match.
        Assert.Equal(0, stream.Count);
    }

    [Fact]
    public void TheOwnersStreamLandsOnTheReplica_CarValuesDriveFlagAndDoors()
    {
        var (owner, replica) = BothCopies();
        var car = owner.GetComponent<CarController>()!;
        // All the values differ from one another, so two fields swapped in the stream would fail
        // the comparison below.
        car.throttleInput = 0.7f;
        car.brakeInput = 0.1f;
        car.steerInput = -0.4f;
        car.boostInput = 1f;
        car.direction = -1;
        car.turboBoost = 12f;
        car.NoS = 55f;
        car.engineRPM = 3100f;
        car.StartEngine();
        owner.transform.SetPositionAndRotation(new Vector3(5f, 0.2f, 9f), MathX.Euler(0f, 30f, 0f));
        car.rigid!.velocity = new Vector3(1f, 0f, 4f);
        // Opens only the second door, so the checks below also show that each door's state reaches
        // the door with the same index.
        owner.GetComponentsInChildren<CarDoor>()[1].ForceInteract();

        Read(replica, Write(owner));

        var sim = replica.GetComponent<RealisticCarSimulator>()!;
        Assert.Equal((0.7f, 0.1f, -0.4f, 1f, -1, 12f, 55f, 3100f), (sim.throttleInput, sim.brakeInput, sim.steerInput, sim.boostInput, sim.direction, sim.turboBoost, sim.NoS, sim.engineRPM));
        Assert.Equal(new Vector3(5f, 0.2f, 9f), sim.pos);
        Assert.Equal(new Vector3(1f, 0f, 4f), sim.velocity);
        Assert.True(sim.engineRunning);
        // The engine runs but nobody has taken the car, so the drive flag has to arrive as false
        // independently of the engine flag.
        Assert.False(replica.GetComponent<QuorvaleCarSimulator>()!.IsDriveOn);
        var doors = replica.GetComponentsInChildren<CarDoor>();
        Assert.False(doors[0].IsOpen);
        Assert.True(doors[1].IsOpen);
        // The first state places the replica at once.
        Assert.Equal(new Vector3(5f, 0.2f, 9f), replica.transform.position);
    }

    /// <summary>
    /// A door opened on the owner's car swings its panel out of the body, on the owner's copy and on the replica
    /// that reads the stream, and swings back in when closed.
    /// </summary>
    [Fact]
    public void AnOpenedDoorSwingsOutOfTheBodyOnBothCopiesAndBackWhenClosed()
    {
        var (owner, replica) = BothCopies();
        var ownerDoors = owner.GetComponentsInChildren<CarDoor>();
        var replicaDoors = replica.GetComponentsInChildren<CarDoor>();
        // How far the back end of each door's panel stands out from the car's side, along the door's own side.
        float[] Reach(GameObject car, CarDoor[] doors) => [.. doors.Select(d =>
        {
            var local = car.transform.InverseTransformPoint(d.transform.Find("Panel")!.TransformPoint(new Vector3(0f, 0f, -0.5f)));
            // Multiplying by the sign of the closed position makes outward positive on both sides:
            // a point at x -1.4 on a door closed at x -0.8 gives a reach of 1.4.
            return local.X * MathF.Sign(d._closedPosition.X);
        })];
        var closedReach = Reach(owner, ownerDoors);

        foreach (var door in ownerDoors)
        {
            door.ForceInteract();
        }
        // The replica reads the new door state before any frame runs, so both copies swing during
        // the same 60 frames.
        Read(replica, Write(owner));
        EngineLoop.Current.RunFrames(60);

        foreach (var (car, doors) in new[] { (owner, ownerDoors), (replica, replicaDoors) })
        {
            Assert.All(doors, d => Assert.True(d.IsOpen));
            var reach = Reach(car, doors);
            for (var i = 0; i < doors.Length; i++)
            {
                Assert.True(reach[i] > closedReach[i] + 0.6f, $"{car.name} door {i}: {closedReach[i]} closed, {reach[i]} open");
            }
        }

        foreach (var door in ownerDoors)
        {
            door.Interact();
        }
        // The replica's doors move only by what they read, so the closed state has to be sent as
        // well before the frames run.
        Read(replica, Write(owner));
        EngineLoop.Current.RunFrames(60);
        foreach (var (car, doors) in new[] { (owner, ownerDoors), (replica, replicaDoors) })
        {
            var reach = Reach(car, doors);
            for (var i = 0; i < doors.Length; i++)
            {
                Assert.Equal(closedReach[i], reach[i], 3);
            }
        }
    }

    /// <summary>B's copy of a car it does not own: the replica template, read from the carrier's stream.</summary>
    private sealed class ReplicaReader(GameObject replica) : INetObservable
    {
        /// <summary>
        /// Hands the carrier's stream to every receiver on the replica in hierarchy order, as Read
        /// does, but with the real message info. It only reads, as B does not own the car.
        /// </summary>
        public void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            foreach (var receiver in replica.GetComponentsInChildren<IPUNReceiver>(true))
            {
                receiver.SetParams(stream, info);
            }
        }
    }

    /// <summary>
    /// A's user takes a parked car and drives it away at walking speed (the trigger pulsed), on flat ground and
    /// from a spot on a slope; B's replica follows its position and attitude closely all the way, and moves at its
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplicaFollowsItsCarDrivenSlowlyAwayFromTheParkedSpot(bool onASlope)
    {
        // The setup callback replaces this spot with a point on the hill when onASlope is set. The
        // later lambda and the distance check use the same captured variable, so they see the
        // final value.
        var parked = new Vector3(0f, 0f, 8f);
        global::Builder.Controllers.CarStaticItem item = null!;
        using var f = new HeadsetFixture(PlayerTemplates.PlayerVR, beforeSpawn: () =>
        {
            if (onASlope)
            {
                // Rising ahead of the car and leaning to one side.
                var hill = new GameObject("Hill");
                hill.transform.SetPositionAndRotation(new Vector3(0f, 0.9f, 16f), MathX.Euler(-6f, 0f, 4f));
                hill.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 24f);
                // Casts down from 10 m above the parking spot to find the hill's surface there, so
                // the car is parked on the slope and not inside or above it.
                Assert.True(Engine.Physics.Raycast(new Vector3(0f, 10f, 8f), -MathX.Up, out var ground, 20f));
                parked = ground.point;
            }
            CarTemplates.Register();
            var managerObject = new GameObject("Cars Manager");
            // The object stays inactive until the manager has its pool and its static cars, so
            // both are in place when it is activated.
            managerObject.SetActive(false);
            var manager = managerObject.AddComponent<CarsManager>();
            manager._carsPool = CarTemplates.Pool();
            item = ParcelContent.StaticCar(managerObject.transform, parked, 0f);
            manager.StaticCars = [item];
            managerObject.SetActive(true);
        });
        // Both copies live in this one scene: B's copy is kept out of A's car's collisions and wheel casts.
        const int replicaLayer = 15;
        GameObject? replica = null;
        // Runs on B when the carrier arrives. It builds the replica, moves all of its parts to
        // their own layer, and adds the reader to the view's observed components so that later
        // stream data reaches the replica.
        f.World.RegisterForB(CarTemplates.CarInstantiator, view =>
        {
            replica = Templates.Get(CarTemplates.TarnquillForOthers).Instantiate(parked, Quaternion.Identity);
            foreach (var part in replica.GetComponentsInChildren<Transform>(true))
            {
                part.gameObject.layer = replicaLayer;
            }
            view.ObservedComponents.Add(new ReplicaReader(replica));
        });
        for (var layer = 0; layer < 32; layer++)
        {
            Engine.Physics.IgnoreLayerCollision(layer, replicaLayer);
        }

        item.CarItemController!.PointerDown();
        f.World.WaitUntil(() => replica is not null, "the car on B");
        var car = f.Player.GetDrivingRef!.CurrentCar!;
        var engine = car.CarEngineRef!;
        foreach (var wheel in engine.Wheels)
        {
            // The layer pairs above concern collisions, while the wheels cast with a mask of their
            // own. Clearing bit 15 and keeping the others stops the car from standing on its own
            // replica.
            wheel.suspensionMask &= ~(1 << replicaLayer);
        }
        var sim = replica!.GetComponent<RealisticCarSimulator>()!;
        // Waits for a first state and the drive flag, so the gaps are not measured against a
        // replica that has received nothing.
        f.World.WaitUntil(() => sim.HasReceived && replica.GetComponent<QuorvaleCarSimulator>()!.IsDriveOn, "the drive flag on B");

        var worstGap = 0f;
        var worstTurn = 0f;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            // Walking speed: gas while slower than 1.4 m/s.
            f.Rig.Right.trigger = engine.ForwardSpeed < 1.4f ? 1f : 0f;
            f.World.Pump();
            // Skips the first 30 frames while the car pulls away, then keeps the worst position
            // and attitude gap of any frame, so a brief lag is not hidden by an average.
            if (frame >= 30)
            {
                worstGap = MathF.Max(worstGap, Vector3.Distance(car.transform.position, replica.transform.position));
                worstTurn = MathF.Max(worstTurn, MathX.Angle(car.transform.rotation, replica.transform.rotation));
            }
        }
        f.Rig.Right.trigger = 0f;

        var away = Vector3.Distance(parked, car.transform.position);
        // The lower limit matters as much as the upper: a car that never moved would have a
        // perfect replica and pass the gap checks.
        Assert.True(away > 6f && away < SnapDistanceForTest, $"the car drove {away} m");
        Assert.True(worstGap < 0.5f, $"the replica fell {worstGap} m behind");
        Assert.True(worstTurn < 2f, $"the replica's attitude was {worstTurn}° off");
        // The hill is pitched by 6 and rolled by 4 degrees, about 7.2 together, so a car resting
        // on it clears the 3 degree limit, while one that stayed level does not.
        if (onASlope)
        {
            // The slope tilted the car, and the replica with it.
            Assert.True(MathX.Angle(car.transform.rotation, Quaternion.Identity) > 3f, $"the car stands at {car.transform.eulerAngles}");
        }
        Assert.InRange(sim.Speed, engine.speed * 0.8f, engine.speed * 1.2f);
        Assert.True(MathF.Abs(sim.FrontLeftWheelCollider!.rpm) > 10f, "the replica's wheels stand still");
    }

    // Below the jump distance, so the replica glides all the way.
    private const float SnapDistanceForTest = RealisticCarSimulator.SnapDistance;

    /// <summary>
    /// The expected strength is 0.3 without sliding and 0.65 at 0.35, and it stops at 1 for larger
    /// values. NaN counts as no sliding, so it cannot end up in the colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0.3f)]
    [InlineData(0.35f, 0, 0.65f)]
    [InlineData(2f, 0, 1f)]
    [InlineData(float.NaN, 0, 0.3f)]
    [InlineData(0.35f, 7, 0.65f)]
    public void ASkidMarkTakesItsGroundsColourAndIsFainterTheLessTheWheelSlides(float intensity, int ground, float strength)
    {
        EngineLoop.CreateHeadless();
        var marks = new GameObject("Marks").AddComponent<SkidMarks>();
        var first = marks.AddSkidMark(new Vector3(3f, 0f, 3f), MathX.Up, intensity, -1, ground, 0.2f);
        // The returned index is also the mark's child index under the marks object, which is how
        // its material is found.
        var mark = marks.transform.GetChild(first).GetComponent<MeshRenderer>()!.sharedMaterial!;
        var grounds = GroundMaterials.Instance.frictions;
        // The lookup clamps the ground index, so an index past the end is expected to use the last
        // ground's colour instead of failing.
        var expected = grounds[Math.Clamp(ground, 0, grounds.Length - 1)].skidColor;
        // Only the alpha is scaled; red, green and blue stay those of the ground.
        Assert.Equal(expected with { a = expected.a * strength }, mark.color);
        Assert.True(mark.transparent);
    }

    [Fact]
    public void AMalformedCarStateIsRefusedAndTheLastOneKept()
    {
        var (owner, replica) = BothCopies();
        // Reads a good state first, so there is a real last state to keep.
        Read(replica, Write(owner));
        var sim = replica.GetComponent<RealisticCarSimulator>()!;
        var kept = sim.pos;
        var bad = NetStream.ForWriting();
        // The fifth value, the direction, is 3, where the other states in these tests use 1 or -1.
        // The x of 99 would show at once if any of the refused state were applied.
        CarStreamCodec.Write(bad, new CarStreamState(0f, 0f, 0f, 0f, 3, 0f, 0f, 0f, new Vector3(99f, 0f, 0f), Quaternion.Identity, Vector3.Zero, true));
        using var logs = new LogCapture();
        // Goes straight to the simulator, because this stream holds only the car state and nothing
        // for the replica's other receivers.
        sim.SetParams(new NetStream(bad.ToArray()), default);
        Assert.Equal(kept, sim.pos);
        Assert.Contains(logs.Entries, e => e.Message.Contains("out of range", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two distances lie on either side of the snap distance: 5 m is followed smoothly and 20 m
    /// is jumped.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(20f, true)]
    public void TheReplicaGlidesTowardsANearStateAndJumpsToAFarOne(float away, bool snaps)
    {
        var (_, replica) = BothCopies();
        var sim = replica.GetComponent<RealisticCarSimulator>()!;
        var start = new Vector3(0f, 0f, 0f);
        // The first state places the replica at once, which brings it from x 40 to the origin and
        // gives the second state a known start.
        sim.Apply(new CarStreamState(0f, 0f, 0f, 0f, 1, 0f, 0f, 0f, start, Quaternion.Identity, Vector3.Zero, false), 0f);
        var target = new Vector3(away, 0f, 0f);
        sim.Apply(new CarStreamState(0f, 0f, 0f, 0f, 1, 0f, 0f, 0f, target, MathX.Euler(0f, 90f, 0f), new Vector3(2f, 0f, 0f), false), 10f);

        // The time passed equals the second state's time, 10, so its velocity adds nothing yet and
        // only the blend or the jump shows.
        sim.Follow(0.02f, 10f);

        var x = replica.transform.position.X;
        if (snaps)
        {
            Assert.Equal(away, x, 3);
            // After a jump the body also takes the state's velocity, so it moves on from the new
            // place at the right speed.
            Assert.Equal(new Vector3(2f, 0f, 0f), sim.rigid!.velocity);
        }
        else
        {
            // A tenth of the way (step × 5), and turned about a tenth of the way (normalised blend).
            Assert.Equal(away * 0.1f, x, 3);
            // Blending the identity a tenth of the way to a 90 degree yaw gives y 0.0707 and w
            // 0.9707, which is about 8.3 degrees once normalised; an even turn would give 9.
            Assert.InRange(replica.transform.eulerAngles.Y, 7f, 10f);
        }

        // Dead reckoning: half a second after the state, the target has moved on by the velocity.
        if (!snaps)
        {
            // Each call closes a tenth of the remaining gap, so after 200 calls nothing measurable
            // is left. The target is then 5 + 2 × 0.5 = 6.
            for (var i = 0; i < 200; i++)
            {
                sim.Follow(0.02f, 10.5f);
            }
            Assert.Equal(away + 1f, replica.transform.position.X, 1);
        }
    }

    [Fact]
    public void CoastingNeverReversesASlowCarOrDrivesTheRpmBelowZero()
    {
        var (owner, _) = BothCopies();
        var control = owner.GetComponent<QuorvaleCarControl>()!;
        var car = owner.GetComponent<CarController>()!;
        // The speed of 0.02 is less than the 0.05 one call takes off, so plain subtraction would
        // leave the car moving backwards at 0.03; it has to stop at zero.
        car.rigid!.velocity = new Vector3(0f, 0f, 0.02f);
        car.engineRPM = 900f;
        control.Coast(car);
        Assert.Equal(Vector3.Zero, car.rigid.velocity);
        Assert.True(car.engineRPM >= 0f);

        car.rigid.velocity = new Vector3(0f, 0f, 10f);
        car.engineRPM = 3000f;
        control.Coast(car);
        // One call takes a fixed 0.05 from the speed, 10 to 9.95, but a share of 0.005 from the
        // engine speed, 3000 to 2985.
        Assert.Equal(10f - 0.05f, car.rigid.velocity.Z, 4);
        Assert.Equal(3000f - 0.005f * 3000f, car.engineRPM, 2);
    }

    /// <summary>
    /// Small tilts pass and larger ones on either axis count as tipped. A roll of 355 is the same
    /// as -5, so angles have to be wrapped before they are compared. The fixed yaw of 40 must not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(0f, 90f, true)]
    [InlineData(30f, 0f, true)]
    [InlineData(0f, 355f, false)]
    public void OnlyACarTippedByTheEdgeOrMoreNeedsItsReset(float pitch, float roll, bool tipped)
    {
        var (owner, _) = BothCopies();
        owner.transform.rotation = MathX.Euler(pitch, 40f, roll);
        Assert.Equal(tipped, owner.GetComponent<QuorvaleCarControl>()!.IsCarInResetRotation());
    }

    /// <summary>The other user's car arrives as a carrier whose data names the templates in the cars manager's pool.</summary>
    [Theory]
    [InlineData(true, 1, "7", true)]
    [InlineData(true, 9, "7", false)]
    [InlineData(false, 1, "7", false)]
    public void AnotherUsersCarSpawnsTheReplicaOnlyForAKnownTemplate(bool withData, int othersId, string carId, bool spawns)
    {
        using var f = new HeadsetFixture(PlayerTemplates.Player2D, withAvatar: false, beforeSpawn: () =>
        {
            CarTemplates.Register();
            var manager = new GameObject("Cars Manager").AddComponent<CarsManager>();
            manager._carsPool = CarTemplates.Pool();
        });
        using var logs = new LogCapture();
        // The second entry is the id of the template for other users, and the third is the car's
        // id. The cases cover a known template, an id the pool does not have, and no data at all.
        object?[]? data = withData ? [0, othersId, carId] : null;
        Assert.NotNull(f.World.B.Instantiate(CarTemplates.CarInstantiator, new Vector3(3f, 0f, 3f), Quaternion.Identity, 0, data));
        // The carrier itself reaches A in all three cases, so the test can wait for it and then
        // look at whether it created a car.
        f.World.WaitUntil(() => f.World.A.Views.Any(v => !v.IsMine && v.Tag is GameObject g && g.GetComponent<PhotonCarView>() is not null), "the carrier on A");
        var carrier = f.World.A.Views.Select(v => v.Tag).OfType<GameObject>().Select(g => g.GetComponent<PhotonCarView>()).First(c => c is not null)!;

        Assert.Equal(spawns, carrier.CreatedObject is not null);
        // The car's id is listed as spawned only when a replica exists, so a refused carrier does
        // not mark the parked car as taken.
        Assert.Equal(spawns, CarsManager.Instance!.CheckIfItemInSpawnedList(carId));
        if (spawns)
        {
            Assert.NotNull(carrier.CreatedObject!.GetComponent<QuorvaleCarSimulator>());
        }
        else
        {
            Assert.Contains(logs.Entries, e => e.Message.Contains("nothing spawned", StringComparison.Ordinal));
        }
    }
}
