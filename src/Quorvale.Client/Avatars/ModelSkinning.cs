using System.Numerics;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Avatars;

/// <summary>
/// Turns the skinned meshes of an imported model into CPU-skinned dynamic meshes: one child object per
/// primitive under each skinned <see cref="ModelRenderer"/>, drawn with the model's shared material (base colour and texture).
/// </summary>
public static class ModelSkinning
{
    public const string SkinnedSuffix = " Skinned";

    /// <summary>Binds every skinned renderer under <paramref name="root"/>; answers how many primitives it bound.</summary>
    public static int BindAll(GameObject root)
    {
        var count = 0;
        foreach (var renderer in root.GetComponentsInChildren<ModelRenderer>(true))
        {
            count += Bind(renderer);
        }
        return count;
    }

    public static int Bind(ModelRenderer renderer)
    {
        if (renderer.SkinData is not { } skin || renderer.Mesh < 0 || renderer.Mesh >= renderer.Model.Meshes.Count)
        {
            return 0;
        }
        if (renderer.Bones.Length != skin.Joints.Length || skin.InverseBindMatrices.Length != skin.Joints.Length)
        {
            Log.Error($"Skinned mesh {renderer.gameObject.name}: {renderer.Bones.Length} bones for {skin.Joints.Length} joints");
            return 0;
        }
        var bound = 0;
        var primitives = renderer.MeshData.Primitives;
        for (var p = 0; p < primitives.Count; p++)
        {
            var primitive = primitives[p];
            if (!primitive.IsSkinned)
            {
                continue;
            }
            var go = new GameObject(renderer.gameObject.name + SkinnedSuffix + " " + p);
            go.transform.SetParent(renderer.transform, false);
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sharedMaterial = ModelGraphics.For(renderer.Model).MaterialFor(primitive.Material);
            var skinned = go.AddComponent<CpuSkinnedMesh>();
            if (skinned.Initialize(Vectors3(primitive.Positions), Vectors3(primitive.Normals), Vectors2(primitive.TexCoords), primitive.Indices,
                primitive.Joints, primitive.Weights, renderer.Bones, skin.InverseBindMatrices))
            {
                bound++;
            }
            else
            {
                EngineObject.Destroy(go);
            }
        }
        return bound;
    }

    private static Vector3[] Vectors3(float[] flat)
    {
        var result = new Vector3[flat.Length / 3];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vector3(flat[i * 3], flat[i * 3 + 1], flat[i * 3 + 2]);
        }
        return result;
    }

    // glTF's v runs down from the top row; the engine's from the bottom.
    private static Vector2[] Vectors2(float[] flat)
    {
        var result = new Vector2[flat.Length / 2];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vector2(flat[i * 2], 1f - flat[i * 2 + 1]);
        }
        return result;
    }
}
