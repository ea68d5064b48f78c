/*
 * Steers a camera transform from mouse and keyboard, once per frame, while a flag says the preview
 * is held. Init attaches and places the camera, the pointer handlers set and clear the flag, and
 * Update runs ManageCamera, which drops the flag once the left button is no longer down. Without a
 * CameraRef, Init and ManageCamera do nothing.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.SDK.Controllers.Preview;

/// <summary>
/// Flies the preview camera while the left mouse button is held on the preview: the mouse turns it, W A S D move it in
/// its own axes at a kept height, Q and E lower and raise it. Around an avatar or item it stays in a small box.
/// </summary>
public sealed class MoveCameraControl : Behaviour
{
    public static readonly Vector3 ClampMin = new(-2f, 1f, -2f);
    public static readonly Vector3 ClampMax = new(2f, 2f, 2f);

    public Transform? CameraRef;
    public float _mainSpeed = 5f;
    public float _mouseSensitivity = 5f;
    private bool _isCanManage;
    private float _rotationY;
    private float _speedMultiplier = 1f;
    private float _totalRun = 1f;
    private bool _isNeedClamp;

    public bool IsCanManage => _isCanManage;

    /// <summary>
    /// The position is local to newParent when clamping is asked for and a world position
    /// otherwise. The camera keeps its world rotation through the change of parent.
    /// </summary>
    public void Init(Transform? newParent, Vector3 position, bool isNeedClamp)
    {
        if (CameraRef is null)
        {
            return;
        }
        _isNeedClamp = isNeedClamp;
        CameraRef.SetParent(newParent, true);
        if (isNeedClamp)
        {
            CameraRef.localPosition = position;
        }
        else
        {
            CameraRef.position = position;
        }
    }

    public void PointerDown(BaseEventData eventData)
    {
        if (eventData is PointerEventData { button: PointerButton.Left })
        {
            _isCanManage = true;
        }
    }

    public void PointerUp(BaseEventData eventData)
    {
        if (eventData is PointerEventData { button: PointerButton.Left })
        {
            _isCanManage = false;
        }
    }

    public void MouseOverPreview(BaseEventData eventData, bool isDown)
    {
        if (eventData is PointerEventData { button: PointerButton.Left })
        {
            _isCanManage = isDown;
        }
    }

    protected override void Update() => ManageCamera();

    public void ManageCamera()
    {
        if (CameraRef is null || !CameraRef || !_isCanManage)
        {
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            // The button went up off the preview.
            _isCanManage = false;
            return;
        }
        // Turning comes first so that the move follows this frame's view direction.
        RotateCamera();
        MoveCamera();
    }

    private void RotateCamera()
    {
        var yaw = CameraRef!.localEulerAngles.Y + Input.GetAxis("Mouse X") * _mouseSensitivity;
        // Pitch is summed in a field and held between straight down and straight up, so the view
        // cannot tip over: at 88, a mouse step of 1 with sensitivity 5 would give 93 and is cut to
        // 90.
        _rotationY = Math.Clamp(_rotationY + Input.GetAxis("Mouse Y") * _mouseSensitivity, -90f, 90f);
        CameraRef.localRotation = MathX.Euler(-_rotationY, yaw, 0f);
    }

    private void MoveCamera()
    {
        var input = GetBaseInput();
        // Scaling by the frame time makes speed independent of frame rate: with the default
        // values, a frame of 0.02 s gives a step of 0.1.
        var step = _mainSpeed * _speedMultiplier * _totalRun * Time.deltaTime;
        // Saved before Translate, because moving along the axes of a pitched camera also changes
        // Y. Restoring it leaves only the horizontal part: looking 60 degrees down, W covers half
        // a step.
        var height = CameraRef!.position.Y;
        CameraRef.Translate(input * step, Space.Self);
        var position = CameraRef.position;
        position.Y = height;
        if (Input.GetKey(KeyCode.Q))
        {
            position.Y -= step;
        }
        if (Input.GetKey(KeyCode.E))
        {
            position.Y += step;
        }
        CameraRef.position = _isNeedClamp ? Vector3.Clamp(position, ClampMin, ClampMax) : position;
    }

    /// <summary>
    /// Opposite keys cancel out. The vector is not normalized, so W with D gives (1, 0, 1), about
    /// 1.41 times the length of a single key's move.
    /// </summary>
    private static Vector3 GetBaseInput()
    {
        var x = (Input.GetKey(KeyCode.A) ? -1f : 0f) + (Input.GetKey(KeyCode.D) ? 1f : 0f);
        var z = (Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.S) ? 1f : 0f);
        return new Vector3(x, 0f, z);
    }
}
