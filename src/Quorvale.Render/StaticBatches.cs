using System.Numerics;
using Quorvale.Engine;
using EngineMesh = Quorvale.Engine.Mesh;
using EngineMaterial = Quorvale.Engine.Material;
using EngineTexture2D = Quorvale.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;

namespace Quorvale.Render;

/// <summary>
/// Merges the meshes of static scenery into one world-space mesh per look, layer and ground cell, with each
/// part's colour baked into its vertices, so a scene of hundreds of parts costs a few dozen draw calls. A part
/// that moves, changes its mesh, material or layer, or is switched off after it was merged leaves its batch (the
/// batch is built again without it) and is drawn on its own from then on. A batch keeps only its GPU copy: the
/// merged arrays are dropped once uploaded, and built again from the parts when the batch changes.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Side of the square ground cells batches are cut into, so cameras can still skip what they can't see.</summary>
    public const float CellSize = 40f;

    private const int MaxVerticesPerBatch = ushort.MaxValue;

    private readonly Dictionary<Renderer, Part> parts = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> refused = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, List<Batch>> byKey = [];
    private readonly List<Batch> batches = [];
    private readonly List<Part> leaving = [];
    private readonly List<RMesh> retired = [];
    private RenderWorld? world;

    /// <summary>What decides whether two parts can share a draw call; the colour goes into the vertices.</summary>
    internal readonly record struct BatchKey(int Layer, int CellX, int CellZ, Texture? Texture, Vector2 Scale, Vector2 Offset, bool Unlit);

    /// <summary>Everything of a part that, when it changes, makes its merged copy wrong.</summary>
    internal readonly record struct PartState(EngineMaterial? Material, Color Color, Texture? Texture, Vector2 Scale, Vector2 Offset, bool Unlit, bool Transparent, EngineMesh Mesh, int MeshVersion, int TransformVersion, int Layer, ShadowCastingMode Shadows)
    {
        public static PartState Of(MeshRenderer renderer, EngineMesh mesh)
        {
            var m = renderer.sharedMaterial;
            return new PartState(m, m?.color ?? DefaultColor, m?.mainTexture, m?.mainTextureScale ?? Vector2.One, m?.mainTextureOffset ?? Vector2.Zero,
                m?.DrawsUnlit ?? false, m?.transparent ?? false, mesh, mesh.Version, renderer.transform.Version, renderer.gameObject.layer, renderer.shadowCastingMode);
        }
    }

    internal sealed class Part(MeshRenderer renderer, PartState state, Matrix4x4 localToWorld)
    {
        public MeshRenderer Renderer { get; } = renderer;

        public PartState State { get; } = state;

        public Matrix4x4 LocalToWorld { get; } = localToWorld;

        public Batch? Batch { get; set; }
    }

    internal sealed class Batch(BatchKey key)
    {
        public BatchKey Key { get; } = key;

        public List<Part> Parts { get; } = [];

        public int VertexCount { get; set; }

        public bool Dirty { get; set; } = true;

        /// <summary>The merged arrays, from the time they are built until they are uploaded.</summary>
        public GpuMeshData? Data { get; set; }

        /// <summary>The uploaded merged mesh, owned by the batch.</summary>
        public RMesh? Gpu { get; set; }

        public Vector3 Centre { get; set; }

        public float Radius { get; set; }

        /// <summary>Whether every vertex colour is fully opaque, so the batch may be drawn without blending.</summary>
        public bool Opaque { get; set; }

        public int Layer => Key.Layer;

        public Texture? Texture => Key.Texture;

        public Vector2 TextureScale => Key.Scale;

        public Vector2 TextureOffset => Key.Offset;

        public bool Unlit => Key.Unlit;
    }

    /// <summary>The colour of a part without a material, as the renderer draws it.</summary>
    public static readonly Color DefaultColor = new(0.8f, 0.8f, 0.8f);

    /// <summary>Batches that have a mesh, for drawing.</summary>
    public IReadOnlyList<Batch> All => batches;

    /// <summary>Parts drawn through a batch; the renderer skips them.</summary>
    public bool Covers(Renderer renderer) => parts.ContainsKey(renderer);

    public int PartCount => parts.Count;

    /// <summary>Uploads the batches built since the last call and drops their arrays; needs the window.</summary>
    public void Upload()
    {
        foreach (var batch in batches)
        {
            if (batch.Data is { } data)
            {
                batch.Gpu = GpuResources.UploadStatic(data);
                batch.Data = null;
            }
        }
    }

    /// <summary>Uploaded merged meshes replaced since the last call, for the caller to unload.</summary>
    public void TakeRetired(List<RMesh> into)
    {
        into.AddRange(retired);
        retired.Clear();
    }

    /// <summary>Once a frame: drops parts that changed, takes in new static parts and rebuilds the batches that changed.</summary>
    public void Update(RenderWorld current)
    {
        if (!ReferenceEquals(current, world))
        {
            // Another engine loop: nothing of the last one's scenery may be drawn.
            Clear();
            world = current;
        }
        var renderers = current.Renderers;
        foreach (var part in parts.Values)
        {
            var r = part.Renderer;
            if (r.IsDestroyed || !r.isActiveAndEnabled || !r.gameObject.isStatic || r.Mesh is not { } mesh || PartState.Of(r, mesh) != part.State)
            {
                leaving.Add(part);
            }
        }
        foreach (var part in leaving)
        {
            parts.Remove(part.Renderer);
            if (!part.Renderer.IsDestroyed)
            {
                refused.Add(part.Renderer);
            }
            if (part.Batch is { } batch)
            {
                batch.Parts.Remove(part);
                batch.VertexCount -= part.State.Mesh.vertexCount;
                batch.Dirty = true;
            }
        }
        leaving.Clear();
        refused.RemoveWhere(r => r.IsDestroyed);

        // Indexed: a foreach over the list's interface would allocate, and this runs every frame.
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer is MeshRenderer meshRenderer && renderer.gameObject.isStatic && !parts.ContainsKey(renderer) && !refused.Contains(renderer))
            {
                TryAdd(meshRenderer);
            }
        }

        for (var i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            if (!batch.Dirty)
            {
                continue;
            }
            if (batch.Gpu is { } old)
            {
                retired.Add(old);
                batch.Gpu = null;
            }
            batch.Data = null;
            if (batch.Parts.Count == 0)
            {
                batches.RemoveAt(i);
                byKey[batch.Key].Remove(batch);
                continue;
            }
            Build(batch);
        }
    }

    /// <summary>Forgets every part and batch; the uploaded meshes go to the retired list.</summary>
    public void Clear()
    {
        foreach (var batch in batches)
        {
            if (batch.Gpu is { } mesh)
            {
                retired.Add(mesh);
            }
        }
        batches.Clear();
        byKey.Clear();
        parts.Clear();
        refused.Clear();
    }

    private void TryAdd(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        var material = renderer.sharedMaterial;
        if (mesh is null || mesh.isDynamic || mesh.vertexCount == 0 || mesh.vertexCount > MaxVerticesPerBatch || mesh.normals.Length != mesh.vertexCount || !mesh.IsValid(out _)
            || material is { transparent: true } || material?.mainTexture is { } texture && texture is not EngineTexture2D
            || renderer.shadowCastingMode == ShadowCastingMode.ShadowsOnly)
        {
            refused.Add(renderer);
            return;
        }
        var localToWorld = renderer.transform.localToWorldMatrix;
        var state = PartState.Of(renderer, mesh);
        var centre = renderer.bounds.center;
        var key = new BatchKey(state.Layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), state.Texture, state.Scale, state.Offset, state.Unlit);
        if (!byKey.TryGetValue(key, out var list))
        {
            list = [];
            byKey[key] = list;
        }
        var batch = list.Find(b => b.VertexCount + mesh.vertexCount <= MaxVerticesPerBatch);
        if (batch is null)
        {
            batch = new Batch(key);
            list.Add(batch);
            batches.Add(batch);
        }
        var part = new Part(renderer, state, localToWorld) { Batch = batch };
        batch.Parts.Add(part);
        batch.VertexCount += mesh.vertexCount;
        batch.Dirty = true;
        parts[renderer] = part;
    }

    // Straight into the GPU's layout (Z mirrored, winding reversed, 16-bit indices), in world space.
    private static void Build(Batch batch)
    {
        var count = batch.VertexCount;
        var positions = new float[count * 3];
        var normals = new float[count * 3];
        var uvs = new float[count * 2];
        var colours = new byte[count * 4];
        var indices = new ushort[batch.Parts.Sum(p => p.State.Mesh.triangles.Length / 3 * 3)];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var v = 0;
        var t = 0;
        var opaque = true;
        foreach (var part in batch.Parts)
        {
            var mesh = part.State.Mesh;
            var m = part.LocalToWorld;
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            var source = mesh.vertices;
            var sourceNormals = mesh.normals;
            var sourceUv = mesh.uv;
            var sourceColours = mesh.colors;
            var tint = part.State.Color;
            for (var i = 0; i < source.Length; i++)
            {
                var k = v + i;
                var position = Vector3.Transform(source[i], m);
                min = Vector3.Min(min, position);
                max = Vector3.Max(max, position);
                var normal = MathX.SafeNormalize(Vector3.TransformNormal(sourceNormals[i], normalMatrix), MathX.Up);
                GpuMeshData.PutVertex(positions, normals, uvs, k, position, normal, i < sourceUv.Length ? sourceUv[i] : Vector2.Zero);
                var colour = sourceColours is not null && i < sourceColours.Length ? sourceColours[i] * tint : tint;
                opaque &= GpuMeshData.PutColour(colours, k, colour) == byte.MaxValue;
            }
            var triangles = mesh.triangles;
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                indices[t++] = (ushort)(v + triangles[i]);
                indices[t++] = (ushort)(v + triangles[i + 2]);
                indices[t++] = (ushort)(v + triangles[i + 1]);
            }
            v += source.Length;
        }
        batch.Data = new GpuMeshData { Positions = positions, Normals = normals, TexCoords = uvs, Colors = colours, Indices = indices };
        batch.Centre = (min + max) * 0.5f;
        batch.Radius = ((max - min) * 0.5f).Length();
        batch.Dirty = false;
        batch.Opaque = opaque;
    }
}
