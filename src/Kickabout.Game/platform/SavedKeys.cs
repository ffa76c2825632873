using Kickabout.Engine.Prefs;

namespace Kickabout.Game;

/// <summary>How a saved key is stored. A stored flag is an int: 1 is true, anything else false.</summary>
public enum SavedKind
{
    Int,
    Float,
    String,
    Flag,
}

/// <summary>
/// One key of the preference store with its kind and what an absent key reads as. The names are part of the saved
/// data's format: never rename one.
/// </summary>
public abstract class SavedKey(string name, SavedKind kind)
{
    public string Name { get; } = name;

    public SavedKind Kind { get; } = kind;

    /// <summary>The default as the store would show it ("0", "", "false").</summary>
    public abstract string DefaultText { get; }

    public bool Exists(IPreferenceStore store) => store.HasKey(Name);

    public void Delete(IPreferenceStore store) => store.DeleteKey(Name);

    public override string ToString() => $"{Name} ({Kind}, absent reads {DefaultText})";
}

public sealed class IntKey(string name, int defaultValue = 0) : SavedKey(name, SavedKind.Int)
{
    public int Default { get; } = defaultValue;

    public override string DefaultText => Default.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int Read(IPreferenceStore store) => store.GetInt(Name, Default);

    public int Read(IPreferenceStore store, int defaultValue) => store.GetInt(Name, defaultValue);

    public void Write(IPreferenceStore store, int value) => store.SetInt(Name, value);
}

public sealed class FloatKey(string name, float defaultValue = 0f) : SavedKey(name, SavedKind.Float)
{
    public float Default { get; } = defaultValue;

    public override string DefaultText => Default.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public float Read(IPreferenceStore store) => store.GetFloat(Name, Default);

    public void Write(IPreferenceStore store, float value) => store.SetFloat(Name, value);
}

public sealed class StringKey(string name) : SavedKey(name, SavedKind.String)
{
    public override string DefaultText => "";

    public string Read(IPreferenceStore store) => store.GetString(Name, "");

    public void Write(IPreferenceStore store, string value) => store.SetString(Name, value ?? "");
}

/// <summary>A boolean kept as the int 1 or 0; it reads true only when the int is exactly 1.</summary>
public sealed class FlagKey(string name, bool defaultValue = false) : SavedKey(name, SavedKind.Flag)
{
    public bool Default { get; } = defaultValue;

    public override string DefaultText => Default ? "true" : "false";

    public bool Read(IPreferenceStore store) => StoredFlag.Read(store, Name, Default);

    public bool Read(IPreferenceStore store, bool defaultValue) => StoredFlag.Read(store, Name, defaultValue);

    public bool Write(IPreferenceStore store, bool value) => StoredFlag.Write(store, Name, value);
}

/// <summary>The stored-flag encoding, for keys that are only known at run time (a toggle named by its object).</summary>
public static class StoredFlag
{
    public const int True = 1;
    public const int False = 0;

    /// <summary>Reads the int (1 or 0 standing in for the default) and is true exactly when it equals 1.</summary>
    public static bool Read(IPreferenceStore store, string key, bool defaultValue = false)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(key, defaultValue ? True : False) == True;
    }

    /// <summary>Stores 1 or 0. A failing store is swallowed and reported as false; nobody acts on a lost flag.</summary>
    public static bool Write(IPreferenceStore store, string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            store.SetInt(key, value ? True : False);
            return true;
        }
#pragma warning disable CA1031 // a flag write must never take the caller down
        catch (Exception)
        {
            return false;
        }
#pragma warning restore CA1031
    }
}

/// <summary>
/// Every key the game keeps in the preference store, with its kind and default. Other code reads and writes the
/// store through these, so a key is spelt once.
/// </summary>
public static class SavedKeys
{
    // Mode and match set-up, written by the menu and read when the match scene starts.

    /// <summary>Human players: 1 against the computer, 2 on one device.</summary>
    public static readonly IntKey Player = new("Player");
    public static readonly FlagKey Tournament = new("Tournament");
    public static readonly FlagKey SinglePlayerLevelMode = new(Constants.SINGLE_PLAYER_LEVEL_MODE);
    public static readonly FlagKey TrainingMode = new(Constants.TRAINING_MODE);
    public static readonly FlagKey ChallengeMode = new(Constants.CHALLENGE_MODE);
    public static readonly FlagKey SinglePlayerMode = new(Constants.SINGLE_PLAYER_MODE);

    // Match in progress: survive the reloads of the match scene within one match.

    /// <summary>True while a match is under way; a scene start with it set restores the score.</summary>
    public static readonly FlagKey Playing = new("Playing");
    public static readonly IntKey LeftTeamScore = new("LeftTeamScore");
    public static readonly IntKey RightTeamScore = new("RightTeamScore");

