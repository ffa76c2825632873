/*
 * Turns a table of colour numbers into the looks of each team's striker and goalkeeper, in a first
 * and a second kit. Kit builds the national sides and works out the second keeper's shirt and,
 * where needed, a new mark colour by KitClash.Distance; Costume dresses both bodies alike. The
 * table is built once, when TeamKits is initialised, and For looks a team up in it by flag name.
 * Static fields are set in the order they are written, so the skin tones and SecondKeeperShirts
 * must stay above All, whose entries read them.
 */
using Kickabout.Content.Bodies;
using Kickabout.Engine;

namespace Kickabout.Content.Templates;

/// <summary>
/// How a team's two bodies look: the striker's kit and the goalkeeper's, and the second kit of each, which the
/// right-hand side wears when its first would be hard to tell apart (see <see cref="KitClash"/>).
/// </summary>
internal sealed record TeamKit(string Flag, BodyLook Striker, BodyLook Keeper, BodyLook SecondStriker, BodyLook SecondKeeper)
{
    public BodyLook StrikerIn(bool second) => second ? SecondStriker : Striker;

    /// <summary>
    /// For a costume side this is the same look as StrikerIn gives, because Costume passes one look
    /// for both bodies.
    /// </summary>
    public BodyLook KeeperIn(bool second) => second ? SecondKeeper : Keeper;
}

/// <summary>A second kit's shirt and shorts.</summary>
internal readonly record struct Away(uint Shirt, uint Shorts);

/// <summary>
/// The 24 teams' looks, by flag name. National sides wear their colours, their goalkeepers a contrasting
/// shirt with gloves; costume sides wear the costume on both bodies, so they read at a glance.
/// </summary>
internal static class TeamKits
{
    private static Color C(uint rgb) => Color.FromHex(rgb);

    // A spread of skin tones, varied within a team.
    private static readonly Color Light = C(0xF1C9A5), Fair = C(0xE0AC84), Medium = C(0xC68A5E), Tan = C(0xA86B43), Brown = C(0x7D4A2A), Dark = C(0x5A3420);

    /// <summary>
    /// For socks, markColor and hair, 0 means "not given" and leaves the default colour. Pure black
    /// therefore cannot be asked for; the table's near-blacks, such as 0x111111, can.
    /// </summary>
    private static TeamKit Kit(string flag, Away away, uint shirt, uint shorts, uint keeper, Color skin, Color keeperSkin, uint socks = 0, CostumeMark mark = CostumeMark.None, uint markColor = 0, uint hair = 0)
    {
        var striker = new BodyLook(C(shirt), C(shorts), skin, mark)
        {
            MarkColor = markColor == 0 ? default : C(markColor),
            Socks = socks == 0 ? default : C(socks),
            Hair = hair == 0 ? default : C(hair),
        };
        var goalkeeper = KeeperLook(C(keeper), keeperSkin);
        // A mark in the second shirt's own colour would vanish; it takes the second shorts' colour then.
        var secondMark = KitClash.Distance(striker.MarkOrDefault, C(away.Shirt)) < KitClash.Threshold ? C(away.Shorts) : striker.MarkColor;
        // Skin, hair and the kind of mark carry over, and the socks take the second shirt's
        // colour. Canada shows the mark rule: its white hoops would be at distance 0 from the
        // white second shirt, so they turn red, the colour of the second shorts.
        var secondStriker = striker with { Shirt = C(away.Shirt), Shorts = C(away.Shorts), Socks = C(away.Shirt), MarkColor = secondMark };
        return new TeamKit(flag, striker, goalkeeper, secondStriker, KeeperLook(SecondKeeperShirt(away, C(shirt)), keeperSkin));
    }

    /// <summary>
    /// One colour gives the keeper's whole outfit: the shorts are the shirt darkened by 45% and the
    /// socks match it, so the table needs only a shirt colour for a keeper.
    /// </summary>
    private static BodyLook KeeperLook(Color shirt, Color skin) =>
        new(shirt, Color.Lerp(shirt, Color.Black, 0.45f), skin) { Socks = shirt, Gloves = C(0xF5F5F5) };

