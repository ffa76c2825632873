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
/// line. A file whose bytes were read and do not parse, or that is not a regular file or is too large to be ours,
/// is moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c> (never deleted, never overwritten) and one line
/// says what the game starts from. A file that cannot be opened right now (permissions, no free descriptors, an
/// I/O error) is tried again briefly; if it stays closed it is left alone and the run saves nothing over it.
/// Nothing here throws at the game.</para>
/// <para>A run holds <see cref="DataFolderLock"/> from open to dispose; a second run on the same folder is refused
/// by <see cref="TryOpen"/> or <see cref="Open"/>.</para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";
    public const string BackupTempFileName = BackupFileName + ".tmp";
    public const string CorruptFilePrefix = FileName + ".corrupt-";

    /// <summary>Far above what the game writes (a few kB); a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Log _log;
    private readonly DataFolderLock _lock;
    private readonly StoreSetup _setup;
    private readonly IStoreFileSystem _files;

    // Unreadable files that could not be moved aside yet. No write happens until they are, because the write
    // would turn them into the backup and the next write would then lose them.
    private readonly List<string> _toMoveAside = [];

    private long _savedVersion;
    private long _failedVersion = -1;
    private bool _disposed;

    // Set when a file could not be opened at start: it may hold the player's progress, so nothing is written over
    // it for the rest of the run.
    private string? _holdingOff;

    private FilePreferenceStore(string folder, Log log, DataFolderLock held, StoreSetup setup)
    {
        Folder = folder;
        _log = log;
        _lock = held;
        _setup = setup;
        _files = setup.Files;
        FilePath = Path.Combine(folder, FileName);
        BackupPath = Path.Combine(folder, BackupFileName);
        TempPath = Path.Combine(folder, TempFileName);
        BackupTempPath = Path.Combine(folder, BackupTempFileName);
        LoadFromDisk();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    public string BackupTempPath { get; }

    /// <summary>True while the last write attempt failed (or writing is held off); cleared by the next successful
    /// write.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>
    /// Opens the store of <paramref name="folder"/> (created if missing), or returns false with the message to
    /// show when another run of the game holds that folder or its lock cannot be taken.
    /// </summary>
    public static bool TryOpen(string folder, Log log, [NotNullWhen(true)] out FilePreferenceStore? store, out string message, StoreSetup? setup = null)
    {
        folder = Path.GetFullPath(folder);
        store = null;
        DataFolder.Create(folder, log);
        if (!DataFolderLock.TryAcquire(folder, log, out var held, out message)) return false;
        store = new FilePreferenceStore(folder, log, held, setup ?? StoreSetup.Default);
        return true;
    }

    /// <summary>Opens the store or throws <see cref="DataFolderInUseException"/> when another run holds the folder.</summary>
    public static FilePreferenceStore Open(string folder, Log log, StoreSetup? setup = null) =>
        TryOpen(folder, log, out var store, out var message, setup) ? store : throw new DataFolderInUseException(Path.GetFullPath(folder), message);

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
        if (_holdingOff is not null)
        {
            _failedVersion = version;
            SaveFailing = true;
            return false;
        }

        try
        {
            MovePendingAside();
            ClearTheWay(TempPath, removeFiles: true);
            ClearTheWay(BackupTempPath, removeFiles: true);
            ClearTheWay(BackupPath, removeFiles: false);
            ClearTheWay(FilePath, removeFiles: false);
            AtomicFile.Replace(_files, FilePath, TempPath, BackupPath, BackupTempPath, stream => PreferenceFile.Write(stream, Values));
        }
        catch (Exception e)
        {
            // Whatever the failure (a full disk, a file too large, a bug in a file system driver), the values stay
            // in memory and the game goes on: a save never takes the frame loop or the exit down.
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

    /// <summary>
    /// Makes room at one of the store's names. What the store itself leaves behind (a temporary file, a link) is
    /// removed when <paramref name="removeFiles"/> says so; a folder, or a FIFO or device where a file must be
    /// read, is someone else's and is moved aside, never deleted.
    /// </summary>
    private void ClearTheWay(string path, bool removeFiles)
    {
        switch (_files.Kind(path))
        {
            case StoreEntryKind.Missing:
                return;
            case StoreEntryKind.File or StoreEntryKind.Link or StoreEntryKind.Special when removeFiles:
                _files.Delete(path);
                return;
            case StoreEntryKind.Directory:
                _log.Warn($"prefs: a folder stood at {Path.GetFileName(path)}, where the store keeps a file; {MoveAsideOrThrow(path)}");
                return;
            case StoreEntryKind.Special when path == FilePath:
                _log.Warn($"prefs: {Path.GetFileName(path)} is not a regular file; {MoveAsideOrThrow(path)}");
                return;
            default:
                return;
        }
    }

    private string MoveAsideOrThrow(string path) => "it was moved to " + Path.GetFileName(MoveToFreshName(path));

    private void LoadFromDisk()
    {
        var main = ReadFile(FilePath);
        if (main.Content is { Readable: true } good)
        {
            LogDropped(good, FileName);
            Load(good.Entries!);
            return;
        }

        if (main.Status == StoreReadStatus.Unavailable)
        {
            LoadWhileHeldOff(FileName, main.Reason);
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

        if (backup.Status == StoreReadStatus.Unavailable)
        {
            if (mainProblem is not null) _log.Warn("prefs: " + mainProblem);
            LoadWhileHeldOff(BackupFileName, backup.Reason);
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

    /// <summary>A file that may hold the player's progress could not be opened: the run goes on from what else
    /// can be read, and writes nothing that could replace it.</summary>
    private void LoadWhileHeldOff(string fileName, string? reason)
    {
        _holdingOff = fileName;
        SaveFailing = true;
        var from = "defaults";
        if (fileName == FileName && ReadFile(BackupPath).Content is { Readable: true } fallback)
        {
            Load(fallback.Entries!);
            from = "the backup " + BackupFileName;
        }

        _log.Error($"prefs: cannot open {Path.Combine(Folder, fileName)} ({reason}); it is left untouched, the game runs from {from} in memory and saves nothing this run");
    }

    private (bool Exists, StoreReadStatus Status, PreferenceFileContent? Content, string? Problem, string? Reason) ReadFile(string path)
    {
        var read = ReadWithRetries(path);
        switch (read.Status)
        {
            case StoreReadStatus.Missing:
                return (false, read.Status, null, null, null);
            case StoreReadStatus.Read:
                var content = PreferenceFile.Read(read.Bytes);
                return (true, read.Status, content, content.Problem, null);
            case StoreReadStatus.Unavailable:
                return (true, read.Status, null, null, read.Reason);
            default:
                return (true, read.Status, null, read.Reason, null);
        }
    }

    // A file that is closed to us for a moment (another program busy with it, descriptors used up) is not damaged.
    private StoreRead ReadWithRetries(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            StoreRead read;
            try
            {
                read = _files.Read(path, MaxFileBytes);
            }
            catch (Exception e)
            {
                read = new StoreRead(StoreReadStatus.Unavailable, Reason: e.Message);
            }

            if (read.Status != StoreReadStatus.Unavailable || attempt >= _setup.ReadAttempts) return read;
            Thread.Sleep(_setup.ReadRetryWait);
        }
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
        catch (Exception e)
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
            if (_files.Kind(path) != StoreEntryKind.Missing)
            {
                var target = MoveToFreshName(path);
                _log.Info($"prefs: moved the unreadable {Path.GetFileName(path)} to {Path.GetFileName(target)}");
            }

            _toMoveAside.RemoveAt(0);
        }
    }

    private string MoveToFreshName(string path)
    {
        var stamp = _setup.Clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = Path.Combine(Folder, CorruptFilePrefix + stamp);
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? baseName : $"{baseName}-{n}";
            if (_files.Kind(target) != StoreEntryKind.Missing) continue;
            // Linked, then unlinked: a name that appeared between the look and the move is never replaced.
            try
            {
                _files.Link(path, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_files.Kind(target) != StoreEntryKind.Missing) continue;
                // A folder takes no second name, nor does a file on a disk without links.
                _files.Rename(path, target);
                return target;
            }

            _files.Delete(path);
            return target;
        }
    }
}

/// <summary>What the store runs on: its clock (for the names of set-aside files), its file system, and how long it
/// waits for a file that cannot be opened right now.</summary>
public sealed record StoreSetup
{
    public static StoreSetup Default { get; } = new();

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public IStoreFileSystem Files { get; init; } = StoreFileSystem.Os;

    public int ReadAttempts { get; init; } = 10;

    public TimeSpan ReadRetryWait { get; init; } = TimeSpan.FromMilliseconds(150);
}
