/*
 * Creates and manages teleport hub markers and passes their toggling on to the map's control.
 * CreateHub places a marker and hands it SelectHub as callback; a toggle change then runs through
 * OnSelect and SelectHub to the control's OnSelectHub event with the hub's world position.
 * SetCurrentHub keeps the marker of the current hub hidden. Disabling the layer destroys its
 * markers but keeps the current hub id, so hubs must be created again afterwards.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Map.Module;

/// <summary>
/// Teleport hubs on the map: one toggle marker per hub, the hub the user stands at hidden. Nothing in this client
/// lists hubs yet, so the layer stays empty until a source adds them.
/// </summary>
public class TeleportsViewModule : ContainerViewModule
{
    /// <summary>
    /// Read when a hub is created; changing it later does not alter markers that already exist.
    /// </summary>
    public bool IsEnableSelectTeleport = true;
    public Template? _hubTemplate;
    public ToggleGroup? _toggleGroup;
    public List<TeleportationHubView> _hubContainer = [];
    public bool _isTeleportsLoading;
    public string _currentHubId = string.Empty;

    /// <summary>
    /// Returns null, and lists nothing, when the template, the content parent or the view component
    /// is missing.
    /// </summary>
    public TeleportationHubView? CreateHub(Vector3 worldPosition, string hubId)
    {
        var parent = GetContentParent;
        if (_hubTemplate is null || parent is null)
        {
            return null;
        }
        var hub = _hubTemplate.Instantiate(null, null, parent).GetComponent<TeleportationHubView>();
        if (hub is null)
        {
            return null;
        }
        var map = WorldToMapPosition(worldPosition);
        hub.Init(new Vector3(map, 0f), worldPosition, GetScale, _toggleGroup, SelectHub, IsEnableSelectTeleport, hubId);
        // Covers a current hub that was set before its marker existed: the marker is created
        // hidden.
        hub.EnableView(hubId != _currentHubId);
        _hubContainer.Add(hub);
        return hub;
    }

    /// <summary>
    /// Switching off is passed on too, with isOn false, so listeners can drop a destination.
    /// </summary>
    private void SelectHub(bool isOn, Vector3 worldPosition)
    {
        if (ControlRef is not null && ControlRef)
        {
            ControlRef.OnSelectHub.Invoke((isOn, worldPosition));
        }
    }

    public void SetCurrentHub(string hubId)
    {
        // The selection is dropped before the markers change over, so the hub about to be hidden
        // does not stay chosen.
        if (_toggleGroup is not null && _toggleGroup && _toggleGroup.AnyTogglesOn())
        {
            _toggleGroup.SetAllTogglesOff(true);
        }
        // Going from "a" to "b" shows a, stores "b" and hides b. With the same id again, the
        // marker is not shown and hidden in turn, only hidden. An id without a marker is still
        // stored for CreateHub.
        if (hubId != _currentHubId)
        {
            Find(_currentHubId)?.EnableView(true);
        }
        _currentHubId = hubId;
        Find(hubId)?.EnableView(false);
    }

    private TeleportationHubView? Find(string id) => _hubContainer.FirstOrDefault(h => h && h.GetHubId == id);

    protected override void OnDisable()
    {
        // Must precede the destruction below, while the toggles still exist.
        if (_toggleGroup is not null && _toggleGroup)
        {
            _toggleGroup.SetAllTogglesOff(true);
        }
        foreach (var hub in _hubContainer.Where(h => h))
        {
            hub.Destroy();
        }
        _hubContainer.Clear();
    }

    public override void UpdateZoom()
    {
        foreach (var hub in _hubContainer.Where(h => h))
        {
            hub.ScaleProcess(GetScale);
        }
    }
}

/// <summary>A hub marker: a toggle that offers the hub as a destination.</summary>
public class TeleportationHubView : Behaviour
{
    public RectTransform? thisTransformRef;
    public Toggle? toggleRef;
    /// <summary>
    /// Kept because listeners are told the place in the world, not the point on the map.
    /// </summary>
    public Vector3 worldPosition;
    public string hubId = string.Empty;
    public Action<bool, Vector3>? onSelectedHub;

    public string GetHubId => hubId;

    /// <summary>
    /// The map position and scale are applied once here and not stored; only the scale is renewed
    /// later, by the module's UpdateZoom.
    /// </summary>
    public void Init(Vector3 mapPosition, Vector3 world, float scale, ToggleGroup? group, Action<bool, Vector3> onSelected, bool interactable, string id)
    {
        worldPosition = world;
        hubId = id;
        onSelectedHub = onSelected;
        if (toggleRef is not null && toggleRef)
        {
            toggleRef.interactable = interactable;
            toggleRef.group = group;
        }
        transform.SetAsFirstSibling();
        transform.localRotation = Quaternion.Identity;
        if (thisTransformRef is not null && thisTransformRef)
        {
            thisTransformRef.anchoredPosition = new Vector2(mapPosition.X, mapPosition.Y);
        }
        ScaleProcess(scale);
    }

    public void ScaleProcess(float scale) => transform.localScale = new Vector3(scale, scale, 1f);

    public void EnableView(bool enable) => gameObject.SetActive(enable);

    /// <summary>Bound to its toggle.</summary>
    public void OnSelect(bool isOn)
    {
        if (isOn)
        {
            transform.SetAsLastSibling();
        }
        // Reported for on and off alike; only the move to the front above is limited to on.
        onSelectedHub?.Invoke(isOn, worldPosition);
    }

    /// <summary>
    /// With notify, the change goes through the toggle's own event and so can reach OnSelect;
    /// without it, only the look changes.
    /// </summary>
    public void SetIsOn(bool isOn, bool notify)
    {
        if (toggleRef is null || !toggleRef)
        {
            return;
        }
        if (notify)
        {
            toggleRef.isOn = isOn;
        }
        else
        {
            toggleRef.SetIsOnWithoutNotify(isOn);
        }
    }

    public void Destroy() => Destroy(gameObject);
}
