namespace Kickabout.Engine.Prefs;

/// <summary>
/// Replaces a file so that, whatever moment the process or the machine dies, the file holds either its complete
/// old content or its complete new content, and a backup of an earlier complete content exists at every moment.
/// </summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes the new content to a new <paramref name="tempPath"/> (same folder), flushes it to the disk, makes the
    /// current file the backup, renames the new one over it, then flushes the folder so the swap itself survives a
    /// power cut. Any failure leaves the current file and the backup as they were and throws.
    /// </summary>
    /// <param name="files">The file system the store writes through.</param>
    /// <param name="path">The current file.</param>
    /// <param name="tempPath">Where the new content is written first.</param>
    /// <param name="backupPath">The backup of an earlier complete content.</param>
    /// <param name="backupTempPath">Where the current file gets its second name before that name replaces the
    /// backup: the old backup stays until the new one takes its place in one rename.</param>
    /// <param name="write">Writes the new content to the stream it is given.</param>
    public static void Replace(IStoreFileSystem files, string path, string tempPath, string backupPath, string backupTempPath, Action<Stream> write)
    {
        try
        {
            using (var stream = files.CreateNew(tempPath))
            {
                write(stream);
                files.FlushToDisk(stream);
            }

            if (files.Kind(path) is StoreEntryKind.File or StoreEntryKind.Link)
            {
                files.Delete(backupTempPath);
                files.Link(path, backupTempPath);
                files.Rename(backupTempPath, backupPath);
                // A rename between two names of one file does nothing, and the backup already is the current file
                // when the last save stopped just before its swap.
                files.Delete(backupTempPath);
            }

            files.Rename(tempPath, path);
        }
        catch
        {
            TryDelete(files, tempPath);
            TryDelete(files, backupTempPath);
            throw;
        }

        files.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static void TryDelete(IStoreFileSystem files, string path)
    {
        try
        {
            // Only what this save made: a folder or a special file there is someone else's.
            if (files.Kind(path) is StoreEntryKind.File or StoreEntryKind.Link) files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
