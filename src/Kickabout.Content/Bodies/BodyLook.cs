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
    /// <summary>A cloth band round the forehead, its ends flying behind.</summary>
    Headband,
    /// <summary>A hood over the whole head with a slit for the eyes.</summary>
    NinjaMask,
    /// <summary>A cowl with pointed ears and an emblem on the chest.</summary>
    BatCowl,
    /// <summary>A cape and a diamond emblem on the chest.</summary>
    HeroEmblem,
    /// <summary>A metal helmet with a face plate and a glowing chest disc.</summary>
    IronMask,
    /// <summary>A full-head mask with a web and large white eyes.</summary>
    SpiderMask,
    /// <summary>A silver helmet with wings, and a cape.</summary>
    WingedHelmet,
    /// <summary>A combat helmet with goggles.</summary>
    CombatHelmet,
    /// <summary>A heavy scowling brow.</summary>
    AngryBrow,
}

/// <summary>
/// How one body looks: kit and skin colours and an optional costume mark. Colours left transparent take a
/// sensible default (dark hair, black marks, white socks, dark boots).
/// </summary>
public sealed record BodyLook(Color Shirt, Color Shorts, Color Skin, CostumeMark Mark = CostumeMark.None)
{
    /// <summary>Colour of the mark (stripes, mask, cape…).</summary>
    public Color MarkColor { get; init; }

    /// <summary>Second colour of the mark (emblems, eyes of a mask, the wings…).</summary>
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
