/*
 * Holds the user's login record with its saved position and achievements, and reads claims out of
 * the login token. The three claim getters go through GetDecodedToken, which cuts out the token's
 * payload, turns it into padded standard Base64 and hands it to SerialiseHelper. Nothing decoded
 * is kept, so a changed Token shows in the next call, and a missing or malformed token gives null
 * claims.
 */
using System.Globalization;
using Newtonsoft.Json;
using Quorvale.Common;
using Quorvale.Engine.Logging;

namespace Quorvale.Startup;

/// <summary>A position as the identity service stores it.</summary>
public class Vector3DTO
{
    public float X;
    public float Y;
    public float Z;

    public Vector3DTO()
    {
    }

    public Vector3DTO(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>The default world position, used when a user has none saved.</summary>
    public static Vector3DTO DefaultPos() => new(183.92f, -0.414f, 91.31f);

    /// <summary>
    /// Invariant culture keeps the decimal point on every system: the default position gives
    /// (183.92;-0.414;91.31).
    /// </summary>
    public override string ToString() =>
        "(" + X.ToString(CultureInfo.InvariantCulture) + ";" + Y.ToString(CultureInfo.InvariantCulture) + ";" +
        Z.ToString(CultureInfo.InvariantCulture) + ")";
}

public class AchievementsDTO
{
    public Dictionary<AchievementType, int>? UserAchievements;

    public bool IsEmpty() => UserAchievements is null || UserAchievements.Count == 0;

    public void SetAchivementValue(AchievementType type, int value)
    {
        // An empty dictionary is replaced as well as a null one, so after this step the field is
        // non-null.
        if (IsEmpty())
        {
            UserAchievements = new Dictionary<AchievementType, int>();
        }
        UserAchievements![type] = value;
    }
}

/// <summary>The claims this client reads from a login token's payload.</summary>
public class DecodedToken
{
    /// <summary>
    /// These names double as the payload's JSON keys; renaming one would leave its claim null.
    /// </summary>
    public string? nameid;
    public string? unique_name;
    public string? solanaWallet;
}

/// <summary>The logged-in user as the identity service describes it.</summary>
public class QuorvaleUserDTO
{
    public string Id { get; set; } = string.Empty;
    public long LongId { get; set; }
    public string Token { get; set; } = string.Empty;
    public string UserName { get; set; } = string.Empty;
    public string FirstName { get; set; } = string.Empty;
    public string LastName { get; set; } = string.Empty;
    public string ProfileImageUrl { get; set; } = string.Empty;
    public string NickName { get; set; } = string.Empty;
    public string OpenSeaWallet { get; set; } = string.Empty;
    public string ModelAvatarUrl { get; set; } = string.Empty;
    /// <summary>
    /// Null while no position is saved; ArgumentsContainer then falls back to DefaultPos.
    /// </summary>
    public Vector3DTO? LastPositionInVR { get; set; }

    private static readonly KeyValuePair<string, string>[] DefaultReplacements = [new("-", "+"), new("_", "/")];

    /// <summary>
    /// The token's payload (its second dot-separated part, Base64url) read as claims;
    /// none when the token is missing or malformed. The token itself is never logged.
    /// </summary>
    public DecodedToken? GetDecodedToken(IEnumerable<KeyValuePair<string, string>>? replacedChar = null)
    {
        if (string.IsNullOrEmpty(Token))
        {
            return null;
        }
        try
        {
            var parts = Token.Split('.');
            if (parts.Length < 2)
            {
                Log.Warning("The login token has no payload part.");
                return null;
            }
            var payload = parts[1];
            // Base64url drops the padding that standard Base64 needs: 22 characters leave
            // remainder 2, so two "=" bring the length to 24.
            if (payload.Length % 4 != 0)
            {
                payload += new string('=', 4 - payload.Length % 4);
            }
            var replacements = replacedChar?.ToArray();
            // An empty set counts as none given, so the Base64url pairs still apply.
            if (replacements is null || replacements.Length == 0)
            {
                replacements = DefaultReplacements;
            }
            // Pairs run in order, each on the previous one's output; padding is already counted,
            // so a pair should keep the length.
            foreach (var (from, to) in replacements)
            {
                payload = payload.Replace(from, to, StringComparison.Ordinal);
            }
            return SerialiseHelper.Deserialise<DecodedToken>(payload);
        }
        catch (Exception exception) when (exception is FormatException or JsonException or ArgumentException)
        {
            // Logs the exception's type alone, as its message could quote token content.
            Log.Warning("The login token could not be decoded (" + exception.GetType().Name + ").");
            return null;
        }
    }

    public string? GetUserIdFromToken() => GetDecodedToken()?.nameid;

    public string? GetUserNameFromToken() => GetDecodedToken()?.unique_name;

    public string? GetSolanaWalletFromToken() => GetDecodedToken()?.solanaWallet;
}
