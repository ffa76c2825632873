/*
 * Puts bad arguments, odd script files, a full disk and an unusable data folder before the desktop
 * program, and checks exit codes and messages. Parsing is tested through CommandLine.Parse and
 * script refusal through CommandLineTests.Run, while exit, start-up order and window size go
 * through GameProcess.Run with a time limit. The log test drives ConsoleAndFileLog directly, with
 * FillingStream in place of its file. Files are made in a TempFolder that lives as long as the
 * test.
 */
using System.Runtime.InteropServices;
using Kickabout.Desktop.Platform;

namespace Kickabout.Desktop.Tests;

/// <summary>Hostile input at the edges of the executable: arguments, scripts, a full disk, a save that cannot be
/// made on exit.</summary>
public sealed class ReliabilityTests
{
    [Theory]
    [InlineData("--data-dir", "@saves", "@saves")]
    [InlineData("--scene", "@Sandbox", "@Sandbox")]
    public void AnArgumentStartingWithAtIsTakenAsGiven(string option, string value, string expected)
    {
        var parsed = CommandLine.Parse([option, value]);
        Assert.NotNull(parsed.Options);
        Assert.Equal(expected, option == "--data-dir" ? parsed.Options.DataDir : parsed.Options.Scene);
    }

    /// <summary>
    /// A leading plus is accepted and a leading minus gives exit code 2, the same for all four
    /// options, so that none of them drifts to a number format of its own.
    /// </summary>
    [Theory]
    [InlineData("--seed", "+7", 0)]
    [InlineData("--frames", "+7", 0)]
    [InlineData("--fps", "+7", 0)]
    [InlineData("--width", "+640", 0)]
    [InlineData("--seed", "-7", 2)]
    [InlineData("--frames", "-7", 2)]
    [InlineData("--fps", "-7", 2)]
    [InlineData("--width", "-640", 2)]
    public void EveryNumericOptionReadsSignsAlike(string option, string value, int exitCode)
    {
        Assert.Equal(exitCode, CommandLine.Parse([option, value]).ExitCode);
    }

    /// <summary>
    /// .NET enum parsing accepts comma lists and plain numbers, so A,B or 3,4 could pass as one
    /// combined value. The message must quote the whole text after the step's name.
    /// </summary>
    public static TheoryData<string, string> BadScriptLines => new()
    {
        { "key A,B", "unknown key 'A,B'" },
        { "key 3,4", "unknown key '3,4'" },
        { "key Space Enter", "unknown key 'Space Enter'" },
    };

