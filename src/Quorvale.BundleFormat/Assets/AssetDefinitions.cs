using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// One object of a template (".prefab") or scene (".scene") entry. Pose is local to the parent; Model names a
/// ".glb" entry of the same asset archive whose node tree becomes this object's children; Components hold the
/// known configuration components by "Type" (anything else is skipped).
/// </summary>
public class TemplateNodeDefinition
{
    public string Name { get; set; } = string.Empty;

    public string? Model { get; set; }

    public float[]? Position { get; set; }

    /// <summary>Quaternion x, y, z, w.</summary>
    public float[]? Rotation { get; set; }

    public float[]? Scale { get; set; }

    public List<JObject> Components { get; set; } = [];

    public List<TemplateNodeDefinition> Children { get; set; } = [];
}

/// <summary>A ".prefab" entry: an object template, optionally naming the model nodes of humanoid bones.</summary>
public sealed class PrefabDefinition : TemplateNodeDefinition
{
    /// <summary>Humanoid bone name ("Hips", "Head", "LeftHand", ...) to node path under the template root.</summary>
    public Dictionary<string, string> HumanBones { get; set; } = [];
}

/// <summary>A ".scene" entry of a world bundle.</summary>
public sealed class SceneAssetDefinition
{
    public string Name { get; set; } = string.Empty;

    public List<TemplateNodeDefinition> Objects { get; set; } = [];

    public JObject? WorldConfig { get; set; }
}

/// <summary>The configuration component types a template node may hold, by their "Type" text.</summary>
public static class ConfigComponentNames
{
    public const string AvatarConfig = "AvatarConfig";
    public const string WorldConfig = "WorldConfig";
    public const string BuildingItemConfig = "BuildingItemConfig";
    public const string DoorInteractionConfig = "DoorInteractionConfig";
    public const string SittingInteractionConfig = "SittingInteractionConfig";

    public static IReadOnlySet<string> All { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        AvatarConfig, WorldConfig, BuildingItemConfig, DoorInteractionConfig, SittingInteractionConfig,
    };
}

internal static class AssetJson
{
    /// <summary>Plain reading: no type names honoured, bounded depth.</summary>
    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
    };

    public static T Read<T>(byte[] utf8, string name) where T : class
    {
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(utf8);
            return JsonConvert.DeserializeObject<T>(text, Settings) ?? throw new InvalidDataException("Asset [" + name + "] is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("Asset [" + name + "] is no valid JSON: " + ex.Message, ex);
        }
    }
}
