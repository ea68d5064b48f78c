using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Settings;

/// <summary>
/// The settings store: owns "ApplicationSettings.json" in the data folder, repairs it against the rules,
/// answers lookups and tells watchers about changes. Everything else goes through its static operations.
/// </summary>
public sealed class SettingsControl : Behaviour
{
    public const string SETTINGS_FILE = "ApplicationSettings.json";
    public const string BACKUP_SUFFIX = ".bak";
    public const string LoadFailedMessage = "Can`t load Settings from file.";

    private static SettingsControl? _instance;

    /// <summary>Raised after all settings were reset to their defaults with notification.</summary>
    public static readonly ListenerEvent OnResetSettings = new();

    /// <summary>Raised on every change, also of a setting the store does not hold.</summary>
    public static readonly SettingChangeEvent OnSettingChange = new();

    /// <summary>The rules; read from the content folder when the component wakes without them.</summary>
    public SettingsValidationContainer? ValidationContainer;

    private ApplicationSettings? _appSettings;

    public string GetPathToSettingsFile => Path.Combine(DataFolders.PersistentDataPath, SETTINGS_FILE);

    internal static SettingsControl? Current => _instance ? _instance : null;

    /// <summary>Reads the rules asset; a missing or malformed one is logged and gives none.</summary>
    public static SettingsValidationContainer? LoadRules()
    {
        var path = SettingsValidationContainer.AssetPath;
        if (!ContentFolder.Exists(path))
        {
            Log.Error("Settings rules missing [" + ContentFolder.PathOf(path) + "]; settings have no defaults or checks.");
            return null;
        }
        try
        {
            return SettingsValidationContainer.FromJson(ContentFolder.ReadText(path), path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings rules could not be read [" + path + "] [" + exception.Message + "]");
            return null;
        }
    }

    public static SettingValueData GetSetting(SettingType setting)
    {
        var store = Current;
        if (store is null)
        {
            return new SettingValueData(setting, null);
        }
        var settings = store.EnsureLoaded();
        return settings.GetSettingsBySetting(setting)?.GetSetting(setting) ?? new SettingValueData(setting, null);
    }

    public static void ChangeSetting(SettingValueData data)
    {
        var store = Current;
        if (store is null)
        {
            Log.Warning("No settings store exists; the change of " + data.Setting + " is not kept.");
            return;
        }
        store.UpdateSettingValue(data);
    }

    public static ISettings? GetSettings(SettingsCategoryType category) => Current?.EnsureLoaded().GetSettings(category);

    /// <summary>The category of the first rule for the setting; AUDIO when there is no store, no rules or no rule.</summary>
    public static SettingsCategoryType GetSettingsCategory(SettingType setting) =>
        Current?.ValidationContainer?.Validations?.FirstOrDefault(rule => rule.Setting == setting)?.Category ?? SettingsCategoryType.AUDIO;

    public static void AddSettingWatcher(ISettingsWatcher watcher)
    {
        OnResetSettings.AddListener(watcher.LoadSetting);
        OnSettingChange.AddListener(watcher.ChangeSetting);
    }

    public static void RemoveSettingWatcher(ISettingsWatcher watcher)
    {
        OnResetSettings.RemoveListener(watcher.LoadSetting);
        OnSettingChange.RemoveListener(watcher.ChangeSetting);
    }

    public static void ResetToDefault()
    {
        Log.Info("Reset Settings to Default.");
        var store = Current;
        if (store is null)
        {
            Log.Warning("No settings store exists; nothing to reset.");
            return;
        }
        store.ResetSettings(true);
    }

    protected override void Awake()
    {
        if (!_instance)
        {
            _instance = this;
        }
        ValidationContainer ??= LoadRules();
        LoadFromFile();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Reads the file and repairs it; a missing or unreadable file is replaced by the defaults (kept aside first).</summary>
    public void LoadFromFile()
    {
        var path = GetPathToSettingsFile;
        if (File.Exists(path))
        {
            try
            {
                var settings = SettingsFile.Parse(File.ReadAllText(path));
                var unchanged = settings.Validate(ValidationContainer);
                _appSettings = settings;
                if (!unchanged)
                {
                    Save();
                }
                return;
            }
            catch (Exception exception)
            {
                ExceptionHelpers.Log(exception, LoadFailedMessage);
                KeepUnreadableFile(path);
            }
        }
        ResetSettings(false);
    }

    /// <summary>Replaces everything by the defaults, optionally tells the watchers, and writes the file.</summary>
    public void ResetSettings(bool notify)
    {
        _appSettings = ApplicationSettings.CreateDefault(ValidationContainer);
        if (notify)
        {
            OnResetSettings.Invoke();
        }
        Save();
    }

    /// <summary>Stores the value where a category holds the setting (a new setting is not added), notifies, writes.</summary>
    public void UpdateSettingValue(SettingValueData data)
    {
        var settings = EnsureLoaded();
        settings.GetSettingsBySetting(data.Setting)?.SetSetting(data);
        OnSettingChange.Invoke(data);
        Save();
    }

    private ApplicationSettings EnsureLoaded() => _appSettings ??= ApplicationSettings.CreateDefault(ValidationContainer);

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    private void Save()
    {
        if (_appSettings is null)
        {
            return;
        }
        try
        {
            AtomicFile.WriteAllText(GetPathToSettingsFile, SettingsFile.ToJson(_appSettings));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings could not be saved [" + exception.Message + "]");
        }
    }

    private static void KeepUnreadableFile(string path)
    {
        var backup = path + BACKUP_SUFFIX;
        try
        {
            File.Copy(path, backup, true);
            Log.Warning("The unreadable settings file was kept as \"" + Path.GetFileName(backup) + "\"; defaults are used.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("The unreadable settings file could not be kept [" + exception.Message + "]");
        }
    }

    /// <summary>Forgets the store and every watcher (a new loop in tests).</summary>
    internal static void Reset()
    {
        _instance = null;
        OnResetSettings.RemoveAllListeners();
        OnSettingChange.RemoveAllListeners();
    }
}
