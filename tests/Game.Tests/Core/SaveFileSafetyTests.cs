/*
 * Places bytes in storage, starts the game on them and checks both the record the manager ends up
 * with and the files left behind. Loading goes from the main file to the backup and then to a
 * fresh record of 20 coins, and an unreadable main file is renamed with a .bad number. Saving
 * turns the previous good file into the backup. Focus changes trigger the saves. Most tests run on
 * the in-memory storage through Start, while the crash test uses CrashingStorage to cut a save at
 * a chosen step and start again on what survived.
 */
using System.Text;
using Farm.Engine.Platform;
using Farm.Game.Core;

namespace Farm.Game.Tests.Core;

/// <summary>Where Saves.json lives, and that no file, bad file, crash or full disk costs the player a good record.</summary>
public sealed class SaveFileSafetyTests
{
    private const string Main = "/persistent/Saves.json";
    private const string Backup = Main + ".bak";
    /// <summary>
    /// The name for the first bad file; a later one takes the next number, .bad-2, so that earlier
    /// evidence survives.
    /// </summary>
    private const string Aside = Main + ".bad-1";

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The text comes from the writer the game's records go through, so a saved file can be
    /// compared with it exactly and not just by its coins.
    /// </summary>
    private static string Record(int coins, GameLevelType stage = GameLevelType.first) =>
        SaveJson.WriteText(new SaveData { coins = coins, gamelevelType = stage });

    /// <summary>
    /// The files go in before the manager is added, so that they are there when start-up reads. The
    /// caller disposes the returned world, which saves once more.
    /// </summary>
    private static GameWorld Start(Action<GameWorld> files)
    {
        var w = new GameWorld();
        files(w);
        w.AddGameManager();
        w.scene.Load();
        w.Step();
        return w;
    }

    // ---- where ----

    [Theory]
    [InlineData(0, "/data/Save/Saves.json", "/data/Save")]
    [InlineData(13, "/persistent/Saves.json", "/persistent")]
    [InlineData(7, "/persistent/Saves.json", "/persistent")]
    public void The_file_lives_by_platform_id_and_its_folder_is_made_before_writing(int platformId, string path, string folder)
    {
        using var w = new GameWorld();
        w.storage.platformId = platformId;
        w.AddGameManager();
        w.scene.Load();
        w.Step();

        w.scene.SendAppFocus(false);

        Assert.Contains(folder, w.storage.directories);
        Assert.True(w.storage.FileExists(path));
        // A first save has no earlier file to keep, so one file is left: no backup and no
        // temporary file.
        Assert.Single(w.storage.files);
    }

    // ---- log lines ----

    [Fact]
    public void Reading_logs_the_platform_and_whether_a_file_was_found_both_times_it_reads()
    {
        using var missing = Start(_ => { });
        // The two reads show as two pairs of platform and result, with the level line of the
        // manager between them.
        Assert.Equal(new[] { "LinuxPlayer", "No File At Path", "str level : 1", "LinuxPlayer", "No File At Path" }, missing.log.lines);

        using var found = Start(w => w.PutSave(Record(55, GameLevelType.second)));
        Assert.Equal(new[] { "LinuxPlayer", "json file exist", "str level : 3", "LinuxPlayer", "json file exist" }, found.log.lines);
        Assert.Equal(55, found.manager!.gameSaveData.coins);
        // The controller's own second read is a separate record; the manager keeps the first.
        Assert.NotSame(found.manager.gameSaveData, found.json!.savedData);
        Assert.Equal(55, found.json.savedData.coins);
    }

    // ---- bad files ----

    // Rows name their file and the test makes its bytes: the runner copies every row's values when
    // it lists the tests, and a megabyte copied for each listing made the whole run slow.
    public static TheoryData<string, int, bool> BadFiles() => new()
    {
        // name, coins of the record used (20: fresh), kept aside
        { "empty", 20, false },
        { "one character", 20, false },
        { "an empty object", 20, true },
        { "every key capitalised", 20, true },
        { "a good record", 66, false },
        { "truncated", 20, true },
        { "wrong types", 20, true },
        { "NUL bytes", 20, true },
        { "a record followed by NUL bytes", 20, true },
        { "a NUL inside a text", 20, true },
        { "broken UTF-8", 20, true },
        { "over 1 MiB", 20, true },
    };

