/*
 * Tests things in the world that move by values from the authority: elevators placed by one
 * number, birds led along waypoints, and also fish and the stage microphone. The first class
 * builds small scenes or loads the main world, hands values straight to the components and steps
 * EngineLoop.Current by a fixed time, so distances can be worked out from speed and step count.
 * The second class runs the authority's drivers and a client together in a rig and compares the
 * two ends. Wherever engine objects are built by hand, CreateHeadless has to come first, because
 * the later steps go to the loop it sets up.
 */
using System.Numerics;
using Quorvale.Animals;
using Quorvale.Authority.World;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Interactables.Elevator;
using Quorvale.Multiplayer;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Client.Tests.World;

/// <summary>Elevators and animals: the values the authority streams move the same things alike on every client.</summary>
public class WorldLifeTests
{
    /// <summary>
    /// The stops are 4 metres apart, and floorStep is how much the value grows from one stop to the
    /// next. With 1000, the value 2500 lies halfway between 8 and 12, at 10; the car itself rests
    /// 0.05 above that, hence 10.05.
    /// </summary>
    private static Elevator FourStopElevator(out ElevatorCabine[] stops, int floorStep = 1000)
    {
        var root = new GameObject("Shaft").transform;
        var elevator = ElevatorsScene.Build(new ElevatorData { Stops = [0f, 4f, 8f, 12f], FloorStep = floorStep }, root);
        stops = elevator.CabinesInElevatorShaft;
        return elevator;
    }

    /// <summary>
    /// Doors depend on the value being exactly that of a stop, not on where the car stands: 999999
    /// and 3000 both bring it to 12.05, but only 3000 opens a door. Values outside the shaft are
    /// held at its ends.
    /// </summary>
    [Theory]
    [InlineData(2500, 10.05f, false)] // halfway between stops 2 and 3
    [InlineData(3000, 12.05f, true)] // the last stop: its doors open
    [InlineData(1000, 4.05f, true)]
    [InlineData(999999, 12.05f, false)] // past the top: held at the top stop, no stop opened
    [InlineData(-5, 0.05f, false)]
    public void A_value_puts_the_car_on_its_segment_and_opens_only_a_stop(int value, float height, bool doorsOpen)
    {
        EngineLoop.CreateHeadless();
        var elevator = FourStopElevator(out var stops);
        elevator.SetNewNextPosiotionByLinearValue(value);
        // The target is set at once, while the transform only gets there over the following steps.
        Assert.Equal(height, elevator.NetworkPosition.Y, 3);
        // 400 steps of 0.02 make 8 seconds. Even at the lowest speed of 1.5 metres a second that
        // is 12 metres, the whole shaft.
        for (var i = 0; i < 400; i++)
        {
            EngineLoop.Current.Step(0.02f);
        }
        Assert.Equal(height, elevator.transform.position.Y, 2);
        Assert.Equal(doorsOpen, stops.Any(s => s.IsOpened));
        if (doorsOpen)
        {
            Assert.Same(stops[value / 1000], elevator.OpenedCabine);
        }
    }

    /// <summary>
    /// With a step of 500, the value 500 is stop 1 and 750 is halfway to stop 2. One frame moves
    /// the car about 0.1 metres at most, far short of the stop at 4 metres, so the doors follow the
    /// value and do not wait for the car to arrive.
    /// </summary>
    [Fact]
    public void Doors_follow_the_stop_step_of_the_elevator_not_a_fixed_thousand()
    {
        EngineLoop.CreateHeadless();
        var elevator = FourStopElevator(out var stops, floorStep: 500);
        elevator.SetNewNextPosiotionByLinearValue(500);
        EngineLoop.Current.Step(0.02f);
        Assert.True(stops[1].IsOpened);
        elevator.SetNewNextPosiotionByLinearValue(750);
        EngineLoop.Current.Step(0.02f);
        Assert.False(stops[1].IsOpened);
        Assert.Null(elevator.OpenedCabine);
    }

