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
    public static void WriteAllText(string path, string text, bool ownerOnly = false) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), ownerOnly);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, full, true);
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(full, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
