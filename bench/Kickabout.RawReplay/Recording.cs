using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kickabout.RawReplay;

/// <summary>One fixture of a planned body: its shape (a circle, a polygon or an edge) and its contact settings.</summary>
internal sealed record FixturePlan(ShapeType Kind, float Radius, AVector2 Centre, AVector2[] Vertices, float Density, float Friction, float Restitution,
    bool Sensor, Category Categories, Category CollidesWith, short Group);

internal sealed record BodyPlan(BodyType Type, AVector2 Position, float Rotation, AVector2 Velocity, float Spin, bool Bullet, float LinearDamping, float AngularDamping,
    bool FixedRotation, bool SleepingAllowed, bool Awake, bool IgnoreGravity, float Mass, float Inertia, AVector2 LocalCenter, FixturePlan[] Fixtures);

internal sealed record HingePlan(int A, int B, AVector2 LocalA, AVector2 LocalB, float ReferenceAngle, bool Motor, float MotorSpeed, float MaxMotorTorque,
    bool Limit, float Lower, float Upper, bool CollideConnected);

/// <summary>
/// An Aether world written down (bodies, fixtures, revolute joints, in the world's order), so that the same world can
/// be built again from nothing, in this process or another, with no engine in sight.
/// </summary>
internal sealed record WorldPlan(AVector2 Gravity, BodyPlan[] Bodies, HingePlan[] Hinges)
{
    public static WorldPlan Of(World source)
    {
        var index = new Dictionary<Body, int>();
        var bodies = new List<BodyPlan>();
        foreach (var b in source.BodyList)
        {
            index[b] = bodies.Count;
            var fixtures = b.FixtureList.Select(f => new FixturePlan(f.Shape.ShapeType, f.Shape.Radius,
                f.Shape is CircleShape c ? c.Position : default,
                f.Shape switch
                {
                    PolygonShape p => [.. p.Vertices],
                    EdgeShape e => [e.Vertex1, e.Vertex2],
                    CircleShape => [],
                    _ => throw new NotSupportedException($"a {f.Shape.ShapeType} fixture: the plan knows circles, polygons and edges"),
                },
                f.Shape.Density, f.Friction, f.Restitution, f.IsSensor, f.CollisionCategories, f.CollidesWith, f.CollisionGroup)).ToArray();
            bodies.Add(new BodyPlan(b.BodyType, b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity, b.IsBullet, b.LinearDamping, b.AngularDamping,
                b.FixedRotation, b.SleepingAllowed, b.Awake, b.IgnoreGravity, b.Mass, b.Inertia, b.LocalCenter, fixtures));
        }
        var hinges = new List<HingePlan>();
        foreach (var j in source.JointList)
        {
            if (j is not RevoluteJoint r) throw new NotSupportedException($"a {j.GetType().Name}: the plan knows revolute joints");
            hinges.Add(new HingePlan(index[r.BodyA], index[r.BodyB], r.LocalAnchorA, r.LocalAnchorB, r.ReferenceAngle, r.MotorEnabled, r.MotorSpeed, r.MaxMotorTorque,
                r.LimitEnabled, r.LowerLimit, r.UpperLimit, r.CollideConnected));
        }
        return new WorldPlan(source.Gravity, [.. bodies], [.. hinges]);
    }

