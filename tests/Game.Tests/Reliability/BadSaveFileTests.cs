/*
 * Boots the game on a storage whose main save, backup or temporary file was planted beforehand,
 * then looks at the record in memory, the stored files and the log. Start plants the files and
 * runs the first ten frames, StartsCleanly checks the outcome, and NextSavesKeepTheBackupGood
 * makes two saves through focus changes; they must run in that order, because saving changes the
 * record and files that StartsCleanly examines. The leftover-file test plants its own files, and
 * the read-back test uses only SaveJson. Coin counts tell where a record came from: 1234 main, 777
 * backup, 20 fresh.
 */
using System.Text;
using Farm.Game.Core;
using Farm.Game.Tests.Core;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// Damaged or foreign save files, with a good backup, with none and with a damaged one: the game
/// starts on the backup or a fresh record, keeps the bad bytes aside under a new name, says so in
/// one log line, keeps running, and its next saves never put bad bytes, or anything but a good
/// record, in place of a good backup.
/// </summary>
public sealed class BadSaveFileTests
{
    private const string Main = "/persistent/Saves.json";
    private const string Backup = Main + ".bak";
    private const string Temp = Main + ".tmp";

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A save of a game under way: two paid pads and the winery's counts.</summary>
    private static readonly byte[] RealSave = SaveJson.Write(new SaveData
    {
        gamelevelType = GameLevelType.first,
        coins = 1234,
        diamonds = 3,
        unlockedUnitTypesList = { "lockedGrapeShop1", "lockedWineryFactory1" },
        unitsList = { new SaveUnit("WineFactory1", 3, 2) },
    });

    /// <summary>
    /// Differs from RealSave in coins, diamonds and stage, so a test can tell which of the two
    /// files was loaded.
    /// </summary>
    private static readonly byte[] GoodBackup = SaveJson.Write(new SaveData
    {
        gamelevelType = GameLevelType.second,
        coins = 777,
        diamonds = 5,
        unlockedUnitTypesList = { "lockedGrapeShop1" },
    });

    /// <summary>
    /// Well-formed JSON that is refused because the coins are a text, so a check of syntax alone
    /// would not catch it.
    /// </summary>
    private static readonly byte[] BadBackup = Bytes("{\"coins\":\"777\"}");

    public enum BackupState { None, Good, Bad }

    /// <summary>Main-file contents that must not be taken as a record, by kind.</summary>
    private static readonly List<(string name, byte[] bytes)> Contents = BadContents().ToList();

