using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.XR;
using Quorvale.InteractionMapping;
using Quorvale.Startup;
using Quorvale.Vehicles.Physics;
using Vehicles.Car.FirstPersonInteractive;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>What every vehicle component of the player does: hide and show the body, and remember being inside.</summary>
public abstract partial class VehicleControl : ComponentBase
{
    public InteractionType BlockedInteracions;
    public bool IsPlayerInVehicle;

    // The slot listened to: leaving it needs no search, which a player being torn down cannot give.
    private AvatarControl? _listenedSlot;

    public override void Initialize(List<object>? args)
    {
        if (GetAvatarRef is { } slot && !ReferenceEquals(slot, _listenedSlot))
        {
            _listenedSlot = slot;
            slot.OnAvatarLoaded += SetAvatarToState;
        }
    }

    protected override void OnDestroy()
    {
        if (_listenedSlot is not null)
        {
            _listenedSlot.OnAvatarLoaded -= SetAvatarToState;
            _listenedSlot = null;
        }
    }

    public virtual void GetInVehicle()
    {
        if (IsPlayerInVehicle)
        {
            return;
        }
        GetBodyRef?.BodyRepresentationRef?.SetActive(false);
        DisableShootingGame();
        if (GetAvatarRef is { } slot && slot.GetAvatarType != AvatarType.QUORVALE)
        {
            GetScaleRef?.ChangeStateOfEnableScale(false);
        }
        IsPlayerInVehicle = true;
        SetAvatarToState();
    }

    public virtual void GetInVehicleForOthers()
    {
        if (IsPlayerInVehicle)
        {
            return;
        }
        IsPlayerInVehicle = true;
        SetAvatarToState();
    }

    public virtual void GetOutFromVehicle()
    {
        // The stand-in body is also the avatar slot's placeholder: while an avatar is worn it stays hidden.
        if (GetAvatarRef?.GetAvatar is null)
        {
            GetBodyRef?.BodyRepresentationRef?.SetActive(true);
        }
        if (GetScaleRef is { } scale && GetAvatarRef is { } slot && slot.GetAvatarType != AvatarType.QUORVALE)
        {
            scale.ChangeStateOfEnableScale(true);
        }
        IsPlayerInVehicle = false;
    }

    public virtual void GetOutFromVehicleForOthers() => IsPlayerInVehicle = false;

    public abstract void SetAvatarToState();

    /// <summary>The shooting game's part of the class ends the game on the gun here.</summary>
    partial void DisableShootingGame();
}

/// <summary>
/// Seats its player in a car and takes them out again. On the local player it moves the camera to the car camera,
/// turns the controllers (or keys) into car input, keeps the body at the car and handles the exit and view keys;
/// other users' players only show the avatar in the car.
/// </summary>
public sealed partial class DrivingControl : VehicleControl
{
    /// <summary>Where a driver gets out, in the car's space.</summary>
    public static readonly Vector3 ExitPoint = new(-2f, 0f, 2f);

    public CarCamera? RCC_CameraRef;
    public KeyCode ExitButtonFor2DMode = KeyCode.X;
    public GameObject? EventSystemRef;
    public Transform? HeadsetAliesRef;
    public TrackedPoseDriver? VRRef;
    public Transform? HeadParent;
    public InputAction? m_LeftHandMoveAction;
    public InputAction? m_RightTriggerRef;
    public InputAction? m_LeftTriggerRef;
    public InputAction? m_TurboTrigger;
    public InputAction? m_ExitKey;
    public InputAction? m_ChangeViewKey;
    public bool EnableFirstPersonInteractiveController;
    public FirstPersonInteractiveController? _firstPersonInteractiveController;

    public static event Action<bool>? OnPlayerInsideTheCar;

    private readonly List<Collider> _localPlayerColliders = [];
    private QuorvaleCarControl? _currentCar;
    private Targets _currentCarTargets = new();
    private Vector3 _savedCameraPosition;
    private Quaternion _savedCameraRotation = Quaternion.Identity;
    private bool _isFromAThirdPersonLookOn;
    private Behaviour? _teleportPointer;
    private bool _rigWasKinematic;

    public QuorvaleCarControl? CurrentCar => _currentCar is not null && _currentCar ? _currentCar : null;

    public Targets CurrentTargets => _currentCarTargets;

    /// <summary>Whether the view was switched away from third person during this drive.</summary>
    public bool IsFromAThirdPersonLookOn => _isFromAThirdPersonLookOn;

    public bool IsFirstPerson => RCC_CameraRef is not null && RCC_CameraRef.cameraMode == CarCameraMode.FPS;

    public bool IsCanDrive() => !IsPlayerInVehicle;

