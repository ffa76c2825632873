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

    private readonly Func<string, Stream> _create;

    public ConsoleAndFileLog(TextWriter? console = null)
        : this(console, CreateFile)
    {
    }

    /// <summary>With another way to make the file (tests stand in a disk that fills up).</summary>
    internal ConsoleAndFileLog(TextWriter? console, Func<string, Stream> create)
    {
        _console = console ?? Console.Error;
        _create = create;
    }

    // Unbuffered: the writer flushes every line, and no second buffer is left holding bytes the disk refused.
    private static FileStream CreateFile(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);

    public string? FilePath { get; private set; }

    /// <summary>Starts the file; a file that cannot be opened leaves stderr only, with one line saying why.</summary>
    public void OpenFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // A rename, which never follows a link; the new file is then made fresh (never through a link, never
            // opening a FIFO someone left at the name, which would wait for a reader forever).
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = _create(path);
            lock (_gate)
            {
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
                foreach (var (at, line) in _early) WriteToFile(at, line);
                _early.Clear();
                _fileTried = true;
            }
        }
        catch (Exception e)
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
            WriteToConsole(line);
            if (_file is not null) WriteToFile(DateTime.UtcNow, line);
            else if (!_fileTried) _early.Add((DateTime.UtcNow, line));
        }
    }

    // A closed or broken stderr must not take the game down either; there is nowhere left to say so.
    private void WriteToConsole(string line)
    {
        try
        {
            _console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private void WriteToFile(DateTime at, string line)
    {
        try
        {
            // One write a line: the writer flushes after each call, and each flush is a system call.
            _file!.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at:HH:mm:ss.fff} {line}"));
        }
        catch (Exception e)
        {
            // A full disk must not take the game down: the file is given up (a half-written line stays in it),
            // stderr keeps every line, and one line there says why.
            DropFile();
            WriteToConsole($"warning: log: cannot write {FilePath} ({e.Message}); logging to stderr only");
        }
    }

    private void DropFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Disposing flushes first; with the disk still full that fails again, and the handle is closed all the
            // same.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_file is null) return;
            try
            {
                _file.Flush();
            }
            catch (Exception e)
            {
                WriteToConsole($"warning: log: cannot finish {FilePath} ({e.Message})");
            }

            DropFile();
        }
    }
}
