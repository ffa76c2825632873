/*
 * Checks which objects hear of triggers and contacts, in what order, and when nothing may be
 * reported. A ReportLog on an object writes down each report as kind and other tag, and the tests
 * compare whole lists, so an extra or missing report fails as well. Most scenes come from the Drop
 * helper, whose heights decide whether the ball passes through the zone or rests inside it. Others
 * cover compound bodies and the layer matrix.
 */
using System.Numerics;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

public class ReportTests
{
    /// <summary>A ball dropped through a trigger zone onto a ground, each with a report log.</summary>
    private sealed class Drop
    {
        public HeadlessHost Host = null!;
        public SceneObject Ball = null!, Zone = null!, Ground = null!;
        public ReportLog BallLog = null!, ZoneLog = null!, GroundLog = null!;

        /// <summary>
        /// With the default heights the zone spans y = 1 to 2. The ball of radius 0.25 enters it
        /// with its centre at 2.25, leaves it at 0.75 and lands at 0.25, which fixes the order of
        /// its reports.
        /// </summary>
        public Drop(float ballHeight = 3f, float zoneHeight = 1.5f, Action<Scene>? extra = null)
        {
            Host = PhysicsFixture.Run(s =>
            {
                Ground = PhysicsFixture.Ground(s);
                GroundLog = Ground.AddComponent<ReportLog>();
                Zone = s.CreateObject("zone");
                Zone.Tag = "Zone";
                Zone.Transform.Position = new Vector2(0, zoneHeight);
                Zone.AddComponent(new BoxCollider2D { Size = new Vector2(2, 1), IsTrigger = true });
                ZoneLog = Zone.AddComponent<ReportLog>();
                Ball = s.CreateObject("ball");
                Ball.Tag = "Ball";
                Ball.Transform.Position = new Vector2(0, ballHeight);
                Ball.AddComponent<Rigidbody2D>();
                Ball.AddComponent(new CircleCollider2D { Radius = 0.25f });
                BallLog = Ball.AddComponent<ReportLog>();
                // Runs last, when the ground, zone and ball already exist.
                extra?.Invoke(s);
            });
        }
    }

    [Fact]
    public void TriggerAndContactReportsReachBothObjectsWithTheOthersTag()
    {
        var d = new Drop();
        d.Host.RunSeconds(3f);

        Assert.Equal(["enter:Zone", "exit:Zone", "begin:Ground"], d.BallLog.Entries);
        Assert.Equal(["enter:Ball", "exit:Ball"], d.ZoneLog.Entries);
        Assert.Equal(["begin:Ball"], d.GroundLog.Entries);

        // Lifted off the ground: the contact ends.
        d.Ball.Transform.Position = new Vector2(0, 0.75f);
        // The ball's underside is 0.5 m up and needs about 0.3 s to land again, so a run of 0.1 s
        // sees the contact end but no new one begin.
        d.Host.RunSeconds(0.1f);
        // Only this entry is looked at: at 0.75 the ball's top just reaches the zone's lower edge
        // at y = 1.
        Assert.Equal("end:Ground", d.BallLog.Entries[3]);
        Assert.Equal(["begin:Ball", "end:Ball"], d.GroundLog.Entries);
    }

