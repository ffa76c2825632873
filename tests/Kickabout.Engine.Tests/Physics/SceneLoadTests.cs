/*
 * Loads one scene twice in a headless host and checks what the reload does to physics. The scene
 * builder adds a new report log at every build, so the first zone can be checked for silence and
 * the second for fresh reports. An object kept across loads must go on falling from where it was.
 */
using System.Numerics;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

public class SceneLoadTests
{
    [Fact]
    public void AReloadReplacesTheBodiesSilentlyAndASurvivorsBodyCarriesOn()
    {
        var survivorMade = false;
        SceneObject survivor = null!;
        var zoneLogs = new List<ReportLog>();
        var host = new HeadlessHost(rt => rt.Scenes.Register("M", s =>
        {
            PhysicsFixture.Ground(s);
            var zone = s.CreateObject("zone");
            zone.Tag = "Zone";
            zone.AddComponent(new BoxCollider2D { Size = new Vector2(40, 2), IsTrigger = true });
            zoneLogs.Add(zone.AddComponent<ReportLog>());
            var player = PhysicsFixture.Box(s, "player", new Vector2(2, 0.5f), tag: "Player");
            var leg = PhysicsFixture.Box(s, "leg", new Vector2(2, -0.2f));
            leg.AddComponent(new HingeJoint2D { ConnectedBody = player.GetComponent<Rigidbody2D>(), Anchor = new Vector2(0, 0.5f) });
            // The builder runs again on the reload; without this guard a second survivor would
            // make six bodies.
            if (survivorMade) return;
            survivorMade = true;
            survivor = PhysicsFixture.Box(s, "survivor", new Vector2(-3, 6), tag: "Survivor");
            survivor.KeepAcrossLoads();
        }));
        host.Load("M");
        var physics = host.Runtime.Physics;
        // Ground, zone, player, leg and survivor. After the reload four new bodies join the kept
        // one.
        Assert.Equal(5, physics.BodyCount);
        Assert.Equal(1, physics.JointCount);
        host.RunSeconds(0.3f);
        var fallingAt = survivor.Transform.Position.Y;

        host.Runtime.LoadScene("M");
        host.Step();

        Assert.Equal(5, physics.BodyCount);
        Assert.Equal(1, physics.JointCount);
        // Tearing down the old zone must not report its overlaps as exits.
        Assert.DoesNotContain(zoneLogs[0].Entries, e => e.StartsWith("exit", StringComparison.Ordinal));
        host.RunSeconds(2f);
        Assert.True(survivor.Transform.Position.Y < fallingAt - 1f);
        Assert.InRange(survivor.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Contains("enter:Survivor", zoneLogs[1].Entries);
        Assert.Contains("enter:Player", zoneLogs[1].Entries);
    }
}
