using Kickabout.Engine.Prefs;
using Kickabout.PrefsChild;
using Xunit.Abstractions;

namespace Kickabout.Engine.Tests.Prefs;

/// <summary>What only another process can show: a write cut off by a kill, and the lock against a second run.</summary>
public sealed class ProcessTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly DataFolderFixture _folder = new();

    [Fact]
    public void AWriteKilledAtAnyMomentLeavesAWholeOldOrNewFile()
    {
        var random = new Random(20261223);
        var lastGeneration = 0;
        var cutMidWrite = 0;
        for (var round = 0; round < 16; round++)
        {
            var child = PrefsChild.Start("churn", _folder.Path);
            // Odd rounds may hit the start-up too (loading, the first write), even rounds a running write loop.
            var running = round % 2 == 0;
            if (running) Assert.StartsWith("saved", PrefsChild.ReadLine(child, Patience), StringComparison.Ordinal);
            Thread.Sleep(random.Next(0, running ? 40 : 150));
            PrefsChild.Kill(child);
            if (File.Exists(_folder.File(FilePreferenceStore.TempFileName))) cutMidWrite++;

            var generation = AssertWholeGeneration(_folder.MainFile);
            Assert.True(running ? generation > lastGeneration : generation >= lastGeneration, $"round {round}: generation {generation} after {lastGeneration}");
            // File.Replace on Unix links the old file as the backup before it renames the new one in, so a kill
            // between the two leaves the backup as a second name of the file itself: never newer, possibly the same.
            Assert.True(AssertWholeGeneration(_folder.BackupFile) <= generation, $"round {round}: the backup is newer than the file");
            Assert.Empty(_folder.CorruptCopies());
            lastGeneration = generation;
        }

        // Each round's child started from the file the previous kill left behind.
        output.WriteLine($"16 kills, {cutMidWrite} left a temporary file behind, reached generation {lastGeneration}");
    }

    [Fact]
    public void AKillAtEveryStepOfASaveLeavesACompletedSaveAndABackup()
    {
        // Two whole saves first, so that every later one replaces a file and keeps a backup; the second counts the
        // steps of such a save.
        var steps = 0;
        for (var i = 0; i < 2; i++)
        {
            var whole = PrefsChild.Start("kill-at 0", _folder.Path);
            steps = int.Parse(PrefsChild.ReadLine(whole, Patience).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(whole.WaitForExit(Patience));
        }

        var completed = AssertWholeGeneration(_folder.MainFile);
        // A kill leaves a temporary file that the next save removes first, one step more: the last step of a save
        // is reached by the extra round.
        var kills = 0;
        for (var step = 1; step <= steps + 1; step++)
        {
            var child = PrefsChild.Start($"kill-at {step}", _folder.Path);
            Assert.True(child.WaitForExit(Patience), $"the child killed at step {step} of {steps} kept running");
            if (child.ExitCode != 0) kills++;

            var generation = AssertWholeGeneration(_folder.MainFile);
            Assert.True(generation == completed || generation == completed + 1, $"step {step}: generation {generation} after {completed}");
            Assert.InRange(AssertWholeGeneration(_folder.BackupFile), Math.Max(1, completed - 1), generation);
            Assert.Empty(_folder.CorruptCopies());
            completed = generation;
        }

        Assert.True(kills >= steps, $"only {kills} of {steps + 1} children were killed");
        Assert.True(completed > 2, "no kill came after the new file was in place");
        output.WriteLine($"a save takes {steps} steps; {kills} kills, reaching generation {completed}");
    }

    [Fact]
    public void ALockFileAnotherUserOwnsRefusesTheStartInsteadOfRunningUnguarded()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lockPath = _folder.File(DataFolderLock.FileName);
        _folder.Open().Dispose();
        File.SetUnixFileMode(lockPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Root opens any file, so the second start gives up root in the child, as another user's start would meet it.
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)Convert.ToInt32("777", 8));
        var asRoot = Environment.UserName == "root";
        if (!asRoot) File.SetUnixFileMode(lockPath, UnixFileMode.None);
        var child = PrefsChild.Start(asRoot ? "hold-as 65534" : "hold", _folder.Path);

        Assert.True(child.WaitForExit(Patience), "the second start ran unguarded");
        var errors = child.StandardError.ReadToEnd();
        Assert.True(child.ExitCode == 3, $"exit {child.ExitCode}: {errors}");
        Assert.Contains($"cannot take the lock file {lockPath}", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondInstanceIsRefusedWhileAnotherProcessHoldsTheFolder()
    {
        var holder = PrefsChild.Start("hold", _folder.Path);
        try
        {
            Assert.Equal("holding", PrefsChild.ReadLine(holder, Patience));

            Assert.False(FilePreferenceStore.TryOpen(_folder.Path, _folder.Log, out var refused, out var message));
            Assert.Null(refused);
            Assert.Equal($"Kickabout is already running with data folder {_folder.Path}", message);
            var thrown = Assert.Throws<DataFolderInUseException>(() => FilePreferenceStore.Open(_folder.Path, _folder.Log));
            Assert.Equal(message, thrown.Message);
        }
        finally
        {
            // Killed, not closed: a crashed run must not leave the folder locked.
            PrefsChild.Kill(holder);
        }

        using var store = _folder.Open();
        Assert.False(store.SaveFailing);
    }

    [Fact]
    public void AChildProcessIsRefusedWhileThisProcessHoldsTheFolderAndAdmittedAfter()
    {
        using (_folder.Open())
        {
            var second = PrefsChild.Start("hold", _folder.Path);
            Assert.True(second.WaitForExit(Patience), "the second instance kept running");
            Assert.Equal(3, second.ExitCode);
            Assert.Contains($"Kickabout is already running with data folder {_folder.Path}", second.StandardError.ReadToEnd(), StringComparison.Ordinal);
        }

        var third = PrefsChild.Start("hold", _folder.Path);
        Assert.Equal("holding", PrefsChild.ReadLine(third, Patience));
        third.StandardInput.Close();
        Assert.True(third.WaitForExit(Patience));
        Assert.Equal(0, third.ExitCode);
    }

    [Fact]
    public void TwoStoresInOneProcessAreRefusedToo()
    {
        using var first = _folder.Open();
        Assert.False(FilePreferenceStore.TryOpen(_folder.Path, _folder.Log, out _, out var message));
        Assert.Contains(_folder.Path, message, StringComparison.Ordinal);
    }

    [Fact]
    public void ALockFileThatCannotBeTakenRefusesTheStartAndNamesTheFile()
    {
        var lockPath = _folder.File(DataFolderLock.FileName);
        Directory.CreateDirectory(lockPath);
        Assert.False(FilePreferenceStore.TryOpen(_folder.Path, _folder.Log, out _, out var message));
        Assert.Contains($"cannot take the lock file {lockPath}", message, StringComparison.Ordinal);
    }

    /// <summary>The file must read without a dropped entry and equal, entry by entry and bit by bit, the content of
    /// the generation it claims; returns that generation (0 for a missing file).</summary>
    private static int AssertWholeGeneration(string path)
    {
        if (!File.Exists(path)) return 0;
        var content = PreferenceFile.Read(File.ReadAllBytes(path));
        Assert.True(content.Readable, $"{Path.GetFileName(path)} is unreadable: {content.Problem}");
        Assert.Empty(content.Dropped);
        var generation = content.Entries![ChurnContent.GenerationKey].Int;
        var expected = ChurnContent.Build(generation);
        Assert.Equal(expected.Count, content.Entries.Count);
        foreach (var (key, value) in expected)
        {
            var found = content.Entries[key];
            Assert.True(
                found.Kind == value.Kind && found.Int == value.Int && found.String == value.String
                && BitConverter.SingleToInt32Bits(found.Float) == BitConverter.SingleToInt32Bits(value.Float),
                $"{Path.GetFileName(path)}, generation {generation}, {key}: {found} instead of {value}");
        }

        return generation;
    }

    public void Dispose() => _folder.Dispose();
}
