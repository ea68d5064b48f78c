using Quorvale.Backend.Data;

namespace Quorvale.Backend.Bundles;

/// <summary>Replies built from stored rows.</summary>
internal static class BundleReplies
{
    public static BundleInfoReply From(BundleRow row) => new()
    {
        Id = row.Id,
        Name = row.Name,
        Description = row.Description,
        Gender = row.Gender,
        ContentType = row.ContentType,
        PreviewContent = row.HasPreview ? BundleInfoReply.PreviewPathOf(row.Id) : "",
        FileLink = BundleInfoReply.FileLinkOf(row.Id),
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
