/*
 * Exercises rigid bodies, colliders and transforms together in the physics world by running small
 * scenes and reading back where things end up. A test passes a builder to PhysicsFixture.Run, or
 * to Weightless when gravity would blur the result, and keeps the objects it needs in outer locals
 * that the builder fills. The fixture loads the scene before it returns, so those locals are set
 * when time is advanced by Step or RunSeconds. Forces that must last are applied again from a
 * Hooks component, whose Step action runs in the physics step.
 */
using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void ABodyFallsAndComesToRestOnAStaticGround()
    {
        // Filled by the builder, which runs while the fixture loads the scene. It is therefore set
        // before the GetComponent call below, and null! only quiets the compiler until then.
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 5));
        });
        var rb = box.GetComponent<Rigidbody2D>()!;

        // Free fall for 0.3 s covers about ½ · 9.81 · 0.09 = 0.44 m and reaches about -2.9 m/s, so
        // both limits below leave room for the step size.
        host.RunSeconds(0.3f);
        Assert.True(box.Transform.Position.Y < 4.8f, $"should be falling, at {box.Transform.Position.Y}");
        Assert.True(rb.Velocity.Y < -1f);

        // The box's underside starts 4.5 m above the ground and needs a little under 1 s to land,
        // which leaves more than 2 s to settle.
        host.RunSeconds(3f);
        // Resting: its half height above the ground's top, within the solver's slop.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        // The ground has no Rigidbody2D, yet its collider counts as a body too: one for the ground
        // and one for the box.
        Assert.Equal(2, host.Runtime.Physics.BodyCount);
    }

    /// <summary>
    /// The expected direction is the local up (0, 1) turned counter-clockwise by the rotation. At
    /// 90 degrees it becomes (-1, 0), and at -90 it becomes (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    public void RelativeForcePushesAlongTheBodysOwnUp(float rotation, float dirX, float dirY)
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            box = PhysicsFixture.Box(s, "box", Vector2.Zero, rotation: rotation);
            // A force lasts a single step, so the hook adds it again in each one. The vector is in
            // the body's own frame, which is why it is the same for all four rotations.
            box.AddComponent(new Hooks { Step = h => h.GetComponent<Rigidbody2D>()!.AddRelativeForce(new Vector2(0, 10)) });
        });
        host.RunSeconds(1f);

        var moved = box.Transform.Position;
        // Normalizing a zero vector gives NaN, so a body that never moved is reported here with a
        // clear message first.
        Assert.True(moved.Length() > 1f, $"moved only {moved}");
        var direction = Vector2.Normalize(moved);
        Assert.Equal(dirX, direction.X, 3);
        Assert.Equal(dirY, direction.Y, 3);
    }

    [Fact]
    public void AForceActsForOneStepOnly()
    {
        Rigidbody2D rb = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            var box = PhysicsFixture.Box(s, "box", Vector2.Zero);
            rb = box.GetComponent<Rigidbody2D>()!;
            // Hooks raises Steps before it calls the action, so the first step is number 1, not 0.
            box.AddComponent(new Hooks { Step = h => { if (h.Steps == 1) rb.AddForce(new Vector2(50, 0)); } });
        });
        // This covers about ten steps. If the force were kept after the first one, the speed would
        // come out near 10 m/s instead of 1.
        host.RunSeconds(0.2f);

        // Continuous mode: 50 N on 1 kg over one 0.02 s step is 1 m/s, and nothing after.
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    public void PositiveTorqueTurnsCounterClockwise(float torque)
    {
        Rigidbody2D rb = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            var box = PhysicsFixture.Box(s, "box", Vector2.Zero);
            rb = box.GetComponent<Rigidbody2D>()!;
            // Without damping, only the torque decides the spin.
            rb.AngularDamping = 0f;
            box.AddComponent(new Hooks { Step = _ => rb.AddTorque(torque) });
        });
        host.RunSeconds(0.5f);

        Assert.Equal(MathF.Sign(torque), MathF.Sign(rb.AngularVelocity));
        // The transform's rotation keeps its sign, unlike Rigidbody2D.Rotation, which reads
        // wrapped into 0 to 360. A clockwise turn must therefore show here as a negative angle.
        Assert.Equal(MathF.Sign(torque), MathF.Sign(rb.Object.Transform.Rotation));
    }

    /// <summary>
    /// After one second the angle equals the speed, brought into 0 to 360: 400 - 360 = 40, -90 +
    /// 360 = 270, and two full turns back give 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(400f, 40f)]
    [InlineData(-90f, 270f)]
    [InlineData(-720f, 0f)]
    public void AngularVelocityIsDegreesPerSecondAndRotationReadsWrapped(float degreesPerSecond, float expected)
    {
        Rigidbody2D rb = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            var box = PhysicsFixture.Box(s, "box", Vector2.Zero);
            rb = box.GetComponent<Rigidbody2D>()!;
            // The speed is compared to two decimals after a second, so damping must not eat into
            // it.
            rb.AngularDamping = 0f;
            rb.AngularVelocity = degreesPerSecond;
        });
        host.RunSeconds(1f);

        Assert.Equal(degreesPerSecond, rb.AngularVelocity, 2);
        // The upper bound shuts out 360 itself: a full turn has to read as 0.
        Assert.InRange(rb.Rotation, 0f, 359.9999f);
        // Angles next to the wrap are close although their numbers are not. A reading of 359.8
        // against an expected 0 differs by 359.8, but the shorter way round is 360 - 359.8 = 0.2,
        // which passes.
        var error = MathF.Abs(rb.Rotation - expected);
        Assert.True(MathF.Min(error, 360f - error) < 0.5f, $"rotation {rb.Rotation}, expected {expected}");
    }

    [Fact]
    public void MassAndInertiaComeFromDensityAndAreaUnlessSet()
    {
        Rigidbody2D derived = null!, set = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            // Both objects get the same 2 × 1 collider of density 3 after their body, so any
            // difference between them comes from the values set by hand.
            derived = s.CreateObject("derived").AddComponent<Rigidbody2D>();
            derived.Object.AddComponent(new BoxCollider2D { Size = new Vector2(2, 1), Density = 3 });
            set = s.CreateObject("set").AddComponent(new Rigidbody2D { Mass = 10, Inertia = 4 });
            set.Object.AddComponent(new BoxCollider2D { Size = new Vector2(2, 1), Density = 3 });
        });

        // Area times density: 2 · 1 · 3 = 6 kg.
        Assert.Equal(6f, derived.Mass, 4);
        // A 2 × 1 plate of 6 kg about its centre: m (w² + h²) / 12.
        Assert.Equal(2.5f, derived.Inertia, 3);
        Assert.Equal(10f, set.Mass, 4);
        Assert.Equal(4f, set.Inertia, 3);

        // A mass of zero does not mean weightless: it drops the value set by hand, and the mass
        // from the collider, 6 kg, reads back at once without a step.
        set.Mass = 0;
        Assert.Equal(6f, set.Mass, 4);
        // The changed body must also get through a step without throwing.
        host.Step();
    }

    [Fact]
    public void CentreOfMassIsLocalAndTurnsWithTheBody()
    {
        Rigidbody2D rb = null!, compound = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            rb = PhysicsFixture.Box(s, "box", new Vector2(3, 0), rotation: 90f).GetComponent<Rigidbody2D>()!;
            // This is given in the body's own frame. Turned by 90 degrees, (1, 0) points along (0,
            // 1), so from the body at (3, 0) the world point is (3, 1).
            rb.CenterOfMass = new Vector2(1, 0);
            // A body whose only collider sits 2 m to its right on a child object.
            var root = s.CreateObject("compound");
            compound = root.AddComponent<Rigidbody2D>();
            var part = s.CreateObject("part", root);
            part.Transform.LocalPosition = new Vector2(2, 0);
            part.AddComponent<CircleCollider2D>();
        });

        // The local value reads back exactly as it was set. The world value goes through a
        // rotation, so it is compared with a tolerance instead.
        Assert.Equal(new Vector2(1, 0), rb.CenterOfMass);
        AssertNear(new Vector2(3, 1), rb.WorldCenterOfMass);
        // Nothing was set on this body: its centre follows from the child's circle, whose offset
        // from the root is (2, 0).
        AssertNear(new Vector2(2, 0), compound.CenterOfMass);

        // A world force through the centre of mass does not turn the body.
        rb.AngularDamping = 0;
        // The force acts at the centre of mass, 1 m away from the body's origin. Applied at the
        // origin's height instead of through the centre, a sideways lever would show up as spin.
        rb.Object.AddComponent(new Hooks { Step = _ => rb.AddForce(new Vector2(0, 5)) });
        host.RunSeconds(0.5f);
        Assert.Equal(0f, rb.AngularVelocity, 3);
        Assert.True(rb.Velocity.Y > 1f);
    }

    [Fact]
    public void ABodyAddedAfterItsColliderTakesTheColliderOver()
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = s.CreateObject("box");
            box.Transform.Position = new Vector2(0, 3);
            box.AddComponent(new Hooks
            {
                Start = h =>
                {
                    // Outside a builder each component is made at once: the collider first gets a static body.
                    h.Object.AddComponent(new BoxCollider2D { Size = new Vector2(0, 1) });
                    h.Object.AddComponent<Rigidbody2D>();
                },
            });
        });
        // One step with a shape of zero width: the body exists but has no usable shape yet.
        host.Step();
        // The ground and the box make two. A third would mean that the static body the collider
        // first got was left behind when the Rigidbody2D took it over.
        Assert.Equal(2, host.Runtime.Physics.BodyCount);
        Assert.False(box.GetComponent<Collider2D>()!.IsSimulated);
        Assert.Contains(host.Logs.Lines, l => l.Contains("has no area", StringComparison.Ordinal));

        // Given a usable size later, the shape joins the body.
        box.GetComponent<BoxCollider2D>()!.Size = Vector2.One;
        // From y = 3 the box falls 2.5 m in about 0.7 s, so it has landed and settled by the end.
        host.RunSeconds(2f);
        Assert.True(box.GetComponent<Collider2D>()!.IsSimulated);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void GameCodeMovingAnObjectTeleportsItsBody()
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 0.5f));
        });
        host.RunSeconds(0.5f);

        // The box already rests on the ground, and the write goes to the transform, not to the
        // body.
        box.Transform.Position = new Vector2(6, 3);
        host.Step(3);
        Assert.Equal(6f, box.Transform.Position.X, 3);
        // It has to be a little below 3: that shows the body took the new place and went on
        // falling from there, neither stuck in the air nor pulled back.
        Assert.True(box.Transform.Position.Y is > 2.8f and < 3f, $"at {box.Transform.Position.Y}");
        host.RunSeconds(2f);
        Assert.Equal(6f, box.Transform.Position.X, 2);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void AStaticColliderThatGameCodeMovesAndStretchesFollows()
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            // The shelf starts 1 m wide at x = 0 and is stretched to 8 m and moved to x = 10 before the first step.
            var shelf = s.CreateObject("shelf");
            shelf.AddComponent(new BoxCollider2D { Size = new Vector2(1, 0.2f) });
            shelf.AddComponent(new Hooks
            {
                Start = h =>
                {
                    h.Transform.LocalScale = new Vector2(8, 1);
                    h.Transform.Position = new Vector2(10, 0);
                },
            });
            // The stretched and moved shelf spans x = 6 to 14, so a box at 13 lands on it only if
            // both changes reached the static body. Moved but not stretched, it would end at 10.5.
            box = PhysicsFixture.Box(s, "box", new Vector2(13, 2));
        });
        host.RunSeconds(2f);

        // The shelf's top is at 0.1 and the box's half height is 0.5, so it rests at 0.6.
        Assert.InRange(box.Transform.Position.Y, 0.55f, 0.65f);
    }

    [Fact]
    public void APartOfACompoundBodyThatGameCodeMovesTakesItsShapeAlong()
    {
        SceneObject root = null!, part = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            root = s.CreateObject("root");
            root.Transform.Position = new Vector2(0, 1);
            // Without rotation the body cannot tip over, so its resting height depends on the
            // shapes alone.
            root.AddComponent(new Rigidbody2D { FixedRotation = true });
            root.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
            part = s.CreateObject("part", root);
            part.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        });
        host.RunSeconds(1f);
        // Both shapes still cover the same square, and half of 0.5 m is 0.25.
        Assert.InRange(root.Transform.Position.Y, 0.2f, 0.3f);

        // The part drops 1 m below the body and grows: the body now stands on it.
        part.Transform.LocalPosition = new Vector2(0, -1);
        part.Transform.LocalScale = new Vector2(2, 2);
        // The body is lifted as well, since the grown part reaches 1.5 m below it: 1 m of offset
        // and half of its new 1 m side. That is also the resting height expected below.
        root.Transform.Position = new Vector2(0, 3);
        host.RunSeconds(2f);
        Assert.InRange(root.Transform.Position.Y, 1.45f, 1.55f);
        // At density 1 the root's shape weighs 0.5 · 0.5 = 0.25 kg and the doubled part 1 · 1 = 1
        // kg, so the mass follows the new scale too.
        Assert.Equal(1.25f, root.GetComponent<Rigidbody2D>()!.Mass, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void GravityScaleMultipliesTheWorldsGravity(float scale)
    {
        Rigidbody2D rb = null!;
        var host = PhysicsFixture.Run(s =>
        {
            s.Runtime.Physics.Gravity = new Vector2(0, -10);
            rb = PhysicsFixture.Box(s, "box", Vector2.Zero).GetComponent<Rigidbody2D>()!;
            rb.GravityScale = scale;
        });
        host.RunSeconds(1f);

        // There is no ground, so the box gains speed for the whole second: scale 2 gives -20 m/s,
        // 0 leaves it hanging, and -1 sends it up at 10 m/s.
        Assert.Equal(-10f * scale, rb.Velocity.Y, 1);
    }

    [Fact]
    public void GravityCanChangeWhileBodiesRest()
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 0.5f));
        });
        Assert.Equal(new Vector2(0, -9.81f), host.Runtime.Physics.Gravity);
        // A body at rest this long may have been put to sleep by the library, and a sleeping body
        // ignores gravity until it is woken.
        host.RunSeconds(3f);

        host.Runtime.Physics.Gravity = new Vector2(0, 5);
        host.RunSeconds(1f);
        // Upward from 0.5 m at 5 m/s² for one second gives about 3 m.
        Assert.True(box.Transform.Position.Y > 2f, $"still at {box.Transform.Position.Y}");
    }

    [Fact]
    public void TimeScaleSlowsPhysicsToAFifthOfTheSteps()
    {
        // Runs the same drop at the given time scale and returns the number of physics steps, with
        // the distance fallen as a positive number.
        int Steps(float timeScale, out float fallen)
        {
            Hooks hooks = null!;
            SceneObject box = null!;
            var host = PhysicsFixture.Run(s =>
            {
                box = PhysicsFixture.Box(s, "box", Vector2.Zero);
                hooks = box.AddComponent<Hooks>();
            });
            host.Runtime.Time.TimeScale = timeScale;
            // The time is counted in real seconds, so a smaller time scale fits less game time
            // into the run: 2 s make 100 steps of 0.02 s at full speed and 20 at a fifth.
            host.RunRealSeconds(2f);
            fallen = -box.Transform.Position.Y;
            return hooks.Steps;
        }

        var full = Steps(1f, out var fallenFull);
        var slow = Steps(0.2f, out var fallenSlow);

        Assert.InRange(full, 99, 101);
        Assert.InRange(slow, full / 5 - 1, full / 5 + 1);
        // Falling goes with time squared: a fifth of the time, a twenty-fifth of the drop.
        Assert.Equal(fallenFull / 25f, fallenSlow, 1);
    }

    [Fact]
    public void TwoRunsWithTheSameInputsHashIdentically()
    {
        static string Run()
        {
            var bodies = new List<SceneObject>();
            var host = PhysicsFixture.Run(s =>
            {
                PhysicsFixture.Ground(s);
                for (var i = 0; i < 12; i++)
                {
                    // Four columns only 0.7 m apart and a different tilt for each box make them
                    // hit one another on the way down. Box 5, for example, starts at (0.7, 6.5)
                    // turned by 85 degrees.
                    var o = PhysicsFixture.Box(s, "box" + i, new Vector2(i % 4 * 0.7f, 1 + i * 1.1f), rotation: i * 17f);
                    o.AddComponent(new Hooks { Step = h => { if (h.Steps % 25 == 0) h.GetComponent<Rigidbody2D>()!.AddTorque(3); } });
                    bodies.Add(o);
                }
            });
            host.RunSeconds(4f);
            // HashCode uses a seed that differs between processes, so the result can be compared
            // with another run in this process but not stored as an expected value.
            var hash = new HashCode();
            foreach (var o in bodies)
            {
                // The raw bits are hashed, so a difference in the last digit of a float already
                // counts.
                hash.Add(BitConverter.SingleToInt32Bits(o.Transform.Position.X));
                hash.Add(BitConverter.SingleToInt32Bits(o.Transform.Position.Y));
                hash.Add(BitConverter.SingleToInt32Bits(o.Transform.Rotation));
            }
            // The last box's position is added to give a failure something readable next to the
            // hash.
            return hash.ToHashCode() + " " + bodies[11].Transform.Position;
        }

        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Compares by distance, for positions that went through a rotation and carry its rounding
    /// error.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AChildPlacedUnderAnUntouchedParentFollowsThatParentsFirstMoveAndScale()
    {
        // Nothing asks for the parent's transform while building, so it is first made when the test moves it.
        SceneObject parent = null!, child = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            parent = s.CreateObject("parent");
            child = s.CreateObject("wall", parent);
            child.AddComponent(new BoxCollider2D { Size = Vector2.One });
        });
        var collider = child.GetComponent<BoxCollider2D>()!;
        // Reading the child's position before the parent moves also checks that an early answer
        // does not stick.
        Assert.Equal(Vector2.Zero, child.Transform.Position);

        parent.Transform.Position = new Vector2(3, 1);
        parent.Transform.LocalScale = new Vector2(2, 2);
        host.RunSeconds(0.05f);

        Assert.Equal(new Vector2(3, 1), child.Transform.Position);
        // The wall has no Rigidbody2D above it, so the collider holds a static body of its own,
        // and that body has to follow the parent's move.
        Assert.Equal(3f, collider.OwnBody!.Position.X, 4);
        Assert.Equal(1f, collider.OwnBody!.Position.Y, 4);
        // The fixture was remade at the new scale: a unit box now spans two metres.
        collider.Fixture!.GetAABB(out var box, 0);
        // The library pads a polygon's bounds with a thin skin, so the width may come out slightly
        // above 2.
        Assert.InRange(box.Width, 1.99f, 2.1f);
    }
}