    /// <summary>Seconds already played in the running challenge; <see cref="NoPlayTime"/> means none.</summary>
    public static readonly FloatKey RuntimePlayTime = new("runtime_play_time");
    public const float NoPlayTime = -1f;

    // Level ladder.

    /// <summary>The chosen level, 1 to 10; 0 matches no level rule.</summary>
    public static readonly IntKey CurrentLevel = new(Constants.Current_Level);

    /// <summary>Levels open beyond the first, 0 to 10.</summary>
    public static readonly IntKey LevelUnlockCount = new("levelunlockcount");
    public const int MaxLevelUnlockCount = 10;

    /// <summary>Plain int (not a flag): 1 asks the menu to open its level panel once.</summary>
    public static readonly IntKey NextLevel = new("nextlevel");

    // Tournament.

    public static readonly StringKey TournamentState = new("TournamentState");
    public static readonly StringKey PlayerTeam = new("PlayerTeam");
    public static readonly StringKey AgainstTeam = new("AgainstTeam");
    public static readonly StringKey AgainstFlagInQuarterFinal = new("AgainstFlagInQuarterFinal");
    public static readonly StringKey AgainstFlagInSemiFinal = new("AgainstFlagInSemiFinal");
    public static readonly StringKey CurrentLeague = new("CurrentLeague");
    public static readonly FlagKey SilverCup = new("SilverCup");
    public static readonly FlagKey GoldCup = new("GoldCup");
    public static readonly IntKey UnlockedLeague = new("UnlockedLeague");

    // Challenges.

    public static readonly StringKey ChallengeModeState = new(Constants.CHALLENGE_MODE_STATE);
    public static readonly StringKey ChallengeModePlayingTeam = new(Constants.CHALLENGE_MODE_PLAYING_TEAM);

    // Teams, coins and unlocks.

    /// <summary>Team id chosen on the single-player panel (the odd spelling is the saved format).</summary>
    public static readonly StringKey SinglePlayerTeam = new(Constants.SINGLE_PLAYER_TEAM);
    public static readonly IntKey PlayerBalance = new(Constants.PLAYER_BALANCE_KEY);

    /// <summary>Only its presence counts: the starting gift has been given.</summary>
    public static readonly FlagKey FirstGame = new("first_game");

    /// <summary>The wallet's own KungFu unlock (coins or the boxing challenge); not the video key.</summary>
    public static readonly FlagKey PlayerUnlockKungfu = new(Constants.PLAYER_UNLOCK_KUNGFU);

    /// <summary>The twenty video unlock keys, in the order the reward dispatch matches their flag names.</summary>
    public static readonly IReadOnlyList<FlagKey> TeamUnlocks = Constants.VideoUnlocks.Select(u => new FlagKey(u.Value)).ToArray();

    // Front end.

    public static readonly FlagKey FirstPlay = new("FirstPlay");

    /// <summary>Background music on; absent reads as off.</summary>
    public static readonly FlagKey Music = new("Music");

    /// <summary>Click, kick and goal sounds on; absent reads as off.</summary>
    public static readonly FlagKey SoundFX = new("SoundFX");

    /// <summary>Plain int: non-zero once the policy panel has been accepted.</summary>
    public static readonly IntKey Policy = new("policy");
    public static readonly IntKey GameOpenCounter = new("gameOpenCounter");

    // Match screen.

    /// <summary>The first-match hint has been learnt (the player tapped enough): it never shows again.</summary>
    public static readonly FlagKey FirstMatchHintDone = new("first_match_hint_done");

    /// <summary>Every key above, the unlock keys included.</summary>
    public static IReadOnlyList<SavedKey> All { get; } = BuildAll();

    /// <summary>The key named so, or null for a name the game does not keep.</summary>
    public static SavedKey? Find(string name)
    {
        foreach (var k in All)
            if (k.Name == name) return k;
        return null;
    }

    private static SavedKey[] BuildAll()
    {
        var keys = new List<SavedKey>
        {
            Player, Tournament, SinglePlayerLevelMode, TrainingMode, ChallengeMode, SinglePlayerMode,
            Playing, LeftTeamScore, RightTeamScore, RuntimePlayTime,
            CurrentLevel, LevelUnlockCount, NextLevel,
            TournamentState, PlayerTeam, AgainstTeam, AgainstFlagInQuarterFinal, AgainstFlagInSemiFinal, CurrentLeague,
            SilverCup, GoldCup, UnlockedLeague,
            ChallengeModeState, ChallengeModePlayingTeam,
            SinglePlayerTeam, PlayerBalance, FirstGame, PlayerUnlockKungfu,
        };
        keys.AddRange(TeamUnlocks);
        keys.AddRange([FirstPlay, Music, SoundFX, Policy, GameOpenCounter, FirstMatchHintDone]);
        return keys.ToArray();
    }
}
