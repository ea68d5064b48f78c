using System.Globalization;
using Newtonsoft.Json;
using Quorvale.Engine.Logging;

namespace Quorvale.Settings;

/// <summary>The rule of one setting: its category, the kinds its value may have, its default and range.</summary>
public class SettingValueValidation
{
    public SettingsCategoryType Category;
    public SettingType Setting;

    /// <summary>The kind of <see cref="DefaultValue"/> (one value).</summary>
    public SettingValueType DefaultValueType;

    /// <summary>The kinds a stored value may have (flags).</summary>
    public SettingValueType ValueType;

    /// <summary>The default as text, numbers in the invariant culture.</summary>
    public string DefaultValue = string.Empty;

    public float MinValue;
    public float MaxValue;

    public SettingValueValidation()
    {
    }

    public SettingValueValidation(SettingsCategoryType category, SettingType setting, SettingValueType defaultValueType, SettingValueType valueType)
    {
        Category = category;
        Setting = setting;
        DefaultValueType = defaultValueType;
        ValueType = valueType;
    }

    /// <summary>The default converted to its kind; none for an unknown kind or a default that does not parse.</summary>
    public object? ConvertDefaultValue()
    {
        var text = DefaultValue ?? string.Empty;
        switch (DefaultValueType)
        {
            case SettingValueType.INT:
                if (text.Length == 0)
                {
                    return 0;
                }
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
            case SettingValueType.FLOAT:
                if (text.Length == 0)
                {
                    return 0f;
                }
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
            case SettingValueType.STRING:
                return text;
            case SettingValueType.BOOL:
                if (text.Length == 0)
                {
                    return false;
                }
                return bool.TryParse(text, out var b) ? b : null;
            default:
                return null;
        }
    }

    public SettingValueData GetDeafultValue() => new(Setting, ConvertDefaultValue());

    public SettingValidationResult Validate(object? value)
    {
        var result = new SettingValidationResult(GetDeafultValue());
        if (value is null)
        {
            result.IsHaveValue = false;
            return result;
        }
        var kind = SettingValueData.GetValueType(value);
        // A value of no known kind (a nested object, say) can never be what a reader expects.
        if (kind == 0 || (ValueType & kind) == 0)
        {
            result.IsValidate = false;
            return result;
        }
        result.IsValidate = kind switch
        {
            SettingValueType.STRING => ((string)value).Length > 0,
            // Written as "not below and not above" so that NaN passes, as a non-number is not out of range.
            SettingValueType.FLOAT => !(Convert.ToDouble(value, CultureInfo.InvariantCulture) < MinValue) &&
                                      !(Convert.ToDouble(value, CultureInfo.InvariantCulture) > MaxValue),
            SettingValueType.INT => Convert.ToInt64(value, CultureInfo.InvariantCulture) >= (long)MinValue &&
                                    Convert.ToInt64(value, CultureInfo.InvariantCulture) <= (long)MaxValue,
            _ => true,
        };
        return result;
    }
}

public class SettingValidationResult
{
    public bool IsHaveValue = true;
    public bool IsValidate = true;
    public SettingValueData _defaultValue;

    public SettingValidationResult()
    {
    }

    public SettingValidationResult(SettingValueData defaultValue)
    {
        _defaultValue = defaultValue;
    }

    public SettingValueData GetDefaultValue() => _defaultValue;
}

/// <summary>The rules of every setting, a configuration asset read from the content folder.</summary>
public class SettingsValidationContainer
{
    /// <summary>Where the rules live, relative to the content folder.</summary>
    public const string AssetPath = "settings/SettingsRules.json";

    public List<SettingValueValidation>? Validations;

    /// <summary>The rules of one category in list order; none when the list is missing.</summary>
    public List<SettingValueValidation>? GetSettingsContainer(SettingsCategoryType category) =>
        Validations?.Where(rule => rule is not null && rule.Category == category).ToList();

    /// <summary>
    /// Reads the rules from JSON text. A malformed text gives none with a logged error; missing or
    /// repeated rules and defaults that break their own rule are logged as warnings.
    /// </summary>
    public static SettingsValidationContainer? FromJson(string? json, string sourceName)
    {
        SettingsValidationContainer? container;
        try
        {
            container = JsonConvert.DeserializeObject<SettingsValidationContainer>(json ?? string.Empty);
        }
        catch (JsonException exception)
        {
            Log.Error("Settings rules \"" + sourceName + "\" are malformed: " + exception.Message);
            return null;
        }
        if (container?.Validations is null)
        {
            Log.Error("Settings rules \"" + sourceName + "\" hold no \"Validations\" list.");
            return null;
        }
        container.Validations.RemoveAll(rule => rule is null);
        container.Check(sourceName);
        return container;
    }

    private void Check(string sourceName)
    {
        var seen = new HashSet<SettingType>();
        foreach (var rule in Validations!)
        {
            if (!Enum.IsDefined(rule.Setting) || !Enum.IsDefined(rule.Category) || rule.Category == SettingsCategoryType.MAX)
            {
                Log.Warning("Settings rules \"" + sourceName + "\": a rule names an unknown setting or category (" + (int)rule.Setting + ", " + (int)rule.Category + ").");
                continue;
            }
            if (!seen.Add(rule.Setting))
            {
                Log.Warning("Settings rules \"" + sourceName + "\": " + rule.Setting + " has more than one rule; the first one is used.");
            }
            var fallback = rule.ConvertDefaultValue();
            if (fallback is null || !rule.Validate(fallback).IsValidate)
            {
                Log.Warning("Settings rules \"" + sourceName + "\": the default of " + rule.Setting + " does not satisfy its own rule.");
            }
        }
        var missing = Enum.GetValues<SettingType>().Where(s => !seen.Contains(s)).ToList();
        if (missing.Count > 0)
        {
            Log.Warning("Settings rules \"" + sourceName + "\" have no rule for: " + string.Join(", ", missing));
        }
    }
}