    [Theory]
    [MemberData(nameof(BadScriptLines))]
    public void AKeyStepNamesOneKey(string line, string message)
    {
        using var dir = new TempFolder();
        var (code, _, stderr) = CommandLineTests.Run(["--headless", "--script", dir.Write("s.txt", line), "--data-dir", dir.Path]);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The names select the branch in the test's switch; "too large" is the one that reaches its
    /// default.
    /// </summary>
    public static TheoryData<string> NotScripts() => ["zero device", "fifo", "folder", "too large"];

    [Theory]
    [MemberData(nameof(NotScripts))]
    public async Task AScriptThatIsNotARegularFileOfSaneSizeIsRefusedWithoutHanging(string kind)
    {
        // /dev/zero and mkfifo are not found on every platform; elsewhere the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var path = dir.File("s.txt");
        switch (kind)
        {
            case "zero device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // C# has no octal literals, so the mode is converted from text: octal 600 is 384, read
            // and write for the owner. mkfifo returns 0 on success.
            case "fifo": Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8))); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The first line is a proper step and the rest is a comment, which leaves the size as
            // the reason to refuse: 14 bytes more than MaxBytes.
            default: File.WriteAllText(path, "wait-frames 1\n" + new string('#', Automation.AutomationScript.MaxBytes)); break;
        }

        // Opening a pipe that has no writer can block, and /dev/zero has no end. The call
        // therefore runs on another thread, and after 60 seconds the wait throws instead of
        // holding up the test run.
        var (code, _, stderr) = await Task.Run(() => CommandLineTests.Run(["--headless", "--script", path, "--data-dir", dir.Path])).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("cannot read the script", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void ALogFileOnAFullDiskNeverThrowsAndStderrKeepsEveryLine()
    {
        using var dir = new TempFolder();
        var console = new StringWriter();
        // Twenty lines of at least 39 characters are far more than 100 bytes, so the disk fills up
        // during the loop.
        var disk = new FillingStream(room: 100);
        // The factory ignores the path it is given, so the log's file is this stream whatever name
        // the sink chooses.
        var sink = new ConsoleAndFileLog(console, _ => disk);
        sink.Write("before the file");
        sink.OpenFile(dir.Path);
        for (var i = 0; i < 20; i++) sink.Write($"line {i} of a run on a disk that fills up");
        sink.Dispose();
        sink.Write("after the end");

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line before the file is opened, 20 from the loop and one after Dispose make 22; the
        // sink's own warning is left out by its "log:" mark.
        Assert.Equal(22, lines.Count(l => !l.Contains("log:", StringComparison.Ordinal)));
        var warning = Assert.Single(lines, l => l.Contains("log:", StringComparison.Ordinal));
        Assert.Contains("No space left on device", warning, StringComparison.Ordinal);
        // The stream notes the close before it may throw, so this holds even when closing fails.
        Assert.True(disk.Closed);
    }

    [Fact]
    public void ASaveThatCannotBeMadeOnExitIsLoggedAndTheExitCodeSaysSo()
    {
        using var dir = new TempFolder();
        // A data folder under a plain file can never be made: the run goes on from memory, and saves nothing.
        var blocked = dir.Write("not-a-folder", "");
        // The changed preference gives the run something to save when it quits.
        var script = dir.Write("s.txt", "set-pref Coins int 5\nwait-frames 2\nquit");
        var environment = new Dictionary<string, string?> { ["KICKABOUT_DATA_DIR"] = Path.Combine(blocked, "kickabout") };
        var result = GameProcess.Run(["--headless", "--script", script], window: false, TimeSpan.FromSeconds(60), environment);

        Assert.Equal(ExitCodes.NotSaved, result.ExitCode);
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("cannot save", StringComparison.Ordinal));
        Assert.Contains("could not save", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptSeesTheStartUpLinesInOrderFromItsFirstExpectLog()
    {
        using var dir = new TempFolder();
        // The JSON breaks off inside the entry, so the store has to report it as invalid when it
        // loads.
        dir.Write("prefs.json", "{\"entries\": {\"Coins\": {\"kind\": \"int\", \"value\": 5");
        // Each expect-log searches after the previous match: these pass only if the store's lines come first,
        // then the data folder, then the script itself.
        var script = dir.Write("s.txt", string.Join('\n',
            "expect-log prefs: prefs.json is unreadable (not valid JSON",
            "expect-log kickabout: data folder " + dir.Path,
            "expect-log script: ",
            "quit"));
        var result = GameProcess.Run(["--headless", "--script", script, "--data-dir", dir.Path], window: false, TimeSpan.FromSeconds(60));

        // Passing stderr as the message shows the child's log when the exit code is wrong.
        Assert.True(result.ExitCode == ExitCodes.Ok, result.Stderr);
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("prefs.json is unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// 32768 is one more than a signed 16-bit number holds, and int.MaxValue is the largest an int
    /// option can carry.
    /// </summary>
    [SkippableTheory]
    [InlineData(100000)]
    [InlineData(32768)]
    [InlineData(int.MaxValue)]
    public void AWindowLargerThanTheDisplayIsCutDownWithALogLine(int side)
    {
        GameProcess.RequireDisplay();
        using var dir = new TempFolder();
        var result = GameProcess.Run(["--data-dir", dir.Path, "--width", $"{side}", "--height", $"{side}", "--frames", "3"], window: true, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.Stderr);
        // The tests' virtual screen is 1920x1080.
        Assert.Contains($"window: {side}x{side} is more than the display can take; opening at 1920x1080", result.Stderr, StringComparison.Ordinal);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    /// <summary>A file on a disk with room for so many bytes: after that every write and flush fails.</summary>
    private sealed class FillingStream(int room) : Stream
    {
        private int _room = room;

        public bool Closed { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => 0;

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write is taken whole or not at all: with 100 bytes left, 101 throw and leave the
            // room at 100, while 100 succeed and leave 0.
            if (count > _room) throw new IOException("No space left on device");
            _room -= count;
        }

        public override void Flush()
        {
            if (_room <= 0) throw new IOException("No space left on device");
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Set before the throw, so a test can see that the owner tried to close the file even
            // on a full disk.
            Closed = true;
            if (disposing && _room <= 0) throw new IOException("No space left on device");
            base.Dispose(disposing);
        }
    }
}