    public void SetCarRef(Targets targets, QuorvaleCarControl car)
    {
        _currentCarTargets = targets;
        _currentCar = car;
    }

    public void SetCarRef(Targets targets) => _currentCarTargets = targets;

    protected override void OnDisable() => EnableActions(false);

    // The car's keys listen only while the local user drives.
    private void EnableActions(bool enable)
    {
        foreach (var action in Actions())
        {
            if (enable)
            {
                action?.Enable();
            }
            else
            {
                action?.Disable();
            }
        }
    }

    private IEnumerable<InputAction?> Actions() => [m_LeftHandMoveAction, m_RightTriggerRef, m_LeftTriggerRef, m_TurboTrigger, m_ExitKey, m_ChangeViewKey];

    public override void GetInVehicle()
    {
        if (IsPlayerInVehicle)
        {
            return;
        }
        base.GetInVehicle();
        ActivateTeleportInteraction(false);
        EnableActions(true);
        if (GetLaunchMode == (int)LaunchModeType.MODE_2D)
        {
            DrivingPrefabs.ShowKeys(ManagerRef, DrivingPrefabs.DesktopDrivingLines, true);
        }
        var car = CurrentCar;
        if (car is null)
        {
            return;
        }
        // Seated, the body neither walks nor falls: its own movers rest and the car carries it.
        GetInteractionRef?.SetInteractionStatus(BlockedInteracions, false, false);
        HoldBody(true);
        if (car.CarEngineRef is not null)
        {
            car.CarEngineRef.externalController = true;
        }
        VehicleSettings.Instance.controllerType = CarControllerType.Custom;
        if (VRRef is not null)
        {
            VRRef.trackingType = TrackingType.RotationOnly;
        }
        var camera = GetCameraRef?.CurrentPlayerCamera;
        if (camera is not null)
        {
            _savedCameraPosition = camera.transform.localPosition;
            _savedCameraRotation = camera.transform.localRotation;
        }
        ChangeLocalPlayerColliderState(false);
        if (RCC_CameraRef is not null)
        {
            RCC_CameraRef.firstPersonTarget = _currentCarTargets.CameraTarget;
            RCC_CameraRef.gameObject.SetActive(true);
            RCC_CameraRef.SetTarget(car.CarEngineRef);
            if (camera is not null)
            {
                camera.transform.SetParent(RCC_CameraRef.pivot ?? RCC_CameraRef.transform, false);
                camera.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
        FollowNameTag(_currentCarTargets.HeadTarget);
        _currentCarTargets.AvatarTarget?.gameObject.SetActive(true);
        RaiseInside(true);
    }

    public override void GetInVehicleForOthers()
    {
        if (IsPlayerInVehicle)
        {
            return;
        }
        base.GetInVehicleForOthers();
        FollowNameTag(_currentCarTargets.HeadTarget);
        _currentCarTargets.AvatarTarget?.gameObject.SetActive(true);
    }

    public override void GetOutFromVehicle()
    {
        ActivateTeleportInteraction(true);
        if (!IsPlayerInVehicle)
        {
            return;
        }
        var car = CurrentCar;
        // Leaving from the first-person view gives the rig back to the player first.
        if (_firstPersonInteractiveController is not null && _firstPersonInteractiveController.IsInteractive)
        {
            _firstPersonInteractiveController.DisableInteractivity();
        }
        base.GetOutFromVehicle();
        _isFromAThirdPersonLookOn = false;
        foreach (var mesh in car?.VRHelmetMeshRef ?? [])
        {
            mesh?.SetActive(false);
        }
        BodyDrivingProcess();

        var camera = GetCameraRef?.CurrentPlayerCamera;
        if (camera is not null && HeadParent is not null)
        {
            camera.transform.SetParent(HeadParent, false);
            camera.transform.SetLocalPositionAndRotation(_savedCameraPosition, _savedCameraRotation);
            camera.transform.localScale = Vector3.One;
        }
        if (VRRef is not null)
        {
            VRRef.trackingType = TrackingType.RotationAndPosition;
        }
        if (RCC_CameraRef is not null)
        {
            RCC_CameraRef.RemoveTarget();
            RCC_CameraRef.ChangeCamera(CarCameraMode.TPS);
            RCC_CameraRef.transform.SetParent(transform, false);
            RCC_CameraRef.gameObject.SetActive(false);
        }
        FollowNameTag(GetBodyRef?.GetHeadTransformRef);
        SetLoadedAvatarToDrivingState();
        _currentCarTargets.AvatarTarget?.gameObject.SetActive(false);

        car?.ExitFromDriveMode();
        _currentCar = null;
        _currentCarTargets = new Targets();
        CarInputManager.Clear();

        TeleportsPlayerOusideOfTheCar();
        ChangeLocalPlayerColliderState(enabled);
        HoldBody(false);
        GetInteractionRef?.SetInteractionStatus(BlockedInteracions, true, true);
        EnableActions(false);
        DrivingPrefabs.ShowKeys(ManagerRef, DrivingPrefabs.DesktopDrivingLines, false);
        RaiseInside(false);
    }

    public override void GetOutFromVehicleForOthers()
    {
        base.GetOutFromVehicleForOthers();
        FollowNameTag(GetBodyRef?.GetHeadTransformRef);
        SetLoadedAvatarToDrivingState();
        _currentCarTargets.AvatarTarget?.gameObject.SetActive(false);
        _currentCarTargets = new Targets();
    }

    public override void SetAvatarToState() => SetLoadedAvatarToDrivingState();

    /// <summary>The worn avatar shows only outside a vehicle (for a custom avatar, its first-person rig too).</summary>
    public void SetLoadedAvatarToDrivingState()
    {
        var slot = GetAvatarRef;
        var ik = slot?.GetIKController;
        var show = !IsPlayerInVehicle;
        if (ik?.RootModel is { } root && root)
        {
            root.gameObject.SetActive(show);
        }
        if (slot?.GetAvatarType == AvatarType.CUSTOM && ik?.AvatarRig is { } rig && rig)
        {
            rig.SetActive(show);
        }
    }

    public void ActivateTeleportInteraction(bool active)
    {
        var pointer = GetTeleportPointer;
        if (pointer is not null)
        {
            pointer.enabled = active;
        }
    }

    /// <summary>The teleport ray's trigger of the player's right hand, cached.</summary>
    public Behaviour? GetTeleportPointer
    {
        get
        {
            if (_teleportPointer is null || !_teleportPointer)
            {
                _teleportPointer = ManagerRef ? ManagerRef!.GetComponentInChildren<TeleportTrigger>(true) : null;
            }
            return _teleportPointer;
        }
    }

    /// <summary>Switches every collider of the local player (its controller, trigger and climbing hands) on or off.</summary>
    public void ChangeLocalPlayerColliderState(bool state)
    {
        if (!ManagerRef)
        {
            return;
        }
        if (_localPlayerColliders.Count == 0)
        {
            _localPlayerColliders.AddRange(ManagerRef!.GetComponentsInChildren<Collider>(true));
        }
        foreach (var collider in _localPlayerColliders)
        {
            if (collider is not null && collider)
            {
                collider.enabled = state;
            }
        }
        if (state)
        {
            _localPlayerColliders.Clear();
        }
    }

    // The rig's body rests while the car carries it; the desktop mover stops reading the keys.
    private void HoldBody(bool hold)
    {
        var rigid = GetMotionRef?.RigidbodyRef;
        if (rigid is not null && rigid)
        {
            if (hold)
            {
                _rigWasKinematic = rigid.isKinematic;
                rigid.isKinematic = true;
                rigid.velocity = Vector3.Zero;
            }
            else
            {
                rigid.isKinematic = _rigWasKinematic;
            }
        }
        var mover = ManagerRef ? ManagerRef!.GetComponentInChildren<Movement.Simulator.MoveControl>(true) : null;
        if (mover?.MovementControllerRef is { } controller && controller)
        {
            controller.gameObject.SetActive(!hold);
        }
        // The desktop camera rig would pull the camera back behind the body each step; the car camera has it now.
        GetInteractionRef?.CameraControl?.SetCameraScrollBlockState(hold);
    }

    /// <summary>The rig is put beside the car's driver door, turned to face the car, clear of anything there.</summary>
    public void TeleportsPlayerOusideOfTheCar()
    {
        var vehicle = VehicleSettings.LastActivePlayerVehicle;
        var rig = GetMotionRef?.CharacterControllerRef;
        if (vehicle is null || !vehicle || rig is null || !rig)
        {
            return;
        }
        var car = vehicle.transform;
        var point = car.TransformPoint(ExitPoint);
        var moved = rig.transform;
        var look = car.position - point;
        if (new Vector2(look.X, look.Z).LengthSquared() > 1e-6f)
        {
            moved.rotation = MathX.Euler(0f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f);
        }
        rig.enabled = true;
        rig.PlaceAt(point);
        moved.GetComponent<ServerSide.PUN.PhotonCharacterControllerView>()?.MarkTeleported();
    }

    public void ActivateAnimationGetOutOfCar() => TeleportsPlayerOusideOfTheCar();

    /// <summary>The rig and the body are held at the car's teleport point, the headset stand-in at its head target.</summary>
    public void BodyDrivingProcess()
    {
        var car = CurrentCar;
        var point = car?.TeleportPoint;
        if (point is null || !point)
        {
            return;
        }
        var body = GetBodyRef;
        if (_firstPersonInteractiveController is null || !_firstPersonInteractiveController.IsInteractive)
        {
            if (body?.GetXRCameraRigTransformRef is { } rig && rig)
            {
                rig.position = point.position;
            }
        }
        if (body?.GetBodyTransformRef is { } bodyTransform && bodyTransform)
        {
            bodyTransform.position = point.position;
        }
        if (HeadsetAliesRef is not null && _currentCarTargets.HeadTarget is { } head && head)
        {
            HeadsetAliesRef.position = head.position;
        }
    }

    protected override void Update()
    {
        if (!IsMy || IsMC || CurrentCar is null || !IsPlayerInVehicle)
        {
            return;
        }
        DrivingProcess();
    }

    public void DrivingProcess()
    {
        if (CheckExitButton())
        {
            return;
        }
        CheckVRUserInput();
        BodyDrivingProcess();
        GetBodyRef?.BodyRepresentationRef?.SetActive(false);
        CheckVRUserLook();
        CheckCameraOrbitInput();
        EndShootingGameWhileDriving();
    }

    /// <summary>True when the exit was pressed and the player got out.</summary>
    public bool CheckExitButton()
    {
        var pressed = (m_ExitKey?.WasPressedThisFrame ?? false)
            || (GetLaunchMode == (int)LaunchModeType.MODE_2D && Input.GetKeyDown(ExitButtonFor2DMode));
        if (!pressed)
        {
            return false;
        }
        ForceTPSCameraView();
        GetOutFromVehicle();
        return true;
    }

    public void CheckVRUserInput()
    {
        CarInputManager.SetInputs(
            m_RightTriggerRef?.IsPressed() == true ? 1f : 0f,
            m_LeftTriggerRef?.IsPressed() == true ? 1f : 0f,
            m_LeftHandMoveAction?.ReadVector2().X ?? 0f,
            m_TurboTrigger?.IsPressed() == true ? 1f : 0f,
            0f);
    }

    public void CheckVRUserLook()
    {
        if (m_ChangeViewKey?.WasPressedThisFrame == true)
        {
            ChangeUserLook();
        }
    }

    /// <summary>Third person becomes first person and back; in the headset the rig moves into the seat and out again.</summary>
    public void ChangeUserLook()
    {
        var camera = RCC_CameraRef;
        if (camera is null)
        {
            return;
        }
        if (camera.cameraMode == CarCameraMode.TPS)
        {
            _isFromAThirdPersonLookOn = true;
            camera.ChangeCamera(CarCameraMode.FPS);
            if (EnableFirstPersonInteractiveController)
            {
                _firstPersonInteractiveController?.EnableInteractivity();
            }
        }
        else
        {
            camera.ChangeCamera(CarCameraMode.TPS);
            camera.ResetCamera();
            if (EnableFirstPersonInteractiveController)
            {
                _firstPersonInteractiveController?.DisableInteractivity();
            }
        }
    }

    public void ForceTPSCameraView()
    {
        if (RCC_CameraRef is null)
        {
            return;
        }
        if (RCC_CameraRef.cameraMode == CarCameraMode.FPS && _firstPersonInteractiveController is not null && _firstPersonInteractiveController.IsInteractive)
        {
            _firstPersonInteractiveController.DisableInteractivity();
        }
        RCC_CameraRef.ChangeCamera(CarCameraMode.TPS);
        RCC_CameraRef.ResetCamera();
    }

    /// <summary>In third person, the held right mouse button orbits the car camera.</summary>
    public void CheckCameraOrbitInput()
    {
        if (RCC_CameraRef is null || RCC_CameraRef.cameraMode != CarCameraMode.TPS || !Input.GetMouseButton(1))
        {
            return;
        }
        RCC_CameraRef.Orbit(new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
    }

    public void CheckVRUserLookTest() => GetOutFromVehicle();

    public System.Collections.IEnumerator WaitFrame()
    {
        yield return new WaitForEndOfFrame();
        EventSystemRef?.SetActive(false);
    }

    private static void RaiseInside(bool inside)
    {
        try
        {
            OnPlayerInsideTheCar?.Invoke(inside);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A car listener failed");
        }
    }

    /// <summary>The name tag's part of the class makes the tag follow the given point here.</summary>
    partial void FollowNameTag(Transform? follow);

    /// <summary>The shooting game's part of the class finishes a running game here.</summary>
    partial void EndShootingGameWhileDriving();
}
