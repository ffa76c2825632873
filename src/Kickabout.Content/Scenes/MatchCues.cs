using System.Globalization;
using System.Runtime.CompilerServices;
using Kickabout.Content.Art;
using Kickabout.Content.Templates;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// What the match screen remembers from one kick-off to the next of the same match: every kick-off is a fresh scene,
/// so this lives beside the runtime (one per runtime, so parallel test hosts keep apart), never in a scene object.
/// </summary>
internal sealed class MatchMemory
{
    private static readonly ConditionalWeakTable<Runtime, MatchMemory> ByRuntime = [];

    public static MatchMemory For(Runtime runtime) => ByRuntime.GetValue(runtime, static _ => new MatchMemory());

    /// <summary>The opponent fielded at the last kick-off, to tell when the draw brings a new one.</summary>
    public string? LastOpponent { get; set; }

    /// <summary>The rematch button was taken: the next scene is a new match though "Playing" stays 1.</summary>
    public bool RematchAsked { get; set; }
}

/// <summary>The line a level card shows under "LEVEL n": what the level changes.</summary>
internal static class LevelCards
{
    public static readonly IReadOnlyList<string> Lines =
    [
        "Two against two: a fair match",
        "Their players are giants",
        "The goals are taller",
        "Two balls in play",
        "A bigger ball",
        "Your keeper alone against two",
        "Keepers only, and two balls",
        "Your two against their keeper",
        "Everything in slow motion",
        "No keepers, two balls",
    ];

    /// <summary>A level match of a level there is (the store may say another): the screen shows the card and the badge.</summary>
    public static bool Shown(Engine.Prefs.IPreferenceStore prefs) =>
        SavedKeys.SinglePlayerLevelMode.Read(prefs) && LineOf(SavedKeys.CurrentLevel.Read(prefs)) is not null;

    /// <summary>The line of a level, or null outside 1 to 10 (a tampered store).</summary>
    public static string? LineOf(int level) => level is >= 1 and <= 10 ? Lines[level - 1] : null;

    // The card's title and the badge of each level, written once per process rather than at every kick-off.
    private static readonly string[] Titles = [.. Enumerable.Range(1, 10).Select(l => "LEVEL " + l.ToString(CultureInfo.InvariantCulture))];
    private static readonly string[] Badges = [.. Enumerable.Range(1, 10).Select(l => "LV " + l.ToString(CultureInfo.InvariantCulture))];

    /// <summary>"LEVEL 6" for a level of 1 to 10.</summary>
    public static string TitleOf(int level) => Titles[level - 1];

    /// <summary>"LV 6" for a level of 1 to 10.</summary>
    public static string BadgeOf(int level) => Badges[level - 1];
}

/// <summary>
/// The kick-off cue: "KICK-OFF" and a count in the two seconds of game time before the ball drops, a whistle as it
/// drops, the new opponent's name when the draw changed it, and in level mode the level card at the first kick-off
/// of the match and the level badge throughout. It only shows things: every timing is the spawner's own.
/// </summary>
internal sealed class KickoffCue : Component
{
    /// <summary>How long "GO!" stays after the whistle, in game seconds.</summary>
    public const float GoShownFor = 0.6f;

    public required Spawner Spawner { get; init; }
    public required SceneObject Cue { get; init; }
    public required Text Count { get; init; }
    public required Text Opponent { get; init; }
    /// <summary>The level card and badge; null outside level mode, where the screen has none.</summary>
    public LevelParts? Level { get; init; }
    public required AudioClip Whistle { get; init; }

    /// <summary>A team id as the screens write the team ("team_natherland" is "NETHERLANDS").</summary>
    public static string ShownName(string teamId) => MenuKit.ShownName(Constants.GetTeamFlag(teamId) ?? teamId);

    // A random match draws an opponent at every kick-off; each team's line is written once per process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> NowPlaying = new(StringComparer.Ordinal);

    private bool _freshMatch;
    private float _elapsed;
    private bool _whistled;

    /// <summary>True at the first kick-off of a match (from the menu or a rematch), false at every later one.</summary>
    public bool FreshMatch => _freshMatch;

    protected override void OnCreate()
    {
        // Read before the score keeper's start marks the match as running.
        var memory = MatchMemory.For(Runtime);
        _freshMatch = !SavedKeys.Playing.Read(Prefs) || memory.RematchAsked;
        memory.RematchAsked = false;
        if (_freshMatch) memory.LastOpponent = null;
    }

