/*
 * Turns the AnimalsData content into scene objects under one "Animals" root and hands them to an
 * AnimalsControl. AddTo is the entry: it registers the network templates, loads the data, then
 * builds flocks, fish and land animals in that order. A flock is listed both as a group, which
 * receives snapshots and streamed indexes, and bird by bird in AllAnimals; fish and land animals
 * go into AllAnimals alone, so only the distance split reaches them through the control. Models
 * are assembled from primitives and moved by code: clips swing wings and tails, while LegWalker
 * swings legs from the animator's "move" flag.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.Environment.Animals;
using Quorvale.ServerSide.PUN;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Animals;

/// <summary>
/// Builds the world's animals from content/world/Animals.json: synchronised bird flocks, fish and land
/// animals with simple procedural models, the scene's animals control, and the networked animals template.
/// </summary>
public static class AnimalsScene
{
    public const string TemplateName = "PhotonAnimalsControl";
    public const string ChildTemplateName = "PhotonAnimalsControlChild";

    private static readonly Color BirdColor = new(0.92f, 0.92f, 0.95f);
    private static readonly Color WingColor = new(0.55f, 0.58f, 0.66f);

    public static void RegisterTemplates()
    {
        // AddTo calls this each time it runs, so the check keeps a second scene from registering
        // the names again. The parent is registered last, so finding it means the child is there
        // too.
        if (Templates.Contains(TemplateName))
        {
            return;
        }
        var child = Templates.Register(ChildTemplateName, root => root.AddComponent<PhotonAnimalsControl>());
        Templates.Register(TemplateName, root =>
        {
            var coordinator = root.AddComponent<PhotonViewCoordinator>();
            // Owner and remote clients get the same child template; it is registered first because
            // the coordinator needs the reference.
            coordinator.ObjectForMe = child;
            coordinator.ObjectForOthers = child;
        });
    }

    /// <summary>
    /// Returns null when the content cannot be loaded. The templates are registered before that
    /// check, so they exist even in a scene without animals.
    /// </summary>
    public static AnimalsControl? AddTo()
    {
        RegisterTemplates();
        if (!ContentFolder.TryLoadAsset<AnimalsData>(AnimalsData.File, out var data))
        {
            return null;
        }
        var root = new GameObject("Animals");
        var control = root.AddComponent<AnimalsControl>();
        foreach (var groupData in data.Groups)
        {
            var group = BuildGroup(groupData, root.transform);
            control.AllAnimalGroupControls.Add(group);
            control.AllAnimals.AddRange(group.AllAnimalsInGroup);
        }
        foreach (var fish in data.Fish)
        {
            control.AllAnimals.Add(BuildFish(fish, root.transform));
        }
        if (data.LandAnimals.Count > 0)
        {
            // Pushes the transforms set so far into physics once, before each land animal builds
            // and samples its grid. Skipped when there are no land animals to place.
            Physics.SyncTransforms();
            foreach (var animal in data.LandAnimals)
            {
                control.AllAnimals.Add(BuildLandAnimal(animal, root.transform));
            }
        }
        return control;
    }

    public static AnimalsGroupControl BuildGroup(AnimalGroupData data, Transform parent)
    {
        var go = new GameObject(data.Name);
        go.transform.SetParent(parent, false);
        // Stays inactive until the birds are assigned: Awake runs SetUp, which sizes the parameter
        // and waypoint arrays from AllAnimalsInGroup. Activated earlier, the group would have zero
        // entries and reject each snapshot index.
        go.SetActive(false);
        var group = go.AddComponent<AnimalsGroupControl>();
        group.AnimalsSpeed = data.AnimalsSpeed;
        var birds = new List<WaypointAnimal>();
        for (var i = 0; i < data.Birds.Count; i++)
        {
            var points = data.Birds[i].Select(p => SceneBuilder.Vec(p, Vector3.Zero, "bird waypoint")).ToList();
            // A segment needs two different ends, so repeats do not count: A, A, B passes, while
            // A, A is skipped. Entry indexes follow the birds that were kept, not the data: if
            // bird 1 is skipped, "Bird 2" becomes entry 1, and snapshots address it as such.
            if (points.Distinct().Count() < 2)
            {
                Log.Error($"Bird {i} of \"{data.Name}\" needs two distinct waypoints; skipped.");
                continue;
            }
            var bird = BuildBird(go.transform, $"Bird {i}", points);
            birds.Add(bird);
        }
        group.AllAnimalsInGroup = [.. birds];
        go.SetActive(true);
        return group;
    }

    private static Bird BuildBird(Transform parent, string name, List<Vector3> waypoints)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // Bird.Start reads this position as its previous point, so the bird rests on its first
        // waypoint until the group gives it a segment.
        go.transform.position = waypoints[0];
        // Has to be the bird's first child, since FindRequiredComponents looks for the animation
        // on child 0.
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        var body = Primitives.Create(PrimitiveType.Sphere, BirdColor, "Body", model.transform);
        body.transform.localScale = new Vector3(0.35f, 0.3f, 0.8f);
        var left = Wing(model.transform, "Wing Left", -1f);
        var right = Wing(model.transform, "Wing Right", 1f);
        var animation = model.AddComponent<LegacyAnimation>();
        // The clip names must match Bird's SoarAnimation and FlapAnimation, which it passes to
        // CrossFade. Soaring swings 6 degrees over 4 seconds, flapping 45 degrees over 0.45
        // seconds.
        animation.AddClip(WingClip("Soar", 4f, 6f, left, right));
        animation.AddClip(WingClip("Flap", 0.45f, 45f, left, right));
        // Matches Bird's initial soaring state, so its first mode change is a flap.
        animation.Play("Soar");
        var bird = go.AddComponent<Bird>();
        bird.Waypoints = waypoints;
        bird.SelectedPoint = waypoints[0];
        go.AddComponent<AudioSource>().spatialBlend = 1f;
        return bird;
    }

    private static Transform Wing(Transform model, string name, float side)
    {
        var pivot = new GameObject(name).transform;
        pivot.SetParent(model, false);
        // The pivot is the shoulder the clips rotate. The feathers are 0.9 wide and centred 0.45
        // outwards, so their inner edge lies on the pivot and the wing hinges there instead of
        // spinning about its middle. A side of -1 mirrors this for the left wing.
        pivot.localPosition = new Vector3(0.12f * side, 0.05f, 0f);
        var wing = Primitives.Create(PrimitiveType.Cube, WingColor, "Feathers", pivot);
        wing.transform.localPosition = new Vector3(0.45f * side, 0f, 0f);
        wing.transform.localScale = new Vector3(0.9f, 0.04f, 0.4f);
        return pivot;
    }

    // Wings beat about the body's long axis: slow and shallow when soaring, fast and deep when flapping.
    private static LegacyClip WingClip(string name, float period, float degrees, Transform left, Transform right) =>
        new(name, period, (_, time, weight) =>
        {
            // One full sine per period, scaled by the clip's weight: at full weight "Flap" peaks
            // at 45 degrees a quarter period in, at 0.1125 s. The opposite signs below make both
            // wings rise and fall together.
            var angle = MathF.Sin(time / period * MathF.Tau) * degrees * weight;
            left.localRotation = MathX.Euler(0f, 0f, -angle);
            right.localRotation = MathX.Euler(0f, 0f, angle);
        });

    public static Fish BuildFish(FishData data, Transform parent)
    {
        var go = new GameObject("Fish");
        go.transform.SetParent(parent, false);
        go.transform.position = SceneBuilder.Vec(data.Position, Vector3.Zero, "fish position");
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        var colour = SceneBuilder.ColorOf(data.Color, new Color(0.9f, 0.5f, 0.2f));
        var body = Primitives.Create(PrimitiveType.Sphere, colour, "Body", model.transform);
        body.transform.localScale = new Vector3(0.12f, 0.2f, 0.45f);
        var tail = new GameObject("Tail").transform;
        tail.SetParent(model.transform, false);
        // The pivot sits just inside the body's rear end at -0.225. The fin is 0.16 deep and
        // centred 0.08 behind it, so its front edge is the hinge.
        tail.localPosition = new Vector3(0f, 0f, -0.22f);
        var fin = Primitives.Create(PrimitiveType.Cube, colour, "Fin", tail);
        fin.transform.localPosition = new Vector3(0f, 0f, -0.08f);
        fin.transform.localScale = new Vector3(0.02f, 0.16f, 0.16f);
        var animation = model.AddComponent<LegacyAnimation>();
        animation.AddClip(TailClip("Swim", 0.8f, 20f, tail));
        animation.AddClip(TailClip("FastSwim", 0.3f, 30f, tail));
        animation.Play("Swim");
        var fish = go.AddComponent<Fish>();
        fish.Waypoints = data.Waypoints.Select(p => SceneBuilder.Vec(p, Vector3.Zero, "fish waypoint")).ToList();
        fish.FishsMinSpeed = data.Speed;
        fish.DistanceToWaypoint = 0.4f;
        fish.FishsFastSwimMaxTime = 5f;
        return fish;
    }

    /// <summary>
    /// Swings the tail sideways about the vertical axis, with the same sine as the wings;
    /// "FastSwim" reaches 30 degrees after 0.075 s.
    /// </summary>
    private static LegacyClip TailClip(string name, float period, float degrees, Transform tail) =>
        new(name, period, (_, time, weight) => tail.localRotation = MathX.Euler(0f, MathF.Sin(time / period * MathF.Tau) * degrees * weight, 0f));

    public static LandAnimal BuildLandAnimal(LandAnimalData data, Transform parent)
    {
        var go = new GameObject("Land Animal");
        go.transform.SetParent(parent, false);
        var start = SceneBuilder.Vec(data.Position, Vector3.Zero, "animal position");
        // The grid gets the wander radius plus a margin of 4, so a radius of 10 asks for 14. If no
        // ground is found within the wander radius, the animal stays at its authored position.
        var grid = new NavGrid(start, data.WanderRadius + 4f, 1f);
        go.transform.position = grid.SamplePosition(start, data.WanderRadius, out var ground) ? ground : start;
        var colour = SceneBuilder.ColorOf(data.Color, new Color(0.55f, 0.42f, 0.3f));
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        var body = Primitives.Create(PrimitiveType.Cube, colour, "Body", model.transform);
        body.transform.localPosition = new Vector3(0f, 0.75f, 0f);
        body.transform.localScale = new Vector3(0.55f, 0.5f, 1.1f);
        var head = Primitives.Create(PrimitiveType.Cube, colour, "Head", model.transform);
        head.transform.localPosition = new Vector3(0f, 1.05f, 0.65f);
        head.transform.localScale = new Vector3(0.35f, 0.35f, 0.4f);
        var legs = new List<Transform>();
        // Order matters: front left, front right, back left, back right, with the head towards
        // positive z. LegWalker pairs the legs by index.
        foreach (var (x, z) in new[] { (-0.2f, 0.4f), (0.2f, 0.4f), (-0.2f, -0.4f), (0.2f, -0.4f) })
        {
            var hip = new GameObject("Leg").transform;
            hip.SetParent(model.transform, false);
            hip.localPosition = new Vector3(x, 0.55f, z);
            var leg = Primitives.Create(PrimitiveType.Cube, colour, "Shin", hip);
            // The shin hangs from the hip: 0.55 long and centred 0.275 below it, it ends exactly
            // at the model's ground level.
            leg.transform.localPosition = new Vector3(0f, -0.275f, 0f);
            leg.transform.localScale = new Vector3(0.12f, 0.55f, 0.12f);
            legs.Add(hip);
        }
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = WalkController();
        // Must share the animator's object, because LegWalker finds the animator with
        // GetComponent.
        model.AddComponent<LegWalker>().Legs = [.. legs];
        var agent = go.AddComponent<NavAgent>();
        agent.Grid = grid;
        agent.speed = data.Speed;
        var animal = go.AddComponent<LandAnimal>();
        animal.WanderRadius = data.WanderRadius;
        animal.StandartSpeed = data.Speed;
        animal.Anim = animator;
        animal.NavMeshAgentRef = agent;
        return animal;
    }

    /// <summary>
    /// Declares only the "move" flag and no motion; LegWalker reads the flag and poses the legs
    /// itself.
    /// </summary>
    private static AnimatorController WalkController()
    {
        var controller = new AnimatorController("Land Animal");
        controller.AddParameter("move", AnimatorControllerParameterType.Bool);
        return controller;
    }
}

/// <summary>Swings a land animal's legs while its animator says it moves.</summary>
public sealed class LegWalker : Behaviour
{
    private static readonly int Move = Animator.StringToHash("move");

    public Transform[] Legs = [];
    private Animator? animator;
    private float phase;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        var moving = animator is not null && animator.GetBool(Move);
        // Phase is in radians and grows by 8 a second, so a full stride takes about 0.79 s.
        // Stopping resets it to zero, which puts the legs straight at once.
        phase = moving ? phase + Time.deltaTime * 8f : 0f;
        for (var i = 0; i < Legs.Length; i++)
        {
            // Diagonal legs swing together as in a trot: 0 and 3 reach +28 degrees when 1 and 2
            // reach -28.
            var sign = i is 0 or 3 ? 1f : -1f;
            Legs[i].localRotation = MathX.Euler(MathF.Sin(phase) * 28f * sign, 0f, 0f);
        }
    }
}
