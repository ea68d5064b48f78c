using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Raylib_cs;
using EngineMesh = Quorvale.Engine.Mesh;
using EngineTexture2D = Quorvale.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Quorvale.Render;

/// <summary>
/// GPU copies of engine meshes and textures: uploaded on first use, uploaded again when their version changes,
/// and freed when unused for a while.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int UnusedFramesBeforeFree = 600;

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Quorvale.Engine.Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineMesh> brokenMeshes = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public FilterMode MaxFilter { get; set; } = FilterMode.Trilinear;

    private sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public int LastUsed;

        // Smooth normals of a dynamic mesh that has none of its own, kept from one update to the next.
        public Vector3[]? NormalScratch;
    }

    private sealed class GpuTexture
    {
        public RTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public bool HasDepth;
        public int Version = int.MinValue;
        public int CanvasVersion = int.MinValue;
        public int LastUsed;
        public FilterMode Filter;
        public bool Opaque;
    }

    public void BeginFrame() => frame++;

    public bool Has(EngineMesh mesh) => meshes.ContainsKey(mesh);

    public bool Has(Quorvale.Engine.Texture texture) => textures.ContainsKey(texture);

    /// <summary>Frees the GPU copy of a released mesh at once (it uploads again if drawn later).</summary>
    public void Free(EngineMesh mesh)
    {
        brokenMeshes.Remove(mesh);
        if (meshes.Remove(mesh, out var gpu))
        {
            Raylib.UnloadMesh(gpu.Mesh);
        }
    }

    /// <summary>Frees the GPU copy of a released image texture at once; render targets stay with their owners.</summary>
    public void Free(Quorvale.Engine.Texture texture)
    {
        if (texture is EngineTexture2D && textures.Remove(texture, out var gpu))
        {
            Free(gpu);
        }
    }

    /// <summary>The uploaded mesh, or null when it is empty or malformed (logged once per version).</summary>
    public RMesh? Mesh(EngineMesh mesh)
    {
        if (mesh.vertexCount == 0 || mesh.triangles.Length == 0)
        {
            return null;
        }
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsed = frame;
            if (gpu.Version == mesh.Version)
            {
                return gpu.Mesh;
            }
            if (TryUpdateInPlace(gpu, mesh))
            {
                return gpu.Mesh;
            }
            Raylib.UnloadMesh(gpu.Mesh);
            meshes.Remove(mesh);
        }
        if (!mesh.IsValid(out var problem))
        {
            if (brokenMeshes.Add(mesh))
            {
                Log.Error($"Mesh skipped [{mesh.name}] [{problem}]");
            }
            return null;
        }
        brokenMeshes.Remove(mesh);
        var data = GpuMeshData.From(mesh);
        var uploaded = Upload(data, mesh.isDynamic);
        meshes[mesh] = new GpuMesh { Mesh = uploaded, Version = mesh.Version, LastUsed = frame };
        return uploaded;
    }

    // A dynamic mesh whose sizes stay the same (a skinned avatar, every frame) writes straight into the arrays it
    // was uploaded from and refreshes the GPU buffers it has: nothing new is made.
    private static bool TryUpdateInPlace(GpuMesh gpu, EngineMesh mesh)
    {
        var m = gpu.Mesh;
        var vertices = mesh.vertexCount;
        if (!mesh.isDynamic || vertices > ushort.MaxValue || vertices != m.VertexCount || mesh.triangles.Length / 3 != m.TriangleCount
            || m.Indices == null || m.Vertices == null || (mesh.colors is null) != (m.Colors == null) || !mesh.IsValid(out _))
        {
            return false;
        }
        var normals = GpuMeshData.NormalsOf(mesh, ref gpu.NormalScratch);
        var colours = m.Colors == null ? Span<byte>.Empty : new Span<byte>(m.Colors, vertices * 4);
        GpuMeshData.WriteVertices(mesh, normals, new Span<float>(m.Vertices, vertices * 3), new Span<float>(m.Normals, vertices * 3),
            new Span<float>(m.TexCoords, vertices * 2), colours);
        var indexCount = mesh.triangles.Length;
        GpuMeshData.WriteIndices(mesh.triangles, new Span<ushort>(m.Indices, indexCount));
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, vertices * 3 * sizeof(float), 0);
        if (m.Colors != null)
        {
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, vertices * 4, 0);
        }
        Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexIndices, m.Indices, indexCount * sizeof(ushort), 0);
        gpu.Version = mesh.Version;
        return true;
    }

    /// <summary>Uploads arrays that never change; the caller owns the mesh and unloads it.</summary>
    public static RMesh UploadStatic(GpuMeshData data) => Upload(data, dynamic: false);

    private static RMesh Upload(GpuMeshData data, bool dynamic)
    {
        var m = new RMesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
            Vertices = Alloc<float>(data.Positions),
            Normals = Alloc<float>(data.Normals),
            TexCoords = Alloc<float>(data.TexCoords),
        };
        if (data.Colors is not null)
        {
            m.Colors = Alloc<byte>(data.Colors);
        }
        if (data.Indices is not null)
        {
            m.Indices = Alloc<ushort>(data.Indices);
        }
        Raylib.UploadMesh(ref m, dynamic);
        if (!dynamic)
        {
            // The GPU holds its own copy; only a mesh updated in place needs these arrays again. The indices stay:
            // raylib draws a mesh as indexed only while it has them.
            FreeVertexArrays(ref m);
        }
        return m;
    }

    private static void FreeVertexArrays(ref RMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    // Raylib frees mesh arrays with its own allocator when the mesh is unloaded, so they come from it too.
    private static T* Alloc<T>(T[] source) where T : unmanaged
    {
        var bytes = (uint)(source.Length * sizeof(T));
        var target = (T*)Raylib.MemAlloc(Math.Max(bytes, 1u));
        source.AsSpan().CopyTo(new Span<T>(target, source.Length));
        return target;
    }

    /// <summary>The GPU texture of an image, uploaded again when its pixels changed.</summary>
    public RTexture Texture(EngineTexture2D texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures[texture] = gpu;
        }
        gpu.LastUsed = frame;
        var filter = MaxFilter;
        if (gpu.Version == texture.Version && gpu.Filter == filter)
        {
            return gpu.Texture;
        }
        var sameSize = gpu.Version != int.MinValue && gpu.Texture.Width == texture.width && gpu.Texture.Height == texture.height;
        var pixels = texture.Pixels;
        if (sameSize && gpu.Filter == filter)
        {
            fixed (byte* p = pixels)
            {
                Raylib.UpdateTexture(gpu.Texture, p);
            }
            if (filter == FilterMode.Trilinear)
            {
                Raylib.GenTextureMipmaps(ref gpu.Texture);
            }
        }
        else
        {
            if (gpu.Version != int.MinValue)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
            fixed (byte* p = pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
            if (filter == FilterMode.Trilinear)
            {
                Raylib.GenTextureMipmaps(ref gpu.Texture);
            }
            Raylib.SetTextureFilter(gpu.Texture, ToRaylib(filter));
            Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Repeat);
        }
        gpu.Version = texture.Version;
        gpu.Filter = filter;
        gpu.Opaque = AllOpaque(pixels);
        return gpu.Texture;
    }

    /// <summary>Whether every pixel of an image, as last uploaded, is fully opaque (false before its upload).</summary>
    public bool IsOpaque(EngineTexture2D texture) => textures.TryGetValue(texture, out var gpu) && gpu.Opaque && gpu.Version == texture.Version;

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var alphas = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var all = uint.MaxValue;
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        foreach (var pixel in alphas)
        {
            all &= pixel | ~mask;
        }
        return (all & mask) == mask;
    }

    /// <summary>
    /// The GPU target of a render texture (created at its size, again when the size changes). Only a target a
    /// camera draws into gets a depth buffer (<paramref name="depth"/>); 2D drawing needs none, and one would cost
    /// as much memory as the picture.
    /// </summary>
    public RenderTexture2D Target(RenderTexture texture, out bool created, bool depth = false)
    {
        created = false;
        if (!textures.TryGetValue(texture, out var gpu) || !gpu.IsTarget || (depth && !gpu.HasDepth)
            || gpu.Target.Texture.Width != texture.width || gpu.Target.Texture.Height != texture.height)
        {
            if (gpu is { IsTarget: true })
            {
                Raylib.UnloadRenderTexture(gpu.Target);
            }
            gpu = new GpuTexture
            {
                IsTarget = true,
                HasDepth = depth,
                Target = depth ? Raylib.LoadRenderTexture(texture.width, texture.height) : LoadColourTarget(texture.width, texture.height),
            };
            Raylib.SetTextureFilter(gpu.Target.Texture, TextureFilter.Bilinear);
            textures[texture] = gpu;
            created = true;
        }
        gpu.LastUsed = frame;
        return gpu.Target;
    }

    /// <summary>A render target with a colour texture and no depth buffer, for 2D drawing; freed with UnloadRenderTexture.</summary>
    public static RenderTexture2D LoadColourTarget(int width, int height)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }
        Rlgl.EnableFramebuffer(id);
        var texture = new RTexture
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(id, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = id, Texture = texture };
        if (complete)
        {
            return target;
        }
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    public bool CanvasChanged(RenderTexture texture)
    {
        return !textures.TryGetValue(texture, out var gpu) || gpu.CanvasVersion != texture.canvas.Version;
    }

    public void MarkCanvasDrawn(RenderTexture texture)
    {
        if (textures.TryGetValue(texture, out var gpu))
        {
            gpu.CanvasVersion = texture.canvas.Version;
        }
    }

    /// <summary>Frees what was released or has not been drawn for a while.</summary>
    public void Sweep()
    {
        if (frame % 120 != 0)
        {
            return;
        }
        // Removing while walking a dictionary is allowed, and nothing else changes them meanwhile.
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsed > UnusedFramesBeforeFree)
            {
                Raylib.UnloadMesh(gpu.Mesh);
                meshes.Remove(mesh);
            }
        }
        foreach (var (texture, gpu) in textures)
        {
            if (frame - gpu.LastUsed > UnusedFramesBeforeFree)
            {
                Free(gpu);
                textures.Remove(texture);
            }
        }
    }

    private static TextureFilter ToRaylib(FilterMode mode) => mode switch
    {
        FilterMode.Point => TextureFilter.Point,
        FilterMode.Bilinear => TextureFilter.Bilinear,
        _ => TextureFilter.Trilinear,
    };

    private static void Free(GpuTexture gpu)
    {
        if (gpu.IsTarget)
        {
            Raylib.UnloadRenderTexture(gpu.Target);
        }
        else if (gpu.Version != int.MinValue)
        {
            Raylib.UnloadTexture(gpu.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            Raylib.UnloadMesh(gpu.Mesh);
        }
        meshes.Clear();
        foreach (var gpu in textures.Values)
        {
            Free(gpu);
        }
        textures.Clear();
    }
}
