using Farm.Engine.Platform;

namespace Farm.Desktop;

/// <summary>A rectangle of the desktop in screen coordinates (y down): a monitor, or the inside of a window.</summary>
public readonly record struct DesktopRect(int x, int y, int width, int height)
{
    /// <summary>The area both rectangles cover (0 when they do not meet).</summary>
    public long Overlap(DesktopRect other)
    {
        var w = Math.Min((long)x + width, (long)other.x + other.width) - Math.Max(x, other.x);
        var h = Math.Min((long)y + height, (long)other.y + other.height) - Math.Max(y, other.y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>How the window opens: its inside's size, where it goes (null: where the system puts it) and whether fullscreen.</summary>
public readonly record struct WindowPlacement(int width, int height, (int x, int y)? position, bool fullscreen);

/// <summary>
/// The window kept in the preferences between runs: the position and size it had while windowed
/// and whether it was fullscreen. What the file says is only trusted as far as the monitors that
/// exist now allow: a window that would open off every screen, larger than its screen or smaller
/// than the window's minimum opens at the default size on the first monitor instead.
/// </summary>
public static class WindowMemory
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullscreenKey = "windowFullscreen";

    /// <summary>The smallest inside the window can be resized to, in pixels.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>
    /// Where the window opens. <paramref name="monitors"/> lists the monitors (the first is the
    /// primary one); <paramref name="width"/> x <paramref name="height"/> is the default size,
    /// and with <paramref name="sizeGiven"/> (asked for on the command line) the remembered window
    /// is not used at all.
    /// </summary>
    public static WindowPlacement Restore(IPreferences preferences, IReadOnlyList<DesktopRect> monitors, int width, int height,
        bool sizeGiven)
    {
        if (sizeGiven) return Default(monitors, width, height, fullscreen: false);
        var fullscreen = preferences.GetInt(FullscreenKey, 0) == 1;
        if (!preferences.HasKey(XKey) || !preferences.HasKey(YKey) || !preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey))
            return Default(monitors, width, height, fullscreen);

        var saved = new DesktopRect(preferences.GetInt(XKey, 0), preferences.GetInt(YKey, 0),
            preferences.GetInt(WidthKey, 0), preferences.GetInt(HeightKey, 0));
        if (saved.width < MinWidth || saved.height < MinHeight) return Default(monitors, width, height, fullscreen);

        // The monitor that shows most of the window takes it, moved wholly onto that monitor.
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var area = saved.Overlap(monitors[i]);
            if (area > bestArea)
            {
                best = i;
                bestArea = area;
            }
        }
        if (best < 0) return Default(monitors, width, height, fullscreen);
        var m = monitors[best];
        if (saved.width > m.width || saved.height > m.height) return Default(monitors, width, height, fullscreen);
        var x = (int)Math.Clamp((long)saved.x, m.x, (long)m.x + m.width - saved.width);
        var y = (int)Math.Clamp((long)saved.y, m.y, (long)m.y + m.height - saved.height);
        return new WindowPlacement(saved.width, saved.height, (x, y), fullscreen);
    }

    /// <summary>The default size (made to fit the primary monitor), centred on it.</summary>
    private static WindowPlacement Default(IReadOnlyList<DesktopRect> monitors, int width, int height, bool fullscreen)
    {
        if (monitors.Count == 0 || monitors[0].width < MinWidth || monitors[0].height < MinHeight)
            return new WindowPlacement(width, height, null, fullscreen);
        var m = monitors[0];
        var w = Math.Min(width, m.width);
        var h = Math.Min(height, m.height);
        return new WindowPlacement(w, h, (m.x + (m.width - w) / 2, m.y + (m.height - h) / 2), fullscreen);
    }

    /// <summary>Keeps <paramref name="windowed"/> (the window's inside while windowed) and the fullscreen state; only changed keys are written.</summary>
    public static void Remember(IPreferences preferences, DesktopRect windowed, bool fullscreen)
    {
        Set(preferences, XKey, windowed.x);
        Set(preferences, YKey, windowed.y);
        Set(preferences, WidthKey, windowed.width);
        Set(preferences, HeightKey, windowed.height);
        Set(preferences, FullscreenKey, fullscreen ? 1 : 0);
    }

    private static void Set(IPreferences preferences, string key, int value)
    {
        if (!preferences.HasKey(key) || preferences.GetInt(key, 0) != value) preferences.SetInt(key, value);
    }
}
