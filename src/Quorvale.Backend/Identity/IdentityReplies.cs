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

    internal static AchievementsReply From(UserRow user)
    {
        try
        {
            return new AchievementsReply
            {
                UserAchievements = JsonSerializer.Deserialize<Dictionary<string, int>>(user.AchievementsJson) ?? new(),
            };
        }
        catch (JsonException)
        {
            return new AchievementsReply();
        }
    }
}

/// <summary>The public view of a user.</summary>
public sealed record UserViewReply(string ProfileImageUrl, string NickName);

/// <summary>Account creation answers the new account's public identity (never a token).</summary>
public sealed record AccountCreatedReply(string Id, long LongId, string UserName, string NickName);
