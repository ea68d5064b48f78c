namespace Quorvale.BundleSystem;

/// <summary>Kind of a content bundle; the numbers are bit values shared with the backend and the SDK.</summary>
public enum BundleType
{
    AVATAR = 2,
    BUILDING_ITEM = 4,
    INVENTORY_OBJECT = 8,
    QUORVALE_WORLD = 16,
}
