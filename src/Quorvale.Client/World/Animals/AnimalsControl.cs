using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.Environment.Animals;

namespace Quorvale.Animals;

/// <summary>
/// One synchronised flock: every client walks each animal along the segments whose ends the room's
/// authority chooses (streamed next indexes), from the state of the last snapshot.
/// </summary>
public class AnimalsGroupControl : Behaviour
{
    public WaypointAnimal[] AllAnimalsInGroup = [];
    public float AnimalsSpeed = 0.1f;
    public Vector3[][] AllAnimalsInGroupVectors = [];
    public AnimalSimulateParams[] AllAnimalSimulateParamsInGroup = [];
    private bool _isActivated;

    public bool IsActivated => _isActivated;

    public AnimalSimulateParams[] GetAnimalParams => AllAnimalSimulateParamsInGroup;

    protected override void Awake() => SetUp();

    /// <summary>One params entry per animal, zero but for its waypoint count, and a copy of its waypoints.</summary>
    public void SetUp()
    {
        AllAnimalSimulateParamsInGroup = new AnimalSimulateParams[AllAnimalsInGroup.Length];
        AllAnimalsInGroupVectors = new Vector3[AllAnimalsInGroup.Length][];
        for (var i = 0; i < AllAnimalsInGroup.Length; i++)
        {
            var points = AllAnimalsInGroup[i].Waypoints.ToArray();
            AllAnimalsInGroupVectors[i] = points;
            AllAnimalSimulateParamsInGroup[i] = new AnimalSimulateParams { MaxWaypoints = points.Length };
        }
    }

    /// <summary>Applies one snapshot quadruple; a bad index or value is logged and changes nothing.</summary>
    public bool ApplySnapshot(object? index, object? previous, object? way, object? savedNext)
    {
        if (index is not int i || previous is not int p || way is not float w || savedNext is not int s
            || !AnimalSimulation.InRange(i, AllAnimalSimulateParamsInGroup.Length) || !float.IsFinite(w) || w < 0f)
        {
            Log.Warning($"{name}: an animal snapshot entry is malformed; ignored.");
            return false;
        }
        var count = AllAnimalsInGroupVectors[i].Length;
        if (!AnimalSimulation.InRange(p, count) || !AnimalSimulation.InRange(s, count))
        {
            Log.Warning($"{name}: an animal snapshot names waypoints the animal does not have; ignored.");
            return false;
        }
        ref var entry = ref AllAnimalSimulateParamsInGroup[i];
        entry.PreviousIndex = p;
        entry.Way = w;
        entry.SavedNextIndex = s;
        return true;
    }

    public void ActivateAnimals()
    {
        for (var i = 0; i < AllAnimalsInGroup.Length; i++)
        {
            ref var p = ref AllAnimalSimulateParamsInGroup[i];
            var points = AllAnimalsInGroupVectors[i];
            p.WayLength = AnimalSimulation.SegmentLength(points, p.PreviousIndex, p.SavedNextIndex);
            var animal = AllAnimalsInGroup[i];
            animal.SimulatorWay = p.Way;
            animal.WayLength = p.WayLength;
            if (AnimalSimulation.InRange(p.PreviousIndex, points.Length) && AnimalSimulation.InRange(p.SavedNextIndex, points.Length))
            {
                animal.SetNewDestionation(points[p.PreviousIndex], points[p.SavedNextIndex]);
            }
            animal.gameObject.SetActive(animal.CurrentState != AnimalState.Disable);
        }
        _isActivated = true;
    }

    /// <summary>The streamed next index of one animal; one outside its waypoints is ignored.</summary>
    public void SetNextIndex(int entry, int value)
    {
        if (!AnimalSimulation.InRange(entry, AllAnimalSimulateParamsInGroup.Length))
        {
            return;
        }
        ref var p = ref AllAnimalSimulateParamsInGroup[entry];
        if (AnimalSimulation.InRange(value, p.MaxWaypoints))
        {
            p.NextIndex = value;
        }
    }

    protected override void Update()
    {
        if (_isActivated)
        {
            LiveSimulator();
        }
    }

