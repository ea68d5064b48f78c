/*
 * Prepares what a test of the settings store needs: a data folder, a headless engine loop, a short
 * rules list and a factory for the store. xUnit builds a new instance of the test class for each
 * test, so the constructor and Dispose bracket one test. A test hands a rules list or null to
 * CreateStore, then reads the outcome through ValueOf or from the files at SettingsPath and
 * BackupPath.
 */
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Settings;

/// <summary>A headless loop, an empty data folder and a small rules list for one test.</summary>
public abstract class SettingsStoreTestBase : IDisposable
{
    private readonly TestDataFolder data = new("settings");
    protected readonly EngineLoop Loop;

    protected SettingsStoreTestBase()
    {
        Loop = EngineLoop.CreateHeadless();
    }

    protected string DataDir => data.Path;

    protected string SettingsPath => Path.Combine(DataDir, SettingsControl.SETTINGS_FILE);

    protected string BackupPath => SettingsPath + SettingsControl.BACKUP_SUFFIX;

    /// <summary>
    /// kind is the type of the fallback text and allowed the types a value may have, so the two can
    /// differ, as for REAL_HEIGHT. Without bounds the range is 0 to 0, as the string and bool rules
    /// have it.
    /// </summary>
    protected static SettingValueValidation Rule(SettingsCategoryType category, SettingType setting, SettingValueType kind, SettingValueType allowed, string fallback, float min = 0, float max = 0) =>
        new(category, setting, kind, allowed) { DefaultValue = fallback, MinValue = min, MaxValue = max };

    /// <summary>One or two rules per category; CARS_VOLUME deliberately has none.</summary>
    protected static SettingsValidationContainer Rules() => new()
    {
        Validations =
        [
            Rule(SettingsCategoryType.AUDIO, SettingType.GLOBAL_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 1),
            Rule(SettingsCategoryType.AUDIO, SettingType.SELECTED_MIC_SOURCE, SettingValueType.STRING, SettingValueType.STRING, "Default"),
            Rule(SettingsCategoryType.MOTION, SettingType.SWAP_CONTROLLERS, SettingValueType.BOOL, SettingValueType.BOOL, "false"),
            Rule(SettingsCategoryType.GAMEPLAY, SettingType.ENABLE_SCALE, SettingValueType.BOOL, SettingValueType.BOOL, "false"),
            Rule(SettingsCategoryType.GAMEPLAY, SettingType.REAL_HEIGHT, SettingValueType.FLOAT, SettingValueType.FLOAT | SettingValueType.INT, "1.8", 0.5f, 3),
            Rule(SettingsCategoryType.GRAPHICS, SettingType.GRAPHICS_QUALITY, SettingValueType.INT, SettingValueType.INT, "2", 0, 3),
            Rule(SettingsCategoryType.TABLET, SettingType.TABLET_CAMERA_FOV, SettingValueType.FLOAT, SettingValueType.FLOAT, "60", 10, 120),
        ],
    };

    /// <summary>Creates the store the way a scene does; the rules are set before it wakes.</summary>
    protected static SettingsControl CreateStore(SettingsValidationContainer? rules)
    {
        var gameObject = new GameObject("Settings");
        // Added to an active object, the component would wake at once, before ValidationContainer
        // is set.
        gameObject.SetActive(false);
        var store = gameObject.AddComponent<SettingsControl>();
        store.ValidationContainer = rules;
        gameObject.SetActive(true);
        return store;
    }

    /// <summary>
    /// Boxed numbers of different types are not equal, so 2 and 2L would differ; as doubles they
    /// match. A float keeps its rounding: 1.8f becomes about 1.79999995, not 1.8.
    /// </summary>
    protected static object? Normalised(object? value) => value switch
    {
        int or long or float or double => Convert.ToDouble(value),
        _ => value,
    };

    protected static object? ValueOf(SettingType setting) => Normalised(SettingsControl.GetSetting(setting).Value);

    public virtual void Dispose()
    {
        data.Dispose();
        // The quality level is static and outlives the test; 2 is also the GRAPHICS_QUALITY
        // default in Rules().
        QualitySettings.SetQualityLevel(2);
    }
}
