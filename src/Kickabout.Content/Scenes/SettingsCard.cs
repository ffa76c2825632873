/*
 * Fills a settings card with its switches, rows and texts, and builds three modal layers that open
 * over it: the key bindings, the prompt for a new key and the question before a reset. Build is
 * the way in: it puts a SettingsMenu on the card, wires the buttons to its methods and hands it
 * the texts it rewrites. The layers start inactive. A click on the controls row turns on the
 * first, while the prompt's root goes to the ControlsMenu and the question's to the SettingsMenu,
 * which hold them as fields.
 */
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>What a settings card is made of: its logic and the layers it opens over itself.</summary>
internal sealed record SettingsParts(SettingsMenu Settings, ControlsMenu Controls, SceneObject[] Layers);

/// <summary>
/// The settings, the same in the menu's "SettingsPanel" and the pause panel's: the music and sound switches, the
/// two volumes, fullscreen, vsync, the controls panel and resetting the progress. The controls panel, the key
/// prompt and the reset question are canvases of their own over the card, so their Esc and their focus are theirs.
/// </summary>
internal static class SettingsCard
{
    /// <summary>
    /// These three names go to the panels inside the layers. The canvases that are switched on and
    /// off have names of their own, such as "ControlsCanvas".
    /// </summary>
    public const string ControlsPanel = "ControlsPanel";
    public const string KeyPromptPanel = "KeyPromptPanel";
    public const string ResetConfirmPanel = "ResetConfirmPanel";

    /// <summary>Over the pause panel (500) and its settings (510); under the rating prompt and the video break.</summary>
    public const int LayerOrder = 520;

    /// <summary>The card is 560×270, its content laid out around the card's centre.</summary>
    public static readonly Vector2 CardSize = new(560, 270);

    public static SettingsParts Build(Scene scene, SceneObject card, AudioManager audio)
    {
        var menuArt = MenuArt.Shared;
        // Added before the rows, because they take its methods as click handlers and their
        // captions are stored in its fields.
        var settings = card.AddComponent(new SettingsMenu());

        // The button's object is named with the saved key itself, and ButtonSprite is given no
        // other key here, so the name must stay equal to the key.
        var music = Toggle(scene, card, SavedKeys.Music.Name, -190, "MUSIC", menuArt.MusicOn, menuArt.MusicOnPressed, menuArt.MusicOff, menuArt.MusicOffPressed);
        // The music follows the switch at once rather than at the next visit.
        SceneLogic.OnClick(music.Button, audio, () =>
        {
            // The switch flips before the check, so MusicCheck runs on the new state; swapped, it
            // would run on the old one.
            music.Toggle.OnOff();
            audio.MusicCheck();
        });
        var sound = Toggle(scene, card, SavedKeys.SoundFX.Name, -86, "SOUND EFFECTS", menuArt.SoundOn, menuArt.SoundOnPressed, menuArt.SoundOff, menuArt.SoundOffPressed);
        SceneLogic.OnClick(sound.Button, audio, sound.Toggle.OnOff);

        settings.musicVolumeText = Row(scene, card, audio, "MusicVolumeButton", nameof(settings.musicVolumeText), 0, settings.CycleMusicVolume);
        settings.effectsVolumeText = Row(scene, card, audio, "EffectsVolumeButton", nameof(settings.effectsVolumeText), 1, settings.CycleEffectsVolume);
        settings.fullscreenText = Row(scene, card, audio, "FullscreenButton", nameof(settings.fullscreenText), 2, settings.ToggleFullscreen);
        settings.vsyncText = Row(scene, card, audio, "VsyncButton", nameof(settings.vsyncText), 3, settings.ToggleVsync);
        // The action is empty because the panel this row opens is not built yet; its listener is
        // added once BuildControls has returned the root.
        Row(scene, card, audio, "ControlsButton", "Caption", 4, () => { }).Content = "CONTROLS";
        Row(scene, card, audio, "ResetProgressButton", "Caption", 5, settings.AskReset).Content = "RESET PROGRESS";
        // Fits under the last row: row 5 is centred at 96 - 5 * 38 = -94 and ends at -110, and
        // this line spans -113 to -131, inside the card's lower edge at -135.
        settings.noticeText = Label(scene, nameof(settings.noticeText), card, Anchor.Center, new(0, -122), new(520, 18), "", 12f, UiArt.Gold, bold: false);

        var (controls, controlsRoot, promptRoot) = BuildControls(scene, audio);
        // Finds the row by the name given to it above. If the two strings differ, the lookup gives
        // null and building the card fails here.
        card.FindChild("ControlsButton")!.GetComponent<Button>()!.OnClick.AddListener(() => controlsRoot.SetActive(true));
        var resetRoot = BuildResetQuestion(scene, audio, settings);
        settings.resetConfirmPanel = resetRoot;
        return new SettingsParts(settings, controls, [controlsRoot, promptRoot, resetRoot]);
    }

