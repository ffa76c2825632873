using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Content.Audio;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// What the splash and the menu share: the match's scenery behind a 640×360 canvas, the panel card, titles, the
/// back control, and the names the screens show for the teams.
/// </summary>
internal static class MenuKit
{
    /// <summary>The reference rectangle every menu element lies inside, centred; it shrinks to fit any window.</summary>
    public static readonly Vector2 Reference = new(640, 360);

    /// <summary>Where a panel's back control sits: the top-left corner of the reference rectangle.</summary>
    public static readonly Vector2 BackPosition = new(-294, 154);

    /// <summary>
    /// The canvas of a menu scene. Shrunk to fit, so whatever lies inside the reference rectangle stays on screen
    /// and clear of its neighbours on a 4:3, square or 21:9 window as on 16:9.
    /// </summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0, bool blocksInputBelow = false)
    {
        var canvas = scene.CreateObject(name);
        canvas.AddComponent(new Canvas { ReferenceResolution = Reference, ScaleMode = CanvasScaleMode.ShrinkToFit, SortOrder = sortOrder, BlocksInputBelow = blocksInputBelow });
        return canvas;
    }

    /// <summary>
    /// A modal layer: a canvas of its own at <paramref name="sortOrder"/>, keeping the pointer and the keys from
    /// everything under it, with a dimmed screen and a titled card in the game-over panel's style. The pause panel
    /// and its layers, the settings' layers, the rating prompt and the video break are each one.
    /// </summary>
    public static (SceneObject Root, SceneObject Panel, SceneObject Card) ModalCard(Scene scene, string canvasName, int sortOrder, string panelName, Vector2 cardSize, string title)
    {
        var root = Canvas(scene, canvasName, sortOrder, blocksInputBelow: true);
        root.AddComponent(new RectTransform());
        var panel = Stretch(scene, panelName, root).Object;
        panel.AddComponent(new Image { Sprite = ServiceArt.Shared.Dim, RaycastTarget = true });
        var card = Card(scene, panel, "Card", Vector2.Zero, cardSize).Object;
        Label(scene, "Title", card, Anchor.Top, new(0, -15), new(cardSize.X - 40, 28), title, 20f, UiArt.Gold);
        return (root, panel, card);
    }

    /// <summary>Keyboard focus for the canvas's buttons: the arrows move it, Enter clicks.</summary>
    public static FocusNavigator Navigable(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return canvas.AddComponent(new FocusNavigator());
    }

    /// <summary>
    /// Where the focus lands as each panel opens: the first of a panel's controls that can take it (a fight button
    /// only once a playable team is picked). Controls that are missing are skipped.
    /// </summary>
    public static void FirstFocus(FocusNavigator navigator, IEnumerable<SceneObject> panels, IReadOnlyDictionary<string, string[]> controls)
    {
        foreach (var panel in panels)
        {
            if (!controls.TryGetValue(panel.Name, out var names)) continue;
            foreach (var name in names)
                if (panel.FindChild(name)?.GetComponent<Button>() is { } button) navigator.Preferences.Add(button);
        }
    }

