using System.Text;
using Farm.Desktop.Platform;
using Farm.Desktop.Recording;
using Farm.Engine;
using Farm.Engine.Replay;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Economy;
using Farm.Game.Fields;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// A long headless game on the desktop platform in a folder of its own: the autoplay bot plays through
/// the input at 40 frames per second while, at random moments from a seed, the app loses and regains
/// focus in bursts (with pauses and resumes among them) and the game is reloaded from disk (the
/// scene ends, which saves, and a new platform and scene start from the saved file, as a restart
/// would). Once a second of game time it checks that nothing has gone wrong; a broken rule ends
/// the run with a description of it.
/// </summary>
internal sealed class Soak : IDisposable
{
    public const float Dt = 0.025f;
    private const int FramesPerCheck = 40;

    private readonly string _folder;
    private readonly Random _random;
    private readonly Action<string> _say;
    private readonly WatchWriter _console = new();

    private DesktopPlatform _platform = null!;
    private Scene _scene = null!;
    // Each scene's session is recorded, so a failure can be replayed exactly.
    private SceneDriver _driver = null!;
    private RecordingWriter? _recording;

    /// <summary>The scene running now.</summary>
    public Scene scene => _scene;

    /// <summary>The recording of the current (or last) scene's session.</summary>
    public string recordingPath => Path.Combine(_folder, $"session-{reloads}.rec");
    private FarmMap _map = null!;
    private AutoplayRun _player = null!;
    // Fields harvested in this scene, seen by the checks.
    private int _harvestsInScene;
    private readonly HashSet<CropField> _harvestedFields = new();

    // What must hold across the whole run, reloads included.
    private int _highestStage;
    private List<string> _registry = new();

    // What must hold within one scene.
    private readonly Dictionary<GridController, int> _cells = new();
    private int _objectBudget;
    private readonly List<GameObject> _looks = new();

    public readonly List<long> memorySamples = new();
    public int reloads, focusBursts, focusChanges, checks, harvests, peakObjects;
    public double gameSeconds;

    public Soak(string folder, int seed, Action<string> say)
    {
        _folder = folder;
        _random = new Random(seed);
        _say = say;
    }

    public string Summary() =>
        $"{gameSeconds / 60:0.#} game minutes: {reloads} reloads, {focusBursts} focus bursts ({focusChanges} changes), " +
        $"{harvests + (_scene is { hasEnded: false } ? _harvestsInScene : 0)} harvests, stage {(GameLevelType)_highestStage}, " +
        $"{_registry.Count} pads in the registry, at most {peakObjects} scene objects, managed memory (MiB): " +
        string.Join(" ", memorySamples.Select(m => (m / (1024.0 * 1024.0)).ToString("0.0")));

    /// <summary>Plays <paramref name="minutes"/> of game time; returns null, or what went wrong.</summary>
    public string? Run(double minutes)
    {
        Start();
        SampleMemory();
        var totalFrames = (long)(minutes * 60 / Dt);
        var sampleEvery = (long)(600 / Dt);
        var nextBurst = Frames(60, 300);
        var nextReload = Frames(120, 300);
        for (long frame = 1; frame <= totalFrames; frame++)
        {
            _player.Step(_driver, Dt);
            gameSeconds += Dt;

            if (--nextBurst <= 0)
            {
                FocusBurst();
                nextBurst = Frames(60, 300);
            }
            if (frame % FramesPerCheck == 0 && Check() is { } problem) return $"after {gameSeconds / 60:0.00} game minutes: {problem}";
            if (frame % sampleEvery == 0)
            {
                SampleMemory();
                _say($"{gameSeconds / 60:0} game minutes: {Summary()}");
            }
            if (--nextReload <= 0)
            {
                if (Reload() is { } reloadProblem) return $"at the reload after {gameSeconds / 60:0.00} game minutes: {reloadProblem}";
                nextReload = Frames(300, 1200);
            }
        }
        SampleMemory();
        return Check();
    }

