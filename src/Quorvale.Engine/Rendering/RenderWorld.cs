using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Per-loop registry of what the render layer draws: enabled renderers, cameras and lights, the render settings
/// and the screen overlay. Components add themselves while active and enabled.
/// </summary>
public sealed class RenderWorld : EngineService
{
    private readonly List<Renderer> renderers = [];
    private readonly Dictionary<Renderer, int> rendererIndex = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Painter> painters = [];
    // The painters of this frame's overlay: one may come or go while they paint.
    private readonly List<Painter> painting = [];
    private readonly List<Mesh> releasedMeshes = [];
    private readonly List<Texture> releasedTextures = [];
    private readonly List<CubeCaptureRequest> cubeCaptures = [];
    private readonly HashSet<RenderTexture> readbackTargets = new(ReferenceEqualityComparer.Instance);
    private long painterSequence;

    /// <summary>The largest texture side the render layer can make (its GPU's limit); it sets this when it opens.</summary>
    public int MaxTextureSize { get; set; } = 4096;

    public static RenderWorld Current => EngineLoop.Current.Service<RenderWorld>();

    public RenderSettingsData Settings { get; } = new();

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Enabled cameras, lowest depth first (equal depths in the order they were enabled).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public DrawList2D OverlayFrame { get; } = new();

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? SunLight
    {
        get
        {
            // A loop, not a query: every camera asks on every frame. The first of the brightest wins.
            Light? sun = null;
            foreach (var light in lights)
            {
                if (light.type == LightType.Directional && (sun is null || light.intensity > sun.intensity))
                {
                    sun = light;
                }
            }
            return sun;
        }
    }

    internal void Add(Renderer renderer)
    {
        if (rendererIndex.ContainsKey(renderer))
        {
            return;
        }
        rendererIndex[renderer] = renderers.Count;
        renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        if (!rendererIndex.Remove(renderer, out var index))
        {
            return;
        }
        var last = renderers.Count - 1;
        if (index != last)
        {
            renderers[index] = renderers[last];
            rendererIndex[renderers[index]] = index;
        }
        renderers.RemoveAt(last);
    }

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
        SortCameras();
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    /// <summary>Re-sorts after a camera's depth changed.</summary>
    public void SortCameras()
    {
        var ordered = cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        cameras.Clear();
        cameras.AddRange(ordered);
    }

    internal void Add(Light light)
    {
        if (!lights.Contains(light))
        {
            lights.Add(light);
        }
    }

    internal void Remove(Light light) => lights.Remove(light);

    /// <summary>
    /// Asks the render layer to free the GPU copy of a mesh now instead of after it has gone unused for a while.
    /// Drawn again later, it is uploaded again. Any thread.
    /// </summary>
    public void Release(Mesh mesh)
    {
        lock (releasedMeshes)
        {
            releasedMeshes.Add(mesh);
        }
    }

    /// <summary>As <see cref="Release(Mesh)"/>, for an image texture.</summary>
    public void Release(Texture texture)
    {
        lock (releasedMeshes)
        {
            releasedTextures.Add(texture);
        }
    }

    /// <summary>For the render layer: moves what was released since the last call into the given lists.</summary>
    public void TakeReleased(List<Mesh> meshes, List<Texture> textures)
    {
        lock (releasedMeshes)
        {
            meshes.AddRange(releasedMeshes);
            textures.AddRange(releasedTextures);
            releasedMeshes.Clear();
            releasedTextures.Clear();
        }
    }

    internal void AddCubeCapture(CubeCaptureRequest request)
    {
        lock (cubeCaptures)
        {
            cubeCaptures.Add(request);
        }
    }

    /// <summary>For the render layer: the cube captures asked for since the last call.</summary>
    public CubeCaptureRequest[] TakeCubeCaptures()
    {
        lock (cubeCaptures)
        {
            var pending = cubeCaptures.ToArray();
            cubeCaptures.Clear();
            return pending;
        }
    }

