using System.Runtime.InteropServices;

namespace Farm.Desktop;

/// <summary>
/// Makes sure an X display can be opened before the window library tries (it crashes the
/// process when it cannot), so a missing display is a plain error message instead.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a display can be opened, else what is wrong and what to do.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display (DISPLAY is not set); run under xvfb-run, or use --headless";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the display {name} cannot be opened; run under xvfb-run, or use --headless";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/// <summary>The window cannot be opened for a reason the player can fix (no display, missing libraries).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
