namespace Quorvale.Interactables.Elevator;

/// <summary>
/// The value generator of one elevator, run by the stream's owner: the value walks one unit per call
/// between stops and rests <see cref="PauseOnFloors"/> seconds at each, going up and down between the
/// bottom stop and stop <see cref="NumberOfFloors"/>.
/// </summary>
public sealed class ElevatorSimulator
{
    public int NumberOfFloors = 1;
    public int FloorStep = 1000;
    public float PauseOnFloors = 10f;
    public int Value;
    private int _previousFloorValue;
    private int _nextFloorValue = 1000;
    private float _pauseTimer;

    public int NextFloorValue => _nextFloorValue;

    /// <summary>One step: a unit of travel, or, at a stop, <paramref name="deltaTime"/> of the pause.</summary>
    public void Process(float deltaTime)
    {
        if (FloorStep <= 0 || NumberOfFloors <= 0)
        {
            return;
        }
        if (Value != _nextFloorValue)
        {
            Value += (_nextFloorValue - _previousFloorValue) / FloorStep;
            return;
        }
        _pauseTimer += deltaTime;
        if (_pauseTimer < PauseOnFloors)
        {
            return;
        }
        var former = _previousFloorValue;
        _previousFloorValue = Value;
        if (Value / FloorStep >= NumberOfFloors)
        {
            _nextFloorValue = Value - FloorStep;
        }
        else if (Value == 0)
        {
            _nextFloorValue = FloorStep;
        }
        else
        {
            _nextFloorValue = Value + (Value - former);
        }
        _pauseTimer = 0f;
    }

    /// <summary>Sets the first target from the step, for a simulator whose step is not the default.</summary>
    public void Reset()
    {
        Value = 0;
        _previousFloorValue = 0;
        _nextFloorValue = FloorStep;
        _pauseTimer = 0f;
    }
}

/// <summary>The elevators stream: one int32 per elevator, in the order of the world's elevator list.</summary>
public static class ElevatorStream
{
    public static void Write<TStream>(IReadOnlyList<ElevatorSimulator> simulators, TStream stream) where TStream : Contracts.IStreamValues
    {
        for (var i = 0; i < simulators.Count; i++)
        {
            stream.SendNext(simulators[i].Value);
        }
    }

    /// <summary>
    /// Reads <paramref name="values"/>.Length values before any is used; a short or mistyped stream fails as the
    /// stream's format error, and what was read is then not to be used.
    /// </summary>
    public static void Read<TStream>(TStream stream, Span<int> values) where TStream : Contracts.IStreamValues
    {
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = stream.ReceiveInt();
        }
    }
}
