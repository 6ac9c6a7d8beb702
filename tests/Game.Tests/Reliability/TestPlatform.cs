using Farm.Desktop.Platform;

namespace Farm.Game.Tests.Reliability;

/// <summary>The desktop platform for a test's game, in the test's own folder.</summary>
internal static class TestPlatform
{
    /// <summary>
    /// Opens the platform on <paramref name="folder"/>. Tests run side by side, and some start
    /// programs: a child started while this test's previous game held the folder's lock keeps a
    /// copy of the lock until it has replaced itself with the program, a moment later. A lock still
    /// held after that moment (a game of this test left open) is the test's failure.
    /// </summary>
    public static DesktopPlatform Open(string folder, TextWriter console, int seed, Func<DateTimeOffset>? clock = null)
    {
        var until = DateTime.UtcNow.AddSeconds(2);
        while (true)
        {
            try
            {
                return DesktopPlatform.Create(folder, console, seed, clock: clock);
            }
            catch (DataFolderInUseException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(10);
            }
        }
    }
}
