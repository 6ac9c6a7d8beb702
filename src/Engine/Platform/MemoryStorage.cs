/*
 * Holds each file as a byte array in a dictionary keyed by the exact path string. Reads go through
 * Get, which throws for a missing path; writes, replacements and copies call Fault first, so an
 * injected failure leaves the stored files unchanged. ReadAllBytes and WriteDurably clone the
 * array, so a caller's later edits to its own copy don't alter the file.
 */
using System.Text;

namespace Farm.Engine.Platform;

/// <summary>A file system kept in memory, with the same semantics as the desktop one.</summary>
public sealed class MemoryStorage : IStorage
{
    public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    public readonly HashSet<string> directories = new(StringComparer.Ordinal);

    public string dataPath { get; set; } = "/data";
    public string persistentDataPath { get; set; } = "/persistent";
    public int platformId { get; set; } = 13;
    public string platformName { get; set; } = "LinuxPlayer";

    /// <summary>When set, every write throws this (a full disk or a read-only folder).</summary>
    public Func<string, Exception?>? writeFault;

    public bool FileExists(string path) => files.ContainsKey(path);
    public long FileLength(string path) => Get(path).Length;
    public string ReadAllText(string path) => Encoding.UTF8.GetString(Get(path));
    public byte[] ReadAllBytes(string path) => (byte[])Get(path).Clone();

    public void WriteAllText(string path, string text)
    {
        Fault(path);
        files[path] = Encoding.UTF8.GetBytes(text);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        Fault(path);
        files[path] = (byte[])bytes.Clone();
    }

    public void Replace(string source, string destination)
    {
        Fault(destination);
        // Get runs before the assignment, so a missing source throws with the destination intact.
        // The array needs no clone, since the source entry is removed next.
        files[destination] = Get(source);
        files.Remove(source);
    }

    public void CopyDurably(string source, string destination)
    {
        Fault(destination);
        files[destination] = (byte[])Get(source).Clone();
    }

    public void Delete(string path) => files.Remove(path);

    public void CreateDirectory(string path) => directories.Add(path);

    private byte[] Get(string path) =>
        files.TryGetValue(path, out var b) ? b : throw new FileNotFoundException("no such file", path);

    private void Fault(string path)
    {
        // Asked anew for each write with its path, so a test can fail one file and let others
        // through by returning null.
        var e = writeFault?.Invoke(path);
        if (e != null) throw e;
    }
}
