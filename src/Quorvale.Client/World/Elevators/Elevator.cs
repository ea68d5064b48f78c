using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Interactables.Elevator;

/// <summary>
/// The moving car of one elevator shaft. It follows the streamed value (stop index × <see cref="FloorStep"/> +
/// progress), eased by how far it still has to go, and opens the doors of the stop it stands at.
/// </summary>
public class Elevator : Behaviour
{
    public ElevatorCabine[] CabinesInElevatorShaft = [];
    public Transform? JointRef;
    public int FloorStep = 1000;
    public float LiftSpeed = 1.5f;
    public float MinDistance = 1f;
    public float MaxDistance = 3.5f;
    private Vector3 _networkPos;
    private float _distance;
    private int _networkValue;
    private ElevatorCabine? _openedCabine;
    private bool _hasValue;

    public int NetworkValue => _networkValue;

    public Vector3 NetworkPosition => _networkPos;

    public float SpeedFactor => _distance;

    public ElevatorCabine? OpenedCabine => _openedCabine;

    protected override void Awake()
    {
        _networkPos = transform.position;
    }

    /// <summary>Takes a value from the stream; one that points past the shaft's stops is clamped to them.</summary>
    public void SetNewNextPosiotionByLinearValue(int lineValue)
    {
        var stops = CabinesInElevatorShaft.Length;
        if (stops == 0)
        {
            return;
        }
        _networkValue = lineValue;
        _hasValue = true;
        var floor = FloorStep == 0 ? 0 : lineValue / FloorStep;
        var progress = FloorStep == 0 ? 0f : (lineValue - floor * FloorStep) / (float)FloorStep;
        if (floor < 0 || lineValue < 0)
        {
            floor = 0;
            progress = 0f;
        }
        else if (floor >= stops)
        {
            floor = stops - 1;
            progress = 0f;
        }
        var from = StopPoint(floor);
        var to = StopPoint(Math.Min(floor + 1, stops - 1));
        var segment = Vector3.Distance(from, to);
        var along = Math.Clamp(progress * segment, 0f, segment);
        _networkPos = segment > 0f ? from + (to - from) / segment * along : from;
        _distance = Math.Clamp(Vector3.Distance(transform.position, _networkPos), MinDistance, MaxDistance);
    }

    /// <summary>Where the car stands at a stop: the stop's own position.</summary>
    public Vector3 StopPoint(int index) =>
        CabinesInElevatorShaft[index] is { } cabine && cabine ? cabine.transform.position : transform.position;

    protected override void FixedUpdate()
    {
        if (!_hasValue)
        {
            return;
        }
        var step = Time.fixedDeltaTime * LiftSpeed * _distance;
        var next = MathX.MoveTowards(transform.position, _networkPos, step);
        MovingPlatform.MoveCarrying(transform, next);
        UpdateDoors();
    }

    private void UpdateDoors()
    {
        // The stop step, not a literal, decides when a value names a stop.
        var atStop = FloorStep != 0 && _networkValue >= 0 && _networkValue % FloorStep == 0;
        var stop = atStop ? _networkValue / FloorStep : -1;
        var cabine = stop >= 0 && stop < CabinesInElevatorShaft.Length ? CabinesInElevatorShaft[stop] : null;
        if (cabine is not null && cabine)
        {
            if (_openedCabine is not null && _openedCabine && _openedCabine != cabine)
            {
                _openedCabine.CloseDoors();
            }
            cabine.OpenDoors();
            _openedCabine = cabine;
        }
        else if (_openedCabine is not null)
        {
            if (_openedCabine)
            {
                _openedCabine.CloseDoors();
            }
            _openedCabine = null;
        }
    }
}

/// <summary>The doors of one stop: each door collapses along its local z to open.</summary>
public class ElevatorCabine : Behaviour
{
    public Transform[] Doors = [];
    public float DoorsSpeed = 3f;
    private bool _isOpened;

    public bool IsOpened => _isOpened;

    public void OpenDoors()
    {
        if (_isOpened)
        {
            return;
        }
        _isOpened = true;
        TweenDoors(0f);
    }

    public void CloseDoors()
    {
        if (!_isOpened)
        {
            return;
        }
        _isOpened = false;
        TweenDoors(1f);
    }

    private void TweenDoors(float z)
    {
        foreach (var door in Doors)
        {
            if (door is null || !door)
            {
                continue;
            }
            Tween.Kill(door);
            var scale = door.localScale;
            Tween.Scale(door, new Vector3(scale.X, scale.Y, z), DoorsSpeed);
        }
    }
}

/// <summary>The scene's elevators, in the order of the values the stream carries.</summary>
public class ElevatorsManager : Behaviour
{
    private static ElevatorsManager? instance;

    /// <summary>The live manager; a destroyed one reads as none.</summary>
    public static ElevatorsManager? Instance => instance is not null && instance ? instance : null;

    public Elevator[] AllElevators = [];
    public string ElevatorPUNConrtollerName = string.Empty;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Log.Warning("A second elevators manager removed itself.");
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
