namespace Quorvale.Contracts;

/// <summary>
/// The backend's bundle record, as the backend writes it and the client reads it (the client's record adds its own
/// operations on top).
/// </summary>
public class BundleInfoReply
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public string Gender { get; set; } = "";
    public int ContentType { get; set; }
    public string PreviewContent { get; set; } = "";
    /// <summary>Path of the file on the host, e.g. "/avatars/api/Bundle/file/9".</summary>
    public string FileLink { get; set; } = "";
    public string UserId { get; set; } = "";
    public bool IsPublic { get; set; }
    public string Author { get; set; } = "";
    public string AvatarTypeInfo { get; set; } = "";
    /// <summary>JSON text of extra data.</summary>
    public string Data { get; set; } = "";

    public static string FileLinkOf(int id) => "/" + Routes.Bundles + BundleRoutes.File + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string PreviewPathOf(int id) => BundleRoutes.Previews + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
    public static string Preview360PathOf(int id) => BundleRoutes.Previews360 + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
