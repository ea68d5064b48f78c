using System.Runtime.InteropServices;
using Quorvale.Engine.Logging;

namespace Quorvale.Render;

/// <summary>GL entry points that Raylib does not wrap, taken from the system's GL library.</summary>
internal static class GlExports
{
    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>Every library that has <paramref name="name"/>, in the order they are tried.</summary>
    public static IEnumerable<nint> Find(string name)
    {
        foreach (var library in Libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var export))
            {
                yield return export;
            }
        }
    }
}

/// <summary>Limits of the window's GL context that Raylib does not report.</summary>
internal static class GlLimits
{
    private const int GlMaxTextureSize = 0x0D33;
    private const int Fallback = 4096;

    /// <summary>The largest texture side the context makes; with an open window only.</summary>
    public static unsafe int MaxTextureSize()
    {
        foreach (var export in GlExports.Find("glGetIntegerv"))
        {
            var value = 0;
            ((delegate* unmanaged<int, int*, void>)export)(GlMaxTextureSize, &value);
            if (value > 0)
            {
                return value;
            }
        }
        Log.Warning($"GL texture size limit unknown; assuming {Fallback}");
        return Fallback;
    }
}

/// <summary>
/// The end of drawing into a render target. The software rasteriser hands a finished pass to its threads and bins
/// what follows into another frame record; passes in quick succession (the text pictures of a freshly loaded scene)
/// leave it several records, and the world was then seen held in two at once: a whole frame of setup data, about
/// 20 MB more at 1280x720, in a third to half of the runs. Waiting for each pass keeps to one record. A pass is a
/// small picture, drawn again only when it changed, so the wait is short; a camera that films into a target every
/// frame waits for its picture before the window's view is drawn. A graphics card keeps no such records, and
/// waiting there would only stall it, so only the software rasteriser waits.
/// </summary>
internal static unsafe class OffscreenPass
{
    private const int GlRenderer = 0x1F01;

    private static readonly delegate* unmanaged<void> Finish = (delegate* unmanaged<void>)GlExports.Find("glFinish").FirstOrDefault();
    private static bool? waits;

    public static void End()
    {
        Raylib_cs.Raylib.EndTextureMode();
        waits ??= Finish != null && IsSoftware(RendererName());
        if (waits == true)
        {
            Finish();
        }
    }

    /// <summary>Whether a GL renderer's name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    private static string? RendererName()
    {
        foreach (var export in GlExports.Find("glGetString"))
        {
            var name = ((delegate* unmanaged<int, byte*>)export)(GlRenderer);
            if (name != null)
            {
                return System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)name);
            }
        }
        return null;
    }
}
