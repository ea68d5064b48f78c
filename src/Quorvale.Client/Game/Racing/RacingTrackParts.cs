using System.Numerics;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.Game.Racing;

namespace Quorvale.Game.Racing;

/// <summary>
/// A start zone: the local user registers by standing the car they drive in it for <see cref="PrepareTime"/>; a
/// registered car that leaves before the race is disqualified. Yellow while waiting, green once registered, red
/// while the zones are closed.
/// </summary>
public class RacingPrepareZone : Behaviour
{
    public MeshRenderer? VisualRef;
    public List<Transform> CheckedBoxCastPoints = [];
    public Color PrepareColor = Color.yellow;
    public Color StartColor = Color.green;
    public Color InactiveColor = Color.red;
    public int VehiclesLayers = Physics.AllLayers;
    public float PrepareTime = 3f;

    private bool _carInZone;
    private bool _preparing;
    private bool _prepared;
    private bool _isActive = true;
    private float _timer;
    private Material? _materialPropertyBlock;

    public bool IsCarInZone => _carInZone;

    public bool IsPrepared => _prepared;

    public bool IsActive => _isActive;

    protected override void FixedUpdate()
    {
        if (!_isActive)
        {
            return;
        }
        _carInZone = MakeCubecasts();
        if (!_carInZone && _prepared)
        {
            _prepared = false;
            RacingGameControl.Send(RacingGameEventType.DISQUALIFICATION);
            SetColor(PrepareColor);
        }
        if (_prepared)
        {
            return;
        }
        if (_carInZone)
        {
            if (!_preparing)
            {
                _preparing = true;
                _timer = PrepareTime;
            }
            if (_timer > 0f)
            {
                _timer -= Time.fixedDeltaTime;
            }
            if (_timer <= 0f)
            {
                _preparing = false;
                _prepared = true;
                RacingGameControl.Send(RacingGameEventType.REGISTRATION);
                SetColor(StartColor);
            }
        }
        else if (_preparing)
        {
            SetColor(PrepareColor);
            _timer = 0f;
            _preparing = false;
        }
    }

    /// <summary>True when every cast point looks down onto the car the local user drives (also with no cast point).</summary>
    public bool MakeCubecasts()
    {
        foreach (var point in CheckedBoxCastPoints)
        {
            if (point is null || !point)
            {
                return false;
            }
            var half = point.lossyScale;
            if (!Physics.BoxCast(point.position, half, -Vector3.UnitY, out var hit, point.rotation, 10f * half.Y, VehiclesLayers)
                || hit.rigidbody is not { } body
                || body.GetComponentInParent<QuorvaleCarControl>() is not { } car
                || !car.IsMine
                || !car.IsDriveOn)
            {
                return false;
            }
        }
        return true;
    }

    public void Activate(bool active)
    {
        _isActive = active;
        SetColor(active ? PrepareColor : InactiveColor);
        if (active)
        {
            _prepared = false;
        }
    }

    /// <summary>The zone's own colour; the renderer's own material stands in for a property block.</summary>
    public void SetColor(Color color)
    {
        if (VisualRef is null || !VisualRef)
        {
            return;
        }
        _materialPropertyBlock ??= VisualRef.material;
        _materialPropertyBlock.SetColor("_Color", color);
    }
}

/// <summary>A checkpoint gate: inert until a race arms it, then the local racer's car passing through reports it.</summary>
public class RacingCheckPoint : Behaviour
{
    private bool _checkPointReached = true;
    private RacingGameControl? _racingGameControl;

    public bool IsCheckPointReached => _checkPointReached;

    public void SetControl(RacingGameControl control) => _racingGameControl = control;

    public void ChangeState(bool reached) => _checkPointReached = reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_checkPointReached || !RaceCars.IsLocalUsersCar(other))
        {
            return;
        }
        _checkPointReached = true;
        _racingGameControl?.CheckPointPassed(this);
    }
}

/// <summary>The start and finish line: once every checkpoint is passed, the local racer's car crossing it finishes.</summary>
public class RacingStartFinishLine : Behaviour
{
    private bool _isEnable;

    /// <summary>Bound in the scene to the race control's finish.</summary>
    public event Action<bool>? OnFinishReached;

    public bool IsEnabled => _isEnable;

    public void EnableTrigger(bool enable) => _isEnable = enable;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isEnable || !RaceCars.IsLocalUsersCar(other))
        {
            return;
        }
        try
        {
            OnFinishReached?.Invoke(true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A finish listener failed");
        }
    }
}

internal static class RaceCars
{
    /// <summary>Whether the collider belongs to a car (through its body) whose network object is the local user's.</summary>
    public static bool IsLocalUsersCar(Collider other) =>
        other.attachedRigidbody is { } body && body.GetComponentInParent<QuorvaleCarControl>() is { } car && car.IsMine;
}
