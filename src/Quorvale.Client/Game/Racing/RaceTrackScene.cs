/*
 * Builds the race track from code and data instead of a stored scene. AddTo loads and checks the
 * data, and Build creates the objects under one root and puts references to them into the lists
 * and fields of a RacingGameControl, which runs the race from there. Gates, zones, lights and
 * displays are set up through Placed, so their parts use coordinates local to the place's position
 * and yaw. The lists must be filled before the control's Start, which links the checkpoints to it.
 * TrackLampGlow works afterwards, once per frame, to make a bulb follow its light.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Game.Leaderboard;
using Quorvale.Vehicles.Physics;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Game.Racing;

/// <summary>
/// Builds the race track of content/world/Race.json: the road, the start zones, the checkpoint gates in race order
/// (siblings under one parent, as the race control counts them), the start and finish line, the start lights,
/// the clock displays, both boards and the track lamps, all wired to one race control.
/// </summary>
public static class RaceTrackScene
{
    public const string RootName = "Race Track";
    /// <summary>
    /// Height of the trigger above the gate's foot. The banner is centred 0.4 higher and is 0.8
    /// tall, so its lower edge lies exactly at this height, and the posts end at 5.1.
    /// </summary>
    public const float GateHeight = 4.5f;

    private static readonly Color Asphalt = new(0.27f, 0.28f, 0.3f);
    private static readonly Color GateColor = new(0.9f, 0.45f, 0.12f);
    private static readonly Color PostColor = new(0.2f, 0.21f, 0.24f);
    private static readonly Color BannerText = new(1f, 0.97f, 0.9f);
    private static readonly Color LampOff = new(0.22f, 0.05f, 0.05f);
    private static readonly Color LampOn = new(1f, 0.15f, 0.1f);
    private static readonly Color GreenOff = new(0.05f, 0.2f, 0.06f);
    private static readonly Color GreenOn = new(0.25f, 1f, 0.3f);
    private static readonly Color DisplayText = new(1f, 0.85f, 0.3f);

    /// <summary>Adds the track and its race control; none (logged) when the data is missing or has no checkpoint.</summary>
    public static RacingGameControl? AddTo()
    {
        if (!ContentFolder.TryLoadAsset<RaceData>(RaceData.File, out var data))
        {
            return null;
        }
        // The finish line is armed by passing the last checkpoint, so a race without checkpoints
        // could not be finished.
        if (data.Checkpoints.Count == 0)
        {
            Log.Error("The race track has no checkpoint; it is not built.");
            return null;
        }
        return Build(data);
    }

    /// <summary>
    /// Expects at least one checkpoint, which AddTo has tested. The control is added before the
    /// parts exist, because they are handed to it one by one as they are built.
    /// </summary>
    public static RacingGameControl Build(RaceData data)
    {
        var root = new GameObject(RootName).transform;
        var ground = data.GroundHeight;
        Road(root, data, ground);

        var control = root.gameObject.AddComponent<RacingGameControl>();
        var zones = Child(root, "Start Zones");
        for (var i = 0; i < data.StartZones.Count; i++)
        {
            control.AllPrepareZones.Add(StartZone(zones, "Start Zone " + (i + 1), data.StartZones[i], ground));
        }

        // One common parent gives the gates distinct sibling indices, which CheckPointPassed
        // compares. Under separate parents two gates could share an index and be taken for each
        // other. The list must keep the same order, since it decides which gate comes next.
        var checkPoints = Child(root, "Checkpoints");
        for (var i = 0; i < data.Checkpoints.Count; i++)
        {
            control.AllCheckPoints.Add(Gate<RacingCheckPoint>(checkPoints, "Checkpoint " + (i + 1), data.Checkpoints[i], ground, (i + 1).ToString(CultureInfo.InvariantCulture)));
        }
        var line = Gate<RacingStartFinishLine>(root, "Start Finish Line", data.FinishLine, ground, "START  FINISH");
        // The line reports a crossing and the control ends the local race; the event's argument is
        // not needed.
        line.OnFinishReached += _ => control.Finish();
        control.StartFinishLineRef = line;
        Stripe(line.transform, data.FinishLine);

        control.StartingLights = StartLights(root, data.StartLights, ground);
        foreach (var place in data.Displays)
        {
            var (timer, prepare) = Display(root, place, ground);
            control.TimerDisplays.Add(timer);
            // PrepareTexts is an array, so a display is added by building a longer one.
            control.PrepareTexts = [.. control.PrepareTexts, prepare];
        }
        // GetMyPlaceInLeaderboard reads the first view in BoardsView, so a board added ahead of
        // this one would change its answer.
        control.BoardsView.Add(LeaderboardDisplay.Build(root, "Race Best Times", "Best race times", 10, Place(data.MainBoard, ground), data.MainBoard.Yaw));
        control.LastLapBoardsView.Add(LeaderboardDisplay.Build(root, "Race Latest Racers", "Latest racers", 10, Place(data.LastPlayersBoard, ground), data.LastPlayersBoard.Yaw));

        var sound = new GameObject("Countdown Sound");
        sound.transform.SetParent(root, false);
        // The countdown sound comes from where the start lights stand.
        sound.transform.position = Place(data.StartLights, ground);
        control.PrepareSound = sound.AddComponent<AudioSource>();
        control.PrepareSound.clip = AudioClip.Tone("Countdown", 660f, 0.4f, 22050, 0.2f);
        control.PrepareSound.spatialBlend = 1f;

        TrackLamps(root, data, ground);
        return control;
    }

    private static void Road(Transform root, RaceData data, float ground)
    {
        var road = Child(root, "Road");
        // Entries that are not two finite numbers are dropped, and the points on either side of a
        // dropped one are then joined directly. The second number is the world Z, held in the
        // vector's Y.
        var points = data.Track.Where(p => p is { Length: 2 } && p.All(float.IsFinite)).Select(p => new Vector2(p[0], p[1])).ToList();
        // Joins neighbouring points, so 5 points give 4 segments and a single point gives none.
        // The last point is not joined to the first; a closed track has to repeat its first point
        // at the end.
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var (a, b) = (points[i], points[i + 1]);
            var length = Vector2.Distance(a, b);
            // Two points this close give no usable direction, so no block is made for them.
            if (length < 0.01f)
            {
                continue;
            }
            var mid = (a + b) / 2f;
            // The extra track width lets the block run half a width past both points, which fills
            // the corners between segments. With a width of 8 and points 20 apart the block is 28
            // long, 4 over at either end.
            var piece = GameShapes.Block(road, "Segment " + (i + 1), Asphalt, new Vector3(mid.X, ground + 0.045f, mid.Y), new Vector3(data.TrackWidth, 0.02f, length + data.TrackWidth));
            // The block's long side is Z, so the yaw is measured from Z towards X: a segment along
            // +Z gets 0 degrees, one along +X gets 90.
            piece.transform.rotation = MathX.Euler(0f, MathF.Atan2(b.X - a.X, b.Y - a.Y) * MathX.Rad2Deg, 0f);
        }
    }

    /// <summary>
    /// Builds a zone where a car joins the race: a flat yellow marking, the RacingPrepareZone that
    /// owns it, one cast point and a sign lying face up.
    /// </summary>
    private static RacingPrepareZone StartZone(Transform parent, string name, RacePlaceData place, float ground)
    {
        var zone = Placed(parent, name, place, ground);
        var visual = GameShapes.Block(zone, "Zone Marking", Color.yellow, new Vector3(0f, 0.07f, 0f), new Vector3(place.Width, 0.02f, place.Depth));
        visual.GetComponent<MeshRenderer>()!.material.unlit = true;
        var prepare = zone.gameObject.AddComponent<RacingPrepareZone>();
        prepare.VisualRef = visual.GetComponent<MeshRenderer>();
        // A layer mask with the car layer's bit alone, so objects on other layers do not count as
        // vehicles.
        prepare.VehiclesLayers = 1 << CarChassis.CarLayer;
        // One look down at the zone's middle: the car must cover it.
        var cast = Child(zone, "Cast Point");
        // Local to the zone, 3.2 above its middle, so it moves and turns with the zone.
        cast.localPosition = new Vector3(0f, 3.2f, 0f);
        cast.localScale = new Vector3(0.4f, 0.3f, 0.4f);
        prepare.CheckedBoxCastPoints.Add(cast);
        GameShapes.Text(zone, "Zone Sign", "Stand your car here\nto join the race", new Vector3(0f, 0.12f, 0f), 0.3f, Color.black, MathX.Euler(90f, 0f, 0f));
        return prepare;
    }

    /// <summary>
    /// Shared by checkpoints and the finish line, which differ here in the component T and the
    /// banner text.
    /// </summary>
    private static T Gate<T>(Transform parent, string name, RacePlaceData place, float ground, string banner) where T : Behaviour, new()
    {
        var gate = Placed(parent, name, place, ground);
        var trigger = gate.gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Centred at half height, so the trigger reaches from the gate's foot up to GateHeight.
        trigger.center = new Vector3(0f, GateHeight / 2f, 0f);
        // Depth is at least 0.5, so a place with depth 0.1 still gets 0.5. A thinner trigger is
        // easier for a fast car to jump across between two physics steps.
        trigger.size = new Vector3(place.Width, GateHeight, Math.Max(0.5f, place.Depth));
        foreach (var side in new[] { -1f, 1f })
        {
            // Keeps the posts out of the driving width. For a width of 10 they stand at 5.3 to
            // either side with inner faces at 5.15, and the banner, 10.9 wide, ends flush with
            // their outer faces at 5.45.
            var post = GameShapes.Block(gate, "Post", PostColor, new Vector3(side * (place.Width / 2f + 0.3f), GateHeight / 2f + 0.3f, 0f), new Vector3(0.3f, GateHeight + 0.6f, 0.3f));
        }
        var bar = GameShapes.Block(gate, "Banner", GateColor, new Vector3(0f, GateHeight + 0.4f, 0f), new Vector3(place.Width + 0.9f, 0.8f, 0.15f));
        // The banner reads from both sides: towards the coming cars and back.
        GameShapes.Text(gate, "Banner Text", banner, new Vector3(0f, GateHeight + 0.4f, -0.1f), 0.5f, BannerText);
        GameShapes.Text(gate, "Banner Text Back", banner, new Vector3(0f, GateHeight + 0.4f, 0.1f), 0.5f, BannerText, MathX.Euler(0f, 180f, 0f));
        // Added last, when the trigger collider is already on the object for T to find.
        return gate.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// Lays a chequered band of 12 by 2 squares across the line. The squares' size follows from the
    /// width, so the band is a sixth of the width deep and place.Depth plays no part.
    /// </summary>
    private static void Stripe(Transform line, RacePlaceData place)
    {
        const int squares = 12;
        var size = place.Width / squares;
        for (var i = 0; i < squares; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var color = (i + row) % 2 == 0 ? Color.white : Color.black;
                // For a width of 12 the squares are 1 wide, with centres from -5.5 to 5.5 and rows
                // at -0.5 and 0.5. On a line at ground height they span 0.06 to 0.07, just above
                // the road's top at 0.055, so the two surfaces do not coincide.
                var square = GameShapes.Block(line, "Line Square", color, new Vector3(-place.Width / 2f + (i + 0.5f) * size, 0.065f, (row - 0.5f) * size), new Vector3(size, 0.01f, size));
            }
        }
    }

    private static LightsController StartLights(Transform root, RacePlaceData place, float ground)
    {
        var lights = Placed(root, "Start Lights", place, ground);
        var pole = GameShapes.Block(lights, "Pole", PostColor, new Vector3(0f, 2.5f, 0f), new Vector3(0.25f, 5f, 0.25f));
        var housing = GameShapes.Block(lights, "Housing", new Color(0.08f, 0.08f, 0.09f), new Vector3(0f, 5.4f, 0f), new Vector3(3.6f, 0.8f, 0.3f));
        var controller = lights.gameObject.AddComponent<LightsController>();
        var lamps = new List<GameObject>();
        // Five lamps match the countdown, which starts the sequence five seconds before "GO"; a
        // different number would bring green early or late.
        for (var i = 0; i < 5; i++)
        {
            // The lamps stand at -1.5, -0.9, -0.3, 0.3 and 0.9. The green one takes the sixth slot
            // at 1.5, which centres the row on the pole.
            var x = (i - 2.5f) * 0.6f;
            // The dark socket stays visible; the bright lamp sits slightly in front and hides it
            // while active.
            var dark = GameShapes.Block(lights, "Lamp Socket " + (i + 1), LampOff, new Vector3(x, 5.4f, -0.16f), new Vector3(0.42f, 0.42f, 0.1f), PrimitiveType.Sphere);
            var lamp = GameShapes.Block(lights, "Lamp " + (i + 1), LampOn, new Vector3(x, 5.4f, -0.2f), new Vector3(0.45f, 0.45f, 0.1f), PrimitiveType.Sphere);
            lamp.GetComponent<MeshRenderer>()!.material.unlit = true;
            lamp.SetActive(false);
            lamps.Add(lamp);
        }
        var green = GameShapes.Block(lights, "Green Lamp", GreenOff, new Vector3(0.6f * 2.5f, 5.4f, -0.2f), new Vector3(0.45f, 0.45f, 0.1f), PrimitiveType.Sphere);
        var greenMaterial = green.GetComponent<MeshRenderer>()!.material;
        // Exposure 0 shows the first colour and 1 the second, so LightsController switches green
        // by that one value without swapping objects.
        greenMaterial.ExposureColors = (GreenOff, GreenOn);
        greenMaterial.SetFloat(Material.Exposure, 0f);
        controller.greenMaterial = greenMaterial;
        controller.lightsObjectArray = [.. lamps];
        return controller;
    }

    /// <summary>
    /// Returns the clock and the countdown text separately, since the control writes them at
    /// different times. Both stand 0.05 in front of the panel's face, and the clock starts with the
    /// text that StopGame also shows.
    /// </summary>
    private static (TextMesh Timer, TextMesh Prepare) Display(Transform root, RacePlaceData place, float ground)
    {
        var display = Placed(root, "Race Display", place, ground);
        foreach (var x in new[] { -1.6f, 1.6f })
        {
            var leg = GameShapes.Block(display, "Leg", PostColor, new Vector3(x, 1.5f, 0.05f), new Vector3(0.2f, 3f, 0.2f));
        }
        var panel = GameShapes.Block(display, "Panel", new Color(0.06f, 0.07f, 0.09f), new Vector3(0f, 3.9f, 0.05f), new Vector3(4.4f, 2.2f, 0.1f));
        var prepare = GameShapes.Text(display, "Countdown", string.Empty, new Vector3(0f, 4.45f, -0.05f), 0.55f, Color.white);
        var timer = GameShapes.Text(display, "Race Clock", RacingGameControl.NoRaceText, new Vector3(0f, 3.5f, -0.05f), 0.4f, DisplayText);
        return (timer, prepare);
    }

    private static void TrackLamps(Transform root, RaceData data, float ground)
    {
        var lamps = Child(root, "Track Lamps");
        var all = new List<Light>();
        // Malformed positions are skipped as for the road. With none left the switch is still
        // created, with an empty list.
        foreach (var p in data.TrackLights.Where(p => p is { Length: 2 } && p.All(float.IsFinite)))
        {
            var lamp = Child(lamps, "Track Lamp");
            lamp.position = new Vector3(p[0], ground, p[1]);
            var pole = GameShapes.Block(lamp, "Pole", PostColor, new Vector3(0f, 3f, 0f), new Vector3(0.2f, 3f, 0.2f), PrimitiveType.Cylinder);
            var bulb = GameShapes.Block(lamp, "Bulb", new Color(0.5f, 0.5f, 0.45f), new Vector3(0f, 6.2f, 0f), new Vector3(0.6f, 0.6f, 0.6f), PrimitiveType.Sphere);
            bulb.GetComponent<MeshRenderer>()!.material.ExposureColors = (new Color(0.5f, 0.5f, 0.45f), new Color(1f, 0.95f, 0.75f));
            var light = bulb.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 18f;
            light.intensity = 1.5f;
            light.color = new Color(1f, 0.93f, 0.75f);
            // Must sit on the bulb, because it looks up the light and the renderer on its own
            // object.
            bulb.AddComponent<TrackLampGlow>();
            all.Add(light);
        }
        var lightSwitch = lamps.gameObject.AddComponent<RaceTrackLightSwitch>();
        lightSwitch.AllLights = [.. all];
    }

    /// <summary>
    /// Ground height enters just through the fallback point handed to Vec; nothing is added to the
    /// result.
    /// </summary>
    private static Vector3 Place(RacePlaceData place, float ground)
    {
        var at = SceneBuilder.Vec(place.Position, new Vector3(0f, ground, 0f), "race track");
        return at;
    }

    /// <summary>
    /// Sets a world position and a yaw after parenting, so parts added below it can use local
    /// coordinates.
    /// </summary>
    private static Transform Placed(Transform parent, string name, RacePlaceData place, float ground)
    {
        var t = Child(parent, name);
        t.position = Place(place, ground);
        t.rotation = MathX.Euler(0f, place.Yaw, 0f);
        return t;
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // With false the child keeps its local values and so starts in the parent's own frame, not
        // at its former world position.
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}

/// <summary>A track lamp's bulb shows whether its light is on (the renderer draws no point lights).</summary>
public sealed class TrackLampGlow : Behaviour
{
    private Light? _light;
    private MeshRenderer? _bulb;
    /// <summary>
    /// Null until the first write, so the first Update sets the bulb whether the light is on or
    /// off.
    /// </summary>
    private bool? _shown;

    protected override void Start()
    {
        _light = GetComponent<Light>();
        _bulb = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        // A missing light counts as off. The material is touched just when the state changes, not
        // every frame.
        var on = _light is not null && _light.enabled;
        if (_shown == on || _bulb is null)
        {
            return;
        }
        _shown = on;
        _bulb.material.SetFloat(Material.Exposure, on ? 1f : 0f);
    }
}
