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
