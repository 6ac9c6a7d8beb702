using Farm.Engine.Platform;
using Raylib_cs;

namespace Farm.Desktop;

/// <summary>
/// The open window's side of <see cref="WindowMemory"/>: places the window as it was last time,
/// follows where it is while windowed, and keeps that in the preferences when the game quits.
/// </summary>
internal sealed class RememberedWindow
{
    /// <summary>Frames between two looks at the window's position and size (each asks the window system).</summary>
    private const int SampleEveryFrames = 30;

    private readonly IPreferences _preferences;
    private DesktopRect _windowed;
    private int _untilSample;

    public RememberedWindow(IPreferences preferences) => _preferences = preferences;

    /// <summary>Moves and sizes the just opened window as remembered (see <see cref="WindowMemory.Restore"/>).</summary>
    public void Apply(int width, int height, bool sizeGiven)
    {
        var count = Math.Max(0, Raylib.GetMonitorCount());
        var monitors = new DesktopRect[count];
        for (var i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new DesktopRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var placement = WindowMemory.Restore(_preferences, monitors, width, height, sizeGiven);
        if (placement.width != Raylib.GetScreenWidth() || placement.height != Raylib.GetScreenHeight())
            Raylib.SetWindowSize(placement.width, placement.height);
        if (placement.position is var (x, y)) Raylib.SetWindowPosition(x, y);
        _windowed = Current();
        if (placement.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Called every frame: now and then notes where the window is while it is a normal window.</summary>
    public void Follow()
    {
        if (--_untilSample > 0) return;
        _untilSample = SampleEveryFrames;
        if (IsNormal()) _windowed = Current();
    }

    /// <summary>Between windowed and fullscreen; the windowed place is noted before it is left.</summary>
    public void ToggleFullscreen()
    {
        if (IsNormal()) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the last windowed place and the fullscreen state in the preferences.</summary>
    public void Save()
    {
        if (IsNormal()) _windowed = Current();
        WindowMemory.Remember(_preferences, _windowed, fullscreen: Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }

    private static bool IsNormal() => !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) &&
        !Raylib.IsWindowFullscreen() && !Raylib.IsWindowMinimized();

    private static DesktopRect Current()
    {
        var at = Raylib.GetWindowPosition();
        return new DesktopRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
