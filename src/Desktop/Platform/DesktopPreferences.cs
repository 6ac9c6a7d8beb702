using System.Text;
using System.Text.Json;
using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// Integer settings kept in a small JSON file of their own ({"key":1,...}). The file is read once
/// at start; every change rewrites it atomically (a flushed temporary file, made fresh and never
/// written through a link, renamed over it). A file that cannot be read, is not a regular file
/// (a FIFO is refused, never waited on), is over 1 MiB, is not valid UTF-8 or does not parse gives the
/// defaults and one log line; a folder that cannot be written logs the failure and the game goes
/// on with the value in memory.
/// </summary>
public sealed class DesktopPreferences : IPreferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    // Writes the file the way the save file is written: flushed beside it, then renamed into place.
    private readonly DesktopStorage _files;

    public DesktopPreferences(string dataDirectory, ILog log)
    {
        _log = log;
        _files = new DesktopStorage(dataDirectory);
        filePath = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string filePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    /// <summary>Larger files are not read: the game keeps one small setting.</summary>
    public const long MaxFileBytes = 1L << 20;

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(filePath))
            {
                if (Directory.Exists(filePath)) throw new IOException("a folder stands where the file should be");
                return;
            }
            if (new FileInfo(filePath).Length > MaxFileBytes)
            {
                _log.Line($"preferences file {filePath} is not usable (larger than 1 MiB); using defaults");
                return;
            }
            bytes = _files.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"preferences file {filePath} cannot be read ({e.Message}); using defaults");
            return;
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            _log.Line($"preferences file {filePath} is not usable (not valid UTF-8); using defaults");
            return;
        }
        var text = Encoding.UTF8.GetString(bytes);
        if (!TryParse(text, _values, out var problem))
        {
            _values.Clear();
            _log.Line($"preferences file {filePath} is not usable ({problem}); using defaults");
        }
    }

    /// <summary>
    /// Reads a flat JSON object of integers into <paramref name="into"/>; false with the reason
    /// otherwise, also when a key is given twice (which value was meant cannot be known).
    /// </summary>
    public static bool TryParse(string text, Dictionary<string, int> into, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    problem = $"the value of \"{p.Name}\" is not an integer";
                    return false;
                }
                if (!seen.Add(p.Name))
                {
                    problem = $"the key \"{p.Name}\" appears twice";
                    return false;
                }
                into[p.Name] = v;
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private void Save()
    {
        var tmp = filePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _files.WriteDurably(tmp, Encoding.UTF8.GetBytes(Serialize(_values)));
            _files.Replace(tmp, filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"preferences file {filePath} cannot be written ({e.Message}); the setting lasts for this run only");
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more can be done about a leftover temporary file.
            }
        }
    }

    private static string Serialize(Dictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) w.WriteNumber(k, values[k]);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
