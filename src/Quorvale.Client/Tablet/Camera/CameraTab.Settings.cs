using Quorvale.Engine;
using Quorvale.Tablet.Settings;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet;

/// <summary>The camera page's remembered choices: given to the tablet's settings as they change, put back on the first opening.</summary>
public partial class CameraTab
{
    public override object? GetSettingsOfTab()
    {
        // Until the stored choices were put back, the stored ones are still the user's.
        if (_saveParametersAreLoaded && !_saveParametersAreSetup && _cameraSettings is not null)
        {
            return _cameraSettings;
        }
        // The tablet saves as it is destroyed, after its pages' controls: then the last choices seen stand.
        var s = started && fovSlider is not null && fovSlider ? Snapshot.Of(this) : lastKnown;
        return new CameraTabSettings
        {
            Type = Type,
            Fov = s.Fov,
            Filter = s.Filter,
            Resolution = s.Resolution,
            GridIsActive = s.Grid,
            IsCameraStabilisationEnabled = s.Stabilisation,
            CameraSmooth = s.Smooth,
            StabilisationPositionIsActive = s.Pos,
            StabilisationRotationIsActive = s.Rot,
            Delay = s.Delay,
        };
    }

    public override TabSettingsItem? GetSettings() => (GetSettingsOfTab() as CameraTabSettings)?.GetSettingsItem();

    public override void SetSettings(TabSettingsItem? settings)
    {
        _cameraSettings = settings?.GetSettings<CameraTabSettings>();
        _saveParametersAreLoaded = _cameraSettings is not null;
        _saveParametersAreSetup = false;
    }

    private void RestoreSettings()
    {
        var s = _cameraSettings;
        if (s is null)
        {
            return;
        }
        ChangeFOV(s.Fov);
        ChangeFilter(s.Filter);
        ChangeResolution(s.Resolution);
        SwitchTo(_gridToggle, s.GridIsActive);
        SwitchTo(_stabilisationToggle, s.IsCameraStabilisationEnabled);
        if (s.IsCameraStabilisationEnabled)
        {
            if (cameraSmoothSlider is not null && cameraSmoothSlider)
            {
                cameraSmoothSlider.Value = Math.Clamp(float.IsFinite(s.CameraSmooth) ? s.CameraSmooth : 0f, cameraSmoothSlider.MinValue, cameraSmoothSlider.MaxValue);
            }
            SwitchTo(_stabilisationPositionToggle, s.StabilisationPositionIsActive);
            SwitchTo(_stabilisationRotationToggle, s.StabilisationRotationIsActive);
        }
        ChangeDelay(s.Delay);
    }

    // Set quietly, then switched for real, so that the handlers bound to the toggle run.
    private static void SwitchTo(On_OffToggle? toggle, bool on)
    {
        if (toggle is null || !toggle)
        {
            return;
        }
        toggle.SetUpValue(on, false);
        toggle.SwitchState(on);
    }

    /// <summary>
    /// Writes the tab's choices into the tablet's stored settings as soon as they change (and to the file when the
    /// page or the tablet closes), so a quit never loses them.
    /// </summary>
    private void StoreSettingsIfChanged(bool toFile)
    {
        if (!_saveParametersAreSetup || _tabletRef is null || !_tabletRef)
        {
            return;
        }
        var now = Snapshot.Of(this);
        lastKnown = now;
        if (now != lastStored)
        {
            lastStored = now;
            _tabletRef.SaveTabletParameters();
        }
        if (toFile)
        {
            Preferences.Save();
        }
    }

    private readonly record struct Snapshot(float Fov, int Filter, int Resolution, bool Grid, bool Stabilisation, float Smooth, bool Pos, bool Rot, int Delay)
    {
        public static Snapshot Of(CameraTab tab) => new(
            tab.fovSlider is not null && tab.fovSlider ? tab.fovSlider.Value : DefaultFov,
            tab.selectedFilter,
            tab.selectedResolution,
            tab.ROTGrid is not null && tab.ROTGrid && tab.ROTGrid.activeSelf,
            tab.isCameraStabilisationEnabled,
            tab.cameraSmoothSlider is not null && tab.cameraSmoothSlider ? tab.cameraSmoothSlider.Value : 0f,
            tab._stabilisationPositionToggle is not null && tab._stabilisationPositionToggle && tab._stabilisationPositionToggle.Value,
            tab._stabilisationRotationToggle is not null && tab._stabilisationRotationToggle && tab._stabilisationRotationToggle.Value,
            tab.selectedDelay);
    }
}