    /// <summary>The managed heap after a full collection: what the game holds on to.</summary>
    private void SampleMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        memorySamples.Add(GC.GetTotalMemory(forceFullCollection: true));
    }

    private long Frames(int minSeconds, int maxSeconds) => (long)(_random.Next(minSeconds, maxSeconds) / Dt);

    // ---- the game ----

    private void Start()
    {
        var clock = new SessionClock(DateTimeOffset.UnixEpoch.AddYears(56));
        _platform = TestPlatform.Open(_folder, _console, seed: _random.Next(), clock: clock.Now);
        _recording = SessionRecording.Start(recordingPath, _platform, GameLevelType.none, clock, out var problem) ??
            throw new IOException($"the soak's recording cannot be made: {problem}");
        _scene = new Scene(_platform.services);
        clock.scene = _scene;
        _map = FarmGame.Build(_scene, new GameOptions());
        _scene.Load();
        _driver = new SceneDriver(_scene, _recording);
        SessionRecording.FlushOnSave(_driver);
        _driver.Step(Dt);
        _player = new AutoplayRun(_scene, _map, new GameOptions());
        _harvestsInScene = 0;
        _harvestedFields.Clear();
        _cells.Clear();
        _objectBudget = _scene.CountObjects() - PooledObjects() + ObjectAllowance();
    }

    /// <summary>
    /// Objects that come and go beyond the pools: a margin for things in flight (each counted with
    /// its children). Crops, tile boxes and bag looks are kept by their owners and count as pools.
    /// </summary>
    private static int ObjectAllowance() => 64;

    /// <summary>
    /// The objects of the pools (customers, reward diamonds, grid cells, each tile's crops and boxes,
    /// each bag's looks shown or kept), with their children.
    /// </summary>
    private int PooledObjects()
    {
        var n = 0;
        foreach (var tile in _scene.FindAll<CropTile>(includeInactive: true))
            if (tile.cropParent != null)
                foreach (var copy in tile.cropParent.children) n += TreeSize(copy.gameObject);
        _looks.Clear();
        foreach (var bag in _scene.FindAll<BagController>(includeInactive: true)) bag.CollectLooks(_looks);
        foreach (var look in _looks) n += TreeSize(look);
        _looks.Clear();
        foreach (var line in _scene.FindAll<ShopQueueController>(includeInactive: true)) n += PooledTrees(line);
        foreach (var line in _scene.FindAll<BarQueueController>(includeInactive: true)) n += PooledTrees(line);
        foreach (var line in _scene.FindAll<BarTableQueueController>(includeInactive: true)) n += PooledTrees(line);
        foreach (var d in _scene.FindAll<Diamond>(includeInactive: true)) n += TreeSize(d.gameObject);
        foreach (var g in _scene.FindAll<GridController>(includeInactive: true))
            foreach (var info in g.tilesDic.Values)
                if (GameObject.Exists(info.productGO)) n += TreeSize(info.productGO);
        return n;
    }

    private static int PooledTrees(Component line)
    {
        var n = 0;
        foreach (var child in line.transform.children)
            if (IsCustomer(child.gameObject)) n += TreeSize(child.gameObject);
        return n;
    }

    private static int TreeSize(GameObject go)
    {
        var n = 1;
        foreach (var child in go.transform.children) n += TreeSize(child.gameObject);
        return n;
    }

    private static bool IsCustomer(GameObject go) =>
        go.GetComponent<CustomerInShopQueue>() != null || go.GetComponent<CustomerInBarQueue>() != null;

    private void End()
    {
        _player.Stop();
        SessionRecording.End(_driver);
        _recording = null;
        _platform.Dispose();
        harvests += _harvestsInScene;
    }

    /// <summary>
    /// Ends the scene and drops every reference this run holds to it; the returned reference tells
    /// whether anything else still does. (A method of its own, so that no temporary of the caller's
    /// frame keeps the scene alive.)
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference EndAndLetGo()
    {
        End();
        var ended = new WeakReference(_scene);
        _scene = null!;
        _map = null!;
        _player = null!;
        _cells.Clear();
        return ended;
    }

    public void Dispose()
    {
        if (_scene is { hasEnded: false }) End();
    }

    /// <summary>
    /// Keeps the current session's recording as it stands (it reads as cut short at this frame)
    /// in a file of its own outside the soak's folder; its path.
    /// </summary>
    public string KeepRecording()
    {
        _recording?.Dispose();
        var kept = Path.Combine(Path.GetTempPath(), $"farm-soak-failure-{Environment.ProcessId}-session-{reloads}.rec");
        File.Copy(recordingPath, kept, overwrite: true);
        return kept;
    }

    private void FocusBurst()
    {
        focusBursts++;
        var changes = _random.Next(1, 4) * 2;
        for (var i = 0; i < changes; i++)
        {
            var losing = i % 2 == 0;
            if (!losing && _random.Next(3) == 0)
            {
                // Minimised and restored in between, as a desktop window can be.
                _driver.SendAppPause(true);
                _driver.SendAppPause(false);
            }
            _driver.SendAppFocus(!losing);
            focusChanges++;
            for (var f = _random.Next(0, 4); f > 0; f--)
            {
                _player.Step(_driver, Dt);
                gameSeconds += Dt;
            }
        }
    }

    /// <summary>
    /// The save record's progress now. A method of its own: a debug build keeps the temporaries of
    /// the method that reads the scene alive to its end, which would keep the ended scene alive.
    /// </summary>
    private (int coins, int diamonds, GameLevelType gamelevelType, List<string> list) Progress()
    {
        var record = GameManager.Of(_scene)!.gameSaveData;
        return (record.coins, record.diamonds, record.gamelevelType, record.unlockedUnitTypesList.ToList());
    }

    /// <summary>Ends the scene (it saves), then starts anew from the file, which must give back the same progress.</summary>
    private string? Reload()
    {
        var before = Progress();
        var ended = EndAndLetGo();
        var file = File.ReadAllBytes(Path.Combine(_folder, JsonController.FileName));
        if (!SaveJson.TryRead(file, out var saved, out var problem)) return $"Saves.json does not read after the end: {problem}";
        if ((saved.coins, saved.diamonds, saved.gamelevelType) != (before.coins, before.diamonds, before.gamelevelType)
            || !saved.unlockedUnitTypesList.SequenceEqual(before.list))
            return $"Saves.json holds {SaveJson.WriteText(saved)}, the game ended with {before}";
        File.Delete(recordingPath); // played through without a fault: only the current session's is kept
        reloads++;
        Start();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        if (ended.IsAlive) return "the ended scene is still held in memory (something kept a reference to it)";
        var loaded = GameManager.Of(_scene)!.gameSaveData;
        if (loaded.coins != before.coins || loaded.diamonds != before.diamonds || loaded.gamelevelType != before.gamelevelType
            || !loaded.unlockedUnitTypesList.SequenceEqual(before.list))
            return $"the reloaded game has {loaded.coins} coins, {loaded.diamonds} diamonds, stage {loaded.gamelevelType}, " +
                   $"registry [{string.Join(",", loaded.unlockedUnitTypesList)}]; it ended with {before}";
        if (CoinManager.Of(_scene)!.coins != before.coins || DiamondManager.Of(_scene)!.diamonds != before.diamonds)
            return "the reloaded wallets differ from the saved record";
        return Check();
    }

    // ---- the rules ----

    /// <summary>Counts the fields that reached harvested since the last check.</summary>
    private void Tally()
    {
        foreach (var field in _scene.FindAll<CropField>())
        {
            if (!field.IsHarvested()) _harvestedFields.Remove(field);
            else if (_harvestedFields.Add(field)) _harvestsInScene++;
        }
    }

    private string? Check()
    {
        checks++;
        Tally();
        if (_scene.exceptionCount != 0) return $"{_scene.exceptionCount} unhandled exceptions; log: {_console.Tail()}";
        if (_console.trouble is { } trouble) return $"the log says: {trouble}";

        var gm = GameManager.Of(_scene);
        var coins = CoinManager.Of(_scene);
        var diamonds = DiamondManager.Of(_scene);
        if (gm == null || coins == null || diamonds == null) return "a manager is missing";
        var record = gm.gameSaveData;
        if (coins.coins < 0 || record.coins < 0) return $"coins went negative ({coins.coins}, record {record.coins})";
        if (diamonds.diamonds < 0 || record.diamonds < 0) return $"diamonds went negative ({diamonds.diamonds}, record {record.diamonds})";

        var stage = (int)gm.GetGameLevelType();
        if (stage < _highestStage) return $"the stage went down from {(GameLevelType)_highestStage} to {(GameLevelType)stage}";
        _highestStage = stage;

        var registry = record.unlockedUnitTypesList;
        if (registry.Distinct().Count() != registry.Count) return $"the unlock registry repeats a pad: [{string.Join(",", registry)}]";
        if (registry.Count < _registry.Count || !registry.Take(_registry.Count).SequenceEqual(_registry))
            return $"the unlock registry lost or reordered pads: [{string.Join(",", _registry)}] became [{string.Join(",", registry)}]";
        if (registry.Count != _registry.Count) _registry = registry.ToList();

        foreach (var q in _scene.FindAll<ShopQueueController>(includeInactive: true))
            if (Pooled(q) is var n && n != 0 && n != ShopQueueController.PoolSize) return $"the line of {q.gameObject.path} has {n} customers";
        foreach (var q in _scene.FindAll<BarQueueController>(includeInactive: true))
            if (Pooled(q) is var n && n != 0 && n != BarQueueController.PoolSize) return $"the line of {q.gameObject.path} has {n} customers";
        foreach (var q in _scene.FindAll<BarTableQueueController>(includeInactive: true))
            if (Pooled(q) is var n && n != 0 && n != BarTableQueueController.PoolSize) return $"the line of {q.gameObject.path} has {n} customers";

        var rewardDiamonds = _scene.FindAll<Diamond>(includeInactive: true).Count;
        if (rewardDiamonds < DiamondManager.PoolSize || rewardDiamonds > DiamondManager.PoolSize + 1)
            return $"{rewardDiamonds} reward diamonds";

        foreach (var g in _scene.FindAll<GridController>(includeInactive: true))
        {
            var cells = g.tilesDic.Count;
            if (cells > g.maxProductCount) return $"{g.gameObject.path} has {cells} cells of {g.maxProductCount}";
            if (g.totalProductCountOnGrid < 0 || g.totalProductCountOnGrid > g.maxProductCount)
                return $"{g.gameObject.path} counts {g.totalProductCountOnGrid} products";
            if (_cells.TryGetValue(g, out var had) && cells < had) return $"{g.gameObject.path} lost cells ({had} to {cells})";
            _cells[g] = cells;
            foreach (var info in g.tilesDic.Values)
                if (!GameObject.Exists(info.productGO)) return $"a cell object of {g.gameObject.path} was destroyed";
        }

        var objects = _scene.CountObjects();
        peakObjects = Math.Max(peakObjects, objects);
        var unpooled = objects - PooledObjects();
        if (unpooled > _objectBudget) return $"{unpooled} scene objects outside the pools, more than the {_objectBudget} the game can account for";
        return null;
    }

    private static int Pooled(Component line)
    {
        var n = 0;
        foreach (var child in line.transform.children)
            if (IsCustomer(child.gameObject)) n++;
        return n;
    }

    /// <summary>The log's console side: counts lines, keeps the last few, and notes the first line that reports a fault.</summary>
    private sealed class WatchWriter : TextWriter
    {
        private static readonly string[] Faults = { "exception in ", "could not write", "unreadable", "cannot be written", "cannot be read", "log file stopped" };
        private readonly Queue<string> _tail = new();
        private readonly StringBuilder _line = new();

        public string? trouble;

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value != '\n')
            {
                _line.Append(value);
                return;
            }
            var line = _line.ToString();
            _line.Clear();
            _tail.Enqueue(line);
            if (_tail.Count > 30) _tail.Dequeue();
            if (trouble == null && Faults.Any(f => line.Contains(f, StringComparison.Ordinal))) trouble = line;
        }

        public string Tail() => string.Join(" | ", _tail);
    }
}
