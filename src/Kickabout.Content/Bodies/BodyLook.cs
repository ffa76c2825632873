using Kickabout.Engine;

namespace Kickabout.Content.Bodies;

/// <summary>A costume detail drawn over the kit, so a side is known at a glance.</summary>
public enum CostumeMark
{
    None,
    /// <summary>Vertical shirt stripes in the mark colour.</summary>
    Stripes,
    /// <summary>Horizontal shirt bands in the mark colour.</summary>
    Hoops,
    /// <summary>A diagonal band across the shirt.</summary>
    Sash,
    /// <summary>A hood over the whole head with a slit for the eyes.</summary>
    NinjaMask,
    /// <summary>A combat helmet with goggles.</summary>
    CombatHelmet,
    /// <summary>A training jacket with trimmed, crossed lapels and a sash, and the hair tied in a topknot.</summary>
    TrainingGi,
    /// <summary>A flowing cape, an eye mask and a comet badge on the chest.</summary>
    CometCape,
    /// <summary>A furry night creature: big pointed ears, little fangs, a fur collar and wing flaps.</summary>
    NightCreature,
    /// <summary>A giant of stone: rocky patches and a heavy brow, bare arms and a lifting belt.</summary>
    StoneGiant,
    /// <summary>A riveted robot: a metal head with a visor and an aerial, and a control panel on the chest.</summary>
    RobotHead,
    /// <summary>A hood with a row of little eyes, and an eight-legged badge on the chest.</summary>
    SpiderHood,
    /// <summary>A storm wizard: a pointed hat with a bolt, a long beard and a storm cloud on the chest.</summary>
    StormWizard,
}

/// <summary>
/// How one body looks: kit and skin colours and an optional costume mark. Colours left transparent take a
/// sensible default (dark hair, black marks, white socks, dark boots).
/// </summary>
public sealed record BodyLook(Color Shirt, Color Shorts, Color Skin, CostumeMark Mark = CostumeMark.None)
{
    /// <summary>Colour of the mark (stripes, a hood, a cape, a hat…).</summary>
    public Color MarkColor { get; init; }

    /// <summary>Second colour of the mark (badges, goggles, a belt, the little eyes of a hood…).</summary>
    public Color MarkAccent { get; init; }

    public Color Hair { get; init; }

    public Color Socks { get; init; }

    public Color Boots { get; init; }

    /// <summary>Goalkeepers' gloves.</summary>
    public Color Gloves { get; init; }

    internal Color MarkOrDefault => MarkColor.A == 0 ? Color.FromHex(0x202020) : MarkColor;

    internal Color AccentOrDefault => MarkAccent.A == 0 ? Color.FromHex(0xF2C314) : MarkAccent;

    internal Color HairOrDefault => Hair.A == 0 ? Color.FromHex(0x3B2614) : Hair;

    internal Color SocksOrDefault => Socks.A == 0 ? Color.White : Socks;

    internal Color BootsOrDefault => Boots.A == 0 ? Color.FromHex(0x1E1E1E) : Boots;

    internal Color GlovesOrDefault => Gloves.A == 0 ? Color.FromHex(0x2FBF4A) : Gloves;
}
