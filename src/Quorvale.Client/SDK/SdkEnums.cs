/*
 * Defines the numberings the upload tool uses for bundle kinds, rigs, items and validation rules,
 * and the SDK version that is parsed from text and compared. The numbers are explicit because some
 * travel as plain integers: the bundle kind is read from the preferences and from an upload
 * record's ContentType, so renumbering a member changes what stored values mean.
 */
namespace Quorvale.SDK;

/// <summary>
/// The values are powers of two, yet the upload scene and UpdateData compare them for equality, as
/// single kinds and not as combined flags.
/// </summary>
public enum BundleObjectType
{
    AVATAR = 2,
    BUILDING_ITEM = 4,
    INVENTORY_OBJECT = 8,
    QUORVALE_WORLD = 16,
}

/// <summary>The SDK's gender numbering (not the avatar records').</summary>
public enum GenderType
{
    OTHER = 1,
    MALE = 2,
    FEMALE = 4,
}

public enum LipTrackingType
{
    NONE = 0,
    MORPH = 2,
    JAW_BONE = 4,
}

public enum EyeTrackingType
{
    NONE = 0,
    VIVE_SRANIPAL = 2,
    VIVE_SRANIPAL_V2 = 4,
}

public enum AxisType
{
    X = 1,
    Y = 2,
    Z = 3,
    InverseX = 4,
    InverseY = 5,
    InverseZ = 6,
}

public enum BuildingInteractionType
{
    NONE = 0,
    DOOR = 2,
    SITTING = 3,
}

public enum DoorOpeningType
{
    NONE = 0,
    ROTATION = 2,
}

public enum BuildingItemValidationMode
{
    DEFAULT = 0,
    ENABLE_4K_TEXTURES = 1,
}

public enum SDKInventoryCategory
{
    Furniture = 0,
    Trees = 1,
    Fences = 2,
    Plants = 3,
    Houses = 4,
    Interior = 5,
    Shapes = 6,
    Decor = 7,
    Exterior = 8,
    Other = 9,
}

public enum BuildingItemValidationRulesType
{
    PRICE = 1,
    POLYGONS = 2,
    MESHES = 3,
    MATERIAL_SLOTS = 4,
    ANIMATORS = 5,
    LIGHTS = 6,
    BOX_COLLIDERS = 7,
    MESH_COLLIDERS = 8,
    NUMBER_OF_PASSES = 9,
    TEXTURE_RESOLUTION = 10,
    RENDER_QUEUE = 11,
    /// <summary>
    /// One past the last rule, so rule numbers run from 1 to MAX - 1.
    /// </summary>
    MAX = 12,
}

/// <summary>The engine's rendering paths, as stored in bundles.</summary>
public enum RenderingPath
{
    UsePlayerSettings = -1,
    VertexLit = 0,
    Forward = 1,
    DeferredLighting = 2,
    DeferredShading = 3,
}

/// <summary>An SDK version: major, minor, patch.</summary>
public sealed class VersionSDK : IComparable<VersionSDK>
{
    public VersionSDK()
    {
    }

    public VersionSDK(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Quorvale.Engine.Logging.Log.Error("Can`t parce version SDK from [" + text + "]");
            return;
        }
        var parts = text.Split('.');
        if (parts.Length < 2)
        {
            return;
        }
        var ok = TryPart(parts, 0, out var major);
        Major = major;
        if (ok)
        {
            ok = TryPart(parts, 1, out var minor);
            Minor = minor;
            if (ok)
            {
                ok = TryPart(parts, 2, out var patch);
                Patch = patch;
            }
        }
        if (!ok)
        {
            Quorvale.Engine.Logging.Log.Error("Can`t parce version SDK from [" + text + "]");
        }
    }

    public int Major { get; set; }

    public int Minor { get; set; }

    public int Patch { get; set; }

    /// <summary>
    /// Compares numerically, part by part, so 1.10.0 comes after 1.9.0, which a text comparison
    /// would reverse. Null sorts before every version.
    /// </summary>
    public int CompareTo(VersionSDK? other)
    {
        if (other is null)
        {
            return 1;
        }
        var c = Major.CompareTo(other.Major);
        if (c != 0)
        {
            return c;
        }
        c = Minor.CompareTo(other.Minor);
        return c != 0 ? c : Patch.CompareTo(other.Patch);
    }

    public bool IsOlderThan(VersionSDK other) => CompareTo(other) < 0;

    public override string ToString() => Major + "." + Minor + "." + Patch;

    /// <summary>
    /// Reports a missing part as a failure with value 0, the same as a part that is no integer.
    /// </summary>
    private static bool TryPart(string[] parts, int index, out int value)
    {
        value = 0;
        return index < parts.Length &&
            int.TryParse(parts[index], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