    /// <summary>
    /// SecondKeeperShirt scores each of these by its distance to the nearer of the team's two
    /// shirts and takes the highest, the earlier one on a tie. Being far from one shirt does not
    /// make up for being near the other: for Brazil the yellow scores low beside the yellow first
    /// shirt, however far it is from the blue second.
    /// </summary>
    private static readonly Color[] SecondKeeperShirts = [C(0xFDD835), C(0x8E24AA), C(0x00ACC1), C(0xFF7043)];

    // The second keeper stands apart from both of the team's shirts, so it is not taken for either side's striker.
    private static Color SecondKeeperShirt(Away away, Color firstShirt) =>
        SecondKeeperShirts.MaxBy(c => MathF.Min(KitClash.Distance(c, C(away.Shirt)), KitClash.Distance(c, firstShirt)));

    /// <summary>
    /// Socks left at 0 take the shorts' colour, unlike in Kit, where they stay at the default:
    /// Ninja gives none and gets 0x151515. Hair and boots left at 0 stay at the default, and the
    /// gloves follow the mark's colour.
    /// </summary>
    private static TeamKit Costume(string flag, Away away, uint shirt, uint shorts, Color skin, CostumeMark mark, uint markColor, uint accent, uint boots = 0, uint socks = 0, uint hair = 0)
    {
        var look = new BodyLook(C(shirt), C(shorts), skin, mark)
        {
            MarkColor = C(markColor),
            MarkAccent = C(accent),
            Socks = C(socks == 0 ? shorts : socks),
            Hair = hair == 0 ? default : C(hair),
            Boots = boots == 0 ? default : C(boots),
            Gloves = C(markColor),
        };
        // Only shirt, shorts and socks change; the mark, its accent, gloves, boots and hair stay,
        // so the costume is still recognised. The socks follow the second shorts here, not the
        // second shirt as in Kit.
        var second = look with { Shirt = C(away.Shirt), Shorts = C(away.Shorts), Socks = C(away.Shorts) };
        return new TeamKit(flag, look, look, second, second);
    }

