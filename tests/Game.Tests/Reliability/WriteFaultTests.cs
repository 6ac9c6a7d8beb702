using Farm.Desktop.Platform;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Ui;
using Xunit.Abstractions;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// A save folder that turns read-only and a disk that fills up, under the whole farm on the
/// desktop platform: the game keeps running, Saves.json and its backup stay exactly as they were,
/// each failed save is logged, and the first save after the fault clears writes both. Where the
/// test may mount a small tmpfs (root outside a locked-down container) the faults are real; else
/// a folder without write permission stands for the read-only one (not for root, who may write
/// anywhere), and a storage whose writes fail stands for the rest. Each run prints which it used.
/// </summary>
public sealed class WriteFaultTests
{
    private readonly ITestOutputHelper _output;

    public WriteFaultTests(ITestOutputHelper output) => _output = output;

    public enum Kind { ReadOnly, DiskFull }

    /// <summary>One fault on one data folder, real where possible.</summary>
    private sealed class Fault : IDisposable
    {
        private readonly Kind _kind;
        private readonly int _freePages;
        private TinyDisk? _disk;
        private ScratchFolder? _folder;
        private FaultyStorage? _fake;

        public string folder = "";
        public string how = "";

        /// <summary>The whole data folder has the fault, not only the game's storage.</summary>
        public bool real => _fake == null;

        private Fault(Kind kind, int freePages)
        {
            _kind = kind;
            _freePages = freePages;
        }

        public static Fault Make(Kind kind, int freePages = 0)
        {
            var f = new Fault(kind, freePages);
            f._disk = TinyDisk.TryMount(512, out var why);
            if (f._disk != null)
            {
                f.folder = f._disk.path;
                f.how = "a 512 KiB tmpfs" + (kind == Kind.ReadOnly ? ", remounted read-only" : $", filled but for {freePages} pages");
                return f;
            }
            f._folder = new ScratchFolder();
            f.folder = f._folder.path;
            if (kind == Kind.ReadOnly && PermissionsStopWrites(f.folder))
            {
                f.how = $"a folder without write permission (no tmpfs: {why})";
                return f;
            }
            f.how = $"a storage whose writes fail (no tmpfs: {why})";
            f._fake = new FaultyStorage(new DesktopStorage(f.folder));
            return f;
        }

        /// <summary>The storage that stands in for the game's when the fault has to be faked.</summary>
        public Func<IStorage, IStorage>? storage => _fake is { } fake ? _ => fake : null;

        public void Begin()
        {
            if (_disk != null)
            {
                if (_kind == Kind.ReadOnly) _disk.SetReadOnly(true);
                else _disk.FillLeaving(_freePages);
            }
            else if (_fake != null)
                _fake.fault = _kind == Kind.ReadOnly
                    ? () => new UnauthorizedAccessException("Access to the path is denied.")
                    : () => new IOException("No space left on device");
            else ScratchFolder.SetWritable(folder, false);
        }

        public void End()
        {
            if (_disk != null)
            {
                if (_kind == Kind.ReadOnly) _disk.SetReadOnly(false);
                else _disk.Empty();
            }
            else if (_fake != null) _fake.fault = null;
            else ScratchFolder.SetWritable(folder, true);
        }

        public void Dispose()
        {
            _disk?.Dispose();
            _folder?.Dispose();
        }

        private static bool PermissionsStopWrites(string folder)
        {
            if (OperatingSystem.IsWindows()) return false;
            ScratchFolder.SetWritable(folder, false);
            try
            {
                File.WriteAllText(Path.Combine(folder, "probe"), "");
                File.Delete(Path.Combine(folder, "probe"));
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
            finally
            {
                ScratchFolder.SetWritable(folder, true);
            }
        }
    }

