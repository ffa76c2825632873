/*
 * Checks the teams' body templates and kits against the team catalogue: every folder holds four
 * slots, and no two teams can be mistaken for each other. Template tests load folders directly or
 * play a match scene to inspect the clones; kit tests compare plain data without a host.
 */
using Kickabout.Content.Bodies;
using Kickabout.Content.Templates;
using Kickabout.Engine;

namespace Kickabout.Game.Tests;

public class ContentTeamTests
{
    /// <summary>
    /// Kept in ordinal order, because the template test compares it with tags sorted that way.
    /// </summary>
    private static readonly string[] Slots = ["lGK", "lStriker", "rGK", "rStriker"];

    /// <summary>
    /// Flag names of the costume sides, shared with the flag comparison in ContentArtTests.
    /// </summary>
    internal static readonly string[] CostumeFlags = ["Blackops", "KungFu", "Ninja", "Superhero", "Bat", "Hulk", "Iron", "Spider", "Thor"];

    [Fact]
    public void EveryTeamFolderHoldsItsFourSlotTemplates()
    {
        var host = SceneFixture.Host();
        foreach (var team in Constants.Teams)
        {
            var templates = host.Runtime.Templates.LoadAll(team.Folder);
            Assert.Equal(Slots, templates.Select(t => t.Tag).Order(StringComparer.Ordinal).ToArray());
            foreach (var t in templates)
            {
                Assert.Equal(t.Tag, t.Name);
                // The name must contain GK exactly when the tag ends in it, so a keeper is
                // recognised by either.
                Assert.Equal(t.Tag.EndsWith("GK", StringComparison.Ordinal), t.Name.Contains("GK", StringComparison.Ordinal));
            }
        }
        // The numbered folders hold exactly their own team, not a neighbour's by prefix.
        Assert.Equal(4, host.Runtime.Templates.LoadAll("Teams/team1").Count);
    }

    [Fact]
    public void AClonedBodyKeepsItsTemplatesNameAndTagAndItsPartsAreTaggedPlayer()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.Step();
        foreach (var slot in Slots)
        {
            var body = host.Runtime.FindWithTag(slot);
            Assert.NotNull(body);
            Assert.Equal(slot, body!.Name);
            Assert.NotNull(body.GetComponent<PlayerController>());
            // The body carries its slot as tag, but its colliders sit on objects tagged Player, so
            // code that looks at a collider's object sees Player and not the slot.
            Assert.All(body.GetComponentsInChildren<Engine.Physics.Collider2D>(), c => Assert.Equal("Player", c.Object.Tag));
        }
    }

    [Fact]
    public void EveryTeamHasAKitAndNoTwoTeamsDressAlike()
    {
        Assert.Equal(Constants.Teams.Select(t => t.FlagName).Order(), TeamKits.All.Select(k => k.Flag).Order());
        // Groups kits by the chosen key and returns the flags of each group of two or more, so a
        // failing Assert.Empty names the teams that clash.
        static IEnumerable<string> Twins<T>(IEnumerable<TeamKit> kits, Func<TeamKit, T> by) =>
            kits.GroupBy(by).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(k => k.Flag)));
        Assert.Empty(Twins(TeamKits.All, k => k.Striker));
        // Costume sides keep their costume in goal; every national keeper has a shirt of his own.
        Assert.Empty(Twins(TeamKits.All.Where(k => k.Keeper != k.Striker), k => k.Keeper.Shirt));
    }

    [Fact]
    public void EachCostumeSideIsKnownByAMarkOfItsOwnAndAShirtFarFromTheOtherCostumes()
    {
        var costumes = CostumeFlags.Select(f => TeamKits.For(f) ?? throw new InvalidOperationException(f + " has no kit")).ToArray();
        foreach (var kit in costumes)
        {
            // Equal outfits are what exempts costume keepers from the shirt check in the test
            // above.
            Assert.Equal(kit.Striker, kit.Keeper);
            Assert.NotEqual(CostumeMark.None, kit.Striker.Mark);
            // Strikers and keepers are both searched, so a mark borrowed by another team's keeper
            // would also be found.
            var wearers = TeamKits.All.Where(k => k.Striker.Mark == kit.Striker.Mark || k.Keeper.Mark == kit.Striker.Mark).Select(k => k.Flag);
            Assert.Equal([kit.Flag], wearers);
        }
        // The mark is small in the match; the shirt is what tells two costume sides apart from across the pitch.
        foreach (var a in costumes)
            foreach (var b in costumes.Where(b => string.CompareOrdinal(a.Flag, b.Flag) < 0))
                Assert.True(ColourDistance(a.Striker.Shirt, b.Striker.Shirt) >= 80, $"{a.Flag} and {b.Flag} wear shirts of nearly one colour");
    }

    /// <summary>A cheap perceptual distance: RGB weighted by how red the pair is ("redmean"); black to white is about 765.</summary>
    private static float ColourDistance(Color a, Color b)
    {
        // The mean red shifts weight between red and blue: near 0 red counts about 2 and blue 3,
        // near 255 the reverse, and green stays at 4. Two colours that differ only by 40 in green
        // are 80 apart, just enough for the costume check.
        var redMean = (a.R + b.R) / 2f;
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return MathF.Sqrt((2 + redMean / 256) * dr * dr + 4 * dg * dg + (2 + (255 - redMean) / 256) * db * db);
    }
}
