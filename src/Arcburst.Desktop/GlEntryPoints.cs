using System.Runtime.InteropServices;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not wrap, through the function pointers its own GL loader filled in
/// (so they reach the very context Raylib made). Each is null when the native library does not export it.
/// </summary>
internal static unsafe class GlEntryPoints
{
    private const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint DepthBufferBit = 0x100, Nearest = 0x2600;

    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static bool loaded;

    /// <summary>Reads the pointers; call once the window (and so the GL context) exists.</summary>
    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)) return;
            getString = (delegate* unmanaged<uint, byte*>)Pointer(raylib, "glad_glGetString");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Pointer(raylib, "glad_glBlitFramebuffer");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            getString = null;
            blitFramebuffer = null;
        }
    }

    // the exports are the loader's variables, each holding the address of a GL function
    private static void* Pointer(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var variable) ? *(void**)variable : null;

    /// <summary>The driver's name for the renderer (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"); null if unknown.</summary>
    public static string? Renderer() => GetString(GlRenderer);

    /// <summary>The context's OpenGL major version (from e.g. "4.5 (Core Profile) Mesa 22.3.6"); 0 if unknown.</summary>
    public static int MajorVersion()
    {
        var text = GetString(GlVersion);
        int dot = text?.IndexOf('.', StringComparison.Ordinal) ?? -1;
        return dot > 0 && int.TryParse(text.AsSpan(0, dot), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int major) ? major : 0;
    }

    private static string? GetString(uint name)
    {
        Load();
        if (getString == null) return null;
        var text = getString(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    public static bool CanBlit
    {
        get
        {
            Load();
            return blitFramebuffer != null;
        }
    }

    /// <summary>Copies the whole depth buffer of one framebuffer into another of the same size.</summary>
    public static void CopyDepth(uint from, uint to, int size)
    {
        Load();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        Rlgl.DisableFramebuffer();
    }
}
