/*
 * Checks that integer settings survive from one DesktopPreferences object to the next through
 * preferences.json, and that trouble with the file costs no more than the stored values.
 * Constructing an object stands for starting a run, because the file is read at that point; SetInt
 * stands for a change by the player. MemoryLog collects the messages, so the tests can also count
 * how often a problem is reported.
 */
using Farm.Desktop.Platform;
using Farm.Engine.Platform;

namespace Farm.Desktop.Tests;

public sealed class DesktopPreferencesTests
{
    private const string Key = "keyVibrationStatus";

    [Fact]
    public void A_setting_outlives_the_run_and_leaves_no_temporary_file()
    {
        using var tmp = new TempFolder();
        var log = new MemoryLog();
        var first = new DesktopPreferences(tmp.path, log);
        Assert.False(first.HasKey(Key));
        Assert.Equal(1, first.GetInt(Key, 1));

        // The value is 0 while the default asked for below is 1, so a lost setting cannot pass for
        // a stored one.
        first.SetInt(Key, 0);

        // Nothing is saved or disposed between the two objects, so SetInt itself must have written
        // the file.
        var second = new DesktopPreferences(tmp.path, log);
        Assert.True(second.HasKey(Key));
        Assert.Equal(0, second.GetInt(Key, 1));
        Assert.Equal(["preferences.json"], Directory.GetFiles(tmp.path).Select(Path.GetFileName));
        Assert.Empty(log.lines);
    }

    /// <summary>
    /// The rows run from broken JSON, through a root that is not an object, to values that are not
    /// whole 32-bit numbers: 99999999999 is above 2147483647. In the last row "other" is a valid 3,
    /// yet the null beside it makes the whole file count as bad.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"keyVibrationStatus\":0")]
    [InlineData("[0]")]
    [InlineData("0")]
    [InlineData("{\"keyVibrationStatus\":\"0\"}")]
    [InlineData("{\"keyVibrationStatus\":0.5}")]
    [InlineData("{\"keyVibrationStatus\":99999999999}")]
    [InlineData("{\"other\":3,\"keyVibrationStatus\":null}")]
    public void A_bad_file_gives_the_defaults_and_one_log_line(string content)
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp["preferences.json"], content);
        var log = new MemoryLog();

        var prefs = new DesktopPreferences(tmp.path, log);

        Assert.False(prefs.HasKey(Key));
        Assert.False(prefs.HasKey("other"));
        Assert.Equal(1, prefs.GetInt(Key, 1));
        Assert.Single(log.lines);
        Assert.Contains("using defaults", log.lines[0]);
        // The next change writes a good file again.
        prefs.SetInt(Key, 0);
        Assert.Equal(0, new DesktopPreferences(tmp.path, new MemoryLog()).GetInt(Key, 1));
    }

    [Fact]
    public void An_unreadable_file_gives_the_defaults_and_one_log_line()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["preferences.json"]); // a folder where the file should be
        var log = new MemoryLog();
        var prefs = new DesktopPreferences(tmp.path, log);
        Assert.Equal(1, prefs.GetInt(Key, 1));
        Assert.Single(log.lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_logs_and_the_game_goes_on()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp["blocker"], "a file, not a folder");
        var log = new MemoryLog();
        // The constructor adds no log line here, since the single line expected at the end is
        // about writing: a missing file is a normal first run.
        var prefs = new DesktopPreferences(tmp["blocker/data"], log);

        prefs.SetInt(Key, 0);

        Assert.Equal(0, prefs.GetInt(Key, 1)); // kept for this run
        Assert.Single(log.lines);
        Assert.Contains("cannot be written", log.lines[0]);
    }

    [Fact]
    public void Other_keys_in_a_good_file_are_kept_when_one_changes()
    {
        using var tmp = new TempFolder();
        // SetInt rewrites the file from what was loaded, so "a" must come through a change to the
        // other key.
        File.WriteAllText(tmp["preferences.json"], "{\"a\":5,\"keyVibrationStatus\":1}");
        var prefs = new DesktopPreferences(tmp.path, new MemoryLog());
        prefs.SetInt(Key, 0);
        var again = new DesktopPreferences(tmp.path, new MemoryLog());
        Assert.Equal(5, again.GetInt("a", 0));
        Assert.Equal(0, again.GetInt(Key, 1));
    }
}
