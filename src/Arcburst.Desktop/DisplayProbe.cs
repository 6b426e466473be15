using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Arcburst.Desktop;

/// <summary>
/// Finds out, before Raylib is touched, whether the window can open: Raylib's GLFW ends the process with
/// a segmentation fault when there is no display or the driver has no OpenGL 3.3 core context, so the
/// same requests are made here first through X11 and GLX, where a refusal is only an answer. Linux and
/// the BSDs only; elsewhere the window's own check stands.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string Headless = "--headless runs without a window";

    // GLX tokens (glx.h, GLX_ARB_create_context, GLX_ARB_create_context_profile)
    private const int XRenderable = 0x8012, DrawableType = 0x8010, WindowBit = 0x1, RenderType = 0x8011, RgbaBit = 0x1, DoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ProfileMask = 0x9126, CoreProfileBit = 0x1;

    private static int xErrors;

    /// <summary>Null when a window can open here; else why not, in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display: DISPLAY is not set; {Headless}"
                : $"no X display: DISPLAY is not set, and the window needs X11 (XWayland on a Wayland desktop); {Headless}";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"no display: the X11 library (libX11.so.6) is not installed; {Headless}";

        var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint dpy = openDisplay(null);
        if (dpy == 0) return $"no display: cannot open the X display '{display}'; {Headless}";
        try
        {
            return GlProblem(x11, dpy);
        }
        finally
        {
            closeDisplay(dpy);
        }
    }

    /// <summary>Asks for the context Raylib asks for: OpenGL 3.3, core profile, on a double-buffered RGBA window config.</summary>
    private static string? GlProblem(nint x11, nint dpy)
    {
        const string NoGl33 = "no OpenGL 3.3: the graphics driver cannot create an OpenGL 3.3 core context (update it); " + Headless;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            return $"no OpenGL: the OpenGL library (libGL.so.1) is not installed; {Headless}";
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyContext))
            return NoGl33;

        var setErrorHandler = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");

        // a refused context arrives as an X error, whose default handler would end the process
        xErrors = 0;
        nint previous = setErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
        try
        {
            int* configAttribs = stackalloc int[] { XRenderable, 1, DrawableType, WindowBit, RenderType, RgbaBit, DoubleBuffer, 1, 0 };
            int count = 0;
            var configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)chooseConfig)(dpy, defaultScreen(dpy), configAttribs, &count);
            if (configs == null || count == 0) return NoGl33;
            try
            {
                nint createContext;
                fixed (byte* name = "glXCreateContextAttribsARB"u8) createContext = ((delegate* unmanaged<byte*, nint>)getProc)(name);
                if (createContext == 0) return NoGl33;
                int* contextAttribs = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ProfileMask, CoreProfileBit, 0 };
                nint context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)createContext)(dpy, configs[0], 0, 1, contextAttribs);
                _ = sync(dpy, 0);
                if (context != 0) ((delegate* unmanaged<nint, nint, void>)destroyContext)(dpy, context);
                _ = sync(dpy, 0);
                return context == 0 || xErrors > 0 ? NoGl33 : null;
            }
            finally
            {
                _ = free(configs);
            }
        }
        finally
        {
            setErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        xErrors++;
        return 0;
    }
}