    /// <summary>
    /// The names serve as keys: the theory passes a name and the test finds the bytes with Single,
    /// so a repeated name would make it throw. Several entries are built from RealSave, and C# runs
    /// static initialisers in textual order, so Contents must stay below that field.
    /// </summary>
    private static IEnumerable<(string name, byte[] bytes)> BadContents()
    {
        // This entry and the next two hold at most one character, which IsBlank treats as blank:
        // they stay in place instead of being put aside.
        yield return ("empty", []);
        yield return ("one character", Bytes("{"));
        yield return ("one NUL", [0]);
        yield return ("NUL-filled", new byte[4096]);
        // The file begins with a complete record, so it can only be refused by looking past the
        // end of the first value.
        yield return ("a record then NULs", Cat(RealSave, new byte[512]));
        yield return ("NULs then a record", Cat(new byte[8], RealSave));
        yield return ("root is a list", Bytes("[{\"coins\":5}]"));
        yield return ("root is a text", Bytes("\"{\\\"coins\\\":5}\""));
        yield return ("root is a number", Bytes("1234"));
        yield return ("root is null", Bytes("null"));
        yield return ("root is true", Bytes("true"));
        yield return ("trailing garbage", Cat(RealSave, Bytes("x")));
        yield return ("a second object", Cat(RealSave, Bytes("{}")));
        yield return ("a second record", Cat(RealSave, Bytes("\n"), RealSave));
        yield return ("trailing comma", Bytes("{\"coins\":5,}"));
        yield return ("line comment", Bytes("// saved\n{\"coins\":5}"));
        yield return ("block comment", Bytes("{\"coins\":5/* cheat */}"));
        // Many JSON readers let the last of two equal keys win, which would load 99999 coins here.
        yield return ("duplicate coins", Bytes("{\"coins\":5,\"coins\":99999}"));
        // The escape stands for the letter i, so both keys are coins: duplicates have to be
        // compared after unescaping.
        yield return ("duplicate key spelt with an escape", Bytes("{\"coins\":5,\"co\\u0069ns\":99999}"));
        yield return ("duplicate list", Bytes("{\"unlockedUnitTypesList\":[],\"unlockedUnitTypesList\":[\"lockedLevel3\"]}"));
        yield return ("duplicate key in a unit", Bytes("{\"unitsList\":[{\"unitName\":\"WineFactory1\",\"unitName\":\"Bar1\"}]}"));
        yield return ("invalid UTF-8 in a name", Cat(Bytes("{\"unlockedUnitTypesList\":[\"locked"), [0xFF, 0xFE], Bytes("\"]}")));
        // The bad byte sits in a value the record has no use for, so the check has to cover
        // skipped content too.
        yield return ("invalid UTF-8 in an unknown key's value", Cat(Bytes("{\"coins\":5,\"note\":\""), [0xC3], Bytes("\"}")));
        yield return ("invalid UTF-8 in a key", Cat(Bytes("{\"coins\":5,\""), [0x80], Bytes("\":1}")));
        yield return ("overlong UTF-8", Cat(Bytes("{\"unlockedUnitTypesList\":[\""), [0xC0, 0xAF], Bytes("\"]}")));
        yield return ("UTF-8 of a lone surrogate", Cat(Bytes("{\"unlockedUnitTypesList\":[\""), [0xED, 0xA0, 0x80], Bytes("\"]}")));
        // Encoding.Unicode.GetBytes adds no byte order mark, so the file is an opening brace, a
        // zero byte, and so on, which is not JSON when read as UTF-8.
        yield return ("UTF-16 text", Encoding.Unicode.GetBytes("{\"coins\":5}"));
        yield return ("coins as text \"12\"", Bytes("{\"coins\":\"12\"}"));
        yield return ("coins 1.5", Bytes("{\"coins\":1.5}"));
        // 1e3 equals 1000 and the 12.0 below equals 12, yet both are refused: a count must be
        // written as plain integer digits.
        yield return ("coins 1e3", Bytes("{\"coins\":1e3}"));
        yield return ("coins 12.0", Bytes("{\"coins\":12.0}"));
        // One above int.MaxValue; the next entry is one below int.MinValue. Both must be refused,
        // not wrapped or clamped.
        yield return ("coins 2147483648", Bytes("{\"coins\":2147483648}"));
        yield return ("coins -2147483649", Bytes("{\"coins\":-2147483649}"));
        yield return ("coins null", Bytes("{\"coins\":null}"));
        yield return ("coins true", Bytes("{\"coins\":true}"));
        yield return ("diamonds as an object", Bytes("{\"diamonds\":{}}"));
        yield return ("stage null", Bytes("{\"gamelevelType\":null}"));
        yield return ("stage by name", Bytes("{\"gamelevelType\":\"second\"}"));
        yield return ("a list of numbers", Bytes("{\"unlockedUnitTypesList\":[1,2]}"));
        yield return ("a null in a list", Bytes("{\"unlockedUnitTypesList\":[null]}"));
        yield return ("units as texts", Bytes("{\"unitsList\":[\"WineFactory1\"]}"));
        yield return ("a unit count of 1e3", Bytes("{\"unitsList\":[{\"unitName\":\"WineFactory1\",\"unitStoredProductCount\":1e3}]}"));
        // The filler alone is 1,048,576 bytes, so the keys and quotes around it push a well-formed
        // file over the limit.
        yield return ("over 1 MiB", Cat(Bytes("{\"coins\":5,\"pad\":\""), Enumerable.Repeat((byte)'x', 1 << 20).ToArray(), Bytes("\"}")));
        // The padding brings the file to exactly 1,048,577 bytes. Spaces after a record are legal
        // JSON, so only the size can refuse it.
        yield return ("1 MiB and one byte of spaces", Cat(RealSave, Enumerable.Repeat((byte)' ', (1 << 20) + 1 - RealSave.Length).ToArray()));
        // 64 lists inside the outer object make 65 levels.
        yield return ("nested 65 deep", Bytes("{\"x\":" + new string('[', 64) + new string(']', 64) + "}"));
        // A reader that recursed once per level could run out of stack here, and .NET cannot catch
        // a stack overflow: the whole test process would end.
        yield return ("nested 100000 deep", Bytes("{\"x\":" + new string('[', 100000) + new string(']', 100000) + "}"));
        yield return ("nested without end", Bytes(new string('{', 5000)));
        // Well-formed, but without a key of the record: accepting it would pass for a loaded save
        // of default values and leave a good backup unused.
        yield return ("an empty object", Bytes("{}"));
        // Keys match only in their exact case; otherwise this would load 99999 coins.
        yield return ("every key capitalised", Bytes("{\"GamelevelType\":4,\"Coins\":99999,\"Diamonds\":50,\"UnlockedUnitTypesList\":[\"lockedGrapeShop1\"],\"UnitsList\":[]}"));
        yield return ("only keys of some other record", Bytes("{\"score\":5,\"level\":\"third\"}"));
        yield return ("a record's keys one level down", Bytes("{\"save\":{\"coins\":5,\"diamonds\":1}}"));
    }

