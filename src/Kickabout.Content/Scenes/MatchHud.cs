using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>The four player slots, in the order of the game's own slot enumerations.</summary>
internal enum Slot
{
    lGK = 0,
    lStriker = 1,
    rGK = 2,
    rStriker = 3,
}

/// <summary>One of the twelve control buttons: its object name, the slot it drives, its icon, place and key.</summary>
internal sealed record ControlDef(string Name, Slot Slot, ControlIcon Icon, Anchor Anchor, Vector2 Position, Key Key, string KeyLabel);

/// <summary>
/// The screen half of the match scene, on a 640×360 canvas: flags and scores, the challenge timer, the back
/// button, the twelve control buttons, the goal banner and emoji, and the game-over panel.
/// </summary>
internal sealed class MatchHud
{
    public const float ArrowSize = 38f;
    public const float KickSize = 44f;

    /// <summary>Child names on a control button: its icon, and on a kick button the role badge and the role's name.</summary>
    public const string IconName = "Icon", BadgeName = "RoleBadge", RoleName = "RoleText", KeyCapName = "KeyCap";

    /// <summary>
    /// Hands a control button to a player on another machine: it stays shown, answers clicks made for that player
    /// (<see cref="Button.Click"/>), but not this machine's keys, mouse or touches, and shows no key here. The mark
    /// keeps a rebinding from giving it its key back.
    /// </summary>
    public static void PlayElsewhere(Button button)
    {
        if (button.Object.GetComponent<PlayedElsewhere>() is null) button.Object.AddComponent(new PlayedElsewhere());
        button.Shortcut = Key.None;
        foreach (var graphic in button.Object.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.RaycastTarget = false;
        button.Object.FindChild(KeyCapName)?.SetActive(false);
    }

    /// <summary>Arrows for balls and bodies out of view: two balls and four bodies at most.</summary>
    public const int EdgeMarkerCount = 6;


    /// <summary>
    /// The left player's sets sit at the bottom-left (goalkeeper outermost), the right player's at the
    /// bottom-right. In a one-player match the right goalkeeper's set steers the left striker, so the arrows
    /// then drive the left striker, and the hidden striker sets free their keys.
    /// </summary>
    public static readonly ControlDef[] Controls =
    [
        new("LeftmovelGkButton", Slot.lGK, ControlIcon.Left, Anchor.BottomLeft, new(10, 10), Key.A, "A"),
        new("movelGkButton", Slot.lGK, ControlIcon.Right, Anchor.BottomLeft, new(54, 10), Key.D, "D"),
        new("lGkButton", Slot.lGK, ControlIcon.Kick, Anchor.BottomLeft, new(98, 7), Key.W, "W"),
        new("LeftmovelStrikerButton", Slot.lStriker, ControlIcon.Left, Anchor.BottomLeft, new(168, 10), Key.F, "F"),
        new("movelStrikerButton", Slot.lStriker, ControlIcon.Right, Anchor.BottomLeft, new(212, 10), Key.H, "H"),
        new("lStrikerButton", Slot.lStriker, ControlIcon.Kick, Anchor.BottomLeft, new(256, 7), Key.T, "T"),
        new("LeftmoverStrikerButton", Slot.rStriker, ControlIcon.Left, Anchor.BottomRight, new(-262, 10), Key.J, "J"),
        new("moverStrikerButton", Slot.rStriker, ControlIcon.Right, Anchor.BottomRight, new(-218, 10), Key.L, "L"),
        new("rStrikerButton", Slot.rStriker, ControlIcon.Kick, Anchor.BottomRight, new(-168, 7), Key.I, "I"),
        new("LeftmoverGkButton", Slot.rGK, ControlIcon.Left, Anchor.BottomRight, new(-104, 10), Key.Left, "←"),
        new("moverGkButton", Slot.rGK, ControlIcon.Right, Anchor.BottomRight, new(-60, 10), Key.Right, "→"),
        new("rGkButton", Slot.rGK, ControlIcon.Kick, Anchor.BottomRight, new(-10, 7), Key.Up, "↑"),
    ];

    public required SceneObject Canvas { get; init; }
    public required Image LeftFlag { get; init; }
    public required Image RightFlag { get; init; }
    public required Text LeftScore { get; init; }
    public required Text RightScore { get; init; }
    public required Text Timer { get; init; }
    public required Button Back { get; init; }
    /// <summary>The control buttons made, by name (in a one-player match the striker sets are not).</summary>
    public required IReadOnlyDictionary<string, Button> ControlButtons { get; init; }
    public required SceneObject GoalBanner { get; init; }
    /// <summary>The goal celebrations, four a side.</summary>
    public required Celebrations Celebrations { get; init; }
    /// <summary>The game-over panel: its root with the screen, its card when first shown.</summary>
    public required ScreenPart<GameOverCard> GameOver { get; init; }
    public required SceneObject KickoffCue { get; init; }
    public required Text KickoffCount { get; init; }
    public required Text KickoffOpponent { get; init; }
    /// <summary>The level card and badge; null on a screen made outside level mode, which never shows them.</summary>
    public required LevelParts? Level { get; init; }
    public required SceneObject Hint { get; init; }
    public required SceneObject ReplayMark { get; init; }
    /// <summary>Holds the edge markers, which <see cref="Scenes.EdgeMarkers"/> makes as it needs them.</summary>
    public required SceneObject EdgeMarkers { get; init; }

    /// <param name="scene">The scene the screen is made in.</param>
    /// <param name="strikerSets">
    /// Whether to make the two striker sets: a one-player match hides them for the whole match (see
    /// <see cref="Game.GameController.OnePlayerLayout"/>), so its screen has none, and their names find nothing.
    /// </param>
    /// <param name="levelParts">Whether to make the level card and badge, which only level mode shows.</param>
    /// <param name="celebrationsOnDemand">Whether a side's celebrations wait for its first celebrated goal.</param>
    public static MatchHud Build(Scene scene, bool strikerSets = true, bool levelParts = true, bool celebrationsOnDemand = false)
    {
        var art = GameArt.Shared;
        // Shrunk to fit, as the menus: the two players' button sets share the bottom edge, and a blend would widen them
        // past each other in a window narrower than 16:9.
        var canvasObject = MenuKit.Canvas(scene);

        var leftFlag = Image(scene, "leftFlag", canvasObject, Anchor.Top, new(-112, -10), new(54, 36), art.Flags["Brazil"]);
        var rightFlag = Image(scene, "rightFlag", canvasObject, Anchor.Top, new(112, -10), new(54, 36), art.Flags["Mexico"]);
        var leftScore = ScoreBox(scene, art, canvasObject, "leftTeamScoreText", "leftTeamScoreTextPlate", -42);
        var rightScore = ScoreBox(scene, art, canvasObject, "rightTeamScoreText", "rightTeamScoreTextPlate", 42);
        var timer = Label(scene, "timerText", canvasObject, Anchor.Top, new(0, -54), new(140, 24), "0 : 120", 18f);
        timer.Object.SetActive(false);
        // Esc pauses the match (the pause panel asks before leaving); the back button stays a click away.
        var back = Button(scene, "BackButton", canvasObject, Anchor.TopLeft, new(10, -10), new(34, 34), art.Back);
        scene.Runtime.MarkBuildSection("hud: canvas, flags, scores, timer, back");

        var controlButtons = new Button[Controls.Length];
        for (var i = 0; i < Controls.Length; i++)
            if (strikerSets || Controls[i].Slot is Slot.lGK or Slot.rGK) controlButtons[i] = Control(scene, art, canvasObject, Controls[i]);
        var controls = new ControlSet<Button>(controlButtons);
        scene.Runtime.MarkBuildSection("hud: control buttons");

        // Parked above the top edge of any window up to a square one (the canvas shrinks to fit, so a narrow window
        // shows more of it in height); a goal slides it down to the middle.
        var banner = Image(scene, "goalTextBG", canvasObject, Anchor.Center, new(0, 420), new(240, 80), art.GoalRibbon).Object;
        Label(scene, "GoalText", banner, Anchor.Center, new(0, 2), new(200, 60), "GOAL!", 44f, UiArt.Ink);
        var celebrations = new Celebrations(scene, canvasObject);
        if (!celebrationsOnDemand)
        {
            celebrations.Make(ScoreManager.Team.left);
            celebrations.Make(ScoreManager.Team.right);
        }

        // The level card above the middle, the kick-off cue under it: both clear of the scores and of the buttons.
        var levelCard = levelParts ? LevelCard(scene, art, canvasObject) : default;
        var cue = Image(scene, "KickoffCue", canvasObject, Anchor.Center, new(0, -16), new(250, 66), art.CuePlate, preserveAspect: false).Object;
        Label(scene, "KickoffText", cue, Anchor.Center, new(-26, 10), new(180, 30), "KICK-OFF", 26f);
        var opponent = Label(scene, "KickoffOpponent", cue, Anchor.Center, new(-26, -16), new(190, 18), "", 12f, UiArt.Gold);
        var count = Label(scene, "KickoffCount", cue, Anchor.Center, new(92, 0), new(56, 50), "2", 34f, UiArt.Gold);
        cue.SetActive(false);
        var level = levelParts ? new LevelParts(levelCard.Title, levelCard.Line, LevelBadge(scene, art, canvasObject)) : null;
        // Under the score, clear of the cards and of the ball dropping onto the centre spot.
        var hint = Image(scene, "FirstMatchHint", canvasObject, Anchor.Top, new(0, -52), new(430, 24), art.CuePlate, preserveAspect: false).Object;
        Label(scene, "FirstMatchHintText", hint, Anchor.Center, new(0, 0), new(420, 22), FirstMatchHint.Words, 12f);
        hint.SetActive(false);
        // In the corner under the back button, as television marks a replay: the middle of the sky is where the
        // ball drops at the kick-off and flies after a kick, and a plate there hid the very play being replayed.
        // Its lines are made the first time a replay shows it.
        var replay = Image(scene, "ReplayMark", canvasObject, Anchor.TopLeft, new(10, -54), new(150, 40), art.CuePlate, preserveAspect: false).Object;
        _ = new ScreenPart<SceneObject>(scene, replay, static (s, mark) =>
        {
            Label(s, "ReplayText", mark, Anchor.Center, new(0, 6), new(140, 24), "REPLAY", 20f, UiArt.RedSide);
            Label(s, "ReplaySkip", mark, Anchor.Center, new(0, -11), new(140, 12), "any key skips", 9f);
            return mark;
        });
        replay.SetActive(false);
        // No rectangle of its own: the arrows made in it are laid out on the canvas, drawn where they always were.
        var markers = scene.CreateObject(EdgeMarkerHolderName, canvasObject);
        scene.Runtime.MarkBuildSection("hud: banner, emoji, cues, hint, replay mark, edge markers");
        var gameOver = GameOverPanel.Build(scene, canvasObject);
        scene.Runtime.MarkBuildSection("hud: game-over panel");

        return new MatchHud
        {
            Canvas = canvasObject,
            LeftFlag = leftFlag,
            RightFlag = rightFlag,
            LeftScore = leftScore,
            RightScore = rightScore,
            Timer = timer,
            Back = back,
            ControlButtons = controls,
            GoalBanner = banner,
            Celebrations = celebrations,
            GameOver = gameOver,
            KickoffCue = cue,
            KickoffCount = count,
            KickoffOpponent = opponent,
            Level = level,
            Hint = hint,
            ReplayMark = replay,
            EdgeMarkers = markers,
        };
    }

    private static (Text Title, Text Line) LevelCard(Scene scene, GameArt art, SceneObject canvas)
    {
        var card = Image(scene, "LevelCard", canvas, Anchor.Center, new(0, 62), new(300, 72), art.CuePlate, preserveAspect: false).Object;
        var title = Label(scene, "LevelCardTitle", card, Anchor.Center, new(0, 12), new(280, 34), "LEVEL 1", 30f, UiArt.Gold);
        var line = Label(scene, "LevelCardLine", card, Anchor.Center, new(0, -18), new(280, 20), "", 15f);
        card.SetActive(false);
        return (title, line);
    }

    private static Text LevelBadge(Scene scene, GameArt art, SceneObject canvas)
    {
        var badge = Image(scene, "LevelBadge", canvas, Anchor.TopLeft, new(52, -10), new(58, 34), art.ScorePlate, preserveAspect: false).Object;
        var text = Label(scene, "LevelBadgeText", badge, Anchor.Center, new(0, 1), new(58, 34), "LV 1", 16f, UiArt.Gold);
        badge.SetActive(false);
        return text;
    }

    public const string EdgeMarkerHolderName = "EdgeMarkers";

    internal static Text ScoreBox(Scene scene, GameArt art, SceneObject canvas, string name, string plateName, float x)
    {
        var plate = Image(scene, plateName, canvas, Anchor.Top, new(x, -8), new(52, 40), art.ScorePlate).Object;
        return Label(scene, name, plate, Anchor.Center, Vector2.Zero, new(52, 40), "0", 30f);
    }

    internal static Button Control(Scene scene, GameArt art, SceneObject canvas, ControlDef def)
    {
        var size = def.Icon == ControlIcon.Kick ? KickSize : ArrowSize;
        // The face is tinted with the side's shirt at the kick-off; pressing darkens it by the button's tint.
        var button = Button(scene, def.Name, canvas, def.Anchor, def.Position, new(size, size), art.NeutralControlFace, shortcut: def.Key);
        Image(scene, IconName, button.Object, Anchor.Center, Vector2.Zero, new(size, size), art.ControlGlyphs[(def.Icon, false)]);
        // The key that clicks it, on a keycap at the button's top corner.
        var cap = Image(scene, KeyCapName, button.Object, Anchor.TopRight, new(6, 6), new(18, 18), art.KeyCap).Object;
        Label(scene, "Key", cap, Anchor.Center, new(0, 1), new(18, 18), def.KeyLabel, 13f);
        if (def.Icon == ControlIcon.Kick)
        {
            // Whose set this is, above the button: a glove or a ball, and the role's name.
            Image(scene, BadgeName, button.Object, Anchor.Top, new(-30, 23), new(16, 16), art.StrikerBadge);
            Label(scene, RoleName, button.Object, Anchor.Top, new(6, 21), new(56, 14), "", 10f);
        }
        return button;
    }

}

/// <summary>
/// The pictures a goal is celebrated with: four a side, "_EmojiPlayer0" to "_EmojiPlayer3" for a left-side goal and
/// "_EmojiAI0" to "_EmojiAI3" for a right-side one, hidden until the score keeper shows one. They hang in one holder
/// ("Celebrations", no rectangle of its own) at their place among the screen's objects; a side's four may be made
/// only when its first goal is celebrated, most kick-offs celebrating one side or none. The lists keep their four
/// places either way, so the score keeper draws among four.
/// </summary>
internal sealed class Celebrations
{
    /// <summary>
    /// How far the emoji sits from the middle, towards the wall behind the goal that was scored in. The goal zoom
    /// centres on the ball in the net, which leaves the back wall up to 1.3 m beside the middle; at 106 canvas units
    /// a metre (a square window, the closest zoom) this puts the picture past the wall, clear of the net and the
    /// keeper, and on a 16:9 screen out in the open beside the goal.
    /// </summary>
    public const float EmojiOffsetX = 190f;

