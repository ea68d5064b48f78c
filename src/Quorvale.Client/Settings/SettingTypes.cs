namespace Quorvale.Settings;

/// <summary>Every user setting. The numbers are stable; the settings file uses the names.</summary>
public enum SettingType
{
    GRAPHICS_QUALITY = 0,
    PARCELS_RENDERER_DISTANCE = 1,
    DISPLAYED_AVATARS_QUANTITY = 2,
    ENABLE_AVATARS_EFFECTS = 3,
    ENABLE_PLAYERS_TAG_VIEW = 4,
    ENABLE_ACHIEVEMENTS_VIEW = 5,
    VOICES_VOLUME = 6,
    PARCELS_VOLUME = 7,
    AMBIENT_VOLUME = 8,
    CARS_VOLUME = 9,
    SELECTED_MIC_TYPE = 10,
    SELECTED_MIC_SOURCE = 11,
    SELECTED_MIC_VOLUME = 12,
    SELECTED_MIC_ENABLE = 13,
    SWAP_CONTROLLERS = 14,
    ENABLE_STRAFING_LOCOMOTION = 15,
    LOCOMOTION_TYPE = 16,
    ENABLE_DIRECTION_TELEPORT = 17,
    ENABLE_TABLET_FOLLOW_PLAYER = 18,
    ENABLE_SCALE = 19,
    REAL_HEIGHT = 20,
    TABLET_HOME_SCREEN_WALPAPER = 21,
    ENABLE_DYNAMIC_SCALE_PLAYERS_TAG_VIEW = 22,
    TABLET_CAMERA_FOV = 23,
    TABLET_CAMERA_FILTER = 24,
    TABLET_CAMERA_RESOLUTION = 25,
    TABLET_CAMERA_GRID_IS_ACTIVE = 26,
    TABLET_CAMERA_ENABLE_STABILISATION = 27,
    TABLET_CAMERA_SMOOTH = 28,
    TABLET_CAMERA_ENABLE_STABILISATION_POS = 29,
    TABLET_CAMERA_ENABLE_STABILISATION_ROT = 30,
    TABLET_CAMERA_DELAY = 31,
    GLOBAL_VOLUME = 32,
}

/// <summary>The kinds a setting value may have; a rule combines them as flags.</summary>
[Flags]
public enum SettingValueType
{
    INT = 1,
    FLOAT = 2,
    STRING = 4,
    BOOL = 8,
}

public enum SettingsCategoryType
{
    AUDIO = 0,
    MOTION = 1,
    GAMEPLAY = 2,
    GRAPHICS = 3,
    TABLET = 4,

    /// <summary>Count marker, not a category.</summary>
    MAX = 5,
}

/// <summary>Graphics quality levels, equal to the engine's quality-level indices.</summary>
public enum QualityType
{
    Low = 0,
    Medium = 1,
    High = 2,
    Ultra = 3,
}
