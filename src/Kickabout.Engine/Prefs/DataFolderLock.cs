using System.Diagnostics.CodeAnalysis;

namespace Kickabout.Engine.Prefs;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, string message)
    : IOException(message)
{
    public string Folder { get; } = folder;
}

/// <summary>
/// Held for the whole run so that two games on one data folder never overwrite each other's preferences. It is
/// an exclusive open of <c>kickabout.lock</c>: .NET takes an advisory <c>flock</c> for <see cref="FileShare.None"/>
/// on Unix and a sharing lock on Windows. The operating system drops it when the process ends, however it ends,
/// so a crashed run never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kickabout.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    /// <summary>False when the folder could not hold a lock file at all (a read-only folder, where no game can
    /// save either): the run goes on unguarded rather than not at all.</summary>
    public bool Held => _stream is not null;

    public static string AlreadyRunningMessage(string folder) => $"Kickabout is already running with data folder {folder}";

    /// <summary>Takes the lock, or returns false with the message to show when another run holds it or the lock
    /// file is there but cannot be taken.</summary>
    public static bool TryAcquire(string folder, Log? log, [NotNullWhen(true)] out DataFolderLock? held, out string message)
    {
        var path = Path.Combine(folder, FileName);
        held = null;
        message = "";
        try
        {
            held = new DataFolderLock(folder, Open(path));
            return true;
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) && IsHeldElsewhere(path))
        {
            message = AlreadyRunningMessage(folder);
            return false;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && (File.Exists(path) || Directory.Exists(path)))
        {
            // A lock file that is there but cannot be taken (another owner's, a folder in its place) guards
            // nothing: running anyway would let two games overwrite each other's progress.
            message = $"cannot take the lock file {path} ({e.Message}); if no other Kickabout uses {folder}, remove that file and start again";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"prefs: cannot lock the data folder {folder} ({e.Message}); running without the guard against a second instance");
            held = new DataFolderLock(folder, null);
            return true;
        }
    }

    /// <summary>Takes the lock or throws <see cref="DataFolderInUseException"/>.</summary>
    public static DataFolderLock Acquire(string folder, Log? log = null) =>
        TryAcquire(folder, log, out var held, out var message) ? held : throw new DataFolderInUseException(folder, message);

    public void Dispose() => _stream?.Dispose();

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file we may not write (a read-only folder from an earlier run) can still be locked.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // An exclusive open can fail for disk reasons too; it is another run only if a shared open fails as well
    // (a shared flock on Unix, or a sharing check on Windows, both stopped by the holder's exclusive open).
    private static bool IsHeldElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
