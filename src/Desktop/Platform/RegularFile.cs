using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Farm.Desktop.Platform;

/// <summary>
/// Opening the files of the data folder so that whatever stands in a file's place cannot make the
/// game hang or write elsewhere: reads open without blocking and take only a regular file (a FIFO,
/// a device or a socket is refused, never waited on); new files are made fresh (what was there is
/// removed, then the file is created exclusively, which never follows a symbolic link); appends go
/// only to a regular file that is not a link. On systems other than Linux the same calls fall back
/// to the runtime's own file opening.
/// </summary>
internal static partial class RegularFile
{
    /// <summary>Read, write and read for others: the usual mode of a user's data file.</summary>
    private const int FileMode644 = 0x1A4;

    private const int ReadOnly = 0, ReadWrite = 2, Create = 0x40, NoControllingTerminal = 0x100,
        Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;

    /// <summary>O_NOFOLLOW, which differs between the ARM and the x86 kernels.</summary>
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private const int EmptyPath = 0x1000, TypeMask = 0x1;
    private const int NoSuchFile = 2, TooManyLinks = 40;

    private static bool Native => OperatingSystem.IsLinux();

    /// <summary>
    /// Opens an existing file for reading. A missing file throws <see cref="FileNotFoundException"/>;
    /// anything but a regular file (after following links) throws <see cref="IOException"/> saying what it is.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (!Native) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var handle = Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec, follow: true);
        return new FileStream(handle, FileAccess.Read);
    }

    /// <summary>The whole content of a regular file.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = OpenRead(path);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>
    /// Creates the file afresh for writing: whatever has its name (a file, a link, a FIFO) is
    /// removed first, then the file is created exclusively, so a link put there never sends the
    /// bytes elsewhere. A folder in its place, or a name taken again in between, throws.
    /// </summary>
    public static FileStream CreateFresh(string path, FileShare share = FileShare.None)
    {
        if (File.Exists(path) || IsLink(path)) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, share);
    }

    /// <summary>
    /// Opens the file for appending (and reading), creating it when missing. A symbolic link or
    /// anything but a regular file throws <see cref="NotRegularFileException"/>; nothing is written through it.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Native)
        {
            if (IsLink(path)) throw new NotRegularFileException(path, "a symbolic link");
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        var handle = Open(path, ReadWrite | Append | Create | NoFollow | NonBlocking | NoControllingTerminal | CloseOnExec, follow: false);
        return new FileStream(handle, FileAccess.ReadWrite);
    }

    /// <summary>Opens or creates a regular file that is not a link, for reading and writing (a lock file).</summary>
    public static SafeFileHandle OpenOrCreate(string path)
    {
        if (!Native) return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        return Open(path, ReadWrite | Create | NoFollow | NonBlocking | NoControllingTerminal | CloseOnExec, follow: false);
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    private static SafeFileHandle Open(string path, int flags, bool follow)
    {
        var fd = OpenNative(path, flags, FileMode644);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchFile) throw new FileNotFoundException("no such file", path);
            if (errno == TooManyLinks && !follow) throw new NotRegularFileException(path, "a symbolic link");
            throw new IOException($"{Path.GetFileName(path)} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = KindOf(handle);
        if (kind != null)
        {
            handle.Dispose();
            throw new NotRegularFileException(path, kind);
        }
        return handle;
    }

    /// <summary>Null for a regular file, else what the open file is.</summary>
    private static unsafe string? KindOf(SafeFileHandle handle)
    {
        var buffer = stackalloc byte[StatxSize];
        int result;
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            result = Statx((int)handle.DangerousGetHandle(), "", EmptyPath, TypeMask, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            return null; // A C library without statx: the open itself did not block, which is what matters.
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        if (result != 0) return null;
        var mode = *(ushort*)(buffer + StatxModeOffset);
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a regular file",
        };
    }

    /// <summary>The size of struct statx and where its 16-bit mode lies; the same on every Linux architecture.</summary>
    private const int StatxSize = 256, StatxModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, int mask, byte* buffer);
}

/// <summary>Something other than a regular file stands where a data file belongs (a link, a FIFO, a device).</summary>
public sealed class NotRegularFileException(string path, string kind)
    : IOException($"{Path.GetFileName(path)} is {kind}, not a regular file")
{
    public string kind { get; } = kind;
}
