/*
 * Asks the system OpenGL library which renderer draws the current context, and judges from such a
 * name whether it is a software one.
 */
using System.Runtime.InteropServices;

namespace Brawlfield.Engine;

/// <summary>What the current OpenGL context runs on (asked from the system OpenGL library).</summary>
internal static class GraphicsInfo
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>GL_RENDERER of the current context, or null when it cannot be asked.</summary>
    public static unsafe string? RendererName()
    {
        try
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
            // Needs a context current on the calling thread; a zero pointer becomes null below,
            // and the driver keeps ownership of the string, so it is copied and not freed.
            var p = ((delegate* unmanaged<uint, IntPtr>)fn)(GL_RENDERER);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "swiftshader", "lavapipe", "gdi generic", "microsoft basic render" };

    public static bool IsSoftwareRenderer(string? renderer)
    {
        // An unknown name counts as not software.
        if (string.IsNullOrEmpty(renderer)) return false;
        // Matches a part of the name in any case, so "llvmpipe (LLVM, 256 bits)" is found by
        // "llvmpipe".
        foreach (var n in SoftwareNames) if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
