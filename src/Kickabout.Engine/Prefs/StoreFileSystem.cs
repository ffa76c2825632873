using System.Runtime.InteropServices;
using System.Text;

namespace Kickabout.Engine.Prefs;

/// <summary>What stands at a path, without following a link there.</summary>
public enum StoreEntryKind
{
    Missing,
    File,
    Link,
    Directory,

    /// <summary>A FIFO, a device or a socket: never opened.</summary>
    Special,
}

public enum StoreReadStatus
{
    Read,
    Missing,

    /// <summary>Could not be opened or read right now (permissions, a sharing lock, no free descriptors, an I/O
    /// error): says nothing about the bytes, so the file must not be treated as damaged.</summary>
    Unavailable,

    /// <summary>Not a regular file once links are followed (a directory, a FIFO, a device).</summary>
    NotRegular,

    /// <summary>Larger than the reader's limit: not a file this game wrote.</summary>
    TooLarge,
}

public sealed record StoreRead(StoreReadStatus Status, byte[]? Bytes = null, string? Reason = null);

/// <summary>
/// The few file operations the preference store is made of. The store goes through this seam only, so tests can
/// fail any single step or simulate a power cut; the real one is <see cref="StoreFileSystem.Os"/>.
/// </summary>
public interface IStoreFileSystem
{
    StoreEntryKind Kind(string path);

    /// <summary>Reads a regular file of at most <paramref name="limit"/> bytes; never blocks on a special file
    /// and never fails because another program holds an advisory lock on it.</summary>
    StoreRead Read(string path, int limit);

    /// <summary>Creates a new file for writing; fails if anything stands at the path, a dangling link included,
    /// so a write never goes through a link.</summary>
    Stream CreateNew(string path);

    /// <summary>Makes what was written to the stream durable; throws if the disk says it is not.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>A second name for an existing file; fails if the new name is taken.</summary>
    void Link(string existing, string newPath);

    /// <summary>Atomically gives <paramref name="from"/> the name <paramref name="to"/>, replacing a file or link
    /// standing there (the link itself, not what it points to).</summary>
    void Rename(string from, string to);

    /// <summary>Removes a name (a link itself, never its target); a missing name is not an error.</summary>
    void Delete(string path);

    /// <summary>Makes the renames and links in the folder durable.</summary>
    void FlushFolder(string folder);
}

public static class StoreFileSystem
{
    public static IStoreFileSystem Os { get; } = OperatingSystem.IsWindows() ? new ManagedFileSystem() : new UnixFileSystem();
}