    /// <summary>
    /// Makes the picture button and its caption but adds no click handler, since the music switch
    /// needs a second step after the flip. The button is created with the "on" pictures, and
    /// ButtonSprite holds both pairs to change between.
    /// </summary>
    private static (Button Button, ButtonSprite Toggle) Toggle(Scene scene, SceneObject card, string name, float x, string caption, Sprite on, Sprite onPressed, Sprite off, Sprite offPressed)
    {
        var button = Button(scene, name, card, Anchor.Center, new(x, 16), new(84, 84), on, onPressed);
        Label(scene, "Caption", card, Anchor.Center, new(x, -44), new(110, 20), caption, 12f);
        var toggle = button.Object.AddComponent(new ButtonSprite
        {
            primaryTargetSprite = on,
            primaryPressedSprite = onPressed,
            secondaryTargetSprite = off,
            secondaryPressedSprite = offPressed,
        });
        return (button, toggle);
    }

    /// <summary>One of the right-hand column's buttons; returns its caption (named for the field that rewrites it).</summary>
    private static Text Row(Scene scene, SceneObject card, AudioManager audio, string name, string captionName, int row, Action action)
    {
        var size = new Vector2(240, 32);
        // Rows step down by 38 and are 32 high, which leaves 6 between them: row 0 sits at 96, row
        // 1 at 58.
        var button = Button(scene, name, card, Anchor.Center, new(130, 96 - row * 38), size, MenuArt.Shared.Wide);
        SceneLogic.OnClick(button, audio, action);
        return Label(scene, captionName, button.Object, Anchor.Center, Vector2.Zero, size, "", 13f);
    }

    /// <summary>
    /// Switches the root off before the callers add their contents, so a layer is filled while
    /// hidden and shows only when something activates it.
    /// </summary>
    private static SceneObject Modal(Scene scene, string canvas, int order, string panel, Vector2 size, string title, out SceneObject card)
    {
        var (root, _, c) = MenuKit.ModalCard(scene, canvas, order, panel, size, title);
        root.AddComponent(new FocusNavigator());
        root.SetActive(false);
        card = c;
        return root;
    }

