/*
 * Builds a match scene from seeded preferences and reads back what the player count and the
 * single-player level did to the buttons, nets, bodies and time scale. Each test hands
 * RulesFixture an action that writes the preferences, often one made by Level, and then asserts
 * through Visible, Slots and Rect or directly on the bodies and clock. Where a button or net is
 * judged against its untouched state, the expected value comes from a second fixture at level 1,
 * so level 1 has to stay free of scene changes for those comparisons to mean anything.
 */
using System.Numerics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

public class RulesLayoutTests
{
    /// <summary>
    /// Returns an action instead of writing at once, because the store belongs to the fixture that
    /// will run it. The level number is stored even when levelMode is false, which lets a test show
    /// that the number alone has no effect.
    /// </summary>
    private static Action<IPreferenceStore> Level(int level, bool levelMode = true) => s =>
    {
        s.SetInt("Player", 1);
        s.SetInt("single_player_level_mode", levelMode ? 1 : 0);
        s.SetInt("Current_Level", level);
    };

    /// <summary>
    /// Names come out in the order of RulesFixture.ButtonNames, so an expected string has to list
    /// them in that order too.
    /// </summary>
    private static string Visible(RulesFixture f) => string.Join(",", RulesFixture.ButtonNames.Where(f.IsActive));

    /// <summary>The slot each visible button drives, as "name:slot".</summary>
    private static string Slots(RulesFixture f) => string.Join(",", RulesFixture.ButtonNames.Where(f.IsActive).Select(n =>
    {
        // A button carries its slot in one of three component types. A missing component yields
        // null and passes the search on to the next type; the last lookup has no such escape, so a
        // button with none of them throws instead of printing an empty slot.
        var o = f.Object(n);
        var slot = o.GetComponent<ButtonSetup>()?.playerTag.ToString()
            ?? o.GetComponent<MoveButtonSetup>()?.playerTag.ToString()
            ?? o.GetComponent<MoveLeftButtonSetup>()!.playerTag.ToString();
        return n + ":" + slot;
    }));

    private static RectTransform Rect(RulesFixture f, string name) => f.Object(name).GetComponent<RectTransform>()!;

    /// <summary>A button's rectangle as the scene lays it out before any level moves it.</summary>
    private static RectTransform AsBuilt(string name) => Rect(new RulesFixture(Level(1)), name);

