namespace Quorvale.Backend.Data;

/// <summary>Folders for the backend's data; its files are written whole through <see cref="Contracts.WholeFile"/>.</summary>
internal static class SafeFiles
{
    private const UnixFileMode OwnerOnlyDir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void CreateOwnerOnlyDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, OwnerOnlyDir);
    }
}
