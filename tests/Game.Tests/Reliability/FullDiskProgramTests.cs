/*
 * Launches the built game through a shell, so that its output streams can be pointed at a file
 * before it starts, and judges it by exit status, standard error and the save file left behind.
 * Both tests go through Run. One puts the full disk under the streams and keeps the data folder on
 * ordinary storage; the other puts the data folder itself on a small disk that is full or
 * read-only.
 */
using System.Diagnostics;
using Farm.Game.Core;
using Xunit.Abstractions;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// The built program with a full disk under its console or under its data folder: a console on a
/// full disk costs nothing; a data folder on a full or read-only disk keeps the last good save,
/// and the run says so and ends with status 1. On a small tmpfs where the tests may mount one.
/// </summary>
public sealed class FullDiskProgramTests
{
    private readonly ITestOutputHelper _output;

    public FullDiskProgramTests(ITestOutputHelper output) => _output = output;

    private static string Dll => Path.Combine(AppContext.BaseDirectory, "grapevine-farm.dll");

    /// <summary>
    /// The shell takes the first argument after the script as $0, here the dotnet host, and the
    /// rest as "$@", so the folder is passed on without being parsed; only the redirect is shell
    /// text. With exec the program replaces the shell, so the exit code and the kill are its own.
    /// </summary>
    private static (int status, string stderr) Run(string folder, string redirect, int frames = 400)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec \"$0\" \"$@\" {redirect}");
        foreach (var a in new[] { HarnessProgram.Dotnet, Dll, "--data-dir", folder, "--headless", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; left unread, a full pipe would block it
        // until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // A killed run ends with neither 0 nor 1, so a hang fails the status assertion in either
        // test.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, err.GetAwaiter().GetResult());
    }

    [Fact]
    public void Standard_error_on_a_full_disk_costs_nothing()
    {
        using var data = new ScratchFolder();
        using var disk = TinyDisk.TryMount(64, out var why);
        string target;
        if (disk != null)
        {
            disk.FillLeaving(0);
            target = Path.Combine(disk.path, "stderr.txt");
        }
        else
        {
            _output.WriteLine($"no tmpfs ({why}): /dev/full instead");
            target = "/dev/full";
        }

        var (status, _) = Run(data.path, $"2>'{target}' >'{target}'", frames: 4000);

        Assert.Equal(0, status);
        Assert.True(SaveJson.TryRead(File.ReadAllBytes(Path.Combine(data.path, JsonController.FileName)), out _, out var problem), problem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_on_a_full_or_read_only_disk_keeps_the_last_save_and_ends_with_status_1(bool readOnly)
    {
        using var disk = TinyDisk.TryMount(512, out var why);
        if (disk == null)
        {
            _output.WriteLine($"no tmpfs ({why}): checked in the desktop tests with a folder in the save file's place");
            return;
        }
        // The good save has to be in place before the disk is filled or made read-only, since
        // afterwards it could not be written.
        var good = SaveJson.Write(new SaveData { coins = 4321, gamelevelType = GameLevelType.first });
        File.WriteAllBytes(Path.Combine(disk.path, JsonController.FileName), good);
        if (readOnly) disk.SetReadOnly(true);
        else disk.FillLeaving(0);

        var (status, stderr) = Run(disk.path, "");

        if (readOnly) disk.SetReadOnly(false);
        Assert.Equal(1, status);
        Assert.Contains("progress could not be saved", stderr);
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(disk.path, JsonController.FileName)));
    }
}