    /// <summary>
    /// Pairs each bad content with each backup state, three cases per content.
    /// </summary>
    public static TheoryData<string, BackupState> BadMainFiles()
    {
        var data = new TheoryData<string, BackupState>();
        foreach (var (name, _) in Contents)
            foreach (var backup in Enum.GetValues<BackupState>())
                data.Add(name, backup);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadMainFiles))]
    public void A_bad_main_file_starts_the_game_on_the_backup_or_a_fresh_record(string content, BackupState backup)
    {
        var bytes = Contents.Single(c => c.name == content).bytes;
        using var w = Start(bytes, backup);
        StartsCleanly(w, bytes, backup);
        NextSavesKeepTheBackupGood(w, bytes, backup);
    }

    /// <summary>A real save cut short at every byte: each shorter file is refused, the backup or a fresh record used.</summary>
    [Theory]
    [InlineData(BackupState.None)]
    [InlineData(BackupState.Good)]
    [InlineData(BackupState.Bad)]
    public void A_save_cut_short_at_any_byte_is_never_taken_for_a_record(BackupState backup)
    {
        // Runs from 0 to one short of the full length. Lengths 0 and 1 are blank and stay in
        // place; from 2 on the file must be moved aside.
        for (var length = 0; length < RealSave.Length; length++)
        {
            var bytes = RealSave[..length];
            using var w = Start(bytes, backup);
            StartsCleanly(w, bytes, backup, $"cut at {length} of {RealSave.Length} bytes");
            NextSavesKeepTheBackupGood(w, bytes, backup);
        }
        // The whole file is the record.
        using var whole = Start(RealSave, backup);
        Assert.Equal(1234, whole.manager!.gameSaveData.coins);
        // Holds with a bad backup too: while the main file is good, the state of the backup is not
        // reported.
        Assert.Empty(Notes(whole));
    }

    public static TheoryData<string, string> LeftoverTemporaryFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var temp in new[] { "half a record", "a whole newer record", "NULs" })
            foreach (var main in new[] { "good", "missing", "bad", "missing with a good backup" })
                data.Add(temp, main);
        return data;
    }

    /// <summary>
    /// A temporary file left by a save that was cut short is never read, never becomes the file
    /// or the backup, and the next save replaces it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeftoverTemporaryFiles))]
    public void A_leftover_temporary_file_is_never_read_and_the_next_save_replaces_it(string temp, string main)
    {
        // The middle case is a perfectly readable record, so its 99999 coins would show if the
        // temporary file were loaded.
        var tempBytes = temp switch
        {
            "half a record" => RealSave[..(RealSave.Length / 2)],
            "a whole newer record" => SaveJson.Write(new SaveData { coins = 99999 }),
            _ => new byte[64],
        };
        // Start is not used because it always plants a main file; here "missing" plants neither a
        // main file nor a backup.
        using var w = new GameWorld();
        w.storage.files[Temp] = tempBytes;
        if (main == "good") w.storage.files[Main] = RealSave;
        if (main == "bad") w.storage.files[Main] = Bytes("{\"coins\":");
        if (main == "missing with a good backup") w.storage.files[Backup] = GoodBackup;
        w.AddGameManager();
        w.scene.Load();
        w.Step(10);

        var expected = main switch { "good" => 1234, "missing with a good backup" => 777, _ => 20 };
        Assert.Equal(expected, w.manager!.gameSaveData.coins);
        // One line when a bad file is put aside or the backup steps in. With no main file and no
        // backup the start is that of a new game, and nothing is reported.
        Assert.Equal(main == "bad" ? 1 : main == "missing with a good backup" ? 1 : 0, Notes(w).Count);
        Assert.Equal(tempBytes, w.storage.files[Temp]); // untouched until the next save

        w.manager.gameSaveData.coins = 4321;
        // Losing focus makes the game save.
        w.scene.SendAppFocus(false);

        Assert.False(w.storage.FileExists(Temp));
        Assert.Equal(4321, Coins(w.storage.files[Main]));
        // A good main file becomes the backup when a save replaces it. With the main file missing,
        // an existing backup stays as it was; in the remaining cases there was no good record to
        // keep, so no backup may appear.
        if (main == "good") Assert.Equal(RealSave, w.storage.files[Backup]);
        else if (main == "missing with a good backup") Assert.Equal(GoodBackup, w.storage.files[Backup]);
        else Assert.False(w.storage.FileExists(Backup));
        Assert.Equal(0, w.scene.exceptionCount);
    }

    /// <summary>Texts the writer cannot carry as they are still make a file that reads back.</summary>
    [Theory]
    [InlineData("lone high \ud800 surrogate")]
    [InlineData("lone low \udc00 surrogate")]
    [InlineData("swapped \udc00\ud800 pair")]
    [InlineData("control \u0000\u001f characters")]
    public void Every_record_the_game_writes_reads_back(string name)
    {
        var record = new SaveData { coins = 42, unlockedUnitTypesList = { name }, unitsList = { new SaveUnit(name, 1, 2) } };
        var bytes = SaveJson.Write(record);

        Assert.True(SaveJson.TryRead(bytes, out var back, out var problem), problem);

        Assert.Equal(42, back.coins);
        // A lone surrogate has no UTF-8 form, so the text itself may come back changed. Comparing
        // lengths demands one substitute for each character that cannot be carried.
        Assert.Equal(name.Length, back.unlockedUnitTypesList[0].Length);
        Assert.Equal(back.unlockedUnitTypesList[0], back.unitsList[0].unitName);
        // Writing the record again must give the same bytes, so a name altered once does not keep
        // changing with later saves.
        Assert.Equal(bytes, SaveJson.Write(back));
    }

    // =====================================================================================

    private static GameWorld Start(byte[] main, BackupState backup)
    {
        // The files go in before the manager is added and the scene loaded, because the save is
        // read during startup.
        var w = new GameWorld();
        w.storage.files[Main] = main;
        if (backup == BackupState.Good) w.storage.files[Backup] = GoodBackup;
        if (backup == BackupState.Bad) w.storage.files[Backup] = BadBackup;
        w.AddGameManager();
        w.scene.Load();
        w.Step(10);
        return w;
    }

    /// <summary>A file of at most one character is no record and holds nothing worth keeping.</summary>
    private static bool IsBlank(byte[] bytes) => Encoding.UTF8.GetCharCount(bytes) <= 1;

    /// <summary>
    /// Must run before any save. The optional what names the case in failure messages, which
    /// matters where one test loops over many lengths.
    /// </summary>
    private static void StartsCleanly(GameWorld w, byte[] bytes, BackupState backup, string? what = null)
    {
        var where = what ?? "";
        var record = w.manager!.gameSaveData;
        if (backup == BackupState.Good)
        {
            Assert.True(record.coins == 777, $"{where}: {record.coins} coins, not the backup's");
            Assert.Equal(GameLevelType.second, w.manager.GetGameLevelType());
        }
        else Assert.True(SaveJson.WriteText(new SaveData()) == SaveJson.WriteText(record), $"{where}: not a fresh record");

        var files = w.storage.files;
        if (IsBlank(bytes)) Assert.True(files.ContainsKey(Main) && files[Main].SequenceEqual(bytes), $"{where}: a blank file is left as it is");
        else
        {
            // In a new storage the first number is free, so the name is known in advance:
            // Saves.json.bad-1.
            Assert.False(files.ContainsKey(Main), $"{where}: the bad file is still in place");
            Assert.True(files[Main + ".bad-1"].SequenceEqual(bytes), $"{where}: the bad file is not kept aside unchanged");
        }
        // With the main file unusable, blank ones included, the backup is tried next, and a bad
        // one is put aside in the same way.
        if (backup == BackupState.Bad)
        {
            Assert.False(files.ContainsKey(Backup), $"{where}: the bad backup is still in place");
            Assert.True(files[Backup + ".bad-1"].SequenceEqual(BadBackup), $"{where}: the bad backup is not kept aside unchanged");
        }

        var notes = Notes(w);
        // A blank main file without a backup counts as a first start and gives no line. Otherwise
        // there is exactly one, even when main file and backup are both bad.
        var expected = IsBlank(bytes) && backup == BackupState.None ? 0 : 1;
        Assert.True(notes.Count == expected, $"{where}: {notes.Count} log lines about the files: {string.Join(" / ", notes)}");
        if (!IsBlank(bytes)) Assert.Contains("kept aside as Saves.json.bad-1", notes[0]);
        Assert.Equal(0, w.scene.exceptionCount);
    }

    /// <summary>
    /// The first save finds no good main file, so the backup must stay as it was, or absent. The
    /// second finds the 5001 record in place and makes it the backup, which then replaces even
    /// GoodBackup.
    /// </summary>
    private static void NextSavesKeepTheBackupGood(GameWorld w, byte[] bytes, BackupState backup)
    {
        var files = w.storage.files;
        w.manager!.gameSaveData.coins = 5001;
        w.scene.SendAppFocus(false);
        w.Step();
        Assert.Equal(5001, Coins(files[Main]));
        // A blank main file was still in place when this save ran; it must be overwritten without
        // being copied to the backup.
        if (backup == BackupState.Good) Assert.Equal(GoodBackup, files[Backup]);
        else Assert.False(files.ContainsKey(Backup)); // nothing good to keep yet

        w.manager.gameSaveData.coins = 5002;
        // Gaining focus saves as well, which gives the second save.
        w.scene.SendAppFocus(true);
        Assert.Equal(5002, Coins(files[Main]));
        Assert.Equal(5001, Coins(files[Backup]));
        // The bad bytes are where they were put aside, unchanged, and nowhere else.
        if (!IsBlank(bytes)) Assert.Equal(bytes, files[Main + ".bad-1"]);
        Assert.Equal(0, w.scene.exceptionCount);
    }

    /// <summary>
    /// Asserts that the file reads before using its coins, so a damaged save fails with the
    /// reader's own problem text.
    /// </summary>
    private static int Coins(byte[] file)
    {
        Assert.True(SaveJson.TryRead(file, out var d, out var problem), problem);
        return d.coins;
    }

    /// <summary>
    /// Matched as whole lines; the stage line varies, so Notes matches it by prefix. A further line
    /// logged at every start would have to be listed here, or the expected counts of notes would no
    /// longer hold.
    /// </summary>
    private static readonly string[] Routine = { "LinuxPlayer", "json file exist", "No File At Path" };

    /// <summary>The log lines beyond those of every start.</summary>
    private static List<string> Notes(GameWorld w) =>
        w.log.lines.Where(l => !Routine.Contains(l) && !l.StartsWith("str level : ", StringComparison.Ordinal)).ToList();
}
