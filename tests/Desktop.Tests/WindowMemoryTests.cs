/*
 * Checks how the window's saved position, size and fullscreen flag become the placement used at
 * the next start. Most tests fill in-memory preferences, pass them to Restore with a list of
 * monitors and a default size, and compare the whole placement. The last two go through a real
 * preferences file in a temporary folder, one written by Remember and one deliberately broken. The
 * monitor rectangles and the default position are shared by the tests and never change.
 */
using Farm.Desktop.Platform;
using Farm.Engine.Platform;

namespace Farm.Desktop.Tests;

public sealed class WindowMemoryTests
{
    // A 1920x1080 primary monitor with a 1280x1024 one to its right.
    private static readonly DesktopRect Primary = new(0, 0, 1920, 1080);
    /// <summary>
    /// Covers x from 1920 to 3200 and y from 0 to 1024. It is 56 pixels shorter than the primary,
    /// so a place such as (2000, 1050) is on no monitor although the primary reaches that far down.
    /// </summary>
    private static readonly DesktopRect Second = new(1920, 0, 1280, 1024);
    private static readonly DesktopRect[] TwoMonitors = [Primary, Second];

    // The default 1280x720 window, centred on the primary monitor.
    private const int DefaultX = 320, DefaultY = 180;

    /// <summary>
    /// A null leaves its key out altogether, which is a different case from a saved 0.
    /// </summary>
    private static MemoryPreferences Saved(int? x, int? y, int? width, int? height, int? fullscreen)
    {
        var prefs = new MemoryPreferences();
        if (x is { } vx) prefs.SetInt(WindowMemory.XKey, vx);
        if (y is { } vy) prefs.SetInt(WindowMemory.YKey, vy);
        if (width is { } vw) prefs.SetInt(WindowMemory.WidthKey, vw);
        if (height is { } vh) prefs.SetInt(WindowMemory.HeightKey, vh);
        if (fullscreen is { } vf) prefs.SetInt(WindowMemory.FullscreenKey, vf);
        return prefs;
    }

