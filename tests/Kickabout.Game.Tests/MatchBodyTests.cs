/*
 * Tests the player body through real physics, from kicks, pushes and self-righting to ground
 * detection, the keyboard path, the plainer Behavior component and the centre-of-mass marker. The
 * force tests take momentum before and after a single frame and compare the gain with force times
 * step length; zero gravity and undamped tuning keep other effects out of that sum. StandingBody
 * supplies a settled, grounded body, and FloatingCentre a lone centre whose ground state the test
 * writes itself. Other tests run for longer and judge the visible outcome, such as a leg swing, a
 * ball's flight or a body back upright.
 */
using System.Numerics;
using Kickabout.Content.Bodies;
using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game.Tests;

/// <summary>The player body's pushes, kicks, leg and self-righting, through real physics.</summary>
public class MatchBodyTests
{
    /// <summary>
    /// Expected impulses are force times this value, so it has to equal the engine's physics step;
    /// a jump of 12000 N gives 240 N s.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>One frame is exactly one physics step, so a push added between frames acts over that step.</summary>
    private static MatchFixture OneStepPerFrame(Vector2? gravity = null) => new(frameDelta: Step, gravity: gravity);

    /// <summary>
    /// The body comes back standing but has not left the ground yet, so firstTouchGroundDone is
    /// still false and self-righting holds off until it first does.
    /// </summary>
    private static PlayerBody StandingBody(MatchFixture f, bool leftSide = true, BodyTuning? tuning = null)
    {
        var b = f.Spawn(leftSide, 0f, tuning: tuning);
        f.Settle(1.5f);
        Assert.True(b.Ground.isGrounded);
        return b;
    }