    /// <summary>
    /// The main camera with the day scenery of the match in front of it: the screens stand on the same pitch the
    /// teams play on. The camera carries the music source when <paramref name="music"/> is given.
    /// </summary>
    public static SceneObject Backdrop(Scene scene, AudioClip? music)
    {
        var camera = Empty(scene, "Main Camera", Vector2.Zero);
        camera.Tag = Game.AudioManager.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = Pitch.ViewHalfHeight, Background = Color.FromHex(0x3D8BE0) });
        if (music is not null) camera.AddComponent(new AudioSource { Clip = music, Loop = true, PlayOnStart = true, Volume = 0.5f });
        var set = GameArt.Shared.Scenery[0];
        // The grass is shown higher than in the match, so the screens keep more sky to stand out against.
        var ground = Pitch.GroundY - 0.8f;
        SpriteAt(scene, "sky", set.Sky, new Vector2(0, ground + SceneryArt.SkySize.Y / 2 - 0.8f), -100);
        SpriteAt(scene, "land", set.Land, new Vector2(0, ground - SceneryArt.LandSize.Y / 2 + 0.06f), -90);
        SpriteAt(scene, "reflectLand", set.ReflectLand, new Vector2(0, ground - SceneryArt.LandSize.Y - SceneryArt.ReflectSize.Y / 2 + 0.06f), -91);
        return camera;
    }

    /// <summary>The sound manager of a menu scene (the click of every button).</summary>
    public static AudioManager Audio(Scene scene) => SceneLogic.AudioManager(scene, SoundBank.Shared);

    /// <summary>A panel: an object filling the canvas, shown or hidden as a whole.</summary>
    public static SceneObject Panel(Scene scene, SceneObject canvas, string name, bool shown = false)
    {
        var panel = Stretch(scene, name, canvas).Object;
        panel.SetActive(shown);
        return panel;
    }

    /// <summary>The game-over panel's card, stretched to the given size.</summary>
    public static Image Card(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null) =>
        Image(scene, name, parent, Anchor.Center, position, size, sprite ?? GameArt.Shared.Card, preserveAspect: false);

    public static Text Title(Scene scene, SceneObject panel, string text, float y = 154) =>
        Label(scene, "Title", panel, Anchor.Center, new(0, y), new(420, 36), text, 26f, UiArt.Gold);

    /// <summary>A round back control at the panel's top-left corner; Esc clicks it.</summary>
    public static Button Back(Scene scene, SceneObject panel, string name, AudioManager audio, Action action)
    {
        var button = Button(scene, name, panel, Anchor.Center, BackPosition, new(36, 36), GameArt.Shared.Back, shortcut: Key.Escape);
        SceneLogic.OnClick(button, audio, action);
        return button;
    }

    /// <summary>A wide button with its caption past the icon on its left.</summary>
    public static Button Wide(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, Sprite face, string caption, float captionSize = 15f, Key key = Key.None) =>
        Button(scene, name, parent, Anchor.Center, position, size, face, caption: caption, captionSize: captionSize, shortcut: key, captionShift: size.X * 0.06f);

    /// <summary>
    /// How the screens write a team: national sides in full and in capitals, costume sides by names of our own.
    /// The flag name itself (object names, button arguments, stored values) stays as the catalogue has it.
    /// </summary>
    public static string ShownName(string flag) => flag switch
    {
        Constants.FLAG_NETHERLAND => "NETHERLANDS",
        Constants.FLAG_USA => "USA",
        Constants.FLAG_KUNGFU => "KUNG FU",
        Constants.FLAG_BLACKOPS => "BLACK OPS",
        Constants.FLAG_SUPERHERO => "CAPES",
        Constants.FLAG_BAT => "NIGHT WINGS",
        Constants.FLAG_HULK => "BRUISERS",
        Constants.FLAG_IRON => "STEEL SUITS",
        Constants.FLAG_SPIDER => "WEB MASKS",
        Constants.FLAG_THOR => "STORM HELMS",
        Constants.FLAG_NINJA => "NINJAS",
        _ => flag.ToUpperInvariant(),
    };

    /// <summary>The rewarded-video id that unlocks a locked team; null for every team that needs none.</summary>
    public static int? VideoId(string? flag) => flag switch
    {
        Constants.FLAG_BAT => 23,
        Constants.FLAG_HULK => 24,
        Constants.FLAG_IRON => 25,
        Constants.FLAG_SPIDER => 26,
        Constants.FLAG_THOR => 27,
        Constants.FLAG_BLACKOPS => 28,
        Constants.FLAG_KUNGFU => 29,
        Constants.FLAG_SUPERHERO => 30,
        _ => null,
    };
}

/// <summary>
/// Names the team a selection screen shows: whichever flag button's highlighter is on. It reads the screen rather
/// than the store, so it agrees with the screen whatever set the pick.
/// </summary>
internal sealed class ShownTeamCaption : Component
{
    public SceneObject[] teams = [];
    public Text? label;

    // Each button's highlighter, flag name and shown name, found once: the caption is checked every frame.
    private (SceneObject? Highlighter, string Flag, string Shown)[]? _buttons;

    /// <summary>The flag name of the highlighted button, or null when none is.</summary>
    public string? ShownFlag => Highlighted()?.Flag;

    protected override void OnTick()
    {
        if (label is null) return;
        var text = Highlighted()?.Shown ?? "";
        if (label.Content != text) label.Content = text;
    }

    private (SceneObject? Highlighter, string Flag, string Shown)? Highlighted()
    {
        _buttons ??= [.. teams.Select(t =>
        {
            var flag = t.Name[..^MenuScene.FlagSuffix.Length];
            return (t.FindChild(MenuScene.HighlighterName), flag, MenuKit.ShownName(flag));
        })];
        foreach (var b in _buttons)
            if (b.Highlighter is { ActiveSelf: true }) return b;
        return null;
    }
}
