using Quorvale.Backend.Data;

namespace Quorvale.Backend.Bundles;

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

    public static string FileLinkOf(int id) => "/" + Routes.Bundles + "Bundle/file/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string PreviewPathOf(int id) => "assetBundles/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
    public static string Preview360PathOf(int id) => "worlds360/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    internal static BundleInfoReply From(BundleRow row) => new()
    {
        Id = row.Id,
        Name = row.Name,
        Description = row.Description,
        Gender = row.Gender,
        ContentType = row.ContentType,
        PreviewContent = row.HasPreview ? PreviewPathOf(row.Id) : "",
        FileLink = FileLinkOf(row.Id),
        UserId = row.OwnerId,
        IsPublic = row.IsPublic,
        Author = row.Author,
        AvatarTypeInfo = row.AvatarTypeInfo,
        Data = row.Data,
    };
}

/// <summary>A bundle to put into the backend directly (tests, the bundle tool).</summary>
public sealed class BundleSeed
{
    /// <summary>User name of the owner; the owner must exist.</summary>
    public required string OwnerUserName { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = "";
    /// <summary>"FEMALE", "MALE", "OTHER" or empty.</summary>
    public string Gender { get; init; } = "";
    public int ContentType { get; init; } = (int)BundleType.AVATAR;
    public bool IsPublic { get; init; }
    public string Author { get; init; } = "";
    /// <summary>"CUSTOM" or "BLOCKCHAIN" for avatars.</summary>
    public string AvatarTypeInfo { get; init; } = "CUSTOM";
    /// <summary>JSON text of extra data, or empty.</summary>
    public string Data { get; init; } = "";
    /// <summary>The encrypted bundle file, exactly as the client downloads it.</summary>
    public required byte[] File { get; init; }
    public byte[]? Preview { get; init; }
    public byte[]? Preview360 { get; init; }
}
