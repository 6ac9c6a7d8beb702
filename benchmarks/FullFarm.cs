using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Level;

namespace Farm.Benchmarks;

/// <summary>
/// The whole farm with everything open: a save that has paid every pad of the chain at stage
/// <see cref="GameLevelType.third"/>, built headless and stepped until staff work and the lines fill.
/// </summary>
public static class FullFarm
{
    /// <summary>One frame at the game's fixed 40 frames per second.</summary>
    public const float FrameSeconds = 0.025f;

    /// <summary>Game minutes stepped before measuring: every staff member is at work, every line full.</summary>
    public const double WarmUpMinutes = 4.0;

    /// <summary>The text of the save that opens everything.</summary>
    public static string SaveText()
    {
        var sb = new StringBuilder("{\"gamelevelType\":4,\"coins\":5000,\"diamonds\":0,\"unlockedUnitTypesList\":[");
        for (var i = 0; i < FarmMap.ChainOrder.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(FarmMap.ChainOrder[i].ToString()).Append('"');
        }
        sb.Append("],\"unitsList\":[]}");
        return sb.ToString();
    }

    /// <summary>Builds, loads and warms the full farm in a headless scene (with a counting log unless given one).</summary>
    public static (Scene scene, FarmMap map) Build(double warmUpMinutes = WarmUpMinutes, ILog? log = null)
    {
        var headless = PlatformServices.CreateHeadless();
        var storage = (MemoryStorage)headless.storage;
        storage.files[JsonController.SavePath(storage)] = Encoding.UTF8.GetBytes(SaveText());
        // The in-memory log keeps every line for tests to read back, and its growing list would be
        // counted as the frame's allocation; a benchmark only counts the lines.
        var services = new PlatformServices
        {
            storage = storage,
            preferences = headless.preferences,
            analytics = headless.analytics,
            haptics = headless.haptics,
            device = headless.device,
            log = log ?? new CountingLog(),
            random = headless.random,
        };
        var scene = new Scene(services);
        var map = FarmGame.Build(scene, new GameOptions());
        // The frame is measured without the periodic save, whose write makes the file's text.
        map.gameManager.periodicSaveSeconds = float.PositiveInfinity;
        scene.Load();
        var frames = (int)(warmUpMinutes * 60.0 / FrameSeconds);
        for (var i = 0; i < frames; i++) scene.Step(FrameSeconds);
        return (scene, map);
    }
}

/// <summary>A log that only counts its lines (and keeps the last one, for a look after a run).</summary>
public sealed class CountingLog : ILog
{
    public long count { get; private set; }
    public string? last { get; private set; }

    public void Line(string text)
    {
        count++;
        last = text;
    }
}
