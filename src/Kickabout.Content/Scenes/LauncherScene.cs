using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using Kickabout.Game;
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
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Game.AudioManager.MainCameraTag;
        camera.AddComponent(new Engine.Rendering.Camera { Background = Color.FromHex(0x1B2A49) });
        var audio = SceneLogic.AudioManager(scene, Audio.SoundBank.Shared);
        SceneLogic.Wallet(scene);

        var canvas = scene.CreateObject("Canvas");
        // Shrunk to fit, so the rows of level buttons stay on a narrow window.
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(640, 360), ScaleMode = CanvasScaleMode.ShrinkToFit });
        Label(scene, "Title", canvas, Anchor.Top, new(0, -14), new(400, 50), "KICKABOUT", 40f, UiArt.Gold);

        MenuButton(scene, art, canvas, audio, "TwoPlayerButton", new(-130, 40), "TWO PLAYERS", Key.Digit2, () => StartMatch(runtime, players: 2, level: null));
        MenuButton(scene, art, canvas, audio, "VsComputerButton", new(130, 40), "VS COMPUTER", Key.Enter, () => StartMatch(runtime, players: 1, level: null));

        TeamPicker(scene, art, canvas, audio, prefs);

        Label(scene, "LevelsTitle", canvas, Anchor.Center, new(0, -20), new(300, 30), "LEVELS", 22f);
        for (var level = 1; level <= 10; level++)
        {
            var n = level;
            var x = -216 + (level - 1) % 5 * 108;
            var y = level <= 5 ? -66 : -112;
            MenuButton(scene, art, canvas, audio, $"Level{n}Button", new(x, y), $"LEVEL {n}", Key.None, () => StartMatch(runtime, players: 1, level: n), width: 96);
        }
    }

    /// <summary>
    /// The left side's team, stepped through the catalogue with two arrows. It is stored as the single-player team
    /// at once, as the team panel does; an unknown stored team starts the picker at Brazil.
    /// </summary>
    private static void TeamPicker(Scene scene, GameArt art, SceneObject canvas, AudioManager audio, IPreferenceStore prefs)
    {
        var teams = Constants.Teams.ToList();
        var stored = Constants.GetTeam(SavedKeys.SinglePlayerTeam.Read(prefs))?.TeamId ?? Constants.TEAM_BRAZIL;
        var index = teams.FindIndex(t => t.TeamId == stored);
        var flag = Image(scene, "TeamFlag", canvas, Anchor.Center, new(0, 96), new(60, 40), null);
        var name = Label(scene, "TeamName", canvas, Anchor.Center, new(0, 66), new(200, 22), "", 16f);
        void Show()
        {
            var team = teams[index];
            flag.Sprite = art.Flags[team.FlagName];
            name.Content = team.FlagName.ToUpperInvariant();
            SavedKeys.SinglePlayerTeam.Write(prefs, team.TeamId);
        }
        void Step(int by)
        {
            index = (index + by + teams.Count) % teams.Count;
            Show();
        }
        Show();
        SceneLogic.OnClick(Button(scene, "TeamPreviousButton", canvas, Anchor.Center, new(-70, 90), new(34, 34), art.Controls[(ControlIcon.Left, false, false)], art.Controls[(ControlIcon.Left, false, true)], shortcut: Key.Left), audio, () => Step(-1));
        SceneLogic.OnClick(Button(scene, "TeamNextButton", canvas, Anchor.Center, new(70, 90), new(34, 34), art.Controls[(ControlIcon.Right, false, false)], art.Controls[(ControlIcon.Right, false, true)], shortcut: Key.Right), audio, () => Step(1));
    }

    private static void MenuButton(Scene scene, GameArt art, SceneObject canvas, AudioManager audio, string name, Vector2 position, string caption, Key key, Action onClick, float width = 220)
    {
        var button = Button(scene, name, canvas, Anchor.Center, position, new(width, 40), art.MenuButton, art.MenuButtonPressed, caption, width < 150 ? 15f : 20f, key);
        SceneLogic.OnClick(button, audio, onClick);
    }

    /// <summary>What the menu does every time it is entered: first-run defaults, no challenge left selected.</summary>
    private static void MenuStart(IPreferenceStore prefs)
    {
        if (prefs.GetInt(SavedKeys.FirstPlay.Name) != StoredFlag.True)
        {
            SavedKeys.FirstPlay.Write(prefs, true);
            SavedKeys.Music.Write(prefs, true);
            SavedKeys.SoundFX.Write(prefs, true);
            SavedKeys.UnlockedLeague.Write(prefs, 0);
            SavedKeys.TournamentState.Write(prefs, "QuarterFinal");
        }
        if (SavedKeys.ChallengeMode.Exists(prefs)) SavedKeys.ChallengeMode.Delete(prefs);
        SavedKeys.SinglePlayerMode.Write(prefs, false);
    }

    /// <summary>
    /// The mode button (level or training; the two-player match clears all three modes), the level choice, then
    /// the team hand-over: players, a fresh match, no tournament.
    /// </summary>
    private static void StartMatch(Runtime runtime, int players, int? level)
    {
        var prefs = runtime.Preferences;
        SavedKeys.SinglePlayerLevelMode.Write(prefs, level is not null);
        SavedKeys.Tournament.Write(prefs, false);
        SavedKeys.TrainingMode.Write(prefs, level is null && players == 1);
        if (level is { } n) SavedKeys.CurrentLevel.Write(prefs, n);
        SavedKeys.Player.Write(prefs, players);
        SavedKeys.Playing.Write(prefs, false);
        SavedKeys.Tournament.Write(prefs, false);
        runtime.LoadScene(MatchScene.Name);
    }
}
