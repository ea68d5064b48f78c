/*
 * Draws the world scene with as little as possible around Raylib, as a lower bound to hold the
 * full renderer against. Run builds the scene headless, flattens its opaque mesh renderers into an
 * array of mesh, matrix and colour, and only then opens the window. Upload and Copy move each
 * distinct mesh into native memory and onto the graphics card, after which the frame loop does
 * nothing but draw the array and record times.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Render;
using Quorvale.World;
using Raylib_cs;
using EngineMesh = Quorvale.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quorvale.Benchmarks.Render;

/// <summary>
/// render-bare --quality Q --frames F: the baseline. Builds the world scene's objects without the program around
/// them, uploads their meshes once and draws every one each frame with Raylib's default material and shader,
/// from the scene's camera, with the multisampling of the quality level. Prints the same statistics line.
/// </summary>
internal static unsafe class BareRaylibScene
{
    public static int Run(string[] args)
    {
        var (level, frames) = RenderRun.ChildOptions(args);
        var quality = GraphicsQuality.For(level);
        EngineLoop.CreateHeadless();
        var data = SceneBuilder.Load(WorldScenes.MainWorld) ?? throw new InvalidOperationException("world scene data missing");
        var builder = new SceneBuilder(data);
        builder.Build();
        var camera = builder.CreateCamera();
        // Taken once as an array, so matrices and colours stay fixed for the run. Transparent
        // materials are left out, while a renderer without a material passes the filter and is
        // drawn white.
        var parts = RenderWorld.Current.Renderers.OfType<MeshRenderer>()
            .Where(r => r.Mesh is not null && r.sharedMaterial is not { transparent: true })
            .Select(r => (Mesh: r.Mesh!, Matrix: RaylibSpace.ModelMatrix(r.transform.localToWorldMatrix), Colour: RaylibSpace.ToRaylib(r.sharedMaterial?.color ?? Quorvale.Engine.Color.white)))
            .ToArray();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a property of the window's framebuffer, so the flag has to be set
        // before InitWindow.
        Raylib.SetConfigFlags(quality.Msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(1280, 720, "bare");
        // Zero removes the frame cap; otherwise the times would include waiting.
        Raylib.SetTargetFPS(0);
        // Keyed by reference, so renderers sharing a mesh share one upload: three users of a mesh
        // give one upload and three draws. Uploading needs the graphics context that InitWindow
        // creates.
        var uploaded = new Dictionary<EngineMesh, RMesh>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, _, _) in parts)
        {
            if (!uploaded.ContainsKey(mesh))
            {
                uploaded[mesh] = Upload(GpuMeshData.From(mesh));
            }
        }
        var material = Raylib.LoadMaterialDefault();
        var t = camera.transform;
        // Position, target and up vector all go through the same mirroring, to match the converted
        // model matrices.
        var view = new Camera3D(RaylibSpace.Mirror(t.position), RaylibSpace.Mirror(t.position + t.forward), RaylibSpace.Mirror(t.up), camera.fieldOfView, CameraProjection.Perspective);
        var background = RaylibSpace.ToRaylib(RenderSettings.horizonColor);
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        long triangles = 0;
        foreach (var (mesh, _, _) in parts)
        {
            // Counted per renderer rather than per uploaded mesh, since a shared mesh is drawn
            // once for each.
            triangles += uploaded[mesh].TriangleCount;
        }
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            // Must come before BeginMode3D, which builds the projection from these planes. The
            // nearer of the camera's far plane and the quality's draw distance wins.
            Rlgl.SetClipPlanes(camera.nearClipPlane, Math.Min(camera.farClipPlane, quality.DrawDistance));
            Raylib.BeginMode3D(view);
            foreach (var (mesh, matrix, colour) in parts)
            {
                // One material serves every draw, so its colour has to be set just before the mesh
                // that uses it.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                Raylib.DrawMesh(uploaded[mesh], material, matrix);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // The time includes EndDrawing, and with it the buffer swap.
            stats.Add(clock.Elapsed.TotalMilliseconds - start, parts.Length, triangles);
        }
        Console.WriteLine(stats.Summarise().ToString());
        // Unloading frees graphics buffers as well as the native arrays, so it has to happen while
        // the window's context still exists.
        foreach (var mesh in uploaded.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static RMesh Upload(GpuMeshData data)
    {
        var m = new RMesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
            Vertices = Copy(data.Positions),
            Normals = Copy(data.Normals),
            TexCoords = Copy(data.TexCoords),
        };
        // Without indices the pointer stays null, and Raylib draws the vertices in sequence as
        // triangles.
        if (data.Indices is not null)
        {
            m.Indices = Copy(data.Indices);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Copies into memory from Raylib's own allocator, because UnloadMesh later frees these
    /// pointers with it; a managed array could also be moved by the collector. 900 floats take 3600
    /// bytes, and an empty array still gets one byte, so the request is never for zero.
    /// </summary>
    private static T* Copy<T>(T[] source) where T : unmanaged
    {
        var target = (T*)Raylib.MemAlloc((uint)Math.Max(1, source.Length * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(target, source.Length));
        return target;
    }
}