    /// <summary>
    /// The contents fail in different ways: "truncated" stops after 30 characters, and "over 1 MiB"
    /// is well-formed JSON that 1 &lt;&lt; 20 = 1,048,576 padding characters push past the limit.
    /// An unknown name throws, so a mistyped row fails instead of testing some other content.
    /// </summary>
    private static byte[] BadFile(string name) => name switch
    {
        "empty" => Array.Empty<byte>(),
        "one character" => Bytes("{"),
        "an empty object" => Bytes("{}"),
        "every key capitalised" => Bytes("{\"Coins\":66,\"GamelevelType\":3}"),
        "a good record" => Bytes(Record(66)),
        "truncated" => Bytes(Record(66)[..30]),
        "wrong types" => Bytes("{\"gamelevelType\":2,\"coins\":\"66\"}"),
        "NUL bytes" => new byte[4096],
        "a record followed by NUL bytes" => Bytes(Record(66)).Concat(new byte[64]).ToArray(),
        "a NUL inside a text" => Bytes("{\"unlockedUnitTypesList\":[\"a\0b\"]}"),
        "broken UTF-8" => Bytes("{\"unlockedUnitTypesList\":[\"").Concat(new byte[] { 0xFF, 0xFE }).Concat(Bytes("\"]}")).ToArray(),
        "over 1 MiB" => Bytes(new StringBuilder("{\"coins\":77,\"padding\":\"").Append('x', 1 << 20).Append("\"}").ToString()),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such bad file"),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_a_fresh_record_and_is_kept_aside_unchanged(string name, int coins, bool keptAside)
    {
        var content = BadFile(name);
        using var w = Start(x => x.storage.files[Main] = content);

        Assert.Equal(coins, w.manager!.gameSaveData.coins);
        // The whole record is compared, not just the coins, so that no value from a half-read file
        // slips in, such as the stage 2 that precedes the bad coins in "wrong types".
        if (coins == 20) Assert.Equal(SaveJson.WriteText(new SaveData()), SaveJson.WriteText(w.manager.gameSaveData));
        if (keptAside)
        {
            Assert.False(w.storage.FileExists(Main));
            Assert.Equal(content, w.storage.files[Aside]);
            // Start-up reads twice but reports the bad file once, since it has been renamed by the
            // time of the second read.
            Assert.Equal(1, w.log.lines.Count(l => l.Contains("kept aside as Saves.json.bad-1")));
        }
        else
        {
            // A good file stays where it is, and so does one of zero or one byte, which holds
            // nothing worth keeping aside.
            Assert.Equal(content, w.storage.files[Main]);
            Assert.DoesNotContain(w.log.lines, l => l.Contains("kept aside"));
        }
        Assert.Equal(0, w.scene.exceptionCount);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_or_blank_file_gives_the_backup_when_it_reads(string name, int coins, bool keptAside)
    {
        var content = BadFile(name);
        using var w = Start(x =>
        {
            x.storage.files[Main] = content;
            x.storage.files[Backup] = Bytes(Record(321, GameLevelType.second));
        });

        // Files of zero or one byte are not kept aside but are not usable either, so the length
        // has to be tested too. Of the table's rows only "a good record" counts as readable.
        var readable = content.Length > 1 && !keptAside;
        Assert.Equal(readable ? coins : 321, w.manager!.gameSaveData.coins);
        if (readable) Assert.DoesNotContain(w.log.lines, l => l.Contains("backup"));
        else
        {
            Assert.Equal(GameLevelType.second, w.manager.gameLevelType);
            Assert.Contains(w.log.lines, l => l.Contains("using the backup Saves.json.bak"));
        }
    }

    [Fact]
    public void A_bad_backup_is_not_used()
    {
        using var w = Start(x =>
        {
            // The main file breaks off after the key and the backup holds a text where a number
            // belongs, so both fail and the fresh record with 20 coins is left.
            x.storage.files[Main] = Bytes("{\"coins\":");
            x.storage.files[Backup] = Bytes("{\"coins\":\"5\"}");
        });

        Assert.Equal(20, w.manager!.gameSaveData.coins);
        Assert.Contains(w.log.lines, l => l.Contains("kept aside as Saves.json.bad-1") && l.Contains("fresh record"));
    }

    [Fact]
    public void A_second_bad_file_gets_a_new_name_and_the_first_is_never_overwritten()
    {
        // The two contents differ in one digit, enough to show which file ended up under which
        // name.
        var first = Bytes("{\"coins\":1");
        var second = Bytes("{\"coins\":2");
        // One storage is shared by two worlds, which stand for two starts of the game on the same
        // disk.
        var storage = new MemoryStorage();
        storage.files[Main] = first;
        using (var w = new GameWorld(storage))
        {
            w.AddGameManager();
            w.scene.Load();
            w.Step();
        }
        storage.files.Remove(Main); // the end-of-scene save wrote a good file; damage it again
        storage.files[Main] = second;
        using (var w = new GameWorld(storage))
        {
            w.AddGameManager();
            w.scene.Load();
            w.Step();
        }

        Assert.Equal(first, storage.files[Aside]);
        Assert.Equal(second, storage.files[Main + ".bad-2"]);
    }

    // ---- the backup ----

    [Fact]
    public void Each_save_keeps_the_previous_good_file_as_the_backup()
    {
        using var w = Start(_ => { });
        w.manager!.gameSaveData.coins = 100;
        w.scene.SendAppFocus(false);
        // Nothing was there before the first save, so there is no previous file to keep.
        Assert.False(w.storage.FileExists(Backup));

        w.manager.gameSaveData.coins = 200;
        w.scene.SendAppFocus(true);

        // The second save moves the record with 100 coins to the backup and puts the one with 200
        // in its place. The stage is zero because the game started without a file.
        Assert.Equal(Record(100, GameLevelType.zero), Encoding.UTF8.GetString(w.storage.files[Backup]));
        Assert.Equal(Record(200, GameLevelType.zero), w.SaveText);
        Assert.False(w.storage.FileExists(Main + ".tmp"));
    }

    [Fact]
    public void Bad_bytes_never_become_the_backup()
    {
        var good = Bytes(Record(300));
        var bad = Bytes("{\"coins\":30");
        using var w = Start(x =>
        {
            x.storage.files[Main] = bad;
            x.storage.files[Backup] = good;
        });
        Assert.Equal(300, w.manager!.gameSaveData.coins);

        w.manager.gameSaveData.coins = 301;
        w.scene.SendAppFocus(false);

        // The bad main file was renamed at start-up, so this save finds no previous file and
        // leaves the backup with 300 coins alone.
        Assert.Equal(good, w.storage.files[Backup]);
        Assert.Equal(bad, w.storage.files[Aside]);
        Assert.Equal(301, ReadCoins(w.storage.files[Main]));

        // Damage appearing while the game runs is kept aside too, and the backup stays the last good file.
        var damage = Bytes("\0\0\0\0");
        w.storage.files[Main] = damage;
        w.scene.SendAppFocus(true);

        // The backup still has 300 coins and not 301: the record with 301 was in the file that got
        // damaged, so no good copy of it was left on disk to back up.
        Assert.Equal(good, w.storage.files[Backup]);
        Assert.Equal(damage, w.storage.files[Main + ".bad-2"]);
        Assert.Equal(301, ReadCoins(w.storage.files[Main]));
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_gives_the_backup()
    {
        using var w = Start(x => x.storage.files[Backup] = Bytes(Record(88)));

        Assert.Equal(88, w.manager!.gameSaveData.coins);
        // The log still says that the main file is missing, right after the platform line, even
        // though the backup supplies the record.
        Assert.Equal("No File At Path", w.log.lines[1]);
    }

    private static int ReadCoins(byte[] file)
    {
        // The reader's own problem text is the failure message, so an unreadable file fails here
        // with its reason and not later with a wrong coin count.
        Assert.True(SaveJson.TryRead(file, out var d, out var problem), problem);
        return d.coins;
    }

    // ---- write failures ----

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    [InlineData("")]
    public void A_failed_write_is_logged_and_leaves_the_good_file_and_the_game_running(string failingSuffix)
    {
        using var w = Start(x => x.PutSave(Record(40)));
        w.scene.SendAppFocus(false); // a first save, so that there is a backup as well
        // Both files hold 40 coins at this point, so the 41 read at the end can only come from the
        // save made after the fault is lifted.
        var mainBefore = w.storage.files[Main];
        var backupBefore = w.storage.files[Backup];
        // The suffix picks the file whose write fails: the temporary file, the backup or, when it
        // is empty, Saves.json itself.
        w.storage.writeFault = p => p == Main + failingSuffix ? new IOException("No space left on device") : null;
        w.manager!.gameSaveData.coins = 41;

        w.scene.SendAppFocus(true);
        w.Step();

        Assert.Contains("could not write Saves.json: No space left on device", w.log.lines);
        Assert.Equal(mainBefore, w.storage.files[Main]);
        Assert.Equal(backupBefore, w.storage.files[Backup]);
        // A failed save also clears up its temporary file, whichever step failed.
        Assert.False(w.storage.FileExists(Main + ".tmp"));
        Assert.Equal(0, w.scene.exceptionCount);

        w.storage.writeFault = null;
        w.scene.SendAppFocus(false);
        // The record in memory outlives the failed save, so the next one that succeeds still
        // carries the 41 coins.
        Assert.Equal(41, ReadCoins(w.storage.files[Main]));
    }

    [Fact]
    public void A_read_only_folder_is_logged_on_every_save_attempt()
    {
        using var w = Start(_ => { });
        w.storage.writeFault = _ => new UnauthorizedAccessException("Access to the path is denied.");

        w.scene.SendAppFocus(false);
        w.scene.SendAppFocus(true);

        // Each attempt logs its own line, so a lasting fault is not reported just once.
        Assert.Equal(2, w.log.Count("could not write Saves.json: Access to the path is denied."));
        Assert.Empty(w.storage.files);
    }

    // ---- crashes ----

    /// <summary>
    /// Every step of a save is cut short by a crash, once before it takes effect (a write leaves half
    /// its bytes, unflushed) and once right after; the next start must read the old or the new record.
    /// </summary>
    [Fact]
    public void A_crash_at_any_step_of_a_save_leaves_the_old_or_the_new_record()
    {
        var outcomes = new List<int>();
        // The loop has no fixed end, as the number of steps in a save belongs to the game code. It
        // stops at the first step number that neither variant reaches, so steps added to a save
        // are covered without a change here.
        for (var step = 0; ; step++)
        {
            var crashedSomewhere = false;
            foreach (var afterStep in new[] { false, true })
            {
                var disk = new CrashingStorage();
                using (var w = new GameWorld(disk))
                {
                    w.AddGameManager();
                    w.scene.Load();
                    w.Step();
                    // Two complete saves come first, so that the third starts with 200 in the main
                    // file and 100 in the backup, and has a previous file to deal with.
                    w.manager!.gameSaveData.coins = 100;
                    w.scene.SendAppFocus(false);
                    w.manager.gameSaveData.coins = 200;
                    w.scene.SendAppFocus(true);
                    w.manager.gameSaveData.coins = 300;
                    // Set just before the third save, since it restarts the count: step 0 is the
                    // first change that save makes to the disk.
                    disk.CrashAt(step, afterStep);
                    w.scene.SendAppFocus(false);
                    crashedSomewhere |= disk.crashed;
                    disk.noMoreSaves = true; // the process is gone: no save at the end either
                }
                disk.Reboot();
                using var next = new GameWorld(disk);
                next.AddGameManager();
                next.scene.Load();
                next.Step();
                var coins = next.manager!.gameSaveData.coins;
                // 100 would mean falling back past the last completed save to the older backup, so
                // it counts as a loss.
                Assert.True(coins is 200 or 300, $"crash at step {step} ({(afterStep ? "after" : "during")}): read {coins} coins");
                outcomes.Add(coins);
            }
            if (!crashedSomewhere) break;
        }
        // A run without a crash ends with 300, so a 200 shows that some crash came before the new
        // record took effect.
        Assert.Contains(200, outcomes);
        Assert.Contains(300, outcomes);
    }

    /// <summary>
    /// A disk that loses what was not flushed. Files written with <see cref="WriteAllText"/> are only
    /// in the cache until a reboot empties them; durable writes and copies are on the disk when they
    /// return, and a replace is atomic. A crash stops every later operation.
    /// </summary>
    private sealed class CrashingStorage : IStorage
    {
        /// <summary>
        /// The flag tells whether the data survives a reboot; it travels with the data when a file
        /// is replaced.
        /// </summary>
        private readonly Dictionary<string, (byte[] data, bool flushed)> _files = new(StringComparer.Ordinal);
        private int _ops;
        /// <summary>
        /// At -1 no crash is planned, as operations are numbered from 0.
        /// </summary>
        private int _crashAt = -1;
        private bool _after;
        public bool crashed;
        public bool noMoreSaves;

        public string dataPath => "/data";
        public string persistentDataPath => "/persistent";
        public int platformId => 13;
        public string platformName => "LinuxPlayer";

        public void CrashAt(int step, bool afterStep)
        {
            _ops = 0;
            _crashAt = step;
            _after = afterStep;
        }

        /// <summary>
        /// Unflushed files keep their names but come back with zero bytes, so the next start finds
        /// an empty file and not a missing one. The planned crash is cleared too, so that start
        /// runs undisturbed.
        /// </summary>
        public void Reboot()
        {
            foreach (var key in _files.Keys.ToList())
                if (!_files[key].flushed) _files[key] = (Array.Empty<byte>(), true);
            crashed = false;
            noMoreSaves = false;
            _crashAt = -1;
        }

        public bool FileExists(string path)
        {
            Alive();
            return _files.ContainsKey(path);
        }

        public long FileLength(string path)
        {
            Alive();
            return Get(path).Length;
        }

        public string ReadAllText(string path) => Encoding.UTF8.GetString(ReadAllBytes(path));

        public byte[] ReadAllBytes(string path)
        {
            Alive();
            // The copy keeps a caller from changing the bytes on the disk through the array it was
            // given.
            return (byte[])Get(path).Clone();
        }

        public void WriteAllText(string path, string text) =>
            Mutate(() => _files[path] = (Bytes(text), false), () => _files[path] = (Half(Bytes(text)), false));

        /// <summary>
        /// A torn write leaves half the bytes marked as unflushed, so after the reboot the file is
        /// empty, not half full.
        /// </summary>
        public void WriteDurably(string path, byte[] bytes) =>
            Mutate(() => _files[path] = ((byte[])bytes.Clone(), true), () => _files[path] = (Half(bytes), false));

        /// <summary>
        /// A crash during the step leaves both files as they were. The flushed flag moves with the
        /// data, so replacing a good file with an unflushed one would leave it empty after a
        /// reboot.
        /// </summary>
        public void Replace(string source, string destination) =>
            Mutate(() =>
            {
                // The throw comes before the assignment, so a missing source leaves the
                // destination untouched.
                _files[destination] = _files.TryGetValue(source, out var f) ? f : throw new FileNotFoundException(source);
                _files.Remove(source);
            }, () => { });

        public void CopyDurably(string source, string destination) =>
            Mutate(() => _files[destination] = ((byte[])Get(source).Clone(), true), () => _files[destination] = (Half(Get(source)), false));

        /// <summary>
        /// Deleting a file that does not exist is no error, and a crash during the step leaves the
        /// file in place.
        /// </summary>
        public void Delete(string path) => Mutate(() => _files.Remove(path), () => { });

        /// <summary>
        /// Folders are not tracked, and creating one does not count as a step, so no crash can be
        /// placed on it.
        /// </summary>
        public void CreateDirectory(string path) => Alive();

        private void Alive()
        {
            if (crashed) throw new IOException("crashed");
        }

        /// <summary>
        /// Changes to files pass through here and are numbered from 0; reads are not counted. With
        /// CrashAt(2, false) operations 0 and 1 complete, and operation 2 runs its torn version and
        /// throws. From then on the disk refuses all work until Reboot, so code that cleans up
        /// after the exception cannot alter what the crash left.
        /// </summary>
        private void Mutate(Action complete, Action torn)
        {
            if (crashed) throw new IOException("crashed");
            if (noMoreSaves) throw new IOException("the process has ended");
            var op = _ops++;
            if (op == _crashAt)
            {
                if (_after) complete();
                else torn();
                crashed = true;
                throw new IOException("crashed");
            }
            complete();
        }

        private byte[] Get(string path) => _files.TryGetValue(path, out var f) ? f.data : throw new FileNotFoundException(path);

        /// <summary>
        /// The length is rounded down, so 5 bytes leave 2 and a single byte leaves none.
        /// </summary>
        private static byte[] Half(byte[] b) => b[..(b.Length / 2)];
    }
}
