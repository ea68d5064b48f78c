using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Settings;

/// <summary>An empty data folder of one test's own with no settings store yet; on dispose the store goes and the folder is removed.</summary>
internal sealed class OwnDataFolder : IDisposable
{
    public OwnDataFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvale-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        DataFolders.Configure(Path);
        SettingsControl.Reset();
    }

    public string Path { get; }

    public void Dispose()
    {
        SettingsControl.Reset();
        DataFolders.Configure(null);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
