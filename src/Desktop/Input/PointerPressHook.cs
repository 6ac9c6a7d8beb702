using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Farm.Desktop.Input;

/// <summary>
/// Hears every press of the left mouse button as the window's events arrive, before raylib
/// keeps only the button's state at the end of the frame's event poll: a press and its release
/// inside one poll (a quick click, a touchpad tap) otherwise leave no trace. It sits in front of
/// raylib's own button handler in the window library and hands each event on to it unchanged.
/// </summary>
/// <remarks>
/// The window library is linked into raylib's shared library and not exported, so its functions
/// are found through the library file's symbol table (Linux). Where that is not possible the hook
/// is not installed and the input falls back to raylib's frame-to-frame edge.
/// </remarks>
public static unsafe class PointerPressHook
{
    private const int LeftButton = 0;
    private const int Press = 1;

    /// <summary>The library symbols the hook is placed with.</summary>
    private static readonly string[] HookSymbols = { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" };

    // The window library calls back into one process-wide function; it reaches the window's latch here.
    private static PressLatch? _latch;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    private static nint _window;

    /// <summary>Whether presses go to a latch now.</summary>
    public static bool installed => _latch != null;

    /// <summary>
    /// Puts the hook in front of raylib's handler of the open window, feeding <paramref name="latch"/>.
    /// False (and nothing changed) when the window library's functions cannot be found.
    /// </summary>
    public static bool Install(PressLatch latch, out string? problem)
    {
        problem = null;
        if (_latch != null)
        {
            _latch = latch;
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            problem = "only on Linux";
            return false;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
        {
            problem = "raylib's library is not loaded";
            return false;
        }
        var path = MappedFile(initWindow);
        if (path == null)
        {
            problem = "raylib's library file is not found";
            return false;
        }
        var symbols = ElfSymbols.Find(path, HookSymbols);
        if (!symbols.TryGetValue("InitWindow", out var initAt) ||
            !symbols.TryGetValue("glfwGetCurrentContext", out var contextAt) ||
            !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt))
        {
            problem = "the window library's functions are not listed in " + Path.GetFileName(path);
            return false;
        }
        var loadedAt = (ulong)initWindow - initAt;
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)(nint)(loadedAt + contextAt);
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>,
            delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(nint)(loadedAt + setAt);
        var window = currentContext();
        if (window == 0)
        {
            problem = "no window is open";
            return false;
        }
        _latch = latch;
        // Installed again on the same window, the handler handed back would be this one: keep raylib's.
        if (window != _window) _next = setCallback(window, &OnButton);
        _window = window;
        return true;
    }

    /// <summary>Stops feeding the latch (the window is closing); raylib's handler keeps getting the events.</summary>
    public static void Detach()
    {
        _latch = null;
        _window = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Called on the main thread from inside the event poll; raylib already knows where the pointer is.
        if (button == LeftButton && action == Press) _latch?.Down(Raylib.GetMousePosition());
        if (_next != null) _next(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        try
        {
            var a = (ulong)address;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from) ||
                    !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to))
                    continue;
                if (a < from || a >= to) continue;
                var slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
