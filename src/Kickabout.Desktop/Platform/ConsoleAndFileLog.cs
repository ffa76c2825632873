using System.Globalization;
using System.Text;
using Kickabout.Engine;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Log lines to stderr and to <c>kickabout.log</c> in the data folder. The file keeps only this run (the previous
/// run's log is kept beside it as <c>kickabout.previous.log</c>); every line is flushed, so a crash loses nothing.
/// </summary>
public sealed class ConsoleAndFileLog : ILogSink, IDisposable
{
    public const string FileName = "kickabout.log";
    public const string PreviousFileName = "kickabout.previous.log";

    private readonly Lock _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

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
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"warning: log: cannot write {path} ({e.Message}); logging to stderr only");
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _console.WriteLine(line);
            if (_file is null) return;
            try
            {
                _file.Write(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                _file.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down; stderr still has the line.
            }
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
