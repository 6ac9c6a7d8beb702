using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// Files on the desktop's disk. The data folder and the persistent folder are the same folder,
/// the one given on the command line (by default under the user's XDG data folder).
/// </summary>
public sealed class DesktopStorage : IStorage
{
    /// <summary>The platform id of this build: never 0, which stands for the desktop editor.</summary>
    public const int LinuxPlayerId = 13;

    /// <summary>Added to a destination's name for the copy that <see cref="CopyDurably"/> renames into place.</summary>
    public const string CopySuffix = ".tmp";

    public DesktopStorage(string dataDirectory)
    {
        if (string.IsNullOrWhiteSpace(dataDirectory)) throw new ArgumentException("A data folder is needed.", nameof(dataDirectory));
        dataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
    }

    public string dataPath { get; }
    public string persistentDataPath => dataPath;
    public int platformId => LinuxPlayerId;
    public string platformName => "LinuxPlayer";

    public bool FileExists(string path) => File.Exists(path);

    public long FileLength(string path) => new FileInfo(path).Length;

    /// <summary>Reads a regular file; a FIFO, a device or a folder in its place is refused at once, never waited on.</summary>
    public string ReadAllText(string path) => System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(path));

    /// <inheritdoc cref="ReadAllText"/>
    public byte[] ReadAllBytes(string path) => RegularFile.ReadAllBytes(path);

    /// <summary>Writes a new file in the place of whatever had the name (never through a link).</summary>
    public void WriteAllText(string path, string text)
    {
        using var stream = RegularFile.CreateFresh(path);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Writes the bytes as a new file, made fresh (whatever had the name, a link included, is
    /// removed first and never written through), and waits until the operating system has them on the disk.
    /// </summary>
    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = RegularFile.CreateFresh(path);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Renames <paramref name="source"/> over <paramref name="destination"/>: one rename, so a reader
    /// sees either the old file or the new one, never a mixture. The folder is flushed afterwards,
    /// so the new name survives a power cut once this returns.
    /// </summary>
    public void Replace(string source, string destination)
    {
        File.Move(source, destination, overwrite: true);
        DiskFlush.Folder(Path.GetDirectoryName(destination));
    }

    /// <summary>
    /// Copies the file beside the destination (its name plus <see cref="CopySuffix"/>), flushes the
    /// copy to the disk and renames it over the destination. The destination is never half
    /// written: at any moment it is the old file or the whole copy. A failed copy leaves the
    /// destination as it was and removes the partial copy.
    /// </summary>
    public void CopyDurably(string source, string destination)
    {
        var partial = destination + CopySuffix;
        try
        {
            using (var input = RegularFile.OpenRead(source))
            using (var output = RegularFile.CreateFresh(partial))
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            Replace(partial, destination);
        }
        catch
        {
            TryDelete(partial);
            throw;
        }
    }

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover partial copy is harmless: the next copy starts it afresh.
        }
    }
}
