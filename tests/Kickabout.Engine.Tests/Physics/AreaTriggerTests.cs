using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

/// <summary>
/// An area trigger is tested by the world instead of the physics library's sensor contacts: the same scene run with
/// and without it must hear the same enters and exits in the same steps, and every body must move bit for bit alike.
/// </summary>
public sealed class AreaTriggerTests
{
    /// <summary>Records each report with the number of the physics step it came after.</summary>
    private sealed class StepLog : Component
    {
        public static int Step;
        public List<string> Entries { get; } = [];

        protected internal override void OnTriggerEnter(Contact2D contact) => Entries.Add($"{Step} enter {contact.Other.Object.Name}");

        protected internal override void OnTriggerExit(Contact2D contact) => Entries.Add($"{Step} exit {contact.Other.Object.Name}");
    }

    private sealed class StepCounter : Component
    {
        protected internal override void OnPhysicsStep() => StepLog.Step++;
    }

    private sealed record Run(List<string> AreaLog, List<string> BodyLogs, List<string> Poses);

    /// <summary>
    /// An area over a ground, and bodies of every shape that leave it, come back, are remade inside it, sleep in it,
    /// float and roll slowly across its sides, never meet its layer or are taken out; halfway the area itself is remade. A turned area is not an upright
    /// box, so every answer near it comes from the library's own test rather than from the boxes.
    /// </summary>
    private static Run Play(bool area, float turned = 0)
    {
        StepLog.Step = 0;
        SceneObject zone = null!, sleeper = null!, torso = null!;
        var bodies = new List<SceneObject>();
        var host = PhysicsFixture.Run(s =>
        {
            s.Runtime.Physics.SetLayerCollision(8, 9, false);
            s.CreateObject("steps").AddComponent<StepCounter>();
            PhysicsFixture.Ground(s);
            zone = s.CreateObject("zone");
            zone.Layer = 9;
            zone.Transform.Position = new Vector2(0, 2);
            zone.Transform.Rotation = turned;
            zone.AddComponent(new BoxCollider2D { Size = new Vector2(6, 4), IsTrigger = true, IsAreaTrigger = area });
            zone.AddComponent<StepLog>();

            SceneObject Body(string name, Vector2 at, Vector2 velocity, Collider2D collider)
            {
                var o = s.CreateObject(name);
                o.Transform.Position = at;
                o.AddComponent(new Rigidbody2D { Velocity = velocity });
                o.AddComponent(collider);
                o.AddComponent<StepLog>();
                bodies.Add(o);
                return o;
            }

            Body("thrown", new Vector2(0, 1), new Vector2(12, 6), new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
            Body("lobbed", new Vector2(-1, 1), new Vector2(0, 9), new CircleCollider2D { Radius = 0.3f });
            torso = Body("torso", new Vector2(1, 0.5f), Vector2.Zero, new PolygonCollider2D { Points = [new(-0.3f, -0.3f), new(0.3f, -0.3f), new(0.2f, 0.3f), new(-0.2f, 0.3f)] });
            sleeper = Body("sleeper", new Vector2(2.2f, 0.3f), Vector2.Zero, new BoxCollider2D { Size = new Vector2(0.6f, 0.6f) });
            // Slowly across the area's sides, floating in and out and rolling in: where the boxes alone cannot answer.
            Body("drifting in", new Vector2(-3.2f, 2), new Vector2(0.3f, 0), new BoxCollider2D { Size = new Vector2(0.2f, 0.2f) })
                .GetComponent<Rigidbody2D>()!.GravityScale = 0;
            Body("drifting out", new Vector2(2.7f, 3), new Vector2(0.3f, 0), new CircleCollider2D { Radius = 0.1f })
                .GetComponent<Rigidbody2D>()!.GravityScale = 0;
            Body("creeper", new Vector2(3.6f, 0.15f), new Vector2(-1.5f, 0), new CircleCollider2D { Radius = 0.15f });
            Body("elsewhere", new Vector2(-2, 1), Vector2.Zero, new CircleCollider2D { Radius = 0.2f }).Layer = 8;
            var compound = Body("compound", new Vector2(-2, 1.5f), new Vector2(-8, 2), new CircleCollider2D { Radius = 0.2f });
            var foot = s.CreateObject("foot", compound);
            foot.Transform.LocalPosition = new Vector2(0.5f, -0.4f);
            foot.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.2f) });
        });

        var poses = new List<string>();
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == 60) torso.Transform.LocalScale = new Vector2(1.2f, 1.2f);
            if (frame == 90) zone.Transform.LocalScale = new Vector2(1.1f, 1f);
            if (frame == 150) sleeper.SetActive(false);
            host.Step();
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                poses.Add($"{frame} {b.Name} {BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)} {BitConverter.SingleToInt32Bits(b.Transform.Rotation)}");
            }
        }
        // Within one step the order of the reports of several colliders may differ: compare them sorted.
        var bodyLogs = bodies.SelectMany(b => b.GetComponent<StepLog>()!.Entries.Select(e => $"{b.Name}: {e}")).Order(StringComparer.Ordinal).ToList();
        return new Run([.. zone.GetComponent<StepLog>()!.Entries.Order(StringComparer.Ordinal)], bodyLogs, poses);
    }

    [Fact]
    public void AnAreaTriggerHearsWhatASensorWouldAndMovesNothingDifferently()
    {
        var sensor = Play(area: false);
        var area = Play(area: true);

        // The scene does what it is for: bodies leave and come back, a remade shape leaves and enters again, the
        // remade area lets go of what it held (sleeping bodies are not tested again until they wake), and the layer
        // that never meets the area is never heard.
        Assert.Contains(sensor.AreaLog, e => e.EndsWith("exit thrown", StringComparison.Ordinal));
        Assert.True(sensor.AreaLog.Count(e => e.EndsWith(" lobbed", StringComparison.Ordinal)) >= 3, string.Join(", ", sensor.AreaLog));
        Assert.True(sensor.AreaLog.Count(e => e.EndsWith(" torso", StringComparison.Ordinal)) >= 3, string.Join(", ", sensor.AreaLog));
        Assert.Contains(sensor.AreaLog, e => e.EndsWith("exit sleeper", StringComparison.Ordinal));
        Assert.DoesNotContain(sensor.AreaLog, e => e.Contains("elsewhere", StringComparison.Ordinal));
        Assert.Contains(sensor.AreaLog, e => e.EndsWith("enter drifting in", StringComparison.Ordinal));
        Assert.Contains(sensor.AreaLog, e => e.EndsWith("exit drifting out", StringComparison.Ordinal));
        Assert.Contains(sensor.AreaLog, e => e.EndsWith("enter creeper", StringComparison.Ordinal));

        Assert.Equal(sensor.AreaLog, area.AreaLog);
        Assert.Equal(sensor.BodyLogs, area.BodyLogs);
        Assert.Equal(sensor.Poses, area.Poses);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    public void ATurnedAreaHearsWhatASensorWouldToo(float turned)
    {
        var sensor = Play(area: false, turned);
        var area = Play(area: true, turned);

        Assert.Contains(sensor.AreaLog, e => e.Contains(" exit ", StringComparison.Ordinal));
        Assert.Equal(sensor.AreaLog, area.AreaLog);
        Assert.Equal(sensor.BodyLogs, area.BodyLogs);
        Assert.Equal(sensor.Poses, area.Poses);
    }

    [Fact]
    public void AnAreaIsChosenBeforeItsColliderIsSimulated()
    {
        BoxCollider2D zone = null!;
        var host = PhysicsFixture.Run(s => zone = s.CreateObject("zone").AddComponent(new BoxCollider2D { IsTrigger = true }));
        host.Step();

        Assert.Throws<InvalidOperationException>(() => zone.IsAreaTrigger = true);
    }
}
