/*
 * Keeps the hand tablet's place, layers and tab settings in step with the player. Init supplies
 * the player and, in VR, the body transform to follow; it also hands the tabs their stored
 * settings, so ControlTabs has to be set by then. Activate, Grabbed and ChangeSetting capture an
 * anchor (_playerPos and _playerRot) against that transform, and Update moves the tablet by it
 * while following is on and no hand holds it. SaveTabletParameters gathers the tabs' settings
 * again when the tablet is destroyed.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.Tablet.Settings;
using TabletSettings = Quorvale.Tablet.Settings.TabletSettings;
using Quorvale.Tablet.Tab;

namespace Quorvale.Tablet;

/// <summary>
/// The hand tablet: shown at the player's tablet point or hidden, following the body (keeping its place and heading
/// relative to it) unless held in a hand, switching layers for 360 photos, and remembering its tabs' settings in the
/// stored preference "TabletSettings".
/// </summary>
public class TabletControl : Behaviour, ISettingsWatcher, IPlayerTablet
{
    public const string BadSettingsMessage = "Can`t read Tablet settings; the tabs start without them.";

    /// <summary>The offset's "not captured yet" marks.</summary>
    public const float NoOffset = 99999f;
    /// <summary>
    /// Yaw yields -180 to 180, so this mark cannot be mistaken for a real heading and can be
    /// compared exactly.
    /// </summary>
    public const float NoYaw = -999f;

    public TabsContainer? ControlTabs;
    public PlayerManager? _playerRef;
    public GameObject? ExitFromWorldBtnRef;
    public List<GameObject> SwitchUIObjectsLayer = [];
    public List<GameObject> SwitchDefaultObjectsLayer = [];
    public int Layer360Mode;
    public int _uiLayer;
    public int _defaultLayer;
    public bool IsGrabbed;
    public bool IsFollowPlayer;
    public bool _followAndNoGrab;
    public Vector3 _playerPos = new(NoOffset, NoOffset, NoOffset);
    public float _playerRot = NoYaw;
    public bool IsBrowserOpened;
    public bool IsCameraStreamMode;
    public bool IsWebCamEnabled;
    public UiEvent<bool> OnTabletFollowEnabled = new();
    public Transform? _followPoint;

    protected override void Awake()
    {
        // The first entry speaks for its whole list: its layer is the one Switch360Mode puts back
        // on all of them. An empty list leaves the field as it was.
        if (SwitchUIObjectsLayer.Count > 0 && SwitchUIObjectsLayer[0] is { } ui && ui)
        {
            _uiLayer = ui.layer;
        }
        if (SwitchDefaultObjectsLayer.Count > 0 && SwitchDefaultObjectsLayer[0] is { } other && other)
        {
            _defaultLayer = other.layer;
        }
    }

    protected override void Start() => LoadSetting();

    protected override void OnEnable()
    {
        foreach (var tab in TabList())
        {
            tab.TabletOpened();
        }
        SettingsControl.AddSettingWatcher(this);
    }

    protected override void OnDisable()
    {
        foreach (var tab in TabList())
        {
            tab.TabletClosed();
        }
        SettingsControl.RemoveSettingWatcher(this);
    }

    protected override void OnDestroy() => SaveTabletParameters();

    public void Init(PlayerManager player)
    {
        _playerRef = player;
        // In other launch modes _followPoint is left alone; while it is null, Update and
        // CaptureFollowOffset return at once and the tablet stays where it was put.
        if (player.LaunchMode == (int)LaunchModeType.MODE_VR)
        {
            _followPoint = player.GetBodyRef?.GetBodyTransformRef;
        }
        LoadTabletParameters();
    }

    public PlayerManager? GetPlayer() => _playerRef;

    public void Activate(bool active, Transform? point)
    {
        // A held tablet ignores both showing and hiding, so it cannot vanish from or jump out of
        // the hand.
        if (IsGrabbed)
        {
            return;
        }
        if (active && point is not null && point)
        {
            transform.SetPositionAndRotation(point.position, point.rotation);
        }
        if (_playerRef is not null && _playerRef)
        {
            // Has to come after the move above, because the anchor is taken from the tablet's new
            // position.
            CaptureFollowOffset();
        }
        gameObject.SetActive(active);
    }

    /// <summary>Bound to the grab: holding suspends following; letting go re-anchors where it was let go.</summary>
    public void Grabbed(bool value)
    {
        IsGrabbed = value;
        if (!value)
        {
            CaptureFollowOffset();
        }
    }

    private void CaptureFollowOffset()
    {
        if (_followPoint is null || !_followPoint)
        {
            return;
        }
        // The position is stored in the follow point's local space, which Update undoes with
        // TransformPoint; the heading is the follow point's own, not the tablet's.
        _playerPos = _followPoint.InverseTransformPoint(transform.position);
        _playerRot = Yaw(_followPoint);
    }

    protected override void Update()
    {
        if (_followPoint is null || !_followPoint)
        {
            return;
        }
        // Covers a follow point that became available without any capture since; the marks are
        // replaced before they could be used as an offset.
        if (_playerRot == NoYaw || _playerPos.X == NoOffset)
        {
            CaptureFollowOffset();
        }
        if (!IsFollowPlayer)
        {
            _followAndNoGrab = false;
            return;
        }
        _followAndNoGrab = !IsGrabbed;
        if (IsGrabbed)
        {
            return;
        }
        var yaw = Yaw(_followPoint);
        // Only the change of heading since the last step is applied: from 30 to 50 degrees turns
        // the tablet by 20 about the vertical, leaving its tilt alone. Crossing the seam from 179
        // to -179 gives -358, which is the same rotation as 2. Normalizing keeps rounding errors
        // from building up over many frames.
        var turn = MathX.Euler(0f, yaw - _playerRot, 0f);
        transform.SetPositionAndRotation(_followPoint.TransformPoint(_playerPos), Quaternion.Normalize(turn * transform.rotation));
        // Without this the same turn would be added again on the next frame and the tablet would
        // keep spinning.
        _playerRot = yaw;
    }

    /// <summary>World yaw in degrees, from the forward direction so that pitch and roll cannot fold into it.</summary>
    private static float Yaw(Transform t)
    {
        // A forward of (0, 0, 1) gives 0 degrees and (1, 0, 0) gives 90.
        var f = t.forward;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    public void LoadSetting() => ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_TABLET_FOLLOW_PLAYER));

    public void ChangeSetting(SettingValueData data)
    {
        // An entry without a value leaves the following state unchanged.
        if (data.Setting != SettingType.ENABLE_TABLET_FOLLOW_PLAYER || !data.IsHaveValue())
        {
            return;
        }
        IsFollowPlayer = data.GetValue<bool>();
        OnTabletFollowEnabled.Invoke(IsFollowPlayer);
        if (IsFollowPlayer)
        {
            // Anchors at the present place, so that switching following on does not pull the
            // tablet back to an older offset.
            CaptureFollowOffset();
        }
    }

    public void Switch360Mode(bool on)
    {
        GetTabByType<CameraTab>(TabType.CAMERA)?.Switch360Mode(on);
        // Layer360Mode holds a bit mask, while a game object's layer is an index, hence the
        // conversion.
        var layer360 = LayerHelpers.ConvertLayerMaskToLayer(Layer360Mode);
        foreach (var root in SwitchDefaultObjectsLayer)
        {
            if (root is not null && root)
            {
                SetLayerRecursively(root.transform, on ? layer360 : _defaultLayer);
            }
        }
        foreach (var ui in SwitchUIObjectsLayer)
        {
            if (ui is not null && ui)
            {
                // Just the listed object changes here, unlike the default objects above, whose
                // whole subtrees are moved.
                ui.layer = on ? layer360 : _uiLayer;
            }
        }
    }

    private static void SetLayerRecursively(Transform node, int layer)
    {
        node.gameObject.layer = layer;
        for (var i = 0; i < node.childCount; i++)
        {
            SetLayerRecursively(node.GetChild(i), layer);
        }
    }

    public T? GetTabByType<T>(TabType type) where T : class => ControlTabs is not null && ControlTabs ? ControlTabs.GetTabByType<T>(type) : null;

    public Behaviour? GetTabByType(TabType type) => GetTabByType<TabBase>(type);

    public object? GetSettingsOfTabByType(TabType type) => GetTabByType<TabBase>(type)?.GetSettingsOfTab();

    public void OpenTab(TabType type)
    {
        if (ControlTabs is not null && ControlTabs)
        {
            ControlTabs.OpenTab(type);
        }
    }

    /// <summary>Hands each tab its remembered settings; a stored value that cannot be read is logged and ignored.</summary>
    public void LoadTabletParameters()
    {
        TabletSettings? settings = null;
        var stored = Preferences.GetString(TabletSettings.SETTING_KEY, string.Empty);
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                settings = SerialiseHelper.Deserialise<TabletSettings>(stored);
            }
            catch (Exception exception) when (exception is FormatException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                ExceptionHelpers.Log(exception, BadSettingsMessage);
            }
        }
        foreach (var tab in TabList())
        {
            // Called for every tab even when nothing was stored or readable, so an override of
            // SetSettings has to accept null.
            tab.SetSettings(settings?.Get(tab.Type));
        }
    }

    /// <summary>
    /// Stores the tabs' settings in the preferences (written to their file when the program quits): when the tablet
    /// is destroyed, and whenever a tab's remembered choices change.
    /// </summary>
    public void SaveTabletParameters()
    {
        var settings = new TabletSettings();
        foreach (var tab in TabList())
        {
            // A tab that returns null leaves no entry, and the text stored below replaces the
            // earlier one as a whole.
            if (tab.GetSettings() is { } item)
            {
                settings.Add(item);
            }
        }
        Preferences.SetString(TabletSettings.SETTING_KEY, SerialiseHelper.Serialise(settings) ?? string.Empty);
    }

    /// <summary>
    /// The array is a snapshot, so a tab that changes the list while being called does not break
    /// the caller's loop; without a container the loops simply do nothing.
    /// </summary>
    private IEnumerable<TabBase> TabList() =>
        ControlTabs is not null && ControlTabs && ControlTabs.Tabs is { } tabs ? tabs.Where(t => t is not null && t).ToArray() : [];
}
