using System.Runtime.InteropServices;
using Quorvale.Engine.Logging;

namespace Quorvale.Render;

/// <summary>Limits of the window's GL context that Raylib does not report.</summary>
internal static class GlLimits
{
    private const int GlMaxTextureSize = 0x0D33;
    private const int Fallback = 4096;

    /// <summary>The largest texture side the context makes; with an open window only.</summary>
    public static unsafe int MaxTextureSize()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var library) || !NativeLibrary.TryGetExport(library, "glGetIntegerv", out var export))
            {
                continue;
            }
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