    internal void AddReadbackTarget(RenderTexture texture)
    {
        lock (readbackTargets)
        {
            readbackTargets.Add(texture);
        }
    }

    /// <summary>For the render layer: the render textures whose pixels were asked for since the last call.</summary>
    public RenderTexture[] TakeReadbackTargets()
    {
        lock (readbackTargets)
        {
            var pending = readbackTargets.ToArray();
            readbackTargets.Clear();
            return pending;
        }
    }

    internal IDisposable AddPainter(int order, Action<DrawList2D> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var painter = new Painter(this, order, painterSequence++, paint);
        painters.Add(painter);
        painters.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        return painter;
    }

    /// <summary>For the render layer: the overlay of this frame, painters first (in order) then <see cref="OverlayFrame"/>.</summary>
    public void BuildOverlay(DrawList2D target)
    {
        target.Clear();
        painting.Clear();
        painting.AddRange(painters);
        foreach (var painter in painting)
        {
            try
            {
                painter.Paint(target);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Overlay painter failed");
            }
        }
        target.AddRange(OverlayFrame);
        OverlayFrame.Clear();
    }

    private sealed class Painter(RenderWorld owner, int order, long sequence, Action<DrawList2D> paint) : IDisposable
    {
        public int Order { get; } = order;

        public long Sequence { get; } = sequence;

        public Action<DrawList2D> Paint { get; } = paint;

        public void Dispose() => owner.painters.Remove(this);
    }
}

/// <summary>Sky, ambient light and fog of the current scene.</summary>
public sealed class RenderSettingsData
{
    public Color ambientLight { get; set; } = new(0.42f, 0.45f, 0.5f);

    /// <summary>Sky colour straight up.</summary>
    public Color skyColor { get; set; } = new(0.33f, 0.55f, 0.85f);

    /// <summary>Sky colour at the horizon; distant things fade into it when fog is on.</summary>
    public Color horizonColor { get; set; } = new(0.75f, 0.84f, 0.93f);

    public bool fog { get; set; } = true;

    public Color fogColor { get; set; } = new(0.75f, 0.84f, 0.93f);

    public float fogStartDistance { get; set; } = 80f;

    public float fogEndDistance { get; set; } = 600f;
}

/// <summary>The current scene's render settings.</summary>
public static class RenderSettings
{
    private static RenderSettingsData Data => RenderWorld.Current.Settings;

    public static Color ambientLight
    {
        get => Data.ambientLight;
        set => Data.ambientLight = value;
    }

    public static Color skyColor
    {
        get => Data.skyColor;
        set => Data.skyColor = value;
    }

    public static Color horizonColor
    {
        get => Data.horizonColor;
        set => Data.horizonColor = value;
    }

    public static bool fog
    {
        get => Data.fog;
        set => Data.fog = value;
    }

    public static Color fogColor
    {
        get => Data.fogColor;
        set => Data.fogColor = value;
    }

    public static float fogStartDistance
    {
        get => Data.fogStartDistance;
        set => Data.fogStartDistance = value;
    }

    public static float fogEndDistance
    {
        get => Data.fogEndDistance;
        set => Data.fogEndDistance = value;
    }
}

/// <summary>Ready-made objects: a primitive mesh with a coloured material, or a quad that shows a texture.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, Color color, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString());
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(color);
        return go;
    }

    /// <summary>A quad <paramref name="width"/> metres wide showing a texture (e.g. a UI canvas's render texture), its height from the texture's aspect.</summary>
    public static GameObject CreateTextureQuad(Texture texture, float width, string? name = null, Transform? parent = null)
    {
        var go = Create(PrimitiveType.Quad, Color.white, name ?? "Screen", parent);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = Material.Screen(texture);
        go.transform.localScale = new System.Numerics.Vector3(width, width * texture.height / texture.width, 1f);
        return go;
    }
}
