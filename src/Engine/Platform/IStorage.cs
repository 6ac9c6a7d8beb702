namespace Farm.Engine.Platform;

/// <summary>Files as the platform offers them: whole-file reads and writes, and the pieces of a safe replace.</summary>
public interface IStorage
{
    /// <summary>The app's data folder (read-mostly, beside the program).</summary>
    string dataPath { get; }

    /// <summary>The folder whose files outlive the program: saves, preferences, logs.</summary>
    string persistentDataPath { get; }

    /// <summary>0 is the desktop editor; this build is never 0.</summary>
    int platformId { get; }

    string platformName { get; }

    bool FileExists(string path);

    /// <summary>The size in bytes of an existing file.</summary>
    long FileLength(string path);

    string ReadAllText(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Writes a whole file at once (no durability promise).</summary>
    void WriteAllText(string path, string text);

    /// <summary>Writes a whole file and flushes it to the disk before returning.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>
    /// Atomically puts <paramref name="source"/> in place of <paramref name="destination"/>: a reader
    /// sees the old file or the new one, never a mixture or nothing; durable once it returns.
    /// </summary>
    void Replace(string source, string destination);

    /// <summary>
    /// Copies a file over the destination, flushed to the disk. The destination is replaced
    /// atomically: it is the old file or the whole copy at any moment, also after a crash.
    /// </summary>
    void CopyDurably(string source, string destination);

    void Delete(string path);

    void CreateDirectory(string path);
}
