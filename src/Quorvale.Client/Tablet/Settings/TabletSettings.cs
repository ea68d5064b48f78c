/*
 * Holds tabs' remembered settings as a list of entries, each a tab kind with a text that only that
 * tab's record class understands. A record writes itself with GetSettingsItem, Add stores the
 * entry, and Get followed by GetSettings reads it back through FromData. Both record classes join
 * their fields with "|" and identify them by position alone, so reader and writer must change
 * together. Numbers use the invariant culture, so the text reads the same under any system
 * language.
 */
using System.Globalization;
using Quorvale.Common;
using Quorvale.Tablet.Tab;

namespace Quorvale.Tablet.Settings;

/// <summary>The tabs' remembered settings, kept as Base64 JSON in the stored preference "TabletSettings".</summary>
public sealed class TabletSettings
{
    public const string SETTING_KEY = "TabletSettings";

    /// <summary>Created on the first add; absent when no tab gave settings.</summary>
    public List<TabSettingsItem>? SettingsData;

    /// <summary>
    /// Entries are appended without a check for the kind. If a kind is added twice, Get keeps
    /// returning the earlier one.
    /// </summary>
    public void Add(TabSettingsItem item) => (SettingsData ??= []).Add(item);

    /// <summary>The first entry of that tab kind, or none.</summary>
    public TabSettingsItem? Get(TabType type) => SettingsData?.FirstOrDefault(item => item is not null && item.Type == type);
}

/// <summary>One tab's settings in its own text form.</summary>
public sealed class TabSettingsItem
{
    public TabType Type;
    public string? Data;

    /// <summary>A new T read from <see cref="Data"/>; fields read before a failure keep their values, the rest their defaults.</summary>
    public T GetSettings<T>() where T : TabSettingsBase, new()
    {
        var settings = new T();
        // The success flag is dropped, so a caller gets a usable record even from missing or
        // broken text. Null is read as empty text, which both records below reject.
        settings.FromData(Data ?? string.Empty);
        return settings;
    }
}

/// <summary>Base of a tab's settings record.</summary>
public class TabSettingsBase
{
    /// <summary>
    /// Set by each record's constructor and copied into the entry by GetSettingsItem; Get finds the
    /// entry by it.
    /// </summary>
    public TabType Type;

    /// <summary>
    /// The base has no text form: it reads nothing and reports failure, and it gives no entry to
    /// store.
    /// </summary>
    public virtual bool FromData(string data) => false;

    public virtual TabSettingsItem? GetSettingsItem() => null;
}

/// <summary>The camera tab's settings; their text is nine fields joined by "|".</summary>
public class CameraTabSettings : TabSettingsBase
{
    public const string ParseFailedMessage = "Can`t parse CameraSettings from parameters [";

    public float Fov;
    public int Filter;
    public int Resolution;
    public bool GridIsActive;
    public bool IsCameraStabilisationEnabled;
    public float CameraSmooth;
    public bool StabilisationPositionIsActive;
    public bool StabilisationRotationIsActive;
    public int Delay;

    public CameraTabSettings()
    {
        Type = TabType.CAMERA;
    }

    /// <summary>
    /// Reads the nine fields in the order they are written. "60|2|1|True|False|0.5|True|True|3"
    /// gives Fov 60, Filter 2, Resolution 1 and so on to Delay 3. With "60|2|x" Fov and Filter are
    /// set, Resolution fails, and the remaining fields stay as they were. Fields after the ninth
    /// are ignored.
    /// </summary>
    public override bool FromData(string data)
    {
        var fields = (data ?? string.Empty).Split('|');
        var i = 0;
        // Each call moves on one field, so the order of the statements below is the format. The
        // number in the message counts from zero: a text of three fields ends with "Field 3 is
        // missing." Throwing FormatException sends a short text down the same path as a malformed
        // one.
        string Next() => i < fields.Length ? fields[i++] : throw new FormatException("Field " + i.ToString(CultureInfo.InvariantCulture) + " is missing.");
        try
        {
            // This number style allows no thousands separator, so "0,5" is refused instead of
            // being read as 5.
            Fov = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
            Filter = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            Resolution = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            GridIsActive = bool.Parse(Next());
            IsCameraStabilisationEnabled = bool.Parse(Next());
            CameraSmooth = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
            StabilisationPositionIsActive = bool.Parse(Next());
            StabilisationRotationIsActive = bool.Parse(Next());
            Delay = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception exception) when (exception is FormatException or OverflowException)
        {
            // A bad text is logged with its content and reported as false; the exception does not
            // reach the caller.
            ExceptionHelpers.Log(exception, ParseFailedMessage + data + "]");
            return false;
        }
    }