    protected override void OnStart()
    {
        var memory = MatchMemory.For(Runtime);
        var opponent = Spawner.RightTeamId;
        var named = opponent is not null && opponent != memory.LastOpponent;
        Opponent.Content = named ? NowPlaying.GetOrAdd(opponent!, static id => "NOW PLAYING: " + ShownName(id)) : "";
        memory.LastOpponent = opponent;

        var level = SavedKeys.CurrentLevel.Read(Prefs);
        if (Level is { } parts && LevelCards.Shown(Prefs))
        {
            parts.Badge.SetActive(true);
            parts.Card.SetActive(_freshMatch);
            parts.BadgeText.Content = LevelCards.BadgeOf(level);
            parts.Title.Content = LevelCards.TitleOf(level);
            parts.Line.Content = LevelCards.LineOf(level)!;
        }
        Cue.SetActive(true);
        ShowCount();
    }

    protected override void OnTick()
    {
        if (!Cue.ActiveSelf) return;
        // A goal from the extra ball of levels 4, 7 and 10 can come before the drop; the cue makes way for it.
        if (GameController.gameOver)
        {
            Hide();
            return;
        }
        _elapsed += Time.DeltaTime;
        if (!_whistled && _elapsed >= Spawner.BallDelay)
        {
            _whistled = true;
            if (SavedKeys.SoundFX.Read(Prefs)) Runtime.Audio.PlayClipAtPoint(Whistle, Transform.Position, 1f);
        }
        if (_elapsed >= Spawner.BallDelay + GoShownFor) Hide();
        else ShowCount();
    }

    private void ShowCount()
    {
        var left = Spawner.BallDelay - _elapsed;
        Count.Content = left > 1f ? "2" : left > 0f ? "1" : "GO!";
    }

    private void Hide()
    {
        Cue.SetActive(false);
        Level?.Card.SetActive(false);
    }
}

/// <summary>
/// The hint of a player's first match. It counts taps on the control buttons and goes for good after
/// <see cref="TapsToLearn"/>, remembered under the store's "first_match_hint_done".
/// </summary>
internal sealed class FirstMatchHint : Component
{
    public const int TapsToLearn = 6;
    public const string Words = "Tap to push, tap kick to jump and shoot \u2014 tapping, not holding";

    public required SceneObject Hint { get; init; }
    public required IReadOnlyCollection<Button> Controls { get; init; }

    private int _taps;
    private Action<Button>? _listening;

    protected override void OnStart()
    {
        var show = !SavedKeys.FirstMatchHintDone.Read(Prefs);
        Hint.SetActive(show);
        if (!show) return;
        // One listener for every click, not one on each of the twelve buttons: that would give each an event and a list.
        _listening = Tapped;
        Runtime.Ui.ButtonClicked += _listening;
    }

    private void Tapped(Button button)
    {
        if (!IsControl(button) || ++_taps != TapsToLearn) return;
        SavedKeys.FirstMatchHintDone.Write(Prefs, true);
        Hint.SetActive(false);
        StopListening();
    }

    private bool IsControl(Button button)
    {
        foreach (var control in Controls)
            if (control == button) return true;
        return false;
    }

    private void StopListening()
    {
        if (_listening is null) return;
        Runtime.Ui.ButtonClicked -= _listening;
        _listening = null;
    }

    protected override void OnDestroyed() => StopListening();

    protected override void OnTick()
    {
        // The buttons go at a goal; so does the hint, until the next kick-off brings both back.
        if (GameController.gameOver) Hint.SetActive(false);
    }
}

/// <summary>
/// Fills the game-over card when the match controller opens it: who won as the player thinks of it, the final score,
/// and the buttons the mode left, spread evenly with their keys (Enter for the first). It ticks after the
/// controller, so the card is complete in the frame it opens.
/// </summary>
[TickOrder(20)]
internal sealed class ResultCard : Component
{
    public required ScreenPart<GameOverCard> Panel { get; init; }
    public required Spawner Spawner { get; init; }
    public required Image LeftFlag { get; init; }
    public required Image RightFlag { get; init; }

