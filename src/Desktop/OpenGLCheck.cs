using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Farm.Desktop;

/// <summary>
/// Asks the display, before the window library does, whether it can give the window what it
/// needs: the GLX extension, a double-buffered true-colour frame with a depth buffer, and an
/// OpenGL 3.3 core context. The window library crashes the process when the window it creates
/// is refused; this check turns every such refusal into a plain message.
/// </summary>
internal static unsafe partial class OpenGLCheck
{
    private const int Renderable = 0x8012, DrawableType = 0x8010, WindowBit = 0x1, RenderType = 0x8011, RgbaBit = 0x1,
        DoubleBuffer = 5, RedSize = 8, GreenSize = 9, BlueSize = 10, DepthSize = 12;

    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ProfileMask = 0x9126, CoreProfile = 0x1;

    private static int _errors;

    /// <summary>Null when the display can give an OpenGL 3.3 window, else what is missing.</summary>
    public static string? Problem(IntPtr display, int screen)
    {
        int opcode, firstEvent, firstError;
        if (XQueryExtension(display, "GLX", &opcode, &firstEvent, &firstError) == 0)
            return "the display has no OpenGL support (its GLX extension is missing)";
        try
        {
            return Probe(display, screen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed; on Debian: apt install libgl1 libglx-mesa0 libgl1-mesa-dri";
        }
    }

    private static string? Probe(IntPtr display, int screen)
    {
        int major, minor;
        if (glXQueryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return "the display's OpenGL support is too old (GLX 1.3 is needed)";

        var frame = stackalloc int[] { Renderable, 1, DrawableType, WindowBit, RenderType, RgbaBit, DoubleBuffer, 1,
            RedSize, 8, GreenSize, 8, BlueSize, 8, DepthSize, 24, 0 };
        int count;
        var configs = glXChooseFBConfig(display, screen, frame, &count);
        if (configs == IntPtr.Zero || count <= 0)
        {
            if (configs != IntPtr.Zero) _ = XFree(configs);
            return "the display offers no double-buffered true-colour OpenGL frame with a depth buffer";
        }
        var config = *(IntPtr*)configs;
        _ = XFree(configs);

        var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create == null) return "the display cannot make an OpenGL 3.3 context (no glXCreateContextAttribsARB)";
        var context = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ProfileMask, CoreProfile, 0 };
        // A refused context is reported as an X error, whose default handler ends the process.
        _errors = 0;
        var previous = XSetErrorHandler(&OnError);
        var made = create(display, config, IntPtr.Zero, 1, context);
        _ = XSync(display, 0);
        _ = RestoreErrorHandler(previous);
        if (made != IntPtr.Zero) glXDestroyContext(display, made);
        _ = XSync(display, 0);
        return made == IntPtr.Zero || _errors > 0 ? "the display cannot make an OpenGL 3.3 context" : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr error)
    {
        _errors++;
        return 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static partial IntPtr RestoreErrorHandler(IntPtr handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
