/*
 * Turns the placements in ShowsData into objects in the world, starting from AddTo. Each builder
 * makes a placed root, fills it in local coordinates through Box, adds the behaviours and their
 * controllers, and ends with a Panel whose buttons call those behaviours. Screens, sounds, bands,
 * planetarium stages and the narration are built complete but left inactive, to be switched on
 * during a show. Wiring order matters where a controller captures objects, since ConcertTimeline
 * needs them at the time it builds the clips.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Shows;

/// <summary>
/// Builds the world's set pieces from content/world/Shows.json: the concert stage with its timeline, the
/// planetarium, the rising columns and turning objects, each with the panel that starts and stops it.
/// </summary>
public static class ShowsScene
{
    private static readonly Color StageColor = new(0.2f, 0.2f, 0.24f);
    private static readonly Color ScreenOff = new(0.05f, 0.05f, 0.07f);
    /// <summary>
    /// The wall and ceiling colours are also handed to the planetarium control as its start
    /// colours, so Stop returns the hall to the look it was built with.
    /// </summary>
    private static readonly Color WallColor = new(0.3f, 0.32f, 0.42f);
    private static readonly Color DomeColor = new(0.12f, 0.14f, 0.3f);

    public static void AddTo()
    {
        // Without the content file there are no shows, and not even an empty root is created.
        if (!ContentFolder.TryLoadAsset<ShowsData>(ShowsData.File, out var data))
        {
            return;
        }
        var root = new GameObject("Shows").transform;
        if (data.Concert is { } concert)
        {
            BuildConcert(concert, root);
        }
        if (data.Planetarium is { } planetarium)
        {
            BuildPlanetarium(planetarium, root);
        }
        foreach (var column in data.Columns)
        {
            BuildColumn(column, root);
        }
        foreach (var spinner in data.Rotating)
        {
            var go = Primitives.Create(PrimitiveType.Cube, SceneBuilder.ColorOf(spinner.Color, Color.white), "Turning Star", root);
            go.transform.position = SceneBuilder.Vec(spinner.Position, Vector3.Zero, "turning object");
            go.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            go.transform.rotation = MathX.Euler(45f, 0f, 45f);
            go.AddComponent<Rotate_Object>().Speed = spinner.Speed;
        }
    }

    /// <summary>
    /// Makes the root of a set piece, turned by Yaw degrees about the up axis only. Everything else
    /// in the piece is placed relative to it, so a changed placement moves and turns the whole
    /// piece.
    /// </summary>
    private static Transform Place(PlacementData data, Transform parent, string name)
    {
        var go = new GameObject(name).transform;
        go.SetParent(parent, false);
        go.SetPositionAndRotation(SceneBuilder.Vec(data.Position, Vector3.Zero, name), MathX.Euler(0f, data.Yaw, 0f));
        return go;
    }

    /// <summary>
    /// Position and scale are relative to the parent. A solid part gets a box collider whatever its
    /// shape, so the round ceiling also collides as a box; pass false for decoration and for parts
    /// that move.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Color color, Vector3 position, Vector3 scale, bool solid = true, PrimitiveType type = PrimitiveType.Cube)
    {
        var go = Primitives.Create(type, color, name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (solid)
        {
            go.AddComponent<BoxCollider>();
        }
        return go;
    }

    // The stage faces its local -Z, where the audience stands.
    public static ConcertAnimation BuildConcert(PlacementData data, Transform parent)
    {
        var stage = Place(data, parent, "Concert Stage");
        Box(stage, "Floor", StageColor, new Vector3(0f, 0.6f, 0f), new Vector3(16f, 1.2f, 10f));
        Box(stage, "Back Wall", StageColor, new Vector3(0f, 5f, 5f), new Vector3(16f, 10f, 0.4f));
        var lights = new List<MeshRenderer>();
        for (var i = 0; i < 6; i++)
        {
            // Six lights 2.8 apart span the stage evenly: -7 for the first, -7 + 5 * 2.8 = 7 for
            // the last.
            var light = Box(stage, "Stage Light " + i, Color.white, new Vector3(-7f + i * 2.8f, 9.6f, 3.5f), new Vector3(0.6f, 0.4f, 0.6f), false);
            // Unlit, so the colour sweep is seen as it is, whatever the light in the world.
            light.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
            lights.Add(light.GetComponent<MeshRenderer>()!);
        }
        var screens = new GameObject("Screens").transform;
        screens.SetParent(stage, false);
        // All screens share one spot on the back wall, so only one should be active at a time;
        // each starts inactive for that reason.
        GameObject Screen(string name, float hue)
        {
            var go = Box(screens, name, Color.white, new Vector3(0f, 6.2f, 4.7f), new Vector3(11f, 6f, 0.1f), false);
            go.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
            go.AddComponent<VideoPlayer>().hue = hue;
            go.SetActive(false);
            return go;
        }
        // Stands 0.1 closer to the audience than the screens and is slightly larger, so it hides
        // them for as long as it is active.
        var displayOff = Box(stage, "Display Off", ScreenOff, new Vector3(0f, 6.2f, 4.6f), new Vector3(11.2f, 6.2f, 0.1f), false);

        // The timeline's events name methods of this component, and the animator that plays them
        // is added to the same object below. Keep the two together.
        var concert = stage.gameObject.AddComponent<ConcertAnimation>();
        concert.DisplayOff = displayOff;
        concert.IntroVideoObject = Screen("Intro Video", 0.6f);
        concert.SubservientVideoObject = Screen("First Song Video", 0.0f);
        concert.SecondSongVideoObject = Screen("Second Song Video", 0.3f);
        concert.FeelTheBuzzVideoObject = Screen("Third Song Video", 0.8f);
        concert.ClosingSongVideoObject = Screen("Closing Song Video", 0.12f);
        concert.SubservientSound = Sound(stage, "First Song Sound", 220f);
        concert.SecondSongSound = Sound(stage, "Second Song Sound", 262f);
        concert.FeelTheBuzzSound = Sound(stage, "Third Song Sound", 294f);
        concert.ClosingSongSound = Sound(stage, "Closing Song Sound", 330f);
        concert.FirstSongArtists = Band(stage, "First Band", new Color(0.9f, 0.35f, 0.3f));
        concert.SecondSongArtists = Band(stage, "Second Band", new Color(0.3f, 0.8f, 0.45f));
        concert.ThirdSongArtists = Band(stage, "Third Band", new Color(0.45f, 0.5f, 0.95f));
        var changer = stage.gameObject.AddComponent<AnimationMaterialChanger>();
        changer.ColorObjects = [.. lights];
        var animator = stage.gameObject.AddComponent<Animator>();
        // The changer has to exist by now, because the clips capture it and write their colours to
        // it.
        animator.runtimeAnimatorController = ConcertTimeline.Build(changer);
        concert.concertAnimator = animator;

        var sign = new GameObject("Concert Sign");
        sign.transform.SetParent(stage, false);
        sign.transform.localPosition = new Vector3(0f, 11.2f, 4.6f);
        var text = sign.AddComponent<TextMesh>();
        text.text = "Quorvale Live";
        text.characterSize = 0.9f;
        text.color = new Color(1f, 0.85f, 0.5f);

        // In the timeline "Start" leads only out of Idle, so the second button asks for the
        // restart, which leads to Idle, before it asks for the start.
        Panel(stage, "Concert Panel", new Vector3(-9.5f, 1.6f, -6f), "Concert",
            ("Start the concert", concert.StartConcert), ("Start again", () => { concert.RestartConcert(); concert.StartConcert(); }));
        return concert;
    }

    private static AudioSource Sound(Transform stage, string name, float hertz)
    {
        var go = new GameObject(name);
        go.transform.SetParent(stage, false);
        go.transform.localPosition = new Vector3(0f, 4f, 3f);
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioClip.Tone(name, hertz, 2f, 22050, 0.15f);
        // The tone is looped because a song lasts far longer than the clip; it has no end of its
        // own, so something has to stop it when the song is over.
        source.loop = true;
        source.spatialBlend = 1f;
        source.maxDistance = 80f;
        // Inactive from the start, so the object must be switched on before its sound can be
        // heard.
        go.SetActive(false);
        return source;
    }

    private static ConcertAnimation.Artists Band(Transform stage, string name, Color color)
    {
        var band = new GameObject(name);
        band.transform.SetParent(stage, false);
        // 1.2 is the top of the stage floor, a box 1.2 high centred at 0.6. The three bands share
        // this spot, which is why each begins inactive.
        band.transform.localPosition = new Vector3(0f, 1.2f, 1.5f);
        var members = new List<Transform>();
        for (var i = 0; i < 3; i++)
        {
            // The artist is an empty parent with body and head as children at their own heights.
            // The dance overwrites the parent's local height and depth every frame, and with this
            // split the parts keep their places.
            var member = new GameObject("Artist " + i).transform;
            member.SetParent(band.transform, false);
            member.localPosition = new Vector3(-3f + i * 3f, 0f, 0f);
            var body = Box(member, "Body", color, new Vector3(0f, 0.85f, 0f), new Vector3(0.5f, 0.85f, 0.5f), false, PrimitiveType.Capsule);
            body.transform.localScale = new Vector3(0.5f, 0.85f, 0.5f);
            Box(member, "Head", new Color(0.95f, 0.8f, 0.65f), new Vector3(0f, 1.95f, 0f), new Vector3(0.4f, 0.4f, 0.4f), false, PrimitiveType.Sphere);
            members.Add(member);
        }
        var animator = band.AddComponent<Animator>();
        animator.runtimeAnimatorController = ConcertTimeline.Dance(members);
        band.SetActive(false);
        return new ConcertAnimation.Artists { ObjRef = band, AnimRef = animator };
    }

    public static PlanetariumAnimationControl BuildPlanetarium(PlacementData data, Transform parent)
    {
        var hall = Place(data, parent, "Planetarium");
        Box(hall, "Floor", new Color(0.25f, 0.25f, 0.3f), new Vector3(0f, 0.1f, 0f), new Vector3(18f, 0.2f, 18f));
        var parts = new List<Renderer>();
        for (var i = 0; i < 16; i++)
        {
            // Sixteen places 22.5 degrees apart on a circle of radius 8.5. Neighbouring centres
            // are about 3.32 apart, so walls 3.4 wide overlap a little and leave no gaps. Place 12
            // lies at 270 degrees, which puts the door at local X -8.5.
            var angle = i * MathF.Tau / 16f;
            if (i == 12)
            {
                continue; // the door
            }
            var wall = Box(hall, "Wall " + i, WallColor, new Vector3(MathF.Sin(angle) * 8.5f, 3f, MathF.Cos(angle) * 8.5f), new Vector3(3.4f, 6f, 0.3f));
            // Euler takes degrees, hence the conversion. Turning each wall by its own angle points
            // its thin side at the centre: place 4 stands at X 8.5, turned by 90 degrees.
            wall.transform.localRotation = MathX.Euler(0f, angle * 180f / MathF.PI, 0f);
            parts.Add(wall.GetComponent<MeshRenderer>()!);
        }
        // The round ceiling is what visitors see from inside; the dome above it is what the world sees.
        var dome = Box(hall, "Ceiling", DomeColor, new Vector3(0f, 6.1f, 0f), new Vector3(18f, 0.2f, 18f), type: PrimitiveType.Cylinder);
        // Not solid: a box collider centred at this height would reach down into the hall.
        Box(hall, "Dome", new Color(0.78f, 0.8f, 0.86f), new Vector3(0f, 6.2f, 0f), new Vector3(17.6f, 7f, 17.6f), false, PrimitiveType.Sphere);
        var control = hall.gameObject.AddComponent<PlanetariumAnimationControl>();
        // The variable called dome holds the ceiling, so the tint that Stop writes back goes to
        // the ceiling and not to the outer sphere.
        control.DomeRenderer = dome.GetComponent<MeshRenderer>();
        control.StartDomeColor = DomeColor;
        control.StartMaskColor = WallColor;
        control.PlaanetariumParts = parts;
        control.SolarSystem = SolarSystem(hall);
        // The array's order is the order of the show. The last number is how many bodies the stage
        // has.
        control.Stages = [Stage(hall, "Inner Planets", new Color(0.8f, 0.5f, 0.3f), 3), Stage(hall, "Earth and Moon", new Color(0.3f, 0.55f, 0.95f), 2), Stage(hall, "Ringed Giant", new Color(0.9f, 0.8f, 0.5f), 1)];
        var narration = new GameObject("Narration");
        narration.transform.SetParent(hall, false);
        narration.transform.localPosition = new Vector3(0f, 3f, 0f);
        var voice = narration.AddComponent<AudioSource>();
        voice.clip = AudioClip.Tone("Narration", 180f, 2f, 22050, 0.08f);
        voice.loop = true;
        voice.spatialBlend = 1f;
        voice.maxDistance = 30f;
        // The show's routine switches this object on before it plays the source, and off again at
        // the end.
        narration.SetActive(false);
        control.AudioObject = voice;
        Panel(hall, "Planetarium Panel", new Vector3(4f, 1.6f, -10.5f), "Planetarium", ("Start the show", control.Play), ("Stop", control.Stop));
        return control;
    }

    private static Animator SolarSystem(Transform hall)
    {
        var system = new GameObject("Solar System");
        system.transform.SetParent(hall, false);
        system.transform.localPosition = new Vector3(0f, 3f, 0f);
        var sun = Box(system.transform, "Sun", new Color(1f, 0.8f, 0.3f), Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), false, PrimitiveType.Sphere);
        sun.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
        // Radii and colours are paired by index and the loop runs over the radii, so a new planet
        // needs an entry in both arrays.
        float[] radii = [1.6f, 2.4f, 3.4f, 4.6f];
        Color[] colours = [new(0.7f, 0.6f, 0.5f), new(0.9f, 0.7f, 0.4f), new(0.3f, 0.55f, 0.95f), new(0.85f, 0.4f, 0.3f)];
        for (var i = 0; i < radii.Length; i++)
        {
            var orbit = new GameObject("Orbit " + i);
            orbit.transform.SetParent(system.transform, false);
            // The planet sits off-centre under this pivot, so turning the pivot carries it round
            // the sun. Outer orbits are slower: 40, 20, 13.3 and 10 degrees a second, or 9, 18, 27
            // and 36 seconds a turn.
            orbit.AddComponent<Rotate_Object>().Speed = 40f / (i + 1);
            var planet = Box(orbit.transform, "Planet " + i, colours[i], new Vector3(radii[i], 0f, 0f), new Vector3(0.35f, 0.35f, 0.35f), false, PrimitiveType.Sphere);
            planet.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
        }
        var animator = system.AddComponent<Animator>();
        // The controller scales the root, so sun, planets and the distances between them shrink
        // and grow together.
        animator.runtimeAnimatorController = ConcertTimeline.AppearDisappear(system.transform);
        return animator;
    }

    private static Animator Stage(Transform hall, string name, Color color, int bodies)
    {
        var stage = new GameObject(name);
        stage.transform.SetParent(hall, false);
        stage.transform.localPosition = new Vector3(0f, 3f, 0f);
        for (var i = 0; i < bodies; i++)
        {
            // Centres the row on the stage, so that it spins about its middle: three bodies stand
            // at -2.2, 0 and 2.2, two at -1.1 and 1.1, and one at 0.
            var body = Box(stage.transform, "Body " + i, color, new Vector3((i - (bodies - 1) / 2f) * 2.2f, 0f, 0f), new Vector3(1.4f, 1.4f, 1.4f), false, PrimitiveType.Sphere);
            body.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
        }
        var animator = stage.AddComponent<Animator>();
        // The 12 seconds are the length of one turn and also the time the show stays on this
        // stage.
        animator.runtimeAnimatorController = ConcertTimeline.Spin(stage.transform, 12f);
        stage.SetActive(false);
        return animator;
    }

    private static void BuildColumn(PlacementData data, Transform parent)
    {
        var column = Place(data, parent, "Column");
        // Only the riser moves; the column root and the panel fixed to it stay at ground level.
        var riser = new GameObject("Riser");
        riser.transform.SetParent(column, false);
        // The depth at which columnAnimation starts and to which it sinks back. The shaft is 4
        // high with its foot at the riser, so at first 1 unit of it stands above the root's level,
        // and 3.5 when fully raised.
        riser.transform.localPosition = new Vector3(0f, -3f, 0f);
        Box(riser.transform, "Shaft", new Color(0.8f, 0.78f, 0.72f), new Vector3(0f, 2f, 0f), new Vector3(1f, 4f, 1f), false);
        var planet = Box(riser.transform, "Planet", SceneBuilder.ColorOf(data.Color, Color.white), new Vector3(0f, 4.8f, 0f), new Vector3(1.4f, 1.4f, 1.4f), false, PrimitiveType.Sphere);
        var animation = riser.AddComponent<columnAnimation>();
        animation.planet = planet;
        // Rises about three metres in a minute at sixty frames a second.
        animation.columnRisingSpeed = 0.001f;
        // The column is already rising when it is built, so the first press makes it sink.
        Panel(column, "Column Panel", new Vector3(0f, 1.4f, -1.6f), "Column", ("Rise / sink", animation.ToggleOnOff));
    }

    /// <summary>A small world panel with a title and buttons, pressed with the pointer in either mode.</summary>
    private static UiCanvas Panel(Transform parent, string name, Vector3 localPosition, string title, params (string Label, Action Click)[] buttons)
    {
        // 70 per button plus 90 for the title and margins. Two buttons give a height of 230, with
        // the title at 80 and the buttons at 15 and -55, measured from the centre. Buttons are 56
        // high, which leaves 14 between them.
        var size = new Vector2(360f, 90f + buttons.Length * 70f);
        var canvas = UiFactory.CreateCanvas(name, size, RenderMode.WorldSpace, parent);
        // 400 canvas units make one world unit, so the panel is 0.9 wide however many buttons it
        // has.
        canvas.SetWorldSize(size.X / 400f);
        canvas.transform.localPosition = localPosition;
        canvas.transform.localRotation = Quaternion.Identity;
        UiFactory.CreateImage("Background", canvas.transform, UiFactory.PanelColor).rectTransform.Stretch();
        UiFactory.CreateText("Title", canvas.transform, title, 30, UiFactory.LightText, TextAnchor.MiddleCenter, new Vector2(340f, 50f), new Vector2(0f, size.Y / 2f - 35f));
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, click) = buttons[i];
            UiFactory.CreateButton(label, canvas.transform, label, new Vector2(300f, 56f), new Vector2(0f, size.Y / 2f - 100f - i * 70f), click);
        }
        return canvas;
    }
}
