using System.Diagnostics;

namespace Farm.Game.Tests.Reliability;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix = "farm-reliability-")
    {
        path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string path { get; }

    public string this[string name] => Path.Combine(path, name);

    public void Dispose()
    {
        try
        {
            MakeWritable(path);
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system to clean.
        }
    }

    private static void MakeWritable(string dir)
    {
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Append(dir)) SetWritable(d, true);
    }

    /// <summary>Gives or takes the owner's right to write in a folder (nothing on Windows).</summary>
    public static void SetWritable(string dir, bool writable)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | (writable ? UnixFileMode.UserWrite : 0));
    }
}

/// <summary>
/// A small file system of its own (a tmpfs of a few hundred KiB), for faults that a folder cannot
/// fake for a superuser: it can be filled to the last page and remounted read-only. Mounting needs
/// the right to mount (root, outside a locked-down container); <see cref="TryMount"/> says why not
/// when it cannot. FARM_TEST_NO_MOUNT=1 makes it refuse, to try the tests' other ways.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    public const int PageBytes = 4096;

    private readonly ScratchFolder _mountPoint;
    private string Filler => Path.Combine(path, ".filler");

    private TinyDisk(ScratchFolder mountPoint)
    {
        _mountPoint = mountPoint;
    }

    /// <summary>The folder on the small file system.</summary>
    public string path => _mountPoint.path;

    public static TinyDisk? TryMount(int kib, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "not Linux";
            return null;
        }
        if (Environment.GetEnvironmentVariable("FARM_TEST_NO_MOUNT") == "1")
        {
            why = "FARM_TEST_NO_MOUNT is set";
            return null;
        }
        var folder = new ScratchFolder("farm-tinydisk-");
        var (status, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0755", "tmpfs", folder.path);
        if (status == 0) return new TinyDisk(folder);
        why = $"mount failed ({status}): {output.Trim()}";
        folder.Dispose();
        return null;
    }

    /// <summary>Fills the file system until only <paramref name="pages"/> pages are free.</summary>
    public void FillLeaving(int pages)
    {
        using (var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            var block = new byte[PageBytes];
            try
            {
                while (true) stream.Write(block, 0, block.Length);
            }
            catch (IOException)
            {
                // Full.
            }
        }
        var length = new FileInfo(Filler).Length;
        using var shrink = new FileStream(Filler, FileMode.Open, FileAccess.Write);
        shrink.SetLength(Math.Max(0, length / PageBytes * PageBytes - (long)pages * PageBytes));
    }

    /// <summary>Frees what <see cref="FillLeaving"/> took.</summary>
    public void Empty() => File.Delete(Filler);

    public void SetReadOnly(bool readOnly)
    {
        var (status, output) = Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", path);
        if (status != 0) throw new IOException($"remounting {path} failed: {output}");
    }

    public void Dispose()
    {
        Run("umount", "-l", path);
        _mountPoint.Dispose();
    }

    private static (int status, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
