using Farm.Engine.Audio;

namespace Farm.Engine.Platform;

/// <summary>The platform services a scene runs on.</summary>
public sealed record PlatformServices
{
    public required IStorage storage { get; init; }
    public required IPreferences preferences { get; init; }
    public required IAnalytics analytics { get; init; }
    public required IHaptics haptics { get; init; }
    public required IDevice device { get; init; }
    public required ILog log { get; init; }
    public required IRandom random { get; init; }

    /// <summary>Sound: a recording service that plays nothing unless the platform brings a device.</summary>
    public IAudio audio { get; init; } = new RecordingAudio();

    /// <summary>Services that keep everything in memory: for tests and headless runs without a data folder.</summary>
    public static PlatformServices CreateHeadless(int seed = 1) => new()
    {
        storage = new MemoryStorage(),
        preferences = new MemoryPreferences(),
        analytics = new MemoryAnalytics(),
        haptics = new MemoryHaptics(),
        device = new MemoryDevice(),
        log = new MemoryLog(),
        random = new SeededRandom(seed),
    };
}
