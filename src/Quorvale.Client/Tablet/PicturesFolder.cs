using Quorvale.Engine;

namespace Quorvale.Tablet;

/// <summary>The user's pictures folder: the platform's, else "Pictures" in the home folder, else the data folder.</summary>
public static class PicturesFolder
{
    /// <summary>Set to use another folder (tests, or a machine without one).</summary>
    public static string? Override { get; set; }

    public static string Root
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(Override))
            {
                return Override;
            }
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(pictures))
            {
                return pictures;
            }
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? DataFolders.PersistentDataPath : Path.Combine(home, "Pictures");
        }
    }
}