    /// <summary>
    /// The speed is 1.5 metres a second times SpeedFactor, which depends on the distance still to
    /// go and runs from 1 to 3.5. The value 3000 is 12 metres away and gives 3.5, so the first step
    /// covers 3.5 * 1.5 * 0.02 = 0.105 metres. The value 100 is only 0.4 metres away and gives 1.
    /// </summary>
    [Fact]
    public void The_car_moves_between_one_and_a_half_and_five_and_a_quarter_metres_a_second()
    {
        EngineLoop.CreateHeadless();
        var far = FourStopElevator(out _);
        far.SetNewNextPosiotionByLinearValue(3000);
        Assert.Equal(3.5f, far.SpeedFactor);
        var start = far.transform.position.Y;
        EngineLoop.Current.Step(0.02f);
        Assert.Equal(3.5f * 1.5f * 0.02f, far.transform.position.Y - start, 4);

        var near = FourStopElevator(out _);
        near.SetNewNextPosiotionByLinearValue(100);
        Assert.Equal(1f, near.SpeedFactor);
    }

    /// <summary>
    /// At 0.02 seconds a call the value grows by one, so a floor takes 1000 calls. The pause of 10
    /// seconds is 500 such calls, and after 499 of them the value must still be 1000. Two floors
    /// mean a top value of 2000, as the ground at 0 is not counted.
    /// </summary>
    [Fact]
    public void The_value_generator_takes_a_thousand_steps_between_stops_and_rests_at_each()
    {
        var simulator = new ElevatorSimulator { NumberOfFloors = 2, PauseOnFloors = 10f };
        simulator.Reset();
        for (var i = 0; i < 999; i++)
        {
            simulator.Process(0.02f);
        }
        Assert.Equal(999, simulator.Value);
        simulator.Process(0.02f);
        Assert.Equal(1000, simulator.Value);
        for (var i = 0; i < 499; i++)
        {
            simulator.Process(0.02f);
        }
        Assert.Equal(1000, simulator.Value);
        // Shared by both loops as a limit, so a simulator that gets stuck fails the assertion
        // after the loop and does not hang the test.
        var steps = 0;
        while (simulator.Value != 2000 && steps++ < 5000)
        {
            simulator.Process(0.02f);
        }
        Assert.Equal(2000, simulator.Value);
        while (simulator.Value == 2000 && steps++ < 10000)
        {
            simulator.Process(0.02f);
        }
        // From the top it turns back down.
        Assert.Equal(1999, simulator.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rider_goes_up_and_down_with_the_car(bool up)
    {
        EngineLoop.CreateHeadless();
        var elevator = FourStopElevator(out _);
        // To ride down, the car must first be at the stop at 8 metres, before the rider is put on
        // it.
        if (!up)
        {
            elevator.SetNewNextPosiotionByLinearValue(2000);
            for (var i = 0; i < 600; i++)
            {
                EngineLoop.Current.Step(0.02f);
            }
        }
        var rider = new GameObject("Rider");
        rider.transform.position = elevator.transform.position + new Vector3(0f, 0.01f, 0f);
        var controller = rider.AddComponent<CharacterController>();
        controller.height = 1.8f;
        controller.radius = 0.3f;
        // Half the height, so the bottom of the capsule is at the object's own position and the
        // rider stands 0.01 above the car.
        controller.center = new Vector3(0f, 0.9f, 0f);
        // Brings the new positions into the physics scene, so that the car and the rider are found
        // where they stand when the ride begins.
        Physics.SyncTransforms();
        elevator.SetNewNextPosiotionByLinearValue(up ? 2000 : 0);
        for (var i = 0; i < 600; i++)
        {
            EngineLoop.Current.Step(0.02f);
        }
        // Nothing in the test moves the rider, so the gap of 0.01 can only remain if the car
        // carries it. Left behind on the way down, it would still be near 8.06.
        Assert.Equal(elevator.transform.position.Y + 0.01f, rider.transform.position.Y, 2);
        Assert.Equal(up ? 8.05f : 0.05f, elevator.transform.position.Y, 2);
    }

    /// <summary>
    /// Makes one group with one bird for each array of waypoints, all at speed 1, so metres
    /// travelled equal seconds passed. Call CreateHeadless before it.
    /// </summary>
    private static AnimalsGroupControl Flock(params Vector3[][] birds)
    {
        var data = new AnimalGroupData { AnimalsSpeed = 1f, Birds = birds.Select(b => b.Select(p => new[] { p.X, p.Y, p.Z }).ToArray()).ToList() };
        return AnimalsScene.BuildGroup(data, new GameObject("Animals").transform);
    }

    /// <summary>
    /// Each side is 10 long, the closing one from 3 to 0 included. From 0 the way to 1 runs along X
    /// and the way to 3 along Z, so a position shows which segment a bird is on.
    /// </summary>
    private static readonly Vector3[] Square = [new(0, 20, 0), new(10, 20, 0), new(10, 20, 10), new(0, 20, 10)];

    /// <summary>
    /// A quadruple holds the animal, the waypoint it left, the metres covered since and the
    /// waypoint it heads for. The last one, 2, 0, 1.5, 3, puts bird 2 between waypoints 0 and 3,
    /// and 1.5 metres from the first of them is Z 1.5 with X still 0.
    /// </summary>
    [Fact]
    public void A_snapshot_quadruple_places_that_animal_along_its_segment()
    {
        EngineLoop.CreateHeadless();
        var group = Flock(Square, Square, Square);
        var control = group.gameObject.AddComponent<AnimalsControl>();
        control.AllAnimalGroupControls.Add(group);
        control.SetSyncDataToAllAnimalGroupControls([0, 0, 0f, 1, 1, 0, 0f, 1, 2, 0, 1.5f, 3]);
        var p = group.AllAnimalSimulateParamsInGroup[2];
        Assert.Equal((0, 3, 1.5f, 10f), (p.PreviousIndex, p.SavedNextIndex, p.Way, p.WayLength));
        // Places the bird, yet at speed 1 so short a step adds only 0.0001 metres, too little to
        // show in the three decimals compared.
        EngineLoop.Current.Step(0.0001f);
        var bird = group.AllAnimalsInGroup[2];
        Assert.Equal(1.5f, bird.transform.position.Z, 3);
        Assert.Equal(0f, bird.transform.position.X, 3);
    }

    /// <summary>
    /// In the first four rows the length is right for two animals and the bad value is in the first
    /// quadruple, so animal 0 must stay unchanged. A "0" given as text is refused and not converted
    /// to a number.
    /// </summary>
    public static TheoryData<object?[]> HostileSnapshots => new()
    {
        new object?[] { 0, 0, 0f, 9, 1, 0, 0f, 1 }, // waypoint 9 of four
        new object?[] { 5, 0, 0f, 1, 1, 0, 0f, 1 }, // animal 5 of two
        new object?[] { 0, 0, float.NaN, 1, 1, 0, 0f, 1 },
        new object?[] { 0, "0", 0f, 1, 1, 0, 0f, 1 },
        new object?[] { 0, 0, 0f, 1 }, // too short for two animals
    };

    [Theory]
    [MemberData(nameof(HostileSnapshots))]
    public void A_hostile_snapshot_leaves_the_animals_it_names_as_they_were(object?[] snapshot)
    {
        EngineLoop.CreateHeadless();
        var group = Flock(Square, Square);
        var control = group.gameObject.AddComponent<AnimalsControl>();
        control.AllAnimalGroupControls.Add(group);
        control.SetSyncDataToAllAnimalGroupControls(snapshot);
        Assert.Equal(0, group.AllAnimalSimulateParamsInGroup[0].SavedNextIndex);
        Assert.Equal(0f, group.AllAnimalSimulateParamsInGroup[0].Way);
        // Single updates are checked as well: waypoint 17 does not exist, and neither does what
        // the index 3 in the next call names. Both calls must return without an exception and
        // change nothing.
        control.SetNextIndex(0, 0, 17);
        control.SetNextIndex(3, 0, 1);
        Assert.Equal(0, group.AllAnimalSimulateParamsInGroup[0].NextIndex);
    }

    /// <summary>
    /// The snapshot carries no flock number. The first flock has one bird and takes one quadruple,
    /// the second takes the next two, and the animal index starts again at 0 there. Both ends
    /// therefore need the same flocks in the same order.
    /// </summary>
    [Fact]
    public void A_snapshot_is_read_flock_by_flock()
    {
        EngineLoop.CreateHeadless();
        var first = Flock(Square);
        var second = Flock(Square, Square);
        var control = first.gameObject.AddComponent<AnimalsControl>();
        control.AllAnimalGroupControls.AddRange([first, second]);
        control.SetSyncDataToAllAnimalGroupControls([0, 1, 2f, 2, 0, 0, 1f, 3, 1, 2, 0.5f, 1]);
        Assert.Equal((1, 2), (first.AllAnimalSimulateParamsInGroup[0].PreviousIndex, first.AllAnimalSimulateParamsInGroup[0].SavedNextIndex));
        Assert.Equal((0, 3), (second.AllAnimalSimulateParamsInGroup[0].PreviousIndex, second.AllAnimalSimulateParamsInGroup[0].SavedNextIndex));
        Assert.Equal((2, 1), (second.AllAnimalSimulateParamsInGroup[1].PreviousIndex, second.AllAnimalSimulateParamsInGroup[1].SavedNextIndex));
    }

    [Fact]
    public void An_animal_whose_next_index_is_where_it_goes_waits_at_the_end_and_goes_on_when_a_new_one_comes()
    {
        EngineLoop.CreateHeadless();
        var group = Flock(Square);
        // No snapshot arrives in this test, so the flock is activated by hand.
        group.ActivateAnimals();
        group.SetNextIndex(0, 1);
        // 30 seconds at speed 1 for a side of 10 metres: the bird arrives early and must then stay
        // exactly on the waypoint.
        for (var i = 0; i < 300; i++)
        {
            EngineLoop.Current.Step(0.1f);
        }
        var bird = group.AllAnimalsInGroup[0];
        Assert.Equal(Square[1], bird.transform.position);
        group.SetNextIndex(0, 2);
        // 5 seconds make about 5 metres along Z. The range leaves half a metre for the steps in
        // which the bird turns to its new target.
        for (var i = 0; i < 50; i++)
        {
            EngineLoop.Current.Step(0.1f);
        }
        Assert.Equal(10f, bird.transform.position.X, 3);
        Assert.InRange(bird.transform.position.Z, 4.5f, 5.5f);
    }

    /// <summary>
    /// Only the next waypoint passes from the authority to the client; each side works out the way
    /// along the segment for itself. They stay together because both fly at speed 2 and advance
    /// 0.05 seconds a round. The 20 seconds give about 40 metres, or some four segments, and the
    /// fixed seed makes each run choose the same waypoints.
    /// </summary>
    [Fact]
    public void The_authority_and_a_client_agree_on_where_each_bird_is()
    {
        var data = new AnimalGroupData { AnimalsSpeed = 2f, Birds = [Square.Select(p => new[] { p.X, p.Y, p.Z }).ToArray()] };
        var driver = new AnimalsDriver(new AnimalsData { Groups = [data] }, new Random(3));
        EngineLoop.CreateHeadless();
        var group = Flock(Square);
        group.AnimalsSpeed = 2f;
        group.ActivateAnimals();
        for (var t = 0; t < 400; t++)
        {
            // The driver takes the absolute time and the loop takes the length of a step. The
            // driver goes first, so the client gets the newest index before it moves.
            driver.Tick(t * 0.05);
            group.SetNextIndex(0, driver.State(0, 0).NextIndex);
            EngineLoop.Current.Step(0.05f);
        }
        var authority = driver.State(0, 0);
        var client = group.AllAnimalSimulateParamsInGroup[0];
        Assert.Equal((authority.PreviousIndex, authority.SavedNextIndex), (client.PreviousIndex, client.SavedNextIndex));
        // Zero decimals: the two may differ by a fraction of a metre but must round to the same
        // whole one.
        Assert.Equal(authority.Way, client.Way, 0);
    }

    [Fact]
    public void A_fish_with_no_other_waypoint_keeps_its_target_and_with_one_it_alternates()
    {
        EngineLoop.CreateHeadless();
        // Both waypoints are the same point, so there is no other to choose and the target must
        // stay as it is.
        var stuck = AnimalsScene.BuildFish(new FishData { Position = [0, 1, 0], Waypoints = [[0, 1, 0], [0, 1, 0]] }, new GameObject("Pond").transform);
        EngineLoop.Current.Step(0.02f);
        Assert.Equal(new Vector3(0, 1, 0), stuck.SelectedPoint);

        var pacing = AnimalsScene.BuildFish(new FishData { Position = [0, 1, 0], Waypoints = [[0, 1, 0], [3, 1, 0]], Speed = 2f }, new GameObject("Pond").transform);
        // Collects each target seen in 30 seconds. Exactly two in the set means that both ends
        // were chosen and nothing else was.
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 1500; i++)
        {
            EngineLoop.Current.Step(0.02f);
            seen.Add(pacing.SelectedPoint);
        }
        Assert.Equal([new Vector3(0, 1, 0), new Vector3(3, 1, 0)], seen.OrderBy(p => p.X));
    }

    [Fact]
    public void Animals_far_from_the_player_hide_and_show_again_as_the_player_comes_near()
    {
        EngineLoop.CreateHeadless();
        var group = Flock([new(0, 20, 0), new(10, 20, 0)], [new(500, 20, 0), new(510, 20, 0)]);
        var control = group.gameObject.AddComponent<AnimalsControl>();
        // The distance check goes over AllAnimals and not over the groups, so the birds must be
        // added here to be hidden or shown.
        control.AllAnimals.AddRange(group.AllAnimalsInGroup);
        var player = Vector3.Zero;
        // The lambda reads the local variable at each call, so assigning to player later is enough
        // to move the player.
        control.ReferencePosition = () => player;
        EngineLoop.Current.Step(0.02f);
        Assert.True(group.AllAnimalsInGroup[0].gameObject.activeSelf);
        Assert.False(group.AllAnimalsInGroup[1].gameObject.activeSelf);
        // The second bird, near X 500, is now close by, and the first is some 480 metres or more
        // away, so the two swap.
        player = new Vector3(490, 0, 0);
        EngineLoop.Current.Step(0.02f);
        Assert.False(group.AllAnimalsInGroup[0].gameObject.activeSelf);
        Assert.True(group.AllAnimalsInGroup[1].gameObject.activeSelf);

        // An animal already hidden takes Disable without a change.
        var hidden = group.AllAnimalsInGroup[0];
        hidden.SetState(AnimalState.Disable);
        hidden.UpdateData();
        Assert.False(hidden.gameObject.activeSelf);
    }

    /// <summary>
    /// GrabbedUserId is -1 when nobody holds the microphone, -2 when this client does, and
    /// otherwise the holder's id. The return to the stand happens when the id changes to another
    /// user, not in each frame in which another user holds it.
    /// </summary>
    [Fact]
    public void A_microphone_held_by_someone_else_goes_back_to_its_stand_once()
    {
        EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        var control = EngineObject.FindObjectOfType<Interactables.MicrophoneControl>()!;
        EngineLoop.Current.Step(0.02f);
        var mic = control.MicrophoneRef!;
        var stand = control.MicrophonePointRef!.position;

        control.GrabMicrophone();
        Assert.Equal(-2, control.GrabbedUserId);
        // While this client holds it, the microphone stays where it is put.
        mic.position = stand + new Vector3(1f, 0f, 0f);
        EngineLoop.Current.Step(0.02f);
        Assert.NotEqual(stand, mic.position);

        control.GrabbedUserId = 55;
        EngineLoop.Current.Step(0.02f);
        Assert.Equal(stand, mic.position);
        Assert.True(control.InteractableRef!.enabled);

        mic.position = stand + new Vector3(0f, 0f, 1f);
        // The same id again is no change, so the microphone must stay where it was moved and is
        // not pulled back a second time.
        control.GrabbedUserId = 55;
        EngineLoop.Current.Step(0.02f);
        Assert.NotEqual(stand, mic.position);
        control.ResetMicrophone();
        Assert.Equal(-1, control.GrabbedUserId);
    }

    [Fact]
    public void The_main_world_holds_the_elevators_and_animals_of_the_content()
    {
        EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        // The expected counts are read from the content files, so they follow the content when an
        // elevator or a flock is added.
        Assert.True(ContentFolder.TryLoadAsset<ElevatorsData>(ElevatorsData.File, out var elevators));
        Assert.True(ContentFolder.TryLoadAsset<AnimalsData>(AnimalsData.File, out var animals));
        Assert.Equal(elevators.Elevators.Count, ElevatorsManager.Instance!.AllElevators.Length);
        var control = EngineObject.FindObjectOfType<AnimalsControl>()!;
        Assert.Equal(animals.Groups.Count, control.GroupCount);
        Assert.Same(control, EngineObject.FindObjectOfType<Game.GameControl>()!.AnimalsControlRef);
        Assert.Contains(control.AllAnimals, a => a is LandAnimal);
        Assert.Contains(control.AllAnimals, a => a is Fish);
        Assert.True(Templates.Contains(AnimalsScene.TemplateName));
        Assert.True(Templates.Contains(ElevatorsScene.TemplateName));
    }
}

/// <summary>The authority's drivers reach an engine client through the room, over both transports.</summary>
public class WorldLifeRoomTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_in_the_world_follows_the_authoritys_animals_and_elevators_and_catches_up_on_joining(bool udp)
    {
        using MultiplayerRig rig = udp ? new UdpRig() : new InMemoryRig();
        // The rig's world scene is only the multiplayer objects and the world's life: there is no stage to stand on.
        rig.Log.Expect("The stage has no microphone stand");
        if (!udp)
        {
            // The threaded host reads its drivers from the content; the in-memory room is given the same.
            rig.OnAuthority(a =>
            {
                var animals = new AnimalsDriver(ContentAnimals(), new Random(5));
                var elevators = new ElevatorsDriver(ContentElevators());
                a.Add(animals);
                a.Add(elevators);
                animals.OnJoinedRoom();
                elevators.OnJoinedRoom();
            });
        }
        // Let the authority's flocks fly a while before anyone comes.
        rig.Settle(200);
        // Registered under the main world's name before the client signs in, so that entering the
        // world loads this small scene.
        SceneManager.Register(MainWorldMultiplayer.MainWorldSceneName, 2, _ =>
        {
            MainWorldMultiplayer.AddTo();
            WorldLife.AddTo();
        });
        rig.SignIn();
        rig.EnterWorldAndSpawn();
        var control = EngineObject.FindObjectOfType<AnimalsControl>()!;
        // The groups start out inactive, so once all of them are activated the snapshot has
        // reached each flock and the comparison can begin.
        rig.WaitUntil(() => control.AllAnimalGroupControls.All(g => g.IsActivated), "the join snapshot");
        rig.Settle(20);
        // Counts the birds compared, since with no groups or no entries the loops would pass
        // without checking anything.
        var compared = 0;
        rig.OnAuthority(a =>
        {
            var animals = a.Get<AnimalsDriver>()!;
            for (var g = 0; g < control.GroupCount; g++)
            {
                for (var i = 0; i < control.EntryCount(g); i++)
                {
                    var mine = control.AllAnimalGroupControls[g].AllAnimalSimulateParamsInGroup[i];
                    var theirs = animals.State(g, i);
                    // Within a segment of each other: the same segment, or the client still on the one before.
                    Assert.True(theirs.PreviousIndex == mine.PreviousIndex || theirs.PreviousIndex == mine.SavedNextIndex,
                        $"bird {g}/{i}: authority {theirs.PreviousIndex}->{theirs.SavedNextIndex}, client {mine.PreviousIndex}->{mine.SavedNextIndex}");
                    compared++;
                }
            }
        });
        Assert.True(compared > 0);
        var authorityValue = 0;
        // The authority's value keeps changing, so it is fetched again at each try. A seen value
        // of 0 is not accepted, as it could simply mean that nothing has arrived yet.
        rig.WaitUntil(() =>
        {
            rig.OnAuthority(a => authorityValue = a.Get<ElevatorsDriver>()!.Simulators[0].Value);
            var seen = ElevatorsManager.Instance!.AllElevators[0].NetworkValue;
            return seen > 0 && Math.Abs(seen - authorityValue) < 100;
        }, "the elevator value");
    }
    private static AnimalsData ContentAnimals()
    {
        // Checked here, so that missing content fails at its cause and not later inside a driver.
        Assert.True(ContentFolder.TryLoadAsset<AnimalsData>(AnimalsData.File, out var data));
        return data;
    }

    private static ElevatorsData ContentElevators()
    {
        Assert.True(ContentFolder.TryLoadAsset<ElevatorsData>(ElevatorsData.File, out var data));
        return data;
    }
}
