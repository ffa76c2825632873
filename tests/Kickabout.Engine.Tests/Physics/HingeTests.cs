/*
 * Checks hinge joints: motor, angle limits, and how a joint is made, dropped and rebuilt along
 * with its bodies. The first tests share the Bar helper, which builds a motor-driven bar in a
 * weightless scene and returns the host, the hinge and the bar's body. The last two build their
 * own scenes, because there the order of creation or a change of scale is what matters. Angles and
 * speeds are in degrees.
 */
using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

public class HingeTests
{
    /// <summary>A 2 × 0.2 m bar hinged at its centre to the world or to a heavy base, with a motor.</summary>
    private static (Hosting.HeadlessHost Host, HingeJoint2D Hinge, Rigidbody2D Bar) Bar(
        float motorSpeed, bool toBase = false, Action<HingeJoint2D>? setup = null, Action<Hooks>? onStart = null)
    {
        HingeJoint2D hinge = null!;
        Rigidbody2D bar = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            Rigidbody2D? baseBody = null;
            // The base sits at the same point as the bar, so the pivot is (1, 0) in both cases.
            // Without a base, ConnectedBody stays null and the hinge holds on to the world.
            if (toBase)
            {
                var b = s.CreateObject("base");
                b.Transform.Position = new Vector2(1, 0);
                baseBody = b.AddComponent(new Rigidbody2D { BodyType = BodyType.Static });
                b.AddComponent(new CircleCollider2D { Radius = 0.1f });
            }
            var o = s.CreateObject("bar");
            o.Transform.Position = new Vector2(1, 0);
            // Damping would work against the motor and blur the speeds the tests compare.
            bar = o.AddComponent(new Rigidbody2D { AngularDamping = 0 });
            o.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.2f) });
            hinge = o.AddComponent(new HingeJoint2D
            {
                ConnectedBody = baseBody,
                UseMotor = true,
                Motor = new JointMotor2D(motorSpeed, 1000),
            });
            // Setup runs inside the builder, right after the hinge is added, whereas onStart runs
            // later, from the bar's start hook.
            setup?.Invoke(hinge);
            if (onStart is not null) o.AddComponent(new Hooks { Start = onStart });
        });
        return (host, hinge, bar);
    }

    [Theory]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(90f, true)]
    public void TheMotorTurnsTheBodyAtItsSpeedInDegreesPerSecond(float speed, bool toBase)
    {
        var (host, hinge, bar) = Bar(speed, toBase);
        host.RunSeconds(1f);

        // Zero decimals: the joint's speed and the body's have to match the motor to the nearest
        // degree per second.
        Assert.Equal(speed, hinge.JointSpeed, 0);
        Assert.Equal(speed, bar.AngularVelocity, 0);
        // One second at 90 degrees per second turns the bar by about 90; the margin covers the
        // motor's run-up.
        Assert.InRange(hinge.JointAngle, speed - 5, speed + 5);
        // The hinge holds the bar's centre where it was.
        Assert.True(Vector2.Distance(new Vector2(1, 0), bar.Position) < 0.01f, $"drifted to {bar.Position}");
    }

    [Fact]
    public void AMotorReadNegatedAndWrittenBackBeforeTheFirstStepReversesTheMotion()
    {
        var (host, hinge, bar) = Bar(120f, onStart: h =>
        {
            var joint = h.GetComponent<HingeJoint2D>()!;
            var motor = joint.Motor;
            motor.MotorSpeed = -motor.MotorSpeed;
            joint.Motor = motor;
        });
        // Half a second at -120 degrees per second makes about -60, so a limit of -30 tells a
        // reversed motor from an unchanged one with room to spare.
        host.RunSeconds(0.5f);

        Assert.Equal(-120f, hinge.Motor.MotorSpeed);
        Assert.True(hinge.JointAngle < -30f, $"joint angle {hinge.JointAngle}");
        Assert.True(bar.AngularVelocity < -100f, $"angular velocity {bar.AngularVelocity}");

        // Written back mid-run it turns the other way again.
        hinge.Motor = new JointMotor2D(60f, hinge.Motor.MaxMotorTorque);
        host.RunSeconds(0.5f);
        Assert.Equal(60f, hinge.JointSpeed, 0);
    }

    [Theory]
    [InlineData(200f, 30f)]
    [InlineData(-200f, -20f)]
    public void LimitsHoldAgainstTheMotor(float speed, float stop)
    {
        // The range is the same in both cases, and the sign of the speed decides which end is
        // reached: 30 going forward, -20 going back.
        var (host, hinge, _) = Bar(speed, setup: h =>
        {
            h.UseLimits = true;
            h.Limits = new JointAngleLimits2D(-20f, 30f);
        });
        // At 200 degrees per second the stop is reached after 0.15 s or less; the rest of the time
        // the motor keeps pushing against it.
        host.RunSeconds(1.5f);

        // The solver allows two degrees of slop at a limit.
        Assert.InRange(hinge.JointAngle, stop - 2.5f, stop + 2.5f);
        Assert.InRange(MathF.Abs(hinge.JointSpeed), 0f, 1f);

        hinge.UseLimits = false;
        // Freed, the motor adds about 100 degrees in half a second, which takes the angle well
        // past 50 in either direction.
        host.RunSeconds(0.5f);
        Assert.True(MathF.Abs(hinge.JointAngle) > 50f, $"joint angle {hinge.JointAngle} after freeing the limits");
    }

    [Fact]
    public void AHingeLeavesWithItsBodyAndComesBackOnReactivation()
    {
        var (host, hinge, bar) = Bar(90f);
        host.RunSeconds(0.2f);
        Assert.True(hinge.IsSimulated);

        bar.Object.SetActive(false);
        // The joint is gone as soon as the object is switched off, before any step runs.
        Assert.False(hinge.IsSimulated);
        Assert.Equal(0, host.Runtime.Physics.JointCount);
        // The bar is moved while it is out of the simulation. On its return the hinge has to hold
        // it at (-4, 0); one still tied to the old pivot would drag it back towards (1, 0).
        bar.Object.Transform.Position = new Vector2(-4, 0);
        bar.Object.SetActive(true);
        Assert.True(hinge.IsSimulated);

        host.RunSeconds(0.5f);
        Assert.Equal(90f, hinge.JointSpeed, 0);
        Assert.True(Vector2.Distance(new Vector2(-4, 0), bar.Position) < 0.01f, $"at {bar.Position}");
    }

    [Fact]
    public void AHingeToABodyMadeLaterWaitsForIt()
    {
        HingeJoint2D hinge = null!;
        SceneObject arm = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            var torso = s.CreateObject("torso");
            // A kinematic torso keeps its own velocity whatever hangs on it, so it reaches x = 2
            // in one second.
            var torsoBody = torso.AddComponent(new Rigidbody2D { BodyType = BodyType.Kinematic });
            arm = s.CreateObject("arm");
            arm.Transform.Position = new Vector2(0, -1);
            // The hinge comes before the arm's own body.
            hinge = arm.AddComponent(new HingeJoint2D { ConnectedBody = torsoBody, Anchor = new Vector2(0, 1) });
            // Only now does the hinge's own object have a body to connect. The anchor lies 1 m
            // above the arm's centre, which is the torso's origin at (0, 0).
            arm.AddComponent<Rigidbody2D>();
            arm.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 2) });
            torsoBody.Velocity = new Vector2(2, 0);
        });
        host.RunSeconds(1f);

        Assert.True(hinge.IsSimulated);
        // Dragged along by the torso, hanging from the hinge point.
        Assert.True(arm.Transform.Position.X > 1f, $"arm at {arm.Transform.Position}");
    }

    [Fact]
    public void GrowingAJointedBodyAfterItWasMadeScalesItsShapesMassAndHingePoint()
    {
        // A plain root holding a torso and a leg hinged below it, grown by 1.5 before the first step.
        Rigidbody2D torso = null!, leg = null!;
        HingeJoint2D hinge = null!;
        var host = PhysicsFixture.Weightless(s =>
        {
            var root = s.CreateObject("root");
            var t = s.CreateObject("torso", root);
            torso = t.AddComponent(new Rigidbody2D { BodyType = BodyType.Kinematic });
            t.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2) });
            var l = s.CreateObject("leg", root);
            l.Transform.LocalPosition = new Vector2(0, -1.5f);
            leg = l.AddComponent<Rigidbody2D>();
            l.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 1) });
            hinge = l.AddComponent(new HingeJoint2D { ConnectedBody = torso, Anchor = new Vector2(0, 0.5f) });
            // The scaling happens in the start hook, after the bodies, shapes and joint were
            // described at their small size.
            root.AddComponent(new Hooks { Start = h => h.Transform.LocalScale = new Vector2(1.5f, 1.5f) });
        });
        // The start hook has not run yet at this point: the mass is still 0.2 · 1 = 0.2 kg.
        Assert.Equal(0.2f, leg.Mass, 4);

        host.RunSeconds(0.5f);
        // Both sides grow by 1.5, so the area and with it the mass grow by 2.25: 0.2 · 2.25 =
        // 0.45.
        Assert.Equal(0.45f, leg.Mass, 4);
        Assert.True(hinge.IsSimulated);
        // The leg hangs where the grown layout puts it, not pulled back to the old hinge point.
        Assert.InRange(leg.Position.Y, -2.26f, -2.24f);
        // The leg's offset of -1.5 grows to -2.25 and the hinge point moves from -1 to -1.5. A
        // joint that kept the old point would pull the leg up or aside.
        Assert.InRange(leg.Position.X, -0.01f, 0.01f);
    }
}
