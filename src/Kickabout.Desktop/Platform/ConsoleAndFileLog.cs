using System.Globalization;
using System.Text;
using Kickabout.Engine;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Log lines to stderr and to <c>kickabout.log</c> in the data folder. The file keeps only this run (the previous
/// run's log is kept beside it as <c>kickabout.previous.log</c>); every line is flushed, so a crash loses nothing.
/// Lines written before the file is opened wait in memory and go into it first.
/// </summary>
public sealed class ConsoleAndFileLog : ILogSink, IDisposable
{
    public const string FileName = "kickabout.log";
    public const string PreviousFileName = "kickabout.previous.log";

    private readonly Lock _gate = new();
    private readonly TextWriter _console;
    private readonly List<(DateTime At, string Line)> _early = [];
    private StreamWriter? _file;
    private bool _fileTried;

    public ConsoleAndFileLog(TextWriter? console = null) => _console = console ?? Console.Error;

    public string? FilePath { get; private set; }

    /// <summary>Starts the file; a file that cannot be opened leaves stderr only, with one line saying why.</summary>
    public void OpenFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            lock (_gate)
            {
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
                foreach (var (at, line) in _early) WriteToFile(at, line);
                _early.Clear();
                _fileTried = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _early.Clear();
                _fileTried = true;
            }
            Write($"warning: log: cannot write {path} ({e.Message}); logging to stderr only");
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _console.WriteLine(line);
            if (_file is not null) WriteToFile(DateTime.UtcNow, line);
            else if (!_fileTried) _early.Add((DateTime.UtcNow, line));
        }
    }

    private void WriteToFile(DateTime at, string line)
    {
        try
        {
            _file!.Write(at.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
            _file.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not take the game down; stderr still has the line.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