    [Theory]
    [InlineData(true, false, 1, 1)]
    [InlineData(true, false, 2, 2)] // no cool-down: two kicks in one frame are two jumps
    [InlineData(false, true, 1, 1)]
    [InlineData(true, true, 1, 2)] // both flags: each side jumps
    [InlineData(false, false, 1, 0)]
    public void GroundedKickJumpsOncePerSideAndCall(bool lTeam, bool rTeam, int kicks, int jumps)
    {
        var f = OneStepPerFrame();
        var b = StandingBody(f, tuning: MatchFixture.Undamped);
        b.Controller.lTeam = lTeam;
        b.Controller.rTeam = rTeam;
        var before = MatchFixture.Momentum(b);

        for (var i = 0; i < kicks; i++) b.Controller.Kick();
        f.Host.Step();

        // Each jump is 12000 N over one step; the ground carries the weight for that step, or part of it.
        var gained = MatchFixture.Momentum(b).Y - before.Y;
        // With two jumps the gain must lie between 470 and 481 N s. The lower margin covers weight
        // the ground stops carrying when the body lifts; with no jump the range is -10 to 1.
        Assert.InRange(gained, jumps * PlayerController.JumpForce * Step - 10f, jumps * PlayerController.JumpForce * Step + 1f);
        // Sound and dust follow the jumps and not the calls: one call with both flags set yields
        // two of each.
        Assert.Equal(jumps, f.KickSounds);
        Assert.Equal(jumps, f.DustClouds);
    }

    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, -1f)]
    [InlineData(true, true, 0f)]
    public void AirborneKickOnlyTurnsTheLeg(bool lTeam, bool rTeam, float torqueSign)
    {
        // With no gravity, damping or contact, the kick is the one thing left that can change the
        // body's total momentum.
        var f = OneStepPerFrame(gravity: Vector2.Zero);
        var b = f.Spawn(true, 0f, y: 5f, tuning: MatchFixture.Undamped);
        f.Host.Step();
        b.Controller.lTeam = lTeam;
        b.Controller.rTeam = rTeam;
        var p = MatchFixture.Momentum(b);
        // The reference point is fixed before the kick and used for both readings; taking the
        // moved centre for the second would mix two different quantities.
        var about = b.Body.WorldCenterOfMass;
        var l = MatchFixture.AngularMomentum(b, about);

        b.Controller.Kick();
        f.Host.Step();

        Assert.False(b.Ground.isGrounded);
        Assert.True(Vector2.Distance(p, MatchFixture.Momentum(b)) < 1e-3f, "no jump in the air");
        // The hinge's solver gives or takes a per cent or two of angular momentum in a step.
        AssertNear(torqueSign * PlayerController.KickTorque * Step, MatchFixture.AngularMomentum(b, about) - l);
        Assert.Equal(0, f.KickSounds);
        Assert.Equal(0, f.DustClouds);
    }

    /// <summary>
    /// The constant 0.02 keeps the comparison usable when zero is expected, as with both side flags
    /// set, where the two leg torques cancel and a relative share would allow nothing.
    /// </summary>
    private static void AssertNear(float expected, float actual, float share = 0.05f) =>
        Assert.True(MathF.Abs(actual - expected) <= share * MathF.Abs(expected) + 0.02f, $"expected {expected}, got {actual}");

    [Fact]
    public void KickWithoutSoundManagerStillJumpsAndRaisesDust()
    {
        // The fixture leaves out the audio manager, so this covers a kick whose sound has nowhere
        // to go: the jump and the dust must not depend on it.
        var f = new MatchFixture(frameDelta: Step, withAudioManager: false);
        var b = StandingBody(f);
        b.Controller.Kick();
        f.Host.Step();
        Assert.True(b.Body.Velocity.Y > 3f);
        Assert.Equal(1, f.DustClouds);
        Assert.Empty(f.Host.Audio.Played);
    }

    [Fact]
    public void DustStandsWhereTheGroundDetectorIsAndGoesAfterOneSecond()
    {
        var f = new MatchFixture();
        var b = StandingBody(f);
        b.Controller.Kick();
        f.Host.Step();
        var dust = Assert.Single(f.Runtime.Objects, o => o.Name == "CloudDust");
        Assert.True(Vector2.Distance(dust.Transform.Position, b.Body.Position) < 0.2f);
        f.Host.RunSeconds(1.1f);
        Assert.True(dust.IsDestroyed);
    }

    [Theory]
    [InlineData(true, true, 1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)] // right means screen right for the right side too
    [InlineData(false, false, -1f)]
    public void MovementPushesTowardsTheScreenSideNamed(bool leftSide, bool right, float sign)
    {
        var f = OneStepPerFrame();
        var b = StandingBody(f, leftSide, MatchFixture.Undamped);
        var before = MatchFixture.Momentum(b).X;
        if (right) b.Controller.player_Movement_Right();
        else b.Controller.player_Movement_Left();
        f.Host.Step();
        var gained = MatchFixture.Momentum(b).X - before;
        // 4000 N over a step, less what the ground's friction takes in that step.
        Assert.InRange(sign * gained, 0.8f * PlayerController.MoveForce * Step, PlayerController.MoveForce * Step + 0.5f);

        f.Host.RunSeconds(1.5f);
        Assert.True(sign * b.Body.Position.X > 0.2f, $"a tap moves the body visibly (moved {b.Body.Position.X:F2} m)");
    }

    [Fact]
    public void BothSideFlagsPushTwiceAndNeitherNotAtAll()
    {
        var f = OneStepPerFrame(gravity: Vector2.Zero);
        var both = f.Spawn(true, -5f, y: 5f, tuning: MatchFixture.Undamped);
        var neither = f.Spawn(true, 5f, y: 5f, tuning: MatchFixture.Undamped);
        // A left-side body spawns with lTeam set, so adding rTeam gives both flags and clearing
        // lTeam gives none. Each flag pushes by itself: 2 x 4000 x 0.02 = 160 N s.
        both.Controller.rTeam = true;
        neither.Controller.lTeam = false;
        f.Host.Step();

        both.Controller.player_Movement_Right();
        neither.Controller.player_Movement_Right();
        f.Host.Step();

        Assert.Equal(2 * PlayerController.MoveForce * Step, MatchFixture.Momentum(both).X, 2);
        Assert.Equal(0f, MatchFixture.Momentum(neither).X, 4);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void RightSideLegIsMirroredFromItsFirstFrame(bool leftSide, float sign)
    {
        var f = new MatchFixture();
        var b = f.Spawn(leftSide, 0f);
        // Read before the first frame, the speed is still the authored one, negative for both
        // sides; the first step then flips it for a right-side body.
        var authored = b.Hip.Motor.MotorSpeed;
        Assert.True(authored < 0f, "motors are authored for the left side: back towards rest");

        f.Host.Step();
        Assert.Equal(sign * authored, b.Hip.Motor.MotorSpeed);
        Assert.Equal(BodyTuning.Default.MaxMotorTorque, b.Hip.Motor.MaxMotorTorque);

        // The kick swings the leg forward, towards the goal the side attacks, and the motor brings it back.
        f.Settle(1f);
        var rest = b.Hip.JointAngle;
        b.Controller.Kick();
        var furthest = 0f;
        for (var i = 0; i < 30; i++)
        {
            f.Host.Step();
            furthest = MathF.Max(furthest, sign * (b.Hip.JointAngle - rest));
        }
        Assert.True(furthest > 60f, $"the leg swings visibly (only {furthest:F0}°)");
        f.Settle(1.5f);
        Assert.True(MathF.Abs(b.Hip.JointAngle - rest) < 5f, "the motor returns the leg to rest");
        Assert.Equal(sign * authored, b.Hip.Motor.MotorSpeed); // mirrored once, not every frame
    }

    [Fact]
    public void StandingKickClearsTheBall()
    {
        var f = new MatchFixture();
        var b = StandingBody(f);
        // BottomRadius is subtracted here and again in the loop, so it cancels out and highest is
        // simply the rise of the body from its standing height.
        var start = b.Body.Position.Y - BodyTuning.Default.BottomRadius;
        var highest = 0f;
        b.Controller.Kick();
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            highest = MathF.Max(highest, b.Body.Position.Y - BodyTuning.Default.BottomRadius - start);
        }
        Assert.True(highest > 2f * MatchFixture.BallRadius, $"the feet rise {highest:F2} m");
    }

    [Theory]
    [InlineData(0f, 0f, 5f)] // a ball on the grass against the boot is driven away along the ground
    [InlineData(0.3f, 1.2f, 5f)] // one dropping past the knee is sent up and away
    public void AKickSendsTheBallAheadFlying(float dropHeight, float rises, float travels)
    {
        var f = new MatchFixture();
        var b = StandingBody(f);
        var ball = f.SpawnBall(new Vector2(0.55f, MatchFixture.BallRadius + 0.01f + dropHeight));
        // The ball on the grass gets half a second to come to rest against the boot, while the
        // other gets two frames so that it is still dropping when the kick starts.
        if (dropHeight == 0f) f.Settle(0.5f);
        else f.Host.Step(2);
        var start = ball.Transform.Position;
        var highest = 0f;
        b.Controller.Kick();
        for (var i = 0; i < 90; i++)
        {
            f.Host.Step();
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }
        Assert.True(ball.Transform.Position.X - start.X > travels, $"the ball went {ball.Transform.Position.X - start.X:F1} m");
        // Highest is a height above the origin, not a rise from the start, so the 0 of the grass
        // case asks nothing of it.
        Assert.True(highest >= rises, $"the ball rose to {highest:F2} m");
    }

    /// <summary>A centre body alone, weightless, with the ground detector's state set by hand.</summary>
    private static (MatchFixture, PlayerController, Rigidbody2D, GroundDetection) FloatingCentre()
    {
        var f = OneStepPerFrame(gravity: Vector2.Zero);
        var o = f.Runtime.CreateObject("Centre");
        o.Transform.Position = new Vector2(0f, 5f);
        Rigidbody2D body = null!;
        GroundDetection ground = null!;
        PlayerController controller = null!;
        f.Runtime.Construct(() =>
        {
            // An inertia of 2 and no angular damping fix the arithmetic for the righting tests: a
            // torque T over one step changes the turn rate by T x 0.02 / 2 rad/s.
            body = o.AddComponent(new Rigidbody2D { Mass = 10f, Inertia = 2f, AngularDamping = 0f });
            o.AddComponent(new CircleCollider2D { Radius = 0.4f });
            ground = o.AddComponent(new GroundDetection());
            controller = o.AddComponent(new PlayerController { centerOfMass = body, lTeam = true });
        });
        return (f, controller, body, ground);
    }

    /// <summary>
    /// Torque size is an eighth of the turn rate: 40°/s gives 5 and 100°/s gives 12.5. The angle
    /// sets the direction, negative (clockwise) from 0° to below 180° and positive above, whichever
    /// way the body turns. The rows also place the limit on standing time between 9.9 and 10.5
    /// seconds.
    /// </summary>
    public static TheoryData<float, float, bool, bool, float, float> RightingCases => new()
    {
        // angle, turn rate (°/s), grounded, has left the ground once, seconds on the ground, torque expected
        { 0f, 100f, true, true, 1f, -12.5f },
        { 0f, -100f, true, true, 1f, -12.5f }, // upright: clockwise whichever way it turns
        { 90f, 40f, true, true, 1f, -5f },
        { 270f, 40f, true, true, 1f, 5f },
        { 300f, -80f, true, true, 9.9f, 10f },
        { 180f, 100f, true, true, 1f, 0f }, // upside down exactly: no torque
        { 90f, 40f, true, true, 10.5f, 0f }, // stood too long
        { 90f, 40f, false, true, 1f, 0f },
        { 90f, 40f, true, false, 1f, 0f }, // a fresh body that has never left the ground
    };

    [Theory]
    [MemberData(nameof(RightingCases))]
    public void RightingTorqueFollowsTurnRateTowardsUpright(float angle, float turnRate, bool grounded, bool leftOnce, float onGround, float torque)
    {
        var (f, controller, body, ground) = FloatingCentre();
        // Off the ground the timer stands at its "long ago" value, so the first step back on may right at once.
        f.Host.Step(2);
        ground.isGrounded = grounded;
        ground.firstTouchGroundDone = leftOnce;
        ground.onGroundTime = onGround;
        body.Teleport(body.Position, angle);
        body.AngularVelocity = turnRate;
        var delayBefore = controller.RotationForceDelay;

        f.Host.Step();

        // AngularVelocity is in degrees per second while the torque sum works in radians; -12.5
        // gives -12.5 x 0.02 / 2 = -0.125 rad/s.
        var gainedRadPerSecond = (body.AngularVelocity - turnRate) * Angles.DegToRad;
        Assert.Equal(torque * Step / 2f, gainedRadPerSecond, 3);
        if (torque != 0f) Assert.True(controller.RotationForceDelay < RightingInterval(), "the timer restarts after a torque");
        else Assert.True(controller.RotationForceDelay >= delayBefore, "no torque, no restart");
    }

    private static float RightingInterval() => PlayerController.RightingInterval;

    [Fact]
    public void RightingTorquesComeAtMostOncePerInterval()
    {
        var (f, _, body, ground) = FloatingCentre();
        f.Host.Step(2);
        ground.isGrounded = true;
        ground.firstTouchGroundDone = true;
        var torques = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            // Putting the body back to 90° and 40°/s before each step makes the torques identical:
            // -5 lowers the rate by about 2.9°/s, to 37.1, well under the 39.9 that counts as a
            // torque.
            body.Teleport(body.Position, 90f);
            body.AngularVelocity = 40f;
            f.Host.Step();
            if (body.AngularVelocity < 39.9f) torques.Add(f.Runtime.Time.FrameCount);
        }
        // 50 steps of 0.02 s: the first at once, then one after each 0.3 s of waiting.
        Assert.InRange(torques.Count, 3, 4);
        // Zip pairs each torque with the next one. At one step per frame the 0.3 s interval is 15
        // frames, and the 0.01 allows for rounding in the division.
        Assert.All(torques.Zip(torques.Skip(1)), pair => Assert.True(pair.Second - pair.First >= PlayerController.RightingInterval / Step - 0.01f));
    }

    [Fact]
    public void GroundTimeCountsWhileStandingAndRestartsOnLeavingTheGround()
    {
        var f = new MatchFixture();
        var b = f.Spawn(true, 0f);
        f.Settle(2f);
        Assert.True(b.Ground.isGrounded);
        // Despite its name, this flag marks the first time the ground is left: it is still false
        // after two seconds of standing and turns true with the jump.
        Assert.False(b.Ground.firstTouchGroundDone);
        Assert.InRange(b.Ground.onGroundTime, 1.5f, 2f);

        b.Controller.Kick();
        f.Host.RunUntil(() => !b.Ground.isGrounded, 30);
        Assert.True(b.Ground.firstTouchGroundDone);
        Assert.Equal(0f, b.Ground.onGroundTime);

        Assert.True(f.Host.RunUntil(() => b.Ground.isGrounded, 200));
        f.Host.RunSeconds(1f);
        // A count carried over from the first stand would be at least 2.5 s here, so this range
        // shows that it started again from zero.
        Assert.InRange(b.Ground.onGroundTime, 0.5f, 1.5f);
    }

    [Fact]
    public void TouchingAnotherPlayerInMidAirCountsAsGrounded()
    {
        var f = new MatchFixture(gravity: Vector2.Zero);
        var kicker = f.Spawn(true, 0f, y: 5f);
        var other = f.Spawn(false, 0f, y: 6.9f);
        f.Host.Step();
        // The two bodies hang one above the other, and the lower one drifts up at 1 m/s until its
        // detector meets the upper one.
        kicker.Body.Velocity = new Vector2(0f, 1f);
        Assert.True(f.Host.RunUntil(() => kicker.Ground.isGrounded, 60));

        kicker.Controller.Kick();
        f.Host.Step();
        Assert.Equal(1, f.KickSounds);

        // Parting from a player is not leaving the ground.
        other.Body.Velocity = new Vector2(0f, 5f);
        f.Host.RunSeconds(0.5f);
        Assert.True(kicker.Ground.isGrounded);
        Assert.False(kicker.Ground.firstTouchGroundDone);
    }

    /// <summary>
    /// Physics steps are 0.02 s: a 0.04 s frame holds two and applies the key press twice, while a
    /// 0.01 s frame holds none, so the press does nothing in it.
    /// </summary>
    [Theory]
    [InlineData(0.04f, true, 2)]
    [InlineData(0.02f, true, 1)]
    [InlineData(0.01f, true, 0)]
    [InlineData(0.02f, false, 1)] // no side handling: the right side's keyboard kick turns the leg the same way
    public void KeyboardKickActsInEveryPhysicsStepOfTheFrame(float frameDelta, bool leftSide, int applications)
    {
        var f = new MatchFixture(frameDelta: frameDelta, gravity: Vector2.Zero);
        var b = f.Spawn(leftSide, 0f, y: 5f, tuning: MatchFixture.Undamped);
        b.Controller.keyBoard = true;
        // Even at 0.01 s two frames make one whole step, so the measured frame starts with no time
        // left over.
        f.Host.Step(2); // starts the body and leaves the step accumulator empty
        var p = MatchFixture.Momentum(b);
        var about = b.Body.WorldCenterOfMass;
        var l = MatchFixture.AngularMomentum(b, about);

        f.Host.PressKey(Key.Space);
        f.Host.Step();

        Assert.Equal(applications * PlayerController.KeyboardJumpForce * Step, MatchFixture.Momentum(b).Y - p.Y, 2);
        // The leg turns and the body rises in between, so the hinge's give grows with the steps.
        AssertNear(applications * PlayerController.KeyboardKickTorque * Step, MatchFixture.AngularMomentum(b, about) - l, 0.15f);
        Assert.Equal(0, f.KickSounds);
        Assert.Equal(0, f.DustClouds);
    }

    [Fact]
    public void WithoutTheKeyboardFlagSpaceDoesNothing()
    {
        var f = new MatchFixture(frameDelta: Step, gravity: Vector2.Zero);
        var b = f.Spawn(true, 0f, y: 5f, tuning: MatchFixture.Undamped);
        f.Host.Step(2);
        f.Host.PressKey(Key.Space);
        f.Host.Step();
        Assert.True(MatchFixture.Momentum(b).Length() < 1e-6f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    [InlineData(100f)]
    [InlineData(-120f)]
    [InlineData(150f)]
    [InlineData(-175f)]
    public void AKnockedOverBodyStandsBackUp(float tilt)
    {
        var f = new MatchFixture();
        var b = f.Spawn(true, 0f, y: 0.01f);
        f.Host.Step();
        // The middle is worked out once before the loop, so body and leg turn about the same point
        // and keep their places relative to each other at the hinge.
        var middle = b.Controller.Transform.Position + new Vector2(0f, 0.9f);
        foreach (var part in new[] { b.Body, b.Leg })
        {
            // Turn the whole body about its middle, held high enough that no part starts in the ground.
            var around = Angles.Rotate(part.Position - middle, tilt);
            part.Teleport(middle + around + new Vector2(0f, 0.9f), part.Transform.Rotation + tilt);
        }
        f.Host.RunSeconds(4f);
        // Rotation runs up to 360°, so a lean to the other side reads near the top: 350° counts as
        // 10°.
        var lean = b.Body.Rotation > 180f ? 360f - b.Body.Rotation : b.Body.Rotation;
        Assert.True(lean < 10f, $"still leaning {lean:F0}°");
    }

    [Theory]
    [InlineData(true, true, 1f, 1)]
    [InlineData(false, true, -1f, 1)]
    [InlineData(true, false, 1f, 0)]
    [InlineData(false, false, -1f, 0)]
    public void BehaviorKicksMoreWeaklyAndSilently(bool leftSide, bool grounded, float torqueSign, int jumps)
    {
        var f = OneStepPerFrame(gravity: grounded ? null : Vector2.Zero);
        var b = grounded ? StandingBody(f, leftSide, MatchFixture.Undamped) : f.Spawn(leftSide, 0f, y: 5f, tuning: MatchFixture.Undamped);
        b.Controller.lTeam = b.Controller.rTeam = false; // the plainer component alone drives this body
        Behavior plain = null!;
        f.Runtime.Construct(() => plain = b.Controller.Object.AddComponent(new Behavior
        {
            legL = b.Leg,
            centerOfMass = b.Body,
            lTeam = leftSide,
            rTeam = !leftSide,
        }));
        f.Host.Step();
        var p = MatchFixture.Momentum(b);
        var about = b.Body.WorldCenterOfMass;
        var l = MatchFixture.AngularMomentum(b, about);

        plain.Kick();
        f.Host.Step();

        var gained = MatchFixture.Momentum(b).Y - p.Y;
        Assert.InRange(gained, jumps * Behavior.JumpForce * Step - 10f, jumps * Behavior.JumpForce * Step + 1f);
        // On the ground, contact forces also change the angular momentum, so the leg torque is
        // compared only in the air.
        if (!grounded) AssertNear(torqueSign * Behavior.KickTorque * Step, MatchFixture.AngularMomentum(b, about) - l);
        Assert.Equal(0, f.KickSounds);
        Assert.Equal(0, f.DustClouds);
    }

    public static TheoryData<float, float> MarkerCases => new()
    {
        { 0f, 1f },
        { 30f, 1f },
        { -90f, 1f },
        { 45f, 1.5f }, // a grown body (level 2) takes its centre unscaled
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void CentreOfMassLiesAtTheMarker(float rotation, float scale)
    {
        var f = new MatchFixture(gravity: Vector2.Zero);
        var o = f.Runtime.CreateObject("Lump");
        o.Transform.Position = new Vector2(3f, 4f);
        o.Transform.Rotation = rotation;
        o.Transform.LocalScale = new Vector2(scale, scale);
        var marker = f.Runtime.CreateObject("Marker", o);
        // At -90° and scale 1 this offset turns into (-0.5, -0.3), which puts the marker at (2.5,
        // 3.7); at scale 1.5 it is 1.5 times as long, and the centre of mass has to follow.
        marker.Transform.LocalPosition = new Vector2(0.3f, -0.5f);
        Rigidbody2D body = null!;
        f.Runtime.Construct(() =>
        {
            body = o.AddComponent(new Rigidbody2D { Mass = 5f });
            o.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 2f) });
            o.AddComponent(new CenterOfMass { centerOfMassObj = marker });
        });
        // The marker's place is noted before the step in which the centre is set, so a body that
        // jumped when its centre moved would fail the comparison.
        var at = marker.Transform.Position;

        f.Host.Step();

        Assert.True(Vector2.Distance(at, body.WorldCenterOfMass) < 1e-4f, $"centre at {body.WorldCenterOfMass}, marker at {at}");
    }
}
