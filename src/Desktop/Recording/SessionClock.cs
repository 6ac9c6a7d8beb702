using Farm.Engine;

namespace Farm.Desktop.Recording;

/// <summary>
/// The time a recorded session's level reports are stamped with: the moment the session started
/// plus the seconds it has played (the sum of its frame times). A replay keeps the recorded start,
/// so its reports, and the log lines that echo them, come out as they did.
/// </summary>
public sealed class SessionClock(DateTimeOffset start)
{
    /// <summary>The header's setting for the start, in milliseconds since 1970 (UTC).</summary>
    public const string StartSetting = "startTime";

    public DateTimeOffset start { get; } = start;

    /// <summary>The session's scene, once built; before it, the clock reads the start.</summary>
    public Scene? scene { get; set; }

    public DateTimeOffset Now() => start + TimeSpan.FromSeconds(scene?.time.unscaledTime ?? 0);

    /// <summary>A start as the header keeps it: whole milliseconds.</summary>
    public static DateTimeOffset FromSetting(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(milliseconds, 0, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()));
}
