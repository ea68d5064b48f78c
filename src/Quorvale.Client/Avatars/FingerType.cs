namespace Quorvale.Avatars;

/// <summary>A finger of a hand, as the hand poses and the finger values address it.</summary>
public enum FingerType
{
    Thumb = 0,
    Index = 1,
    Middle = 2,
    Ring = 3,
    Little = 4,
}
