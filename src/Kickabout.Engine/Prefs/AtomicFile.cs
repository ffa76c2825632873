using System.Runtime.InteropServices;
using System.Text;

namespace Kickabout.Engine.Prefs;

/// <summary>
/// Replaces a file so that, whatever moment the process or the machine dies, the file holds either its complete
/// old content or its complete new content.
/// </summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes the new content to <paramref name="tempPath"/> (same folder), flushes it to the disk, swaps it in
    /// with the previous file kept at <paramref name="backupPath"/>, then flushes the folder so the swap itself
    /// survives a power cut.
    /// </summary>
    public static void Replace(string path, string tempPath, string backupPath, Action<Stream> write)
    {
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            // On Unix File.Replace hard-links the old file to the backup name, then renames the new one over it:
            // the rename is the atomic step, so the main file is never missing or partly written.
            if (File.Exists(path)) File.Replace(tempPath, path, backupPath, ignoreMetadataErrors: true);
            else File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }

        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Makes renames in the folder durable. Windows has no such call (and needs none); elsewhere a failure
    /// only weakens the power-cut guarantee, so it is not an error.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Native.open(Encoding.UTF8.GetBytes(folder + "\0"), Native.ReadOnly);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static class Native
    {
        public const int ReadOnly = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
