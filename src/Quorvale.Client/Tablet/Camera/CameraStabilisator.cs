using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Tablet;

/// <summary>
/// The world's occlusion culling: on while the tablet camera is off. Nothing here culls by occlusion; the switch is
/// kept so that what turns it on and off stays visible.
/// </summary>
public sealed class OcclusionCulling : EngineService
{
    public static OcclusionCulling Current => EngineLoop.Current.Service<OcclusionCulling>();

    public bool IsOn { get; private set; } = true;

    public void SwitchOn() => IsOn = true;

    public void SwitchOff() => IsOn = false;
}

/// <summary>
/// Moves the tablet camera's rig (its parent) after a point on the tablet with adjustable smoothing, can leave it
/// locked in the world and carry it along with the player's body, flips it for selfies, shows a preview object while
/// the camera is away from the tablet, and fits the shown picture to the chosen aspect ratio.
/// </summary>
public class CameraStabilisator : Behaviour
{
    public const float NoOffset = 99999f;
    public const float NoYaw = -999f;

    /// <summary>How far (metres) the rig may lag behind the tablet before the preview object shows.</summary>
    public const float PreviewDistance = 1f;

    public bool isCamInitialised;
    public bool isCameraStabilisationEnabled;
    public bool isStabilizingPos = true;
    public bool isStabilizingRot = true;
    public bool isSelfieCam = true;
    public bool isLockedWorld;
    public bool isStreaming;
    public float smoothing;
    public Camera? cam;
    public GameObject? cameraPreview;
    public RawImage? displayedImage;
    public GameObject? targetPoint;
    public Vector3 targetPos;
    public Quaternion targetRot = Quaternion.Identity;
    public Vector3 currentPos;
    public Quaternion currentRot = Quaternion.Identity;
    public PlayerManager? _playerRef;
    public Transform? _followPoint;
    public bool IsFollowPlayer;
    public Vector3 _playerPos = new(NoOffset, NoOffset, NoOffset);
    public float _playerRot = NoYaw;

