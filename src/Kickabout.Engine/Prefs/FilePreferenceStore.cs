using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Kickabout.Engine.Prefs;

/// <summary>
/// The desktop preference store: the in-memory map is the truth, persisted to <c>prefs.json</c> in the data
/// folder (see <see cref="PreferenceFile"/> for the format).
/// <para>Saving: <see cref="SaveIfChanged"/> runs at the end of every frame and writes only when something changed
/// since the last successful write; <see cref="Save"/> and <see cref="Dispose"/> write on exit. Every write goes
/// through <see cref="AtomicFile"/>, so the file is always a complete old or new content and the previous one is
/// kept as <c>prefs.json.bak</c>. A failed write (disk full, read-only folder) is logged once, the values stay in
/// memory, and the write is tried again at the next change. A float that is not finite is refused with a log line
/// and the key keeps its old value.</para>
/// <para>Loading: the file, else the backup, else defaults. An entry that cannot be read is dropped with a log
/// line. A file that cannot be read at all is moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c> (never
/// deleted, never overwritten) and one line says what the game starts from. Nothing here throws at the game.</para>
/// <para>A run holds <see cref="DataFolderLock"/> from open to dispose; a second run on the same folder is refused
/// by <see cref="TryOpen"/> or <see cref="Open"/>.</para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";
    public const string CorruptFilePrefix = FileName + ".corrupt-";

    private readonly Log _log;
    private readonly DataFolderLock _lock;
    private readonly TimeProvider _clock;

    // Unreadable files that could not be moved aside yet. No write happens until they are, because the write
    // would turn them into the backup and the next write would then lose them.
    private readonly List<string> _toMoveAside = [];

    private long _savedVersion;
    private long _failedVersion = -1;
    private bool _disposed;

    private FilePreferenceStore(string folder, Log log, DataFolderLock held, TimeProvider clock)
    {
        Folder = folder;
        _log = log;
        _lock = held;
        _clock = clock;
        FilePath = Path.Combine(folder, FileName);
        BackupPath = Path.Combine(folder, BackupFileName);
        TempPath = Path.Combine(folder, TempFileName);
        LoadFromDisk();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    /// <summary>True while the last write attempt failed; cleared by the next successful write.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>
    /// Opens the store of <paramref name="folder"/> (created if missing), or returns false with the message to
    /// show when another run of the game holds that folder.
    /// </summary>
    public static bool TryOpen(string folder, Log log, [NotNullWhen(true)] out FilePreferenceStore? store, out string message, TimeProvider? clock = null)
    {
        folder = Path.GetFullPath(folder);
        store = null;
        DataFolder.Create(folder, log);
        if (!DataFolderLock.TryAcquire(folder, log, out var held, out message)) return false;
        store = new FilePreferenceStore(folder, log, held, clock ?? TimeProvider.System);
        return true;
    }

    /// <summary>Opens the store or throws <see cref="DataFolderInUseException"/> when another run holds the folder.</summary>
    public static FilePreferenceStore Open(string folder, Log log, TimeProvider? clock = null) =>
        TryOpen(folder, log, out var store, out _, clock) ? store : throw new DataFolderInUseException(Path.GetFullPath(folder));

    public override void SaveIfChanged()
    {
        // A failed write is not retried every frame, only once there is something new to write.
        if (Version == _savedVersion || Version == _failedVersion) return;
        Write();
    }

    /// <summary>Writes now if anything changed since the last successful write; false if the write failed.</summary>
    public bool Save() => Version == _savedVersion || Write();

    /// <summary>Saves what is unsaved and releases the data folder. Later changes stay in memory only.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        _lock.Dispose();
    }

    // The file cannot hold NaN or an infinity, and a value that would read back differently after a restart is
    // worse than one that never changed: the write is refused with a log line and the old value stays.
    protected override bool Accepts(string key, float value)
    {
        if (float.IsFinite(value)) return true;
        _log.Warn($"prefs: refused to store the non-finite float {value.ToString(CultureInfo.InvariantCulture)} under \"{key}\"; the key keeps its old value");
        return false;
    }

    private bool Write()
    {
        if (_disposed) return false;
        var version = Version;
        try
        {
            MovePendingAside();
            AtomicFile.Replace(FilePath, TempPath, BackupPath, stream => PreferenceFile.Write(stream, Values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _failedVersion = version;
            if (!SaveFailing)
                _log.Warn($"prefs: cannot save {FilePath} ({e.Message}); the values stay in memory and the save is tried again at the next change");
            SaveFailing = true;
            return false;
        }

        _savedVersion = version;
        _failedVersion = -1;
        if (SaveFailing) _log.Info($"prefs: saved {FilePath} again");
        SaveFailing = false;
        return true;
    }

    private void LoadFromDisk()
    {
        var main = ReadFile(FilePath);
        if (main.Content is { Readable: true } good)
        {
            LogDropped(good, FileName);
            Load(good.Entries!);
            return;
        }

        string? mainProblem = null;
        if (main.Exists) mainProblem = $"{FileName} is unreadable ({main.Problem}) and was {MoveAside(FilePath)}";

        var backup = ReadFile(BackupPath);
        if (backup.Content is { Readable: true } fallback)
        {
            _log.Warn($"prefs: {mainProblem ?? FileName + " is missing"}; starting from the backup {BackupFileName}");
            LogDropped(fallback, BackupFileName);
            Load(fallback.Entries!);
            // The main file is gone or set aside: write it again at the end of the first frame.
            MarkChanged();
            return;
        }

        if (!main.Exists && !backup.Exists)
        {
            _log.Info($"prefs: no saved preferences in {Folder}; starting from defaults");
            return;
        }

        var backupNote = backup.Exists
            ? $"the backup is unreadable too ({backup.Problem}) and was {MoveAside(BackupPath)}"
            : "there is no backup";
        _log.Warn($"prefs: {mainProblem ?? FileName + " is missing"}; {backupNote}; starting from defaults");
    }

    private (bool Exists, PreferenceFileContent? Content, string? Problem) ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (false, null, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (false, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (true, null, "cannot read it: " + e.Message);
        }

        var content = PreferenceFile.Read(bytes);
        return (true, content, content.Problem);
    }

    private void LogDropped(PreferenceFileContent content, string fileName)
    {
        foreach (var line in content.Dropped) _log.Warn($"prefs: dropped {line} in {fileName}");
    }

    /// <summary>Renames an unreadable file to a name no other file has; says where it went, for the log line.</summary>
    private string MoveAside(string path)
    {
        try
        {
            return "moved to " + Path.GetFileName(MoveToFreshName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _toMoveAside.Add(path);
            return $"left in place, since it cannot be moved aside ({e.Message}); it is kept until it can be";
        }
    }

    private void MovePendingAside()
    {
        while (_toMoveAside.Count > 0)
        {
            var path = _toMoveAside[0];
            if (File.Exists(path))
            {
                var target = MoveToFreshName(path);
                _log.Info($"prefs: moved the unreadable {Path.GetFileName(path)} to {Path.GetFileName(target)}");
            }

            _toMoveAside.RemoveAt(0);
        }
    }

    private string MoveToFreshName(string path)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = Path.Combine(Folder, CorruptFilePrefix + stamp);
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            // No overwrite: an earlier corrupt copy is never replaced, even if it appeared just now.
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
        }
    }
}
