using System.Text;
using Quorvale.Engine.Logging;

namespace Quorvale.Settings;

/// <summary>The settings of one category.</summary>
public interface ISettings
{
    bool IsContainsSetting(SettingType setting);

    bool IsEmpty();

    SettingsCategoryType GetSettingsCategory();

    SettingValueData GetSetting(SettingType setting);

    /// <summary>Replaces the value of a setting that the category holds; others are ignored.</summary>
    void SetSetting(SettingValueData data);

    /// <summary>Adds missing settings and resets invalid ones; true when nothing had to change.</summary>
    bool Validate(SettingsValidationContainer? container);
}

/// <summary>A category's map from setting to boxed value, in insertion order.</summary>
public abstract class SettingsBase<T> : ISettings
    where T : SettingsBase<T>, new()
{
    private readonly Dictionary<SettingType, object?> values = new();

    /// <summary>The stored values in the order they were added.</summary>
    public IReadOnlyDictionary<SettingType, object?> Values => values;

    public static T CreateDefault(SettingsValidationContainer? container)
    {
        var settings = new T();
        settings.Default(container);
        return settings;
    }

    /// <summary>Replaces everything by the defaults of the category's rules, in list order.</summary>
    public virtual void Default(SettingsValidationContainer? container)
    {
        values.Clear();
        foreach (var rule in container?.GetSettingsContainer(GetSettingsCategory()) ?? [])
        {
            AddSetting(rule.GetDeafultValue());
        }
    }

    public virtual bool IsEmpty() => values.Count == 0;

    public virtual bool IsContainsSetting(SettingType setting) => values.ContainsKey(setting);

    public abstract SettingsCategoryType GetSettingsCategory();

    public virtual SettingValueData GetSetting(SettingType setting) =>
        new(setting, values.TryGetValue(setting, out var value) ? value : null);

    /// <summary>Adds the setting, or replaces it when present.</summary>
    public virtual void AddSetting(SettingValueData data) => values[data.Setting] = data.Value;

    public virtual void SetSetting(SettingValueData data)
    {
        if (values.ContainsKey(data.Setting))
        {
            values[data.Setting] = data.Value;
        }
    }

    public virtual bool Validate(SettingsValidationContainer? container)
    {
        var unchanged = true;
        foreach (var rule in container?.GetSettingsContainer(GetSettingsCategory()) ?? [])
        {
            values.TryGetValue(rule.Setting, out var value);
            var result = rule.Validate(value);
            if (!result.IsHaveValue)
            {
                var fallback = result.GetDefaultValue();
                AddSetting(fallback);
                Log.Info("Add setting on validation step:\n" + fallback.GetLog());
                unchanged = false;
            }
            else if (!result.IsValidate)
            {
                var fallback = result.GetDefaultValue();
                AddSetting(fallback);
                Log.Warning("Set setting to default on validation step:\n" + fallback.GetLog());
                unchanged = false;
            }
        }
        return unchanged;
    }
}

public sealed class AudioSettings : SettingsBase<AudioSettings>
{
    public override SettingsCategoryType GetSettingsCategory() => SettingsCategoryType.AUDIO;
}

public sealed class MotionSettings : SettingsBase<MotionSettings>
{
    public override SettingsCategoryType GetSettingsCategory() => SettingsCategoryType.MOTION;
}

public sealed class GameplaySettings : SettingsBase<GameplaySettings>
{
    public override SettingsCategoryType GetSettingsCategory() => SettingsCategoryType.GAMEPLAY;
}

public sealed class GraphicsSettings : SettingsBase<GraphicsSettings>
{
    public override SettingsCategoryType GetSettingsCategory() => SettingsCategoryType.GRAPHICS;
}

public sealed class TabletSettings : SettingsBase<TabletSettings>
{
    public override SettingsCategoryType GetSettingsCategory() => SettingsCategoryType.TABLET;
}

/// <summary>All of the user's settings, as the settings file holds them.</summary>
public sealed class ApplicationSettings
{
    public AudioSettings? Audio;
    public TabletSettings? Tablet;
    public MotionSettings? Motion;
    public GameplaySettings? Gameplay;
    public GraphicsSettings? Graphics;

    private readonly Dictionary<SettingsCategoryType, ISettings> _settings = new();

    /// <summary>The categories in lookup order: Audio, Tablet, Motion, Gameplay, Graphics.</summary>
    public IEnumerable<ISettings> Categories => _settings.Values;

    public static ApplicationSettings CreateDefault(SettingsValidationContainer? container)
    {
        var settings = new ApplicationSettings();
        settings.Default(container);
        return settings;
    }

    public void Default(SettingsValidationContainer? container)
    {
        Audio = AudioSettings.CreateDefault(container);
        Tablet = TabletSettings.CreateDefault(container);
        Motion = MotionSettings.CreateDefault(container);
        Gameplay = GameplaySettings.CreateDefault(container);
        Graphics = GraphicsSettings.CreateDefault(container);
        Init();
    }

    /// <summary>Rebuilds the category map from the five fields, in lookup order.</summary>
    public void Init()
    {
        _settings.Clear();
        ISettings?[] fields = [Audio, Tablet, Motion, Gameplay, Graphics];
        foreach (var category in fields)
        {
            if (category is not null)
            {
                _settings[category.GetSettingsCategory()] = category;
            }
        }
    }

    public ISettings? GetSettings(SettingsCategoryType category) => _settings.GetValueOrDefault(category);

    /// <summary>The first category, in lookup order, that holds the setting.</summary>
    public ISettings? GetSettingsBySetting(SettingType setting) =>
        _settings.Values.FirstOrDefault(category => category.IsContainsSetting(setting));

    /// <summary>
    /// Checks every category against the rules, replacing missing or empty categories by their defaults.
    /// True when nothing had to change.
    /// </summary>
    public bool Validate(SettingsValidationContainer? container)
    {
        var unchanged = true;
        var lines = new StringBuilder();
        for (var category = SettingsCategoryType.AUDIO; category < SettingsCategoryType.MAX; category++)
        {
            var settings = GetSettings(category);
            if (settings is null || settings.IsEmpty())
            {
                Log.Info("Add Settings [" + category + "]");
                settings = ReplaceByDefault(category, container);
                // A category that had to be added is a change: the file must be written back.
                unchanged = false;
            }
            var result = settings.Validate(container);
            lines.Append("Check Settings [").Append(category).Append("] result : ").Append(result).Append('\n');
            unchanged &= result;
        }
        Log.Info("Result of Validation Settings: " + unchanged + "\n[\n" + lines + "]");
        return unchanged;
    }

    private ISettings ReplaceByDefault(SettingsCategoryType category, SettingsValidationContainer? container)
    {
        switch (category)
        {
            case SettingsCategoryType.AUDIO:
                Audio = AudioSettings.CreateDefault(container);
                break;
            case SettingsCategoryType.TABLET:
                Tablet = TabletSettings.CreateDefault(container);
                break;
            case SettingsCategoryType.MOTION:
                Motion = MotionSettings.CreateDefault(container);
                break;
            case SettingsCategoryType.GAMEPLAY:
                Gameplay = GameplaySettings.CreateDefault(container);
                break;
            default:
                Graphics = GraphicsSettings.CreateDefault(container);
                break;
        }
        Init();
        return GetSettings(category)!;
    }
}
