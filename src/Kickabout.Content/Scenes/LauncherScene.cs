using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// A plain launcher registered as "MainMenu" until the real menu exists: a two-player match, a match against the
/// computer, and the ten levels. Each button writes the keys the menu's own buttons write, then loads the match.
/// </summary>
internal static class LauncherScene
{
    public const string Name = "MainMenu";

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var prefs = runtime.Preferences;
        MenuStart(prefs);

        var art = GameArt.Shared;
        scene.CreateObject("UIController");
        scene.CreateObject("AudioManager");
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Engine.Rendering.Camera { Background = Color.FromHex(0x1B2A49) });

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(640, 360) });
        Label(scene, "Title", canvas, Anchor.Top, new(0, -24), new(400, 60), "KICKABOUT", 48f, UiArt.Gold);

        MenuButton(scene, art, canvas, "TwoPlayerButton", new(-130, 50), "TWO PLAYERS", Key.Digit2, () => StartMatch(runtime, players: 2, level: null));
        MenuButton(scene, art, canvas, "VsComputerButton", new(130, 50), "VS COMPUTER", Key.Enter, () => StartMatch(runtime, players: 1, level: null));

        Label(scene, "LevelsTitle", canvas, Anchor.Center, new(0, -20), new(300, 30), "LEVELS", 22f);
        for (var level = 1; level <= 10; level++)
        {
            var n = level;
            var x = -216 + (level - 1) % 5 * 108;
            var y = level <= 5 ? -62 : -110;
            MenuButton(scene, art, canvas, $"Level{n}Button", new(x, y), $"LEVEL {n}", Key.None, () => StartMatch(runtime, players: 1, level: n), width: 96);
        }
    }

    private static void MenuButton(Scene scene, GameArt art, SceneObject canvas, string name, Vector2 position, string caption, Key key, Action onClick, float width = 220)
    {
        var button = Button(scene, name, canvas, Anchor.Center, position, new(width, 40), art.MenuButton, art.MenuButtonPressed, caption, width < 150 ? 15f : 20f, key);
        button.OnClick.AddListener(onClick);
    }

    /// <summary>What the menu does every time it is entered: first-run defaults, no challenge left selected.</summary>
    private static void MenuStart(IPreferenceStore prefs)
    {
        if (prefs.GetInt(LauncherKeys.FirstPlay) != 1)
        {
            prefs.SetInt(LauncherKeys.FirstPlay, 1);
            prefs.SetInt(LauncherKeys.Music, 1);
            prefs.SetInt(LauncherKeys.SoundFX, 1);
            prefs.SetInt(LauncherKeys.UnlockedLeague, 0);
            prefs.SetString(LauncherKeys.TournamentState, "QuarterFinal");
        }
        if (prefs.HasKey(LauncherKeys.ChallengeMode)) prefs.DeleteKey(LauncherKeys.ChallengeMode);
        prefs.SetInt(LauncherKeys.SinglePlayerMode, 0);
    }

    /// <summary>
    /// The mode button (level or training; the two-player match clears all three modes), the level choice, then
    /// the team hand-over: players, a fresh match, no tournament.
    /// </summary>
    private static void StartMatch(Runtime runtime, int players, int? level)
    {
        var prefs = runtime.Preferences;
        prefs.SetInt(LauncherKeys.LevelMode, level is null ? 0 : 1);
        prefs.SetInt(LauncherKeys.Tournament, 0);
        prefs.SetInt(LauncherKeys.TrainingMode, level is null && players == 1 ? 1 : 0);
        if (level is { } n) prefs.SetInt(LauncherKeys.CurrentLevel, n);
        prefs.SetInt(LauncherKeys.Player, players);
        prefs.SetInt(LauncherKeys.Playing, 0);
        prefs.SetInt(LauncherKeys.Tournament, 0);
        runtime.LoadScene(MatchScene.Name);
    }
}

/// <summary>The keys the launcher writes (placeholder until the game's typed keys land).</summary>
internal static class LauncherKeys
{
    public const string FirstPlay = "FirstPlay";
    public const string Music = "Music";
    public const string SoundFX = "SoundFX";
    public const string UnlockedLeague = "UnlockedLeague";
    public const string TournamentState = "TournamentState";
    public const string ChallengeMode = "challenge_mode";
    public const string SinglePlayerMode = "single_player_mode";
    public const string LevelMode = "single_player_level_mode";
    public const string Tournament = "Tournament";
    public const string TrainingMode = "training_mode";
    public const string CurrentLevel = "Current_Level";
    public const string Player = "Player";
    public const string Playing = "Playing";
}
