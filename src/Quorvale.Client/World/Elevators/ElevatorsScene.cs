/*
 * Turns each usable data entry into a shaft of cubes, with one ElevatorCabine per stop and a car
 * that carries the Elevator. AddTo registers the network templates, loads the data, calls Build
 * for each entry and hands the finished elevators to the manager; Build gets its stops from
 * BuildStop, and the solid pieces come from Part. In a shaft's local space the doors and landings
 * lie towards -z and the back wall towards +z.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.PUN;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Interactables.Elevator;

/// <summary>
/// Builds the world's elevator shafts from content/world/Elevators.json, the manager that lists them in
/// stream order, and the networked elevators template that the room's authority instantiates.
/// </summary>
public static class ElevatorsScene
{
    public const string TemplateName = "PhotonElevatorsControl";
    public const string ChildTemplateName = "PhotonElevatorsControlChild";
    public const float HalfWidth = 1.8f;
    public const float DoorHeight = 2.4f;

    private static readonly Color FrameColor = new(0.32f, 0.34f, 0.38f);
    private static readonly Color CarColor = new(0.72f, 0.66f, 0.52f);
    private static readonly Color DoorColor = new(0.55f, 0.62f, 0.7f);
    private static readonly Color LandingColor = new(0.6f, 0.6f, 0.58f);

    public static void RegisterTemplates()
    {
        if (Templates.Contains(TemplateName))
        {
            return;
        }
        // Registered first because the coordinator below refers to it. The owner and the others
        // get the same child; ElevatorPUNController itself decides by ownership whether to drive
        // the simulators.
        var child = Templates.Register(ChildTemplateName, root => root.AddComponent<ElevatorPUNController>());
        Templates.Register(TemplateName, root =>
        {
            var coordinator = root.AddComponent<PhotonViewCoordinator>();
            coordinator.ObjectForMe = child;
            coordinator.ObjectForOthers = child;
        });
    }

    /// <summary>Adds the shafts and their manager; answers the manager (none when the data is missing).</summary>
    public static ElevatorsManager? AddTo()
    {
        // Comes before the data is read, so the templates exist even when this method returns
        // null.
        RegisterTemplates();
        if (!ContentFolder.TryLoadAsset<ElevatorsData>(ElevatorsData.File, out var data))
        {
            return null;
        }
        var root = new GameObject("Elevators");
        var manager = root.AddComponent<ElevatorsManager>();
        var built = new List<Elevator>();
        foreach (var entry in data.Elevators)
        {
            // Build takes the highest stop and puts the car at the first, so an empty list would
            // throw there, and NaN or infinity would spread into the positions.
            if (entry.Stops.Length == 0 || entry.Stops.Any(s => !float.IsFinite(s)))
            {
                Log.Error($"Elevator \"{entry.Name}\" has no usable stops; skipped.");
                continue;
            }
            built.Add(Build(entry, root.transform));
        }
        // The place in this array is the place in the stream. A skipped entry takes none, so the
        // entries after it move up.
        manager.AllElevators = [.. built];
        return manager;
    }

    public static Elevator Build(ElevatorData data, Transform parent)
    {
        var shaft = new GameObject(data.Name).transform;
        shaft.SetParent(parent, false);
        shaft.position = SceneBuilder.Vec(data.Position, Vector3.Zero, "elevator position");
        shaft.rotation = MathX.Euler(0f, data.Yaw, 0f);
        // The highest stop, wherever it is in the list. With a top of 6 the posts are 9.2 tall and
        // centred at 4.6, which puts their feet at the shaft's origin.
        var top = data.Stops.Max();

        foreach (var x in new[] { -HalfWidth - 0.2f, HalfWidth + 0.2f })
        {
            foreach (var z in new[] { -HalfWidth - 0.2f, HalfWidth + 0.2f })
            {
                Part(shaft, "Post", FrameColor, new Vector3(x, (top + 3.2f) / 2f, z), new Vector3(0.3f, top + 3.2f, 0.3f));
            }
        }
        Part(shaft, "Back Wall", FrameColor, new Vector3(0f, (top + 3.2f) / 2f, HalfWidth + 0.25f), new Vector3(2 * HalfWidth + 0.4f, top + 3.2f, 0.1f));
        Part(shaft, "Roof", FrameColor, new Vector3(0f, top + 3.25f, 0f), new Vector3(2 * HalfWidth + 0.8f, 0.2f, 2 * HalfWidth + 0.8f));

        var cabines = new ElevatorCabine[data.Stops.Length];
        for (var i = 0; i < data.Stops.Length; i++)
        {
            cabines[i] = BuildStop(shaft, i, data.Stops[i]);
        }

        var car = new GameObject("Car");
        car.transform.SetParent(shaft, false);
        // Placed before the Elevator is added, because its Awake takes the car's position as the
        // first target.
        car.transform.position = cabines[0].transform.position;
        // Centred 0.15 down and 0.3 thick, the floor has its upper face at the car's origin, level
        // with the landing of the stop it stands at.
        Part(car.transform, "Floor", CarColor, new Vector3(0f, -0.15f, 0f), new Vector3(2 * HalfWidth - 0.1f, 0.3f, 2 * HalfWidth - 0.1f));
        Part(car.transform, "Rail", CarColor, new Vector3(0f, 0.55f, HalfWidth - 0.1f), new Vector3(2 * HalfWidth - 0.1f, 0.08f, 0.08f));
        var elevator = car.AddComponent<Elevator>();
        elevator.CabinesInElevatorShaft = cabines;
        elevator.FloorStep = data.FloorStep;
        return elevator;
    }

    private static ElevatorCabine BuildStop(Transform shaft, int index, float height)
    {
        var stop = new GameObject("Stop " + index);
        stop.transform.SetParent(shaft, false);
        stop.transform.localPosition = new Vector3(0f, height + 0.05f, 0f);
        if (height > 0.5f)
        {
            // A landing to step out onto, in front of the doors.
            Part(stop.transform, "Landing", LandingColor, new Vector3(0f, -0.15f, -HalfWidth - 2f), new Vector3(2 * HalfWidth + 2f, 0.3f, 4f));
            // Stands just inside the outer edge: the landing runs from -1.8 to -5.8 in z, the rail
            // is at -5.75.
            Part(stop.transform, "Landing Rail", FrameColor, new Vector3(0f, 0.5f, -HalfWidth - 3.95f), new Vector3(2 * HalfWidth + 2f, 1f, 0.08f));
        }
        var cabine = stop.AddComponent<ElevatorCabine>();
        // Turned by 90 and -90 degrees, each pivot's local z points from its side to the middle,
        // where the two panels meet.
        cabine.Doors = [Door(stop.transform, "Door Left", -HalfWidth, 90f), Door(stop.transform, "Door Right", HalfWidth, -90f)];
        var sign = new GameObject("Stop Sign");
        sign.transform.SetParent(stop.transform, false);
        sign.transform.localPosition = new Vector3(0f, DoorHeight + 0.35f, -HalfWidth - 0.3f);
        var text = sign.AddComponent<TextMesh>();
        text.text = "Floor " + index;
        text.characterSize = 0.3f;
        text.color = Color.white;
        return cabine;
    }

    // A door collapses along its local z towards its hinge side, so it is turned to slide across the opening.
    private static Transform Door(Transform stop, string name, float x, float yaw)
    {
        var pivot = new GameObject(name).transform;
        pivot.SetParent(stop, false);
        pivot.localPosition = new Vector3(x, 0f, -HalfWidth - 0.15f);
        pivot.localRotation = MathX.Euler(0f, yaw, 0f);
        // One edge lies on the pivot: centred at 0.9 and 1.8 long, the panel spans 0 to 1.8 in
        // local z. Scaling the pivot's z to 0 therefore folds it to the side instead of shrinking
        // it about its middle.
        Part(pivot, "Panel", DoorColor, new Vector3(0f, DoorHeight / 2f, HalfWidth / 2f), new Vector3(0.08f, DoorHeight, HalfWidth));
        return pivot;
    }

    private static GameObject Part(Transform parent, string name, Color color, Vector3 localPosition, Vector3 localScale)
    {
        var go = Primitives.Create(PrimitiveType.Cube, color, name, parent);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        go.AddComponent<BoxCollider>();
        return go;
    }
}
