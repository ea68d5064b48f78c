/*
 * Keeps small int, float and text settings in one in-memory dictionary that is filled from a JSON
 * file on first use. The public readers and writers take the same lock and reach the dictionary
 * through a private property, which loads the file when nothing is cached or the file's path has
 * changed. Setters and deletes touch memory only, so a change lasts beyond the process only once
 * Save has run.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Stored preferences: int, float and text values by key, kept in one owner-only JSON file in the data folder.
/// Changes are kept in memory until <see cref="Save"/>, which writes atomically.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static Dictionary<string, JToken>? values;
    /// <summary>
    /// Path the cached values came from; compared on each access to notice a changed data folder.
    /// </summary>
    private static string? loadedFrom;

    public static string FilePath => Path.Combine(DataFolders.PersistentDataPath, FileName);

    /// <summary>
    /// Call only while holding Gate, since it may replace the shared dictionary. When the path
    /// differs from the last load, the new folder's file is read and unsaved changes from the old
    /// one are dropped.
    /// </summary>
    private static Dictionary<string, JToken> Values
    {
        get
        {
            var path = FilePath;
            if (values is null || loadedFrom != path)
            {
                values = Load(path);
                loadedFrom = path;
            }
            return values;
        }
    }

    /// <summary>Drops the in-memory copy, so the next read loads the file of the current data folder.</summary>
    public static void Reload()
    {
        // Unsaved changes are lost here too.
        lock (Gate)
        {
            values = null;
        }
    }

    private static Dictionary<string, JToken> Load(string path)
    {
        var result = new Dictionary<string, JToken>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return result;
        }
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            foreach (var (key, token) in root)
            {
                // Other kinds, such as true, null or nested objects, are skipped, so the next Save
                // writes the file without them.
                if (token is JValue { Type: JTokenType.Integer or JTokenType.Float or JTokenType.String })
                {
                    result[key] = token;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file unreadable, starting empty [{ex.Message}]");
            try
            {
                // Keeps a copy of the unreadable file, because the next Save replaces it with what
                // is in memory.
                File.Copy(path, path + ".bak", true);
            }
            catch (IOException)
            {
            }
        }
        return result;
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            Values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // A stored 3000000000 parses as long but lies outside the int range, so the default is
            // returned instead of a wrapped number. A float token also gives the default.
            return Values.TryGetValue(key, out var token) && token.Type == JTokenType.Integer
                && long.TryParse(token.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
                && v is >= int.MinValue and <= int.MaxValue
                ? (int)v
                : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            // Integer tokens count too, so a value stored by SetInt can be read as a float.
            return Values.TryGetValue(key, out var token) && token.Type is JTokenType.Float or JTokenType.Integer
                ? token.Value<float>()
                : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var token) && token.Type == JTokenType.String ? token.Value<string>()! : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            Values[key] = new JValue(value);
        }
    }

    public static void SetFloat(string key, float value)
    {
        lock (Gate)
        {
            Values[key] = new JValue((double)value);
        }
    }

    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            // Null is stored as empty text, so HasKey is true afterwards.
            Values[key] = new JValue(value ?? string.Empty);
        }
    }

    public static void Save()
    {
        lock (Gate)
        {
            var root = new JObject();
            // Ordinal key order makes the file's layout independent of the order in which keys
            // were set.
            foreach (var (key, token) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = token;
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.Indented), ownerOnly: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A failed write is logged, not thrown; the values stay in memory, so a later Save
                // can try again.
                Log.Error($"Preferences could not be saved [{ex.Message}]");
            }
        }
    }
}
