using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests;

/// <summary>
/// A data folder of the test's own, made and set as the program's data folder with no settings store left from
/// before; at the end the store is dropped again, the data folder is the default one again and this one is gone, so
/// no later test reads what this one stored.
/// </summary>
internal sealed class TestDataFolder : IDisposable
{
    public TestDataFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvale-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        DataFolders.Configure(Path);
        Preferences.Reload();
        SettingsControl.Reset();
    }

    public string Path { get; }

    public void Dispose()
    {
        SettingsControl.Reset();
        DataFolders.Configure(null);
        Preferences.Reload();
        try
        {
            Directory.Delete(Path, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
