using Quorvale.Settings;

namespace Quorvale.Avatars;

/// <summary>How many other users' avatars a quality level shows.</summary>
public sealed class AvatarsTrackerQualityPreset
{
    public QualityType QualityLevel;
    public int VisibleAvatarsQuantity;
}

/// <summary>The displayed-avatars presets, one per quality level.</summary>
public sealed class AvatarsTrackerConfig
{
    public AvatarsTrackerQualityPreset[]? QualityPresets;

    /// <summary>The quantity of the first preset of that level; 0 when there is none.</summary>
    public int GetVisibleAvatarsQuantityByQuality(QualityType quality) => GetPresetByType(quality)?.VisibleAvatarsQuantity ?? 0;

    public AvatarsTrackerQualityPreset? GetPresetByType(QualityType quality) =>
        QualityPresets?.FirstOrDefault(p => p is not null && p.QualityLevel == quality);
}
