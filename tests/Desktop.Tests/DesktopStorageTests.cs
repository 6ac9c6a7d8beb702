/*
 * Exercises DesktopStorage on real files: its folder properties, whole-file writes, replacing,
 * copying and its exceptions. Saving is meant to go in two steps, WriteDurably to a temporary name
 * and then Replace onto the real one, and the tests use the same order. Old contents are often
 * made longer than new ones, so a write that left a tail behind would show.
 */
using System.Text;
using Farm.Desktop.Platform;

namespace Farm.Desktop.Tests;

public sealed class DesktopStorageTests
{
    [Fact]
    public void The_data_folder_is_both_folders_and_the_platform_is_never_the_editor()
    {
        using var tmp = new TempFolder();
        // The trailing slash must be trimmed, because both properties are compared with the bare
        // path.
        var s = new DesktopStorage(tmp.path + "/");
        Assert.Equal(tmp.path, s.dataPath);
        Assert.Equal(tmp.path, s.persistentDataPath);
        Assert.NotEqual(0, s.platformId);
        Assert.Equal("LinuxPlayer", s.platformName);
    }

    [Fact]
    public void A_durable_write_creates_or_replaces_the_whole_file()
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        var file = tmp["Saves.json"];
        s.WriteDurably(file, Encoding.UTF8.GetBytes("a much longer first version"));
        s.WriteDurably(file, Encoding.UTF8.GetBytes("short"));
        Assert.Equal("short", s.ReadAllText(file));
        // The first version had 27 bytes; a length of 5 shows that the file was cut to the new
        // contents and not just overwritten from the start.
        Assert.Equal(5, s.FileLength(file));
    }

    [Fact]
    public void Replace_puts_the_new_file_in_place_of_the_old_one()
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        var dest = tmp["Saves.json"];
        var fresh = tmp["Saves.json.tmp"];
        s.WriteAllText(dest, "old");
        s.WriteDurably(fresh, Encoding.UTF8.GetBytes("new"));

        s.Replace(fresh, dest);

        Assert.Equal("new", File.ReadAllText(dest));
        // Replace moves the file, so the temporary name is gone and has to be written again before
        // the second round.
        Assert.False(s.FileExists(fresh));
        // Also onto a destination that does not exist yet.
        s.WriteDurably(fresh, Encoding.UTF8.GetBytes("newer"));
        s.Delete(dest);
        s.Replace(fresh, dest);
        Assert.Equal("newer", File.ReadAllText(dest));
    }

    [Fact]
    public void A_durable_copy_keeps_the_source_and_replaces_the_destination()
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        var src = tmp["Saves.json"];
        var backup = tmp["Saves.backup.json"];
        s.WriteAllText(src, "{\"coins\":20}");
        s.WriteAllText(backup, "stale backup that is longer than the source");

        // The stale backup is longer than the 12 bytes of the source, so leftovers would break the
        // comparison.
        s.CopyDurably(src, backup);

        Assert.Equal("{\"coins\":20}", File.ReadAllText(backup));
        Assert.Equal("{\"coins\":20}", File.ReadAllText(src));
    }

    [Fact]
    public void Missing_files_and_folders_fail_loudly_rather_than_silently()
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        Assert.False(s.FileExists(tmp["none"]));
        Assert.Throws<FileNotFoundException>(() => s.ReadAllText(tmp["none"]));
        Assert.Throws<FileNotFoundException>(() => s.Replace(tmp["none"], tmp["dest"]));
        // WriteDurably does not create missing parent folders; callers use CreateDirectory first,
        // which makes several levels at once.
        Assert.Throws<DirectoryNotFoundException>(() => s.WriteDurably(tmp["no/such/folder/f"], [1]));
        s.CreateDirectory(tmp["Save/deeper"]);
        Assert.True(Directory.Exists(tmp["Save/deeper"]));
    }
}