    /// <summary>
    /// Builds the controls layer and the key prompt together, because one ControlsMenu drives both.
    /// </summary>
    private static (ControlsMenu Menu, SceneObject Root, SceneObject Prompt) BuildControls(Scene scene, AudioManager audio)
    {
        var root = Modal(scene, "ControlsCanvas", LayerOrder, ControlsPanel, new(600, 340), "CONTROLS", out var card);
        // The logic lives on an object that stays active, so it sees the key the prompt waits for.
        var menu = scene.CreateObject("ControlsLogic").AddComponent(new ControlsMenu());
        Label(scene, "Hint", card, Anchor.Top, new(0, -40), new(560, 16), "CLICK A CONTROL, THEN PRESS ITS NEW KEY. KEYS GO BY THEIR PLACE ON THE KEYBOARD.", 10f, bold: false);
        for (var i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            // Six actions to a column: i = 7 gives x = 150 and y = 92 - 30 = 62, the second line
            // on the right. There is room for twelve; a thirteenth (i = 12) would land on top of i
            // = 6.
            var x = i < 6 ? -150f : 150f;
            var y = 92f - (i % 6) * 30f;
            var label = Label(scene, "Action_" + action.ButtonName, card, Anchor.Center, new(x - 40, y), new(190, 24), action.Caption, 11f);
            label.Alignment = TextAlign.Right;
            var bind = Button(scene, "Bind_" + action.ButtonName, card, Anchor.Center, new(x + 100, y), new(76, 26), MenuArt.Shared.Wide, caption: "", captionSize: 13f);
            // Declared inside the loop, so each handler keeps its own name; one variable shared by
            // the passes would make every button listen for the last action.
            var name = action.ButtonName;
            SceneLogic.OnClick(bind, audio, () => menu.Listen(name));
            // Keyed by the same name that Listen receives, so the menu can find the text for the
            // action being bound. It relies on Button making a "Caption" child even when the
            // caption is empty.
            menu.keyTexts[name] = bind.Object.FindChild("Caption")!.GetComponent<Text>()!;
        }
        menu.noticeText = Label(scene, nameof(menu.noticeText), card, Anchor.Center, new(0, -92), new(560, 18), "", 12f, UiArt.Gold, bold: false);
        SceneLogic.OnClick(Button(scene, "DefaultKeysButton", card, Anchor.Center, new(-90, -134), new(150, 32), MenuArt.Shared.Wide, caption: "FIRST KEYS", captionSize: 13f), audio, menu.ResetKeys);
        SceneLogic.OnClick(Button(scene, "CloseControlsButton", card, Anchor.Center, new(90, -134), new(150, 32), MenuArt.Shared.Wide, caption: "BACK", captionSize: 13f, shortcut: Key.Escape), audio, () => root.SetActive(false));

        // At 540 it lies over the controls (520) and the reset question (530). It has no buttons,
        // so ending the wait is left to the ControlsMenu, which gets this root in its prompt
        // field.
        var prompt = Modal(scene, "KeyPromptCanvas", LayerOrder + 20, KeyPromptPanel, new(420, 130), "NEW KEY", out var promptCard);
        menu.promptText = Label(scene, nameof(menu.promptText), promptCard, Anchor.Center, new(0, 4), new(400, 24), "", 15f);
        Label(scene, "PromptHint", promptCard, Anchor.Center, new(0, -30), new(400, 18), "ESC CANCELS", 12f, bold: false);
        menu.prompt = prompt;
        return (menu, root, prompt);
    }

    /// <summary>
    /// Neither answer hides the layer here: both go to the SettingsMenu, which Build gives this
    /// root as resetConfirmPanel. Escape belongs to the KEEP button, so leaving by the key never
    /// confirms the reset.
    /// </summary>
    private static SceneObject BuildResetQuestion(Scene scene, AudioManager audio, SettingsMenu settings)
    {
        var root = Modal(scene, "ResetCanvas", LayerOrder + 10, ResetConfirmPanel, new(400, 180), "RESET PROGRESS?", out var card);
        Label(scene, "Line1", card, Anchor.Center, new(0, 30), new(380, 18), "COINS, UNLOCKS, LEVELS AND CUPS START AGAIN.", 12f, bold: false);
        Label(scene, "Line2", card, Anchor.Center, new(0, 8), new(380, 18), "A COPY OF THE OLD PROGRESS IS KEPT.", 12f, bold: false);
        SceneLogic.OnClick(MenuKit.Wide(scene, card, "ConfirmResetButton", new(-84, -46), new(150, 34), MenuArt.Shared.Stop, "RESET", 14f), audio, settings.ConfirmReset);
        SceneLogic.OnClick(Button(scene, "CancelResetButton", card, Anchor.Center, new(84, -46), new(150, 34), MenuArt.Shared.Wide, caption: "KEEP", captionSize: 14f, shortcut: Key.Escape), audio, settings.CancelReset);
        return root;
    }
}
