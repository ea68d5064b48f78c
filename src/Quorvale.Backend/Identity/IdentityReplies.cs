using System.Text.Json;
using Quorvale.Backend.Data;

namespace Quorvale.Backend.Identity;

/// <summary>The user record as the client reads it after a login.</summary>
public sealed class UserRecordReply
{
    public string Id { get; init; } = "";
    public long LongId { get; init; }
    public string Token { get; init; } = "";
    public string UserName { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public string ProfileImageUrl { get; init; } = "";
    public string NickName { get; init; } = "";
    public string OpenSeaWallet { get; init; } = "";
    public string ModelAvatarUrl { get; init; } = "";
    public Vector3Dto? LastPositionInVR { get; init; }
    public string SolanaWallet { get; init; } = "";

    internal static UserRecordReply From(UserRow user, string token) => new()
    {
        Id = user.Id,
        LongId = user.LongId,
        Token = token,
        UserName = user.UserName,
        FirstName = user.FirstName,
        LastName = user.LastName,
        ProfileImageUrl = user.ProfileImageUrl,
        NickName = user.NickName,
        OpenSeaWallet = user.OpenSeaWallet,
        ModelAvatarUrl = user.ModelAvatarUrl,
        LastPositionInVR = user.LastPositionInVR,
        SolanaWallet = user.SolanaWallet,
    };
}

public sealed class AchievementsReply
{
    /// <summary>Achievement type names to values, e.g. {"ADMIN": 1}.</summary>
    public Dictionary<string, int> UserAchievements { get; init; } = new();

    /// <summary>
    /// Every achievement type with the user's value (0 where the user has none), so a client that shows badges
    /// can tell a badge taken away from a type it was not told about.
    /// </summary>
    internal static AchievementsReply From(UserRow user)
    {
        Dictionary<string, int> stored;
        try
        {
            stored = JsonSerializer.Deserialize<Dictionary<string, int>>(user.AchievementsJson) ?? new();
        }
        catch (JsonException)
        {
            stored = new();
        }
        var all = new Dictionary<string, int>();
        foreach (var type in Enum.GetNames<Quorvale.Startup.AchievementType>())
        {
            all[type] = stored.GetValueOrDefault(type);
        }
        return new AchievementsReply { UserAchievements = all };
    }
}

/// <summary>The public view of a user.</summary>
public sealed record UserViewReply(string ProfileImageUrl, string NickName);

/// <summary>Account creation answers the new account's public identity (never a token).</summary>
public sealed record AccountCreatedReply(string Id, long LongId, string UserName, string NickName);
