using System.Numerics;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// A glTF model read into plain arrays on a worker thread, ready for the render layer to upload and for the
/// avatar code to skin. Nothing here touches the GPU or the scene.
///
/// Space: everything is already in engine space (Y up, +Z forward, +X right). glTF is right-handed with the
/// same up and forward, so the importer mirrors X (positions, normals, translations, rotations, inverse bind
/// matrices, morph deltas) and swaps two corners of each triangle so that (b - a) × (c - a) still points out of
/// the surface: seen from the front in the engine's left-handed space the corners run clockwise. A renderer that
/// maps engine space into a right-handed API through a mirror sees them counter-clockwise from behind, so it
/// either culls clockwise faces or reverses the corner order on upload.
/// </summary>
public sealed class ModelData
{
    public required string Name { get; init; }

    /// <summary>All nodes of the model; parents come before their children.</summary>
    public required IReadOnlyList<ModelNode> Nodes { get; init; }

    public required IReadOnlyList<MeshData> Meshes { get; init; }

    public required IReadOnlyList<MaterialData> Materials { get; init; }

    public required IReadOnlyList<TextureData> Textures { get; init; }

    public required IReadOnlyList<SkinData> Skins { get; init; }

    public int VertexCount => Meshes.Sum(m => m.Primitives.Sum(p => p.VertexCount));

    /// <summary>The node with this slash-separated path from a root node ("Armature/Hips/Spine"), or -1.</summary>
    public int FindNode(string path)
    {
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Path == path)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>One glTF node: its local pose relative to its parent (Parent -1 for a root).</summary>
public sealed record ModelNode(
    string Name,
    string Path,
    int Parent,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    int Mesh,
    int Skin,
    float[] MorphWeights);

public sealed record MeshData(string Name, IReadOnlyList<MeshPrimitiveData> Primitives);

/// <summary>
/// One drawable primitive (triangles). Per-vertex arrays are flat: Positions and Normals hold x, y, z per vertex;
/// TexCoords u, v (v down, as glTF: row 0 of the texture is v = 0); Joints four node-independent joint slots into
/// the skin's joint list, Weights the four matching weights (both empty without skin). Indices are triangles.
/// </summary>
public sealed class MeshPrimitiveData
{
    public required int VertexCount { get; init; }

    public required float[] Positions { get; init; }

    public required float[] Normals { get; init; }

    public required float[] TexCoords { get; init; }

    public required ushort[] Joints { get; init; }

    public required float[] Weights { get; init; }

    public required int[] Indices { get; init; }

    /// <summary>Index into <see cref="ModelData.Materials"/>, or -1 for the default material.</summary>
    public required int Material { get; init; }

    public required IReadOnlyList<MorphTargetData> MorphTargets { get; init; }

    public bool IsSkinned => Joints.Length == VertexCount * 4 && VertexCount > 0;
}

/// <summary>A blend shape: per-vertex deltas (x, y, z) added with the target's weight; Normals may be empty.</summary>
public sealed record MorphTargetData(string Name, float[] PositionDeltas, float[] NormalDeltas);

/// <summary>Metallic-roughness base colour (linear RGBA) and optional base-colour texture (index into Textures, or -1).</summary>
public sealed record MaterialData(string Name, Vector4 BaseColor, int BaseColorTexture, bool DoubleSided, bool AlphaBlend, float AlphaCutoff);

/// <summary>Decoded texture: RGBA8, rows from the top, Width × Height × 4 bytes.</summary>
public sealed record TextureData(string Name, int Width, int Height, byte[] Rgba);

/// <summary>
/// A skin: Joints are node indices; InverseBindMatrices map model space to each joint's bind space
/// (System.Numerics row-vector form: vertexInJoint = vertex * InverseBindMatrices[i]).
/// Skinned position = Σ weight_k · (v · IBM[j_k] · jointModel[j_k]), where jointModel is the joint node's pose in
/// model space; as in glTF, the skinned mesh node's own pose is not applied on top.
/// </summary>
public sealed record SkinData(string Name, int[] Joints, Matrix4x4[] InverseBindMatrices, int Skeleton);
