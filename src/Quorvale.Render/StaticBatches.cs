using System.Numerics;
using Quorvale.Engine;
using EngineMesh = Quorvale.Engine.Mesh;
using EngineMaterial = Quorvale.Engine.Material;
using EngineTexture2D = Quorvale.Engine.Texture2D;

namespace Quorvale.Render;

/// <summary>
/// Merges the meshes of static scenery into one world-space mesh per look, layer and ground cell, with each
/// part's colour baked into its vertices, so a scene of hundreds of parts costs a few dozen draw calls. A part
/// that moves, changes its mesh, material or layer, or is switched off after it was merged leaves its batch (the
/// batch is built again without it) and is drawn on its own from then on.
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
    private readonly List<EngineMesh> retired = [];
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

        public EngineMesh? Mesh { get; set; }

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

    /// <summary>Merged meshes replaced since the last call, for the GPU copies to be freed.</summary>
    public void TakeRetired(List<EngineMesh> into)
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

        foreach (var renderer in renderers)
        {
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
            if (batch.Mesh is { } old)
            {
                retired.Add(old);
                batch.Mesh = null;
            }
            if (batch.Parts.Count == 0)
            {
                batches.RemoveAt(i);
                byKey[batch.Key].Remove(batch);
                continue;
            }
            Build(batch);
        }
    }

    private void Clear()
    {
        foreach (var batch in batches)
        {
            if (batch.Mesh is { } mesh)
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

    private static void Build(Batch batch)
    {
        var vertices = new Vector3[batch.VertexCount];
        var normals = new Vector3[batch.VertexCount];
        var uvs = new Vector2[batch.VertexCount];
        var colours = new Color[batch.VertexCount];
        var triangles = new int[batch.Parts.Sum(p => p.State.Mesh.triangles.Length)];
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
                vertices[v + i] = Vector3.Transform(source[i], m);
                normals[v + i] = MathX.SafeNormalize(Vector3.TransformNormal(sourceNormals[i], normalMatrix), MathX.Up);
                uvs[v + i] = i < sourceUv.Length ? sourceUv[i] : Vector2.Zero;
                colours[v + i] = sourceColours is not null && i < sourceColours.Length ? sourceColours[i] * tint : tint;
                opaque &= colours[v + i].a >= 1f;
            }
            foreach (var index in mesh.triangles)
            {
                triangles[t++] = v + index;
            }
            v += source.Length;
        }
        var merged = new EngineMesh($"Static batch {batch.Key.CellX},{batch.Key.CellZ}")
        {
            vertices = vertices,
            normals = normals,
            uv = uvs,
            colors = colours,
            triangles = triangles,
        };
        var bounds = merged.bounds;
        batch.Mesh = merged;
        batch.Centre = bounds.center;
        batch.Radius = bounds.extents.Length();
        batch.Opaque = opaque;
        batch.Dirty = false;
    }
}
