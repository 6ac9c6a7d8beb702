using System.Runtime.InteropServices;

namespace Farm.Desktop.Platform;

/// <summary>
/// Flushes a folder's entries to the disk, so that a file created or renamed in it is still
/// there after a power cut. A rename alone is atomic but may sit in the cache for seconds; the
/// file's own flush does not cover its name. Where the system offers no such flush (or it
/// fails) nothing happens: the rename has taken place either way.
/// </summary>
internal static partial class DiskFlush
{
    /// <summary>O_RDONLY and O_CLOEXEC on Linux.</summary>
    private const int ReadOnly = 0, CloseOnExec = 0x80000;

    public static void Folder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !OperatingSystem.IsLinux()) return;
        try
        {
            var fd = Open(folder, ReadOnly | CloseOnExec);
            if (fd < 0) return;
            _ = FileSync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename stands, only its durability is the system's.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
