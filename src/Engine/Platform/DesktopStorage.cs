namespace Farm.Engine.Platform;

/// <summary>
/// Files on the desktop's disk. The data folder and the persistent folder are the same folder,
/// the one given on the command line (by default under the user's XDG data folder).
/// </summary>
public sealed class DesktopStorage : IStorage
{
    /// <summary>The platform id of this build: never 0, which stands for the desktop editor.</summary>
    public const int LinuxPlayerId = 13;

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

    public string ReadAllText(string path) => File.ReadAllText(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteAllText(string path, string text) => File.WriteAllText(path, text);

    /// <summary>Writes the bytes and waits until the operating system has them on the disk.</summary>
    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Renames <paramref name="source"/> over <paramref name="destination"/>: one rename, so a reader
    /// sees either the old file or the new one, never a mixture.
    /// </summary>
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    /// <summary>Copies the file over the destination and flushes the copy to the disk.</summary>
    public void CopyDurably(string source, string destination)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None);
        input.CopyTo(output);
        output.Flush(flushToDisk: true);
    }

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
