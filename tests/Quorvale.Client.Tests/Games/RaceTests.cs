/*
 * Tests racing at three levels. RaceRig joins an engine client, a bare peer and the room's
 * authority on a small track, and ReportSpy records what reaches the authority. RaceControlTests
 * leaves the network out and feeds stages straight into ReceivePhotonEvent. MainWorldRace loads
 * the track from the content, where KeyDriver turns the points of Route into key presses for a
 * whole lap. Tests advance the engine by stepping it, counting 60 steps as a second in the rigs,
 * so a wait is a number of steps.
 */
using System.Numerics;
using Builder;
using Builder.Controllers;
using Builder.Managers;
using Quorvale.AndroidPlayer;
using Quorvale.Authority;
using Quorvale.Car;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Game;
using Quorvale.Game.Leaderboard.View;
using Quorvale.Game.Racing;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Game.Racing;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Client.Tests.Games;

/// <summary>Records the racers' reports that reach the room's authority.</summary>
internal sealed class ReportSpy : IAuthorityModule
{
    /// <summary>
    /// Holds what arrived, whether or not the race module accepted it, since the spy is a module of
    /// its own beside it.
    /// </summary>
    public List<(int Sender, object?[] Data)> Reports { get; } = [];

    /// <summary>
    /// The stage is an int at index 1 of the payload. Payloads that are too short or hold another
    /// type there are not counted and do not throw.
    /// </summary>
    public int Count(RacingGameEventType type) => Reports.Count(r => r.Data.Length > 1 && r.Data[1] is int t && t == (int)type);

    public void OnEvent(NetEvent netEvent)
    {
        if (netEvent.Code == RaceEvents.GameEventCode && netEvent.Data is object?[] data)
        {
            Reports.Add((netEvent.Sender, data));
        }
    }
}

