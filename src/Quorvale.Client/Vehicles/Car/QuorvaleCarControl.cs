using System.Collections;
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.Player;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles.Physics;
using Tarnquill;

namespace Quorvale.Car;

/// <summary>
/// The owner's drive mode around the car controller: entering and leaving, the upside-down reset, slowing down
/// while coasting and the turbo display. It streams whether someone drives.
/// </summary>
public sealed class QuorvaleCarControl : Behaviour, IPUNSender
{
    public const string ExitLogLine = "QuorvaleCarControl - ExitFromDriveMode";

    public event Action? ExitFromCar;

    public float DecelerationRate = 0.05f;
    public CarController? CarEngineRef;
    public AudioSource? CarAudioRef;
    public CarSmoke[] Smokes = [];
    public Targets VRIKTargetsRef = new();
    public Collider[] ButtonCollidersRef = [];
    public GameObject[] VRHelmetMeshRef = [];
    public Transform? TeleportPoint;
    public RigidBody? CarRigidbodyRef;
    public Image[] turboAmountImageArray = [];
    public GameObject? turboCanvas;
    public NetworkView? CarPhotonViewRef;
    public Vector3 CarOffset;
    public int SuspensionLayerMask = Engine.Physics.DefaultRaycastLayers;
    public float CarResetEdge = 10f;
    public Collider? AntiTPCollider;
    public GameObject? _disqualifyMessages;
    public CarDoorsControl? carDoorsControl;

    /// <summary>The engine sound the driver hears, fed from the car controller.</summary>
    public EngineSound? EngineSoundRef;

    private PlayerManager? _managerRef;
    private bool _isDriveOn;
    private bool _isLock;
    private bool _isPlayerGoToDriveMode;
    private bool _takenOut;

    /// <summary>True while an entry is under way (the driving component is being set up).</summary>
    public bool IsEntering => _isPlayerGoToDriveMode;
    private Routine? _disqualifyRoutine;

    public bool IsCarInResetMode { get; private set; }

    public bool IsDriveOn => _isDriveOn;

    public bool IsLocked => _isLock;

    /// <summary>Whether this is the local user's own car (a car without a network object counts as one).</summary>
    public bool IsMine => CarPhotonViewRef is null || CarPhotonViewRef.IsMine;

    public PlayerManager? GetPlayerManager
    {
        get
        {
            if (_managerRef is not null && _managerRef)
            {
                return _managerRef;
            }
            _managerRef = IsMine ? PlayersContainer.Instance?.LocalPlayerManager : CarPhotonViewRef?.Owner.GetPlayerManager();
            return _managerRef is not null && _managerRef ? _managerRef : null;
        }
    }

    public void SetPhotonView(NetworkView view) => CarPhotonViewRef = view;

    protected override void Start()
    {
        carDoorsControl?.AllowInteraction(IsMine);
        if (turboCanvas is not null && !_isDriveOn)
        {
            turboCanvas.SetActive(false);
        }
    }

    /// <summary>The enter button, and the owner's first entry as soon as the car is spawned.</summary>
    public void PointerDown()
    {
        if (IsCarInResetMode || !IsMine)
        {
            return;
        }
        EnterToDrivingMode();
    }

    public void EnterToDrivingMode()
    {
        carDoorsControl?.CloseAllDoors();
        var manager = GetPlayerManager;
        var driving = manager?.GetDrivingRef;
        if (manager is null || driving is null || !driving.IsCanDrive())
        {
            return;
        }
        _isPlayerGoToDriveMode = true;
        driving.SetCarRef(VRIKTargetsRef, this);
        ChangeCollidersState(false);
        foreach (var mesh in VRHelmetMeshRef)
        {
            mesh?.SetActive(false);
        }
        driving.GetInVehicle();
        if (CarEngineRef is not null)
        {
            CarEngineRef.canControl = true;
            CarEngineRef.externalController = false;
            CarEngineRef.StartEngine();
            VehicleSettings.SetActivePlayerVehicle(CarEngineRef);
            VehicleSettings.RememberLastActive(CarEngineRef);
        }
        if (CarAudioRef is not null)
        {
            CarAudioRef.spatialBlend = 0f;
            CarAudioRef.gameObject.SetActive(true);
        }
        _isDriveOn = true;
        turboCanvas?.SetActive(true);
        _isPlayerGoToDriveMode = false;
    }

    /// <summary>Called by the driving component as the driver gets out.</summary>
    public void ExitFromDriveMode()
    {
        Log.Info(ExitLogLine);
        ChangeCollidersState(true);
        foreach (var mesh in VRHelmetMeshRef)
        {
            mesh?.SetActive(true);
        }
        _isDriveOn = false;
        turboCanvas?.SetActive(false);
        if (CarEngineRef is not null)
        {
            CarEngineRef.canControl = false;
            CarEngineRef.externalController = true;
            CarEngineRef.KillEngine();
        }
        VehicleSettings.SetActivePlayerVehicle(null);
        try
        {
            ExitFromCar?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A car exit listener failed");
        }
        CarAudioRef?.gameObject.SetActive(false);
    }

    public void ChangeCollidersState(bool state)
    {
        foreach (var collider in ButtonCollidersRef)
        {
            if (collider is not null && collider)
            {
                collider.enabled = state;
            }
        }
    }

    public void AllowDoorsInteraction(bool allow) => carDoorsControl?.AllowInteraction(allow);

