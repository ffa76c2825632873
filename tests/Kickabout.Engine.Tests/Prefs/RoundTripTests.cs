/*
 * Checks that preferences survive being saved and loaded again without any change of value, key or
 * kind. The tests fill a store through the fixture's Populate, which closes and so saves it, then
 * open a second store on the same folder, so what they read there has been through the file. The
 * value tables hold the cases a text format or an encoder most easily damages. The fixture's log
 * is shared by both stores, which lets a test check for complaints from saving and loading
 * together.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Tests.Prefs;

public sealed class RoundTripTests : IDisposable
{
    private readonly DataFolderFixture _folder = new();

    // Bit patterns, so that the table itself cannot round anything.
    private static readonly uint[] FloatBits =
    [
        0x00000000, // 0
        0x80000000, // -0
        0x3F800000, // 1
        0x3F800001, // 1 + one ulp
        0xBF800000, // -1
        0x3DCCCCCD, // 0.1
        0x3EAAAAAB, // 1/3
        0x40490FDB, // pi
        0x4B800000, // 2^24
        0x4B800001, // 2^24 + 2
        0x34000000, // float epsilon in the C sense, 2^-23
        0x00000001, // smallest subnormal
        0x80000001, // its negative
        0x007FFFFF, // largest subnormal
        0x00800000, // smallest normal
        0x7F7FFFFF, // float.MaxValue
        0xFF7FFFFF, // float.MinValue
        0x7F7FFFFE, // just below the maximum
        0x501502F9, // 1e10
        0x2EDBE6FF, // 1e-10
    ];

    /// <summary>
    /// Each name is used as a key and each text as part of another key, so both must stay unique or
    /// entries would overwrite each other. The last text has 6 UTF-16 units repeated 20,000 times,
    /// 120,000 in all.
    /// </summary>
    private static readonly (string Name, string Text)[] Strings =
    [
        ("empty", ""),
        ("plain", "Brazil"),
        ("quotes and backslashes", "say \"hi\" \\ back\\slash \\u0041 \\n"),
        ("control characters", "\0\u0001\u0007\b\t\n\v\f\r\u001b\u001f\u007f\u0085"),
        ("emoji", "😀⚽👍🏽👨‍👩‍👧‍👦🏳️‍🌈"),
        ("CJK and others", "漢字かなカナ한국어 مرحبا עברית ελληνικά"),
        ("combining marks", "e\u0301 a\u030A\u0323"),
        ("byte order mark and specials", "\uFEFF\u200B\u2028\u2029\uFFFD"),
        ("noncharacters", "\uFFFE\uFFFF"),
        ("markup", "</script><b>&amp;'\"</b>"),
        ("lone high surrogate", "\uD800"),
        ("lone low surrogate", "x\uDC00y"),
        ("reversed pair", "\uDC00\uD83D"),
        ("high surrogate at the end", "goal\uD83D"),
        ("long", string.Concat(Enumerable.Repeat("abc漢😀", 20000))),
    ];

    [Fact]
    public void FloatsComeBackBitForBit()
    {
        _folder.Populate(store =>
        {
            // The key is made from the bits, so 0 and -0 get separate entries (f00000000 and
            // f80000000).
            foreach (var bits in FloatBits) store.SetFloat($"f{bits:X8}", BitConverter.UInt32BitsToSingle(bits));
        });

        using var reopened = _folder.Open();
        foreach (var bits in FloatBits)
        {
            // No entry in the table is NaN, so a missing key shows up as a mismatch instead of
            // passing by way of the default.
            var back = BitConverter.SingleToUInt32Bits(reopened.GetFloat($"f{bits:X8}", float.NaN));
            // Compares the bits, because as floats 0 and -0 are equal and a lost sign would go
            // unnoticed.
            Assert.True(bits == back, $"0x{bits:X8} came back as 0x{back:X8}");
        }
    }

    [Fact]
    public void StringsComeBackUnchangedAsValuesAndAsKeys()
    {
        _folder.Populate(store =>
        {
            foreach (var (name, text) in Strings)
            {
                store.SetString(name, text);
                // The prefix keeps these keys apart from the names, and gives the empty text a key
                // that is not empty.
                store.SetString("key:" + text, name);
            }
        });

        using var reopened = _folder.Open();
        foreach (var (name, text) in Strings)
        {
            // The == operator compares strings unit by unit, so a lone surrogate turned into a
            // replacement character fails here.
            Assert.True(text == reopened.GetString(name, "<missing>"), $"the {name} string changed");
            Assert.True(name == reopened.GetString("key:" + text, "<missing>"), $"the {name} key changed");
        }

        // Two entries per string, 30 for the 15 in the table: fewer would mean that two keys had
        // merged, more that one had been added.
        Assert.Equal(Strings.Length * 2, reopened.Snapshot().Count);
        Assert.DoesNotContain(_folder.Logs.Lines, l => l.Contains("dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// A value is never converted between kinds: reading it as another kind gives the caller's
    /// default, just as for a missing key.
    /// </summary>
    [Fact]
    public void EachKeyKeepsItsKindAndReadsAsTheDefaultInAnotherKind()
    {
        _folder.Populate(store =>
        {
            store.SetInt("Coins", 1250);
            store.SetInt("Negative", int.MinValue);
            store.SetFloat("Volume", 0.75f);
            store.SetString("Team", "Brazil");
            store.SetString("Looks like an int", "42");
            // A whole number is the risky case for a float: written as a plain 3, it could be
            // loaded as an int.
            store.SetFloat("Whole float", 3f);
            store.SetInt("Replaced", 1);
            // The last write decides the kind as well as the value, so the int must not remain
            // beside the string.
            store.SetString("Replaced", "now a string");
        });

        using var store = _folder.Open();
        var kinds = store.Snapshot().ToDictionary(e => e.Key, e => e.Value.Kind);
        Assert.Equal(PrefKind.Int, kinds["Coins"]);
        Assert.Equal(PrefKind.Float, kinds["Volume"]);
        Assert.Equal(PrefKind.String, kinds["Looks like an int"]);
        Assert.Equal(PrefKind.Float, kinds["Whole float"]);
        Assert.Equal(PrefKind.String, kinds["Replaced"]);

        Assert.Equal(1250, store.GetInt("Coins"));
        Assert.Equal(int.MinValue, store.GetInt("Negative"));
        // The defaults differ from what a conversion would give (1250 here, 42 for the text
        // below), so a silent conversion would fail the test.
        Assert.Equal(-7f, store.GetFloat("Coins", -7f));
        Assert.Equal("none", store.GetString("Coins", "none"));
        Assert.Equal(-1, store.GetInt("Volume", -1));
        Assert.Equal(-1, store.GetInt("Looks like an int", -1));
        Assert.Equal(-1, store.GetInt("Whole float", -1));
        Assert.Equal(-1, store.GetInt("Replaced", -1));
        Assert.Equal(9, store.GetInt("Missing", 9));
        Assert.False(store.HasKey("Missing"));
        Assert.True(store.HasKey("Volume"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterARestart()
    {
        _folder.Populate(store =>
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
        });
        // A second session, so the key is deleted from entries loaded from the file, not from ones
        // just set.
        _folder.Populate(store => store.DeleteKey("b"));
        using (var store = _folder.Open())
        {
            // Sorted first, so the test does not depend on the order of the snapshot.
            Assert.Equal(["a", "c"], store.Snapshot().Keys.Order(StringComparer.Ordinal));
            // The end of the using block saves. An emptied store must still be written, or the old
            // keys would come back at the next start.
            store.DeleteAll();
        }

        using var emptied = _folder.Open();
        Assert.Empty(emptied.Snapshot());
    }

    /// <summary>
    /// Covers a refused write over an existing value and one to a new key: the first must leave
    /// 0.5, the second must not create the key.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedWithALogLineAndTheOldValueKept(float bad)
    {
        _folder.Populate(store =>
        {
            store.SetFloat("Volume", 0.5f);
            store.SetFloat("Volume", bad);
            store.SetFloat("Fresh", bad);
            Assert.Equal(0.5f, store.GetFloat("Volume"));
            Assert.False(store.HasKey("Fresh"));
        });

        // One line for each refused call, "Volume" and "Fresh"; repeated refusals are not merged
        // into one.
        Assert.Equal(2, _folder.Logs.Lines.Count(l => l.Contains("non-finite", StringComparison.Ordinal)));
        using var reopened = _folder.Open();
        Assert.Equal(0.5f, reopened.GetFloat("Volume"));
    }

    public void Dispose() => _folder.Dispose();
}