    /// <summary>A new world as the engine makes its own: one thread, no callbacks.</summary>
    public World Build()
    {
        var world = new World(Gravity);
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        var made = new Body[Bodies.Length];
        for (var i = 0; i < Bodies.Length; i++)
        {
            var p = Bodies[i];
            var body = world.CreateBody(p.Position, p.Rotation, p.Type);
            body.IsBullet = p.Bullet;
            body.LinearDamping = p.LinearDamping;
            body.AngularDamping = p.AngularDamping;
            body.FixedRotation = p.FixedRotation;
            body.SleepingAllowed = p.SleepingAllowed;
            body.IgnoreGravity = p.IgnoreGravity;
            foreach (var f in p.Fixtures)
            {
                Shape shape = f.Kind switch
                {
                    ShapeType.Circle => new CircleShape(f.Radius, f.Density) { Position = f.Centre },
                    ShapeType.Polygon => new PolygonShape(new Vertices(f.Vertices), f.Density),
                    _ => new EdgeShape(f.Vertices[0], f.Vertices[1]),
                };
                var fixture = body.CreateFixture(shape);
                fixture.Friction = f.Friction;
                fixture.Restitution = f.Restitution;
                fixture.IsSensor = f.Sensor;
                fixture.CollisionCategories = f.Categories;
                fixture.CollidesWith = f.CollidesWith;
                fixture.CollisionGroup = f.Group;
            }
            if (p.Type == BodyType.Dynamic)
            {
                body.Mass = p.Mass;
                body.Inertia = p.Inertia;
                body.LocalCenter = p.LocalCenter;
            }
            body.LinearVelocity = p.Velocity;
            body.AngularVelocity = p.Spin;
            body.Awake = p.Awake;
            made[i] = body;
        }
        foreach (var h in Hinges)
        {
            world.Add(new RevoluteJoint(made[h.A], made[h.B], h.LocalA, h.LocalB)
            {
                ReferenceAngle = h.ReferenceAngle,
                MotorEnabled = h.Motor,
                MotorSpeed = h.MotorSpeed,
                MaxMotorTorque = h.MaxMotorTorque,
                LimitEnabled = h.Limit,
                LowerLimit = h.Lower,
                UpperLimit = h.Upper,
                CollideConnected = h.CollideConnected,
            });
        }
        return world;
    }
}

/// <summary>A force and a torque on one body (by its place in the world's list), for one step.</summary>
internal readonly record struct Push(int Step, int Body, float X, float Y, float Torque);

/// <summary>
/// A stretch of a match with one set of bodies and joints (between kick-offs, field exits and spawns): the world as
/// it stood at its first step, how many steps it ran, and every push the game gave a body in it.
/// </summary>
internal sealed record Stretch(WorldPlan World, int Steps, Push[] Pushes);

/// <summary>
/// A headless match's physics, recorded as it ran: every stretch of it, so that raw Aether can step the same
/// bodies with the same pushes for the same steps and nothing else. What raw Aether then does is the least a game
/// built on it could do for that match.
/// </summary>
internal sealed class MatchRecording
{
    public const float Step = 0.02f;

    public List<Stretch> Stretches { get; } = [];

    /// <summary>Frames the game ran up to the decision; the game's own time scale drops after it.</summary>
    public int Frames { get; set; }

    public int Steps => Stretches.Sum(s => s.Steps);

    public double GameSeconds => Steps * (double)Step;

    public int LeftScore { get; set; }

    public int RightScore { get; set; }

    /// <summary>Builds each stretch's world and steps it with its pushes; returns the bodies' awake count at the end of each, summed.</summary>
    public int Replay()
    {
        var awake = 0;
        foreach (var stretch in Stretches)
        {
            var world = stretch.World.Build();
            var bodies = world.BodyList.ToArray();
            var next = 0;
            var pushes = stretch.Pushes;
            for (var step = 0; step < stretch.Steps; step++)
            {
                for (; next < pushes.Length && pushes[next].Step == step; next++)
                {
                    var p = pushes[next];
                    var body = bodies[p.Body];
                    var force = new AVector2(p.X, p.Y);
                    var centre = body.WorldCenter;
                    body.ApplyForce(ref force, ref centre);
                    body.ApplyTorque(p.Torque);
                }
                world.Step(Step);
            }
            foreach (var b in bodies) awake += b.Awake ? 1 : 0;
        }
        return awake;
    }

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        Numbers(w, [Frames, LeftScore, RightScore, Stretches.Count]);
        foreach (var s in Stretches)
        {
            Numbers(w, [.. PlanNumbers.Of(s.World.Gravity), s.World.Bodies.Length, s.World.Hinges.Length, s.Steps, s.Pushes.Length]);
            foreach (var b in s.World.Bodies)
            {
                Numbers(w, [.. PlanNumbers.Of(b), b.Fixtures.Length]);
                foreach (var f in b.Fixtures) Numbers(w, PlanNumbers.Of(f));
            }
            foreach (var h in s.World.Hinges) Numbers(w, PlanNumbers.Of(h));
            foreach (var p in s.Pushes) Numbers(w, [p.Step, p.Body, p.X, p.Y, p.Torque]);
        }
    }

    public static MatchRecording Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var head = Numbers(r);
        var m = new MatchRecording { Frames = (int)head[0], LeftScore = (int)head[1], RightScore = (int)head[2] };
        for (var i = 0; i < (int)head[3]; i++)
        {
            var s = Numbers(r);
            var bodies = new BodyPlan[(int)s[2]];
            for (var k = 0; k < bodies.Length; k++)
            {
                var b = Numbers(r);
                var fixtures = new FixturePlan[(int)b[^1]];
                for (var f = 0; f < fixtures.Length; f++) fixtures[f] = PlanNumbers.Fixture(Numbers(r));
                bodies[k] = PlanNumbers.Body(b, fixtures);
            }
            var hinges = new HingePlan[(int)s[3]];
            for (var k = 0; k < hinges.Length; k++) hinges[k] = PlanNumbers.Hinge(Numbers(r));
            var pushes = new Push[(int)s[5]];
            for (var k = 0; k < pushes.Length; k++)
            {
                var p = Numbers(r);
                pushes[k] = new Push((int)p[0], (int)p[1], (float)p[2], (float)p[3], (float)p[4]);
            }
            m.Stretches.Add(new Stretch(new WorldPlan(new AVector2((float)s[0], (float)s[1]), bodies, hinges), (int)s[4], pushes));
        }
        return m;
    }

    // Each record as a counted row of doubles: exact for the floats, the ints and the flags alike.
    private static void Numbers(BinaryWriter w, double[] values)
    {
        w.Write(values.Length);
        foreach (var v in values) w.Write(v);
    }

    private static double[] Numbers(BinaryReader r)
    {
        var values = new double[r.ReadInt32()];
        for (var i = 0; i < values.Length; i++) values[i] = r.ReadDouble();
        return values;
    }
}

