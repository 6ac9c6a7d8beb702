using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Farm.Desktop;

/// <summary>
/// A connection to the X display, opened before the window library tries (it crashes the process
/// when it cannot connect) and held until the window has closed. Holding it matters: a virtual
/// server started for the game alone resets when its last client leaves, and a check that let go
/// before the window connected would have the window meet a server in the middle of its reset.
/// The connection also tells the screen's size, and routes a lost connection to
/// <see cref="lost"/> instead of the X library's default, which ends the process on the spot.
/// </summary>
public sealed partial class DisplayConnection : IDisposable
{
    private IntPtr _display;

    private DisplayConnection(IntPtr display, int width, int height)
    {
        _display = display;
        screenWidth = width;
        screenHeight = height;
    }

    /// <summary>The size of the display's screen in pixels (the whole desktop, all monitors).</summary>
    public int screenWidth { get; }

    public int screenHeight { get; }

    /// <summary>
    /// Called, on the thread that found out, when the connection to the display is lost. It is
    /// expected not to return (it ends the process); if it returns, the X library ends it.
    /// </summary>
    public static Action? lost { get; set; }

    /// <summary>
    /// Opens the display named by DISPLAY. Null where windows do not go through X (other systems);
    /// throws <see cref="DisplayUnavailableException"/> with what to do when it cannot be opened.
    /// </summary>
    public static DisplayConnection? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new DisplayUnavailableException("no display (DISPLAY is not set); run under xvfb-run, or use --headless");
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                throw new DisplayUnavailableException($"the display {name} cannot be opened; run under xvfb-run, or use --headless");
            unsafe
            {
                _ = XSetIOErrorHandler(&OnIoError);
            }
            var screen = XDefaultScreen(display);
            if (OpenGLCheck.Problem(display, screen) is { } problem)
            {
                _ = XCloseDisplay(display);
                throw new DisplayUnavailableException($"{problem}; run under xvfb-run, or use --headless");
            }
            return new DisplayConnection(display, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        }
        catch (DllNotFoundException)
        {
            throw new DisplayUnavailableException("the X11 client library (libX11.so.6) is not installed");
        }
    }

    /// <summary>Null when a display can be opened, else what is wrong and what to do.</summary>
    public static string? Problem()
    {
        try
        {
            using var connection = Open();
            return null;
        }
        catch (DisplayUnavailableException e)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(IntPtr display)
    {
        try
        {
            lost?.Invoke();
        }
        catch (Exception)
        {
            // Nothing can be done about it here: the X library ends the process when this returns.
        }
        return 0;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}

/// <summary>The window cannot be opened for a reason the player can fix (no display, missing libraries).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>The window's size as the screen allows it.</summary>
public static class WindowFit
{
    /// <summary>
    /// <paramref name="width"/> x <paramref name="height"/> made to fit a screen of
    /// <paramref name="screenWidth"/> x <paramref name="screenHeight"/> (a screen that reports no size
    /// fits anything), never below the window's smallest size; true when it had to shrink.
    /// </summary>
    public static bool Fit(ref int width, ref int height, int screenWidth, int screenHeight)
    {
        var w = screenWidth > 0 ? Math.Min(width, Math.Max(screenWidth, WindowMemory.MinWidth)) : width;
        var h = screenHeight > 0 ? Math.Min(height, Math.Max(screenHeight, WindowMemory.MinHeight)) : height;
        var changed = w != width || h != height;
        width = w;
        height = h;
        return changed;
    }
}