    /// <summary>
    /// A Kit entry reads: flag, second shirt and shorts, first shirt, first shorts, keeper's shirt,
    /// striker's skin, keeper's skin. The colours are plain numbers side by side, so the compiler
    /// does not notice two that are swapped. TeamTemplates looks entries up by a team's FlagName,
    /// so a spelling such as "Natherland" must agree with it letter for letter.
    /// </summary>
    public static readonly IReadOnlyList<TeamKit> All =
    [
        Kit("Australia", new Away(0x00843D, 0xFFCD00), 0xFFCD00, 0x00843D, 0x6A1B9A, Light, Tan, socks: 0xFFCD00),
        Kit("Argentina", new Away(0x6A1B9A, 0x111111), 0x75AADB, 0x111111, 0x2E7D32, Fair, Light, socks: 0x111111, mark: CostumeMark.Stripes, markColor: 0xFFFFFF),
        Costume("Blackops", new Away(0xD2B48C, 0x6D5A3A), 0x2F3B26, 0x1C1C1C, Medium, CostumeMark.CombatHelmet, 0x4B5B3A, 0xFF8F00, boots: 0x3E2723),
        Kit("Brazil", new Away(0x1E4FC2, 0xFFFFFF), 0xFFDF00, 0x002776, 0x00897B, Brown, Medium, socks: 0xFFFFFF, mark: CostumeMark.None, hair: 0x1A1A1A),
        Kit("England", new Away(0xC8102E, 0xFFFFFF), 0xFFFFFF, 0x0B1F4B, 0xFFEB3B, Light, Fair, socks: 0xFFFFFF),
        Kit("France", new Away(0xFFFFFF, 0x1B3C8C), 0x1B3C8C, 0xFFFFFF, 0x9E9E9E, Dark, Light, socks: 0xE53935),
        Kit("Germany", new Away(0x2E7D32, 0xFFFFFF), 0xFFFFFF, 0x111111, 0x7CB342, Fair, Light, socks: 0xFFFFFF, mark: CostumeMark.Hoops, markColor: 0x111111),
        Kit("Italy", new Away(0xFFFFFF, 0x0066CC), 0x0066CC, 0xFFFFFF, 0x212121, Medium, Fair, socks: 0x0066CC),
        Costume("KungFu", new Away(0xD32F2F, 0x8E1C1A), 0xF5F5F5, 0xECEFF1, Fair, CostumeMark.TrainingGi, 0x1A1A1A, 0xD32F2F, boots: 0x111111, hair: 0x1A1A1A),
        Kit("Mexico", new Away(0xFFFFFF, 0x006847), 0x006847, 0xFFFFFF, 0xFF7043, Tan, Medium, socks: 0xCE1126),
        Kit("Natherland", new Away(0x1565C0, 0xFFFFFF), 0xFF6F00, 0xFFFFFF, 0x3949AB, Light, Brown, socks: 0xFF6F00),
        Kit("Nigeria", new Away(0xFFFFFF, 0x008751), 0x008751, 0x008751, 0xFFB300, Dark, Brown, socks: 0xFFFFFF, mark: CostumeMark.Sash, markColor: 0xFFFFFF, hair: 0x111111),
        Costume("Ninja", new Away(0xC62828, 0x151515), 0x151515, 0x151515, Medium, CostumeMark.NinjaMask, 0x151515, 0xC62828),
        Kit("Portugal", new Away(0xFFFFFF, 0xC8102E), 0xC8102E, 0x046A38, 0xAD1457, Tan, Fair, socks: 0xC8102E),
        Kit("Spain", new Away(0xFFFFFF, 0xC60B1E), 0xC60B1E, 0x0A2463, 0x00ACC1, Fair, Medium, socks: 0x0A2463, mark: CostumeMark.Sash, markColor: 0xFFC400),
        Costume("Superhero", new Away(0xFF7A1A, 0x00525C), 0x007C89, 0x00525C, Tan, CostumeMark.CometCape, 0xFF7A1A, 0xFFF1C1, boots: 0xFF7A1A),
        Kit("Turkey", new Away(0xFFFFFF, 0xE30A17), 0xE30A17, 0xFFFFFF, 0x1E88E5, Medium, Tan, socks: 0xE30A17),
        Kit("Canada", new Away(0xFFFFFF, 0xD80621), 0xD80621, 0xD80621, 0x6D4C41, Light, Dark, socks: 0xFFFFFF, mark: CostumeMark.Hoops, markColor: 0xFFFFFF),
        Kit("USA", new Away(0xB31942, 0xFFFFFF), 0xFFFFFF, 0x0A3161, 0x64DD17, Brown, Light, socks: 0xB31942, mark: CostumeMark.Stripes, markColor: 0xB31942),
        Costume("Bat", new Away(0xE8D9B5, 0x5A3A26), 0x7A5236, 0x5A3A26, C(0x8E6447), CostumeMark.NightCreature, 0xC7A6E8, 0xD8B894, boots: 0x4A2F1E, hair: 0x8E6447),
        Costume("Hulk", new Away(0x5E35B1, 0x5B534B), 0xD9772B, 0x5B534B, C(0xA89A8A), CostumeMark.StoneGiant, 0x776A5D, 0x4E342E, boots: 0x6B6158, hair: 0x776A5D),
        Costume("Iron", new Away(0xB71C1C, 0x5F7480), 0xB7C3C9, 0x5F7480, C(0x94A3AB), CostumeMark.RobotHead, 0xD5DDE1, 0x14A39A, boots: 0x3F4F58),
        Costume("Spider", new Away(0x7B1FA2, 0x2C2C2C), 0xA5CF2E, 0x2C2C2C, Medium, CostumeMark.SpiderHood, 0x2C2C2C, 0xC8F53A, boots: 0x1E1E1E, socks: 0xA5CF2E),
        Costume("Thor", new Away(0xFFE04A, 0x46525C), 0x6A3FB5, 0x46525C, Light, CostumeMark.StormWizard, 0x3E2A7A, 0xFFE04A, boots: 0x37424A, hair: 0xE6E6E6),
    ];

    /// <summary>
    /// Compares case-sensitively and returns the first match, or null when no entry has the flag.
    /// Callers must handle the null: TeamTemplates.Register logs a warning and skips that team, and
    /// Sprites passes over it.
    /// </summary>
    public static TeamKit? For(string flag) => All.FirstOrDefault(k => k.Flag == flag);
}
