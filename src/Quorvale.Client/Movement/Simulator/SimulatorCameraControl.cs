using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Simulator;

/// <summary>
/// The desktop third-person camera: <see cref="Cam_Y"/> turns about world up, <see cref="Cam_X"/> pitches under it and
/// <see cref="CamRef"/> sits on a ray behind the pitch pivot. The right mouse button orbits, the wheel zooms, and a
/// wall behind the camera pulls it in. The yaw pivot rides on the body, which itself turns to the camera's yaw, so
/// the pivot keeps its own world yaw and puts it back after the body has turned.
/// </summary>
public sealed class SimulatorCameraControl : Behaviour
{
    public Transform? Cam_Y;
    public Transform? Cam_X;
    public Transform? CamRef;
    public Transform? originalParent;

    /// <summary>Lower and upper pitch in degrees (negative looks up).</summary>
    public Vector2 RotationClamp_X = new(-60f, 70f);

    public float CameraMaxDistance = 4f;
    public float CameraZoomSensativity = 1f;
    public float CameraRotateSensativity = 2f;
    public float MaxCameraDistanceX = 1f;
    public float MinCameraDistanceX = 0.2f;
    public bool IsDebug;

    private bool _cameraScrollIsBlocked;

    /// <summary>Layers the back ray passes through (the player's own body).</summary>
    public LayerMask CameraDetectionIgnore;

    private Vector3 _endPoint;
    private float _cameraPos = 1f;
    private RaycastHit _cameraRaycastHit;
    public bool isRotationDisabled;
    private bool _isBackRotate;
    private bool _isCanZoom = true;
    private float _yaw;

    public float CameraPosition => _cameraPos;

    public Vector3 EndPoint => _endPoint;

    public bool IsScrollBlocked => _cameraScrollIsBlocked;

    public Vector3 GetRight() => Cam_Y?.right ?? MathX.Right;

    public Vector3 GetForward() => Cam_Y?.forward ?? MathX.Forward;

    /// <summary>Yaw of the yaw pivot in world space, degrees 0..360.</summary>
    public float GetYAxis() => _yaw;

    public void SetCameraScrollBlockState(bool blocked) => _cameraScrollIsBlocked = blocked;

    public void SetBackRotate(bool value) => _isBackRotate = value;

    public void SetCanZoom(bool value) => _isCanZoom = value;

    public void SetCameraParent(Transform parent)
    {
        Cam_Y?.SetParent(parent);
        ApplyYaw();
    }

    public void ResetCameraParent()
    {
        Cam_Y?.SetParent(originalParent, false);
        ApplyYaw();
    }

    /// <summary>Turns the yaw pivot about world up by <paramref name="degrees"/>.</summary>
    public void YAxisRotate(float degrees)
    {
        _yaw = MathX.Wrap360(_yaw + degrees);
        ApplyYaw();
    }

    /// <summary>Blends the yaw pivot towards yaw <paramref name="y"/> by frame time × speed.</summary>
    public void YAxisRotation(float y, float speed)
    {
        _yaw = MathX.Wrap360(_yaw + MathX.DeltaAngle(_yaw, y) * MathX.Clamp01(Time.deltaTime * speed));
        ApplyYaw();
    }

    private void ApplyYaw()
    {
        if (Cam_Y is not null)
        {
            Cam_Y.rotation = MathX.Euler(0f, _yaw, 0f);
        }
    }

    protected override void Awake()
    {
        originalParent ??= Cam_Y?.parent;
        _yaw = Cam_Y is not null ? Cam_Y.eulerAngles.Y : 0f;
    }

    protected override void LateUpdate() => ApplyYaw();

    /// <summary>Keeps a pitch in degrees between <paramref name="from"/> (negative, up) and <paramref name="to"/> (down).</summary>
    public static float ClampAngle(float angle, float from, float to)
    {
        if (angle < 0f)
        {
            angle += 360f;
        }
        return angle > 180f ? MathF.Max(angle, from + 360f) : MathF.Min(angle, to);
    }

    protected override void Update()
    {
        if (_isBackRotate || !Input.GetMouseButton(1) || Cam_Y is null || Cam_X is null)
        {
            return;
        }
        if (!isRotationDisabled)
        {
            YAxisRotate(Input.GetAxis("Mouse X") * CameraRotateSensativity);
        }
        var euler = Cam_X.localEulerAngles;
        var pitch = ClampAngle(euler.X - Input.GetAxis("Mouse Y") * CameraRotateSensativity, RotationClamp_X.X, RotationClamp_X.Y);
        Cam_X.localRotation = MathX.Euler(pitch, 0f, 0f);
    }

    protected override void FixedUpdate()
    {
        if (_cameraScrollIsBlocked || !_isCanZoom || Cam_X is null || CamRef is null)
        {
            return;
        }
        var origin = Cam_X.position;
        var back = -Cam_X.forward;
        if (Physics.Raycast(origin, back, out _cameraRaycastHit, CameraMaxDistance, ~CameraDetectionIgnore.value, QueryTriggerInteraction.Ignore))
        {
            _endPoint = _cameraRaycastHit.point;
        }
        else
        {
            _endPoint = origin + back * CameraMaxDistance;
        }
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        _cameraPos = Math.Clamp(_cameraPos - wheel * CameraZoomSensativity, MinCameraDistanceX, MaxCameraDistanceX);
        CamRef.position = Vector3.Lerp(origin, _endPoint, MathX.Clamp01(_cameraPos));
    }
}
