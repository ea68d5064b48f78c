using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Linear-blend skinning on the CPU into a dynamic <see cref="Mesh"/> held by the <see cref="MeshFilter"/> on the
/// same object, redone each frame after the body solver. Vertices are given in the bind pose; each bone's skin
/// matrix is its inverse bind matrix, then the bone's current world pose, then this object's world-to-local.
/// </summary>
public sealed class CpuSkinnedMesh : Behaviour
{
    private Vector3[] bindPositions = [];
    private Vector3[] bindNormals = [];
    private ushort[] joints = [];
    private float[] weights = [];
    private Matrix4x4[] inverseBind = [];
    private Matrix4x4[] skin = [];
    private Transform[] bones = [];

    public Mesh? mesh { get; private set; }

    /// <summary>Kept for the avatar set-up; the mesh is skinned every frame whether seen or not.</summary>
    public bool updateWhenOffscreen { get; set; }

    public IReadOnlyList<Transform> Bones => bones;

    /// <summary>
    /// Sets the bind-pose data. <paramref name="jointIndices"/> and <paramref name="jointWeights"/> hold four slots
    /// per vertex. Answers false, logs and leaves the component without a mesh when the data do not fit together.
    /// </summary>
    public bool Initialize(Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] triangles, ushort[] jointIndices, float[] jointWeights,
        Transform[] boneTransforms, Matrix4x4[] inverseBindMatrices)
    {
        var problem = Check(positions, normals, uv, triangles, jointIndices, jointWeights, boneTransforms, inverseBindMatrices);
        if (problem is not null)
        {
            Log.Error($"Skinned mesh on {gameObject.name} rejected: {problem}");
            mesh = null;
            if (GetComponent<MeshFilter>() is { } stale)
            {
                stale.sharedMesh = null;
            }
            return false;
        }
        bindPositions = positions;
        bindNormals = normals;
        joints = jointIndices;
        weights = NormalisedWeights(jointWeights);
        bones = boneTransforms;
        inverseBind = inverseBindMatrices;
        skin = new Matrix4x4[bones.Length];
        var output = new Mesh(gameObject.name + " (skinned)")
        {
            vertices = (Vector3[])positions.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = uv,
            triangles = triangles,
        };
        output.MarkDynamic();
        mesh = output;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = output;
        Skin();
        return true;
    }

    /// <summary>Skins the same bind data onto the same bones into a mesh of its own (a clone of another skinned object).</summary>
    public bool CopyFrom(CpuSkinnedMesh source)
    {
        if (source.mesh is null)
        {
            return false;
        }
        return Initialize(source.bindPositions, source.bindNormals, source.mesh.uv, source.mesh.triangles, source.joints, source.weights,
            source.bones, source.inverseBind);
    }

    private static string? Check(Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] triangles, ushort[] jointIndices, float[] jointWeights,
        Transform[] boneTransforms, Matrix4x4[] inverseBindMatrices)
    {
        var n = positions.Length;
        if (normals.Length != 0 && normals.Length != n)
        {
            return $"{normals.Length} normals for {n} vertices";
        }
        if (uv.Length != 0 && uv.Length != n)
        {
            return $"{uv.Length} uvs for {n} vertices";
        }
        if (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= n))
        {
            return "triangle indices out of range";
        }
        if (jointIndices.Length != n * 4 || jointWeights.Length != n * 4)
        {
            return $"{jointIndices.Length} joint slots and {jointWeights.Length} weights for {n} vertices (four each)";
        }
        if (boneTransforms.Length == 0 || boneTransforms.Length != inverseBindMatrices.Length || boneTransforms.Any(b => b is null))
        {
            return $"{boneTransforms.Length} bones for {inverseBindMatrices.Length} inverse bind matrices";
        }
        if (jointIndices.Any(j => j >= boneTransforms.Length))
        {
            return "a joint index beyond the bone list";
        }
        if (!positions.All(MathX.IsFinite) || !normals.All(MathX.IsFinite) || !jointWeights.All(float.IsFinite)
            || !inverseBindMatrices.All(m => float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44)))
        {
            return "non-finite values";
        }
        return null;
    }

    // Weights that do not sum to 1 would shrink or grow the mesh; a vertex without weight follows the first joint.
    private static float[] NormalisedWeights(float[] source)
    {
        var result = new float[source.Length];
        for (var v = 0; v < source.Length; v += 4)
        {
            var sum = 0f;
            for (var k = 0; k < 4; k++)
            {
                sum += MathF.Max(0f, source[v + k]);
            }
            for (var k = 0; k < 4; k++)
            {
                result[v + k] = sum > 1e-8f ? MathF.Max(0f, source[v + k]) / sum : k == 0 ? 1f : 0f;
            }
        }
        return result;
    }

    protected override void OnEnable() => EngineLoop.Current.Service<SkinningService>().Add(this);

    protected override void OnDisable() => EngineLoop.Current.Service<SkinningService>().Remove(this);

    // The skinned mesh belongs to this instance alone, so its GPU copy goes with it.
    protected override void OnDestroy()
    {
        if (mesh is not null)
        {
            RenderWorld.Current.Release(mesh);
        }
    }

    /// <summary>Recomputes the skinned vertices from the bones' current poses.</summary>
    public void Skin()
    {
        if (mesh is null)
        {
            return;
        }
        var toLocal = transform.worldToLocalMatrix;
        for (var j = 0; j < bones.Length; j++)
        {
            // A destroyed bone freezes its part of the mesh where it was.
            if (bones[j])
            {
                skin[j] = inverseBind[j] * bones[j].localToWorldMatrix * toLocal;
            }
        }
        var outPositions = mesh.vertices;
        var outNormals = mesh.normals;
        var hasNormals = bindNormals.Length == bindPositions.Length && outNormals.Length == bindNormals.Length;
        for (var v = 0; v < bindPositions.Length; v++)
        {
            var p = Vector3.Zero;
            var nrm = Vector3.Zero;
            var slot = v * 4;
            for (var k = 0; k < 4; k++)
            {
                var w = weights[slot + k];
                if (w <= 0f)
                {
                    continue;
                }
                ref readonly var m = ref skin[joints[slot + k]];
                p += Vector3.Transform(bindPositions[v], m) * w;
                if (hasNormals)
                {
                    nrm += Vector3.TransformNormal(bindNormals[v], m) * w;
                }
            }
            outPositions[v] = p;
            if (hasNormals)
            {
                outNormals[v] = MathX.SafeNormalize(nrm, bindNormals[v]);
            }
        }
        mesh.MarkModified();
        mesh.RecalculateBounds();
    }
}

/// <summary>Skins every enabled mesh once per frame, after the body solver has posed the bones.</summary>
public sealed class SkinningService : EngineService
{
    private readonly List<CpuSkinnedMesh> meshes = [];
    private readonly List<CpuSkinnedMesh> running = [];

    // Skinning must see the pose the body solver made.
    protected internal override void OnAttached() => Loop.AfterLateUpdateSystems.Add(FrameSystems.Skinning, _ => Run(), after: [FrameSystems.BodyIk]);

    internal void Add(CpuSkinnedMesh m)
    {
        if (!meshes.Contains(m))
        {
            meshes.Add(m);
        }
    }

    internal void Remove(CpuSkinnedMesh m) => meshes.Remove(m);

    private void Run()
    {
        // A copy, reused: a mesh may be added or removed while the others are skinned.
        running.Clear();
        running.AddRange(meshes);
        foreach (var m in running)
        {
            try
            {
                m.Skin();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Skinning failed in {m.gameObject.name}");
            }
        }
    }
}
