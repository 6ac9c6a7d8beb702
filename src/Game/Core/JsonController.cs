using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;

namespace Farm.Game;

/// <summary>
/// Reads and writes the save file, Saves.json. A save never leaves a half-written file: the new
/// text goes to a temporary file beside it, flushed to the disk, and then takes the place of the
/// old file, whose last good version stays as Saves.json.bak. A file that cannot be read as a
/// save record is never deleted or overwritten: it is moved aside under a new name, and the
/// backup (when it reads) or a fresh record is used instead.
/// </summary>
public sealed class JsonController : Component
{
    /// <summary>The last record read; fresh until a read succeeds.</summary>
    public SaveData savedData = new();

    public const string FileName = "Saves.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    /// <summary>The part of a kept-aside bad file's name after "Saves.json", before its number.</summary>
    public const string BadSuffix = ".bad-";

    /// <summary>Larger files are not read: no real save comes anywhere near 1 MiB.</summary>
    public const long MaxFileBytes = 1L << 20;

    private enum FileState
    {
        Missing,
        /// <summary>Holds at most one character: no record, nothing worth keeping.</summary>
        Blank,
        Good,
        Bad,
    }

    /// <summary>Reads the file once more to refresh <see cref="savedData"/>; level test mode never touches the file.</summary>
    protected override void Start()
    {
        if (GameManager.instance is { isGameInLevelTestMode: true }) return;
        LoadJsonFromFile();
    }

    /// <summary>
    /// Reads the save file and returns <see cref="savedData"/>: the record read, or, when the file
    /// is missing or unusable, the backup's record when it reads, else the record held before.
    /// </summary>
    public SaveData LoadJsonFromFile()
    {
        var storage = scene.services.storage;
        Log(storage.platformName);
        var path = SavePath(storage);

        var state = Inspect(storage, path, out var record, out var problem);
        if (state != FileState.Missing && state != FileState.Blank) Log("json file exist");
        switch (state)
        {
            case FileState.Good:
                savedData = record;
                return savedData;
            case FileState.Missing:
                Log("No File At Path");
                TakeBackup(storage, path, "");
                return savedData;
            case FileState.Blank:
                TakeBackup(storage, path, "");
                return savedData;
            default:
                var aside = KeepAside(storage, path, out var asideError);
                var kept = aside != null ? $"kept aside as {FileNameOf(aside)}" : $"could not be moved aside ({asideError})";
                var what = $"{FileName} is unreadable ({problem}); {kept}";
                if (!TakeBackup(storage, path, what)) Log($"{what}; starting from a fresh record");
                return savedData;
        }
    }

    /// <summary>
    /// Writes the record as the whole save file. A failure (a full disk, a read-only folder) is
    /// logged and leaves the previous file as it was.
    /// </summary>
    public void SaveJsonToFile(SaveData saveData)
    {
        var storage = scene.services.storage;
        var path = SavePath(storage);
        var temp = path + TempSuffix;
        try
        {
            var bytes = SaveJson.Write(saveData);
            storage.CreateDirectory(SaveFolder(storage));
            storage.WriteDurably(temp, bytes);
            switch (Inspect(storage, path, out _, out var problem))
            {
                case FileState.Good:
                    storage.CopyDurably(path, path + BackupSuffix);
                    break;
                case FileState.Bad:
                    // Unreadable bytes never become the backup, and are never overwritten.
                    var aside = KeepAside(storage, path, out var asideError)
                        ?? throw new IOException($"the unreadable file in its place could not be moved aside ({asideError})");
                    Log($"{FileName} was unreadable ({problem}); kept aside as {FileNameOf(aside)}");
                    break;
            }
            storage.Replace(temp, path);
        }
        catch (Exception e)
        {
            Log($"could not write {FileName}: {e.Message}");
            try
            {
                if (storage.FileExists(temp)) storage.Delete(temp);
            }
            catch (Exception)
            {
                // A leftover temporary file is harmless: the next save replaces it.
            }
        }
    }

    /// <summary>
    /// Where the save file lives: under the data folder's "Save" folder on the desktop editor
    /// (platform id 0), else in the persistent data folder.
    /// </summary>
    public static string SavePath(IStorage storage) => SaveFolder(storage) + "/" + FileName;

    private static string SaveFolder(IStorage storage) =>
        storage.platformId == 0 ? storage.dataPath + "/Save" : storage.persistentDataPath;

    private static FileState Inspect(IStorage storage, string path, out SaveData record, out string problem)
    {
        record = null!;
        problem = "";
        try
        {
            if (!storage.FileExists(path)) return FileState.Missing;
            if (storage.FileLength(path) > MaxFileBytes)
            {
                problem = "larger than 1 MiB";
                return FileState.Bad;
            }
            var bytes = storage.ReadAllBytes(path);
            if (CharCount(bytes) <= 1) return FileState.Blank;
            return SaveJson.TryRead(bytes, out record, out problem) ? FileState.Good : FileState.Bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileState.Bad;
        }
    }

    private static int CharCount(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetCharCount(bytes, start, bytes.Length - start);
    }

    /// <summary>Uses the backup's record when it reads; says so in one line (prefixed by <paramref name="why"/>).</summary>
    private bool TakeBackup(IStorage storage, string path, string why)
    {
        var backup = path + BackupSuffix;
        if (Inspect(storage, backup, out var record, out _) != FileState.Good) return false;
        savedData = record;
        Log(why.Length > 0 ? $"{why}; using the backup {FileNameOf(backup)}" : $"using the backup {FileNameOf(backup)}");
        return true;
    }

    /// <summary>Moves the file to the first free name "Saves.json.bad-N"; null when that fails.</summary>
    private static string? KeepAside(IStorage storage, string path, out string error)
    {
        error = "";
        try
        {
            for (var n = 1; n < 100000; n++)
            {
                var aside = path + BadSuffix + NumberText.Of(n);
                if (storage.FileExists(aside)) continue;
                storage.Replace(path, aside);
                return aside;
            }
            error = "no free name";
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        return null;
    }

    private static string FileNameOf(string path)
    {
        var i = path.LastIndexOf('/');
        return i >= 0 ? path[(i + 1)..] : path;
    }
}
