/*
 * Checks the two callbacks the physics world offers a watcher: BodyWritten, told of direct writes
 * to a body, and Stepped, told of steps. Both tests run one step before they attach, so the writes
 * made while the scene is set up stay out of the list. They then change or push a box and look
 * through what was recorded.
 */
using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Physics;

/// <summary>
/// What the world tells a watcher of the writes it puts straight onto a library body between steps: each kind of
/// write game code can make, and nothing for a step that only moves bodies by their forces.
/// </summary>
public sealed class BodyWriteTests
{
    /// <summary>
    /// Counts physics steps from a component's side, as a measure to hold the Stepped callback
    /// against.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    public static TheoryData<string, int> Writes => new()
    {
        { "velocity", (int)(BodyWrite.Velocity) },
        { "spin", (int)(BodyWrite.Spin) },
        { "teleport", (int)(BodyWrite.Place | BodyWrite.Awake) },
        { "moved transform", (int)(BodyWrite.Place | BodyWrite.Awake) },
        { "gravity scale", (int)(BodyWrite.Gravity) },
        { "mass", (int)(BodyWrite.Mass) },
        { "kinematic", (int)(BodyWrite.Type) },
        { "rescaled", (int)(BodyWrite.Shape) },
    };

    /// <summary>
    /// The name picks the write in the switch below, and the number holds the flags that must be
    /// told for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void EachWriteIsToldWithItsBodyAfterItIsMade(string write, int expectedBits)
    {
        var expected = (BodyWrite)expectedBits;
        SceneObject box = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 2));
        });
        host.Step();
        var rb = box.GetComponent<Rigidbody2D>()!;
        var told = new List<(nkast.Aether.Physics2D.Dynamics.Body? Body, BodyWrite What, float Vx)>();
        // The velocity is read inside the callback, because a value read after the step could not
        // show whether the write had been made when the watcher was told.
        host.Runtime.Physics.BodyWritten = (body, what) => told.Add((body, what, body?.LinearVelocity.X ?? 0));

        switch (write)
        {
            case "velocity": rb.Velocity = new Vector2(3, 0); break;
            case "spin": rb.AngularVelocity = 90; break;
            case "teleport": rb.Teleport(new Vector2(1, 3), 10); break;
            case "moved transform": box.Transform.Position = new Vector2(-1, 3); break;
            case "gravity scale": rb.GravityScale = 0.5f; break;
            case "mass": rb.Mass = 4; break;
            case "kinematic": rb.BodyType = BodyType.Kinematic; break;
            case "rescaled": box.Transform.LocalScale = new Vector2(2, 2); break;
        }
        // With a step before the check, a write may be told at once or only when the world carries
        // it over to the body.
        host.Step();

        // The flags are tested as a mask within a single report: further flags may be set, but
        // Place and Awake, for example, have to arrive together.
        Assert.Contains(told, t => ReferenceEquals(t.Body, rb.Body) && (t.What & expected) == expected);
        // Told after the write: a watcher reading the body then sees the new state.
        if (write == "velocity") Assert.Contains(told, t => t.What == BodyWrite.Velocity && t.Vx == 3f);
    }

    [Fact]
    public void StepsOfForcesAloneAndTheWorldsGravityAreToldApart()
    {
        SceneObject box = null!;
        StepCounter counter = null!;
        var host = PhysicsFixture.Run(s =>
        {
            PhysicsFixture.Ground(s);
            box = PhysicsFixture.Box(s, "box", new Vector2(0, 2));
            counter = s.CreateObject("steps").AddComponent<StepCounter>();
        });
        host.Step();
        var told = new List<(nkast.Aether.Physics2D.Dynamics.Body? Body, BodyWrite What)>();
        var steps = 0;
        // The counter has been running since the scene started, so only the difference from here
        // on can match the callback's count.
        var counted = counter.Steps;
        host.Runtime.Physics.BodyWritten = (body, what) => told.Add((body, what));
        host.Runtime.Physics.Stepped = () => steps++;

        for (var i = 0; i < 10; i++)
        {
            // The box falls and is pushed sideways, so its place and speed change all the time,
            // but only through the solver.
            box.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(5, 0));
            host.Step();
        }
        Assert.Empty(told);
        // Keeps the comparison below from passing with zero on both sides.
        Assert.True(steps > 0);
        Assert.Equal(counter.Steps - counted, steps);

        // No step follows: the change is told on assignment, with a null body because gravity
        // belongs to the world.
        host.Runtime.Physics.Gravity = new Vector2(0, -5);
        Assert.Contains(told, t => t.Body is null && t.What == BodyWrite.Gravity);
    }
}
