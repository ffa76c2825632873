using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_body_falls_and_comes_to_rest_on_a_static_ground()
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 5));
        });
        var rb = box.GetComponent<Rigidbody2D>()!;

        host.RunSeconds(0.3f);
        Assert.True(box.Transform.Position.Y < 4.8f, $"should be falling, at {box.Transform.Position.Y}");
        Assert.True(rb.Velocity.Y < -1f);

        host.RunSeconds(3f);
        // Resting: its half height above the ground's top, within the solver's slop.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(2, host.Runtime.Physics.BodyCount);
    }
}
