namespace Quorvale.BundleSystem.BFile;

/// <summary>One extracted archive entry.</summary>
public sealed class BundleFile
{
    public BundleFile(string name, byte[] file)
    {
        Name = name;
        File = file;
    }

    /// <summary>The entry's name inside the archive, folder part as stored.</summary>
    public string Name { get; }

    public byte[] File { get; }
}

/// <summary>The entries of one bundle archive, in archive order.</summary>
public sealed class BundleFiles
{
    public const string MainBundleEntry = "bundle.unity3d";
    public const string AvatarBundleEntry = "avatar.unity3d";
    public const string SceneBundleEntry = "scene.unity3d";

    private readonly List<BundleFile> files = [];

    public BundleFiles(int bundleType)
    {
        BundleFilesType = bundleType;
    }

    public IReadOnlyList<BundleFile> Files => files;

    public int BundleFilesType { get; }

    public void AddFile(string name, byte[] bytes) => files.Add(new BundleFile(name, bytes));

    /// <summary>The first entry with exactly this name (case-sensitive), or null.</summary>
    public BundleFile? SelectFileByName(string name)
    {
        foreach (var f in files)
        {
            if (string.Equals(f.Name, name, StringComparison.Ordinal))
            {
                return f;
            }
        }
        return null;
    }

    public bool IsHaveFile(string name) => SelectFileByName(name) is not null;
}