    /// <summary>Centre-to-centre distance of two neighbouring panel buttons, in canvas units.</summary>
    public const float ButtonPitch = 120f;

    private bool _shown;

    protected override void OnStart() => Panel.WhenMade(ListenForRematch);

    private void ListenForRematch(GameOverCard card) => card.Rematch.OnClick.AddListener(MarkRematch);

    private void MarkRematch() => MatchMemory.For(Runtime).RematchAsked = true;

    protected override void OnTick()
    {
        if (_shown || !Panel.Root.ActiveSelf) return;
        _shown = true;
        var card = Panel.Parts;
        NameWinner(card);
        var left = ScoreManager.GetLeftTeamScore.ToString(CultureInfo.InvariantCulture);
        var right = ScoreManager.GetRightTeamScore.ToString(CultureInfo.InvariantCulture);
        card.FinalScore.Content = left + " - " + right;
        card.ScoreLeftFlag.Sprite = LeftFlag.Sprite;
        card.ScoreRightFlag.Sprite = RightFlag.Sprite;
        LayOutButtons(card);
    }

    /// <summary>
    /// Level mode shows its own win and lose pictures. Elsewhere the controller shows the left or right picture:
    /// against the computer they say "YOU WIN!" and "YOU LOSE"; between two players the winner's flag and name.
    /// </summary>
    private void NameWinner(GameOverCard card)
    {
        var art = GameArt.Shared;
        if (Spawner.PlayWithAI)
        {
            Dress(card.RedWin, card.RedWinCaption, art.YouWin, "YOU WIN!", UiArt.Gold);
            Dress(card.BlueWin, card.BlueWinCaption, art.YouLose, "YOU LOSE", GameOverPanel.LoseGrey);
            return;
        }
        Dress(card.RedWin, card.RedWinCaption, LeftFlag.Sprite, WinsLine(Spawner.LeftTeamId, "LEFT"), Color.White);
        Dress(card.BlueWin, card.BlueWinCaption, RightFlag.Sprite, WinsLine(Spawner.RightTeamId, "RIGHT"), Color.White);
    }

    private static string WinsLine(string? teamId, string side) =>
        (teamId is null ? side : KickoffCue.ShownName(teamId)) + " WINS!";

    private static void Dress(Image picture, Text caption, Sprite? sprite, string words, Color color)
    {
        if (sprite is not null) picture.Sprite = sprite;
        caption.Content = words;
        caption.Color = color;
    }

    private static void LayOutButtons(GameOverCard card)
    {
        var shown = 0;
        foreach (var b in card.Buttons)
            if (b.Button.Object.ActiveSelf) shown++;
        var i = 0;
        foreach (var b in card.Buttons)
        {
            if (!b.Button.Object.ActiveSelf) continue;
            var rect = b.Button.Object.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new System.Numerics.Vector2((i - (shown - 1) / 2f) * ButtonPitch, rect.AnchoredPosition.Y);
            // The first button answers Enter and only Enter; the others the letter on their cap.
            b.Button.Shortcut = i == 0 ? Key.Enter : b.Letter;
            b.KeyLabel.Content = i == 0 ? "Enter" : b.Letter.ToString();
            i++;
        }
    }
}

/// <summary>
/// Decides the right side's kit at the kick-off (see <see cref="KitClash"/>), dresses its bodies in it, and paints
/// every control button in the shirt colour of the side it steers. Runs after the spawner's start, which fields the
/// teams, and after the buttons' own start.
/// </summary>
internal sealed class MatchKits : Component
{
    public required Spawner Spawner { get; init; }
    public required SpriteRenderer Sky { get; init; }
    public required IReadOnlyList<SideColour> Controls { get; init; }

    /// <summary>The right side plays in its second kit at this kick-off.</summary>
    public bool RightInSecondKit { get; private set; }

    public Color LeftShirt { get; private set; } = UiArt.RedSide;
    public Color RightShirt { get; private set; } = UiArt.BlueSide;

    protected override void OnStart()
    {
        var left = KitOf(Spawner.LeftTeamId);
        var right = KitOf(Spawner.RightTeamId);
        if (left is not null && right is not null)
        {
            var dress = KitClash.Dress(left, right, SkyColour());
            RightInSecondKit = dress.RightInSecondKit;
            Dress(left, right, dress);
            (LeftShirt, RightShirt) = (dress.LeftStriker.Shirt, dress.RightStriker.Shirt);
        }
        else if (left is not null) LeftShirt = left.Striker.Shirt;
        else if (right is not null) RightShirt = right.Striker.Shirt;
        foreach (var control in Controls) control.Paint(control.SteersLeft ? LeftShirt : RightShirt);
    }

