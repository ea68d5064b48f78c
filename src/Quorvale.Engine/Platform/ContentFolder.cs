using Newtonsoft.Json;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// The content/ folder with the data that scenes and configuration assets are built from: beside the program,
/// or found upwards from it when running from a source tree.
/// </summary>
public static class ContentFolder
{
    private static string? root;

    public static string Root
    {
        get => root ??= Locate();
        set => root = value;
    }

    private static string Locate()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    public static bool Exists(string relative) => File.Exists(PathOf(relative));

    public static string ReadText(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>Reads a named JSON configuration asset; a missing or malformed one is logged and answers false.</summary>
    public static bool TryLoadAsset<T>(string relative, out T asset) where T : class
    {
        asset = null!;
        var path = PathOf(relative);
        if (!File.Exists(path))
        {
            Log.Error($"Configuration asset missing [{relative}]");
            return false;
        }
        try
        {
            var parsed = JsonConvert.DeserializeObject<T>(File.ReadAllText(path));
            if (parsed is null)
            {
                Log.Error($"Configuration asset empty [{relative}]");
                return false;
            }
            asset = parsed;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Error($"Configuration asset malformed [{relative}] [{ex.Message}]");
            return false;
        }
    }
}

/// <summary>Graphics quality levels 0-3 that code reads and sets; the render layer applies the current one.</summary>
public static class QualitySettings
{
    public static readonly string[] names = ["Low", "Medium", "High", "Ultra"];

    private static int level = 2;

    public static event Action<int>? Changed;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int value, bool applyExpensiveChanges = true)
    {
        var clamped = Math.Clamp(value, 0, names.Length - 1);
        if (clamped == level)
        {
            return;
        }
        level = clamped;
        try
        {
            Changed?.Invoke(level);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Quality change handler failed");
        }
    }
}
