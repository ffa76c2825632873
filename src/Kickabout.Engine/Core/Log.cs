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

/// <summary>Keeps every line, for tests and automation scripts.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    public ILogSink? Forward { get; set; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int Count
    {
        get { lock (_gate) return _lines.Count; }
    }

    public void Write(string line)
    {
        lock (_gate) _lines.Add(line);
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

    /// <summary>Index of the first line at or after <paramref name="start"/> that contains the text, or -1.</summary>
    public int IndexOf(string text, int start)
    {
        lock (_gate)
        {
            for (var i = Math.Max(0, start); i < _lines.Count; i++)
                if (_lines[i].Contains(text, StringComparison.Ordinal)) return i;
            return -1;
        }
    }
}

public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();

    public void Write(string line) { }
}
