using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

/// <summary>The real content in a headless host, with the store set up as a menu would leave it.</summary>
internal static class SceneFixture
{
    public const string Match = "MainGame";
    public const string Menu = "MainMenu";

    /// <summary>The names of the match scene's objects that components or scripts find by name.</summary>
    public static readonly string[] NamedObjects =
    [
        "gameOverPanel", "timerText",
        "lGkButton", "rGkButton", "movelGkButton", "moverGkButton", "LeftmovelGkButton", "LeftmoverGkButton",
        "leftTeamScoreText", "rightTeamScoreText", "goalTextBG", "leftFlag", "rightFlag",
        "Net_L", "Net_R", "AudioManager", "GameController", "ScoreManager", "Spawner", "BackButton",
        "spawnPointLeftGK", "spawnPointLeftStriker", "spawnPointRightGK", "spawnPointRightStriker",
        "spawnPointsBall0", "spawnPointsBall1", "spawnPointsBall2", "Main Camera", "sky", "land", "reflectLand", "Ground", "Field",
    ];

    /// <summary>The striker sets' buttons, which only a two-player screen makes (a one-player match hides them throughout).</summary>
    public static readonly string[] StrikerSets =
    [
        "lStrikerButton", "rStrikerButton", "movelStrikerButton", "moverStrikerButton", "LeftmovelStrikerButton", "LeftmoverStrikerButton",
    ];

    /// <summary>The game-over card's objects that components or scripts find by name, made the first time the panel shows.</summary>
    public static readonly string[] CardObjects =
    [
        "rematchBtn", "nextLevelBtn", "mainMenuBtn", "youLoseImg", "youWinImg", "redWinImage", "blueWinImage",
        "rewardTitleText", "rewardText", "rewardIcon", "FinalScore",
    ];

    /// <summary>A host over <paramref name="store"/> (a fresh one if null) with the real content registered.</summary>
    public static HeadlessHost Host(IPreferenceStore? store = null, ulong seed = 1) => TestStatics.Host(ContentRegistry.RegisterAll, store, seed);

    /// <summary>A store as the menu leaves it for a new match: players, the player's team, no running match, sound on.</summary>
    public static MemoryPreferenceStore NewMatch(int players, Action<IPreferenceStore>? more = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", players);
        store.SetInt("Playing", 0);
        store.SetInt("Music", 1);
        store.SetInt("SoundFX", 1);
        store.SetString("singel_player_team", "team_brazil");
        more?.Invoke(store);
        return store;
    }

    public static SceneObject Object(this HeadlessHost host, string name) =>
        host.Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object named " + name);
}
