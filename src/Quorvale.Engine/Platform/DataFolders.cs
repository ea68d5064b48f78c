namespace Quorvale.Engine;

/// <summary>Where the program keeps its files: by default XDG data home + "Quorvale", or the folder given with --data-dir.</summary>
public static class DataFolders
{
    private static string? persistent;

    public const string AppFolderName = "Quorvale";

    public static string PersistentDataPath
    {
        get
        {
            var path = persistent ??= DefaultPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), AppFolderName);

    /// <summary>Sets the data folder; null returns to the default.</summary>
    public static void Configure(string? dataDir) => persistent = string.IsNullOrWhiteSpace(dataDir) ? null : Path.GetFullPath(dataDir);

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        return Path.Combine(xdg, AppFolderName);
    }
}

/// <summary>Writes files so that a crash never leaves one half-written: a temporary file is filled, then renamed over.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, bool ownerOnly = false) => Contracts.WholeFile.WriteText(path, text, ownerOnly);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) => Contracts.WholeFile.Write(path, bytes, ownerOnly);

    /// <summary>
    /// Writes a new file, never over an existing one: when the name is taken, "_1", "_2"... go before the extension.
    /// Answers the path written.
    /// </summary>
    public static string WriteNew(string path, ReadOnlySpan<byte> bytes, int maxTries = 1000) => Contracts.WholeFile.WriteNew(path, bytes, maxTries);
}