    public const float EmojiSize = 80f;

    public const string HolderName = "Celebrations";

    // In a class of their own: made with the first build, not whenever the layout table is read.
    private static class Names
    {
        public static readonly string[] Player = Numbered("_EmojiPlayer", GameArt.Shared.LeftEmoji.Length);
        public static readonly string[] AI = Numbered("_EmojiAI", GameArt.Shared.RightEmoji.Length);
    }

    private readonly Scene _scene;

    public Celebrations(Scene scene, SceneObject canvas)
    {
        _scene = scene;
        Holder = scene.CreateObject(HolderName, canvas);
        Player = new SceneObject?[GameArt.Shared.LeftEmoji.Length];
        AI = new SceneObject?[GameArt.Shared.RightEmoji.Length];
    }

    public SceneObject Holder { get; }

    /// <summary>A left-side goal's pictures; null until made.</summary>
    public SceneObject?[] Player { get; }

    public SceneObject?[] AI { get; }

    /// <summary>Makes the side's four, if they are not made: the left side scores in the right goal, the right side in the left one.</summary>
    public void Make(ScoreManager.Team side)
    {
        var left = side == ScoreManager.Team.left;
        if (side is not (ScoreManager.Team.left or ScoreManager.Team.right) || (left ? Player : AI)[0] is not null) return;
        var art = GameArt.Shared;
        var (pictures, names, faces, goalSide) = left ? (Player, Names.Player, art.LeftEmoji, 1) : (AI, Names.AI, art.RightEmoji, -1);
        for (var i = 0; i < pictures.Length; i++)
        {
            var picture = pictures[i] = Image(_scene, names[i], Holder, Anchor.Center, new(goalSide * EmojiOffsetX, -260), new(EmojiSize, EmojiSize), faces[i]).Object;
            picture.SetActive(false);
        }
    }
}

/// <summary>The level card ("LevelCard", its title and line) and the level badge ("LevelBadge" and its text).</summary>
internal sealed record LevelParts(Text Title, Text Line, Text BadgeText)
{
    public SceneObject Card => Title.Object.Parent!;

    public SceneObject Badge => BadgeText.Object.Parent!;
}

/// <summary>Marks a control button played from another machine (<see cref="MatchHud.PlayElsewhere"/>).</summary>
internal sealed class PlayedElsewhere : Component;
