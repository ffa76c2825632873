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
    public static TheoryData<string, int, int, int> Layouts() => new()
    {
        // mode, players, level (0: none), buttons expected on screen
        { "two players", 2, 0, 12 },
        { "against the computer", 1, 0, 6 },
        { "level 6: the left keeper alone", 1, 6, 3 },
        { "level 7: the left keeper alone", 1, 7, 3 },
        { "level 10: the left striker alone", 1, 10, 3 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutShowsItsButtonsOnScreenWithoutOverlaps(string mode, int players, int level, int expected)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(players, s =>
        {
            if (level == 0) return;
            s.SetInt("single_player_level_mode", 1);
            s.SetInt("Current_Level", level);
        }));
        host.Load(SceneFixture.Match);
        host.Step(3);

        var screen = host.Runtime.Screen;
        var rects = MatchHud.Controls.Select(c => host.Runtime.Find(c.Name)).OfType<SceneObject>()
            .Select(o => (o.Name, Rect: UiLayout.ScreenRectOf(o, screen))).ToList();
        Assert.True(rects.Count == expected, $"{mode}: {string.Join(", ", rects.Select(r => r.Name))}");
        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, $"{mode}: {name} at {r} is off the screen");
            Assert.True(r.Width >= 40, $"{mode}: {name} is too small to hit ({r.Width} px)");
        }
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{mode}: {rects[i].Name} overlaps {rects[j].Name}");
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData("lStriker", "lStrikerButton", 1f)]
    [InlineData("rStriker", "rStrikerButton", -1f)]
    public void AKickOfABodyStandingAtTheBallSendsItTowardsTheOtherGoal(string slot, string button, float forward)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.RunSeconds(1f);
        var body = host.Runtime.FindWithTag(slot)!.FindChild("Body")!;
        var foot = body.Transform.Position + new Vector2(forward * 0.55f, -0.1f);
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], foot, 0f);
        host.Step(2);
        var start = ball.Transform.Position;

        Assert.True(host.Click(button));
        var rigid = ball.GetComponent<Rigidbody2D>()!;
        var fastest = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            fastest = MathF.Max(fastest, rigid.Velocity.Length());
        }

        Assert.True(fastest > 2f, $"the ball only reached {fastest} m/s");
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
        Assert.True(body.Transform.Position.X - x0 > 0.15f, $"a tap moved the striker {body.Transform.Position.X - x0} m");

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
