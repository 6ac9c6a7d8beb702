using System.Text;
using Farm.Desktop.Platform;
using Farm.Engine.Platform;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// A disk of one folder that can crash between any two of its primitive steps, and then either
/// keeps what the running system had (the process was killed: the system's cache survives) or
/// loses everything not yet flushed (the power was cut). Each storage operation is made of the
/// steps the desktop storage takes: a durable write opens (creating or emptying the file), writes
/// (a crash during the write leaves half of it) and flushes the file; a replace renames and then
/// flushes the folder; a durable copy writes a flushed copy beside the destination and replaces
/// the destination with it; a delete unlinks. A file's contents reach the platter only when the
/// file is flushed, and names only when the folder is.
/// </summary>
internal sealed class CrashDisk : IStorage
{
    public const string Folder = "/persistent";
    public const string Main = Folder + "/Saves.json";
    public const string Backup = Main + ".bak";

    private sealed class Inode
    {
        public byte[] cached = [];
        public byte[] durable = [];
        public bool dirty;
    }

    private enum NameChange { Create, Rename, Unlink }

    private readonly record struct PendingName(NameChange change, string name, string? to, Inode? node);

    private readonly Dictionary<string, Inode> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Inode> _durableNames = new(StringComparer.Ordinal);
    private readonly List<PendingName> _pending = new();
    private int _crashAt = -1;

    /// <summary>Primitive steps taken since <see cref="CrashAt"/> (or since the disk was made).</summary>
    public int steps { get; private set; }

    /// <summary>The disk has crashed: every further operation throws.</summary>
    public bool crashed { get; private set; }

    public string dataPath => "/data";
    public string persistentDataPath => Folder;
    public int platformId => 13;
    public string platformName => "LinuxPlayer";

    /// <summary>A disk holding exactly these files, all on the platter.</summary>
    public static CrashDisk With(IReadOnlyDictionary<string, byte[]> files)
    {
        var disk = new CrashDisk();
        foreach (var (name, bytes) in files)
        {
            var node = new Inode { cached = bytes, durable = bytes };
            disk._names[name] = node;
            disk._durableNames[name] = node;
        }
        return disk;
    }

    /// <summary>Crashes when step <paramref name="step"/> (0-based, counted from now) is about to be taken.</summary>
    public void CrashAt(int step)
    {
        steps = 0;
        _crashAt = step;
    }

    /// <summary>Crashes now: the next operation throws.</summary>
    public void CrashNow() => crashed = true;

    /// <summary>The files as the running system sees them.</summary>
    public Dictionary<string, byte[]> Visible()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, node) in _names) files[name] = node.cached;
        return files;
    }

    /// <summary>What a restart finds after a kill: the system's view, cache included.</summary>
    public Dictionary<string, byte[]> AfterKill() => Visible();

    /// <summary>
    /// Every state a restart may find after a power cut: any subset of the name changes not yet
    /// flushed (applied in their order), and for every file written but not flushed its old flushed
    /// contents, nothing, half of the new contents or all of them.
    /// </summary>
    public List<Dictionary<string, byte[]>> AfterPowerCut()
    {
        var states = new List<Dictionary<string, byte[]>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var mask = 0; mask < 1 << _pending.Count; mask++)
        {
            var names = new Dictionary<string, Inode>(_durableNames, StringComparer.Ordinal);
            for (var i = 0; i < _pending.Count; i++)
            {
                if ((mask & (1 << i)) == 0) continue;
                var p = _pending[i];
                switch (p.change)
                {
                    case NameChange.Create: names[p.name] = p.node!; break;
                    case NameChange.Rename:
                        if (names.Remove(p.name, out var moved)) names[p.to!] = moved;
                        break;
                    case NameChange.Unlink: names.Remove(p.name); break;
                }
            }
            var entries = names.ToList();
            var choices = entries.Select(e => Contents(e.Value)).ToList();
            foreach (var pick in Combinations(choices))
            {
                var state = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                for (var i = 0; i < entries.Count; i++) state[entries[i].Key] = pick[i];
                if (seen.Add(Key(state))) states.Add(state);
            }
        }
        return states;
    }

    private static List<byte[]> Contents(Inode node)
    {
        if (!node.dirty) return [node.durable];
        var list = new List<byte[]> { node.durable };
        foreach (var b in new[] { Array.Empty<byte>(), node.cached[..(node.cached.Length / 2)], node.cached })
            if (!list.Any(x => x.AsSpan().SequenceEqual(b))) list.Add(b);
        return list;
    }

    private static IEnumerable<byte[][]> Combinations(List<List<byte[]>> choices)
    {
        var pick = new int[choices.Count];
        while (true)
        {
            yield return choices.Select((c, i) => c[pick[i]]).ToArray();
            var k = 0;
            while (k < pick.Length && ++pick[k] == choices[k].Count) pick[k++] = 0;
            if (k == pick.Length) yield break;
        }
    }

    private static string Key(Dictionary<string, byte[]> state) =>
        string.Join("|", state.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + Convert.ToHexString(e.Value)));

    // ---- reads: no steps ----

    public bool FileExists(string path)
    {
        Alive();
        return _names.ContainsKey(path);
    }

    public long FileLength(string path) => Node(path).cached.Length;

    public string ReadAllText(string path) => Encoding.UTF8.GetString(ReadAllBytes(path));

    public byte[] ReadAllBytes(string path) => (byte[])Node(path).cached.Clone();

    public void CreateDirectory(string path) => Alive();

    // ---- writes, step by step ----

    public void WriteAllText(string path, string text)
    {
        var node = Open(path);
        Write(node, Encoding.UTF8.GetBytes(text));
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        var node = Open(path);
        Write(node, bytes);
        Flush(node);
    }

    public void Replace(string source, string destination)
    {
        Node(source);
        Step();
        _names[destination] = _names[source];
        _names.Remove(source);
        _pending.Add(new PendingName(NameChange.Rename, source, destination, null));
        FlushFolder();
    }

    public void CopyDurably(string source, string destination)
    {
        var bytes = ReadAllBytes(source);
        var partial = destination + DesktopStorage.CopySuffix;
        var node = Open(partial);
        Write(node, bytes);
        Flush(node);
        Replace(partial, destination);
    }

    public void Delete(string path)
    {
        Step();
        if (_names.Remove(path)) _pending.Add(new PendingName(NameChange.Unlink, path, null, null));
    }

    private Inode Open(string path)
    {
        Step();
        if (_names.TryGetValue(path, out var node))
        {
            node.cached = [];
            node.dirty = true;
            return node;
        }
        node = new Inode { dirty = true };
        _names[path] = node;
        _pending.Add(new PendingName(NameChange.Create, path, null, node));
        return node;
    }

    private void Write(Inode node, byte[] bytes)
    {
        if (steps == _crashAt) node.cached = bytes[..(bytes.Length / 2)];
        Step();
        node.cached = (byte[])bytes.Clone();
    }

    private void Flush(Inode node)
    {
        Step();
        node.durable = node.cached;
        node.dirty = false;
    }

    private void FlushFolder()
    {
        Step();
        _durableNames.Clear();
        foreach (var (name, node) in _names) _durableNames[name] = node;
        _pending.Clear();
    }

    private void Step()
    {
        Alive();
        if (steps == _crashAt)
        {
            crashed = true;
            throw new IOException("the disk crashed");
        }
        steps++;
    }

    private void Alive()
    {
        if (crashed) throw new IOException("the disk crashed");
    }

    private Inode Node(string path)
    {
        Alive();
        return _names.TryGetValue(path, out var node) ? node : throw new FileNotFoundException("no such file", path);
    }
}
