/*
 * Runs the preference store on file systems that fail on demand and checks which values survive in
 * memory, in the main file and in the backup. Several tests use the fixture folder's Inject hook,
 * which sees each numbered file step and returns an exception to raise there, or null to let it
 * pass. Others put links, folders, pipes or oversized files at the store's names on the real disk,
 * and the power-cut test uses a simulated disk. xUnit makes a new instance, and so a new folder,
 * for each test case.
 */
using System.Runtime.InteropServices;
using Kickabout.Engine.Prefs;
using Kickabout.PrefsChild;

namespace Kickabout.Engine.Tests.Prefs;

/// <summary>What a hostile disk does to a save and to a start: every step failing in every way, files closed for a
/// while, things standing at the store's names, and power cuts.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly DataFolderFixture _folder = new();

    public static TheoryData<string> Faults() => [.. FaultOf.Keys];

    /// <summary>
    /// Factories rather than instances, so each injected fault throws a new exception. The last
    /// entry is neither an IOException nor an access error: a save has to survive that too.
    /// </summary>
    private static readonly Dictionary<string, Func<Exception>> FaultOf = new()
    {
        ["EIO"] = () => new IOException("Input/output error", 5),
        ["ENOSPC"] = () => new IOException("No space left on device", 28),
        ["EFBIG"] = () => new IOException("File too large", 27),
        ["EMFILE"] = () => new IOException("Too many open files", 24),
        ["EACCES"] = () => new UnauthorizedAccessException("Permission denied"),
        ["not an I/O error"] = () => new InvalidOperationException("the driver gave up"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultAtAnyStepOfASaveKeepsAWholeFileAndTheValuesAndClearsWithTheNextChange(string fault)
    {
        // Recorded once as a map of the save; the loop then fails step 0, step 1 and so on, and
        // relies on each later save taking the same steps.
        var steps = StepsOfASave();
        Assert.Contains(steps, s => s.Operation == "flush");
        // The rename onto the main file's name is the point where the new values become the ones
        // on disk.
        var renamedIn = steps.FindIndex(s => s is { Operation: "rename", FileName: FilePreferenceStore.FileName });
        for (var i = 0; i < steps.Count; i++)
        {
            // Steps of ten keep the rounds apart: round 0 saves 10, fails on 11 and recovers with
            // 12; round 1 uses 20, 21 and 22.
            var value = (i + 1) * 10;
            using (var store = _folder.Open())
            {
                store.SetInt("Coins", value);
                store.SaveIfChanged();
                var before = _folder.Logs.Count;
                // Step numbers run on across saves and stores, so the count is taken after the
                // good save and just before the failing one.
                var start = _folder.Files.Steps;
                // The first step after start has number start + 1, so i + 1 picks the step at
                // index i of the recorded list.
                _folder.Files.Inject = step => step.Number - start == i + 1 ? FaultOf[fault]() : null;
                store.SetInt("Coins", value + 1);
                store.SaveIfChanged();
                _folder.Files.Inject = null;

                var where = $"{fault} at {steps[i]}";
                Assert.Equal(value + 1, store.GetInt("Coins"));
                Assert.True(store.SaveFailing, where);
                // One failed save writes one log line, whichever step failed.
                var line = Assert.Single(_folder.Logs.Lines.Skip(before));
                Assert.Contains("cannot save", line, StringComparison.Ordinal);
                // Until the new file is renamed in, the file on disk is the last whole save; after, the new one.
                Assert.Equal(i <= renamedIn ? value : value + 1, _folder.ReadMain().Entries!["Coins"].Int);
                // The backup must be readable at this moment as well, before a later save has
                // repaired anything.
                Assert.True(PreferenceFile.Read(File.ReadAllBytes(_folder.BackupFile)).Readable, where);

                // The fault is gone, but it takes a new change and another save to clear
                // SaveFailing.
                store.SetInt("Coins", value + 2);
                store.SaveIfChanged();
                Assert.False(store.SaveFailing, where);
                Assert.Contains("saved", _folder.Logs.Lines[^1], StringComparison.Ordinal);
            }

            Assert.Equal(value + 2, _folder.ReadMain().Entries!["Coins"].Int);
            // The recovering save backs up the file it replaces. In round 0 that is 10 if the
            // fault came up to the rename, and 11 if it came after.
            Assert.Equal(i <= renamedIn ? value : value + 1, PreferenceFile.Read(File.ReadAllBytes(_folder.BackupFile)).Entries!["Coins"].Int);
            // No temporary or corrupt copy may be left behind by the failed save. The lock file
            // stays after the store is disposed.
            Assert.Equal([DataFolderLock.FileName, FilePreferenceStore.FileName, FilePreferenceStore.BackupFileName], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Failures to open, which say nothing about the content: the file may be perfectly good and
    /// must not be treated as damaged.
    /// </summary>
    public static TheoryData<string> ClosedFiles() => ["EACCES", "EMFILE", "EIO"];

    [Theory]
    [MemberData(nameof(ClosedFiles))]
    public void AFileThatStaysClosedAtStartIsLeftUntouchedAndNothingIsSavedOverIt(string fault)
    {
        _folder.Populate(store => store.SetInt("Coins", 100));
        // The second run leaves 200 in the main file and 100 in the backup, so the value loaded
        // tells which file was read.
        _folder.Populate(store => store.SetInt("Coins", 200));
        var bytes = File.ReadAllBytes(_folder.MainFile);
        // Fails every read of the main file, so trying again does not help; reads of the backup
        // pass.
        _folder.Files.Inject = step => step is { Operation: "read", FileName: FilePreferenceStore.FileName } ? FaultOf[fault]() : null;
        var before = _folder.Logs.Count;

        using (var store = _folder.Open())
        {
            // The backup is the best that can be read; it is shown, not written.
            Assert.Equal(100, store.GetInt("Coins"));
            var line = Assert.Single(_folder.Logs.Lines.Skip(before));
            Assert.Contains($"cannot open {_folder.MainFile}", line, StringComparison.Ordinal);
            Assert.Contains("saves nothing this run", line, StringComparison.Ordinal);
            store.SetInt("Coins", 300);
            store.SaveIfChanged();
            // An explicit Save reports the refusal by returning false, even with a change waiting.
            Assert.False(store.Save());
        }

        Assert.Equal(bytes, File.ReadAllBytes(_folder.MainFile));
        Assert.Empty(_folder.CorruptCopies());
        // Still the one line from the start: the refused saves add nothing to the log.
        Assert.Single(_folder.Logs.Lines.Skip(before));
    }

    [Fact]
    public void AFileClosedForAMomentOrLockedByAnotherProgramLoadsAsUsual()
    {
        _folder.Populate(store => store.SetInt("Coins", 100));
        var failures = 2;
        // The count drops on read steps alone, because && skips it for the others. Two reads fail,
        // and from the third on the test fails, so reads pass.
        _folder.Files.Inject = step => step.Operation == "read" && failures-- > 0 ? new IOException("Too many open files", 24) : null;
        var before = _folder.Logs.Count;
        using (var store = _folder.Open()) Assert.Equal(100, store.GetInt("Coins"));
        _folder.Files.Inject = null;

        // An exclusive lock by another open (what `flock -x prefs.json` holds) stops no reader.
        using (new FileStream(_folder.MainFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (var store = _folder.Open())
        {
            Assert.Equal(100, store.GetInt("Coins"));
        }

        // Passing trouble is retried without a word in the log.
        Assert.Empty(_folder.Logs.Lines.Skip(before));
        Assert.Empty(_folder.CorruptCopies());
    }

    /// <summary>
    /// Pairs of a store name and what stands there. The main file's name is missing here because
    /// obstacles there are met at load, in the test of files that are not ours.
    /// </summary>
    public static TheoryData<string, string> Obstacles() => new()
    {
        { FilePreferenceStore.TempFileName, "link" },
        { FilePreferenceStore.BackupFileName, "link" },
        { FilePreferenceStore.BackupTempFileName, "link" },
        { FilePreferenceStore.TempFileName, "folder" },
        { FilePreferenceStore.BackupFileName, "folder" },
        { FilePreferenceStore.BackupTempFileName, "folder" },
        { FilePreferenceStore.TempFileName, "fifo" },
        { FilePreferenceStore.TempFileName, "stale file" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void WhatStandsAtAStoreNameIsSteppedAroundNeverWrittenThroughAndNeverDeleted(string name, string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        // A single save leaves no backup, so the backup's name is still free for the obstacle.
        _folder.Populate(store => store.SetInt("Coins", 1));
        // Lies outside the data folder; a write that followed the link would change its text.
        var victim = Path.Combine(Directory.CreateTempSubdirectory("kickabout-victim-").FullName, "precious.txt");
        File.WriteAllText(victim, "not the store's");
        var path = _folder.File(name);
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, victim); break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            // Octal 600 lets the owner read and write. C# has no octal literals, hence the
            // conversion from text.
            case "fifo": Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8))); break;
            default: File.WriteAllText(path, "left by a killed run"); break;
        }

        using (var store = _folder.Open())
        {
            store.SetInt("Coins", 2);
            store.SaveIfChanged();
            Assert.False(store.SaveFailing, string.Join("\n", _folder.Logs.Lines));
            // The first save meets the obstacle and the second shows that the names work normally
            // afterwards, leaving 3 in the main file and 2 in the backup.
            store.SetInt("Coins", 3);
            store.SaveIfChanged();
            Assert.False(store.SaveFailing);
        }

        Assert.Equal("not the store's", File.ReadAllText(victim));
        Assert.Equal(3, _folder.ReadMain().Entries!["Coins"].Int);
        Assert.Equal(2, PreferenceFile.Read(File.ReadAllBytes(_folder.BackupFile)).Entries!["Coins"].Int);
        if (kind == "folder")
        {
            // The folder must have been renamed, not emptied or removed, so its content is still
            // there under another name.
            var movedAside = Assert.Single(Directory.GetDirectories(_folder.Path));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(movedAside, "inside.txt")));
            Assert.Single(_folder.Logs.Lines, l => l.Contains($"a folder stood at {name}", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string> NotOurs() => ["fifo", "zero device", "folder", "too large"];

    [Theory]
    [MemberData(nameof(NotOurs))]
    public async Task AProgressFileThatIsNotARegularFileOfOursIsSetAsideWithoutHangingOrReadingItAll(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        _folder.Populate(store => store.SetInt("Coins", 7));
        // Leaves 7 in the backup, which is the value expected once the main file has been set
        // aside.
        _folder.Populate(store => store.SetInt("Coins", 8));
        File.Delete(_folder.MainFile);
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MakeFifo(_folder.MainFile, Convert.ToUInt32("600", 8))); break;
            // A read of /dev/zero never reaches an end, so reading until the end of the file would
            // not return.
            case "zero device": File.CreateSymbolicLink(_folder.MainFile, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(_folder.MainFile); break;
            // One byte over the limit is the smallest file that must be refused.
            default: File.WriteAllBytes(_folder.MainFile, new byte[FilePreferenceStore.MaxFileBytes + 1]); break;
        }

        // A FIFO would block an ordinary open until a writer came; a bounded wait turns that into a failure.
        using (var store = await Task.Run(() => _folder.Open()).WaitAsync(TimeSpan.FromSeconds(20)))
        {
            Assert.Equal(7, store.GetInt("Coins"));
            // No value was set, yet this writes the main file again, because the start from the
            // backup left it missing.
            store.SaveIfChanged();
        }

        var line = Assert.Single(_folder.Logs.Lines, l => l.Contains("prefs.json is unreadable", StringComparison.Ordinal));
        Assert.Contains(kind == "too large" ? "larger than 4 MB" : "not a regular file", line, StringComparison.Ordinal);
        // Looks for entries of any kind, since what was set aside can be a pipe, a link or a
        // folder.
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path, FilePreferenceStore.CorruptFilePrefix + "*"));
        Assert.Equal(7, _folder.ReadMain().Entries!["Coins"].Int);
    }

    [Fact]
    public void AfterAPowerCutAtAnyMomentOfAnySaveTheStoreLoadsACompletedSave()
    {
        // A fixed seed makes a failing round repeat exactly.
        var random = new Random(20260101);
        // Holds the files for all rounds, so they carry over although each store is opened on a
        // new folder.
        var disk = new PowerLossFileSystem(random);
        var files = new FaultyFileSystem(disk);
        var completed = 0;
        var cuts = 0;
        for (var round = 0; round < 300; round++)
        {
            // A store killed by the cut keeps its lock (it is never disposed): the next one runs in a new lock folder.
            var lockFolder = Directory.CreateDirectory(_folder.File($"run{round}")).FullName;
            var store = FilePreferenceStore.Open(lockFolder, _folder.Log, new StoreSetup { Files = files });
            var loaded = store.GetInt(ChurnContent.GenerationKey, 0);
            // A cut can fall after the new file is in place but before Save returns. With 4
            // completed and the save of 5 cut, the next round may load 4 or 5, but nothing older
            // and no mixture.
            Assert.True(loaded == completed || loaded == completed + 1, $"round {round}: generation {loaded} after {completed} completed");
            AssertGeneration(store.Snapshot(), loaded, round);
            // Goes on from what the disk kept, so a save that was cut yet survived counts as
            // completed.
            completed = loaded;

            // A few entries of each kind suffice; their values depend on the generation.
            var next = completed + 1;
            // Clears the previous generation, so that the entry count checked after loading can be
            // exact.
            store.DeleteAll();
            foreach (var (key, value) in ChurnContent.Build(next).Take(40)) Set(store, key, value);
            // Gives 1 to 15. When the number is past the last step of the save, no cut happens and
            // the save completes.
            var cutAt = random.Next(1, 16);
            var start = files.Steps;
            files.Inject = step =>
            {
                if (step.Number - start != cutAt) return null;
                disk.Cut();
                cuts++;
                return new IOException("the power went");
            };
            if (store.Save()) completed = next;
            files.Inject = null;
        }

        // Guards against a test that proves nothing: both cut saves and completed saves must occur
        // often enough.
        Assert.True(cuts > 100, $"only {cuts} cuts fell inside a save");
        Assert.True(completed > 30, $"only {completed} saves completed");
    }

    /// <summary>
    /// Rebuilds the expected entries from the generation number. The 40 taken here must match the
    /// 40 written by the power-cut test. Generation 0 means that no save has reached the disk, so
    /// the store must be empty.
    /// </summary>
    private static void AssertGeneration(IReadOnlyDictionary<string, PrefValue> entries, int generation, int round)
    {
        if (generation == 0)
        {
            Assert.Empty(entries);
            return;
        }

        var expected = ChurnContent.Build(generation).Take(40).ToDictionary();
        Assert.Equal(expected.Count, entries.Count);
        foreach (var (key, value) in expected)
            Assert.True(entries.TryGetValue(key, out var found) && found.ToString() == value.ToString() && found.Kind == value.Kind, $"round {round}, generation {generation}, {key}");
    }

    private static void Set(IPreferenceStore store, string key, PrefValue value)
    {
        switch (value.Kind)
        {
            case PrefKind.Int: store.SetInt(key, value.Int); break;
            case PrefKind.Float: store.SetFloat(key, value.Float); break;
            default: store.SetString(key, value.String!); break;
        }
    }

    /// <summary>The steps of a save that replaces an existing file, as the store takes them.</summary>
    private List<FileStep> StepsOfASave()
    {
        // The first save puts a file in place; recording starts at the second, whose steps include
        // those for an existing file. The steps taken by opening the store are left out as well.
        using var store = _folder.Open();
        store.SetInt("Coins", 1);
        store.SaveIfChanged();
        store.SetInt("Coins", 2);
        _folder.Files.Log.Clear();
        _folder.Files.Recording = true;
        store.SaveIfChanged();
        _folder.Files.Recording = false;
        return [.. _folder.Files.Log];
    }

    /// <summary>
    /// Returns 0 on success, which the callers assert. The library is looked up at the first call,
    /// and the callers return before that on Windows.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    public void Dispose() => _folder.Dispose();
}
