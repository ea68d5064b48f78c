using Quorvale.Engine;

namespace Quorvale.Settings;

/// <summary>Applies the graphics-quality setting to the engine's quality level.</summary>
public sealed class GraphicsControl : Behaviour, ISettingsWatcher
{
    protected override void OnEnable() => SettingsControl.AddSettingWatcher(this);

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    protected override void Start() => LoadSetting();

    public void LoadSetting() => ChangeSetting(SettingsControl.GetSetting(SettingType.GRAPHICS_QUALITY));

    public void ChangeSetting(SettingValueData data)
    {
        // No value (no store or no rule) must not drop the quality to the lowest level.
        if (data.Setting != SettingType.GRAPHICS_QUALITY || !data.IsHaveValue())
        {
            return;
        }
        var level = data.GetValue<int>();
        if (level != QualitySettings.GetQualityLevel())
        {
            QualitySettings.SetQualityLevel(level, true);
        }
    }
}