/// <summary>Linux and the other Unixes: plain system calls, so that every flag and every error is ours to
/// choose.</summary>
internal sealed class UnixFileSystem : IStoreFileSystem
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;
    private const int NonBlocking = 0x800;
    private const int NoControllingTerminal = 0x100;
    private const int CurrentFolder = -100;
    private const int NoFollow = 0x100;
    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int LinkType = 0xA000;
    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;
    private const int NoDevice = 6;
    private const int Interrupted = 4;
    private const int InvalidArgument = 22;
    private const int NotSupported = 95;
    private const int ReadOnlyFileSystem = 30;

    private static readonly bool HasStatx = OperatingSystem.IsLinux();

    public StoreEntryKind Kind(string path)
    {
        if (!HasStatx) return ManagedFileSystem.KindOf(path);
        if (!Stat(CurrentFolder, path, NoFollow, out var mode, out _, out var errno))
        {
            if (errno is NoSuchFile or NotAFolder) return StoreEntryKind.Missing;
            throw Error("cannot look at", path, errno);
        }

        return (mode & TypeMask) switch
        {
            RegularType => StoreEntryKind.File,
            DirectoryType => StoreEntryKind.Directory,
            LinkType => StoreEntryKind.Link,
            _ => StoreEntryKind.Special,
        };
    }

    public StoreRead Read(string path, int limit)
    {
        if (!HasStatx) return ManagedFileSystem.ReadManaged(path, limit);
        // Non-blocking so that a FIFO standing at the name cannot hang the start; no flock, so another
        // program's advisory lock cannot make an intact file look unreadable.
        var fd = Native.open(Encode(path), ReadOnly | CloseOnExec | NonBlocking | NoControllingTerminal);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                NoSuchFile or NotAFolder => new StoreRead(StoreReadStatus.Missing),
                // A socket or a device without a driver.
                NoDevice => new StoreRead(StoreReadStatus.NotRegular, Reason: "it is not a regular file"),
                _ => new StoreRead(StoreReadStatus.Unavailable, Reason: Marshal.GetPInvokeErrorMessage(errno)),
            };
        }

        try
        {
            if (!Stat(fd, "", EmptyPath, out var mode, out var size, out var statErrno))
                return new StoreRead(StoreReadStatus.Unavailable, Reason: Marshal.GetPInvokeErrorMessage(statErrno));
            if ((mode & TypeMask) != RegularType) return new StoreRead(StoreReadStatus.NotRegular, Reason: "it is not a regular file");
            if (size > (ulong)limit) return TooLarge(limit);

            // Read one byte past the limit: a file that grows while it is read is caught too.
            var buffer = new byte[(int)size + 1];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > limit) return TooLarge(limit);
                    Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                }

                var got = Native.read(fd, ref buffer[length], buffer.Length - length);
                if (got < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted) continue;
                    return new StoreRead(StoreReadStatus.Unavailable, Reason: Marshal.GetPInvokeErrorMessage(errno));
                }

                if (got == 0) break;
                length += (int)got;
            }

            if (length > limit) return TooLarge(limit);
            return new StoreRead(StoreReadStatus.Read, buffer[..length]);
        }
        finally
        {
            Native.close(fd);
        }
    }

    public Stream CreateNew(string path) => ManagedFileSystem.CreateExclusive(path);

    public void FlushToDisk(Stream stream)
    {
        stream.Flush();
        if (stream is not FileStream file) return;
        // Checked by hand: a flush the disk refused must fail the save.
        if (Native.fsync(file.SafeFileHandle.DangerousGetHandle().ToInt32()) < 0)
            throw Error("cannot flush", file.Name, Marshal.GetLastPInvokeError());
    }

    public void Link(string existing, string newPath)
    {
        if (Native.link(Encode(existing), Encode(newPath)) < 0) throw Error("cannot link", newPath, Marshal.GetLastPInvokeError());
    }

    public void Rename(string from, string to)
    {
        if (Native.rename(Encode(from), Encode(to)) < 0) throw Error("cannot rename", from, Marshal.GetLastPInvokeError());
    }

    public void Delete(string path)
    {
        if (Native.unlink(Encode(path)) < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is not (NoSuchFile or NotAFolder)) throw Error("cannot remove", path, errno);
        }
    }

    public void FlushFolder(string folder)
    {
        var fd = Native.open(Encode(folder), ReadOnly | (HasStatx ? CloseOnExec : 0));
        if (fd < 0) throw Error("cannot open the folder", folder, Marshal.GetLastPInvokeError());
        try
        {
            // Some file systems cannot flush a folder at all; they give nothing to wait for.
            if (Native.fsync(fd) < 0 && Marshal.GetLastPInvokeError() is var errno && errno is not (InvalidArgument or NotSupported or ReadOnlyFileSystem))
                throw Error("cannot flush the folder", folder, errno);
        }
        finally
        {
            Native.close(fd);
        }
    }

    private static StoreRead TooLarge(int limit) =>
        new(StoreReadStatus.TooLarge, Reason: $"it is larger than {limit / (1024 * 1024)} MB");

    private static bool Stat(int folder, string path, int flags, out int mode, out ulong size, out int errno)
    {
        // struct statx has one layout on every architecture: stx_mode at 28, stx_size at 40.
        var buffer = new byte[256];
        mode = 0;
        size = 0;
        errno = 0;
        if (Native.statx(folder, Encode(path), flags, WantTypeAndSize, buffer) < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return false;
        }

        mode = BitConverter.ToUInt16(buffer, 28);
        size = BitConverter.ToUInt64(buffer, 40);
        return true;
    }

    private static IOException Error(string what, string path, int errno) =>
        new($"{what} {Path.GetFileName(path)}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    private static byte[] Encode(string path) => Encoding.UTF8.GetBytes(path + "\0");

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern nint read(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int link(byte[] existing, byte[] newPath);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename(byte[] from, byte[] to);

        [DllImport("libc", SetLastError = true)]
        public static extern int unlink(byte[] path);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int folder, byte[] path, int flags, uint mask, byte[] buffer);
    }
}

/// <summary>Windows (and Unixes without statx for kinds and reads): the framework's own calls.</summary>
internal sealed class ManagedFileSystem : IStoreFileSystem
{
    public StoreEntryKind Kind(string path) => KindOf(path);

    public StoreRead Read(string path, int limit) => ReadManaged(path, limit);

    public Stream CreateNew(string path) => CreateExclusive(path);

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    // Windows offers no hard link here; a copy is the backup, made before the swap as a link would be.
    public void Link(string existing, string newPath) => File.Copy(existing, newPath, overwrite: false);

    public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void FlushFolder(string folder)
    {
    }

    // FileMode.CreateNew is O_CREAT | O_EXCL on Unix and CREATE_NEW on Windows: either refuses any existing name,
    // links included.
    internal static Stream CreateExclusive(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    internal static StoreEntryKind KindOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return StoreEntryKind.Link;
        if (Directory.Exists(path)) return StoreEntryKind.Directory;
        return info.Exists ? StoreEntryKind.File : StoreEntryKind.Missing;
    }

    internal static StoreRead ReadManaged(string path, int limit)
    {
        try
        {
            if (Directory.Exists(path)) return new StoreRead(StoreReadStatus.NotRegular, Reason: "it is a folder");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            int got;
            while ((got = stream.Read(chunk)) > 0)
            {
                buffer.Write(chunk, 0, got);
                if (buffer.Length > limit) return new StoreRead(StoreReadStatus.TooLarge, Reason: $"it is larger than {limit / (1024 * 1024)} MB");
            }

            return new StoreRead(StoreReadStatus.Read, buffer.ToArray());
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new StoreRead(StoreReadStatus.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoreRead(StoreReadStatus.Unavailable, Reason: e.Message);
        }
    }
}
