namespace Kickabout.Engine;

/// <summary>Where log lines go: stderr and a file on desktop, a list in tests.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>The game's plain log lines. The player never sees them.</summary>
public sealed class Log(ILogSink sink)
{
    public ILogSink Sink { get; set; } = sink;

    public void Info(string line) => Sink.Write(line);

    public void Warn(string line) => Sink.Write("warning: " + line);

    public void Error(string line) => Sink.Write("error: " + line);
}

/// <summary>
/// Keeps the log lines, for tests and automation scripts. A long headless run (a soak, a benchmark's thousand
/// matches) would otherwise keep every line it ever wrote: past <see cref="MaxKept"/> lines the oldest half of
/// those after the first <see cref="HeadKept"/> goes. The first lines (the start-up's: the store, the data folder,
/// the settings) always stay; <see cref="Count"/> and the indexes of <see cref="IndexOf"/> count every line written.
/// </summary>
public sealed class CapturingLogSink : ILogSink
{
    /// <summary>Lines kept at most.</summary>
    public const int MaxKept = 4096;

    /// <summary>The first lines of a run, never dropped.</summary>
    public const int HeadKept = 512;

    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    // Lines dropped from between the head and the rest; line n (counting every line) is _lines[n - _dropped] past the head.
    private int _dropped;

    public ILogSink? Forward { get; set; }

    /// <summary>The lines kept, oldest first: all of them, or the first ones and the latest ones.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Every line written, kept or not.</summary>
    public int Count
    {
        get { lock (_gate) return _lines.Count + _dropped; }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= MaxKept)
            {
                var drop = (MaxKept - HeadKept) / 2;
                _lines.RemoveRange(HeadKept, drop);
                _dropped += drop;
            }
            _lines.Add(line);
        }
        Forward?.Write(line);
    }

    /// <summary>
    /// Puts lines written elsewhere before every line kept here, without forwarding them: they went out when they
    /// were written (a host's start-up lines, logged before this sink existed).
    /// </summary>
    public void Prepend(IEnumerable<string> earlier)
    {
        lock (_gate) _lines.InsertRange(0, earlier);
    }

    public bool Contains(string text)
    {
        lock (_gate) return _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The number (counting every line written) of the first kept line at or after <paramref name="start"/> that
    /// contains the text, or -1.
    /// </summary>
    public int IndexOf(string text, int start)
    {
        lock (_gate)
        {
            var head = Math.Min(HeadKept, _lines.Count);
            for (var i = Math.Max(0, start); i < head; i++)
                if (_lines[i].Contains(text, StringComparison.Ordinal)) return i;
            // Past the head, kept line k is line k + _dropped.
            for (var k = Math.Max(head, start - _dropped); k < _lines.Count; k++)
                if (_lines[k].Contains(text, StringComparison.Ordinal)) return k + _dropped;
            return -1;
        }
    }
}

public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();

    public void Write(string line) { }
}
