using System.Runtime.InteropServices;

namespace Throttle.Engine.Raylib;

/// <summary>How many samples per pixel the window's framebuffer was granted, read from OpenGL itself.</summary>
internal static unsafe class GlSamples
{
    private const int Samples = 0x80A9;

    /// <summary>The samples of the framebuffer drawn to now, or null when OpenGL's library cannot be asked.</summary>
    public static int? OfCurrentFramebuffer()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glGetIntegerv", out var export))
            {
                var getIntegerv = (delegate* unmanaged<int, int*, void>)export;
                var value = 0;
                getIntegerv(Samples, &value);
                return value;
            }
        }

        return null;
    }
}
