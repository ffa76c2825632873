using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The match's pause: "PausePanel" on a canvas of its own over the match (hidden until paused) with
/// "ResumeButton", "RestartMatchButton", "SettingsButton" and "PauseMainMenuButton", which asks first
/// ("PauseConfirmPanel"); the settings card over it; the pads' seats line in the match HUD. The panels are made when
/// the match first pauses.
/// </summary>
internal static class PausePanel
{
    public const string PanelName = "PausePanel";
    public const string ConfirmPanelName = "PauseConfirmPanel";

    /// <summary>Over the match HUD and its game-over panel, under the settings' own layers.</summary>
    public const int SortOrder = 500;

    public static PauseMenu Build(Scene scene, SceneObject hudCanvas, AudioManager audio, GameController controller, BoundControls keys)
    {
        var logic = scene.CreateObject("PauseMenu");
        var pause = logic.AddComponent(new PauseMenu { controller = controller });
        // Most kick-offs never pause: the panels, the settings card and its controls (a third of the scene's objects)
        // are made the first time the match pauses, not at every goal's reload.
        pause.build = p => BuildPanels(scene, p, audio, keys);

        var seats = Label(scene, "PadSeats", hudCanvas, new Anchor(new(0.5f, 0), new(0.5f, 0)), new(0, 62), new(360, 16), "", 11f);
        logic.AddComponent(new PadControls { seatsText = seats, pauseMenu = pause });
        return pause;
    }

    private static void BuildPanels(Scene scene, PauseMenu pause, AudioManager audio, BoundControls keys)
    {
        var art = MenuArt.Shared;
        var (root, _, card) = MenuKit.ModalCard(scene, "PauseCanvas", SortOrder, PanelName, new(300, 250), "PAUSED");
        root.AddComponent(new FocusNavigator());
        SceneLogic.OnClick(Wide(scene, card, "ResumeButton", 58, "RESUME", art.Play), audio, pause.Resume);
        SceneLogic.OnClick(Wide(scene, card, "RestartMatchButton", 18, "RESTART MATCH", art.Fight), audio, pause.RestartMatch);
        SceneLogic.OnClick(Wide(scene, card, "SettingsButton", -22, "SETTINGS", art.Wide), audio, pause.OpenSettings);
        SceneLogic.OnClick(Wide(scene, card, "PauseMainMenuButton", -62, "MAIN MENU", art.Stop), audio, pause.AskMainMenu);
        pause.noticeText = Label(scene, "PauseNotice", card, Anchor.Center, new(0, -98), new(290, 18), "", 11f, UiArt.Gold);
        Label(scene, "PadLegend", root, Anchor.Center, new(0, -150), new(620, 16), PadControls.Legend, 10f, bold: false);
        pause.pausePanel = root;

        var (confirmRoot, _, confirmCard) = MenuKit.ModalCard(scene, "PauseConfirmCanvas", SortOrder + 5, ConfirmPanelName, new(340, 160), "LEAVE THE MATCH?");
        confirmRoot.AddComponent(new FocusNavigator());
        Label(scene, "Question", confirmCard, Anchor.Center, new(0, 16), new(320, 18), "THE SCORE OF THIS MATCH IS LOST.", 12f, bold: false);
        SceneLogic.OnClick(MenuKit.Wide(scene, confirmCard, "ConfirmMainMenuButton", new(-78, -40), new(140, 34), art.Stop, "MAIN MENU", 13f), audio, pause.ConfirmMainMenu);
        SceneLogic.OnClick(Button(scene, "CancelMainMenuButton", confirmCard, Anchor.Center, new(78, -40), new(140, 34), art.Wide, caption: "STAY", captionSize: 13f, shortcut: Key.Escape), audio, pause.CancelMainMenu);
        pause.confirmPanel = confirmRoot;

        var (settingsRoot, _, settingsCard) = MenuKit.ModalCard(scene, "PauseSettingsCanvas", SortOrder + 10, MenuScene.SettingsPanel, SettingsCard.CardSize + new Vector2(0, 40), "SETTINGS");
        settingsRoot.AddComponent(new FocusNavigator());
        var content = Rect(scene, "SettingsContent", settingsCard, Anchor.Center, new(0, -16), SettingsCard.CardSize).Object;
        var parts = SettingsCard.Build(scene, content, audio);
        SceneLogic.OnClick(Button(scene, "CloseSettingsButton", settingsCard, Anchor.TopLeft, new(12, -10), new(32, 32), GameArt.Shared.Back, shortcut: Key.Escape), audio, pause.CloseSettings);
        pause.settingsPanel = settingsRoot;
        pause.layers.AddRange(parts.Layers);
        parts.Controls.onChanged = keys.Apply;
        pause.escapeTaken = () => parts.Controls.HasEscapeThisFrame;
    }

    private static Button Wide(Scene scene, SceneObject card, string name, float y, string caption, Engine.Rendering.Sprite face) =>
        MenuKit.Wide(scene, card, name, new(0, y), new(210, 34), face, caption, 14f);
}

/// <summary>
/// Puts the stored keys on the twelve control buttons: each button's shortcut and the letter on its keycap. Runs
/// as the scene is created (before the one-player layout hides a set) and again after every rebinding.
/// </summary>
internal sealed class BoundControls : Component
{
    public required IReadOnlyDictionary<string, Button> Buttons { get; init; }

    protected override void OnCreate() => Apply();

    public void Apply()
    {
        var actions = KeyBindings.Actions;
        Span<Key> keys = stackalloc Key[actions.Count];
        KeyBindings.ReadAll(Prefs, keys);
        for (var i = 0; i < actions.Count; i++)
        {
            // A button another machine's player steers keeps no key here.
            if (!Buttons.TryGetValue(actions[i].ButtonName, out var button) || button.Object.GetComponent<PlayedElsewhere>() is not null) continue;
            var key = keys[i];
            button.Shortcut = key;
            if (button.Object.FindChild(MatchHud.KeyCapName)?.FindChild("Key")?.GetComponent<Text>() is { } cap) cap.Content = KeyBindings.Label(key);
        }
    }
}
