/*
 * Puts damaged, missing or hand-edited files in a data folder, opens the store on it, and checks
 * the values, the log and what is left on disk. The damaged samples come from a fixture folder
 * whose first path part picks the expectation, so a new sample needs no new code. Populate
 * prepares earlier runs: after two of them the main file holds the second value and the backup the
 * first. Each test case gets its own folder, removed through Dispose.
 */
using System.Text;
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Tests.Prefs;

public sealed class LoadRecoveryTests : IDisposable
{
    private readonly DataFolderFixture _folder = new();

    /// <summary>
    /// Damaged files, one a file, as bytes on disk. The folder says what must come of each: <c>unreadable</c> is set
    /// aside whole, the game starting from the backup or defaults; <c>entry-dropped</c> holds Coins 120, a damaged
    /// entry and Volume 0.25 and Team "Nigeria", and only the damaged entry may go.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "Prefs", "DamagedFiles");

    /// <summary>
    /// Each sample gives two cases, without and with a backup. Sorting keeps the order the same on
    /// every machine, and forward slashes let the test split the name the same way on each
    /// platform.
    /// </summary>
    public static TheoryData<string, bool> DamagedFiles()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var path in Directory.GetFiles(FixtureFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(FixtureFolder, path).Replace('\\', '/');
            cases.Add(name, false);
            cases.Add(name, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileLoadsAsItsFixtureFolderSays(string fixture, bool withBackup)
    {
        _folder.Populate(store => store.SetInt("Coins", 100));
        // With a backup, the second run leaves 100 there; its own 200 is in the main file and is
        // lost when the damaged bytes replace it.
        if (withBackup) _folder.Populate(store => store.SetInt("Coins", 200));
        else File.Delete(_folder.BackupFile);
        var bad = File.ReadAllBytes(Path.Combine(FixtureFolder, fixture));
        File.WriteAllBytes(_folder.MainFile, bad);
        var linesBefore = _folder.Logs.Count;

        // The part before the first slash is the fixture folder. An unknown one fails the test, so
        // a misplaced sample cannot pass unchecked.
        switch (fixture.Split('/')[0])
        {
            case "unreadable":
                ExpectSetAside(bad, withBackup, linesBefore);
                break;
            case "entry-dropped":
                ExpectOneEntryDropped(bad, linesBefore);
                break;
            default:
                Assert.Fail($"{fixture}: a fixture folder the test does not know");
                break;
        }
    }

    private void ExpectSetAside(byte[] bad, bool withBackup, int linesBefore)
    {
        using (var store = _folder.Open())
        {
            // Gives 100 from the backup, or 0, the value of a missing int.
            Assert.Equal(withBackup ? 100 : 0, store.GetInt("Coins"));
            var lines = _folder.Logs.Lines.Skip(linesBefore).ToList();
            var line = Assert.Single(lines);
            Assert.Contains("prefs.json is unreadable", line, StringComparison.Ordinal);
            Assert.Contains(withBackup ? "starting from the backup" : "starting from defaults", line, StringComparison.Ordinal);

            var copy = Assert.Single(_folder.CorruptCopies());
            // The copy must match byte for byte, so that nothing of the player's file is lost.
            Assert.Equal(bad, File.ReadAllBytes(copy));
            Assert.Contains(Path.GetFileName(copy), line, StringComparison.Ordinal);

            // Recovered from the backup: the main file is written again at the end of the first frame.
            store.SaveIfChanged();
            // Starting from defaults leaves nothing to save, so in that case no main file appears
            // yet.
            Assert.Equal(withBackup, File.Exists(_folder.MainFile));
            // No save follows in this block: disposing the store has to write the 300 that the
            // reopened one reads.
            store.SetInt("Coins", 300);
        }

        // The second start must find a sound file and set nothing more aside.
        using var reopened = _folder.Open();
        Assert.Equal(300, reopened.GetInt("Coins"));
        Assert.Single(_folder.CorruptCopies());
    }

    private void ExpectOneEntryDropped(byte[] bad, int linesBefore)
    {
        // A readable file wins over the backup, whatever the backup holds.
        using var store = _folder.Open();
        // Checks the whole key set, so a damaged entry that slipped in under any name would fail
        // here.
        Assert.Equal(["Coins", "Team", "Volume"], store.Snapshot().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(120, store.GetInt("Coins"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        Assert.Equal("Nigeria", store.GetString("Team"));
        var line = Assert.Single(_folder.Logs.Lines.Skip(linesBefore));
        Assert.Contains("dropped entry 1", line, StringComparison.Ordinal);
        Assert.Empty(_folder.CorruptCopies());
        // Loading alone rewrites nothing: the damaged entry is still in the file while the store
        // is open.
        Assert.Equal(bad, File.ReadAllBytes(_folder.MainFile));
    }

    [Fact]
    public void WhenBothFilesAreUnreadableBothAreKeptAndTheGameStartsFromDefaults()
    {
        File.WriteAllText(_folder.MainFile, "{\"format\": 1, \"entr");
        // An empty file counts as unreadable, not as a store without entries.
        File.WriteAllText(_folder.BackupFile, "");

        using var store = _folder.Open();
        Assert.Empty(store.Snapshot());
        var line = Assert.Single(_folder.Logs.Lines);
        Assert.Contains("the backup is unreadable too", line, StringComparison.Ordinal);
        Assert.Contains("starting from defaults", line, StringComparison.Ordinal);
        // Sorted by content, which puts the empty copy first whatever the two files were named.
        var copies = _folder.CorruptCopies().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["", "{\"format\": 1, \"entr"], copies);
    }

    [Fact]
    public void AMissingMainFileFallsBackToTheBackup()
    {
        _folder.Populate(store => store.SetString("Team", "Chile"));
        // The second run moves Chile into the backup; Japan goes with the deleted main file.
        _folder.Populate(store => store.SetString("Team", "Japan"));
        File.Delete(_folder.MainFile);

        using var store = _folder.Open();
        Assert.Equal("Chile", store.GetString("Team"));
        Assert.Contains("prefs.json is missing; starting from the backup", Assert.Single(_folder.Logs.Lines.Skip(1)), StringComparison.Ordinal);
        // A missing file leaves nothing to set aside.
        Assert.Empty(_folder.CorruptCopies());
    }

    [Fact]
    public void CorruptCopiesAreNeverOverwritten()
    {
        // The clock stands still, so all three copies ask for the same name and the second and
        // third need a suffix.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 8, 30, 0, TimeSpan.Zero));
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(_folder.MainFile, $"broken {i}");
            // Opening alone sets the broken file aside, which frees the name for the next round.
            _folder.Open(clock).Dispose();
        }

        var copies = _folder.CorruptCopies();
        Assert.Equal(
            ["prefs.json.corrupt-20261223T083000Z", "prefs.json.corrupt-20261223T083000Z-2", "prefs.json.corrupt-20261223T083000Z-3"],
            copies.Select(Path.GetFileName));
        Assert.Equal(["broken 0", "broken 1", "broken 2"], copies.Select(File.ReadAllText));
    }

    [Fact]
    public void AHandWrittenFileReadsWithAByteOrderMarkCommentsTrailingCommasAndPlainNumbers()
    {
        var text = """
            // edited by hand
            {"format": 1, "entries": [
              {"key": "Volume", "kind": "float", "value": 1},
              {"key": "Level", "kind": "int", "value": -0, },
            ]}
            """;
        // The argument true makes the encoding write a byte order mark before the text.
        File.WriteAllText(_folder.MainFile, text, new UTF8Encoding(true));
        using var store = _folder.Open();
        Assert.Equal(1f, store.GetFloat("Volume"));
        // The fallback of 5 shows that the 0 was read from the file and not supplied for a missing
        // key.
        Assert.Equal(0, store.GetInt("Level", 5));
        Assert.DoesNotContain(_folder.Logs.Lines, l => l.Contains("warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns one fixed time, which makes the names of the corrupt copies predictable.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    public void Dispose() => _folder.Dispose();
}