    /// <summary>
    /// The shirts the sides' buttons wear for these teams under this sky, as a match's start paints them: a networked
    /// guest, knowing the teams and the sky, paints its buttons the same.
    /// </summary>
    public static (Color Left, Color Right) ShirtsFor(string? leftTeamId, string? rightTeamId, Sprite? sky)
    {
        var left = KitOf(leftTeamId);
        var right = KitOf(rightTeamId);
        if (left is null || right is null) return (left?.Striker.Shirt ?? UiArt.RedSide, right?.Striker.Shirt ?? UiArt.BlueSide);
        var dress = KitClash.Dress(left, right, SkyColourOf(sky));
        return (dress.LeftStriker.Shirt, dress.RightStriker.Shirt);
    }

    private static TeamKit? KitOf(string? teamId) => teamId is null ? null : TeamKits.For(Constants.GetTeamFlag(teamId) ?? "");

    private Color SkyColour() => SkyColourOf(Sky.Sprite);

    private static Color SkyColourOf(Sprite? sky)
    {
        foreach (var set in GameArt.Shared.Scenery)
            if (ReferenceEquals(set.Sky, sky)) return set.SkyColour;
        return GameArt.Shared.Scenery[0].SkyColour;
    }

    /// <summary>The places in <see cref="DressedSprites"/>: left side first, the keeper before the striker, the body before the leg.</summary>
    public static int DressSlot(bool leftSide, bool keeper, bool leg) => (leftSide ? 0 : 4) + (keeper ? 0 : 2) + (leg ? 1 : 0);

    /// <summary>
    /// Every body and leg picture the match may dress its players in for these teams under this sky, by
    /// <see cref="DressSlot"/>; null when a team has no kit. A networked guest, knowing the teams and the sky, draws
    /// the same pictures the host's match dressed its players in.
    /// </summary>
    public static Sprite[]? DressedSprites(string? leftTeamId, string? rightTeamId, Sprite? sky)
    {
        if (KitOf(leftTeamId) is not { } left || KitOf(rightTeamId) is not { } right) return null;
        var dress = KitClash.Dress(left, right, SkyColourOf(sky));
        var sprites = new Sprite[8];
        foreach (var leftSide in new[] { true, false })
            foreach (var keeper in new[] { true, false })
            {
                var look = dress.For(leftSide, keeper);
                var tuning = TeamTemplates.TuningOf(keeper);
                sprites[DressSlot(leftSide, keeper, leg: false)] = Bodies.BodyPictures.BodySprite(look, leftSide, keeper, tuning);
                sprites[DressSlot(leftSide, keeper, leg: true)] = Bodies.BodyPictures.LegSprite(look, leftSide, tuning);
            }
        return sprites;
    }

    /// <summary>Repaints only the bodies whose look for this match is not the one their team's template was drawn in.</summary>
    private void Dress(TeamKit left, TeamKit right, MatchDress dress)
    {
        foreach (var body in Spawner.Bodies)
        {
            var keeper = body.Tag is Tags.LeftGoalkeeper or Tags.RightGoalkeeper;
            var leftSide = body.Tag is Tags.LeftGoalkeeper or Tags.LeftStriker;
            if (!keeper && !leftSide && body.Tag != Tags.RightStriker) continue;
            var kit = leftSide ? left : right;
            var look = dress.For(leftSide, keeper);
            if (look == (keeper ? kit.Keeper : kit.Striker)) continue;
            var tuning = TeamTemplates.TuningOf(keeper);
            // Each side is drawn facing the goal it attacks.
            SetSprite(body, Bodies.PlayerBodyFactory.BodyName, Bodies.BodyPictures.BodySprite(look, leftSide, keeper, tuning));
            SetSprite(body, Bodies.PlayerBodyFactory.LegName, Bodies.BodyPictures.LegSprite(look, leftSide, tuning));
        }
    }

    private static void SetSprite(SceneObject body, string part, Sprite sprite)
    {
        if (body.FindChild(part)?.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }
}
