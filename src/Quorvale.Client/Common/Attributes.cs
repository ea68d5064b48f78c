namespace Quorvale.Common;

/// <summary>Marks a field that holds the name of an audio mixer group.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AudioMixerGroupNameAttribute : Attribute
{
}

/// <summary>Marks a field that holds the name of a scene.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute
{
}

/// <summary>Development log calls; they write nothing in a release build.</summary>
public static class DebugHelper
{
    [System.Diagnostics.Conditional("QUORVALE_EDITOR_LOG")]
    public static void EditorLog(string message) => Engine.Logging.Log.Info(message);

    [System.Diagnostics.Conditional("QUORVALE_EDITOR_LOG")]
    public static void EditorLogWithDate(string message) =>
        Engine.Logging.Log.Info(DateTime.UtcNow.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + message);
}
