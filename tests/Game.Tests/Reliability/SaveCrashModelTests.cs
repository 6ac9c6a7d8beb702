using System.Text;
using Farm.Game.Core;
using Farm.Game.Tests.Core;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// A crash at every step of a start and a save, on a disk that either keeps its cache (the
/// process was killed) or drops every unflushed write (the power was cut, with any subset of the
/// unflushed name changes surviving): the next start always reads the old record or the new one,
/// the new one once the save has returned, a backup that survives reads too, and unreadable bytes
/// that were on the disk are still on it somewhere.
/// </summary>
public sealed class SaveCrashModelTests
{
    private const int OldCoins = 200;
    private const int NewCoins = 300;
    private const int FreshCoins = 20;

    private static byte[] Record(int coins) => SaveJson.Write(new SaveData
    {
        coins = coins,
        gamelevelType = GameLevelType.second,
        unlockedUnitTypesList = { "lockedGrapeShop1", "lockedWineryFactory1" },
        unitsList = { new SaveUnit("WineFactory1", coins % 7, 2) },
    });

    private static readonly byte[] Damaged = Encoding.UTF8.GetBytes("{\"coins\":2");

    public static TheoryData<string> Scenarios => new()
    {
        "the first save of a new game",
        "a save over a file and its backup",
        "a save over a file, its backup and a leftover temporary file",
        "a start on the backup of an unreadable file, then a save",
        "a save over a file whose backup is unreadable",
    };

    private static (Dictionary<string, byte[]> files, int oldCoins, byte[]? mustSurvive) Setup(string scenario) => scenario switch
    {
        "the first save of a new game" => (new(), FreshCoins, null),
        "a save over a file and its backup" =>
            (new() { [CrashDisk.Main] = Record(OldCoins), [CrashDisk.Backup] = Record(OldCoins - 1) }, OldCoins, null),
        "a save over a file, its backup and a leftover temporary file" =>
            (new() { [CrashDisk.Main] = Record(OldCoins), [CrashDisk.Backup] = Record(OldCoins - 1), [CrashDisk.Main + ".tmp"] = Record(999)[..40] },
                OldCoins, null),
        "a start on the backup of an unreadable file, then a save" =>
            (new() { [CrashDisk.Main] = Damaged, [CrashDisk.Backup] = Record(OldCoins) }, OldCoins, Damaged),
        "a save over a file whose backup is unreadable" =>
            (new() { [CrashDisk.Main] = Record(OldCoins), [CrashDisk.Backup] = Damaged }, OldCoins, Damaged),
        _ => throw new ArgumentException(scenario),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_crash_at_any_step_leaves_the_old_or_the_new_record(string scenario)
    {
        var (files, oldCoins, mustSurvive) = Setup(scenario);
        var seen = new HashSet<int>();
        var crashPoints = 0;
        for (var step = 0; ; step++)
        {
            var disk = CrashDisk.With(files);
            disk.CrashAt(step);
            bool returned;
            using (var w = new GameWorld(disk))
            {
                w.AddGameManager();
                w.scene.Load();
                w.Step();
                w.manager!.gameSaveData.coins = NewCoins;
                w.scene.SendAppFocus(false);
                Assert.Equal(0, w.scene.exceptionCount);
                // Past the last step the crash comes right after the save returned. Ending the
                // scene saves once more, which on the crashed disk fails and is logged.
                returned = !disk.crashed;
                if (returned) disk.CrashNow();
            }
            crashPoints++;

            foreach (var (how, state) in Outcomes(disk))
            {
                var where = $"{scenario}: crash at step {step} ({how}), files {string.Join(", ", state.Keys.Order())}";
                var coins = Boot(state, where);
                seen.Add(coins);
                if (returned) Assert.True(coins == NewCoins, $"{where}: the saved record was lost ({coins} coins)");
                else Assert.True(coins == oldCoins || coins == NewCoins, $"{where}: read {coins} coins");
                // A backup that is not the unreadable bytes the disk started with must read.
                if (state.TryGetValue(CrashDisk.Backup, out var backup) && !backup.AsSpan().SequenceEqual(Damaged))
                    Assert.True(SaveJson.TryRead(backup, out _, out var problem), $"{where}: the backup does not read ({problem})");
                if (mustSurvive != null)
                    Assert.True(state.Values.Any(b => b.AsSpan().SequenceEqual(mustSurvive)), $"{where}: the unreadable bytes are gone");
            }
            if (returned) break;
        }
        Assert.True(crashPoints >= 6, $"only {crashPoints} crash points");
        Assert.Contains(oldCoins, seen);
        Assert.Contains(NewCoins, seen);
    }

    private static IEnumerable<(string how, Dictionary<string, byte[]> state)> Outcomes(CrashDisk disk)
    {
        yield return ("killed", disk.AfterKill());
        foreach (var s in disk.AfterPowerCut()) yield return ("power cut", s);
    }

    /// <summary>Starts the game on the files a restart finds; returns the coins of the record it goes on with.</summary>
    private static int Boot(Dictionary<string, byte[]> files, string where)
    {
        using var w = new GameWorld(CrashDisk.With(files));
        w.AddGameManager();
        w.scene.Load();
        w.Step();
        Assert.True(w.scene.exceptionCount == 0, where);
        return w.manager!.gameSaveData.coins;
    }
}
