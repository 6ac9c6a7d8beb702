using Farm.Desktop.Platform;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Tests.Reliability;

namespace Farm.SaveCrashHarness;

/// <summary>
/// Saves numbered records in a loop through the game's own save path (the game manager and its
/// save file on the desktop storage) until it is killed. It starts the game on the data folder,
/// prints "start N" with the number of the record the game loaded (-1 when that is not one of
/// the numbered records), then for N+1, N+2, ... puts the record into the game's live record,
/// sends a focus change (which saves) and prints "ack K" once the save has returned. A failed
/// save prints "failed: ..." and ends the program with status 3. It stops by itself after a few
/// seconds, in case nobody kills it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: SaveCrashHarness DATA_DIR [MAX_SECONDS]");
            return 2;
        }
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10.0;
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var log = new MemoryLog();
        var scene = new Scene(new PlatformServices
        {
            storage = new DesktopStorage(args[0]),
            preferences = new MemoryPreferences(),
            analytics = new MemoryAnalytics(),
            haptics = new MemoryHaptics(),
            device = new MemoryDevice(),
            log = log,
            random = new SeededRandom(1),
        });
        var managerObject = CoreTemplates.CreateGameManager();
        var manager = managerObject.GetComponent<GameManager>()!;
        scene.Add(managerObject);
        scene.Load();
        scene.Step(0.025f);

        var n = CrashRecords.NumberOf(manager.gameSaveData) ?? -1;
        output.WriteLine("start " + n);
        if (n < 0) n = 0;
        var focus = false;
        while (DateTime.UtcNow < stop)
        {
            n++;
            CrashRecords.Fill(manager.gameSaveData, n);
            var before = log.lines.Count;
            focus = !focus;
            scene.SendAppFocus(focus);
            for (var i = before; i < log.lines.Count; i++)
            {
                if (!log.lines[i].StartsWith("could not write", StringComparison.Ordinal)) continue;
                output.WriteLine("failed: " + log.lines[i]);
                return 3;
            }
            output.WriteLine("ack " + n);
        }
        // Quit without the end-of-scene save: the test expects exactly the acknowledged saves.
        return 0;
    }
}