    /// <summary>Bound to the reset button: a tipped car is lifted and turned upright.</summary>
    public void OnResetButtonPointerDown()
    {
        if (!IsMine || IsCarInResetMode)
        {
            return;
        }
        IsCarInResetMode = true;
        _isLock = true;
        AllowDoorsInteraction(false);
        StartRoutine(ResetCar());
    }

    public IEnumerator ResetCar()
    {
        var body = CarRigidbodyRef;
        if (body is not null)
        {
            body.isKinematic = true;
        }
        var target = MathX.Euler(0f, transform.eulerAngles.Y, 0f);
        var car = CarEngineRef is not null ? CarEngineRef.transform : transform;
        while (IsCarInResetRotation())
        {
            car.rotation = MathX.Slerp(car.rotation, target, Time.deltaTime);
            car.position += MathX.Up * Time.deltaTime;
            yield return new WaitForEndOfFrame();
        }
        if (body is not null)
        {
            body.isKinematic = false;
        }
        IsCarInResetMode = false;
        _isLock = false;
        if (IsMine)
        {
            AllowDoorsInteraction(true);
        }
    }

    /// <summary>True while the pitch or the roll (0..360) lies in [edge, 360 − edge).</summary>
    public bool IsCarInResetRotation()
    {
        var car = CarEngineRef is not null ? CarEngineRef.transform : transform;
        var euler = car.eulerAngles;
        bool Tipped(float angle)
        {
            var a = MathX.Wrap360(angle);
            return a >= CarResetEdge && a < 360f - CarResetEdge;
        }
        return Tipped(euler.X) || Tipped(euler.Z);
    }

    public void EnableDisqualifyMessages(bool enable)
    {
        if (_disqualifyMessages is null || !_disqualifyMessages)
        {
            return;
        }
        if (_disqualifyRoutine is not null)
        {
            StopRoutine(_disqualifyRoutine);
            _disqualifyRoutine = null;
        }
        _disqualifyMessages.SetActive(enable);
        if (enable)
        {
            _disqualifyRoutine = StartRoutine(HideDisqualifyMessages());
        }
    }

    private IEnumerator HideDisqualifyMessages()
    {
        yield return new WaitForSeconds(30f);
        _disqualifyMessages?.SetActive(false);
        _disqualifyRoutine = null;
    }

    public void OnPointerEnter(Transform button) => Tween.Scale(button, Vector3.One, 0.2f);

    public void OnPointerExit(Transform button) => Tween.Scale(button, Vector3.Zero, 0.2f);

    protected override void Update()
    {
        foreach (var smoke in Smokes)
        {
            smoke?.Play();
        }
        var car = CarEngineRef;
        if (car is null)
        {
            return;
        }
        foreach (var image in turboAmountImageArray)
        {
            if (image is not null)
            {
                image.fillAmount = car.NoS / 100f;
            }
        }
        if (car.throttleInput == 0f && !car.changingGear)
        {
            Coast(car);
        }
        if (EngineSoundRef is not null)
        {
            EngineSoundRef.maxRPM = car.maxEngineRPM;
            EngineSoundRef.currentRPM = car.engineRunning ? car.engineRPM : 0f;
            EngineSoundRef.currentSpeed = car.speed;
            EngineSoundRef.reversing = car.direction == -1;
            EngineSoundRef.gasPressed = (car.direction < 0 ? car.brakeInput : car.throttleInput) >= 0.1f;
        }
    }

    /// <summary>
    /// Slows a coasting car by the rate. Never by more than its speed (a slow car would otherwise roll back), and the
    /// rpm falls by at most all of it.
    /// </summary>
    public void Coast(CarController car)
    {
        var body = CarRigidbodyRef ?? car.rigid;
        if (body is null || body.isKinematic)
        {
            return;
        }
        var velocity = body.velocity;
        var speed = velocity.Length();
        if (speed <= 0f)
        {
            return;
        }
        body.velocity = velocity - velocity / speed * MathF.Min(DecelerationRate, speed);
        car.engineRPM -= MathF.Min(1f, DecelerationRate / speed) * car.engineRPM;
    }

    public void GetParamsForSend(NetStream stream, NetMessageInfo info) => stream.SendNext(_isDriveOn);

    /// <summary>
    /// Nobody reaches a car below the world: the owner takes it out of the room, which shows its parked car again on
    /// every client and lets the user take one anew. A driver is got out first by the fall rescue.
    /// </summary>
    public void TakeOutOfTheRoomFromBelowTheWorld()
    {
        if (_takenOut || CarPhotonViewRef is not { View: { IsMine: true } view })
        {
            return;
        }
        _takenOut = true;
        Log.Info($"The car {name} is out of reach below the world; taking it out of the room");
        MultiplayerRuntime.Current.Client.Destroy(view);
    }

    // An empty car can roll off the edge too (left on a slope, pushed by another): nobody's rescue brings it back.
    protected override void FixedUpdate()
    {
        if (_takenOut || _isDriveOn || _isPlayerGoToDriveMode || CarPhotonViewRef is not { View.IsMine: true })
        {
            return;
        }
        var body = (CarRigidbodyRef ?? CarEngineRef?.rigid)?.transform ?? transform;
        if (Engine.Physics.Raycast(body.position, MathX.Down, out _, Quorvale.AndroidPlayer.Components.BodyControl.UNDERGROUND_TRACKING_DISTANCE, 1 << PlayerPrefabs.UnderGroundLayer,
                QueryTriggerInteraction.Ignore))
        {
            TakeOutOfTheRoomFromBelowTheWorld();
        }
    }
}
