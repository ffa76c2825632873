/*
 * Loads the match scene on a headless host and checks it from the player's side: where controls
 * and cards lie, how buttons are coloured, and what a click does to bodies and ball. Preferences
 * go in through SceneFixture.NewMatch and the window size is set before Load, so the scene starts
 * with both in place. Frames are then stepped before anything is measured. OnScreen and Overlap
 * hold the rectangle rules for the layout tests here and also serve the goal celebration test.
 */
using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The real scene as a player meets it: the buttons lie where a thumb can hit them, and a kick reaches the ball.</summary>
public class PlayableControlsTests
{
    /// <summary>Window shapes a player may use: 4:3, square, 16:9, 21:9 and a small 16:10.</summary>
    public static readonly (int Width, int Height)[] Screens = [(1024, 768), (720, 720), (1280, 720), (2560, 1080), (800, 500)];

    /// <summary>
    /// Crosses the five layouts with the five window shapes, giving 25 cases. The expected count is
    /// part of each row because the number of controls depends on players and level.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Layouts()
    {
        // mode, players, level (0: none), buttons expected on screen
        (string, int, int, int)[] layouts =
        [
            ("two players", 2, 0, 12),
            ("against the computer", 1, 0, 6),
            ("level 6: the left keeper alone", 1, 6, 3),
            ("level 7: the left keeper alone", 1, 7, 3),
            ("level 10: the left striker alone", 1, 10, 3),
        ];
        var data = new TheoryData<string, int, int, int, int, int>();
        foreach (var (mode, players, level, expected) in layouts)
            foreach (var (width, height) in Screens)
                data.Add(mode, players, level, expected, width, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutShowsItsButtonsOnScreenWithoutOverlaps(string mode, int players, int level, int expected, int width, int height)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(players, s =>
        {
            // Level 0 leaves both level preferences unwritten, so the match runs outside level
            // mode.
            if (level == 0) return;
            s.SetInt("single_player_level_mode", 1);
            s.SetInt("Current_Level", level);
        }));
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        host.Load(SceneFixture.Match);
        host.Step(3);

        var screen = host.Runtime.Screen;
        // From here on the parameter serves as the prefix of the failure messages, naming the
        // window size as well.
        mode = $"{mode} at {width}x{height}";
        // A control that Find does not return comes through as null and OfType drops it, so the
        // list holds just the buttons present in this layout.
        var rects = MatchHud.Controls.Select(c => host.Runtime.Find(c.Name)).OfType<SceneObject>()
            .Select(o => (o.Name, Rect: UiLayout.ScreenRectOf(o, screen))).ToList();
        // The count is checked first because the loops below would pass on an empty list.
        Assert.True(rects.Count == expected, $"{mode}: {string.Join(", ", rects.Select(r => r.Name))}");
        foreach (var (name, r) in rects)
        {
            Assert.True(OnScreen(r, screen), $"{mode}: {name} at {r} is off the screen");
            Assert.True(r.Width >= 40, $"{mode}: {name} is too small to hit ({r.Width} px)");
        }
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{mode}: {rects[i].Name} overlaps {rects[j].Name}");

        // The score, the flags and the back button stay on screen and clear of the control buttons too.
        foreach (var name in new[] { "leftFlag", "rightFlag", "leftTeamScoreTextPlate", "rightTeamScoreTextPlate", "BackButton" })
        {
            var r = UiLayout.ScreenRectOf(host.Object(name), screen);
            Assert.True(OnScreen(r, screen), $"{mode}: {name} at {r} is off the screen");
            foreach (var control in rects) Assert.False(Overlap(r, control.Rect), $"{mode}: {name} overlaps {control.Name}");
        }
    }

    /// <summary>The game-over card and its three buttons fit the window whatever its shape.</summary>
    [Fact]
    public void TheGameOverCardFitsEveryWindowShape()
    {
        foreach (var (width, height) in Screens)
        {
            var host = SceneFixture.Host(SceneFixture.NewMatch(1));
            host.Runtime.Screen.Width = width;
            host.Runtime.Screen.Height = height;
            host.Load(SceneFixture.Match);
            // The panel is switched on directly instead of playing a match to its end; the step
            // after it runs one frame with the panel active before its rectangles are read.
            host.Object("gameOverPanel").SetActive(true);
            host.Step();
            var screen = host.Runtime.Screen;
            var names = new[] { "rematchBtn", "nextLevelBtn", "mainMenuBtn" };
            var rects = names.Select(n => UiLayout.ScreenRectOf(host.Object(n), screen)).ToArray();
            var card = UiLayout.ScreenRectOf(host.Object("gameOverPanel").FindChild("Card")!, screen);
            Assert.True(OnScreen(card, screen), $"{width}x{height}: the card at {card} is off the screen");
            for (var i = 0; i < rects.Length; i++)
            {
                Assert.True(OnScreen(rects[i], screen), $"{width}x{height}: {names[i]} at {rects[i]} is off the screen");
                for (var j = i + 1; j < rects.Length; j++) Assert.False(Overlap(rects[i], rects[j]), $"{width}x{height}: {names[i]} overlaps {names[j]}");
            }
        }
    }

