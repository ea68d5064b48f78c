/*
 * Turns a scene's parcel JSON into game objects. AddTo calls Load, then builds for each parcel a
 * ground slab and its seats, microphone areas and static cars, checking positions with TryVector
 * and skipping entries that fail. Seat, MicrophoneArea and StaticCar wire their parts to the
 * controllers that react to presses and triggers. The cars manager is created inactive and
 * switched on last, once it holds the pool and the full car list, because its Start gives each car
 * the id that makes it show.
 */
using System.Numerics;
using Builder.Controllers;
using Builder.Managers;
using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Trigger;
using Quorvale.Vehicles;

namespace Builder;

public sealed class ParcelsData
{
    public List<ParcelData> Parcels { get; set; } = [];
}

public sealed class ParcelData
{
    public string Name { get; set; } = "Parcel";
    /// <summary>
    /// Three finite numbers in world space; otherwise the parcel is skipped with everything on it.
    /// </summary>
    public float[]? Position { get; set; }
    /// <summary>
    /// Width along X and depth along Z; anything but two finite numbers gives a 20 by 20 slab. It
    /// sizes the ground only and does not limit where items stand.
    /// </summary>
    public float[]? Size { get; set; }
    public List<PlacedItemData> Seats { get; set; } = [];
    public List<MicrophoneAreaData> MicrophoneAreas { get; set; } = [];
    public List<PlacedItemData> StaticCars { get; set; } = [];
}

public class PlacedItemData
{
    /// <summary>
    /// World space, not relative to the parcel: with the parcel at [100, 0, 0], a seat at [2, 0, 0]
    /// stands 2 units from the world's origin.
    /// </summary>
    public float[]? Position { get; set; }
    public float Yaw { get; set; }
}

public sealed class MicrophoneAreaData : PlacedItemData
{
    /// <summary>
    /// Applies when the JSON leaves the member out. MicrophoneArea repeats 2.5 and 200 for values
    /// that are zero, negative or not finite, so change both places together.
    /// </summary>
    public float Radius { get; set; } = 2.5f;
    public float Range { get; set; } = 200f;
}

/// <summary>
/// The items the world builder placed on a scene's parcels (content/parcels/SCENE.json): seats, microphone areas
/// and parked static cars, with the scene's cars manager holding the cars' pool.
/// </summary>
public static class ParcelContent
{
    public static readonly Color ParcelColor = new(0.62f, 0.6f, 0.55f);
    public static readonly Color BenchColor = new(0.45f, 0.3f, 0.2f);
    public static readonly Color StageColor = new(0.3f, 0.35f, 0.5f);

    /// <summary>
    /// Returns null for a missing file, for one that cannot be read or parsed (logged), and for a
    /// file whose JSON is just null; AddTo treats all three as a scene without parcels.
    /// </summary>
    public static ParcelsData? Load(string sceneName)
    {
        var relative = Path.Combine("parcels", sceneName + ".json");
        if (!ContentFolder.Exists(relative))
        {
            return null;
        }
        try
        {
            return JsonConvert.DeserializeObject<ParcelsData>(ContentFolder.ReadText(relative));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Parcel items unreadable [{relative}] [{ex.Message}]");
            return null;
        }
    }

