using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// Draws one mesh of a bundle model: each static primitive becomes a child object (named
/// "&lt;node&gt; Primitive &lt;index&gt;") with a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> using the
/// model's shared <see cref="ModelGraphics"/>; the render layer uploads them on first sight. Skinned primitives
/// (a skin and joint data) are left to the skinning code, which poses them from <see cref="Bones"/> (one transform
/// per skin joint, in the skin's joint order) and the skin's inverse bind matrices.
/// </summary>
public sealed class ModelRenderer : Behaviour
{
    public const string PrimitiveSuffix = " Primitive ";

    private ModelGraphics? counted;
    private bool awake;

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

    /// <summary>The child renderers made by <see cref="Show"/>, in primitive order.</summary>
    public IReadOnlyList<MeshRenderer> PrimitiveRenderers => primitiveRenderers;

    public bool IsShown { get; private set; }

    private readonly List<MeshRenderer> primitiveRenderers = [];

    /// <summary>
    /// Makes the child objects of the static primitives (once). Called when the model's objects are built, and at
    /// the latest on Start. A malformed mesh record is logged and nothing is shown for it.
    /// </summary>
    public void Show()
    {
        if (IsShown || Model is null)
        {
            return;
        }
        IsShown = true;
        if (Mesh < 0 || Mesh >= Model.Meshes.Count)
        {
            Log.Error("Model renderer [" + gameObject.name + "] names mesh " + Mesh + " of " + Model.Meshes.Count + " in [" + Model.Name + "]");
            return;
        }
        var graphics = ModelGraphics.For(Model);
        Count(graphics);
        var skinned = Skin >= 0 && Skin < Model.Skins.Count;
        var primitives = MeshData.Primitives;
        for (var p = 0; p < primitives.Count; p++)
        {
            if ((skinned && primitives[p].IsSkinned) || graphics.MeshFor(Mesh, p) is not { } mesh)
            {
                continue;
            }
            var go = new GameObject(gameObject.name + PrimitiveSuffix + p) { layer = gameObject.layer };
            go.transform.SetParent(transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = graphics.MaterialFor(primitives[p].Material);
            primitiveRenderers.Add(renderer);
        }
    }

    protected override void Awake()
    {
        awake = true;
        if (IsShown)
        {
            Count(ModelGraphics.For(Model));
        }
    }

    protected override void Start() => Show();

    protected override void OnDestroy()
    {
        counted?.RemoveUser();
        counted = null;
    }

    // Only awake instances count: the engine calls OnDestroy only for those, which is where the count drops.
    private void Count(ModelGraphics graphics)
    {
        if (awake && counted is null)
        {
            counted = graphics;
            graphics.AddUser();
        }
    }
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
