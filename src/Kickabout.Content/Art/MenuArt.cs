/*
 * Builds the menu's sprites in one private constructor, which the first read of Shared runs.
 * Nearly all go through Make, directly or by way of Tile and Round; wide buttons and cups come
 * from UiArt and portraits from TeamPortraits. The icon methods draw onto a drawing they are
 * handed or return a new one, and helpers that return it can be nested, as in
 * Slash(NoteIcon(...)). All lists the sprites by hand, so a new one needs a property, a line in
 * the constructor and an entry there, or All leaves it out.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Game;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>
/// The pictures of the splash and the menu, drawn once per process in the style of the match's own panels:
/// mode tiles, round icon buttons, the sound switches, locks, the flag highlight, the bracket marker and every
/// team's two portraits. The scene builders only point images at these.
/// </summary>
internal sealed class MenuArt
{
    /// <summary>
    /// The factory waits for the first read of Value, by which time the static colours below have
    /// been set; building the instance right here would run the constructor before them. Threads
    /// that arrive together wait for one build, and an exception from the constructor is kept and
    /// thrown again on later reads.
    /// </summary>
    private static readonly Lazy<MenuArt> Instance = new(() => new MenuArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static MenuArt Shared => Instance.Value;

    public static readonly Color Green = Color.FromHex(0x43A047);
    /// <summary>
    /// VideoIcon paints its triangle in this colour to look cut out of the button, so the Video
    /// button's face has to keep it.
    /// </summary>
    public static readonly Color Orange = Color.FromHex(0xFB8C00);
    public static readonly Color Purple = Color.FromHex(0x5E35B1);
    public static readonly Color Teal = Color.FromHex(0x00897B);
    /// <summary>
    /// GearIcon fills the gear's hub with this, matching the face of Settings.
    /// </summary>
    public static readonly Color Slate = Color.FromHex(0x546E7A);

    /// <summary>
    /// Drawings use 0 to 1 on both axes whatever the size, so w and h stretch them: at 1.5 by 1, a
    /// shape must be squeezed sideways to look round. At 128 pixels per unit that size comes to 192
    /// by 128.
    /// </summary>
    private static Sprite Make(string name, Func<VectorDrawing> draw, float w = 1, float h = 1) => new(name, new Vector2(w, h), draw) { PixelsPerUnit = 128 };

    private MenuArt()
    {
        LevelsTile = Tile("tileLevels", Orange);
        TrainingTile = Tile("tileTraining", Green);
        TournamentTile = Tile("tileTournament", Purple);
        TwoPlayerTile = Tile("tileTwoPlayers", UiArt.RedSide);
        ChallengesTile = Tile("tileChallenges", Teal);
        // These three pictures have no face behind them, unlike the buttons made by Round.
        Ladder = Make("iconLadder", LadderIcon);
        Cone = Make("iconCone", ConeIcon);
        Stopwatch = Make("iconStopwatch", StopwatchIcon);
        Settings = Round("settingsButton", Slate, GearIcon);
        RateUs = Round("rateUsButton", Color.FromHex(0xF9A825), d => d.Star(0.5f, 0.48f, 0.26f, Color.White));
        Quit = Round("quitButton", Color.FromHex(0xC62828), PowerIcon);
        MusicOn = Round("musicOn", Green, d => NoteIcon(d, Color.White));
        // A pressed switch keeps its icon and only takes its face 30 percent of the way to black.
        MusicOnPressed = Round("musicOnPressed", Color.Lerp(Green, Color.Black, 0.3f), d => NoteIcon(d, Color.White));
        // Off differs from on in three ways: slate face, grey icon and a red stroke. Slash wraps
        // the icon call because the stroke has to be painted last.
        MusicOff = Round("musicOff", Slate, d => Slash(NoteIcon(d, Color.FromHex(0xCFD8DC))));
        MusicOffPressed = Round("musicOffPressed", Color.Lerp(Slate, Color.Black, 0.3f), d => Slash(NoteIcon(d, Color.FromHex(0xCFD8DC))));
        // Only the on states get sound waves; the off states get the stroke instead.
        SoundOn = Round("soundOn", Green, d => Waves(SpeakerIcon(d, Color.White)));
        SoundOnPressed = Round("soundOnPressed", Color.Lerp(Green, Color.Black, 0.3f), d => Waves(SpeakerIcon(d, Color.White)));
        SoundOff = Round("soundOff", Slate, d => Slash(SpeakerIcon(d, Color.FromHex(0xCFD8DC))));
        SoundOffPressed = Round("soundOffPressed", Color.Lerp(Slate, Color.Black, 0.3f), d => Slash(SpeakerIcon(d, Color.FromHex(0xCFD8DC))));
        Fight = UiArt.WideButton("fightButton", Green, UiArt.NextIcon);
        Play = UiArt.WideButton("playButton", Green, PlayIcon);
        Video = UiArt.WideButton("videoButton", Orange, VideoIcon);
        // The empty callback leaves the button without an icon, as it does for Wide.
        Buy = UiArt.WideButton("buyButton", Color.FromHex(0xB28704), _ => { });
        Wide = UiArt.WideButton("wideButton", UiArt.BlueSide, _ => { });
        Stop = UiArt.WideButton("stopButton", Color.FromHex(0xC62828), PowerIconSmall);
        LevelTile = Make("levelTile", () => new VectorDrawing()
            .RoundedRect(0, 0, 1, 1, 0.18f, Color.FromHex(0x0D3C78)).RoundedRect(0.04f, 0.05f, 0.92f, 0.9f, 0.15f, UiArt.BlueSide)
            .Ellipse(0.5f, 0.78f, 0.36f, 0.12f, Color.White.WithAlpha(60)), 1, 1.15f);
        // Has the size and corner radius of LevelTile, so its translucent dark sheet covers such a
        // tile exactly. The shackle is a half ring whose ends at y = 0.2 disappear behind the gold
        // body, which reaches 0.22.
        Lock = Make("lockImage", () => new VectorDrawing()
            .RoundedRect(0, 0, 1, 1, 0.18f, Color.FromHex(0x10131F).WithAlpha(150))
            .Ring(0.5f, 0.2f, 0.1f, 0.04f, 0, 180, Color.FromHex(0xCFD8DC))
            .RoundedRect(0.36f, 0.05f, 0.28f, 0.17f, 0.04f, UiArt.Gold).Circle(0.5f, 0.14f, 0.03f, UiArt.Ink), 1, 1.15f);
        // A frame only: the flag it rings stays visible through the middle.
        FlagHighlight = Make("flagHighlighter", () => new VectorDrawing()
            .RoundedRect(0, 0, 1, 0.1f, 0.05f, UiArt.Gold).RoundedRect(0, 0.9f, 1, 0.1f, 0.05f, UiArt.Gold)
            .RoundedRect(0, 0, 0.07f, 1, 0.05f, UiArt.Gold).RoundedRect(0.93f, 0, 0.07f, 1, 0.05f, UiArt.Gold), 1.5f, 1f);
        // Gold shows only as a border, because the inner card is inset by 0.03 and 0.02. It shares
        // the 1 by 1.4 size of RoundCard, so the two can stand in the same place.
        RoundMarker = Make("roundMarker", () => new VectorDrawing()
            .RoundedRect(0, 0, 1, 1, 0.1f, UiArt.Gold).RoundedRect(0.03f, 0.02f, 0.94f, 0.96f, 0.09f, Color.FromHex(0x3A4A6B)), 1, 1.4f);
        RoundCard = Make("roundCard", () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.1f, Color.FromHex(0x1B2335).WithAlpha(230)), 1, 1.4f);
        // A question mark on a flag-shaped card. The ring sweeps 260 degrees, from -60 to 200, and
        // leaves its gap at the lower left; the 1.5 keeps it round on the wide sprite.
        UnknownFlag = Make("unknownFlag", () => new VectorDrawing()
            .Rect(0, 0, 1, 1, Color.FromHex(0x78909C)).Rect(0, 0, 1, 0.5f, Color.FromHex(0x607D8B))
            .Ring(0.5f, 0.62f, 0.14f, 0.07f, -60, 200, Color.White, 1.5f).Rect(0.47f, 0.3f, 0.06f, 0.14f, Color.White).Rect(0.47f, 0.14f, 0.06f, 0.08f, Color.White), 1.5f, 1f);
        // A corner radius of 0.5 rounds the short ends, and the gold bar is inset mainly above and
        // below, leaving darker edges there.
        ScrollHandle = Make("scrollHandle", () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.5f, Color.FromHex(0xB28704)).RoundedRect(0.02f, 0.15f, 0.96f, 0.7f, 0.5f, UiArt.Gold), 4, 1);
        Plate = Make("menuPlate", () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.4f, Color.FromHex(0x10131F).WithAlpha(200)), 3, 1);
        ChallengeCard = Make("challengeCard", () => new VectorDrawing()
            .RoundedRect(0, 0, 1, 1, 0.08f, Color.FromHex(0x8E5A00)).RoundedRect(0.03f, 0.02f, 0.94f, 0.96f, 0.07f, Color.FromHex(0x263248)), 1, 1.3f);
        // The three cups share one drawing routine and differ only in name and their two colours.
        Bronze = UiArt.Trophy("cupBronze", Color.FromHex(0xCD7F32), Color.FromHex(0x6D4C41));
        Silver = UiArt.Trophy("cupSilver", Color.FromHex(0xCFD8DC), Color.FromHex(0x546E7A));
        GoldCup = UiArt.Trophy("cupGold", UiArt.Gold, Color.FromHex(0x8D1A1A));
        // One entry per team, so two teams with the same FlagName would make ToDictionary throw.
        // The pairs are fetched here, while the constructor runs; an empty pair simply adds
        // nothing to All.
        Portraits = Constants.Teams.ToDictionary(t => t.FlagName, t => TeamPortraits.Pair(t.FlagName), StringComparer.Ordinal);
    }

    /// <summary>Every sprite above, each once, the portraits included.</summary>
    public IEnumerable<Sprite> All() =>
        new[]
        {
            LevelsTile, TrainingTile, TournamentTile, TwoPlayerTile, ChallengesTile, Ladder, Cone, Stopwatch, Settings, RateUs, Quit,
            MusicOn, MusicOnPressed, MusicOff, MusicOffPressed, SoundOn, SoundOnPressed, SoundOff, SoundOffPressed,
            Fight, Play, Video, Buy, Wide, Stop, LevelTile, Lock, FlagHighlight, RoundMarker, RoundCard, UnknownFlag, ScrollHandle, Plate, ChallengeCard,
            Bronze, Silver, GoldCup,
        }.Concat(Portraits.Values.SelectMany(p => p));

    public Sprite LevelsTile { get; }
    public Sprite TrainingTile { get; }
    public Sprite TournamentTile { get; }
    public Sprite TwoPlayerTile { get; }
    public Sprite ChallengesTile { get; }
    public Sprite Ladder { get; }
    public Sprite Cone { get; }
    public Sprite Stopwatch { get; }
    public Sprite Settings { get; }
    public Sprite RateUs { get; }
    public Sprite Quit { get; }
    public Sprite MusicOn { get; }
    public Sprite MusicOnPressed { get; }
    public Sprite MusicOff { get; }
    public Sprite MusicOffPressed { get; }
    public Sprite SoundOn { get; }
    public Sprite SoundOnPressed { get; }
    public Sprite SoundOff { get; }
    public Sprite SoundOffPressed { get; }
    public Sprite Fight { get; }
    public Sprite Play { get; }
    public Sprite Video { get; }
    public Sprite Buy { get; }
    public Sprite Wide { get; }
    public Sprite Stop { get; }
    public Sprite LevelTile { get; }
    public Sprite Lock { get; }
    /// <summary>
    /// The side bars are 0.07 of a width of 1.5, about 0.105, so they look as thick as the 0.1 bars
    /// above and below.
    /// </summary>
    public Sprite FlagHighlight { get; }
    public Sprite RoundMarker { get; }
    public Sprite RoundCard { get; }
    public Sprite UnknownFlag { get; }
    public Sprite ScrollHandle { get; }
    public Sprite Plate { get; }
    public Sprite ChallengeCard { get; }
    public Sprite Bronze { get; }
    public Sprite Silver { get; }
    public Sprite GoldCup { get; }

    /// <summary>Flag name to the team's goalkeeper and striker pictures (empty for a flag without a kit).</summary>
    public IReadOnlyDictionary<string, Sprite[]> Portraits { get; }

    /// <summary>A mode tile: a raised card of the mode's colour with a lighter band where its picture stands.</summary>
    private static Sprite Tile(string name, Color face) => Make(name, () => new VectorDrawing()
        .RoundedRect(0, 0, 1, 1, 0.14f, Color.Lerp(face, Color.Black, 0.4f))
        .RoundedRect(0.03f, 0.04f, 0.94f, 0.93f, 0.12f, face)
        .RoundedRect(0.1f, 0.32f, 0.8f, 0.58f, 0.1f, Color.Lerp(face, Color.White, 0.25f).WithAlpha(120)), 1, 1.2f);

    /// <summary>
    /// The face goes down first and the icon on top. The icon callback works by changing the
    /// drawing it receives; anything it returns is dropped, which is why helpers that return the
    /// drawing fit here too.
    /// </summary>
    private static Sprite Round(string name, Color face, Action<VectorDrawing> icon) => Make(name, () =>
    {
        var d = new VectorDrawing().ButtonFace(face, Color.Lerp(face, Color.Black, 0.45f));
        icon(d);
        return d;
    });

    private static VectorDrawing LadderIcon()
    {
        // Rising steps with a star on the top one: the ladder of levels.
        var d = new VectorDrawing();
        // Each step is 0.18 taller than the one before, 0.16 up to 0.7, and the colour runs from
        // white to gold. The divisor must be a float: with whole numbers, i / 3 would give 0 for
        // the first three steps.
        for (var i = 0; i < 4; i++) d.RoundedRect(0.08f + i * 0.21f, 0.08f, 0.19f, 0.16f + i * 0.18f, 0.05f, Color.Lerp(Color.White, UiArt.Gold, i / 3f));
        // Overlaps the last step, whose top is at 0.78, so the star seems to rest on it.
        return d.Star(0.82f, 0.84f, 0.13f, UiArt.Gold);
    }

    /// <summary>
    /// The white stripe widens downwards with the cone and stops about 0.03 short of its edges. The
    /// base is drawn last and hides the cone's lower edge at 0.16.
    /// </summary>
    private static VectorDrawing ConeIcon() => new VectorDrawing()
        .Polygon(Color.FromHex(0xFF6D00), P(0.5f, 0.92f), P(0.78f, 0.16f), P(0.22f, 0.16f))
        .Polygon(Color.White, P(0.41f, 0.6f), P(0.59f, 0.6f), P(0.64f, 0.46f), P(0.36f, 0.46f))
        .RoundedRect(0.12f, 0.06f, 0.76f, 0.12f, 0.04f, Color.FromHex(0xE65100));

    /// <summary>
    /// The knob goes first so that the case, which reaches 0.86, covers its lower end. The red
    /// wedge is a plain triangle, with its corners inside the white dial's radius of 0.33.
    /// </summary>
    private static VectorDrawing StopwatchIcon() => new VectorDrawing()
        .Rect(0.44f, 0.84f, 0.12f, 0.1f, Color.FromHex(0xCFD8DC))
        .Circle(0.5f, 0.46f, 0.4f, Color.FromHex(0xCFD8DC)).Circle(0.5f, 0.46f, 0.33f, Color.White)
        .Polygon(UiArt.RedSide, P(0.5f, 0.46f), P(0.5f, 0.78f), P(0.76f, 0.62f))
        .Line(P(0.5f, 0.46f), P(0.66f, 0.3f), 0.05f, UiArt.Ink, roundCaps: true).Circle(0.5f, 0.46f, 0.04f, UiArt.Ink);

    private static void GearIcon(VectorDrawing d)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart.
            var a = i * MathF.PI / 4f;
            var (s, c) = MathF.SinCos(a);
            // Each tooth runs from radius 0.12 to 0.28. The disc of 0.21 painted afterwards hides
            // the inner part, so 0.07 sticks out.
            d.Line(P(0.5f + c * 0.12f, 0.5f + s * 0.12f), P(0.5f + c * 0.28f, 0.5f + s * 0.28f), 0.11f, Color.White);
        }
        d.Circle(0.5f, 0.5f, 0.21f, Color.White).Circle(0.5f, 0.5f, 0.09f, Slate);
    }

    /// <summary>
    /// The ring runs from 120 to 420 degrees, which is 60 after a full turn, so it stays open for
    /// 60 degrees at the top, where the bar passes through.
    /// </summary>
    private static void PowerIcon(VectorDrawing d) =>
        d.Ring(0.5f, 0.46f, 0.2f, 0.07f, 120, 420, Color.White).Rect(0.465f, 0.48f, 0.07f, 0.26f, Color.White);

    /// <summary>
    /// The same symbol for the left end of a wide button: the 3 squeezes the ring sideways to make
    /// up for the button's stretch, and the bar is narrow for the same reason.
    /// </summary>
    private static void PowerIconSmall(VectorDrawing d) =>
        d.Ring(0.15f, 0.48f, 0.22f, 0.08f, 120, 420, Color.White, 3f).Rect(0.14f, 0.5f, 0.02f, 0.3f, Color.White);

    /// <summary>
    /// The second note is the first moved by 0.28 right and 0.06 up. The beam's upper corners, 0.72
    /// and 0.78, are the tops of the two stems, so stems and beam must move together.
    /// </summary>
    private static VectorDrawing NoteIcon(VectorDrawing d, Color c) => d
        .Ellipse(0.36f, 0.3f, 0.11f, 0.08f, c).Ellipse(0.64f, 0.36f, 0.11f, 0.08f, c)
        .Rect(0.43f, 0.3f, 0.05f, 0.42f, c).Rect(0.71f, 0.36f, 0.05f, 0.42f, c)
        .Polygon(c, P(0.43f, 0.72f), P(0.76f, 0.78f), P(0.76f, 0.68f), P(0.43f, 0.62f));

    /// <summary>
    /// The cone starts at 0.32, inside the box that ends at 0.34, so no seam shows.
    /// </summary>
    private static VectorDrawing SpeakerIcon(VectorDrawing d, Color c) => d
        .Rect(0.22f, 0.4f, 0.12f, 0.2f, c).Polygon(c, P(0.32f, 0.4f), P(0.5f, 0.26f), P(0.5f, 0.74f), P(0.32f, 0.6f));

    /// <summary>
    /// Both arcs share a centre just right of the speaker's mouth at 0.5 and span 100 degrees,
    /// facing right.
    /// </summary>
    private static VectorDrawing Waves(VectorDrawing d) => d
        .Ring(0.52f, 0.5f, 0.1f, 0.04f, -50, 50, Color.White).Ring(0.52f, 0.5f, 0.2f, 0.04f, -50, 50, Color.White);

    private static VectorDrawing Slash(VectorDrawing d) => d.Line(P(0.24f, 0.22f), P(0.78f, 0.78f), 0.07f, Color.FromHex(0xFF5252), roundCaps: true);

    /// <summary>
    /// Kept to the left end and drawn narrow, 0.14 by 0.5, because a wide button stretches it
    /// sideways.
    /// </summary>
    private static void PlayIcon(VectorDrawing d) => d.Polygon(Color.White, P(0.08f, 0.25f), P(0.08f, 0.75f), P(0.22f, 0.5f));

    private static void VideoIcon(VectorDrawing d) =>
        d.RoundedRect(0.05f, 0.24f, 0.2f, 0.52f, 0.08f, Color.White).Polygon(Orange, P(0.12f, 0.36f), P(0.12f, 0.64f), P(0.19f, 0.5f));
}