/// <summary>The plans as rows of numbers and back, for the recording's file.</summary>
internal static class PlanNumbers
{
    public static double[] Of(AVector2 v) => [v.X, v.Y];

    public static double[] Of(BodyPlan b) =>
    [
        (int)b.Type, b.Position.X, b.Position.Y, b.Rotation, b.Velocity.X, b.Velocity.Y, b.Spin, Flag(b.Bullet), b.LinearDamping, b.AngularDamping,
        Flag(b.FixedRotation), Flag(b.SleepingAllowed), Flag(b.Awake), Flag(b.IgnoreGravity), b.Mass, b.Inertia, b.LocalCenter.X, b.LocalCenter.Y,
    ];

    public static BodyPlan Body(double[] n, FixturePlan[] fixtures) =>
        new((BodyType)(int)n[0], V(n, 1), (float)n[3], V(n, 4), (float)n[6], n[7] != 0, (float)n[8], (float)n[9],
            n[10] != 0, n[11] != 0, n[12] != 0, n[13] != 0, (float)n[14], (float)n[15], V(n, 16), fixtures);

    public static double[] Of(FixturePlan f) =>
    [
        (int)f.Kind, f.Radius, f.Centre.X, f.Centre.Y, f.Density, f.Friction, f.Restitution, Flag(f.Sensor), (int)f.Categories, (int)f.CollidesWith, f.Group,
        .. f.Vertices.SelectMany(v => new double[] { v.X, v.Y }),
    ];

    public static FixturePlan Fixture(double[] n) =>
        new((ShapeType)(int)n[0], (float)n[1], V(n, 2), [.. Enumerable.Range(0, (n.Length - 11) / 2).Select(i => V(n, 11 + 2 * i))], (float)n[4], (float)n[5], (float)n[6],
            n[7] != 0, (Category)(int)n[8], (Category)(int)n[9], (short)n[10]);

    public static double[] Of(HingePlan h) =>
        [h.A, h.B, h.LocalA.X, h.LocalA.Y, h.LocalB.X, h.LocalB.Y, h.ReferenceAngle, Flag(h.Motor), h.MotorSpeed, h.MaxMotorTorque, Flag(h.Limit), h.Lower, h.Upper, Flag(h.CollideConnected)];

    public static HingePlan Hinge(double[] n) =>
        new((int)n[0], (int)n[1], V(n, 2), V(n, 4), (float)n[6], n[7] != 0, (float)n[8], (float)n[9], n[10] != 0, (float)n[11], (float)n[12], n[13] != 0);

    private static double Flag(bool b) => b ? 1 : 0;

    private static AVector2 V(double[] n, int at) => new((float)n[at], (float)n[at + 1]);
}
