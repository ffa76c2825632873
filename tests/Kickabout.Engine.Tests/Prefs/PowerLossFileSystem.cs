/*
 * Simulates a disk for preference-store tests by keeping two states side by side: the names and
 * bytes a running program sees, and those already flushed. Creating, linking, renaming or deleting
 * changes the visible table at once and queues the step; FlushFolder makes the visible table
 * durable and empties the queue. FlushToDisk does the same for one file's bytes, separately, so a
 * name can survive a cut while its content is empty or torn. Cut rebuilds the visible state from
 * the durable one plus a random share of the unflushed work.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Tests.Prefs;

/// <summary>
/// A disk in memory that, when the power goes, keeps only what was flushed: file bytes written since their last
/// flush are lost or torn at a random length, and of the renames, links and removals since the folder's last flush
/// only a random first part survives (journals keep their order). Files are known by name alone, so stores opened
/// in different lock folders share one disk.
/// </summary>
public sealed class PowerLossFileSystem(Random random) : IStoreFileSystem
{
    private Dictionary<string, Node> _names = new(StringComparer.Ordinal);
    private Dictionary<string, Node> _durableNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Steps since the last folder flush, oldest first. Replaying all of them on _durableNames
    /// gives _names. Only "create" carries a node; the others find theirs by name.
    /// </summary>
    private readonly List<(string Op, string A, string? B, Node? Node)> _pending = [];
    /// <summary>
    /// Holds nodes that have lost their name too, because a cut can undo the delete or rename that
    /// took it away, and their bytes must be cut as well.
    /// </summary>
    private readonly HashSet<Node> _nodes = [];

    public StoreEntryKind Kind(string path) => _names.ContainsKey(Name(path)) ? StoreEntryKind.File : StoreEntryKind.Missing;

    public StoreRead Read(string path, int limit)
    {
        // Sees unflushed bytes too, as a running program would. A file of exactly limit bytes is
        // still read.
        if (!_names.TryGetValue(Name(path), out var node)) return new StoreRead(StoreReadStatus.Missing);
        var bytes = node.Current.ToArray();
        return bytes.Length > limit ? new StoreRead(StoreReadStatus.TooLarge, Reason: "too large") : new StoreRead(StoreReadStatus.Read, bytes);
    }

    public Stream CreateNew(string path)
    {
        var name = Name(path);
        if (_names.ContainsKey(name)) throw new IOException($"{name} exists");
        var node = new Node();
        _nodes.Add(node);
        _names[name] = node;
        _pending.Add(("create", name, null, node));
        return new NodeStream(node);
    }

    public void FlushToDisk(Stream stream)
    {
        // Accepts only streams made by CreateNew. The array is a copy, so later writes stay
        // unflushed.
        var node = ((NodeStream)stream).Node;
        node.Durable = node.Current.ToArray();
    }

    public void Link(string existing, string newPath)
    {
        var (from, to) = (Name(existing), Name(newPath));
        if (_names.ContainsKey(to)) throw new IOException($"{to} exists");
        // Both names now share one node, so a flush of its bytes counts for both.
        _names[to] = _names[from];
        _pending.Add(("link", from, to, null));
    }

    public void Rename(string from, string to)
    {
        var (a, b) = (Name(from), Name(to));
        // Replaces an existing target without complaint, unlike Link and CreateNew.
        _names[b] = _names[a];
        _names.Remove(a);
        _pending.Add(("rename", a, b, null));
    }

    public void Delete(string path)
    {
        if (_names.Remove(Name(path))) _pending.Add(("delete", Name(path), null, null));
    }

    public void FlushFolder(string folder)
    {
        // A copy, so that later name changes do not become durable by themselves.
        _durableNames = new Dictionary<string, Node>(_names, StringComparer.Ordinal);
        _pending.Clear();
    }

    /// <summary>The power goes now: the disk is what survived.</summary>
    public void Cut()
    {
        // The upper bound is exclusive, hence the + 1: with three pending steps, 0 to 3 of them
        // survive.
        var survives = random.Next(_pending.Count + 1);
        foreach (var (op, a, b, node) in _pending.Take(survives))
        {
            switch (op)
            {
                case "create": _durableNames[a] = node!; break;
                // The source name is present, since the steps before this one in the queue have
                // been replayed first.
                case "link": _durableNames[b!] = _durableNames[a]; break;
                case "rename":
                    _durableNames[b!] = _durableNames[a];
                    _durableNames.Remove(a);
                    break;
                default: _durableNames.Remove(a); break;
            }
        }

        _pending.Clear();
        _names = new Dictionary<string, Node>(_durableNames, StringComparer.Ordinal);
        foreach (var node in _nodes)
        {
            var current = node.Current.ToArray();
            // Flushed bytes are the minimum kept. With 4 bytes flushed and 10 written, half the
            // cuts keep exactly 4 and the others a random length from 4 to 10.
            var kept = current.AsSpan().StartsWith(node.Durable) && random.Next(2) == 0
                ? current[..random.Next(node.Durable.Length, current.Length + 1)]
                : node.Durable;
            node.Current = new MemoryStream();
            node.Current.Write(kept);
        }
    }

    private static string Name(string path) => Path.GetFileName(path);

    private sealed class Node
    {
        public byte[] Durable { get; set; } = [];

        public MemoryStream Current { get; set; } = new();
    }

    private sealed class NodeStream(Node node) : Stream
    {
        public Node Node => node;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => node.Current.Length;

        public override long Position { get => node.Current.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => node.Current.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => node.Current.Write(buffer);

        /// <summary>
        /// Makes nothing durable: only FlushToDisk does, so a store that relies on Flush alone can
        /// lose its bytes in a cut.
        /// </summary>
        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
