using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Animals;

public enum AnimalState
{
    None = 0,
    Disable = 1,
    Active = 2,
}

/// <summary>Base of every animal: shown or hidden by the distance split, living after each frame's updates.</summary>
public class Animal : Behaviour
{
    protected AnimalState _currentState = AnimalState.None;
    protected AnimalState _oldState = AnimalState.None;

    public AnimalState CurrentState => _currentState;

    protected override void LateUpdate() => LiveImitator();

    public virtual void LiveImitator()
    {
    }

    public void SetState(AnimalState state)
    {
        _oldState = _currentState;
        if (state != _currentState)
        {
            _currentState = state;
        }
    }

    /// <summary>Shows (Active) or hides (Disable) the animal when its state changed and the visibility differs.</summary>
    public void UpdateData()
    {
        if (_oldState == _currentState || _currentState is not (AnimalState.Active or AnimalState.Disable))
        {
            return;
        }
        var show = _currentState == AnimalState.Active;
        if (gameObject.activeSelf != show)
        {
            SetComponentsState(show);
        }
    }

    public virtual void SetComponentsState(bool state) => gameObject.SetActive(state);
}

/// <summary>An animal that moves along segments between waypoints.</summary>
public class WaypointAnimal : Animal
{
    public float MinDistanceToSimulator = 0.3f;
    public float SimulatorWay;
    public float WayLength;
    public List<Vector3> Waypoints = [];
    public Vector3 SelectedPoint;
    public float DistanceToWaypoint = 1f;
    protected Vector3 _previousPoint;

    public Vector3 PreviousPoint => _previousPoint;

    public void SetNewDestionation(Vector3 point)
    {
        _previousPoint = SelectedPoint;
        SelectedPoint = point;
    }

    public void SetNewDestionation(Vector3 previousPoint, Vector3 nextPoint)
    {
        _previousPoint = previousPoint;
        SelectedPoint = nextPoint;
    }
}
