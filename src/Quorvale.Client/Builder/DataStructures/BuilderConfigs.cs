/*
 * Holds the builder's plain configuration types: item categories, quality presets, default
 * textures and per-category settings. The arrays start empty rather than null, so a config that
 * was never filled can still be searched or looped over. GetPresetByType is the one piece of logic
 * here.
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;

namespace Builder.Enums
{
    /// <summary>
    /// The numbers are written out, so reordering the members does not change their values; a new
    /// category needs a number not yet used.
    /// </summary>
    public enum InventoryCategory
    {
        Shapes = 0,
        Bases = 1,
        Walls = 2,
        Roofs = 3,
        Doors = 4,
        Floor = 5,
        Windows = 6,
        Fences = 7,
        Lights = 8,
        Furniture = 9,
        Columns = 10,
        Handrails = 11,
        Plants = 12,
        Trees = 13,
        Blockchain = 14,
        BuildingLevel = 15,
        Admix = 16,
        Media = 17,
        Glass = 18,
        Switchers = 19,
        Neon = 20,
        VisualScripting = 21,
        Blockchain3D = 22,
        CustomSDKItems = 23,
        Blockchain3DSolana = 24,
    }
}

namespace Builder.Configs
{
    using Builder.Enums;

    /// <summary>The world builder's quality presets; nothing in the client reads their values.</summary>
    public sealed class DataTrackerConfig
    {
        public DataTrackerQualityPreset[] QualityPresets = [];

        /// <summary>
        /// The first match wins when two presets share a level. Null entries are passed over, and
        /// no match, as with the empty default array, gives null.
        /// </summary>
        public DataTrackerQualityPreset? GetPresetByType(QualityType qualityType) =>
            Array.Find(QualityPresets, p => p is not null && p.QualityLevel == qualityType);
    }

    public sealed class DataTrackerQualityPreset
    {
        public QualityType QualityLevel;
        public float OriginalParcel;
        public float FirstSnippetLayer;
        public float SecondSnippetLayer;
        public float UpdateRange;
    }

    public sealed class DefaultTextureConfig
    {
        public int TextureId;
        public Texture2D? Preview;
        public Texture2D? DefaultTexture;
        public Texture2D? NormalMap;
    }

    public sealed class DefaultTextureCollection
    {
        public DefaultTextureConfig[] Configs = [];
    }

    public sealed class InventoryCategoryBaseConfig
    {
        public InventoryCategory Category;
        public bool IsCategoryClimbable;
    }

    public sealed class BuildingItemsCollection
    {
        public InventoryCategoryBaseConfig[] Categories = [];
    }
}
