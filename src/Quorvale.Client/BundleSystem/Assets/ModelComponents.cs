using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// Draws one mesh of a bundle model. The render layer uploads <see cref="Model"/>'s mesh on first sight and
/// draws it at this transform; a skinned mesh is posed from <see cref="Bones"/> (one transform per skin joint,
/// in the skin's joint order) and the skin's inverse bind matrices.
/// </summary>
public sealed class ModelRenderer : Component
{
    public ModelData Model { get; internal set; } = null!;

    /// <summary>Index into <see cref="ModelData.Meshes"/>.</summary>
    public int Mesh { get; internal set; } = -1;

    /// <summary>Index into <see cref="ModelData.Skins"/>, or -1.</summary>
    public int Skin { get; internal set; } = -1;

    public Transform[] Bones { get; internal set; } = [];

    /// <summary>Current morph target weights of the mesh (shared by its primitives).</summary>
    public float[] MorphWeights { get; set; } = [];

    public MeshData MeshData => Model.Meshes[Mesh];

    public SkinData? SkinData => Skin >= 0 ? Model.Skins[Skin] : null;

    /// <summary>Materials in primitive (slot) order; null entries use the default material.</summary>
    public IEnumerable<MaterialData?> Materials =>
        MeshData.Primitives.Select(p => p.Material >= 0 && p.Material < Model.Materials.Count ? Model.Materials[p.Material] : null);
}

/// <summary>Humanoid bone name to the transform that plays it, from the template's bone table.</summary>
public sealed class HumanoidBoneMap : Component
{
    private readonly Dictionary<string, Transform> bones = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Transform> Bones => bones;

    public Transform? GetBone(string bone) => bones.TryGetValue(bone, out var t) && t ? t : null;

    internal void Set(string bone, Transform transform) => bones[bone] = transform;
}

internal static class Pose
{
    public static Vector3 Vector(float[]? values, Vector3 fallback) =>
        values is { Length: 3 } && values.All(float.IsFinite) ? new Vector3(values[0], values[1], values[2]) : fallback;

    public static Quaternion Rotation(float[]? values)
    {
        if (values is not { Length: 4 } || !values.All(float.IsFinite))
        {
            return Quaternion.Identity;
        }
        var q = new Quaternion(values[0], values[1], values[2], values[3]);
        return q.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