    /// <summary>
    /// A folder that is read-only when the game starts (remounting a file system read-only needs
    /// every file on it closed, the log file included), or a disk that fills up while it runs.
    /// </summary>
    [Theory]
    [InlineData(Kind.ReadOnly, 0)]
    [InlineData(Kind.DiskFull, 0)]
    [InlineData(Kind.DiskFull, 1)]
    public void A_write_fault_keeps_the_game_running_and_the_good_files_unchanged(Kind kind, int freePages)
    {
        using var fault = Fault.Make(kind, freePages);
        _output.WriteLine(fault.how);
        var main = Path.Combine(fault.folder, JsonController.FileName);
        var backup = main + JsonController.BackupSuffix;
        using (var first = new DesktopGame(fault.folder, fault.storage))
        {
            CoinManager.Of(first.scene)!.AddCoin(100);
            first.scene.SendAppFocus(false);
            CoinManager.Of(first.scene)!.AddCoin(1);
        } // the end of the scene saves again
        var mainBefore = File.ReadAllBytes(main);
        var backupBefore = File.ReadAllBytes(backup);
        Assert.Equal(121, Coins(mainBefore));
        Assert.Equal(120, Coins(backupBefore));

        if (kind == Kind.ReadOnly) fault.Begin();
        using var game = new DesktopGame(fault.folder, fault.storage);
        var wallet = CoinManager.Of(game.scene)!;
        Assert.Equal(121, wallet.GetCoins());
        if (kind == Kind.DiskFull) fault.Begin();
        wallet.AddCoin(1000);
        game.scene.SendAppFocus(false);
        var start = game.map.player.transform.position;
        game.Walk(1f, 0f, 80);
        game.scene.SendAppPause(true);
        game.scene.SendAppPause(false);
        game.scene.SendAppFocus(true);
        game.ToggleVibration(); // the preference file cannot be written either
        game.Step(120);

        foreach (var line in game.lines.Where(l => l.StartsWith("could not", StringComparison.Ordinal))) _output.WriteLine(line);
        Assert.Equal(2, game.Count("could not write Saves.json: "));
        Assert.Equal(mainBefore, File.ReadAllBytes(main));
        Assert.Equal(backupBefore, File.ReadAllBytes(backup));
        Assert.False(File.Exists(main + JsonController.TempSuffix));
        Assert.False(File.Exists(backup + DesktopStorage.CopySuffix));
        Assert.Equal(0, game.scene.exceptionCount);
        Assert.True((game.map.player.transform.position - start).Length() > 1f, "the player did not walk");
        Assert.Equal(1121, wallet.GetCoins());
        Assert.False(UIManager.Of(game.scene)!.isVibrationOn);
        if (kind == Kind.ReadOnly && fault.real) Assert.Equal(1, game.Count("preferences file "));

        fault.End();
        game.scene.SendAppFocus(false);

        Assert.Equal(1121, Coins(File.ReadAllBytes(main)));
        Assert.Equal(mainBefore, File.ReadAllBytes(backup));
        Assert.Equal(0, game.scene.exceptionCount);
    }

    /// <summary>
    /// Started on a read-only folder whose save file is damaged: the game goes on with the backup,
    /// says once that the bad file could not be moved aside, and touches neither file until the
    /// folder can be written again; then the bad file is kept aside and the backup stays the good one.
    /// </summary>
    [Fact]
    public void A_start_on_a_read_only_folder_with_a_bad_file_uses_the_backup_and_changes_nothing()
    {
        using var fault = Fault.Make(Kind.ReadOnly);
        _output.WriteLine(fault.how);
        var main = Path.Combine(fault.folder, JsonController.FileName);
        var backup = main + JsonController.BackupSuffix;
        var bad = "{\"coins\":99"u8.ToArray();
        var good = SaveJson.Write(new SaveData { coins = 640, gamelevelType = GameLevelType.first });
        File.WriteAllBytes(main, bad);
        File.WriteAllBytes(backup, good);
        fault.Begin();

        using var game = new DesktopGame(fault.folder, fault.storage);
        Assert.Equal(640, CoinManager.Of(game.scene)!.GetCoins());
        Assert.Equal(GameLevelType.first, GameManager.Of(game.scene)!.GetGameLevelType());
        var notes = game.lines.Where(l => l.Contains("Saves.json is unreadable", StringComparison.Ordinal)).ToList();
        Assert.Single(notes);
        Assert.Contains("could not be moved aside", notes[0]);
        Assert.Contains("using the backup Saves.json.bak", notes[0]);

        game.scene.SendAppFocus(false);
        game.Step(40);
        Assert.Equal(0, game.scene.exceptionCount);
        Assert.Equal(good, File.ReadAllBytes(backup));
        Assert.Equal(bad, File.ReadAllBytes(main));
        Assert.Equal(1, game.Count("could not write Saves.json: "));

        fault.End();
        CoinManager.Of(game.scene)!.AddCoin(5);
        game.scene.SendAppFocus(true);

        Assert.Equal(645, Coins(File.ReadAllBytes(main)));
        Assert.Equal(good, File.ReadAllBytes(backup));
        Assert.Equal(bad, File.ReadAllBytes(main + ".bad-1"));
    }

    private static int Coins(byte[] file)
    {
        Assert.True(SaveJson.TryRead(file, out var d, out var problem), problem);
        return d.coins;
    }
}
