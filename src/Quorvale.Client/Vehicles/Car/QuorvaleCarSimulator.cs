using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.Player;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles.Physics;
using Tarnquill;

namespace Quorvale.Car;

/// <summary>The replica's drive mode: follows the streamed drive flag and seats the driver's avatar in the car.</summary>
public sealed class QuorvaleCarSimulator : Behaviour, IPUNReceiver
{
    public RealisticCarSimulator? CarEngineRef;
    public AudioSource? CarAudioRef;
    public CarSmoke[] Smokes = [];
    public Targets VRIKTargetsRef = new();
    public GameObject[] VRHelmetMeshRef = [];
    public RigidBody? CarRigidbodyRef;
    public NetworkView? CarPhotonViewRef;
    public CarDoorsControl? carDoorsControl;
    private PlayerManager? _managerRef;
    private bool _isDriveOn;
    private bool _isPlayerGoToDriveMode;
    private readonly List<Collider> _assignedPlayerColliders = [];

    public bool IsDriveOn => _isDriveOn;

    public bool IsDriverSeated => _isPlayerGoToDriveMode;

    public PlayerManager? GetPlayerManager
    {
        get
        {
            if (_managerRef is not null && _managerRef)
            {
                return _managerRef;
            }
            CarPhotonViewRef ??= transform.parent is { } parent ? NetworkView.Get(parent.gameObject) : null;
            _managerRef = CarPhotonViewRef?.Owner.GetPlayerManager();
            return _managerRef is not null && _managerRef ? _managerRef : null;
        }
    }

    public void SetParams(NetStream stream, NetMessageInfo info) => _isDriveOn = stream.ReceiveBool();

    protected override void Update()
    {
        foreach (var smoke in Smokes)
        {
            smoke?.Play();
        }
        if (_isDriveOn && !_isPlayerGoToDriveMode)
        {
            EnterToDrivingMode();
        }
        else if (!_isDriveOn && _isPlayerGoToDriveMode)
        {
            ExitFromDriveMode();
        }
    }

    // A car taken out of the room with its driver in it goes before its last stream says the driver got out: the
    // driver's avatar leaves it all the same instead of staying hidden in a car that is gone.
    protected override void OnDestroy()
    {
        if (_isPlayerGoToDriveMode)
        {
            ExitFromDriveMode();
        }
    }

    public void EnterToDrivingMode()
    {
        carDoorsControl?.CloseAllDoors();
        var driving = GetPlayerManager?.GetDrivingRef;
        if (driving is null || !driving.IsCanDrive())
        {
            return;
        }
        _isPlayerGoToDriveMode = true;
        ChangeLocalPlayerColliderState(false);
        driving.SetCarRef(VRIKTargetsRef.Copy());
        driving.GetInVehicleForOthers();
        CarEngineRef?.StartEngine();
        CarAudioRef?.gameObject.SetActive(true);
    }

    public void ExitFromDriveMode()
    {
        _isPlayerGoToDriveMode = false;
        GetPlayerManager?.GetDrivingRef?.GetOutFromVehicleForOthers();
        CarEngineRef?.KillEngine();
        CarAudioRef?.gameObject.SetActive(false);
        ChangeLocalPlayerColliderState(true);
    }

    /// <summary>Switches the driver's colliders; enabling collects them afresh, so the driver gets every collider back.</summary>
    public void ChangeLocalPlayerColliderState(bool state)
    {
        var manager = GetPlayerManager;
        if (_assignedPlayerColliders.Count == 0 && manager is not null)
        {
            _assignedPlayerColliders.AddRange(manager.GetComponentsInChildren<Collider>(true));
        }
        foreach (var collider in _assignedPlayerColliders)
        {
            if (collider is not null && collider)
            {
                collider.enabled = state;
            }
        }
        if (!state)
        {
            _assignedPlayerColliders.Clear();
        }
    }
}