    /// <summary>Builds the scene's parcel items; answers the cars manager (none without data).</summary>
    public static CarsManager? AddTo(string sceneName)
    {
        var data = Load(sceneName);
        if (data is null)
        {
            return null;
        }
        CarTemplates.Register();
        var root = new GameObject("Parcels");
        var managerObject = new GameObject("Cars Manager");
        managerObject.transform.SetParent(root.transform, false);
        // Stays inactive while it is filled: CarsManager.Start reads StaticCars, which is complete
        // only after the loop.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<CarsManager>();
        manager._carsPool = CarTemplates.Pool();
        var staticCars = new List<CarStaticItem>();
        // JSON can set a list to null explicitly, which replaces the empty default, so the lists
        // are guarded here and below; single entries can be null as well.
        foreach (var parcel in data.Parcels ?? [])
        {
            if (parcel is null || !TryVector(parcel.Position, out var centre))
            {
                Log.Error("Parcel skipped: it has no position");
                continue;
            }
            var holder = new GameObject(parcel.Name);
            holder.transform.SetParent(root.transform, false);
            holder.transform.position = centre;
            var size = parcel.Size is { Length: 2 } s && float.IsFinite(s[0]) && float.IsFinite(s[1]) ? new Vector2(s[0], s[1]) : new Vector2(20f, 20f);
            var slab = Primitives.Create(PrimitiveType.Cube, ParcelColor, "Parcel Ground", holder.transform);
            // Half the slab's 0.02 height, so its underside rests at the parcel's own height.
            slab.transform.localPosition = new Vector3(0f, 0.01f, 0f);
            slab.transform.localScale = new Vector3(size.X, 0.02f, size.Y);
            foreach (var seat in parcel.Seats ?? [])
            {
                if (seat is not null && TryVector(seat.Position, out var at))
                {
                    Seat(holder.transform, at, seat.Yaw);
                }
            }
            foreach (var area in parcel.MicrophoneAreas ?? [])
            {
                if (area is not null && TryVector(area.Position, out var at))
                {
                    MicrophoneArea(holder.transform, at, area);
                }
            }
            foreach (var car in parcel.StaticCars ?? [])
            {
                if (car is not null && TryVector(car.Position, out var at))
                {
                    // The place in this list becomes the car's id, counted across parcels and
                    // without skipped cars: two cars on the first parcel get "0" and "1", the
                    // first on the next gets "2". Spawned cars are matched by these ids, so
                    // clients in a room need the same content in the same order.
                    staticCars.Add(StaticCar(holder.transform, at, car.Yaw));
                }
            }
        }
        manager.StaticCars = [.. staticCars];
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>A bench facing its yaw: one block, a backrest solid only while someone sits, the sitting point at its front.</summary>
    public static SitController Seat(Transform parent, Vector3 at, float yaw)
    {
        var seat = new GameObject("Seat");
        seat.transform.SetParent(parent, false);
        seat.transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        Part(seat.transform, "Seat Board", new Vector3(0f, 0.45f, 0f), new Vector3(1.6f, 0.1f, 0.55f), BenchColor);
        Part(seat.transform, "Seat Back", new Vector3(0f, 0.85f, 0.25f), new Vector3(1.6f, 0.6f, 0.08f), BenchColor);
        Part(seat.transform, "Seat Leg L", new Vector3(-0.7f, 0.2f, 0f), new Vector3(0.08f, 0.4f, 0.5f), new Color(0.2f, 0.2f, 0.22f));
        Part(seat.transform, "Seat Leg R", new Vector3(0.7f, 0.2f, 0f), new Vector3(0.08f, 0.4f, 0.5f), new Color(0.2f, 0.2f, 0.22f));
        // Solid while the seat is free. It spans z -0.25 to 0.35, so the sitting point at z -0.15
        // lies within its depth, and SitController switches it off before seating the player.
        var block = Collider(seat.transform, "Seat Block", new Vector3(0f, 0.55f, 0.05f), new Vector3(1.6f, 1.1f, 0.6f));
        var back = Collider(seat.transform, "Seat Backrest", new Vector3(0f, 0.85f, 0.3f), new Vector3(1.6f, 0.6f, 0.1f));
        // Starts in the state that EnableColliders(true) restores: block on, backrest off.
        back.enabled = false;
        var point = new GameObject("Sitting Point").transform;
        point.SetParent(seat.transform, false);
        point.localPosition = new Vector3(0f, 0f, -0.15f);
        // Sitting faces away from the backrest, out of the bench.
        point.localRotation = MathX.Euler(0f, 180f, 0f);
        var controller = seat.AddComponent<SitController>();
        controller.CollidersRef = [block];
        controller.SitCollidersRef = back;
        controller.SittingPoint = point;
        ItemPointer.OnPress(seat, controller.PointerDown);
        return controller;
    }

    /// <summary>
    /// Builds a round stage inside a square trigger box; the box, not the stage, decides who is in
    /// the area. With radius 2.5 the box is 5 by 5, so its corners reach about 3.5 from the centre,
    /// beyond the stage's edge.
    /// </summary>
    public static MicrophoneController MicrophoneArea(Transform parent, Vector3 at, MicrophoneAreaData data)
    {
        var area = new GameObject("Microphone Area");
        area.transform.SetParent(parent, false);
        area.transform.position = at;
        var radius = float.IsFinite(data.Radius) && data.Radius > 0f ? data.Radius : 2.5f;
        var stage = Part(area.transform, "Stage", new Vector3(0f, 0.03f, 0f), new Vector3(radius * 2f, 0.06f, radius * 2f), StageColor, PrimitiveType.Cylinder);
        Part(area.transform, "Microphone Stand", new Vector3(0f, 0.7f, 0f), new Vector3(0.05f, 0.7f, 0.05f), new Color(0.15f, 0.15f, 0.15f), PrimitiveType.Cylinder);
        Part(area.transform, "Microphone", new Vector3(0f, 1.45f, 0f), new Vector3(0.12f, 0.16f, 0.12f), new Color(0.1f, 0.1f, 0.1f), PrimitiveType.Sphere);
        _ = stage;
        var volume = new GameObject("Microphone Volume");
        volume.transform.SetParent(area.transform, false);
        // Half the box's 2.5 height, so the volume runs from the area's floor to 2.5 above it.
        volume.transform.localPosition = new Vector3(0f, 1.25f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(radius * 2f, 2.5f, radius * 2f);
        box.isTrigger = true;
        var microphone = area.AddComponent<MicrophoneController>();
        microphone.SetRange(float.IsFinite(data.Range) && data.Range > 0f ? data.Range : 200f);
        var trigger = volume.AddComponent<TriggerAction>();
        var enter = new TriggerEvent { IsPlayerCheck = true };
        enter.Event!.AddPersistentListener(microphone.PlayerEnterToMicrophoneArea);
        var exit = new TriggerEvent { IsPlayerCheck = true };
        exit.Event!.AddPersistentListener(microphone.PlayerExitFromMicrophoneArea);
        trigger.OnTrigerEnterEvents = new TriggerEventContainer { Events = [enter] };
        trigger.OnTrigerExitEvents = new TriggerEventContainer { Events = [exit] };
        return microphone;
    }

    public static CarStaticItem StaticCar(Transform parent, Vector3 at, float yaw)
    {
        var item = new GameObject("Static Car");
        item.transform.SetParent(parent, false);
        item.transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var controller = item.AddComponent<CarItemController>();
        controller.CarForSpawning = CarTemplates.Tarnquill;
        controller.CarForOthers = CarTemplates.TarnquillForOthers;
        controller.CarModel = CarTemplates.ParkedCar(item.transform);
        // Hidden until the manager's Start hands over the id; FinishSetupItem then shows it unless
        // that car is already out.
        controller.CarModel.SetActive(false);
        // Bound to the model rather than to the item, so the press target goes away with the model
        // when the car is taken.
        ItemPointer.OnPress(controller.CarModel, controller.PointerDown);
        // A hint over the parked car, shown while the local user is not driving.
        var hint = new GameObject("Drive Hint");
        hint.transform.SetParent(controller.CarModel.transform, false);
        hint.transform.SetLocalPositionAndRotation(new Vector3(0f, 2.3f, 0f), MathX.Euler(0f, 180f, 0f));
        var text = hint.AddComponent<TextMesh>();
        text.text = "Click to drive";
        text.characterSize = 0.18f;
        text.color = new Color(1f, 1f, 1f);
        controller.CarModel.AddComponent<Vehicles.Car.UIControl>().Objects = [hint];
        var staticItem = item.AddComponent<CarStaticItem>();
        staticItem.CarItemController = controller;
        return staticItem;
    }

    private static GameObject Part(Transform parent, string name, Vector3 local, Vector3 scale, Color color, PrimitiveType type = PrimitiveType.Cube)
    {
        var go = Primitives.Create(type, color, name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        return go;
    }

    private static BoxCollider Collider(Transform parent, string name, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// Answers false, with vector left at zero, unless there are exactly three finite numbers: [1,
    /// 2] and [1, NaN, 3] both fail.
    /// </summary>
    private static bool TryVector(float[]? values, out Vector3 vector)
    {
        vector = default;
        if (values is not { Length: 3 } || !values.All(float.IsFinite))
        {
            return false;
        }
        vector = new Vector3(values[0], values[1], values[2]);
        return true;
    }
}