    [Fact]
    public void ACompoundBodyHearsItsChildsReportsOnceAndTheChildHearsItsOwn()
    {
        SceneObject root = null!, foot = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            root = s.CreateObject("player");
            root.Tag = "Player";
            root.Transform.Position = new Vector2(0, 2);
            // The root has a body but no collider. The foot has a collider but no body, so its
            // shape belongs to the root's body.
            root.AddComponent<Rigidbody2D>();
            root.AddComponent<ReportLog>();
            foot = s.CreateObject("foot", root);
            foot.Tag = "Foot";
            foot.Transform.LocalPosition = new Vector2(0, -1);
            foot.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.2f) });
            foot.AddComponent<ReportLog>();
        });
        host.RunSeconds(2f);

        // One touch gives one entry in each log: the root hears it as owner of the body, the foot
        // as owner of the collider.
        Assert.Equal(["begin:Ground"], root.GetComponent<ReportLog>()!.Entries);
        Assert.Equal(["begin:Ground"], foot.GetComponent<ReportLog>()!.Entries);
        // The foot's shape sits 1 m below the body's origin: the body rests 1.1 m up.
        Assert.InRange(root.Transform.Position.Y, 1.05f, 1.15f);
        Assert.InRange(foot.Transform.Position.Y, 0.05f, 0.15f);
    }

    public static TheoryData<string> Removals => ["deactivate ball", "destroy ball", "deactivate zone", "destroy zone", "deactivate ball's parent"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void TakingAnObjectOutSendsNoExitReportToAnyone(string removal)
    {
        SceneObject holder = null!;
        // The ball rests on the ground inside the zone.
        var d = new Drop(ballHeight: 0.5f, zoneHeight: 0.25f, extra: s => holder = s.CreateObject("holder"));
        // The parent is set in all the cases, although only the last one switches it off, so the
        // starting state does not vary.
        d.Ball.SetParent(holder);
        d.Host.RunSeconds(1f);
        // The ball starts inside the zone, which reaches up to 0.75, and 0.25 m above the ground,
        // so the zone reports first. Without this check, an empty log would also pass for silence
        // later.
        Assert.Equal(["enter:Zone", "begin:Ground"], d.BallLog.Entries);

        switch (removal)
        {
            case "deactivate ball": d.Ball.SetActive(false); break;
            case "destroy ball": d.Ball.Destroy(); break;
            case "deactivate zone": d.Zone.SetActive(false); break;
            case "destroy zone": d.Zone.Destroy(); break;
            case "deactivate ball's parent": holder.SetActive(false); break;
        }
        // A full second gives a late exit or end report time to arrive.
        d.Host.RunSeconds(1f);

        Assert.Equal(["enter:Zone", "begin:Ground"], d.BallLog.Entries);
        // The zone overlaps the ground as well, but two static bodies make no contact with each
        // other, so only the ball is listed.
        Assert.Equal(["enter:Ball"], d.ZoneLog.Entries);
        Assert.Equal(["begin:Ball"], d.GroundLog.Entries);
    }

    [Fact]
    public void ADestroyedObjectGetsNoReportsInTheStepsBeforeItLeaves()
    {
        // Ten physics steps run in the frame the ball is destroyed in: the ball lands during them.
        var d = new Drop(ballHeight: 0.6f, zoneHeight: 5f);
        // The zone is far up at 5 m, so the ground is the only thing the ball could report.
        d.Ball.Destroy();
        d.Host.FrameDelta = 0.1f;
        d.Host.Step();

        Assert.Empty(d.BallLog.Entries);
        Assert.Empty(d.GroundLog.Entries);
        // The ground's body and the zone's are left: the ball's has gone by the end of the frame
        // it was destroyed in.
        Assert.Equal(1, d.Host.Runtime.Physics.BodyCount - 1);
    }

    [Fact]
    public void AReactivatedBodyComesBackAtItsCurrentTransformAndReportsAgain()
    {
        var d = new Drop(ballHeight: 0.5f, zoneHeight: 0.25f);
        d.Host.RunSeconds(1f);
        d.Ball.SetActive(false);
        // Counted while the ball is out, to show below that SetActive brings back exactly one body
        // before any step has run.
        var bodies = d.Host.Runtime.Physics.BodyCount;
        d.Host.RunSeconds(0.5f);

        d.Ball.Transform.Position = new Vector2(5, 2);
        d.Ball.SetActive(true);
        Assert.Equal(bodies + 1, d.Host.Runtime.Physics.BodyCount);
        // The speed starts from zero: nothing is carried over from before the deactivation.
        Assert.Equal(Vector2.Zero, d.Ball.GetComponent<Rigidbody2D>()!.Velocity);
        // In 0.1 s the ball falls about 5 cm from y = 2, far from both zone and ground, so the log
        // gains nothing here.
        d.Host.RunSeconds(0.1f);
        Assert.InRange(d.Ball.Transform.Position.X, 4.99f, 5.01f);
        Assert.InRange(d.Ball.Transform.Position.Y, 1.8f, 2f);

        // From above the zone, whose top is at 0.75, the ball enters and lands once more. The log
        // then shows two enters in a row, because the deactivation in between sent no exit.
        d.Ball.Transform.Position = new Vector2(0, 1.5f);
        d.Host.RunSeconds(2f);
        Assert.Equal(["enter:Zone", "begin:Ground", "enter:Zone", "begin:Ground"], d.BallLog.Entries);
        Assert.Equal(["enter:Ball", "enter:Ball"], d.ZoneLog.Entries);
    }

    [Fact]
    public void TheLayerMatrixDecidesWhatCollidesAndALayerChangeRefilters()
    {
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            s.Runtime.Physics.SetLayerCollision(8, 9, false);
            PhysicsFixture.Ground(s).Layer = 9;
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 2));
            box.Layer = 8;
        });
        // Set as (8, 9) and asked as (9, 8): the pair has no order.
        Assert.False(host.Runtime.Physics.GetLayerCollision(9, 8));
        // A fall of 0.8 s covers about 3.1 m, which takes the box from 2 to about -1.1, below the
        // ground's top.
        host.RunSeconds(0.8f);
        Assert.True(box.Transform.Position.Y < 0f, $"should have fallen through, at {box.Transform.Position.Y}");

        box.Transform.Position = new Vector2(0, 2);
        // Clears the speed gained in the first fall, so the second one starts from rest.
        box.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        // Layer 0 still collides with layer 9. The change is made on a live body, which has to be
        // filtered anew.
        box.Layer = 0;
        host.RunSeconds(1.5f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        // Switching the pair off again drops the box through.
        host.Runtime.Physics.SetLayerCollision(0, 9, false);
        // The box rests in contact with the ground when the pair is switched off, so the existing
        // contact has to be dropped too, not just new ones prevented.
        host.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 0f);
    }

    [Fact]
    public void AReportHookMayDeactivateObjectsWithoutBreakingTheRest()
    {
        var d = new Drop();
        d.Zone.AddComponent(new DeactivateOnEnter());
        // Left alone, the ball would reach the ground well within this time, so the ground's empty
        // log shows that it really left in mid-fall.
        d.Host.RunSeconds(2f);

        Assert.False(d.Ball.ActiveSelf);
        // Whether the ball heard its own enter depends on who is told first; it never hears more.
        Assert.DoesNotContain("exit:Zone", d.BallLog.Entries);
        Assert.Equal(["enter:Ball"], d.ZoneLog.Entries);
        Assert.Empty(d.GroundLog.Entries);
    }

    /// <summary>
    /// Switches the other object off from inside the report itself, while the world may still have
    /// the same event to tell to others.
    /// </summary>
    private sealed class DeactivateOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Contact2D contact) => contact.OtherObject.SetActive(false);
    }
}
