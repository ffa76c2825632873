using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Content.Art;

/// <summary>
/// Every sprite of the game, drawn once per process and shared by all scenes and runtimes. Scenes only point
/// renderers and images at these; nothing here is a scene object.
/// </summary>
internal sealed class GameArt
{
    private static readonly Lazy<GameArt> Instance = new(() => new GameArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameArt Shared => Instance.Value;

    private GameArt()
    {
        Flags = FlagArt.All.ToDictionary(f => f.Flag, f => new Sprite(f.Flag, FlagArt.Size, f.Draw) { PixelsPerUnit = 160 }, StringComparer.Ordinal);
        Scenery = SceneryArt.Build();
        Skies = [.. Scenery.Select(s => s.Sky)];
        Lands = [.. Scenery.Select(s => s.Land)];
        ReflectLands = [.. Scenery.Select(s => s.ReflectLand)];
        PageArrows = [UiArt.PageArrow(right: false, pressed: false), UiArt.PageArrow(right: false, pressed: true),
            UiArt.PageArrow(right: true, pressed: false), UiArt.PageArrow(right: true, pressed: true)];
        NeutralControlFace = UiArt.NeutralControlFace();
        var glyphs = new Dictionary<(ControlIcon, bool), Sprite>();
        foreach (var icon in Enum.GetValues<ControlIcon>())
            foreach (var ink in new[] { false, true })
                glyphs[(icon, ink)] = UiArt.ControlGlyph(icon, ink);
        ControlGlyphs = glyphs;
        KeeperBadge = UiArt.KeeperBadge();
        StrikerBadge = UiArt.StrikerBadge();
        EdgeArrows = [UiArt.EdgeArrow("edgeArrowUp", 0, 1), UiArt.EdgeArrow("edgeArrowLeft", -1, 0), UiArt.EdgeArrow("edgeArrowRight", 1, 0)];
        CuePlate = UiArt.CuePlate();
        KeyCap = UiArt.KeyCap();
        Dim = UiArt.Dim();
        Card = UiArt.Panel("gameOverCard", Color.FromHex(0x263248), Color.FromHex(0xFFC107));
        ScorePlate = UiArt.ScorePlate();
        GoalRibbon = UiArt.GoalRibbon();
        LeftEmoji = UiArt.LeftEmoji();
        RightEmoji = UiArt.RightEmoji();
        YouWin = UiArt.Trophy("youWin", UiArt.Gold, Color.FromHex(0x43A047));
        YouLose = UiArt.SadFace();
        RedWin = UiArt.Trophy("redWin", UiArt.Gold, UiArt.RedSide);
        BlueWin = UiArt.Trophy("blueWin", UiArt.Gold, UiArt.BlueSide);
        Rematch = UiArt.WideButton("rematchButton", Color.FromHex(0x43A047), UiArt.RematchIcon);
        NextLevel = UiArt.WideButton("nextLevelButton", Color.FromHex(0xFB8C00), UiArt.NextIcon);
        MainMenu = UiArt.WideButton("mainMenuButton", Color.FromHex(0x5E35B1), UiArt.HomeIcon);
        Back = UiArt.BackButton();
        Coin = UiArt.Coin();
        Balls =
        [
            WorldArt.Ball("ballClassic", Pitch.BallRadius * 2, Color.White, Color.FromHex(0x222222), panels: true),
            WorldArt.Ball("ballBeach", Pitch.BallRadius * 2, Color.White, Color.FromHex(0xE53935), panels: false),
            WorldArt.Ball("ballGold", Pitch.BallRadius * 2, Color.FromHex(0xFFD54F), Color.FromHex(0x6D4C41), panels: true),
        ];
        Dust = WorldArt.Dust();
        var netSize = new Vector2(Pitch.GoalDepth, Pitch.GoalHeight);
        NetLeft = WorldArt.Net("netLeft", netSize, mouthOnLeft: false);
        NetRight = WorldArt.Net("netRight", netSize, mouthOnLeft: true);
        var roofSize = new Vector2(Pitch.GoalDepth, Pitch.RoofBackHeight);
        RoofLeft = WorldArt.Roof("roofLeft", roofSize, highOnRight: false);
        RoofRight = WorldArt.Roof("roofRight", roofSize, highOnRight: true);
    }

    /// <summary>Every sprite above, each once: what a host prepares before the first frame.</summary>
    public IEnumerable<Sprite> All()
    {
        IEnumerable<Sprite> singles =
        [
            KeyCap, Dim, Card, ScorePlate, GoalRibbon, YouWin, YouLose, RedWin, BlueWin, Rematch, NextLevel, MainMenu, Back, Coin,
            Dust, NetLeft, NetRight, RoofLeft, RoofRight,
            NeutralControlFace, KeeperBadge, StrikerBadge, CuePlate,
        ];
        return Flags.Values.Concat(Skies).Concat(Lands).Concat(ReflectLands).Concat(PageArrows).Concat(ControlGlyphs.Values)
            .Concat(EdgeArrows).Concat(LeftEmoji).Concat(RightEmoji).Concat(Balls).Concat(singles);
    }

    /// <summary>Flag name ("Brazil") to its flag.</summary>
    public IReadOnlyDictionary<string, Sprite> Flags { get; }

    public IReadOnlyList<ScenerySet> Scenery { get; }

    /// <summary>The sets' parts side by side, as the scenery switch takes them; shared, never changed.</summary>
    public Sprite[] Skies { get; }
    public Sprite[] Lands { get; }
    public Sprite[] ReflectLands { get; }

    /// <summary>The level strip's page arrows: left, left pressed, right, right pressed.</summary>
    public Sprite[] PageArrows { get; }

    /// <summary>The match's control face, tinted with the side's shirt colour.</summary>
    public Sprite NeutralControlFace { get; }

    /// <summary>(icon, ink) to a control's icon alone: ink on a light face, white on a dark one.</summary>
    public IReadOnlyDictionary<(ControlIcon Icon, bool Ink), Sprite> ControlGlyphs { get; }

    public Sprite KeeperBadge { get; }
    public Sprite StrikerBadge { get; }
    /// <summary>The edge marker's arrow pointing up, left and right, in that order.</summary>
    public Sprite[] EdgeArrows { get; }
    public Sprite CuePlate { get; }
    public Sprite KeyCap { get; }
    public Sprite Dim { get; }
    public Sprite Card { get; }
    public Sprite ScorePlate { get; }
    public Sprite GoalRibbon { get; }
    public Sprite[] LeftEmoji { get; }
    public Sprite[] RightEmoji { get; }
    public Sprite YouWin { get; }
    public Sprite YouLose { get; }
    public Sprite RedWin { get; }
    public Sprite BlueWin { get; }
    public Sprite Rematch { get; }
    public Sprite NextLevel { get; }
    public Sprite MainMenu { get; }
    public Sprite Back { get; }
    public Sprite Coin { get; }
    public Sprite[] Balls { get; }
    public Sprite Dust { get; }
    public Sprite NetLeft { get; }
    public Sprite NetRight { get; }
    public Sprite RoofLeft { get; }
    public Sprite RoofRight { get; }
}
