using System.Text;
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Tests.Prefs;

public sealed class LoadRecoveryTests : IDisposable
{
    private readonly DataFolderFixture _folder = new();

    public static TheoryData<string, bool> UnreadableFiles()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var name in Unreadable.Keys)
        {
            cases.Add(name, false);
            cases.Add(name, true);
        }

        return cases;
    }

    private static readonly Dictionary<string, byte[]> Unreadable = new()
    {
        ["empty"] = [],
        ["whitespace"] = "  \n\t "u8.ToArray(),
        ["garbage"] = [0x00, 0xFF, 0xFE, 0x13, 0x37, 0x80, 0x7B],
        ["truncated"] = Truncated(),
        ["an array"] = "[1, 2, 3]"u8.ToArray(),
        ["null"] = "null"u8.ToArray(),
        ["no entries"] = "{\"format\": 1}"u8.ToArray(),
        ["entries not a list"] = "{\"format\": 1, \"entries\": {\"Coins\": 5}}"u8.ToArray(),
        ["no format"] = "{\"entries\": []}"u8.ToArray(),
        ["newer format"] = "{\"format\": 2, \"entries\": []}"u8.ToArray(),
        ["two documents"] = "{\"format\": 1, \"entries\": []} {}"u8.ToArray(),
        ["two entries lists"] = "{\"format\": 1, \"entries\": [{\"key\": \"Coins\", \"kind\": \"int\", \"value\": 5}], \"entries\": []}"u8.ToArray(),
        ["two format numbers"] = "{\"format\": 1, \"format\": 2, \"entries\": []}"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_from_the_backup_or_defaults(string kind, bool withBackup)
    {
        _folder.Populate(store => store.SetInt("Coins", 100));
        if (withBackup) _folder.Populate(store => store.SetInt("Coins", 200));
        else File.Delete(_folder.BackupFile);
        var bad = Unreadable[kind];
        File.WriteAllBytes(_folder.MainFile, bad);
        var linesBefore = _folder.Logs.Count;

        using (var store = _folder.Open())
        {
            Assert.Equal(withBackup ? 100 : 0, store.GetInt("Coins"));
            var lines = _folder.Logs.Lines.Skip(linesBefore).ToList();
            var line = Assert.Single(lines);
            Assert.Contains("prefs.json is unreadable", line, StringComparison.Ordinal);
            Assert.Contains(withBackup ? "starting from the backup" : "starting from defaults", line, StringComparison.Ordinal);

            var copy = Assert.Single(_folder.CorruptCopies());
            Assert.Equal(bad, File.ReadAllBytes(copy));
            Assert.Contains(Path.GetFileName(copy), line, StringComparison.Ordinal);

            // Recovered from the backup: the main file is written again at the end of the first frame.
            store.SaveIfChanged();
            Assert.Equal(withBackup, File.Exists(_folder.MainFile));
            store.SetInt("Coins", 300);
        }

        using var reopened = _folder.Open();
        Assert.Equal(300, reopened.GetInt("Coins"));
        Assert.Single(_folder.CorruptCopies());
    }

    [Fact]
    public void When_both_files_are_unreadable_both_are_kept_and_the_game_starts_from_defaults()
    {
        File.WriteAllText(_folder.MainFile, "{\"format\": 1, \"entr");
        File.WriteAllText(_folder.BackupFile, "");

        using var store = _folder.Open();
        Assert.Empty(store.Snapshot());
        var line = Assert.Single(_folder.Logs.Lines);
        Assert.Contains("the backup is unreadable too", line, StringComparison.Ordinal);
        Assert.Contains("starting from defaults", line, StringComparison.Ordinal);
        var copies = _folder.CorruptCopies().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["", "{\"format\": 1, \"entr"], copies);
    }

    [Fact]
    public void A_missing_main_file_falls_back_to_the_backup()
    {
        _folder.Populate(store => store.SetString("Team", "Chile"));
        _folder.Populate(store => store.SetString("Team", "Japan"));
        File.Delete(_folder.MainFile);

        using var store = _folder.Open();
        Assert.Equal("Chile", store.GetString("Team"));
        Assert.Contains("prefs.json is missing; starting from the backup", Assert.Single(_folder.Logs.Lines.Skip(1)), StringComparison.Ordinal);
        Assert.Empty(_folder.CorruptCopies());
    }

    [Fact]
    public void Corrupt_copies_are_never_overwritten()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 8, 30, 0, TimeSpan.Zero));
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(_folder.MainFile, $"broken {i}");
            _folder.Open(clock).Dispose();
        }

        var copies = _folder.CorruptCopies();
        Assert.Equal(
            ["prefs.json.corrupt-20261223T083000Z", "prefs.json.corrupt-20261223T083000Z-2", "prefs.json.corrupt-20261223T083000Z-3"],
            copies.Select(Path.GetFileName));
        Assert.Equal(["broken 0", "broken 1", "broken 2"], copies.Select(File.ReadAllText));
    }

    public static TheoryData<string> BadEntries() =>
    [
        """{"key": "bad", "kind": "int", "value": "12"}""",
        """{"key": "bad", "kind": "int", "value": 1.5}""",
        """{"key": "bad", "kind": "int", "value": 4294967296}""",
        """{"key": "bad", "kind": "float", "value": 1e39}""",
        """{"key": "bad", "kind": "float", "value": -1e39}""",
        """{"key": "bad", "kind": "float", "value": "NaN"}""",
        """{"key": "bad", "kind": "string", "value": 7}""",
        """{"key": "bad", "kind": "string", "value": null}""",
        """{"key": "bad", "kind": "string", "value": {"utf16": "QQ"}}""",
        """{"key": "bad", "kind": "string", "value": {"utf16": "not base64!"}}""",
        """{"key": "bad", "kind": "bool", "value": true}""",
        """{"key": "bad", "kind": 1, "value": 1}""",
        """{"key": "bad", "value": 1}""",
        """{"key": "bad", "kind": "int"}""",
        """{"key": 5, "kind": "int", "value": 1}""",
        """{"kind": "int", "value": 1}""",
        """["bad", "int", 1]""",
        "42",
        """{"key": "Coins", "kind": "int", "value": 999}""",
        """{"key": "bad", "kind": "int", "value": 1, "value": 2}""",
        """{"key": "bad", "key": "Coins", "kind": "int", "value": 1}""",
    ];

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_single_unreadable_entry_is_dropped_with_one_line_and_the_rest_kept(string badEntry)
    {
        var text = $$"""
            {"format": 1, "entries": [
              {"key": "Coins", "kind": "int", "value": 120},
              {{badEntry}},
              {"key": "Volume", "kind": "float", "value": 0.25},
              {"key": "Team", "kind": "string", "value": "Nigeria"}
            ]}
            """;
        File.WriteAllText(_folder.MainFile, text, new UTF8Encoding(false));

        using var store = _folder.Open();
        Assert.Equal(["Coins", "Team", "Volume"], store.Snapshot().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(120, store.GetInt("Coins"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        Assert.Equal("Nigeria", store.GetString("Team"));
        var line = Assert.Single(_folder.Logs.Lines);
        Assert.Contains("dropped entry 1", line, StringComparison.Ordinal);
        Assert.Empty(_folder.CorruptCopies());
        Assert.Equal(text, File.ReadAllText(_folder.MainFile));
    }

    [Fact]
    public void A_hand_written_file_reads_with_a_byte_order_mark_comments_trailing_commas_and_plain_numbers()
    {
        var text = """
            // edited by hand
            {"format": 1, "entries": [
              {"key": "Volume", "kind": "float", "value": 1},
              {"key": "Level", "kind": "int", "value": -0, },
            ]}
            """;
        File.WriteAllText(_folder.MainFile, text, new UTF8Encoding(true));
        using var store = _folder.Open();
        Assert.Equal(1f, store.GetFloat("Volume"));
        Assert.Equal(0, store.GetInt("Level", 5));
        Assert.DoesNotContain(_folder.Logs.Lines, l => l.Contains("warning", StringComparison.Ordinal));
    }

    private static byte[] Truncated()
    {
        var full = PreferenceFile.ToBytes(new Dictionary<string, PrefValue>
        {
            ["Coins"] = PrefValue.Of(5),
            ["Team"] = PrefValue.Of("Senegal"),
            ["Volume"] = PrefValue.Of(0.5f),
        });
        return full[..(full.Length / 2)];
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    public void Dispose() => _folder.Dispose();
}
