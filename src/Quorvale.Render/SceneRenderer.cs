using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.Logging;
using Raylib_cs;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;
using EngineMaterial = Quorvale.Engine.Material;
using EngineTexture2D = Quorvale.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RTexture2D = Raylib_cs.Texture2D;

namespace Quorvale.Render;

/// <summary>
/// Draws one frame of the engine scene: render textures (2D canvases and cameras with a target), the
/// window's cameras in depth order (sky, lit meshes, text), then the 2D overlay. Needs an open window.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly GpuResources gpu = new();
    private readonly Fonts fonts;
    private readonly LitShaders shaders;
    private Lighting lighting = Lighting.EachPixel;
    private SceneLight sceneLight;
    private int scenePass;
    // Whether colour blending is on; opaque surfaces draw without it (no read of the pixels beneath).
    private bool blending = true;
    private readonly StaticBatches batches = new();
    private readonly List<RMesh> retiredBatchMeshes = [];
    private readonly List<OpaqueDraw> opaque = [];
    private readonly Draw2D draw2D;
    private readonly UiCanvasRenderer canvasRenderer;
    private readonly DrawList2D overlay = new();
    private readonly Dictionary<TextKey, TextTexture> texts = [];
    private readonly Dictionary<TextMesh, TextUse> textUses = new(ReferenceEqualityComparer.Instance);
    private RenderWorld? textWorld;
    private readonly List<(Renderer Renderer, float Distance)> transparent = [];
    private readonly List<(RenderTexture Texture, Matrix4x4 QuadToWorld, float Distance)> canvasQuads = [];
    private readonly HashSet<RenderTexture> canvases = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTexture> liveTargets = new(ReferenceEqualityComparer.Instance);
    // Reused every frame so that preparing and drawing leaves no garbage.
    private readonly List<Camera> windowCameras = [];
    private readonly List<Camera> targetCameras = [];
    private readonly FilterShader filter;
    private readonly Dictionary<(int Width, int Height, int Use), Scratch> scratches = [];
    private readonly int maxTextureSize;
    private readonly List<Engine.Mesh> releasedMeshes = [];
    private readonly List<Texture> releasedTextures = [];
    private RMaterial material;
    // Looked up in the GPU cache at every draw, never kept as a handle: the cache frees what it has not been asked
    // for in a while, and a kept handle would then draw freed buffers (world canvases and texts vanished that way).
    private readonly Engine.Mesh quadMesh;
    private GraphicsQuality quality;
    private readonly ITextMeasurer previousMeasurer;
    private int frame;

    /// <summary>A lit or unlit surface of this frame: a batch of static parts or one renderer.</summary>
    private readonly record struct OpaqueDraw(StaticBatches.Batch? Batch, Renderer? Renderer, bool Unlit, int Texture, float Distance);

    // Same surfaces next to each other (fewer state changes), then nearest first (hidden pixels are not shaded).
    private static readonly Comparison<OpaqueDraw> ByLook = (a, b) =>
        a.Unlit != b.Unlit ? a.Unlit.CompareTo(b.Unlit)
        : a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture)
        : a.Distance.CompareTo(b.Distance);

    /// <summary>Where a picture is taken from: a camera's own pose and field of view, or a cube face's.</summary>
    private readonly record struct View(Vector3 Position, Quaternion Rotation, float FieldOfView)
    {
        public static View Of(Camera camera) => new(camera.transform.position, camera.transform.rotation, camera.fieldOfView);

        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    }

    /// <summary>An off-screen target reused between frames: a camera picture before its look, or a cube face.</summary>
    private sealed class Scratch
    {
        public RenderTexture2D Target;
        public int LastUsed;
    }

    private const int ScratchForLook = 0;
    private const int ScratchForFace = 1;

    /// <summary>What a text's picture depends on; its colour is applied when it is drawn.</summary>
    private readonly record struct TextKey(string Text, int FontSize, TextAlignment Alignment);

    /// <summary>A text's picture, shared by every text of the same words, size and alignment.</summary>
    private sealed class TextTexture
    {
        public RenderTexture2D Target;
        public Vector2 PixelSize;
        public int Users;
    }

    /// <summary>Which picture a text shows, for which of its versions, and when it was last drawn.</summary>
    private sealed class TextUse(TextKey key, int version, int lastDrawn)
    {
        public TextKey Key { get; } = key;

        public int Version { get; } = version;

        public int LastDrawn { get; set; } = lastDrawn;
    }

    public SceneRenderer()
    {
        fonts = new Fonts();
        shaders = new LitShaders();
        if (!shaders.IsReady)
        {
            Log.Error("Lighting shader failed to compile; drawing unlit");
        }
        draw2D = new Draw2D(fonts, gpu);
        canvasRenderer = new UiCanvasRenderer(fonts, gpu, draw2D);
        material = Raylib.LoadMaterialDefault();
        filter = new FilterShader();
        if (!filter.IsReady)
        {
            Log.Error("Camera look shader failed to compile; camera pictures are drawn without their look");
        }
        maxTextureSize = GlLimits.MaxTextureSize();
        quadMesh = Engine.Mesh.GetPrimitive(PrimitiveType.Quad);
        previousMeasurer = TextMetrics.Measurer;
        TextMetrics.Measurer = fonts;
        Quality = GraphicsQuality.For(QualitySettings.GetQualityLevel());
        QualitySettings.Changed += OnQualityChanged;
    }

    public GraphicsQuality Quality
    {
        get => quality;
        set
        {
            quality = value;
            gpu.MaxFilter = value.MaxFilter;
            // The low levels light each vertex, not each pixel: the cost on a software rasteriser is in the pixels.
            lighting = value.Level >= 2 ? Lighting.EachPixel : Lighting.EachVertex;
        }
    }

    /// <summary>Meshes, text and canvas quads drawn in the last frame (one draw call each), for tests and frame statistics.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public long TrianglesLastFrame { get; private set; }

    /// <summary>Static parts drawn through merged batches rather than one by one (for tests).</summary>
    public int BatchedParts => batches.PartCount;

    /// <summary>Whether a renderer is drawn through a merged batch (for tests).</summary>
    public bool IsBatched(Renderer renderer) => batches.Covers(renderer);

    /// <summary>Whether the per-pixel lighting program is in use (levels 2 and up).</summary>
    public bool LightsEachPixel => lighting == Lighting.EachPixel;

    /// <summary>Whether a mesh has a copy on the GPU (for tests and the developer panels).</summary>
    public bool IsUploaded(Engine.Mesh mesh) => gpu.Has(mesh);

    /// <summary>Pictures of texts held on the GPU (for tests and the developer panels).</summary>
    public int TextPictures => texts.Count;

    /// <summary>Whether an image texture has a copy on the GPU (for tests and the developer panels).</summary>
    public bool IsUploaded(EngineTexture2D texture) => gpu.Has(texture);

    private void OnQualityChanged(int level) => Quality = GraphicsQuality.For(level);

    /// <summary>Draws into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(RenderWorld world)
    {
        frame++;
        gpu.BeginFrame();
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        FreeReleased(world);
        batches.Update(world);
        UnloadRetiredBatches();
        batches.Upload();
        world.MaxTextureSize = maxTextureSize;
        var cubeCaptures = world.TakeCubeCaptures();
        PrepareTexts(world, cubeCaptures);
        liveTargets.Clear();
        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.targetTexture is { } live && camera.isActiveAndEnabled)
            {
                liveTargets.Add(live);
            }
        }
        canvasRenderer.PrepareWorldCanvases(frame, liveTargets);
        PrepareRenderTextures(world);
        ServeCubeCaptures(world, cubeCaptures);
        var drewCamera = false;
        // A copy: drawing may add or remove cameras.
        windowCameras.Clear();
        windowCameras.AddRange(world.Cameras);
        foreach (var camera in windowCameras)
        {
            if (camera.targetTexture is not null || !camera.isActiveAndEnabled)
            {
                continue;
            }
            DrawCamera(world, camera, View.Of(camera), Screen.width, Screen.height);
            drewCamera = true;
        }
        if (!drewCamera)
        {
            Raylib.ClearBackground(RaylibSpace.ToRaylib((world.Settings.horizonColor * 0.3f) with { a = 1f }));
        }
        canvasRenderer.DrawOverlays();
        world.BuildOverlay(overlay);
        draw2D.Replay(overlay, Screen.width, Screen.height);
        Rlgl.DrawRenderBatchActive();
        ServeReadbacks(world);
        gpu.Sweep();
        SweepTexts();
        SweepScratches();
        if (frame % 120 == 0)
        {
            canvasRenderer.Sweep(frame);
        }
    }

    private void UnloadRetiredBatches()
    {
        batches.TakeRetired(retiredBatchMeshes);
        foreach (var mesh in retiredBatchMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        retiredBatchMeshes.Clear();
    }

    private void FreeReleased(RenderWorld world)
    {
        world.TakeReleased(releasedMeshes, releasedTextures);
        foreach (var mesh in releasedMeshes)
        {
            gpu.Free(mesh);
        }
        foreach (var texture in releasedTextures)
        {
            gpu.Free(texture);
        }
        releasedMeshes.Clear();
        releasedTextures.Clear();
    }

    private void DrawCamera(RenderWorld world, Camera camera, View eye, int width, int height)
    {
        var settings = world.Settings;
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(settings.horizonColor with { a = 1f }));
                SetBlending(false);
                DrawSky(eye, settings, width, height);
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.backgroundColor));
                break;
        }
        var position = eye.Position;
        var far = Math.Min(camera.farClipPlane, quality.DrawDistance);
        var near = camera.nearClipPlane;
        var aspect = height > 0 ? (float)width / height : 1f;
        bool Sees(Vector3 centre, float radius) => Camera.CanSee(position, eye.Rotation, eye.FieldOfView, aspect, near, far, centre, radius);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(0.01f, near), Math.Max(near + 0.1f, far));
        var view = new Camera3D(
            RaylibSpace.Mirror(position),
            RaylibSpace.Mirror(position + eye.Forward),
            RaylibSpace.Mirror(eye.Up),
            Math.Clamp(eye.FieldOfView, 1f, 179f),
            CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        var sun = world.SunLight;
        var lightDirection = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.transform.forward;
        var lightColour = sun is null ? Vector3.Zero : RaylibSpace.ToVector3(sun.color) * sun.intensity;
        var fogEnd = Math.Min(settings.fogEndDistance, far);
        var fogStart = Math.Min(settings.fogStartDistance, fogEnd * 0.9f);
        sceneLight = new SceneLight(
            ++scenePass,
            RaylibSpace.Mirror(Vector3.Normalize(lightDirection)),
            lightColour,
            RaylibSpace.ToVector3(settings.ambientLight),
            RaylibSpace.Mirror(position),
            RaylibSpace.ToVector3(settings.fogColor),
            settings.fog,
            fogStart,
            fogEnd);

        transparent.Clear();
        opaque.Clear();
        foreach (var batch in batches.All)
        {
            if (batch.Gpu is not null && camera.Draws(batch.Layer) && Sees(batch.Centre, batch.Radius))
            {
                opaque.Add(new OpaqueDraw(batch, null, batch.Unlit, TextureKey(batch.Texture), Vector3.DistanceSquared(batch.Centre, position)));
            }
        }
        // Indexed: a foreach over the list's interface would allocate, and this runs every frame.
        var renderers = world.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!camera.Draws(renderer.gameObject.layer) || renderer.shadowCastingMode == ShadowCastingMode.ShadowsOnly || batches.Covers(renderer))
            {
                continue;
            }
            var bounds = renderer.bounds;
            if (!Sees(bounds.center, bounds.extents.Length()))
            {
                continue;
            }
            var mat = renderer.sharedMaterial;
            if (mat?.mainTexture is { } shown && camera.targetTexture is not null && ReferenceEquals(shown, camera.targetTexture))
            {
                // A camera cannot sample the texture it is drawing into.
                continue;
            }
            if (renderer is TextMesh || mat is { transparent: true })
            {
                transparent.Add((renderer, Vector3.DistanceSquared(bounds.center, position)));
                continue;
            }
            opaque.Add(new OpaqueDraw(null, renderer, mat?.DrawsUnlit ?? false, TextureKey(mat?.mainTexture), Vector3.DistanceSquared(bounds.center, position)));
        }
        opaque.Sort(ByLook);
        foreach (var draw in opaque)
        {
            if (draw.Batch is { } batch)
            {
                DrawBatch(batch);
            }
            else
            {
                DrawRenderer(draw.Renderer!, opaque: true);
            }
        }
        SetBlending(true);
        canvasQuads.Clear();
        foreach (var (canvas, texture, quadToWorld) in canvasRenderer.WorldQuads(frame))
        {
            var centre = quadToWorld.Translation;
            var radius = new Vector3(quadToWorld.M11, quadToWorld.M12, quadToWorld.M13).Length() + new Vector3(quadToWorld.M21, quadToWorld.M22, quadToWorld.M23).Length();
            if (camera.Draws(canvas.gameObject.layer) && Sees(centre, radius))
            {
                canvasQuads.Add((texture, quadToWorld, Vector3.DistanceSquared(centre, position)));
            }
        }
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        canvasQuads.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        var q = 0;
        foreach (var (renderer, distance) in transparent)
        {
            for (; q < canvasQuads.Count && canvasQuads[q].Distance >= distance; q++)
            {
                DrawCanvasQuad(canvasQuads[q].Texture, canvasQuads[q].QuadToWorld);
            }
            DrawRenderer(renderer, opaque: false);
        }
        for (; q < canvasQuads.Count; q++)
        {
            DrawCanvasQuad(canvasQuads[q].Texture, canvasQuads[q].QuadToWorld);
        }
        Raylib.EndMode3D();
    }

    private static int TextureKey(Texture? texture) => texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture);

    private void DrawBatch(StaticBatches.Batch batch)
    {
        if (batch.Gpu is not { } uploaded || uploaded.TriangleCount == 0)
        {
            return;
        }
        var texture = DefaultTexture;
        var opaque = batch.Opaque;
        if (batch.Texture is EngineTexture2D image)
        {
            texture = gpu.Texture(image);
            opaque &= gpu.IsOpaque(image);
        }
        var uv = new Vector4(batch.TextureScale.X, -batch.TextureScale.Y, batch.TextureOffset.X, 1f - batch.TextureOffset.Y);
        // The parts' colours are in the vertices.
        Draw(uploaded, texture, batch.Texture is not null, Color.white, batch.Unlit, uv, premultiplied: false, opaque, Matrix4x4.Identity);
    }

    private static RTexture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawCanvasQuad(RenderTexture texture, Matrix4x4 quadToWorld) =>
        Draw(Quad(), gpu.Target(texture, out _).Texture, true, Color.white, true, new Vector4(1, 1, 0, 0), premultiplied: true, opaque: false, quadToWorld);

    private RMesh Quad() => gpu.Mesh(quadMesh) ?? throw new InvalidOperationException("The quad mesh cannot be uploaded.");

    private void DrawRenderer(Renderer renderer, bool opaque)
    {
        switch (renderer)
        {
            case TextMesh text:
                DrawText(text);
                break;
            case MeshRenderer meshRenderer when meshRenderer.Mesh is { } mesh:
                if (gpu.Mesh(mesh) is { } uploaded)
                {
                    DrawMesh(uploaded, renderer.sharedMaterial, opaque && mesh.colors is null, renderer.transform.localToWorldMatrix);
                }
                break;
        }
    }

    /// <summary>Draws a mesh with its material; <paramref name="opaque"/> when nothing of it may show through, whatever its colours.</summary>
    private void DrawMesh(RMesh mesh, EngineMaterial? mat, bool opaque, Matrix4x4 localToWorld)
    {
        mat ??= DefaultMaterial;
        var colour = mat.color;
        opaque &= colour.a >= 1f;
        var texture = DefaultTexture;
        // Images are uploaded top row first, render targets bottom row first; UVs count from the bottom.
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        var uv = new Vector4(scale.X, -scale.Y, offset.X, 1f - offset.Y);
        var premultiplied = false;
        switch (mat.mainTexture)
        {
            case EngineTexture2D image:
                texture = gpu.Texture(image);
                opaque &= gpu.IsOpaque(image);
                break;
            case RenderTexture target:
                texture = gpu.Target(target, out _).Texture;
                uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
                premultiplied = true;
                opaque = false;
                break;
        }
        Draw(mesh, texture, mat.mainTexture is not null, colour, mat.DrawsUnlit, uv, premultiplied, opaque, localToWorld);
    }

    private void Draw(RMesh mesh, RTexture2D texture, bool textured, Color colour, bool unlit, Vector4 uv, bool premultiplied, bool opaque, Matrix4x4 localToWorld)
    {
        SetBlending(!opaque);
        if (premultiplied)
        {
            colour = new Color(colour.r * colour.a, colour.g * colour.a, colour.b * colour.a, colour.a);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        var program = shaders.For(unlit ? Lighting.None : lighting, textured);
        program.SetScene(sceneLight);
        if (textured)
        {
            program.SetUvTransform(uv);
        }
        material.Shader = program.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(colour);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, material, RaylibSpace.ModelMatrix(localToWorld));
        if (premultiplied)
        {
            Raylib.EndBlendMode();
        }
        DrawCallsLastFrame++;
        TrianglesLastFrame += mesh.TriangleCount;
    }

    private void SetBlending(bool on)
    {
        if (on == blending)
        {
            return;
        }
        // What raylib has batched so far was meant for the blending in force when it was added.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        blending = on;
    }

    private static readonly EngineMaterial DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f));

    private void DrawText(TextMesh text)
    {
        if (!textUses.TryGetValue(text, out var use) || !texts.TryGetValue(use.Key, out var entry) || entry.PixelSize.X <= 0)
        {
            return;
        }
        use.LastDrawn = frame;
        var k = text.characterSize / text.fontSize;
        var size = entry.PixelSize * k;
        var (ax, ay) = AnchorOffset(text.anchor);
        var local = Matrix4x4.CreateScale(size.X, size.Y, 1f) * Matrix4x4.CreateTranslation(ax * size.X, ay * size.Y, 0f);
        Draw(Quad(), entry.Target.Texture, true, text.color, true, new Vector4(1, 1, 0, 0), premultiplied: true, opaque: false, local * text.transform.localToWorldMatrix);
    }

    // Where the quad's centre sits relative to the anchor point, in quad sizes.
    private static (float X, float Y) AnchorOffset(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0.5f, -0.5f),
        TextAnchor.UpperCenter => (0f, -0.5f),
        TextAnchor.UpperRight => (-0.5f, -0.5f),
        TextAnchor.MiddleLeft => (0.5f, 0f),
        TextAnchor.MiddleRight => (-0.5f, 0f),
        TextAnchor.LowerLeft => (0.5f, 0.5f),
        TextAnchor.LowerCenter => (0f, 0.5f),
        TextAnchor.LowerRight => (-0.5f, 0.5f),
        _ => (0f, 0f),
    };

    /// <summary>
    /// Gives each text a camera can see the picture of its words. Only texts in view get one, and texts of the
    /// same words share it: the world holds many more signs than any view shows.
    /// </summary>
    private void PrepareTexts(RenderWorld world, CubeCaptureRequest[] cubeCaptures)
    {
        if (!ReferenceEquals(world, textWorld))
        {
            // Another engine loop: the last one's texts will never be drawn again.
            foreach (var (text, use) in textUses.ToArray())
            {
                Release(text, use);
            }
            textWorld = world;
        }
        // Indexed: a foreach over the list's interface would allocate, and this runs every frame.
        var renderers = world.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer is not TextMesh text)
            {
                continue;
            }
            if (textUses.TryGetValue(text, out var use))
            {
                if (use.Version == text.Version)
                {
                    continue;
                }
                if (use.Key == new TextKey(text.text, text.fontSize, text.alignment))
                {
                    // Only its colour changed: the same picture serves.
                    textUses[text] = new TextUse(use.Key, text.Version, use.LastDrawn);
                    continue;
                }
                Release(text, use);
            }
            if (text.text.Length == 0 || !InView(world, text, cubeCaptures))
            {
                continue;
            }
            var key = new TextKey(text.text, text.fontSize, text.alignment);
            if (!texts.TryGetValue(key, out var entry))
            {
                entry = Rasterise(key);
                texts[key] = entry;
            }
            entry.Users++;
            textUses[text] = new TextUse(key, text.Version, frame);
        }
    }

    // The test each camera pass makes before drawing a renderer; a cube capture looks every way.
    private bool InView(RenderWorld world, Renderer renderer, CubeCaptureRequest[] cubeCaptures)
    {
        var bounds = renderer.bounds;
        var radius = bounds.extents.Length();
        var layer = renderer.gameObject.layer;
        // Indexed: this runs for every text each frame, and a foreach over the list's interface would allocate.
        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.isActiveAndEnabled || !camera.Draws(layer))
            {
                continue;
            }
            var far = Math.Min(camera.farClipPlane, quality.DrawDistance);
            var (width, height) = camera.targetTexture is { } target ? (target.width, target.height) : (Screen.width, Screen.height);
            var aspect = height > 0 ? (float)width / height : 1f;
            var t = camera.transform;
            if (Camera.CanSee(t.position, t.rotation, camera.fieldOfView, aspect, camera.nearClipPlane, far, bounds.center, radius))
            {
                return true;
            }
        }
        foreach (var request in cubeCaptures)
        {
            if (request.Camera && request.Camera.Draws(layer)
                && Vector3.Distance(request.Camera.transform.position, bounds.center) - radius <= Math.Min(request.Camera.farClipPlane, quality.DrawDistance))
            {
                return true;
            }
        }
        return false;
    }

    private TextTexture Rasterise(TextKey key)
    {
        var lines = key.Text.Split('\n');
        var size = (float)key.FontSize;
        var lineHeight = MathF.Ceiling(size * 1.15f);
        var widths = lines.Select(l => fonts.Measure(l, size).X).ToArray();
        var width = (int)MathF.Ceiling(widths.Max()) + 4;
        var height = (int)(lineHeight * lines.Length) + 4;
        var entry = new TextTexture
        {
            Target = GpuResources.LoadColourTarget(Math.Clamp(width, 1, 4096), Math.Clamp(height, 1, 4096)),
            PixelSize = new Vector2(width, height),
        };
        Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(entry.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        BeginCanvasBlend();
        for (var i = 0; i < lines.Length; i++)
        {
            var x = key.Alignment switch
            {
                TextAlignment.Left => 2f,
                TextAlignment.Right => width - 2f - widths[i],
                _ => (width - widths[i]) * 0.5f,
            };
            fonts.Draw(lines[i], new Vector2(x, 2f + i * lineHeight), size, RColor.White);
        }
        Raylib.EndBlendMode();
        OffscreenPass.End();
        return entry;
    }

    // A picture no text shows any more is freed at once (a text that changes every frame leaves nothing behind).
    private void Release(TextMesh text, TextUse use)
    {
        textUses.Remove(text);
        if (texts.TryGetValue(use.Key, out var entry) && --entry.Users <= 0)
        {
            Raylib.UnloadRenderTexture(entry.Target);
            texts.Remove(use.Key);
        }
    }

    private void SweepTexts()
    {
        if (frame % 120 != 0)
        {
            return;
        }
        // Release only removes from the dictionaries, which walking them allows.
        foreach (var (text, use) in textUses)
        {
            if (text.IsDestroyed || frame - use.LastDrawn > 600)
            {
                Release(text, use);
            }
        }
    }

    // Keeps straight colour and proper coverage when drawing into a transparent target (stored premultiplied).
    internal static void BeginCanvasBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void PrepareRenderTextures(RenderWorld world)
    {
        canvases.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].sharedMaterial?.mainTexture is RenderTexture rt)
            {
                canvases.Add(rt);
            }
        }
        var all = world.Cameras;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].targetTexture is { } rt)
            {
                canvases.Add(rt);
            }
        }
        var commands = world.OverlayFrame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i].Texture is RenderTexture rt)
            {
                canvases.Add(rt);
            }
        }
        var cameras = targetCameras;
        foreach (var rt in canvases)
        {
            cameras.Clear();
            for (var i = 0; i < all.Count; i++)
            {
                if (ReferenceEquals(all[i].targetTexture, rt) && all[i].isActiveAndEnabled)
                {
                    cameras.Add(all[i]);
                }
            }
            var target = gpu.Target(rt, out var created, depth: cameras.Count > 0);
            if (cameras.Count == 0 && !created && !gpu.CanvasChanged(rt))
            {
                continue;
            }
            var look = filter.IsReady ? LastLook(cameras) : null;
            if (look is not null)
            {
                // The cameras draw off-screen first; the look pass then fills the target from that picture.
                var picture = ScratchTarget(rt.width, rt.height, ScratchForLook);
                Raylib.BeginTextureMode(picture);
                foreach (var camera in cameras)
                {
                    DrawCamera(world, camera, View.Of(camera), rt.width, rt.height);
                }
                OffscreenPass.End();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                filter.Draw(picture, look, rt.width, rt.height);
            }
            else
            {
                Raylib.BeginTextureMode(target);
                if (cameras.Count == 0)
                {
                    Raylib.ClearBackground(RaylibSpace.ToRaylib(rt.clearColor));
                }
                foreach (var camera in cameras)
                {
                    DrawCamera(world, camera, View.Of(camera), rt.width, rt.height);
                }
            }
            BeginCanvasBlend();
            draw2D.Replay(rt.canvas, rt.width, rt.height);
            Raylib.EndBlendMode();
            OffscreenPass.End();
            gpu.MarkCanvasDrawn(rt);
        }
    }

    // The look of the last camera that has one.
    private static VolumeProfile? LastLook(List<Camera> cameras)
    {
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            if (Volume.For(cameras[i]) is { } look)
            {
                return look;
            }
        }
        return null;
    }

    private RenderTexture2D ScratchTarget(int width, int height, int use)
    {
        if (!scratches.TryGetValue((width, height, use), out var scratch))
        {
            scratch = new Scratch { Target = Raylib.LoadRenderTexture(width, height) };
            Raylib.SetTextureFilter(scratch.Target.Texture, TextureFilter.Bilinear);
            scratches[(width, height, use)] = scratch;
        }
        scratch.LastUsed = frame;
        return scratch.Target;
    }

    private void SweepScratches()
    {
        if (frame % 120 != 0)
        {
            return;
        }
        foreach (var (key, scratch) in scratches)
        {
            if (frame - scratch.LastUsed > 600)
            {
                Raylib.UnloadRenderTexture(scratch.Target);
                scratches.Remove(key);
            }
        }
    }

    /// <summary>
    /// Six square views from each asking camera along the world axes, read back at once (software GL has no
    /// asynchronous readback) and handed over on the main thread.
    /// </summary>
    private void ServeCubeCaptures(RenderWorld world, CubeCaptureRequest[] requests)
    {
        foreach (var request in requests)
        {
            CubeFaces? cube = null;
            try
            {
                if (request.Camera)
                {
                    cube = CaptureCube(world, request.Camera, Math.Clamp(request.FaceSize, 1, maxTextureSize));
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Cube capture failed");
            }
            var done = request.Done;
            MainThreadQueue.Enqueue(() => done(cube));
        }
    }

    private CubeFaces CaptureCube(RenderWorld world, Camera camera, int size)
    {
        var look = filter.IsReady ? Volume.For(camera) : null;
        var faces = new byte[6][];
        var position = camera.transform.position;
        foreach (var face in Enum.GetValues<CubeFace>())
        {
            var eye = new View(position, CubeFaces.Rotation(face), 90f);
            var target = ScratchTarget(size, size, ScratchForFace);
            if (look is not null)
            {
                var picture = ScratchTarget(size, size, ScratchForLook);
                Raylib.BeginTextureMode(picture);
                DrawCamera(world, camera, eye, size, size);
                OffscreenPass.End();
                Raylib.BeginTextureMode(target);
                filter.Draw(picture, look, size, size);
            }
            else
            {
                Raylib.BeginTextureMode(target);
                DrawCamera(world, camera, eye, size, size);
            }
            OffscreenPass.End();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            faces[(int)face] = ToTexture(image).Pixels.ToArray();
            Raylib.UnloadImage(image);
        }
        return new CubeFaces(size, faces);
    }

    private void ServeReadbacks(RenderWorld world)
    {
        foreach (var rt in world.TakeReadbackTargets())
        {
            if (!rt.HasReadbacks)
            {
                continue;
            }
            var callbacks = rt.TakeReadbacks();
            EngineTexture2D? pixels = null;
            try
            {
                var image = Raylib.LoadImageFromTexture(gpu.Target(rt, out _).Texture);
                Raylib.ImageFlipVertical(ref image);
                pixels = ToTexture(image);
                Raylib.UnloadImage(image);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Render texture readback failed");
            }
            foreach (var done in callbacks)
            {
                MainThreadQueue.Enqueue(() => done(pixels));
            }
        }
    }

    /// <summary>Copies a Raylib image (converted to RGBA) into an engine texture.</summary>
    internal static EngineTexture2D ToTexture(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        return EngineTexture2D.FromRgba(image.Width, image.Height, bytes.ToArray());
    }

    private static void DrawSky(View eye, RenderSettingsData settings, int width, int height)
    {
        var forward = eye.Forward;
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var halfFov = Math.Clamp(eye.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad;
        var tanHalf = MathF.Tan(halfFov);
        // Screen row of the horizon (0 at the top), from the camera's pitch.
        float RowOf(float elevation) => (1f - (-MathF.Tan(pitch - elevation) / tanHalf)) * 0.5f * height;
        Color SkyAt(float elevation) =>
            Color.Lerp(settings.horizonColor, settings.skyColor, MathF.Sqrt(Math.Clamp(elevation / (MathF.PI / 2), 0f, 1f))) with { a = 1f };

        var top = pitch + halfFov;
        if (top <= 0f)
        {
            return;
        }
        // A few bands, so the gradient follows the sky's curve.
        const int bands = 6;
        var low = Math.Max(0f, pitch - halfFov);
        var high = Math.Min(top, MathF.PI / 2 - 0.01f);
        for (var i = 0; i < bands; i++)
        {
            var e0 = high - (high - low) * i / bands;
            var e1 = high - (high - low) * (i + 1) / bands;
            var y0 = i == 0 && top >= high ? 0f : RowOf(e0);
            var y1 = RowOf(e1);
            if (y1 <= y0)
            {
                continue;
            }
            Raylib.DrawRectangleGradientV(0, (int)MathF.Floor(y0), width, (int)MathF.Ceiling(y1 - y0) + 1,
                RaylibSpace.ToRaylib(SkyAt(e0)), RaylibSpace.ToRaylib(SkyAt(e1)));
        }
    }

    public void Dispose()
    {
        QualitySettings.Changed -= OnQualityChanged;
        TextMetrics.Measurer = previousMeasurer;
        foreach (var entry in texts.Values)
        {
            Raylib.UnloadRenderTexture(entry.Target);
        }
        texts.Clear();
        textUses.Clear();
        foreach (var scratch in scratches.Values)
        {
            Raylib.UnloadRenderTexture(scratch.Target);
        }
        scratches.Clear();
        filter.Dispose();
        batches.Clear();
        UnloadRetiredBatches();
        gpu.Dispose();
        shaders.Dispose();
        fonts.Dispose();
    }
}
