using System.Runtime.InteropServices;
using System.Text;

namespace Farm.Desktop.Platform;

/// <summary>
/// The console is optional. A standard stream that was closed before the game started is opened
/// on /dev/null, so no file the game opens later takes its number (and a console line never lands
/// in a save); a write that fails (a full disk, a closed pipe) is dropped instead of stopping the game.
/// </summary>
public static partial class ConsoleStreams
{
    /// <summary>Points each closed standard stream (0, 1, 2) at /dev/null. Call before anything opens a file.</summary>
    public static void OpenClosedOnes()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            for (var fd = 0; fd <= 2; fd++)
            {
                if (Fcntl(fd, GetDescriptorFlags) >= 0) continue;
                // open gives the lowest free number, which is this one: the ones below are open.
                var opened = Open("/dev/null", ReadWrite | CloseOnExecOff);
                if (opened >= 0 && opened != fd) _ = Close(opened);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the writers below still drop what cannot be written.
        }
    }

    /// <summary>Standard output that drops what it cannot write.</summary>
    public static DroppingWriter output { get; } = new(() => Console.Out);

    /// <summary>Standard error that drops what it cannot write.</summary>
    public static DroppingWriter error { get; } = new(() => Console.Error);

    private const int GetDescriptorFlags = 1, ReadWrite = 2, CloseOnExecOff = 0;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

/// <summary>
/// A text writer over another that may fail: the first failed write or flush is remembered and
/// everything from then on is dropped. Never throws for the writer underneath.
/// </summary>
public sealed class DroppingWriter : TextWriter
{
    private readonly Func<TextWriter> _inner;
    private TextWriter? _writer;

    /// <param name="inner">The writer, looked up on first use (a console stream is made when first asked for).</param>
    public DroppingWriter(Func<TextWriter> inner) => _inner = inner;

    /// <summary>A write has failed; nothing is written any more.</summary>
    public bool failed { get; private set; }

    /// <summary>What the first failure said.</summary>
    public string? problem { get; private set; }

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Try(w => w.Write(value));

    public override void Write(string? value) => Try(w => w.Write(value));

    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));

    public override void Flush() => Try(w => w.Flush());

    private void Try(Action<TextWriter> write)
    {
        if (failed) return;
        try
        {
            write(_writer ??= _inner());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            failed = true;
            problem = e.Message;
        }
    }
}
