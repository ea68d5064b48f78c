namespace Quorvale.Avatars;

/// <summary>Kind of avatar a player wears.</summary>
public enum AvatarType
{
    QUORVALE = 0,
    CUSTOM = 1,
    BLOCKCHAIN = 2,
}

/// <summary>Avatar gender of the avatar records (not the SDK's numbering).</summary>
public enum GenderType
{
    FEMALE = 2,
    MALE = 4,
    OTHER = 8,
}

/// <summary>The bundle form of a player's model avatar URL: Base64 of the UTF-8 text kind "|" bundle id "|" owner user id.</summary>
public static class BundleAvatarReference
{
    public static string Of(AvatarType kind, int bundleId, string ownerUserId) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
        ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" +
        bundleId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + ownerUserId));
}
