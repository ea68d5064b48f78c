namespace Quorvale.Startup;

/// <summary>Kinds of achievement; the backend and every client exchange them as these numbers.</summary>
public enum AchievementType
{
    CUSTOM_AVATAR = 1,
    PARCELS = 2,
    WORLDS = 3,
    ADMIN = 4,
    CAR = 5,
    KAYAK = 6,
    TIME_IN_QUORVALE = 7,
    RACE_PLACE = 8,
    VEXMARK_PLACE = 9,
    SDK = 10,
    CUBE = 11,
}
