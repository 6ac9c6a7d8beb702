using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Farm.Desktop.Platform;

/// <summary>
/// One copy of the game per data folder: an advisory lock on the lock file in the folder, held
/// for as long as the game runs. The kernel lets it go when the process ends in any way (a kill
/// included), so a stale lock file never keeps the game out.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private SafeFileHandle? _handle;
    private FileStream? _fallback;

    private DataFolderLock(SafeFileHandle? handle, FileStream? fallback)
    {
        _handle = handle;
        _fallback = fallback;
    }

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="DataFolderInUseException"/> when another copy
    /// holds it. A folder where no lock file can be made (a read-only one) gives null with the
    /// reason in <paramref name="problem"/>: nothing can be saved there anyway, so nothing is at stake.
    /// </summary>
    public static DataFolderLock? Take(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                return new DataFolderLock(null, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (File.Exists(path))
            {
                throw new DataFolderInUseException(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
        SafeFileHandle handle;
        try
        {
            try
            {
                handle = RegularFile.OpenOrCreate(path);
            }
            catch (NotRegularFileException)
            {
                // A link or a FIFO in the lock file's place is no lock of a game: make a real one.
                File.Delete(path);
                handle = RegularFile.OpenOrCreate(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        int result, errno;
        // A copy that has just ended without giving the lock up (a killed one) can hold it a moment
        // longer: a process it was starting keeps its files open until that process has started.
        // Ask again for a while.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            result = Flock(handle, Exclusive | NonBlocking, out errno);
            if (result == 0 || errno != WouldBlock || clock.ElapsedMilliseconds >= RetryMilliseconds) break;
            Thread.Sleep(20);
        }
        if (result == 0) return new DataFolderLock(handle, null);
        handle.Dispose();
        if (errno == WouldBlock) throw new DataFolderInUseException(folder);
        problem = Marshal.GetPInvokeErrorMessage(errno);
        return null;
    }

    public void Dispose()
    {
        if (_handle != null)
        {
            // Given up before the file is closed: a process being started at this moment (by any
            // thread of this one) holds a copy of the descriptor until it has started, and with
            // it the lock, were the lock only closed.
            Flock(_handle, Unlock, out _);
            _handle.Dispose();
        }
        _handle = null;
        _fallback?.Dispose();
        _fallback = null;
    }

    private const int Exclusive = 2, NonBlocking = 4, Unlock = 8, WouldBlock = 11;

    /// <summary>How long a held lock is asked for again before the folder counts as in use.</summary>
    private const int RetryMilliseconds = 1000;

    private static int Flock(SafeFileHandle handle, int operation, out int errno)
    {
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            var result = Flock((int)handle.DangerousGetHandle(), operation);
            errno = Marshal.GetLastPInvokeError();
            return result;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}

/// <summary>Another copy of the game runs on this data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"the data folder {folder} is in use by another copy of the game; close that one, or give this one another folder with --data-dir")
{
    public string folder { get; } = folder;
}