    public override TabSettingsItem GetSettingsItem() => new()
    {
        Type = Type,
        Data = string.Join("|",
            Fov.ToString(CultureInfo.InvariantCulture),
            Filter.ToString(CultureInfo.InvariantCulture),
            Resolution.ToString(CultureInfo.InvariantCulture),
            Bool(GridIsActive),
            Bool(IsCameraStabilisationEnabled),
            CameraSmooth.ToString(CultureInfo.InvariantCulture),
            Bool(StabilisationPositionIsActive),
            Bool(StabilisationRotationIsActive),
            Delay.ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Fixed spellings that bool.Parse and bool.TryParse accept. OptionsTabSettings writes its
    /// flags with it too.
    /// </summary>
    internal static string Bool(bool value) => value ? "True" : "False";
}

/// <summary>
/// The options record, kept for its text form though no tab keeps it today (the options live in the settings store).
/// Its reader takes the fields from the positions its writer puts them at.
/// </summary>
public class OptionsTabSettings : TabSettingsBase
{
    public bool InputSwitched;
    public bool StrafingLocomotion;
    public bool TeleportFaceDirection;
    public string TabletHomeBackground = string.Empty;
    public bool TabletFollow;
    public float PlayerHeight;
    public bool IsScaleOn;
    public bool IsPlayerInfoOn;
    public bool IsAchievementsOn;
    /// <summary>
    /// These levels start above zero, so a record whose text is too short to read keeps full volume
    /// and not silence.
    /// </summary>
    public float VoicesVolumeLevel = 1f;
    public float ParcelsVolumeLevel = 1f;
    public float AmbientVolumeLevel = 1f;
    public float CarsVolumeLevel = 1f;
    public float MicroAmplifyLevel = 0.5f;
    public bool IsDynamicPlayerTags = true;

    public OptionsTabSettings()
    {
        Type = TabType.OPTIONS;
    }

    /// <summary>
    /// Unlike the camera record, this one reports bad text only by its return value, with no log
    /// entry.
    /// </summary>
    public override bool FromData(string data)
    {
        var f = (data ?? string.Empty).Split('|');
        // Checked before any field is written, so a short text leaves the record untouched. It
        // also makes the indexes up to f[14] valid; further fields are ignored.
        if (f.Length < 15)
        {
            return false;
        }
        var c = CultureInfo.InvariantCulture;
        // TryParse writes straight into the fields and the checks stop at the first failure. The
        // failing field itself becomes false, and those after it are not touched.
        if (!bool.TryParse(f[0], out InputSwitched) || !bool.TryParse(f[1], out StrafingLocomotion) || !bool.TryParse(f[2], out TeleportFaceDirection))
        {
            return false;
        }
        // Plain text cannot fail to parse, so it stands outside the two chains of checks.
        TabletHomeBackground = f[3];
        // The chain also stops at the first failure, and a number that fails becomes 0. If f[9] is
        // "x", VoicesVolumeLevel ends at 0 while ParcelsVolumeLevel keeps its 1.
        return bool.TryParse(f[4], out TabletFollow)
            && float.TryParse(f[5], NumberStyles.Float, c, out PlayerHeight)
            && bool.TryParse(f[6], out IsScaleOn)
            && bool.TryParse(f[7], out IsPlayerInfoOn)
            && bool.TryParse(f[8], out IsAchievementsOn)
            && float.TryParse(f[9], NumberStyles.Float, c, out VoicesVolumeLevel)
            && float.TryParse(f[10], NumberStyles.Float, c, out ParcelsVolumeLevel)
            && float.TryParse(f[11], NumberStyles.Float, c, out AmbientVolumeLevel)
            && float.TryParse(f[12], NumberStyles.Float, c, out CarsVolumeLevel)
            && float.TryParse(f[13], NumberStyles.Float, c, out MicroAmplifyLevel)
            && bool.TryParse(f[14], out IsDynamicPlayerTags);
    }

    /// <summary>
    /// Writes fifteen values in the positions FromData reads: the wallpaper is f[3], the height
    /// f[5], the volumes f[9] to f[12]. A new field belongs at the end, with the length check
    /// raised to match, or the later positions shift.
    /// </summary>
    public override TabSettingsItem GetSettingsItem()
    {
        var c = CultureInfo.InvariantCulture;
        return new TabSettingsItem
        {
            Type = Type,
            Data = string.Join("|",
                CameraTabSettings.Bool(InputSwitched), CameraTabSettings.Bool(StrafingLocomotion), CameraTabSettings.Bool(TeleportFaceDirection),
                TabletHomeBackground, CameraTabSettings.Bool(TabletFollow), PlayerHeight.ToString(c),
                CameraTabSettings.Bool(IsScaleOn), CameraTabSettings.Bool(IsPlayerInfoOn), CameraTabSettings.Bool(IsAchievementsOn),
                VoicesVolumeLevel.ToString(c), ParcelsVolumeLevel.ToString(c), AmbientVolumeLevel.ToString(c), CarsVolumeLevel.ToString(c),
                MicroAmplifyLevel.ToString(c), CameraTabSettings.Bool(IsDynamicPlayerTags)),
        };
    }
}