    [Fact]
    public void OnePlayerSteersBothLeftBodiesWithSixButtons()
    {
        // Only the player count is set, so this is the layout before any level rule. The buttons
        // named for the right goalkeeper drive lStriker here, which is why slots are compared and
        // not just visibility.
        var f = new RulesFixture(s => s.SetInt("Player", 1));

        Assert.Equal(
            "lGkButton:lGK,rGkButton:lStriker,movelGkButton:lGK,moverGkButton:lStriker,LeftmovelGkButton:lGK,LeftmoverGkButton:lStriker",
            Slots(f));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(7)]
    public void AnyOtherPlayerCountKeepsAllTwelveButtonsInTheirSceneSlots(int players)
    {
        // The counts 0 and 7 lie on both sides of the normal range and behave like 2, so the
        // reduced layout depends on the count being exactly 1, not on it being below 2.
        var f = new RulesFixture(s => s.SetInt("Player", players));

        Assert.Equal(
            "lGkButton:lGK,lStrikerButton:lStriker,rGkButton:rGK,rStrikerButton:rStriker," +
            "movelGkButton:lGK,movelStrikerButton:lStriker,moverGkButton:rGK,moverStrikerButton:rStriker," +
            "LeftmovelGkButton:lGK,LeftmovelStrikerButton:lStriker,LeftmoverGkButton:rGK,LeftmoverStrikerButton:rStriker",
            Slots(f));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void LayoutAMovesTheGoalkeeperSetToTheBottomRight(int level)
    {
        var f = new RulesFixture(Level(level));

        Assert.Equal("lGkButton,movelGkButton,LeftmovelGkButton", Visible(f));
        var kick = Rect(f, "lGkButton");
        // Anchors and pivot at (1, 0) tie the button's own bottom right corner to that of its
        // parent, so -75 places it 75 units in from the right edge and 10 units above the bottom.
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-75, 10)),
            (kick.AnchorMin, kick.AnchorMax, kick.Pivot, kick.AnchoredPosition));
        var moveLeft = Rect(f, "LeftmovelGkButton");
        // The arrows keep the anchor they were built with and change only their offset, so the
        // anchor is compared with the level 1 scene and the offset with a fixed value.
        Assert.Equal((AsBuilt("LeftmovelGkButton").AnchorMin, new Vector2(75, 20)), (moveLeft.AnchorMin, moveLeft.AnchoredPosition));
        var moveRight = Rect(f, "movelGkButton");
        Assert.Equal((AsBuilt("movelGkButton").AnchorMin, new Vector2(100, 58.7f)), (moveRight.AnchorMin, moveRight.AnchoredPosition));
    }

    [Fact]
    public void LayoutBGivesTheStrikerArrowsTheBottomLeftCorner()
    {
        var f = new RulesFixture(Level(10));

        Assert.Equal("rGkButton,moverGkButton,LeftmoverGkButton", Visible(f));
        var moveRight = Rect(f, "moverGkButton");
        // Unlike the goalkeeper arrows of the other layout, these also get new anchors and a new
        // pivot, all zero, so the offset (100, 58.7) is measured from the bottom left corner.
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 58.7f)),
            (moveRight.AnchorMin, moveRight.AnchorMax, moveRight.Pivot, moveRight.AnchoredPosition));
        var moveLeft = Rect(f, "LeftmoverGkButton");
        Assert.Equal((Vector2.Zero, new Vector2(75, 20)), (moveLeft.AnchorMin, moveLeft.AnchoredPosition));
        // The kick button is not part of the move, so its offset must equal the level 1 value.
        Assert.Equal(AsBuilt("rGkButton").AnchoredPosition, Rect(f, "rGkButton").AnchoredPosition);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(-3)]
    public void LevelsWithoutSceneChangesKeepTheOnePlayerLayout(int level)
    {
        // The numbers include 11 and -3, outside the ten levels. The time scale and the rGK scale
        // are checked as well, since a level 9 or level 2 rule applied by mistake would leave the
        // buttons unchanged.
        var f = new RulesFixture(Level(level));

        Assert.Equal("lGkButton,rGkButton,movelGkButton,moverGkButton,LeftmovelGkButton,LeftmoverGkButton", Visible(f));
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.Equal(Vector2.One, f.Body("rGK").Transform.LocalScale);
    }

    [Fact]
    public void LevelThreeRaisesAndStretchesBothNetsInAllFourRuns()
    {
        var plain = new RulesFixture(Level(1));
        // Scale and position are read from an unaltered level 1 scene, so the test checks the
        // change (0.4 in height, 1.16 upwards) and survives a different starting size of the nets.
        var nets = new[] { "Net_L", "Net_R" }.ToDictionary(n => n, n => (plain.Object(n).Transform.LocalScale, plain.Object(n).Transform.LocalPosition));

        var f = new RulesFixture(Level(3));

        foreach (var (net, (scale, position)) in nets)
        {
            var t = f.Object(net).Transform;
            Assert.Equal(scale.Y + 0.4f, t.LocalScale.Y, 4);
            Assert.Equal(position.Y + 1.16f, t.LocalPosition.Y, 4);
            Assert.Equal(scale.X, t.LocalScale.X);
        }
    }

    [Fact]
    public void LevelNinePlaysAtHalfSpeedAndOnlyInLevelMode()
    {
        // Both scenes store level 9; only the level-mode flag differs, so the return to 1 in the
        // second must come from the flag.
        Assert.Equal(0.5f, new RulesFixture(Level(9)).Runtime.Time.TimeScale);
        Assert.Equal(1f, new RulesFixture(Level(9, levelMode: false)).Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelTwoOpponentsGrowByHalfWhicheverStartComesFirst(bool spawnerFirst)
    {
        // The option swaps which component starts first. The opponents must end at 1.5 either way:
        // a lost growth would leave 1, and a repeated one would give 1.5 x 1.5 = 2.25.
        var f = new RulesFixture(Level(2), new RulesSceneOptions { SpawnerFirst = spawnerFirst });

        Assert.Equal(new Vector2(1.5f, 1.5f), f.Body("rGK").Transform.LocalScale);
        Assert.Equal(new Vector2(1.5f, 1.5f), f.Body("rStriker").Transform.LocalScale);
        Assert.Equal(Vector2.One, f.Body("lGK").Transform.LocalScale);
        Assert.Equal(2, f.Host.Logs.Lines.Count(l => l == "current level   :2"));
    }

    [Fact]
    public void LevelTwoChangesNothingWhenAnOpponentIsMissing()
    {
        var f = new RulesFixture(Level(2));
        var goalkeeper = f.Body("rGK");
        // Starting at level 2 has already grown both opponents to 1.5. With the striker inactive,
        // a further check must leave the goalkeeper at 1.5 too, so the rule needs both bodies
        // before it touches either.
        f.Body("rStriker").SetActive(false);

        f.Controller.CheckLevel(2);

        Assert.Equal(new Vector2(1.5f, 1.5f), goalkeeper.Transform.LocalScale);
    }
}
