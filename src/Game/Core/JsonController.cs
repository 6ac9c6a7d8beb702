using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;

namespace Farm.Game.Core;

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

    /// <summary>The part of a kept-aside bad file's name after its old name ("Saves.json" or "Saves.json.bak"), before its number.</summary>
    public const string BadSuffix = ".bad-";

    /// <summary>Larger files are neither read nor written: no real save comes anywhere near 1 MiB.</summary>
    public const long MaxFileBytes = SaveJson.MaxBytes;

    /// <summary>The last save could not be written: the progress since the one before is not on the disk.</summary>
    public bool lastSaveFailed { get; private set; }

    /// <summary>Why the last save failed (empty after a save that worked).</summary>
    public string saveProblem { get; private set; } = "";

    /// <summary>Called after the save file has been written (a session recording flushes then).</summary>
    public event Action? saved;

    /// <summary>This run has already said that it uses the backup.</summary>
    private bool _backupNoted;

    /// <summary>What this run has said about the files.</summary>
    private readonly HashSet<string> _notes = new(StringComparer.Ordinal);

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
        if (GameManager.Of(scene) is { isGameInLevelTestMode: true }) return;
        LoadJsonFromFile();
    }

    /// <summary>
    /// Reads the save file and returns <see cref="savedData"/>: the record read, or, when the file
    /// is missing or unusable, the backup's record when it reads, else the record held before. An
    /// unusable file (and an unusable backup that was needed) is moved aside, and one log line
    /// tells what happened and which record the game goes on with.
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
                break;
            case FileState.Missing:
                Log("No File At Path");
                FallBack(storage, path, null);
                break;
            case FileState.Blank:
                FallBack(storage, path, null);
                break;
            default:
                var aside = KeepAside(storage, path, out var asideError);
                var kept = aside != null ? $"kept aside as {FileNameOf(aside)}" : $"could not be moved aside ({asideError})";
                FallBack(storage, path, $"{FileName} is unreadable ({problem}); {kept}");
                break;
        }
        return savedData;
    }

    /// <summary>
    /// Writes the record as the whole save file. A failure (a full disk, a read-only folder) is
    /// logged and leaves the previous file and its backup as they were. Unreadable bytes found in
    /// the file's place, or in the backup's, are moved aside first: they never become the backup
    /// and are never overwritten.
    /// </summary>
    public void SaveJsonToFile(SaveData saveData)
    {
        var storage = scene.services.storage;
        var path = SavePath(storage);
        var temp = path + TempSuffix;
        var bytes = SaveJson.Write(saveData);
        if (bytes.Length > MaxFileBytes)
        {
            // The reader would set such a file aside at the next start: keep the last good one.
            Failed($"the record would be {NumberText.Of(bytes.Length)} bytes, over the limit of 1 MiB; the last save stays");
            return;
        }
        try
        {
            storage.CreateDirectory(SaveFolder(storage));
            storage.WriteDurably(temp, bytes);
            switch (Inspect(storage, path, out _, out var problem))
            {
                case FileState.Good:
                    var backup = path + BackupSuffix;
                    if (Inspect(storage, backup, out _, out var backupProblem) == FileState.Bad)
                        Log($"the backup {FileNameOf(backup)} was unreadable ({backupProblem}); kept aside as {FileNameOf(MoveAside(storage, backup))}");
                    storage.CopyDurably(path, backup);
                    break;
                case FileState.Bad:
                    Log($"{FileName} was unreadable ({problem}); kept aside as {FileNameOf(MoveAside(storage, path))}");
                    break;
            }
            storage.Replace(temp, path);
            lastSaveFailed = false;
            saveProblem = "";
            saved?.Invoke();
        }
        catch (Exception e)
        {
            Failed(e.Message);
            try
            {
                if (storage.FileExists(temp)) storage.Delete(temp);
            }
            catch (Exception)
            {
                // A leftover temporary file is harmless: it is never read, and the next save replaces it.
            }
        }
    }

    private void Failed(string problem)
    {
        lastSaveFailed = true;
        saveProblem = problem;
        Log($"could not write {FileName}: {problem}");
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

    /// <summary>
    /// The file gave no record: takes the backup's when it reads, else keeps the record held
    /// before. Logs one line when there is something to say: <paramref name="trouble"/> (what was
    /// wrong with the file, null when it was only missing or blank) and where the record comes from.
    /// A later read of the same run that falls back to the backup again, or finds the same trouble,
    /// says nothing new.
    /// </summary>
    private void FallBack(IStorage storage, string path, string? trouble)
    {
        var backup = path + BackupSuffix;
        var name = FileNameOf(backup);
        string? note;
        switch (Inspect(storage, backup, out var record, out var problem))
        {
            case FileState.Good:
                savedData = record;
                note = trouble != null ? $"{trouble}; using the backup {name}" : _backupNoted ? null : $"using the backup {name}";
                _backupNoted = true;
                break;
            case FileState.Bad:
                var aside = KeepAside(storage, backup, out var asideError);
                var kept = aside != null ? $"kept aside as {FileNameOf(aside)}" : $"could not be moved aside ({asideError})";
                var what = $"the backup {name} is unreadable ({problem}); {kept}; starting from a fresh record";
                note = trouble != null ? $"{trouble}; {what}" : what;
                break;
            default:
                note = trouble != null ? $"{trouble}; starting from a fresh record" : null;
                break;
        }
        // A file that cannot even be moved aside is found again by the next read: say it once.
        if (note != null && _notes.Add(note)) Log(note);
    }

    /// <summary>Like <see cref="KeepAside"/>, but a failure throws: the caller must not go on.</summary>
    private static string MoveAside(IStorage storage, string path) =>
        KeepAside(storage, path, out var error)
        ?? throw new IOException($"the unreadable {FileNameOf(path)} could not be moved aside ({error})");

    /// <summary>Moves the file to the first free name "&lt;its name&gt;.bad-N"; null when that fails.</summary>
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
