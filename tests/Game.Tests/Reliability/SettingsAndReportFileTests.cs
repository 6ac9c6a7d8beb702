/*
 * Puts a damaged file, or a folder, where the desktop game keeps its preferences or its analytics,
 * then runs the whole game on that scratch folder. The preference test plays twice: the first run
 * must fall back to vibration on and accept the switch, and the second shows whether the choice
 * reached the disk. The analytics test plays once, closes the game and compares the file with the
 * bytes it started from. Both count log lines by their opening words, so a fault must be reported
 * the expected number of times.
 */
using System.Text;
using System.Text.Json;
using Farm.Desktop.Platform;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// The preference file and the analytics file, damaged or in the way, under the whole farm on the
/// desktop platform: the game starts and plays on, the vibration switch works, one log line tells
/// what was wrong, and every report still lands on a line of its own where the file can take it.
/// </summary>
public sealed class SettingsAndReportFileTests
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each name must match a case in PutPreferences, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> BadPreferenceFiles => new()
    {
        "garbage", "empty", "NUL-filled", "invalid UTF-8", "nested 1000 deep", "over 2 MiB", "a text for the switch",
        "a list at the root", "a key given twice", "a folder in its place",
    };

    private static void PutPreferences(string folder, string kind)
    {
        var path = Path.Combine(folder, DesktopPreferences.FileName);
        switch (kind)
        {
            case "garbage": File.WriteAllText(path, "vibration=off"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "NUL-filled": File.WriteAllBytes(path, new byte[300]); break;
            // The byte 0xFF never occurs in UTF-8. The switch before it is well formed and says 0,
            // so a reader that kept what it could would turn vibration off; the expected ON shows
            // that the whole file is refused.
            case "invalid UTF-8": File.WriteAllBytes(path, [.. Bytes("{\"keyVibrationStatus\":0,\""), 0xFF, .. Bytes("\":1}")]); break;
            case "nested 1000 deep": File.WriteAllText(path, "{\"a\":" + new string('[', 1000) + new string(']', 1000) + "}"); break;
            // 2 << 20 is 2097152 letters, so the text around them takes the file just past 2 MiB.
            // It is valid JSON with the switch at 0, and only its size can lead to ON.
            case "over 2 MiB": File.WriteAllText(path, "{\"keyVibrationStatus\":0,\"pad\":\"" + new string('x', 2 << 20) + "\"}"); break;
            case "a text for the switch": File.WriteAllText(path, "{\"keyVibrationStatus\":\"0\"}"); break;
            case "a list at the root": File.WriteAllText(path, "[0]"); break;
            // A reader that let the last value win would give 0 and turn vibration off; the test
            // expects ON and a log line instead.
            case "a key given twice": File.WriteAllText(path, "{\"keyVibrationStatus\":1,\"keyVibrationStatus\":0}"); break;
            case "a folder in its place": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(BadPreferenceFiles))]
    public void A_bad_preference_file_gives_vibration_on_and_the_switch_still_works(string kind)
    {
        using var folder = new ScratchFolder();
        PutPreferences(folder.path, kind);

        // The inner block closes the first game before the second opens the same folder, so the
        // second reads only what was left on disk.
        using (var game = new DesktopGame(folder.path))
        {
            Assert.True(UIManager.Of(game.scene)!.isVibrationOn);
            Assert.Equal("ON", game.map.hud.vibrationText.text);
            Assert.Equal(1, game.Count("preferences file "));

            game.ToggleVibration();
            game.Walk(0f, 1f, 60);

            Assert.False(UIManager.Of(game.scene)!.isVibrationOn);
            Assert.Equal("OFF", game.map.hud.vibrationText.text);
            Assert.Equal(0, game.scene.exceptionCount);
            // A folder in the way cannot be replaced: the switch lasts for this run, with one more line.
            Assert.Equal(kind == "a folder in its place" ? 2 : 1, game.Count("preferences file "));
        }

        using var next = new DesktopGame(folder.path);
        var stored = kind != "a folder in its place";
        // Where the file could be replaced, the second run starts with vibration off and has
        // nothing to report. With a folder in the way nothing was stored, so it is back to ON and
        // logs the problem again.
        Assert.Equal(!stored, UIManager.Of(next.scene)!.isVibrationOn);
        Assert.Equal(stored ? 0 : 1, next.Count("preferences file "));
        Assert.Equal(0, next.scene.exceptionCount);
    }

    public static TheoryData<string> AnalyticsFiles => new()
    {
        "a last line cut short", "NULs at the end", "over 2 MiB", "a folder in its place",
    };

    [Theory]
    [MemberData(nameof(AnalyticsFiles))]
    public void Reports_go_on_a_line_of_their_own_or_the_game_goes_on_without_them(string kind)
    {
        using var folder = new ScratchFolder();
        var path = Path.Combine(folder.path, DesktopAnalytics.FileName);
        // The cut line has no line break at its end, so new text would otherwise continue it. The
        // large case is 60000 lines of 37 bytes, 2220000 in all, against 2097152 for 2 MiB. The
        // empty default serves the folder case, which never compares bytes.
        var before = kind switch
        {
            "a last line cut short" => Bytes("{\"time\":\"2024-01-01T00:00:00.000Z\",\"event\":\"levelStarted\",\"level\":\"1\"}\n{\"time\":\"2024-01-01T00:0"),
            "NULs at the end" => [.. Bytes("{\"event\":\"levelStarted\",\"level\":\"1\"}\n"), .. new byte[100]],
            "over 2 MiB" => Bytes(string.Concat(Enumerable.Repeat("{\"event\":\"levelStarted\",\"level\":\"1\"}\n", 60000))),
            _ => [],
        };
        if (kind == "a folder in its place") Directory.CreateDirectory(path);
        else File.WriteAllBytes(path, before);

        using (var game = new DesktopGame(folder.path))
        {
            game.Walk(1f, 0f, 40);
            game.scene.SendAppPause(true);
            game.scene.SendAppPause(false);
            game.Step(40);
            Assert.Equal(0, game.scene.exceptionCount);
            // The log gets all three reports in every case, even when the file can take none.
            Assert.Equal(3, game.Count("analytics {"));
            Assert.Equal(kind == "a folder in its place" ? 1 : 0, game.Count("analytics file "));
        }
        // There is no file to read back when a folder holds its name.
        if (kind == "a folder in its place") return;

        var after = File.ReadAllBytes(path);
        // The old bytes must survive unchanged, damage included: reports are appended, and nothing
        // is trimmed or repaired.
        Assert.Equal(before, after[..before.Length]);
        // Dropping empty entries allows for a line break written ahead of the first report to
        // close a cut line.
        var added = Encoding.UTF8.GetString(after[before.Length..]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, added.Length);
        foreach (var line in added)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.TryGetProperty("event", out _), line);
        }
    }
}
