/*
 * Measures when the computer's bodies kick and which way the kick throws them. Kicks on the ground
 * are noticed through the fixture's count of kick sounds, polled once a frame, while the kick in
 * the air makes no sound and is read from the hip angle. The heavy tuning keeps a body grounded so
 * that the rhythm can be heard, and the undamped one keeps momentum clean enough to measure a
 * push. Each test spawns its body before the first frame, since the flag is read and the waiting
 * starts there.
 */
using System.Numerics;
using Kickabout.Content.Bodies;

namespace Kickabout.Game.Tests;

/// <summary>The computer side's kicking rhythm and its forward push.</summary>
public class MatchComputerTests
{
    /// <summary>So heavy that its kicks never lift it: every kick then sounds, which is how the tests see them.</summary>
    private static readonly BodyTuning Anchored = new() { BodyMass = 4000f };

    /// <summary>
    /// One kick on both clocks: the waits are set in game time, and real time shows how slow motion
    /// stretches them.
    /// </summary>
    private readonly record struct KickMoment(double Scaled, double Real);

    /// <summary>
    /// Compares the sound count before and after each frame, so a kick is timed at the end of the
    /// frame that played it, and several sounds in one frame count as one. Returns fewer than count
    /// if maxFrames runs out, which the caller has to check.
    /// </summary>
    private static List<KickMoment> RecordKicks(MatchFixture f, int count, int maxFrames)
    {
        var kicks = new List<KickMoment>();
        var heard = f.KickSounds;
        for (var i = 0; i < maxFrames && kicks.Count < count; i++)
        {
            f.Host.Step();
            if (f.KickSounds == heard) continue;
            heard = f.KickSounds;
            kicks.Add(new KickMoment(f.Runtime.Time.ScaledTime, f.Runtime.Time.UnscaledTime));
        }
        return kicks;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void ComputerKicksTwoSecondsAfterItsFirstFrameThenEveryOneOrTwoSeconds(float timeScale)
    {
        var f = new MatchFixture();
        f.Runtime.Time.TimeScale = timeScale;
        f.Spawn(false, 0f, ai: true, tuning: Anchored);
        f.Host.Step(); // the body's first frame
        var start = new KickMoment(f.Runtime.Time.ScaledTime, f.Runtime.Time.UnscaledTime);
        var frame = f.Host.FrameDelta;
        var scaledFrame = frame * timeScale;

        // Twelve kicks need at most about 2 + 11 × 2 = 24 game seconds, so 40 leaves room.
        // Dividing by the scaled frame gives slow motion more frames: five times as many at 0.2 as
        // at 1.
        var kicks = RecordKicks(f, 12, (int)(40f / scaledFrame));

        Assert.Equal(12, kicks.Count);
        Assert.InRange(kicks[0].Scaled - start.Scaled, 2.0 - 1e-4, 2.0 + scaledFrame + 1e-4);
        var waits = new List<int>();
        foreach (var (before, after) in kicks.Zip(kicks.Skip(1)))
        {
            var scaled = after.Scaled - before.Scaled;
            // Rounding recovers the wait that was drawn from a time up to one frame late, so 1.02
            // counts as 1.
            var wait = (int)Math.Round(scaled);
            Assert.Contains(wait, new[] { 1, 2 });
            Assert.InRange(scaled, wait - 1e-4, wait + scaledFrame + 1e-4); // up to one frame late, never early
            // A one second wait takes 5 s of real time at a scale of 0.2; the late frame stretches
            // by the same factor.
            Assert.InRange(after.Real - before.Real, wait / timeScale - 1e-3, (wait + scaledFrame) / timeScale + 1e-3);
            waits.Add(wait);
        }
        Assert.Contains(1, waits);
        Assert.Contains(2, waits);
    }

    [Theory]
    [InlineData(false, false, false)] // a human body never kicks by itself
    [InlineData(false, true, false)] // the flag is read once, before the first frame
    [InlineData(true, false, true)]
    public void OnlyABodyMadeComputerControlledBeforeItsFirstFrameKicksByItself(bool before, bool after, bool kicks)
    {
        var f = new MatchFixture();
        var b = f.Spawn(false, 0f, ai: before, tuning: Anchored);
        f.Host.Step();
        // Set after the first frame, so the value here must change nothing in either direction.
        b.Controller.AI = after;
        f.Host.RunSeconds(5f);
        Assert.Equal(kicks, f.KickSounds > 0);
    }

    [Fact]
    public void ABodySwitchedOffAtItsCloningNeverKicks()
    {
        var f = new MatchFixture();
        var b = f.Spawn(false, 0f, ai: true, tuning: Anchored);
        // Off before its first frame, so the five seconds that follow are not part of its wait. If
        // they were, it would kick soon after being switched on.
        b.Controller.Object.SetActive(false);
        f.Host.RunSeconds(5f);
        b.Controller.Object.SetActive(true);
        f.Host.RunSeconds(1.5f); // it starts now, and waits its two seconds from here
        Assert.Equal(0, f.KickSounds);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void ComputerKickLeansTowardsTheGoalItAttacks(bool leftSide, float sign)
    {
        const float step = 0.02f;
        var f = new MatchFixture(frameDelta: step);
        var b = f.Spawn(leftSide, 0f, ai: true, tuning: MatchFixture.Undamped);
        Assert.True(f.Host.RunUntil(() => f.KickSounds == 1, 200));
        // Read after the frame that sounded the kick and before the one that applies its force, so
        // the difference holds that single push.
        var before = MatchFixture.Momentum(b);

        f.Host.Step(); // the kick's push acts over this step

        var gained = MatchFixture.Momentum(b) - before;
        // The ground's friction gives or takes a little as the leg's swing shoves the body's feet.
        Assert.InRange(sign * gained.X, 0.9f * PlayerController.AiForwardForce * step, 1.15f * PlayerController.AiForwardForce * step);
        Assert.InRange(gained.Y, PlayerController.JumpForce * step - 10f, PlayerController.JumpForce * step + 1f);
        f.Host.RunSeconds(0.5f);
        Assert.True(sign * b.Body.Position.X > 0.1f, "thrown up and forwards");
    }

    [Fact]
    public void AComputerKickInTheAirOnlySwingsTheLegAndTheRhythmGoesOn()
    {
        var f = new MatchFixture(gravity: Vector2.Zero);
        var b = f.Spawn(false, 0f, y: 5f, ai: true, tuning: MatchFixture.Undamped);
        // Long enough for the first kick at about 2 s, and too short for a second, which comes at
        // 3 s at the earliest.
        f.Host.RunSeconds(2.2f);
        Assert.True(b.Controller.ReadyForKickTime is > 0f and <= 2f, "the next wait is drawn");
        Assert.False(b.Controller.ReadyForKick);
        Assert.True(b.Hip.JointAngle < -20f, "the right leg swung forward, clockwise");
        Assert.Equal(0, f.KickSounds);
        Assert.Equal(0, f.DustClouds);
        Assert.True(MatchFixture.Momentum(b).Length() < 1e-3f, "no jump in the air");
    }
}