    /// <summary>Each visible button is tinted with the shirt of the side it steers, its icon readable on it.</summary>
    [Theory]
    [InlineData(2, "rGkButton", false)]
    [InlineData(2, "LeftmoverStrikerButton", false)]
    [InlineData(2, "lStrikerButton", true)]
    [InlineData(1, "rGkButton", true)] // the right-hand set steers the left striker
    [InlineData(1, "moverGkButton", true)]
    [InlineData(1, "LeftmoverGkButton", true)]
    [InlineData(1, "movelGkButton", true)]
    public void EveryButtonWearsTheShirtOfTheSideItSteers(int players, string name, bool left)
    {
        // England in white: the icons on its buttons must turn dark.
        var host = SceneFixture.Host(SceneFixture.NewMatch(players, s => s.SetString("singel_player_team", "team_england")));
        host.Load(SceneFixture.Match);
        host.Step(2);

        var kits = host.Runtime.FindObjectOfType<MatchKits>()!;
        var shirt = left ? kits.LeftShirt : kits.RightShirt;
        // With equal shirts the tint check below could not tell a button of one side from a button
        // of the other.
        Assert.NotEqual(kits.LeftShirt, kits.RightShirt);
        var control = MatchHud.Controls.Single(c => c.Name == name);
        var button = host.Object(name).GetComponent<Button>()!;
        Assert.Equal(shirt, button.EffectiveTarget!.Color);
        var icon = host.Object(name).FindChild(MatchHud.IconName)!.GetComponent<Image>()!;
        // Same compares references, so this relies on the shared art returning one sprite object
        // for a given icon and lightness.
        Assert.Same(Content.Art.GameArt.Shared.ControlGlyph(control.Icon, Content.Templates.KitClash.IsLight(shirt)), icon.Sprite);
        // Guards the test's own setup: the left rows are meant to cover the icon for a light
        // shirt, which a dark shirt would leave untried.
        if (left) Assert.True(Content.Templates.KitClash.IsLight(shirt));
    }

    /// <summary>
    /// The whole rectangle must lie inside the window. The left and top edges get no slack, while
    /// the right and bottom may pass the border by 0.01 pixel to absorb float rounding.
    /// </summary>
    internal static bool OnScreen(UiRect r, ScreenInfo screen) =>
        r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.Width + 0.01f && r.Y + r.Height <= screen.Height + 0.01f;

    /// <summary>
    /// Strict comparisons let rectangles touch: one from 0 to 50 and one starting at 50 do not
    /// overlap, as 50 &lt; 50 is false.
    /// </summary>
    internal static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData("lStriker", "lStrikerButton", 1f)]
    [InlineData("rStriker", "rStrikerButton", -1f)]
    public void AKickOfABodyStandingAtTheBallSendsItTowardsTheOtherGoal(string slot, string button, float forward)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        // A second of play lets the bodies settle, since the ball is placed relative to where this
        // one stands.
        host.RunSeconds(1f);
        var body = host.Runtime.FindWithTag(slot)!.FindChild("Body")!;
        // The sign of forward mirrors the spot for the right striker, so the ball lies 0.55 in
        // front of either body and slightly below its centre.
        var foot = body.Transform.Position + new Vector2(forward * 0.55f, -0.1f);
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], foot, 0f);
        host.Step(2);
        // Read after two steps, so a shift caused by placing the ball against the body is not
        // credited to the kick.
        var start = ball.Transform.Position;

        Assert.True(host.Click(button));
        var rigid = ball.GetComponent<Rigidbody2D>()!;
        // The peak over 30 frames is kept because the ball may already have slowed down by the
        // last one.
        var fastest = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            fastest = MathF.Max(fastest, rigid.Velocity.Length());
        }

        Assert.True(fastest > 2f, $"the ball only reached {fastest} m/s");
        // Multiplying by forward makes progress positive for both sides: a right striker's ball
        // going from 3 to 2.5 gives -0.5 * -1 = 0.5, which passes.
        Assert.True((ball.Transform.Position.X - start.X) * forward > 0.3f, $"the ball went from {start} to {ball.Transform.Position}");
    }

    [Fact]
    public void ATapMovesABodyVisiblyAndAKickJumpClearsTheBall()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.RunSeconds(1f);
        var body = host.Runtime.FindWithTag("lStriker")!.FindChild("Body")!;
        var x0 = body.Transform.Position.X;
        host.Click("movelStrikerButton");
        host.RunSeconds(0.5f);
        // The difference is signed, so a move to the left fails however far it goes.
        Assert.True(body.Transform.Position.X - x0 > 0.15f, $"a tap moved the striker {body.Transform.Position.X - x0} m");

        // The resting height is taken after the walk, so only the rise from the kick is measured.
        // The maximum is tracked per frame because the body may be down again when the 60 steps
        // end.
        var y0 = body.Transform.Position.Y;
        var highest = y0;
        host.Click("lStrikerButton");
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            highest = MathF.Max(highest, body.Transform.Position.Y);
        }
        // The body's bottom has to rise above a ball lying on the grass.
        Assert.True(highest - y0 > Pitch.BallRadius * 2, $"the kick jump rose {highest - y0} m");
    }
}