    public void LiveSimulator()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < AllAnimalsInGroup.Length; i++)
        {
            ref var p = ref AllAnimalSimulateParamsInGroup[i];
            var animal = AllAnimalsInGroup[i];
            var points = AllAnimalsInGroupVectors[i];
            if (AnimalSimulation.Step(ref p, points, AnimalsSpeed, dt))
            {
                animal.WayLength = p.WayLength;
                animal.SetNewDestionation(points[p.NextIndex]);
            }
            animal.SimulatorWay = Math.Min(p.Way, p.WayLength);
        }
    }

    /// <summary>The authority's draw; unused on a client, kept for a client that writes the stream offline.</summary>
    public static void GenerateNextIndex(ref AnimalSimulateParams p) => AnimalSimulation.GenerateNextIndex(ref p, Random.Shared);
}

/// <summary>
/// The scene's animals: routes the authority's snapshot and stream to the flocks and shows only the
/// animals near the local player.
/// </summary>
public class AnimalsControl : Behaviour, IAnimalsControl
{
    public List<AnimalsGroupControl> AllAnimalGroupControls = [];
    public List<Animal> AllAnimals = [];
    private float _updateDistanceSqr = 625f;
    private float _activeDistanceSqr = 10000f;
    private Vector3 _prevPosition;
    private Vector3 _playerPosition;
    private bool _split;

    /// <summary>Where the split measures from: the local player's camera when there is one.</summary>
    public Func<Vector3?> ReferencePosition { get; set; } = () => Camera.main is { } camera && camera ? camera.transform.position : null;

    public int GroupCount => AllAnimalGroupControls.Count;

    public int EntryCount(int group) => AllAnimalGroupControls[group].AllAnimalSimulateParamsInGroup.Length;

    public int GetNextIndex(int group, int entry) => AllAnimalGroupControls[group].AllAnimalSimulateParamsInGroup[entry].NextIndex;

    public void SetNextIndex(int group, int entry, int value)
    {
        if (group >= 0 && group < AllAnimalGroupControls.Count)
        {
            AllAnimalGroupControls[group].SetNextIndex(entry, value);
        }
    }

    public static int GetAllAnimalsParamsLength(IEnumerable<AnimalsGroupControl> groups) =>
        AnimalSimulation.SnapshotStride * groups.Sum(g => g.AllAnimalsInGroup.Length);

    /// <summary>
    /// The snapshot is read group by group: the first quadruples belong to the first group's animals, the next
    /// to the second's, as its layout orders them. A snapshot of the wrong length changes nothing.
    /// </summary>
    public void SetSyncDataToAllAnimalGroupControls(object?[] data)
    {
        if (data.Length != GetAllAnimalsParamsLength(AllAnimalGroupControls))
        {
            Log.Warning($"An animal snapshot of {data.Length} values does not fit the scene's animals; ignored.");
            return;
        }
        var at = 0;
        foreach (var group in AllAnimalGroupControls)
        {
            for (var i = 0; i < group.AllAnimalsInGroup.Length; i++, at += AnimalSimulation.SnapshotStride)
            {
                group.ApplySnapshot(data[at], data[at + 1], data[at + 2], data[at + 3]);
            }
            group.ActivateAnimals();
        }
    }

    protected override void LateUpdate()
    {
        if (ReferencePosition() is { } position)
        {
            _playerPosition = position;
        }
        PositionUpdated();
    }

    public void PositionUpdated()
    {
        if (_split && Vector3.DistanceSquared(_prevPosition, _playerPosition) < _updateDistanceSqr)
        {
            return;
        }
        _split = true;
        _prevPosition = _playerPosition;
        SplitIntoSection();
    }

    public void SplitIntoSection()
    {
        foreach (var animal in AllAnimals)
        {
            if (animal is null || !animal)
            {
                continue;
            }
            var near = Vector3.DistanceSquared(animal.transform.position, _playerPosition) <= _activeDistanceSqr;
            animal.SetState(near ? AnimalState.Active : AnimalState.Disable);
            animal.UpdateData();
        }
    }
}
