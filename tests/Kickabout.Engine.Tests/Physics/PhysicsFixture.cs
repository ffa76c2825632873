using System.Numerics;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

/// <summary>Records every report its object receives, with the other collider's tag.</summary>
public sealed class ReportLog : Component
{
    public List<string> Entries { get; } = [];

    protected internal override void OnTriggerEnter(Contact2D contact) => Entries.Add("enter:" + contact.OtherTag);

    protected internal override void OnTriggerExit(Contact2D contact) => Entries.Add("exit:" + contact.OtherTag);

    protected internal override void OnContactBegin(Contact2D contact) => Entries.Add("begin:" + contact.OtherTag);

    protected internal override void OnContactEnd(Contact2D contact) => Entries.Add("end:" + contact.OtherTag);
}

/// <summary>Runs a small scene through the headless host; the builder gets the scene's runtime.</summary>
internal static class PhysicsFixture
{
    public static HeadlessHost Run(Action<Scene> build, ulong seed = 1)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register("P", build), seed);
        host.Load("P");
        return host;
    }

    /// <summary>A static box as wide as the field, its top at y = 0.</summary>
    public static SceneObject Ground(Scene s, string tag = "Ground")
    {
        var ground = s.CreateObject("ground");
        ground.Tag = tag;
        ground.Transform.Position = new Vector2(0, -0.5f);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(40, 1) });
        return ground;
    }

    /// <summary>No gravity, so a test sees only the forces it applies.</summary>
    public static HeadlessHost Weightless(Action<Scene> build)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register("P", s =>
        {
            s.Runtime.Physics.Gravity = Vector2.Zero;
            build(s);
        }));
        host.Load("P");
        return host;
    }

    public static SceneObject Box(Scene s, string name, Vector2 position, string tag = "Untagged", float rotation = 0f)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<Rigidbody2D>();
        o.AddComponent(new BoxCollider2D { Size = Vector2.One });
        return o;
    }
}

/// <summary>Runs test code from the physics-step and start hooks of its object.</summary>
public sealed class Hooks : Component
{
    public Action<Hooks>? Start { get; set; }
    public Action<Hooks>? Step { get; set; }
    public int Steps { get; private set; }

    protected internal override void OnStart() => Start?.Invoke(this);

    protected internal override void OnPhysicsStep()
    {
        Steps++;
        Step?.Invoke(this);
    }
}
