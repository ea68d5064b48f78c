namespace Quorvale.Backend.Data;

public sealed class UserRow
{
    public long LongId { get; init; }
    public string Id { get; init; } = "";
    public string UserName { get; init; } = "";
    public string PasswordHash { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public string NickName { get; init; } = "";
    public string Email { get; init; } = "";
    public string Country { get; init; } = "";
    public string DateOfBirth { get; init; } = "";
    public string ProfileImageUrl { get; init; } = "";
    public string OpenSeaWallet { get; init; } = "";
    public string SolanaWallet { get; init; } = "";
    public string ModelAvatarUrl { get; init; } = "";
    public Vector3Dto? LastPositionInVR { get; init; }
    public string AchievementsJson { get; init; } = "{}";
}

public sealed record Vector3Dto(float X, float Y, float Z);

public sealed class NewUser
{
    public string UserName { get; init; } = "";
    public string Password { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public string NickName { get; init; } = "";
    public string Email { get; init; } = "";
    public string Country { get; init; } = "";
    public string DateOfBirth { get; init; } = "";
    public string OpenSeaWallet { get; init; } = "";
    public string ProfileImageUrl { get; init; } = "";
    public string AchievementsJson { get; init; } = "{}";
    /// <summary>Null takes the next free database id.</summary>
    public long? LongId { get; init; }
}

public sealed class BundleRow
{
    public int Id { get; init; }
    public string OwnerId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string Gender { get; init; } = "";
    public int ContentType { get; init; }
    public bool IsPublic { get; init; }
    public string Author { get; init; } = "";
    public string AvatarTypeInfo { get; init; } = "";
    public string Data { get; init; } = "";
    public long FileSize { get; init; }
    public bool HasPreview { get; init; }
    public bool HasPreview360 { get; init; }
}