    private Transform? Rig => transform.parent;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        OnCameraOff();
    }

    // The rig starts where it was put, not where its template was built.
    protected override void Start()
    {
        if (Rig is { } rig)
        {
            currentPos = targetPos = rig.position;
            currentRot = targetRot = rig.rotation;
        }
    }

    public void SetPlayerRef(PlayerManager? player)
    {
        _playerRef = player;
        _followPoint = player is not null && player ? player.GetBodyRef?.GetBodyTransformRef : null;
    }

    public void SetCamInitialised(bool value)
    {
        isCamInitialised = value;
        if (value && cam is not null && cam)
        {
            cam.enabled = false;
        }
    }

    public void OnCameraOn()
    {
        if (cam is null || !cam)
        {
            return;
        }
        cam.enabled = true;
        OcclusionCulling.Current.SwitchOff();
    }

    public void OnCameraOff()
    {
        if (cam is null || !cam || isStreaming)
        {
            return;
        }
        cam.enabled = false;
        OcclusionCulling.Current.SwitchOn();
    }

    public void SetTargetPoint(GameObject? point) => targetPoint = point;

    public void SetSelfieCam(bool value) => isSelfieCam = value;

    public void SetStabilisationEnabled(bool value) => isCameraStabilisationEnabled = value;

    public void SetSmoothPos(bool value) => isStabilizingPos = value;

    public void SetSmoothRot(bool value) => isStabilizingRot = value;

    public void SetSmoothing(float value) => smoothing = value;

    public void SetStreamingEnabled(bool value) => isStreaming = value;

    public void SetLockWorld(bool value)
    {
        isLockedWorld = value;
        if (IsFollowPlayer)
        {
            CaptureFollowOffset();
        }
    }

    public void SetFollowPlayer(bool value)
    {
        IsFollowPlayer = value;
        if (value)
        {
            CaptureFollowOffset();
        }
    }

    /// <summary>Fits the shown picture to w x h of the 16:9 frame, then lets the camera pick up its resized texture.</summary>
    public void SetAspectRatio(float w, float h)
    {
        if (w > 0f && h > 0f && displayedImage is not null && displayedImage)
        {
            displayedImage.transform.localScale = new Vector3(1f / h, 1f / w, 1f);
        }
        if (gameObject.activeInHierarchy)
        {
            StartRoutine(RefreshResolution());
        }
    }

    private System.Collections.IEnumerator RefreshResolution()
    {
        while (cam is null || !cam)
        {
            yield return null;
        }
        cam.enabled = false;
        if (isCamInitialised)
        {
            yield return null;
            if (cam)
            {
                cam.enabled = true;
            }
        }
        else
        {
            cam.enabled = true;
        }
    }

    /// <summary>The first child: the canvas that shows the camera picture over the whole window while streaming.</summary>
    public GameObject? GetStreamCanvas() => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    protected override void LateUpdate()
    {
        FollowPlayer();
        UpdateCamera();
    }

    private void CaptureFollowOffset()
    {
        if (_followPoint is null || !_followPoint || Rig is not { } rig)
        {
            return;
        }
        _playerPos = _followPoint.InverseTransformPoint(rig.position);
        _playerRot = Yaw(_followPoint);
    }

    private void FollowPlayer()
    {
        if (_followPoint is null || !_followPoint || !isLockedWorld)
        {
            return;
        }
        if (_playerRot == NoYaw || _playerPos.X == NoOffset)
        {
            CaptureFollowOffset();
        }
        if (!IsFollowPlayer)
        {
            return;
        }
        var yaw = Yaw(_followPoint);
        targetPos = _followPoint.TransformPoint(_playerPos);
        targetRot = Quaternion.Normalize(MathX.Euler(0f, yaw - _playerRot, 0f) * targetRot);
        _playerRot = yaw;
        if (Rig is { } rig)
        {
            rig.SetPositionAndRotation(targetPos, targetRot);
        }
    }

    private void UpdateCamera()
    {
        var hasTarget = targetPoint is not null && targetPoint;
        if (!isLockedWorld && hasTarget)
        {
            targetPos = targetPoint!.transform.position;
            targetRot = targetPoint.transform.rotation;
        }
        if (!hasTarget || Rig is not { } rig)
        {
            return;
        }
        if (isCameraStabilisationEnabled)
        {
            var fp = isStabilizingPos ? Math.Clamp(1f - 0.9f * smoothing, 0f, 1f) : 1f;
            currentPos += (targetPos - currentPos) * fp;
            var fr = isStabilizingRot ? 1f - 0.9f * smoothing : 1f;
            currentRot = MathX.Nlerp(currentRot, targetRot, Math.Clamp(fr, 0f, 1f));
        }
        else
        {
            currentPos = targetPos;
            currentRot = targetRot;
        }
        transform.localRotation = isSelfieCam ? Quaternion.Identity : MathX.Euler(0f, 180f, 0f);
        if (cameraPreview is not null && cameraPreview)
        {
            var show = isLockedWorld || Vector3.Distance(currentPos, targetPoint!.transform.position) > PreviewDistance;
            if (cameraPreview.activeSelf != show)
            {
                cameraPreview.SetActive(show);
            }
        }
        rig.SetPositionAndRotation(currentPos, currentRot);
    }

    // From the forward direction, so that pitch and roll cannot fold into the yaw.
    private static float Yaw(Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}

/// <summary>
/// Base of a spatial-anchor session of the headset runtime: one per scene. This client has no anchors of its own;
/// the base stays for sessions a runtime may bring.
/// </summary>
public abstract class AnchorSession : Behaviour
{
    public const ulong kInvalidHandle = ulong.MaxValue;
    public const int maxEvents = 5;
    public const float eventPollingRate = 0.1f;
    public const string LogPrefix = "[AnchorSession] ";

    public static AnchorSession? Instance { get; private set; }

    public Dictionary<ulong, GameObject> handleToAnchor = [];
    public Template? anchorTemplate;

    protected override void Awake()
    {
        if (Instance is not null && Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        anchorTemplate = AnchorSpawner.Instance is { } spawner && spawner ? spawner.anchorTemplate : null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public abstract void CreateSpatialAnchor(GameObject anchor);

    public abstract void DestroyAnchor(ulong anchorHandle);

    public abstract void SaveAnchor(ulong anchorHandle, int location);

    public abstract void EraseAnchor(ulong anchorHandle);

    public abstract void QueryAllLocalAnchors();

    public static void Log(string message) => Engine.Logging.Log.Info(LogPrefix + message);

    public static bool isFlagSet(ulong bitset, ulong flag) => (bitset & flag) != 0;
}

/// <summary>Where anchor sessions take their anchor template from; a headset runtime with spatial anchors places one.</summary>
public class AnchorSpawner : Behaviour
{
    public static AnchorSpawner? Instance { get; private set; }

    public Template? anchorTemplate;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
