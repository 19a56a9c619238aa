using System.Runtime.InteropServices;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls Raylib does not offer: the renderer's name (to tell software GL, which cannot afford
/// multisampling, from a graphics card), switching multisampling on and off with the quality level, the
/// shadow map's float depth and its comparing sampler, and a
/// clear of the window's stencil along with its colour and depth.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    private static readonly delegate* unmanaged[Cdecl]<uint, byte*> GetString;
    private static readonly delegate* unmanaged[Cdecl]<uint, void> Enable;
    private static readonly delegate* unmanaged[Cdecl]<uint, void> Disable;
    private static readonly delegate* unmanaged[Cdecl]<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged[Cdecl]<uint, uint, int, void> TexParameteri;
    private static readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    private static readonly delegate* unmanaged[Cdecl]<void> FlushGl;
    private static readonly delegate* unmanaged[Cdecl]<uint, void> ClearGl;
    private static readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, int, void> CopyTexSubImage2DGl;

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
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush))
                {
                    FlushGl = (delegate* unmanaged[Cdecl]<void>)flush;
                }

                if (NativeLibrary.TryGetExport(lib, "glClear", out var clear))
                {
                    ClearGl = (delegate* unmanaged[Cdecl]<uint, void>)clear;
                }

                if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy))
                {
                    CopyTexSubImage2DGl = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, int, void>)copy;
                }

                if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var param))
                {
                    BindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)bind;
                    TexParameteri = (delegate* unmanaged[Cdecl]<uint, uint, int, void>)param;
                    if (NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image))
                    {
                        TexImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)image;
                    }
                }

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

    /// <summary>
    /// Copies the lower left <paramref name="width"/> × <paramref name="height"/> of what is being drawn into to
    /// the same place in <paramref name="texture"/> (false when the call is not to be had).
    /// </summary>
    public static bool CopyFramebufferTo(uint texture, int width, int height)
    {
        if (CopyTexSubImage2DGl == null || BindTexture == null)
        {
            return false;
        }

        BindTexture(0x0DE1, texture);
        CopyTexSubImage2DGl(0x0DE1, 0, 0, 0, 0, 0, width, height);
        BindTexture(0x0DE1, 0);
        return true;
    }

    /// <summary>Hands everything drawn so far to the driver to finish, without waiting for it.</summary>
    public static void Flush()
    {
        if (FlushGl != null)
        {
            FlushGl();
        }
    }

    /// <summary>
    /// Clears colour, depth and stencil of what is drawn into (to the clear colour already set; false when the
    /// call is not to be had). The window's depth buffer shares its words with the stencil: clearing the depth
    /// alone makes software GL keep every pixel's stencil bits one by one, where clearing both is a plain fill.
    /// </summary>
    public static bool ClearEverything()
    {
        if (ClearGl == null)
        {
            return false;
        }

        ClearGl(0x4000 | 0x0100 | 0x0400); // colour, depth, stencil
        return true;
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

    /// <summary>
    /// Before a window exists: whether OpenGL will be software. On Linux that is when no graphics device can
    /// be seen, software rendering is forced, or the display is a virtual one started by xvfb-run.
    /// </summary>
    public static bool LikelySoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if ((Environment.GetEnvironmentVariable("XAUTHORITY") ?? "").Contains("xvfb-run", StringComparison.Ordinal))
        {
            return true;
        }

        var dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        return !dri && !File.Exists("/dev/nvidia0");
    }

    /// <summary>Whether a renderer name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Makes a depth texture compare in the sampler, with linear filtering: one lookup then gives the average
    /// of four shadow tests. False when the calls are not to be had.
    /// </summary>
    public static bool MakeShadowSampler(uint texture, int size)
    {
        if (BindTexture == null || TexParameteri == null)
        {
            return false;
        }

        const uint texture2D = 0x0DE1;
        BindTexture(texture2D, texture);
        if (TexImage2D != null)
        {
            // Depth kept as 32-bit floats: software GL compares them as they are, with no unpacking per texel.
            TexImage2D(texture2D, 0, 0x8CAC, size, size, 0, 0x1902, 0x1406, null);
        }

        TexParameteri(texture2D, 0x884C, 0x884E); // compare mode: compare the reference to the texture
        TexParameteri(texture2D, 0x884D, 0x0203); // compare function: less or equal
        TexParameteri(texture2D, 0x2801, 0x2601); // minifying: linear
        TexParameteri(texture2D, 0x2800, 0x2601); // magnifying: linear
        TexParameteri(texture2D, 0x2802, 0x812F); // clamp to edge
        TexParameteri(texture2D, 0x2803, 0x812F);
        BindTexture(texture2D, 0);
        return true;
    }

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
