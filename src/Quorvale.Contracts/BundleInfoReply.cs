namespace Quorvale.Contracts;

/// <summary>The bundle record as the client reads it.</summary>
public sealed class BundleInfoReply
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string Gender { get; init; } = "";
    public int ContentType { get; init; }
    public string PreviewContent { get; init; } = "";
    /// <summary>Path of the file on the host, e.g. "/avatars/api/Bundle/file/9".</summary>
    public string FileLink { get; init; } = "";
    public string UserId { get; init; } = "";
    public bool IsPublic { get; init; }
    public string Author { get; init; } = "";
    public string AvatarTypeInfo { get; init; } = "";
    public string Data { get; init; } = "";

    public static string FileLinkOf(int id) => "/" + Routes.Bundles + BundleRoutes.File + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string PreviewPathOf(int id) => BundleRoutes.Previews + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
    public static string Preview360PathOf(int id) => BundleRoutes.Previews360 + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
