using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Vehicles.Physics;

public enum CarCameraMode
{
    /// <summary>Behind and above the car, turning after it.</summary>
    TPS,

    /// <summary>In the driver's seat, at the car's camera target.</summary>
    FPS,
}

/// <summary>
/// The vehicle set's car camera: moves its pivot after the car it is given, behind it in third person (the right
/// mouse button held orbits around it) or at the driver's eyes in first person. The player's camera rides the pivot.
/// </summary>
public sealed class CarCamera : Behaviour
{
    public CarController? playerCar;
    public CarCameraMode cameraMode = CarCameraMode.TPS;
    public Transform? pivot;

    /// <summary>Where the first-person view sits, in the car's space (its camera target).</summary>
    public Transform? firstPersonTarget;

    public float distance = 6.5f;
    public float height = 2.2f;
    public float followSpeed = 5f;
    public float orbitSensitivity = 3f;

    private float _yaw;
    private float _orbitX;
    private float _orbitY;
    private bool _placed;

    public bool IsOrbiting { get; private set; }

    public float OrbitYaw => _orbitX;

    public void SetTarget(CarController? car)
    {
        playerCar = car;
        _placed = false;
        ResetCamera();
    }

    public void RemoveTarget() => playerCar = null;

    public void ChangeCamera(CarCameraMode mode) => cameraMode = mode;

    /// <summary>Back behind the car with no orbit.</summary>
    public void ResetCamera()
    {
        _orbitX = 0f;
        _orbitY = 0f;
        IsOrbiting = false;
        _placed = false;
    }

    /// <summary>Turns the third-person view by a mouse move while the orbit button is held.</summary>
    public void Orbit(Vector2 mouseDelta)
    {
        if (cameraMode != CarCameraMode.TPS)
        {
            return;
        }
        IsOrbiting = true;
        _orbitX += mouseDelta.X * orbitSensitivity;
        _orbitY = Math.Clamp(_orbitY - mouseDelta.Y * orbitSensitivity, -20f, 50f);
    }

    protected override void LateUpdate()
    {
        var car = playerCar;
        var target = pivot is not null && pivot ? pivot : transform;
        if (car is null || !car)
        {
            return;
        }
        if (cameraMode == CarCameraMode.FPS && firstPersonTarget is not null && firstPersonTarget)
        {
            target.SetPositionAndRotation(firstPersonTarget.position, firstPersonTarget.rotation);
            return;
        }
        var carYaw = car.transform.eulerAngles.Y;
        _yaw = _placed ? _yaw + MathX.DeltaAngle(_yaw, carYaw) * MathX.Clamp01(Time.deltaTime * followSpeed) : carYaw;
        _placed = true;
        var look = MathX.Euler(10f + _orbitY, _yaw + _orbitX, 0f);
        var focus = car.transform.position + MathX.Up * 1.2f;
        var position = focus - Vector3.Transform(MathX.Forward, look) * distance + MathX.Up * (height - 1.2f);
        target.SetPositionAndRotation(position, MathX.LookRotation(focus - position));
    }
}
