/*
 * Instantiates ball and dust templates inside a loaded match scene and checks the properties that
 * play depends on. The scene is loaded first, so the clones have somewhere to live and the host
 * can run their timers.
 */
using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Game.Tests;

public class ContentTemplateTests
{
    [Fact]
    public void EveryBallIsATaggedPhysicsBallAndTheyAllPlayAlike()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        var balls = host.Runtime.Templates.LoadAll("BallPrefabs");
        Assert.True(balls.Count >= 2);

        var physics = balls.Select(t =>
        {
            var ball = host.Runtime.Instantiate(t, Vector2.Zero, 0f);
            Assert.Equal("Ball", ball.Tag);
            var collider = ball.GetComponent<CircleCollider2D>()!;
            Assert.Same(ball, collider.Object);
            Assert.True(ball.GetComponent<Rigidbody2D>()!.IsBullet);
            // The tuple compares by value, so Distinct leaves a single entry only if radius,
            // bounce and density match exactly across the balls.
            return (collider.Radius, collider.Restitution, collider.Density);
        }).Distinct();
        Assert.Single(physics);
    }

    [Fact]
    public void TheKickDustRemovesItselfASecondAfterItStarts()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        var dust = host.Runtime.Instantiate(host.Runtime.Templates.Load("CloudDust")!, Vector2.Zero, 0f);
        // Checks at 0.8 s and 1.2 s bracket the one-second life.
        host.RunSeconds(0.8f);
        Assert.False(dust.IsDestroyed);
        host.RunSeconds(0.4f);
        Assert.True(dust.IsDestroyed);
    }
}
