/*
 * Checks that physics bodies and fixtures kept from an unloaded scene are handed out again and
 * behave exactly like new ones. BusyScene leaves them with as much altered state as it can, and
 * DropScene then needs the same number of them. One test compares the recorded fall with that of a
 * host which never ran the busy scene; the other reloads one scene and checks that the physics
 * world holds the same instances as before.
 */
using System.Numerics;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

public class BodyPoolTests
{
    /// <summary>
    /// Everything a body or fixture can carry out of its last life: speed and spin, fixed rotation, a bullet, its
    /// own gravity, damping, an overridden mass, inertia and centre, a sensor, friction, bounce and another layer;
    /// and a body that has gone to sleep on the ground.
    /// </summary>
    private static void BusyScene(Scene s)
    {
        // The box is 1.2 high and centred at 0.6, so its lower edge starts at height 0 and the
        // body can settle quickly. The test asserts that it is asleep after two seconds.
        var sleeper = s.CreateObject("sleeper");
        sleeper.Transform.Position = new Vector2(4, 0.6f);
        sleeper.AddComponent<Rigidbody2D>();
        sleeper.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 1.2f) });
        sleeper.AddComponent(new CircleCollider2D { Radius = 0.3f, Offset = new Vector2(0, 0.6f) });
        s.Runtime.Physics.SetLayerCollision(3, 0, false);
        PhysicsFixture.Ground(s);
        var o = s.CreateObject("busy");
        o.Layer = 3;
        o.Transform.SetPositionAndRotation(new Vector2(1, 4), 20f);
        o.AddComponent(new Rigidbody2D
        {
            Velocity = new Vector2(7, -3),
            AngularVelocity = 400,
            FixedRotation = true,
            IsBullet = true,
            GravityScale = 0.3f,
            LinearDamping = 2,
            AngularDamping = 3,
            Mass = 9,
            Inertia = 5,
            CenterOfMass = new Vector2(0.2f, 0.1f),
        });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 1.2f), IsTrigger = true, Friction = 0.95f, Restitution = 0.9f });
        // The two rigid bodies here each carry a box and a circle, matching the two drops. The
        // test compares whole sets of instances, so a change to these counts must be made in both
        // scenes.
        o.AddComponent(new CircleCollider2D { Radius = 0.3f, Offset = new Vector2(0, 0.6f) });
        var wall = s.CreateObject("wall");
        wall.Transform.Position = new Vector2(-3, 1);
        wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 2), Restitution = 0.7f });
    }

    /// <summary>Two tilted boxes dropped onto the ground beside a wall: they land, turn over and come to rest.</summary>
    private static void DropScene(Scene s)
    {
        PhysicsFixture.Ground(s);
        for (var i = 0; i < 2; i++)
        {
            var o = s.CreateObject("drop" + i);
            // The first box starts at x -1 tilted by 35 degrees, the second at x 2 tilted by -15.
            o.Transform.SetPositionAndRotation(new Vector2(-1 + 3 * i, 3), 35f - 50f * i);
            o.AddComponent<Rigidbody2D>();
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 1.2f) });
            o.AddComponent(new CircleCollider2D { Radius = 0.3f, Offset = new Vector2(0, 0.6f) });
        }
        var wall = s.CreateObject("wall");
        wall.Transform.Position = new Vector2(-3, 1);
        wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 2) });
    }

    /// <summary>
    /// Records both drops after each of 180 steps, always drop0 first, giving 360 poses that can be
    /// compared one by one.
    /// </summary>
    private static List<(Vector2, float)> Fall(HeadlessHost host)
    {
        var drops = new[] { host.Find("drop0")!.Transform, host.Find("drop1")!.Transform };
        var poses = new List<(Vector2, float)>();
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            foreach (var drop in drops) poses.Add((drop.Position, drop.Rotation));
        }
        return poses;
    }

    private static Rigidbody2D Rigidbody(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Rigidbody2D>()!;

    [Fact]
    public void BodiesAndFixturesMadeAgainFromKeptOnesSimulateAsNewOnes()
    {
        // The baseline host loads only the drop scene, so nothing left by an earlier scene can
        // affect its poses.
        var fresh = new HeadlessHost(rt => rt.Scenes.Register("Drop", DropScene)).Load("Drop");
        var expected = Fall(fresh);

        var reused = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Busy", BusyScene);
            rt.Scenes.Register("Drop", DropScene);
        }).Load("Busy");
        reused.RunSeconds(2f);
        Assert.False(Rigidbody(reused, "sleeper").Body!.Awake);
        // These references must be taken before the next load, while the busy scene's objects can
        // still be found.
        var busy = new[] { Rigidbody(reused, "busy").Body!, Rigidbody(reused, "sleeper").Body! };
        var busyFixtures = busy.SelectMany(b => b.FixtureList).ToHashSet();
        reused.Load("Drop");
        var drops = new[] { Rigidbody(reused, "drop0").Body!, Rigidbody(reused, "drop1").Body! };

        // The drops' bodies and fixtures are the busy scene's own, handed out again.
        Assert.Equal(busy.ToHashSet(), drops.ToHashSet());
        Assert.Equal(busyFixtures, drops.SelectMany(b => b.FixtureList).ToHashSet());
        // Poses are compared without a tolerance, so any state left in a reused body that alters
        // the motion fails the test.
        Assert.Equal(expected, Fall(reused));
    }

    [Fact]
    public void AReloadMakesNoAetherBodyOrFixtureTheLastOneDidNotLeave()
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register("Drop", DropScene)).Load("Drop");
        host.RunSeconds(0.5f);
        var world = host.Runtime.Physics.AetherWorld;
        // Copied into sets before the reload, since the world's own list changes as scenes come
        // and go.
        var bodies = world.BodyList.ToHashSet();
        var fixtures = world.BodyList.SelectMany(b => b.FixtureList).ToHashSet();

        host.Load("Drop");

        Assert.Equal(bodies, world.BodyList.ToHashSet());
        Assert.Equal(fixtures, world.BodyList.SelectMany(b => b.FixtureList).ToHashSet());
        // Nothing is left in the pool, so the reload took back every body the unload had put
        // there.
        Assert.Equal(0, host.Runtime.Physics.Pool.BodiesKept);
    }
}
