using Quorvale.Engine;

namespace Quorvale.SDK.Helpers;

/// <summary>Where the SDK's build step leaves the built bundle: a file beside the data folder's "Resources/AssetBundles".</summary>
public static class BuildAndUploadHelper
{
    public static string PathToAssetBundleFolder => DataFolders.PersistentDataPath + "/Resources/AssetBundles";

    /// <summary>The encrypted bundle that is uploaded.</summary>
    public static string PathToBundle => PathToAssetBundleFolder + ".quorvale";

    /// <summary>The plain bundle archive the build step packs first; the tool shows it in its previews.</summary>
    public static string PathToBundleZip => PathToAssetBundleFolder + ".zip";

    public static FileInfo GetBundleFileInfo() => new(PathToBundle);

    public static bool IsExistBundleFile() => File.Exists(PathToBundle);

    /// <summary>The world size class of the built file's length; 0 without a file.</summary>
    public static int GetWorldBundleSize() => IsExistBundleFile() ? WorldSizeTypeHelper.LengthToSize(GetBundleFileInfo().Length) : 0;

    public static void ClearResourcesFolder()
    {
        if (File.Exists(PathToBundleZip))
        {
            File.Delete(PathToBundleZip);
        }
        if (File.Exists(PathToBundle))
        {
            File.Delete(PathToBundle);
        }
    }
}