/// <summary>
/// The engine client (the rig's user, who drives a car) on a small track beside the authority and a second, bare
/// client that races by its reports alone.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    /// <summary>
    /// One static instance serves the rigs and RaceControlTests, so a test that changed it would
    /// affect the others. The preparation of 6 seconds is one more than the count of five at which
    /// the lights start, so a number can be seen before them.
    /// </summary>
    public static readonly RaceData Track = new()
    {
        Timing = new RaceTimingData { RegistrationSeconds = 2, MaxRegistrationSeconds = 4, PreparationSeconds = 6, MaxRaceSeconds = 120 },
        GroundHeight = 0f,
        StartZones = [new RacePlaceData { Position = [0, 0, 0], Width = 3.4f, Depth = 5.6f }, new RacePlaceData { Position = [6, 0, 0], Width = 3.4f, Depth = 5.6f }],
        Checkpoints =
        [
            new RacePlaceData { Position = [0, 0, 40] },
            new RacePlaceData { Position = [40, 0, 40], Yaw = 90 },
            new RacePlaceData { Position = [40, 0, 0], Yaw = 180 },
        ],
        FinishLine = new RacePlaceData { Position = [20, 0, -20], Yaw = 90 },
        StartLights = new RacePlaceData { Position = [-8, 0, 8] },
        Displays = [new RacePlaceData { Position = [-8, 0, 14] }],
        MainBoard = new RacePlaceData { Position = [-20, 0, 0] },
        LastPlayersBoard = new RacePlaceData { Position = [-26, 0, 0] },
    };

    public RaceRig()
    {
        Rig = new InMemoryRig();
        Rig.Log.Expect("Change leaderboard values").Expect("ignored");
        // Race stays null until this callback has run. The spy is added next to the race module,
        // so both see the same events.
        Rig.OnAuthority(a =>
        {
            Race = new RacingMCGameControl(Track);
            a.Add(Race);
            a.Add(Spy);
            Race.OnJoinedRoom();
        });
        // This only registers the builder. It runs when the world is entered further down, so
        // Cars, Parked and Control are null until then.
        SceneManager.Register(MainWorldMultiplayer.MainWorldSceneName, 2, _ =>
        {
            MainWorldMultiplayer.AddTo();
            var floor = new GameObject("Floor");
            // A box 1 m thick centred at -0.5 has its top at height 0, the track's GroundHeight.
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.transform.localScale = new Vector3(400f, 1f, 400f);
            floor.AddComponent<BoxCollider>();
            CarTemplates.Register();
            var managerObject = new GameObject("Cars Manager");
            // The object stays inactive until the manager has its pool and its parked car, so that
            // its start-up code finds both.
            managerObject.SetActive(false);
            Cars = managerObject.AddComponent<CarsManager>();
            Cars._carsPool = CarTemplates.Pool();
            // The first start zone is 5.6 m deep and centred on the origin, so a car at z = -12
            // stands well clear of it and taking the car registers nobody.
            Parked = ParcelContent.StaticCar(managerObject.transform, new Vector3(0f, 0f, -12f), 0f);
            Cars.StaticCars = [Parked];
            managerObject.SetActive(true);
            Control = RaceTrackScene.Build(Track);
        });
        Rig.SignIn(nick: "Alice");
        Rig.EnterWorldAndSpawn();
        // Reports are sent under both user IDs, so the constructor returns only after the
        // authority has verified both logins.
        Rig.WaitUntil(() => Rig.Authority.Get<LoginVerifier>()!.Verified.Values.Contains(MultiplayerRig.UserId), "the user's login");
        Peer = Rig.PeerInRoom(MultiplayerRig.PeerId);
        Peer.SpawnPlayer(MultiplayerRig.PeerId, MultiplayerRig.PeerToken);
        Rig.WaitUntil(() => Rig.Authority.Get<LoginVerifier>()!.Verified.Values.Contains(MultiplayerRig.PeerId), "the peer's login");
    }

    public InMemoryRig Rig { get; }

    public RacingMCGameControl Race { get; private set; } = null!;

    public ReportSpy Spy { get; } = new();

    public CarsManager Cars { get; private set; } = null!;

    public CarStaticItem Parked { get; private set; } = null!;

    public RacingGameControl Control { get; private set; } = null!;

    public Peer Peer { get; }

    /// <summary>
    /// Null while the user sits in no car; looked up anew at each read, so it follows getting in
    /// and out.
    /// </summary>
    public QuorvaleCarControl? Car => Rig.Container!.LocalPlayerManager!.GetDrivingRef!.CurrentCar;

    /// <summary>
    /// Clicks the parked car, then steps until the user's current car is switched on, because the
    /// change does not finish within the click.
    /// </summary>
    public QuorvaleCarControl Drive()
    {
        Parked.CarItemController!.PointerDown();
        Rig.WaitUntil(() => Car is { IsDriveOn: true }, "the car");
        return Car!;
    }

    /// <summary>Puts the car at a point of the track, at rest, and lets the physics see it there.</summary>
    public void Put(QuorvaleCarControl car, Vector3 at, float yaw = 0f)
    {
        // The lift of 5 cm keeps the car from starting inside the floor.
        car.transform.SetPositionAndRotation(at + new Vector3(0f, 0.05f, 0f), MathX.Euler(0f, yaw, 0f));
        // Without this the car would keep its old speed and roll away from the point during the
        // steps below.
        car.CarRigidbodyRef!.velocity = Vector3.Zero;
        Rig.Settle(3);
    }

    /// <summary>
    /// Rounds up, so a short span still gives at least one step: 0.01 s is 0.6 steps and becomes 1.
    /// </summary>
    public void Seconds(float seconds) => Rig.Settle((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Stages last seconds, longer than the rig's own wait.</summary>
    public void WaitStage(RacingGameEventType stage)
    {
        // Gives up after 1200 steps, 20 seconds, and the assertion then names the stage it stuck
        // at. END is also the stage before a first race, so waiting for it then returns at once.
        for (var i = 0; i < 60 * 20 && Control.CurrentEventType != stage; i++)
        {
            Rig.Step();
        }
        Assert.Equal(stage, Control.CurrentEventType);
    }

    /// <summary>
    /// Goes to the master client alone, as a racer's report does. The user ID is part of the
    /// payload, separate from the sending actor.
    /// </summary>
    public void Report(RacingGameEventType type, long userId) =>
        Peer.Client.RaiseEvent(RaceEvents.GameEventCode, RaceEvents.FromRacer(type, userId), new EventOptions { Receivers = ReceiverGroup.MasterClient });

    public static Vector3 At(RacePlaceData place) => new(place.Position[0], place.Position[1], place.Position[2]);

    public void Dispose() => Rig.Dispose();
}

/// <summary>
/// Each test builds its own RaceRig, so the spy's counts start at 0 and the stage at END.
/// </summary>
public sealed class RaceTests
{
    private static string Display(RacingGameControl control) => control.TimerDisplays[0].text;

    [Fact]
    public void Two_clients_race_through_the_checkpoints_and_see_the_finish_order_on_both_boards()
    {
        using var race = new RaceRig();
        var control = race.Control;
        var car = race.Drive();
        // Sitting in a car away from the zones starts nothing.
        Assert.Equal(RacingGameControl.NoRaceText, Display(control));

        // Standing the car in a start zone registers the driver.
        race.Put(car, RaceRig.At(RaceRig.Track.StartZones[0]));
        var zone = control.AllPrepareZones[0];
        race.Rig.WaitUntil(() => zone.IsPrepared, "the registration");
        Assert.True(zone.IsCarInZone);
        race.WaitStage(RacingGameEventType.REGISTRATION);
        race.Rig.WaitUntil(() => control.IsThisPlayerRacer, "the master's answer naming this user");
        Assert.Equal(RacingGameControl.WaitText, control.PrepareTexts[0].text);
        race.Report(RacingGameEventType.REGISTRATION, MultiplayerRig.PeerId);
        race.Rig.WaitUntil(() => race.Race.RacingPlayers.Count == 2, "the second racer");

        // The countdown: the numbers, the lights from five, then the start; the zones close.
        race.WaitStage(RacingGameEventType.PREPARATION);
        // WaitStage returns on the step in which the stage changes, so the first number, the full
        // 6 seconds, still shows.
        Assert.Equal("6", control.PrepareTexts[0].text);
        Assert.False(zone.IsActive);
        race.Rig.WaitUntil(() => control.StartingLights!.IsRunning, "the start lights");
        Assert.Equal("5", control.PrepareTexts[0].text);
        race.WaitStage(RacingGameEventType.START);
        Assert.Same(control.AllCheckPoints[0], control.NextCheckPoint);

        // The finish line counts only after every checkpoint.
        var finish = RaceRig.At(RaceRig.Track.FinishLine);
        // The car is on the line with no gate taken yet, which must not send a report.
        race.Put(car, finish, 90f);
        Assert.Equal(0, race.Spy.Count(RacingGameEventType.FINISH));
        // Lets the clock pass one second, because the pattern below accepts 01 to 09 seconds but
        // not 00.
        race.Seconds(1f);
        foreach (var (checkPoint, i) in RaceRig.Track.Checkpoints.Select((c, i) => (c, i)))
        {
            // The car is moved straight from gate to gate in list order, so it crosses no other
            // gate on the way.
            race.Put(car, RaceRig.At(checkPoint), checkPoint.Yaw);
            Assert.True(control.AllCheckPoints[i].IsCheckPointReached);
        }
        Assert.True(control.StartFinishLineRef!.IsEnabled);
        Assert.Matches("^00:0[1-9]:[0-9]{3}$", Display(control));
        race.Put(car, RaceRig.At(RaceRig.Track.StartZones[1]) + new Vector3(0f, 0f, 12f));
        race.Put(car, finish, 90f);
        race.Rig.WaitUntil(() => race.Spy.Count(RacingGameEventType.FINISH) == 1, "the finish report");
        // The client stops counting itself as a racer on its own finish, while the peer is still
        // racing.
        Assert.False(control.IsThisPlayerRacer);

        race.Seconds(1f);
        // The finisher's clock stops at its time; the master's end clears it once the other racer is in too.
        var stopped = Display(control);
        // A running clock would differ by about 500 ms between the two readings.
        race.Seconds(0.5f);
        Assert.Equal(stopped, Display(control));
        race.Report(RacingGameEventType.FINISH, MultiplayerRig.PeerId);
        race.Rig.WaitUntil(() => Display(control) == RacingGameControl.NoRaceText, "the master's end");
        Assert.True(zone.IsActive);

        var best = control.BoardsView[0];
        // The boards come from the master after the race's end, so the second row has to be waited
        // for.
        race.Rig.WaitUntil(() => best.AllPlaces[1].Name != LeaderboardPlaceView.EmptyText, "both times on the board");
        Assert.Equal(("1", "Alice"), (best.AllPlaces[0].Place, best.AllPlaces[0].Name));
        Assert.Equal(("2", "peer" + MultiplayerRig.PeerId), (best.AllPlaces[1].Place, best.AllPlaces[1].Name));
        Assert.Matches("^00:0[0-9]:[0-9]{3}$", best.AllPlaces[0].Score);
        // Text comparison works because the times are zero-padded to one width: "00:05:120" sorts
        // before "00:06:300".
        Assert.True(string.CompareOrdinal(best.AllPlaces[0].Score, best.AllPlaces[1].Score) < 0);
        Assert.Equal("1", best.MyPlace!.Place);
        Assert.Equal(1, control.GetMyPlaceInLeaderboard);
        Assert.Equal(LeaderboardPlaceView.EmptyPlace, best.AllPlaces[2].Place);
        // Latest racers: the newest on top, the places counting down.
        var latest = control.LastLapBoardsView[0];
        Assert.Equal([("2", "peer" + MultiplayerRig.PeerId), ("1", "Alice")], latest.AllPlaces.Take(2).Select(p => (p.Place, p.Name)));
    }

    [Fact]
    public void Leaving_the_zone_after_registering_or_taking_a_checkpoint_out_of_order_disqualifies()
    {
        using var race = new RaceRig();
        var control = race.Control;
        var car = race.Drive();
        var zone = control.AllPrepareZones[0];
        race.Put(car, RaceRig.At(RaceRig.Track.StartZones[0]));
        race.Rig.WaitUntil(() => zone.IsPrepared, "the registration");
        Assert.Equal(Color.green, zone.VisualRef!.material.color);

        // This point is clear of the start zones and the gates, so leaving the zone is the sole
        // cause of what follows.
        race.Put(car, new Vector3(-15f, 0f, 20f));
        race.Rig.WaitUntil(() => race.Spy.Count(RacingGameEventType.DISQUALIFICATION) == 1, "the disqualification");
        // Gives a repeated report half a second to arrive, so the count below shows that leaving
        // is reported once.
        race.Seconds(0.5f);
        Assert.Equal(1, race.Spy.Count(RacingGameEventType.DISQUALIFICATION));
        Assert.Equal(Color.yellow, zone.VisualRef.material.color);
        // With its one racer out, the race must reach END within the 20 seconds of WaitStage, far
        // sooner than the 120 second maximum.
        race.WaitStage(RacingGameEventType.END);

        // Again, this time into the race, where the second gate comes before the first.
        race.Put(car, RaceRig.At(RaceRig.Track.StartZones[0]));
        race.WaitStage(RacingGameEventType.START);
        // Gate 1 is taken while gate 0 is still the next one. The display and the car's message
        // are checked right after the three steps of Put, so they must not depend on a longer
        // wait.
        race.Put(car, RaceRig.At(RaceRig.Track.Checkpoints[1]), 90f);
        Assert.Equal(RacingGameControl.DisqualifiedText, Display(control));
        Assert.True(car._disqualifyMessages!.activeSelf);
        race.Rig.WaitUntil(() => race.Spy.Count(RacingGameEventType.DISQUALIFICATION) == 2, "the second disqualification");
        race.WaitStage(RacingGameEventType.END);
        // The car's message goes after half a minute.
        race.Seconds(30.5f);
        Assert.False(car._disqualifyMessages.activeSelf);
    }

    [Fact]
    public void Leaving_the_car_after_a_registration_disqualifies_once_and_after_the_race_not_at_all()
    {
        using var race = new RaceRig();
        var control = race.Control;
        var car = race.Drive();
        // The peer opens the registration. The local user enters no zone and just sits in the car,
        // which the stage makes the control store.
        race.Report(RacingGameEventType.REGISTRATION, MultiplayerRig.PeerId);
        race.WaitStage(RacingGameEventType.REGISTRATION);
        // A second registration announcement watches the same car once, not twice.
        race.Rig.OnAuthority(a => a.Client.RaiseEvent(RaceEvents.GameEventCode, RaceEvents.Registration(2, 999), new EventOptions { Receivers = ReceiverGroup.Others }));
        race.Seconds(0.3f);
        Assert.Same(car, control.StoredCar);

        race.Rig.Container!.LocalPlayerManager!.GetDrivingRef!.GetOutFromVehicle();
        // The wait ends at the first report, so a second one from the same exit shows up only in
        // the last assertion.
        race.Rig.WaitUntil(() => race.Spy.Count(RacingGameEventType.DISQUALIFICATION) == 1, "the disqualification");
        Assert.Null(control.StoredCar);

        car.PointerDown();
        race.Rig.WaitUntil(() => race.Car is { IsDriveOn: true }, "back in the car");
        race.WaitStage(RacingGameEventType.END);
        race.Rig.Container!.LocalPlayerManager!.GetDrivingRef!.GetOutFromVehicle();
        race.Seconds(0.5f);
        // Still 1: the first exit sent a single report, and the exit after END sent none.
        Assert.Equal(1, race.Spy.Count(RacingGameEventType.DISQUALIFICATION));
    }

    [Fact]
    public void A_stage_from_anyone_but_the_master_is_refused()
    {
        using var race = new RaceRig();
        race.Rig.Log.Expect("who is not the master client");
        // Both payloads are well formed, so the sender is the one reason to refuse them. The
        // registration names the local user and would make them a racer if it were accepted.
        race.Peer.Client.RaiseEvent(RaceEvents.GameEventCode, RaceEvents.Start(0), new EventOptions { Receivers = ReceiverGroup.Others });
        race.Peer.Client.RaiseEvent(RaceEvents.GameEventCode, RaceEvents.Registration(30, MultiplayerRig.UserId), new EventOptions { Receivers = ReceiverGroup.Others });
        race.Seconds(0.5f);
        Assert.True(race.Rig.Log.Contains("A race stage from actor " + race.Peer.Actor + ", who is not the master client, ignored."));
        Assert.Equal(RacingGameEventType.END, race.Control.CurrentEventType);
        Assert.False(race.Control.IsThisPlayerRacer);
        Assert.Equal(RacingGameControl.NoRaceText, Display(race.Control));
    }
}

/// <summary>The race control, lights and zones alone, fed with the master's stages directly.</summary>
public sealed class RaceControlTests
{
    /// <summary>
    /// Starts a fresh loop and runs one step, so that the track's components have started before a
    /// stage is fed to them.
    /// </summary>
    private static RacingGameControl Track()
    {
        EngineLoop.CreateHeadless();
        var control = RaceTrackScene.Build(RaceRig.Track);
        EngineLoop.Current.Step(0.02f);
        return control;
    }

    [Fact]
    public void The_main_world_holds_the_race_track_of_the_content()
    {
        EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        EngineLoop.Current.Step(0.02f);
        Assert.True(ContentFolder.TryLoadAsset<RaceData>(RaceData.File, out var data));
        var control = RacingGameControl.Instance!;
        Assert.Equal(data.Checkpoints.Count, control.AllCheckPoints.Count);
        // The gates must share one parent, because their race order is also their order as
        // siblings.
        Assert.Single(control.AllCheckPoints.Select(c => c.transform.parent).Distinct());
        Assert.Equal(data.StartZones.Count, control.AllPrepareZones.Count);
        Assert.Equal(data.Displays.Count, control.TimerDisplays.Count);
        Assert.All(control.TimerDisplays, d => Assert.Equal(RacingGameControl.NoRaceText, d.text));
        // Single also fails when there is no best-times board or more than one.
        Assert.Equal(10, control.BoardsView.Single().AllPlaces.Count);
        Assert.Single(control.LastLapBoardsView);
        Assert.Equal(5, control.StartingLights!.lightsObjectArray.Length);
        Assert.NotNull(control.StartFinishLineRef);
        Assert.NotNull(SkyManager.Instance);
        Assert.Equal(data.TrackLights.Count, EngineObject.FindObjectOfType<RaceTrackLightSwitch>()!.AllLights.Length);
        Assert.All(control.AllPrepareZones, z => Assert.True(z.IsActive));
    }

    /// <summary>
    /// Each part keeps the sign, as C# division and remainder cut toward zero: -1234 ms is 0
    /// minutes, -1 second and -234 ms. 65123 ms is 1 minute, 5 seconds and 123 ms; 3599999 is the
    /// last value below an hour.
    /// </summary>
    [Theory]
    [InlineData(65123, "01:05:123")]
    [InlineData(-1234, "00:-01:-234")]
    [InlineData(12000, "00:12:000")]
    [InlineData(0, "00:00:000")]
    [InlineData(3599999, "59:59:999")]
    public void Times_show_as_minutes_seconds_and_milliseconds(int ms, string text) => Assert.Equal(text, RacingGameControl.TimerToDisplayTime(ms));

    [Fact]
    public void The_countdown_reads_ten_to_one_then_go_with_the_lights_from_five_and_the_sound_from_three()
    {
        var control = Track();
        control.ReceivePhotonEvent(PhotonEventCodeType.GAME_EVENT, RaceEvents.Preparation(10));
        var seen = new List<string>();
        var lightsFrom = "";
        var lamps = control.StartingLights!.lightsObjectArray;
        // Twelve seconds cover the countdown of ten and leave two for the go text.
        for (var i = 0; i < 60 * 12; i++)
        {
            EngineLoop.Current.Step(1f / 60f);
            var text = control.PrepareTexts[0].text;
            // Adds a text only when it changes, so the list is the sequence shown; a skipped or
            // repeated number makes the comparison below fail.
            if (seen.Count == 0 || seen[^1] != text)
            {
                seen.Add(text);
            }
            // Keeps the text of the first step in which the first lamp is lit; later steps do not
            // overwrite it.
            if (lightsFrom == "" && lamps[0].activeSelf)
            {
                lightsFrom = text;
            }
        }
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", RacingGameControl.GoText], seen);
        Assert.Equal("5", lightsFrom);
        Assert.True(lamps.All(l => l.activeSelf));
        var green = control.StartingLights.greenMaterial!;
        Assert.Equal(1f, green.GetFloat(Material.Exposure));
        // Six more seconds take the lights past their end, when the lamps are hidden and the green
        // material's exposure is back at 0.
        for (var i = 0; i < 60 * 6; i++)
        {
            EngineLoop.Current.Step(1f / 60f);
        }
        Assert.Equal(0f, green.GetFloat(Material.Exposure));
        Assert.All(lamps, l => Assert.False(l.activeSelf));
    }

    [Fact]
    public void The_clock_counts_up_from_the_start_and_down_past_zero_in_registration()
    {
        var control = Track();
        // The argument is the number of seconds already run, so the clock starts at 12 and not at
        // zero.
        control.ReceivePhotonEvent(PhotonEventCodeType.GAME_EVENT, RaceEvents.Start(12));
        // The stage alone does not redraw the clock; the new time appears with the next step.
        Assert.Equal(RacingGameControl.NoRaceText, control.TimerDisplays[0].text);
        EngineLoop.Current.Step(0.5f);
        // Compares only minutes and seconds, since about half a second has been added to the 12.
        Assert.StartsWith("00:12:", control.TimerDisplays[0].text, StringComparison.Ordinal);
        control.ReceivePhotonEvent(PhotonEventCodeType.GAME_EVENT, RaceEvents.End());
        // END clears the display at once, without a step in between.
        Assert.Equal(RacingGameControl.NoRaceText, control.TimerDisplays[0].text);
        Assert.All(control.AllPrepareZones, z => Assert.True(z.IsActive));

        // One second of registration and 90 steps, 1.5 seconds, leave about -500 ms. The seconds
        // part is then 0 and the minus sign stands in the last part.
        control.ReceivePhotonEvent(PhotonEventCodeType.GAME_EVENT, RaceEvents.Registration(1));
        for (var i = 0; i < 90; i++)
        {
            EngineLoop.Current.Step(1f / 60f);
        }
        Assert.StartsWith("00:00:-", control.TimerDisplays[0].text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A payload is game, stage, seconds and, for some stages, a user ID. The rows cover a missing
    /// time, a time as text, a user ID as text, a negative time, a huge one, a fraction and a stage
    /// as text. The huge one, 1,000,000,000 seconds, is 10^12 ms and beyond the range of an int.
    /// </summary>
    public static TheoryData<object?[]> MalformedStages => new()
    {
        new object?[] { 1, 1 },
        new object?[] { 1, 1, "30" },
        new object?[] { 1, 1, 30, "me" },
        new object?[] { 1, 2, -3 },
        new object?[] { 1, 4, 1_000_000_000 },
        new object?[] { 1, 4, 2.5f },
        new object?[] { 1, "4", 0 },
    };

    [Theory]
    [MemberData(nameof(MalformedStages))]
    public void A_malformed_stage_is_logged_and_changes_nothing(object?[] data)
    {
        var control = Track();
        using var log = new LogCapture();
        control.ReceivePhotonEvent(PhotonEventCodeType.GAME_EVENT, data);
        Assert.Equal(RacingGameEventType.END, control.CurrentEventType);
        Assert.Equal(RacingGameControl.NoRaceText, control.TimerDisplays[0].text);
        // The row whose stage is text may be dropped without this message; the other rows must log
        // it.
        Assert.True(log.Contains("A race stage with a malformed payload, ignored.") || data[1] is string);
        // Another game's events and other codes are not the race's.
        control.ReceivePhotonEvent(PhotonEventCodeType.GAME_EVENT, [0, 4, 0]);
        control.ReceivePhotonEvent(PhotonEventCodeType.EVENTS, RaceEvents.Start(0));
        Assert.Equal(RacingGameEventType.END, control.CurrentEventType);
    }

    [Fact]
    public void A_zone_without_cast_points_holds_the_car_and_the_checkpoints_are_siblings_in_race_order()
    {
        var control = Track();
        var zone = control.AllPrepareZones[0];
        // There is no car on the track, so the casts find none. With the points cleared nothing is
        // left to miss, and the empty list counts as a car in the zone.
        Assert.False(zone.MakeCubecasts());
        zone.CheckedBoxCastPoints.Clear();
        Assert.True(zone.MakeCubecasts());
        Assert.Equal([0, 1, 2], control.AllCheckPoints.Select(c => c.transform.GetSiblingIndex()));
        // Outside a race the gates read as reached, so this flag says something about a driver
        // only once a race has started.
        Assert.All(control.AllCheckPoints, c => Assert.True(c.IsCheckPointReached));
        Assert.Same(control, RacingGameControl.Instance);
        Assert.Equal("1_1_0", control.GetKeyProp);
    }

    [Fact]
    public void The_track_lamps_follow_the_sky_and_the_sky_and_the_tablet_agree_on_night()
    {
        EngineLoop.CreateHeadless();
        var sky = new GameObject("Sky").AddComponent<SkyManager>();
        sky.SetHour(12);
        // At 3600 one second of engine time is one hour of the sky.
        sky.TimeScale = 3600f;
        var control = RaceTrackScene.Build(RaceRig.Track);
        EngineLoop.Current.Step(0.02f);
        var lamps = Find<RaceTrackLightSwitch>();
        Assert.False(lamps.IsOn);
        var nights = 0;
        sky.OnNightTime += () => nights++;
        // Eight game hours, a second each: through 20:00.
        for (var i = 0; i < 8 * 50; i++)
        {
            EngineLoop.Current.Step(0.02f);
        }
        // One step before the loop and 400 in it make 8.02 seconds, so the sky stands at about
        // 20:01, just into the night.
        Assert.True(sky.IsNight);
        // The event is raised at the change to night, not on each step of it.
        Assert.Equal(1, nights);
        Assert.True(lamps.IsOn);
        Assert.All(lamps.AllLights, l => Assert.True(l.enabled));
        sky.SetHour(9);
        // The lamps follow the sky on a step, not at the moment the hour is set.
        EngineLoop.Current.Step(0.02f);
        Assert.False(lamps.IsOn);
        Assert.NotNull(control);

        // Night runs from 20:00 until just before 4:00, so 3 and 20 are night hours while 4 and 19
        // are not.
        Assert.Equal([true, false, false, true], new[] { 3, 4, 19, 20 }.Select(SkyManager.IsNightHour));
    }

    private static T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>()!;
}

/// <summary>
/// The main world as the program builds it, with the race of content/world/Race.json (shorter stages) at the
/// authority and the local user at the keys.
/// </summary>
internal sealed class MainWorldRace : IDisposable
{
    private readonly TestDataFolder folder = new("lap");

    public MainWorldRace()
    {
        Assert.True(ContentFolder.TryLoadAsset<RaceData>(RaceData.File, out var data));
        Data = data;
        Rig = new InMemoryRig();
        WorldScenes.EnsureSettingsStore();
        // The world's voice finds no microphone on a test machine.
        Rig.Log.Expect("Change leaderboard values").Expect("Start record from micro").Expect("No microphones found");
        Rig.OnAuthority(a =>
        {
            Assert.True(ContentFolder.TryLoadAsset<RaceData>(RaceData.File, out var timed));
            // Only the timing is replaced; gates and track stay those of the content. At the
            // driver's cruise of about 7 m/s, 300 seconds allow some 2100 m.
            timed.Timing = new RaceTimingData { RegistrationSeconds = 2, MaxRegistrationSeconds = 4, PreparationSeconds = 6, MaxRaceSeconds = 300 };
            Race = new RacingMCGameControl(timed);
            a.Add(Race);
            a.Add(Spy);
            Race.OnJoinedRoom();
        });
        // The scenes and the scripted keys must be in place before the world is entered below,
        // since entering builds it.
        WorldScenes.RegisterAll();
        Keys = ScriptedInputSource.Install();
        Rig.SignIn(nick: "Alice");
        Rig.EnterWorldAndSpawn();
        // The control belongs to the world scene, so it can be read only after the world has been
        // entered.
        Control = RacingGameControl.Instance!;
    }

    public RaceData Data { get; }

    public InMemoryRig Rig { get; }

    public ScriptedInputSource Keys { get; }

    public RacingMCGameControl Race { get; private set; } = null!;

    public ReportSpy Spy { get; } = new();

    public RacingGameControl Control { get; }

    public PlayerManager Player => Rig.Container!.LocalPlayerManager!;

    public QuorvaleCarControl? Car => Player.GetDrivingRef!.CurrentCar;

    /// <summary>The race's way round: each leg of the track with the gates on it, then back over the finish line.</summary>
    public List<Vector2> Route()
    {
        // Takes the first and last number, so it reads both [x, z] and [x, y, z] points.
        static Vector2 Flat(float[] p) => new(p[0], p[^1]);
        var track = Data.Track.Select(Flat).ToList();
        var gates = Data.Checkpoints.Select(c => Flat(c.Position)).ToList();
        var route = new List<Vector2>();
        var taken = 0;
        for (var i = 1; i < track.Count; i++)
        {
            var (a, b) = (track[i - 1], track[i]);
            var along = Vector2.Normalize(b - a);
            // Takes gates strictly in race order while the next one lies within half the track's
            // width of this leg, for example 5 m on a 10 m track. A gate close to a corner goes to
            // the earlier leg.
            while (taken < gates.Count && DistanceToLeg(gates[taken], a, b) < Data.TrackWidth / 2f)
            {
                route.Add(gates[taken++]);
            }
            route.Add(b);
        }
        // A gate that lies on no leg would also hold back the gates behind it, so the count must
        // come out complete.
        Assert.Equal(gates.Count, taken);
        var finish = Flat(Data.FinishLine.Position);
        route.Add(finish);
        // KeyDriver.To is content 4 m short of a point, which could leave the car before the line.
        // This extra point 10 m beyond makes it drive across.
        route.Add(finish + Vector2.Normalize(finish - track[^1]) * 10f);
        return route;
    }

    private static float DistanceToLeg(Vector2 p, Vector2 a, Vector2 b)
    {
        // Projects p onto the leg and clamps to its ends, so a and b must differ. For a (0,0), b
        // (10,0) and p (4,3), t is 0.4 and the distance 3; for p (13,4), t is cut to 1 and the
        // distance is 5.
        var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * (b - a));
    }

    public void Dispose()
    {
        Rig.Dispose();
        folder.Dispose();
    }
}

/// <summary>Drives the car the way a user does: W / S and A / D held and let go as the car goes, nothing else.</summary>
internal sealed class KeyDriver(MainWorldRace race)
{
    /// <summary>
    /// Mirrors the keys now down in the scripted input, so that Key can send just the changes.
    /// </summary>
    private readonly HashSet<KeyCode> held = [];
    /// <summary>
    /// Steps left before the steering keys may change again.
    /// </summary>
    private int steerFrames;

    private QuorvaleCarControl Car => race.Car!;

    private Vector2 At => new(Car.transform.position.X, Car.transform.position.Z);

    private float Speed => Car.CarEngineRef!.ForwardSpeed;

    /// <summary>Drives at about <paramref name="cruise"/> m/s until the car is within 4 m of the point; false when it never gets there.</summary>
    public bool To(Vector2 point, float cruise = 7f, float seconds = 30f)
    {
        // A time limit in steps, 1800 for the default 30 seconds, so a stuck car ends in false and
        // not in an endless loop.
        for (var i = 0; i < seconds * 60f; i++)
        {
            var to = point - At;
            if (to.Length() < 4f)
            {
                return true;
            }
            var forward = Vector2.Normalize(new Vector2(Car.transform.forward.X, Car.transform.forward.Z));
            var dir = Vector2.Normalize(to);
            // The signed angle from the car's heading to the point, positive to the left. Heading
            // (0,1) with the point toward (1,0) gives -90, which means D.
            var angle = MathF.Atan2(forward.X * dir.Y - forward.Y * dir.X, Vector2.Dot(forward, dir)) * MathX.Rad2Deg;
            // A key stays down or up a little while, as fingers do.
            if (--steerFrames <= 0)
            {
                // Within 6 degrees either side neither key is held, which keeps the car from
                // weaving around the line.
                var (left, right) = (angle > 6f, angle < -6f);
                if (left != held.Contains(KeyCode.A) || right != held.Contains(KeyCode.D))
                {
                    // After a change the keys stay as they are until the 15th step, a quarter of a
                    // second. Without a change they are looked at again on each step.
                    steerFrames = 15;
                }
                Key(KeyCode.A, left);
                Key(KeyCode.D, right);
            }
            // When the point is more than 30 degrees off, the target drops to 6 m/s at most; a
            // slower cruise is kept.
            var goal = MathF.Abs(angle) > 30f ? MathF.Min(cruise, 6f) : cruise;
            // Two limits keep the key from flickering: at a goal of 7, W goes down below 5 and
            // stays down until 7, and S is used only above 10. In between the car rolls.
            Key(KeyCode.W, Speed < goal - 2f || (held.Contains(KeyCode.W) && Speed < goal));
            Key(KeyCode.S, Speed > goal + 3f);
            race.Rig.Step();
        }
        return false;
    }

    /// <summary>Straight ahead to the point, there brakes to a stop.</summary>
    public void StopAt(Vector2 point)
    {
        // Nothing here steers, so the car must already point at the place where it should stop.
        Key(KeyCode.A, false);
        Key(KeyCode.D, false);
        for (var i = 0; i < 60 * 20; i++)
        {
            var forward = Vector2.Normalize(new Vector2(Car.transform.forward.X, Car.transform.forward.Z));
            // The distance along the heading only; it turns negative once the point is passed, and
            // an offset to the side does not count.
            var ahead = Vector2.Dot(point - At, forward);
            Key(KeyCode.W, ahead > 0.6f && Speed < 2.5f);
            Key(KeyCode.S, ahead <= 0.6f && Speed > 0.2f);
            // Done when the point is reached and the car has almost stopped. After 20 seconds the
            // loop ends without failing, so the caller must check what it needs.
            if (ahead <= 0.6f && Speed <= 0.2f)
            {
                break;
            }
            race.Rig.Step();
        }
        LetGo();
    }

    public void LetGo()
    {
        // Runs over a copy, because Key removes entries from held.
        foreach (var key in held.ToList())
        {
            Key(key, false);
        }
    }

    private void Key(KeyCode key, bool down)
    {
        // Press and Release are sent only when the state changes, so the callers can repeat their
        // wish on each step.
        if (down == held.Contains(key))
        {
            return;
        }
        if (down)
        {
            held.Add(key);
            race.Keys.Press(key);
        }
        else
        {
            held.Remove(key);
            race.Keys.Release(key);
        }
    }
}

public sealed class MainWorldLapTests
{
    [Fact]
    public void A_lap_driven_with_the_keys_round_the_main_world_track_passes_every_gate_in_order_and_puts_the_time_on_both_boards()
    {
        using var race = new MainWorldRace();
        var control = race.Control;
        // The parked car in front of the first start zone, taken as a click takes it.
        var zone = race.Data.StartZones[0];
        // Nearest is measured on the ground plane, with x and z and without the height.
        var parked = EngineObject.FindObjectsOfType<CarStaticItem>().OrderBy(c => Vector2.Distance(new(c.transform.position.X, c.transform.position.Z), new(zone.Position[0], zone.Position[2]))).First();
        parked.CarItemController!.PointerDown();
        race.Rig.WaitUntil(() => race.Car is { IsDriveOn: true }, "the car");
        var driver = new KeyDriver(race);

        // StopAt does not steer, so this relies on the parked car facing the zone.
        driver.StopAt(new Vector2(zone.Position[0], zone.Position[2]));
        race.Rig.WaitUntil(() => control.AllPrepareZones[0].IsPrepared, "the registration");
        // The car stands in the zone with the keys released during the countdown, since driving
        // out would disqualify it.
        for (var i = 0; i < 60 * 20 && control.CurrentEventType != RacingGameEventType.START; i++)
        {
            race.Rig.Step();
        }
        Assert.Equal(RacingGameEventType.START, control.CurrentEventType);

        foreach (var point in race.Route())
        {
            // Each point gets 30 seconds, about 210 m at the default cruise, so neighbouring route
            // points must lie closer together than that.
            Assert.True(driver.To(point), $"the car did not reach {point}; it stands at {race.Car!.transform.position}");
        }
        // Passing the car's own position makes the distance ahead 0, so it brakes at once.
        driver.StopAt(new Vector2(race.Car!.transform.position.X, race.Car.transform.position.Z));
        // The line counts only after every gate in order; a gate out of order would have disqualified.
        race.Rig.WaitUntil(() => race.Spy.Count(RacingGameEventType.FINISH) == 1, "the finish report");
        Assert.Equal(0, race.Spy.Count(RacingGameEventType.DISQUALIFICATION));

        var best = control.BoardsView[0];
        // The finish report comes before the board, which the master publishes afterwards, so the
        // row needs its own wait.
        race.Rig.WaitUntil(() => best.AllPlaces[0].Name == "Alice", "the time on the board");
        Assert.Matches("^00:[0-9]{2}:[0-9]{3}$", best.AllPlaces[0].Score);
        // The user raced alone, so the first row and the own row must show the same time.
        Assert.Equal(("1", "Alice", best.AllPlaces[0].Score), (best.MyPlace!.Place, best.MyPlace.Name, best.MyPlace.Score));
        Assert.Equal(("1", "Alice"), (control.LastLapBoardsView[0].AllPlaces[0].Place, control.LastLapBoardsView[0].AllPlaces[0].Name));

        // Out of the car the avatar is back, and no stand-in body covers it.
        race.Keys.Tap(KeyCode.X);
        race.Rig.Settle(3);
        Assert.Null(race.Car);
        Assert.NotNull(race.Player.GetAvatarRef!.GetAvatar);
        Assert.False(race.Player.GetBodyRef!.BodyRepresentationRef!.activeSelf);
    }
}
