using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Level;

namespace Farm.Game.Tests.Level;

/// <summary>
/// The whole farm started from a save held in memory: a stage, the first pads of the chain paid
/// and the buildings' stored counts, stepped at 40 frames per second with nobody at the controls.
/// Disposing ends the scene.
/// </summary>
internal sealed class SavedFarm : IDisposable
{
    public const float Dt = 0.025f;
    public const int FramesPerMinute = 40 * 60;

    private readonly TestFarm _farm;

    public MemoryStorage storage => _farm.storage;
    public Scene scene => _farm.scene;
    public FarmMap map => _farm.map;

    /// <param name="stage">The saved stage.</param>
    /// <param name="padsPaid">How many pads of the chain, in order, the save lists as paid.</param>
    /// <param name="units">Saved counts: (unit name, stored count, count on grid).</param>
    /// <param name="before">Runs after the farm is built and before it loads (to place the player, say).</param>
    public SavedFarm(GameLevelType stage, int padsPaid, (string name, int stored, int onGrid)[]? units = null,
        Action<FarmMap>? before = null, MemoryStorage? storage = null, ILog? log = null, int coins = 0,
        GameLevelType forceStage = GameLevelType.none)
    {
        var saved = storage ?? new MemoryStorage();
        if (storage == null) saved.files[JsonController.SavePath(saved)] = SaveText(stage, padsPaid, units, coins);
        _farm = new TestFarm(storage: saved, services: s => s with { log = log ?? new CountingLog(), random = new SeededRandom(7) },
            options: new GameOptions { forceStage = forceStage }, before: before);
        // The pads open what they hold, and what they open starts, in the first frames.
        Step(5);
    }

    public static byte[] SaveText(GameLevelType stage, int padsPaid, (string name, int stored, int onGrid)[]? units, int coins = 0)
    {
        var record = new SaveData { gamelevelType = stage, coins = coins };
        for (var i = 0; i < padsPaid; i++) record.unlockedUnitTypesList.Add(FarmMap.ChainOrder[i].ToString());
        foreach (var (name, stored, onGrid) in units ?? Array.Empty<(string, int, int)>())
            record.unitsList.Add(new SaveUnit(name, stored, onGrid));
        return SaveJson.Write(record);
    }

    public string? SavedText =>
        storage.files.TryGetValue(JsonController.SavePath(storage), out var b) ? Encoding.UTF8.GetString(b) : null;

    /// <summary>The record the save file holds now (null when there is none or it does not read).</summary>
    public SaveData? Saved =>
        storage.files.TryGetValue(JsonController.SavePath(storage), out var b) && SaveJson.TryRead(b, out var r, out _) ? r : null;

    /// <summary>Steps for about <paramref name="seconds"/> of play.</summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds / Dt));

    public void Step(int frames = 1) => _farm.Step(frames);

    public void Dispose() => _farm.Dispose();

    /// <summary>A log that only counts: an hour of farm keeps no list of lines.</summary>
    private sealed class CountingLog : ILog
    {
        public long count;
        public void Line(string text) => count++;
    }
}