    /// <summary>
    /// A usable window that sticks out is moved, not resized, onto the monitor holding more of it.
    /// At x = 1500 and 800 wide, 420 pixels lie on the primary and 380 on the second, so it moves
    /// to 1920 - 800 = 1120. At x = 1700 the second holds 580, so it moves to 1920. When the size
    /// is unusable or no monitor is touched, position and size both fall back to the default, but a
    /// fullscreen flag of 1 is kept.
    /// </summary>
    [Theory]
    // what was saved: x, y, width, height, fullscreen -> where the window opens: x, y, width, height, fullscreen
    [InlineData("on the primary monitor", 100, 50, 800, 600, 0, 100, 50, 800, 600, false)]
    [InlineData("on the second monitor", 2000, 100, 1000, 800, 0, 2000, 100, 1000, 800, false)]
    [InlineData("filling a monitor exactly", 0, 0, 1920, 1080, 0, 0, 0, 1920, 1080, false)]
    [InlineData("fullscreen", 100, 50, 800, 600, 1, 100, 50, 800, 600, true)]
    [InlineData("half off the second monitor's corner: moved onto it", 3000, 700, 400, 600, 0, 2800, 424, 400, 600, false)]
    [InlineData("across both, more on the primary: moved onto the primary", 1500, 100, 800, 600, 0, 1120, 100, 800, 600, false)]
    [InlineData("across both, more on the second: moved onto the second", 1700, 100, 800, 600, 0, 1920, 100, 800, 600, false)]
    [InlineData("above the top edge", 100, -300, 800, 600, 0, 100, 0, 800, 600, false)]
    [InlineData("off every screen to the right", 5000, 100, 800, 600, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("off every screen to the left", -2000, 100, 800, 600, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("below the shorter second monitor only", 2000, 1050, 800, 600, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("larger than every screen", 0, 0, 2560, 1440, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("larger than the monitor it is on", 1920, 0, 1300, 1000, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("0x0", 100, 50, 0, 0, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("negative size", 100, 50, -800, -600, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("below the smallest window", 100, 50, 319, 600, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("extreme position and size", int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("lowest position, largest size", int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("a key missing", 100, 50, 800, null, 0, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("nothing saved", null, null, null, null, null, DefaultX, DefaultY, 1280, 720, false)]
    [InlineData("only fullscreen saved", null, null, null, null, 1, DefaultX, DefaultY, 1280, 720, true)]
    [InlineData("fullscreen off every screen: fullscreen on the primary", 9000, 9000, 800, 600, 1, DefaultX, DefaultY, 1280, 720, true)]
    [InlineData("a fullscreen flag that is neither 0 nor 1", 100, 50, 800, 600, 7, 100, 50, 800, 600, false)]
    [InlineData("a negative fullscreen flag", 100, 50, 800, 600, -1, 100, 50, 800, 600, false)]
    public void The_saved_window_opens_on_a_monitor_that_exists_or_at_the_default(string what,
        int? x, int? y, int? width, int? height, int? fullscreen,
        int openX, int openY, int openWidth, int openHeight, bool openFullscreen)
    {
        var placement = WindowMemory.Restore(Saved(x, y, width, height, fullscreen), TwoMonitors, 1280, 720, sizeGiven: false);

        Assert.True(new WindowPlacement(openWidth, openHeight, (openX, openY), openFullscreen) == placement,
            $"{what}: opened as {placement}");
        // Whatever the case, the opened window must lie wholly on one monitor: its overlap with
        // that monitor equals its own area. This also guards the table against a wrong expected
        // row.
        var rect = new DesktopRect(openX, openY, openWidth, openHeight);
        Assert.Contains(TwoMonitors, m => m.Overlap(rect) == (long)rect.width * rect.height);
    }

    [Fact]
    public void A_size_given_on_the_command_line_wins_over_the_saved_window()
    {
        // The given size is centred on the primary monitor: (1920 - 1000) / 2 = 460 and (1080 -
        // 600) / 2 = 240. The saved position and the saved fullscreen flag are both dropped.
        var placement = WindowMemory.Restore(Saved(100, 50, 800, 600, 1), TwoMonitors, 1000, 600, sizeGiven: true);

        Assert.Equal(new WindowPlacement(1000, 600, (460, 240), false), placement);
    }

    /// <summary>
    /// Centring on 1366x768 leaves (1366 - 1280) / 2 = 43 and (768 - 720) / 2 = 24. On 1024x600 the
    /// window fills the screen, so it starts at 0, 0.
    /// </summary>
    [Theory]
    [InlineData(1024, 600, 0, 0, 1024, 600)] // the default 1280x720 does not fit: it shrinks to the screen
    [InlineData(1366, 768, 43, 24, 1280, 720)]
    public void The_default_window_fits_the_primary_monitor(int monitorWidth, int monitorHeight, int x, int y, int width, int height)
    {
        var placement = WindowMemory.Restore(Saved(null, null, null, null, null), [new DesktopRect(0, 0, monitorWidth, monitorHeight)],
            1280, 720, sizeGiven: false);

        Assert.Equal(new WindowPlacement(width, height, (x, y), false), placement);
    }

    [Fact]
    public void With_no_monitor_known_the_window_opens_at_the_default_size_where_the_system_puts_it()
    {
        // Without monitors the saved place cannot be checked, so even this reasonable one is
        // ignored and the position is null.
        var placement = WindowMemory.Restore(Saved(100, 50, 800, 600, 0), [], 1280, 720, sizeGiven: false);

        Assert.Equal(new WindowPlacement(1280, 720, null, false), placement);
    }

    [Fact]
    public void A_remembered_window_comes_back_from_the_preferences_file_at_the_next_start()
    {
        using var tmp = new TempFolder();
        // Two separate preferences objects are used on one folder, so the values can reach the
        // second only through the file. The window spans x 2100 to 3000 and y 80 to 780, inside
        // the second monitor, and so comes back unmoved.
        WindowMemory.Remember(new DesktopPreferences(tmp.path, new MemoryLog()), new DesktopRect(2100, 80, 900, 700), fullscreen: true);

        var placement = WindowMemory.Restore(new DesktopPreferences(tmp.path, new MemoryLog()), TwoMonitors, 1280, 720, sizeGiven: false);

        Assert.Equal(new WindowPlacement(900, 700, (2100, 80), true), placement);
    }

    [Fact]
    public void A_garbled_preferences_file_gives_the_default_window()
    {
        using var tmp = new TempFolder();
        // The text lacks its closing brace and has a word where a number belongs. The readable
        // values in it are not used either: the window opens at the default, and exactly one log
        // line says so.
        File.WriteAllText(tmp[DesktopPreferences.FileName], "{\"windowX\":100,\"windowY\":\"fifty\",\"windowWidth\":800,\"windowHeight\":600");
        var log = new MemoryLog();

        var placement = WindowMemory.Restore(new DesktopPreferences(tmp.path, log), TwoMonitors, 1280, 720, sizeGiven: false);

        Assert.Equal(new WindowPlacement(1280, 720, (DefaultX, DefaultY), false), placement);
        Assert.Contains("using defaults", Assert.Single(log.lines));
    }
}
