using Kickabout.Engine.Prefs;

namespace Kickabout.PrefsChild;

/// <summary>One operation of the store on its files; every write into a stream is a step of its own.</summary>
public readonly record struct FileStep(int Number, string Operation, string FileName)
{
    public override string ToString() => $"{Number}: {Operation} {FileName}";
}

/// <summary>
/// The real file system with a hook before every step, which may throw in its place (a fault) or end the process
/// (a kill): the store's only way to its files, so no step can be missed.
/// </summary>
public sealed class FaultyFileSystem(IStoreFileSystem inner) : IStoreFileSystem
{
    /// <summary>Called before each step; an exception returned is thrown instead of doing the step.</summary>
    public Func<FileStep, Exception?>? Inject { get; set; }

    public int Steps { get; private set; }

    public List<FileStep> Log { get; } = [];

    public bool Recording { get; set; }

    public StoreEntryKind Kind(string path)
    {
        Before("kind", path);
        return inner.Kind(path);
    }

    public StoreRead Read(string path, int limit)
    {
        Before("read", path);
        return inner.Read(path, limit);
    }

    public Stream CreateNew(string path)
    {
        Before("create", path);
        return new StepStream(inner.CreateNew(path), this, path);
    }

    public void FlushToDisk(Stream stream)
    {
        var step = (StepStream)stream;
        Before("flush", step.Path);
        inner.FlushToDisk(step.Inner);
    }

    public void Link(string existing, string newPath)
    {
        Before("link", newPath);
        inner.Link(existing, newPath);
    }

    public void Rename(string from, string to)
    {
        Before("rename", to);
        inner.Rename(from, to);
    }

    public void Delete(string path)
    {
        Before("delete", path);
        inner.Delete(path);
    }

    public void FlushFolder(string folder)
    {
        Before("flush-folder", folder);
        inner.FlushFolder(folder);
    }

    private void Before(string operation, string path)
    {
        var step = new FileStep(++Steps, operation, Path.GetFileName(path));
        if (Recording) Log.Add(step);
        if (Inject?.Invoke(step) is { } fault) throw fault;
    }

    private sealed class StepStream(Stream inner, FaultyFileSystem owner, string path) : Stream
    {
        public Stream Inner => inner;

        public string Path => path;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            owner.Before("write", path);
            inner.Write(buffer);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
