/*
 * Pins the table of saved keys and the rules for reading and writing through them: the kind of
 * each listed key, the text its absence reads as, and the flag encoding in which the integer 1
 * alone means true. The table is searched by name with SavedKeys.Find, while typed keys and
 * StoredFlag work against a new in-memory store in each test, so no saved value passes from one
 * test to the next. Raw GetInt and SetInt calls stand beside the typed ones to show what is really
 * stored.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public class FrontendSavedKeysTests
{
    /// <summary>
    /// The spellings are part of the contract, "singel_player_team" and "player_unlock_itly_1"
    /// included. Changing one in the table fails its row here and would leave a value saved under
    /// the old spelling unread.
    /// </summary>
    [Theory]
    [InlineData("Player", SavedKind.Int, "0")]
    [InlineData("Tournament", SavedKind.Flag, "false")]
    [InlineData("single_player_level_mode", SavedKind.Flag, "false")]
    [InlineData("training_mode", SavedKind.Flag, "false")]
    [InlineData("challenge_mode", SavedKind.Flag, "false")]
    [InlineData("single_player_mode", SavedKind.Flag, "false")]
    [InlineData("Playing", SavedKind.Flag, "false")]
    [InlineData("LeftTeamScore", SavedKind.Int, "0")]
    [InlineData("RightTeamScore", SavedKind.Int, "0")]
    [InlineData("runtime_play_time", SavedKind.Float, "0")]
    [InlineData("Current_Level", SavedKind.Int, "0")]
    [InlineData("levelunlockcount", SavedKind.Int, "0")]
    [InlineData("nextlevel", SavedKind.Int, "0")]
    [InlineData("TournamentState", SavedKind.String, "")]
    [InlineData("PlayerTeam", SavedKind.String, "")]
    [InlineData("AgainstTeam", SavedKind.String, "")]
    [InlineData("AgainstFlagInQuarterFinal", SavedKind.String, "")]
    [InlineData("AgainstFlagInSemiFinal", SavedKind.String, "")]
    [InlineData("CurrentLeague", SavedKind.String, "")]
    [InlineData("SilverCup", SavedKind.Flag, "false")]
    [InlineData("GoldCup", SavedKind.Flag, "false")]
    [InlineData("UnlockedLeague", SavedKind.Int, "0")]
    [InlineData("challenge_mode_state", SavedKind.String, "")]
    [InlineData("challenge_mode_playing_team", SavedKind.String, "")]
    [InlineData("singel_player_team", SavedKind.String, "")]
    [InlineData("player_balance", SavedKind.Int, "0")]
    [InlineData("first_game", SavedKind.Flag, "false")]
    [InlineData("player_unlock_kungfu", SavedKind.Flag, "false")]
    [InlineData("player_unlock_itly_1", SavedKind.Flag, "false")]
    [InlineData("player_unlock_kungfu_1", SavedKind.Flag, "false")]
    [InlineData("FirstPlay", SavedKind.Flag, "false")]
    [InlineData("Music", SavedKind.Flag, "false")]
    [InlineData("SoundFX", SavedKind.Flag, "false")]
    [InlineData("policy", SavedKind.Int, "0")]
    [InlineData("gameOpenCounter", SavedKind.Int, "0")]
    public void EveryKeyIsListedWithItsKindAndDefault(string name, SavedKind kind, string absentReads)
    {
        var key = SavedKeys.Find(name);
        Assert.NotNull(key);
        Assert.Equal(kind, key.Kind);
        // DefaultText is the default written as text, which lets one string column cover all four
        // kinds: "0" for Int and Float, "false" for Flag.
        Assert.Equal(absentReads, key.DefaultText);
    }

    [Fact]
    public void KeyNamesAreUniqueAndTheTwentyUnlockKeysAreListed()
    {
        var names = SavedKeys.All.Select(k => k.Name).ToList();
        // The two counts differ as soon as a name repeats. The comparison is ordinal, so names
        // that differ only in case would count as two keys.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(20, SavedKeys.TeamUnlocks.Count);
        // The pattern demands the "_1" ending, which keeps "player_unlock_kungfu", a separate
        // flag, out of the team list.
        Assert.All(SavedKeys.TeamUnlocks, k => Assert.Matches("^player_unlock_[a-z]+_1$", k.Name));
        // Lookup is case-sensitive: "Music" is listed, so "music" must find nothing.
        Assert.Null(SavedKeys.Find("music"));
    }

    [Fact]
    public void AbsentKeysReadAsTheirDefaults()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(0, SavedKeys.Player.Read(store));
        // The caller's own default replaces the key's default when nothing is stored, hence 7 here
        // and 0 above.
        Assert.Equal(7, SavedKeys.Player.Read(store, 7));
        Assert.Equal(0f, SavedKeys.RuntimePlayTime.Read(store));
        Assert.Equal("", SavedKeys.TournamentState.Read(store));
        Assert.False(SavedKeys.Music.Read(store));
        Assert.True(SavedKeys.Music.Read(store, defaultValue: true));
        Assert.False(SavedKeys.SoundFX.Exists(store));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AFlagIsWrittenAsOneOrZero(bool value, int stored)
    {
        var store = new MemoryPreferenceStore();
        Assert.True(SavedKeys.Tournament.Write(store, value));
        // Flags have no kind of their own in the store; they are saved as Int, which is why raw
        // integer readers can share them.
        Assert.Equal(PrefKind.Int, store.Snapshot()["Tournament"].Kind);
        // The -99 default tells a stored 0 from a missing key. With a default of 0 the false row
        // would pass even if nothing had been written.
        Assert.Equal(stored, store.GetInt("Tournament", -99));
        Assert.Equal(value, SavedKeys.Tournament.Read(store));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    public void AFlagReadsTrueOnlyWhenItHoldsOne(int stored, bool expected)
    {
        var store = new MemoryPreferenceStore();
        // The raw write bypasses the flag type, because a flag itself can only write 0 or 1.
        store.SetInt("SoundFX", stored);
        Assert.Equal(expected, SavedKeys.SoundFX.Read(store));
        // An explicit true default does not rescue a stored 2: only 1 is true.
        Assert.Equal(expected, SavedKeys.SoundFX.Read(store, defaultValue: true));
        // The plain comparison with 1 that several readers use gives the same answer.
        Assert.Equal(expected, store.GetInt("SoundFX") == 1);
    }

    [Fact]
    public void AKeyOfTheWrongKindReadsAsTheDefault()
    {
        // Each value would convert easily to the kind its key expects, such as "1" for a flag or
        // 1f for an integer. Getting the default back proves that a read checks the stored kind
        // and does not convert.
        var store = new MemoryPreferenceStore();
        store.SetString("Music", "1");
        store.SetFloat("Player", 1f);
        store.SetInt("TournamentState", 3);
        store.SetString("runtime_play_time", "12");
        Assert.False(SavedKeys.Music.Read(store));
        Assert.Equal(0, SavedKeys.Player.Read(store));
        Assert.Equal("", SavedKeys.TournamentState.Read(store));
        Assert.Equal(0f, SavedKeys.RuntimePlayTime.Read(store));
    }

    [Fact]
    public void AFailingStoreMakesTheFlagWriteReportFalseWithoutThrowing()
    {
        var store = new FailingStore();
        Assert.False(SavedKeys.Music.Write(store, true));
        // StoredFlag takes a key name as plain text, so the failure rule is checked for a name
        // outside the table too.
        Assert.False(StoredFlag.Write(store, "anything", false));
    }

    [Fact]
    public void StoredFlagWorksForKeysNamedAtRunTime()
    {
        var store = new MemoryPreferenceStore();
        StoredFlag.Write(store, "Toggle", true);
        Assert.Equal(1, store.GetInt("Toggle"));
        Assert.True(StoredFlag.Read(store, "Toggle"));
        // The default counts only while the key is missing; a key holding 0 would read false here.
        Assert.True(StoredFlag.Read(store, "Absent", defaultValue: true));
        Assert.False(StoredFlag.Read(store, "Absent"));
    }

    /// <summary>
    /// Naming IPreferenceStore again lets this class replace SetInt for calls made through the
    /// interface, while the rest is inherited. A call through a variable of the class type would
    /// still reach the inherited SetInt and not throw.
    /// </summary>
    private sealed class FailingStore : MemoryPreferenceStore, IPreferenceStore
    {
        void IPreferenceStore.SetInt(string key, int value) => throw new IOException("disk full");
    }
}
