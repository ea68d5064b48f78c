/*
 * Instantiates the tablet template in Initialize and keeps the object and its IPlayerTablet
 * component as a pair. HasTablet gates the calls that open, scale, query or hide the tablet, so
 * until Initialize succeeds, and after OnDisconnect, they do nothing or return null.
 * TabletIsActivate mirrors the object's active state and is refreshed wherever this class shows or
 * hides it.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Startup;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// The local VR user's hand tablet: created closed at the tablet point, opened and closed on request and scaled
/// with the player. Remote copies, the desktop mode and the observing master client have none; without a
/// tablet template every call here does nothing.
/// </summary>
public class TabletControl : ComponentBase, IScaleObject
{
    public Transform? TabletPoint;
    public Template? TabletPrefab;
    private GameObject? _tabletObject;
    private IPlayerTablet? _tablet;
    public bool TabletIsActivate;

    public IPlayerTablet? Tablet => HasTablet ? _tablet : null;

    public override void Initialize(List<object>? args)
    {
        if (!IsMy || IsMC || GetLaunchMode == (int)LaunchModeType.MODE_2D)
        {
            Disable();
            return;
        }
        if (TabletPrefab is null)
        {
            return;
        }
        _tabletObject = TabletPrefab.Instantiate();
        _tablet = _tabletObject.GetComponent<IPlayerTablet>();
        if (_tablet is null)
        {
            Log.Error("Tablet template [" + TabletPrefab.Name + "] has no tablet on its root");
            // Without the component the instance is useless, so it is destroyed and its field
            // cleared, which keeps HasTablet false.
            Destroy(_tabletObject);
            _tabletObject = null;
            return;
        }
        _tablet.Init(ManagerRef!);
        _tablet.Activate(false, TabletPoint);
        TabletIsActivate = _tabletObject.activeSelf;
    }

    public override void Disable()
    {
        base.Disable();
        if (HasTablet)
        {
            _tabletObject!.SetActive(false);
            TabletIsActivate = false;
        }
    }

    /// <summary>False toggles the tablet, true opens it.</summary>
    public void ActivateTablet(bool open)
    {
        if (!HasTablet)
        {
            return;
        }
        // With open false the result is the opposite of the current state; with open true it is
        // true even if the tablet is already showing.
        var state = !_tabletObject!.activeSelf || open;
        _tablet!.Activate(state, TabletPoint);
        // Read back from the object rather than taken from state, so the flag reports what
        // Activate really did.
        TabletIsActivate = _tabletObject.activeSelf;
    }

    public void Switch360Mode(bool on) => Tablet?.Switch360Mode(on);

    public Behaviour? GetTabByType(TabType type) => Tablet?.GetTabByType(type);

    public T? GetTabByType<T>(TabType type) where T : class => GetTabByType(type) as T;

    public T? GetSettingsOfTabByType<T>(TabType type) where T : class => Tablet?.GetSettingsOfTabByType(type) as T;

    public void ActivateTabByType(TabType type) => Tablet?.OpenTab(type);

    public void ChangeScale(float newScale)
    {
        // NaN or infinity would spoil the transform, so such a scale is ignored and the previous
        // one stays.
        if (HasTablet && float.IsFinite(newScale))
        {
            _tabletObject!.transform.localScale = new Vector3(newScale, newScale, newScale);
        }
    }

    public override void OnDisconnect()
    {
        if (HasTablet)
        {
            Destroy(_tabletObject);
        }
        _tabletObject = null;
        _tablet = null;
    }

    /// <summary>
    /// The last test is the engine's own check on the object, so a tablet destroyed elsewhere
    /// counts as absent although the reference is not null.
    /// </summary>
    private bool HasTablet => _tablet is not null && _tabletObject is not null && _tabletObject;
}
