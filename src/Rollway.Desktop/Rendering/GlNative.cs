using System.Runtime.InteropServices;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls Raylib does not offer: the renderer's name (to tell software GL, which cannot afford
/// multisampling, from a graphics card) and switching multisampling on and off with the quality level.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    private static readonly delegate* unmanaged[Cdecl]<uint, byte*> GetString;
    private static readonly delegate* unmanaged[Cdecl]<uint, void> Enable;
    private static readonly delegate* unmanaged[Cdecl]<uint, void> Disable;

    static GlNative()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs) && NativeLibrary.TryGetExport(lib, "glEnable", out var en) && NativeLibrary.TryGetExport(lib, "glDisable", out var dis))
            {
                GetString = (delegate* unmanaged[Cdecl]<uint, byte*>)gs;
                Enable = (delegate* unmanaged[Cdecl]<uint, void>)en;
                Disable = (delegate* unmanaged[Cdecl]<uint, void>)dis;
                return;
            }
        }
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return "opengl32.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        }
        else
        {
            yield return "libGL.so.1";
            yield return "libGL.so";
            yield return "libOpenGL.so.0";
        }
    }

    /// <summary>The current context's renderer, or "" when it cannot be asked.</summary>
    public static string Renderer()
    {
        if (GetString == null)
        {
            return "";
        }

        var p = GetString(GlRenderer);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>Whether a renderer name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    public static void SetMultisample(bool on)
    {
        if (Enable == null)
        {
            return;
        }

        if (on)
        {
            Enable(GlMultisample);
        }
        else
        {
            Disable(GlMultisample);
        }
    }
}
