/*
 * Converts between JSON text and ApplicationSettings in memory; SettingsControl does the disk
 * access. Parse builds one token tree, reads the five categories through ReadCategory and ToValue,
 * and then fills the lookup map. ToJson goes the other way, from the category fields through
 * WriteCategory. Broken JSON throws, while an unusable category or an unknown setting name is left
 * out and the rest is kept. Kinds and ranges are not checked here: the store calls
 * ApplicationSettings.Validate right after Parse.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.Engine.Logging;

namespace Quorvale.Settings;

/// <summary>
/// Reads and writes the settings file: one indented JSON object with the keys "Audio", "Tablet", "Motion",
/// "Gameplay" and "Graphics", each mapping setting names to numbers, booleans or text.
/// Integers read back as 64-bit integers and fractions as doubles; floats are written with a fraction ("1.0").
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// Matches setting names case-sensitively, unlike the category keys, so renaming an enum member
    /// orphans its stored value.
    /// </summary>
    private static readonly Dictionary<string, SettingType> SettingsByName =
        Enum.GetValues<SettingType>().ToDictionary(s => s.ToString(), StringComparer.Ordinal);

    /// <summary>Reads the file's text; throws when the text is not a JSON object.</summary>
    public static ApplicationSettings Parse(string json)
    {
        JToken root;
        using (var reader = new JsonTextReader(new StringReader(json)))
        {
            reader.FloatParseHandling = FloatParseHandling.Double;
            // Date-like text must stay a string: a DateTime has no setting kind, so validation
            // would replace it by the default.
            reader.DateParseHandling = DateParseHandling.None;
            root = JToken.ReadFrom(reader);
            // ReadFrom stops at the end of the first value, so one more read is needed to notice
            // trailing text; a comment there is accepted.
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("Unexpected text after the settings object.");
            }
        }
        // Valid JSON such as "[]" is refused too; LoadFromFile catches the exception, copies the
        // file aside and resets to defaults.
        if (root is not JObject rootObject)
        {
            throw new JsonReaderException("The settings file does not hold a JSON object.");
        }
        var settings = new ApplicationSettings
        {
            Audio = ReadCategory<AudioSettings>(rootObject, nameof(ApplicationSettings.Audio)),
            Tablet = ReadCategory<TabletSettings>(rootObject, nameof(ApplicationSettings.Tablet)),
            Motion = ReadCategory<MotionSettings>(rootObject, nameof(ApplicationSettings.Motion)),
            Gameplay = ReadCategory<GameplaySettings>(rootObject, nameof(ApplicationSettings.Gameplay)),
            Graphics = ReadCategory<GraphicsSettings>(rootObject, nameof(ApplicationSettings.Graphics)),
        };
        // The initializer sets only the fields. Without the map, Validate would find no category
        // and overwrite all five with defaults.
        settings.Init();
        return settings;
    }

    public static string ToJson(ApplicationSettings settings)
    {
        var root = new JObject();
        WriteCategory(root, nameof(ApplicationSettings.Audio), settings.Audio);
        WriteCategory(root, nameof(ApplicationSettings.Tablet), settings.Tablet);
        WriteCategory(root, nameof(ApplicationSettings.Motion), settings.Motion);
        WriteCategory(root, nameof(ApplicationSettings.Gameplay), settings.Gameplay);
        WriteCategory(root, nameof(ApplicationSettings.Graphics), settings.Graphics);
        return root.ToString(Formatting.Indented);
    }

    private static T? ReadCategory<T>(JObject root, string name)
        where T : SettingsBase<T>, new()
    {
        var token = root.GetValue(name, StringComparison.OrdinalIgnoreCase);
        if (token is null || token.Type == JTokenType.Null)
        {
            // A null category makes Validate create its defaults and report a change, which has
            // the file written back.
            return null;
        }
        if (token is not JObject values)
        {
            Log.Warning("Settings category \"" + name + "\" is not an object; its defaults are used.");
            return null;
        }
        var category = new T();
        foreach (var property in values.Properties())
        {
            if (!SettingsByName.TryGetValue(property.Name, out var setting))
            {
                Log.Warning("Unknown setting \"" + property.Name + "\" in category \"" + name + "\" is dropped.");
                // Dropping a name does not count as a change in Validate, so the entry stays in
                // the file until the next save.
                continue;
            }
            // SetSetting would ignore the value, as the new category holds no keys yet. A JSON
            // null is stored as null, which Validate treats as missing.
            category.AddSetting(new SettingValueData(setting, ToValue(property.Value)));
        }
        return category;
    }

    /// <summary>Plain JSON values become long, double, bool or string; anything else is kept as its token.</summary>
    private static object? ToValue(JToken token) => token switch
    {
        JValue { Type: JTokenType.Null or JTokenType.Undefined } => null,
        JValue { Type: JTokenType.Integer } value => value.Value is long or int ? Convert.ToInt64(value.Value) : value.Value,
        JValue value => value.Value,
        _ => token.DeepClone(),
    };

    private static void WriteCategory<T>(JObject root, string name, SettingsBase<T>? category)
        where T : SettingsBase<T>, new()
    {
        if (category is null)
        {
            return;
        }
        var values = new JObject();
        foreach (var (setting, value) in category.Values)
        {
            // An int 3 reads back as the long 3, still of kind INT, so it meets the same rule.
            values[setting.ToString()] = value switch
            {
                null => JValue.CreateNull(),
                JToken token => token.DeepClone(),
                _ => JToken.FromObject(value),
            };
        }
        root[name] = values;
    }
}
