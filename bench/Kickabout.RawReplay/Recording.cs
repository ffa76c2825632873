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
    /// <param name="source">The world to write down.</param>
    /// <param name="collidesWith">
    /// What a fixture collides with in the plan, where the world's own setting is not the whole story (a fixture the
    /// world leaves out of contacts while someone else does its tests); null takes the world's.
    /// </param>
    public static WorldPlan Of(World source, Func<Fixture, Category>? collidesWith = null)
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
                f.Shape.Density, f.Friction, f.Restitution, f.IsSensor, f.CollisionCategories, collidesWith?.Invoke(f) ?? f.CollidesWith, f.CollisionGroup)).ToArray();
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

    /// <summary>
    /// The planned world, made as the engine makes its own: one thread, no callbacks. Given the world of the stretch
    /// before, that world goes on, as the engine's one world does: with the bodies and hinges it had first kept (a
    /// body spawned mid-play joins bodies whose contacts the solver has carried for many steps), or, when none are
    /// kept, emptied first (joints, then each body's fixtures in their order and the body, as the engine takes them
    /// out at a reload), so its broad phase hands out the ids and pairs the engine's world does.
    /// </summary>
    public World Build(World? earlier = null, int keptBodies = 0, int keptHinges = 0)
    {
        var world = earlier ?? new World(Gravity);
        if (earlier is null || keptBodies == 0)
        {
            keptBodies = keptHinges = 0;
            foreach (var j in world.JointList.ToArray()) world.Remove(j);
            foreach (var b in world.BodyList.ToArray())
            {
                while (b.FixtureList.Count > 0) b.Remove(b.FixtureList[0]);
                world.Remove(b);
            }
            world.Gravity = Gravity;
        }
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        var made = new Body[Bodies.Length];
        for (var i = 0; i < keptBodies; i++) made[i] = world.BodyList[i];
        for (var i = keptBodies; i < Bodies.Length; i++)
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
            if (p.Type == BodyType.Dynamic) SetMass(body, p.Mass, p.LocalCenter, p.Inertia);
            body.LinearVelocity = p.Velocity;
            body.AngularVelocity = p.Spin;
            body.Awake = p.Awake;
            made[i] = body;
        }
        foreach (var h in Hinges.Skip(keptHinges))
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

    /// <summary>
    /// A dynamic body's mass, centre and inertia (about its origin), the centre before the inertia: Aether keeps the
    /// inertia about the centre of mass and reads a given inertia about the body's origin, through the centre it has
    /// when it is given.
    /// </summary>
    public static void SetMass(Body body, float mass, AVector2 centre, float inertia)
    {
        body.Mass = mass;
        body.LocalCenter = centre;
        body.Inertia = inertia;
    }
}

/// <summary>A force and a torque on one body (by its place in the world's list), for one step.</summary>
internal readonly record struct Push(int Step, int Body, float X, float Y, float Torque);

/// <summary>A hinge's motor as the game set it before a step (by the hinge's place in the world's list): the leg's
/// swing and its return are motor changes, which no force shows.</summary>
internal readonly record struct MotorChange(int Step, int Hinge, bool Enabled, float Speed, float MaxTorque);

/// <summary>What the game wrote straight onto a body between two steps (the same numbers as the engine's own list).</summary>
[Flags]
internal enum SetKind
{
    Place = 1,
    Velocity = 2,
    Spin = 4,
    Awake = 8,
    Gravity = 16,
    Type = 32,
    Mass = 64,
}

/// <summary>
/// A write the game put straight onto one body before a step, with the body's state as it stood right after it:
/// a kick's leap, a keeper's dive, a body put back in place. No force shows them.
/// </summary>
internal readonly record struct BodySet(int Step, int Body, SetKind Kind, AVector2 Position, float Rotation, AVector2 Velocity, float Spin, bool Awake,
    bool IgnoreGravity, BodyType Type, float Mass, float Inertia, AVector2 LocalCenter)
{
    public static BodySet Of(int step, int index, SetKind kind, Body b) =>
        new(step, index, kind, b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity, b.Awake, b.IgnoreGravity, b.BodyType, b.Mass, b.Inertia, b.LocalCenter);

    /// <summary>The same writes in the engine's order: the type, the mass, the place, the motion, then waking.</summary>
    public void ApplyTo(Body b)
    {
        if ((Kind & SetKind.Type) != 0) b.BodyType = Type;
        if ((Kind & SetKind.Mass) != 0 && b.BodyType == BodyType.Dynamic)
        {
            b.ResetMassData();
            WorldPlan.SetMass(b, Mass, LocalCenter, Inertia);
        }
        if ((Kind & SetKind.Place) != 0) b.SetTransform(Position, Rotation);
        if ((Kind & SetKind.Velocity) != 0) b.LinearVelocity = Velocity;
        if ((Kind & SetKind.Spin) != 0) b.AngularVelocity = Spin;
        if ((Kind & SetKind.Awake) != 0) b.Awake = Awake;
        if ((Kind & SetKind.Gravity) != 0) b.IgnoreGravity = IgnoreGravity;
    }

    public double[] Numbers() =>
    [
        Step, Body, (int)Kind, Position.X, Position.Y, Rotation, Velocity.X, Velocity.Y, Spin, Awake ? 1 : 0, IgnoreGravity ? 1 : 0, (int)Type, Mass, Inertia,
        LocalCenter.X, LocalCenter.Y,
    ];

    public const int Width = 16;

    public static BodySet From(double[] n, int at) =>
        new((int)n[at], (int)n[at + 1], (SetKind)(int)n[at + 2], new((float)n[at + 3], (float)n[at + 4]), (float)n[at + 5], new((float)n[at + 6], (float)n[at + 7]),
            (float)n[at + 8], n[at + 9] != 0, n[at + 10] != 0, (BodyType)(int)n[at + 11], (float)n[at + 12], (float)n[at + 13], new((float)n[at + 14], (float)n[at + 15]));
}

/// <summary>
/// A stretch of a match with one set of bodies and joints (between kick-offs, field exits and spawns): the world as
/// it stood at its first step, how many steps it ran, every push the game gave a body in it, every hinge motor and
/// every state it wrote onto a body, and where the game's bodies stood when it ended (in the world's order). A
/// stretch that only added bodies (the ball's spawn) goes on in the world of the one before, keeping the bodies and
/// hinges that one had first.
/// </summary>
internal sealed record Stretch(WorldPlan World, int Steps, Push[] Pushes, MotorChange[] Motors, BodySet[] Sets, AVector2[] End, int KeptBodies = 0, int KeptHinges = 0);

/// <summary>
/// How far a replay ended from the game: per stretch, the largest distance between a body where the replay left it
/// and where the game's stood. A replay that drifts from the game no longer does the same work, so it is no baseline.
/// </summary>
internal sealed record ReplayCheck(int Stretches, int Within, float LargestGap, int WorstStretch, int WorstSteps)
{
    /// <summary>In metres: a hundredth of a ball's width. Both sides run the same solver on the same pushes from the
    /// same state, so a stretch lands where the game's did but for a float's rounding.</summary>
    public const float Tolerance = 0.002f;

    public bool Holds => Within == Stretches;

    public override string ToString() => Stretches == 0
        ? "no stretch to compare"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"ends where the game did in {Within} of {Stretches} stretches (bodies within {Tolerance * 1000:0.#} mm; largest gap {LargestGap * 1000:0.###} mm, in stretch {WorstStretch + 1}, {WorstSteps} steps long)");
}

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

    /// <summary>Builds each stretch's world and steps it with its pushes; then, per stretch, how far its bodies ended from the game's.</summary>
    public ReplayCheck Replay()
    {
        var within = 0;
        var largest = 0f;
        var worst = 0;
        World? world = null;
        for (var s = 0; s < Stretches.Count; s++)
        {
            var stretch = Stretches[s];
            world = stretch.World.Build(world, stretch.KeptBodies, stretch.KeptHinges);
            var bodies = world.BodyList.ToArray();
            var hinges = world.JointList.OfType<RevoluteJoint>().ToArray();
            var next = 0;
            var nextMotor = 0;
            var nextSet = 0;
            var pushes = stretch.Pushes;
            var motors = stretch.Motors;
            var sets = stretch.Sets;
            for (var step = 0; step < stretch.Steps; step++)
            {
                for (; nextSet < sets.Length && sets[nextSet].Step == step; nextSet++) sets[nextSet].ApplyTo(bodies[sets[nextSet].Body]);
                for (; nextMotor < motors.Length && motors[nextMotor].Step == step; nextMotor++)
                {
                    var m = motors[nextMotor];
                    var hinge = hinges[m.Hinge];
                    hinge.MotorEnabled = m.Enabled;
                    hinge.MotorSpeed = m.Speed;
                    hinge.MaxMotorTorque = m.MaxTorque;
                }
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
            var gap = Gap(bodies, stretch.End);
            if (gap <= ReplayCheck.Tolerance) within++;
            if (gap > largest || s == 0)
            {
                largest = gap;
                worst = s;
            }
        }
        return new ReplayCheck(Stretches.Count, within, largest, worst, Stretches.Count == 0 ? 0 : Stretches[worst].Steps);
    }

    // The largest distance between a body and where the game's stood; infinite when the counts differ.
    private static float Gap(Body[] bodies, AVector2[] end)
    {
        if (bodies.Length != end.Length) return float.PositiveInfinity;
        var gap = 0f;
        for (var i = 0; i < bodies.Length; i++) gap = MathF.Max(gap, (bodies[i].Position - end[i]).Length());
        return float.IsNaN(gap) ? float.PositiveInfinity : gap;
    }

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        Numbers(w, [Frames, LeftScore, RightScore, Stretches.Count]);
        foreach (var s in Stretches)
        {
            Numbers(w, [.. PlanNumbers.Of(s.World.Gravity), s.World.Bodies.Length, s.World.Hinges.Length, s.Steps, s.Pushes.Length, s.KeptBodies, s.KeptHinges]);
            foreach (var b in s.World.Bodies)
            {
                Numbers(w, [.. PlanNumbers.Of(b), b.Fixtures.Length]);
                foreach (var f in b.Fixtures) Numbers(w, PlanNumbers.Of(f));
            }
            foreach (var h in s.World.Hinges) Numbers(w, PlanNumbers.Of(h));
            foreach (var p in s.Pushes) Numbers(w, [p.Step, p.Body, p.X, p.Y, p.Torque]);
            Numbers(w, [.. s.Motors.SelectMany(m => new double[] { m.Step, m.Hinge, m.Enabled ? 1 : 0, m.Speed, m.MaxTorque })]);
            Numbers(w, [.. s.Sets.SelectMany(set => set.Numbers())]);
            Numbers(w, [.. s.End.SelectMany(PlanNumbers.Of)]);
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
            var motors = Numbers(r);
            var sets = Numbers(r);
            var end = Numbers(r);
            m.Stretches.Add(new Stretch(new WorldPlan(new AVector2((float)s[0], (float)s[1]), bodies, hinges), (int)s[4], pushes,
                [.. Enumerable.Range(0, motors.Length / 5).Select(k => new MotorChange((int)motors[5 * k], (int)motors[5 * k + 1], motors[5 * k + 2] != 0, (float)motors[5 * k + 3], (float)motors[5 * k + 4]))],
                [.. Enumerable.Range(0, sets.Length / BodySet.Width).Select(k => BodySet.From(sets, k * BodySet.Width))],
                [.. Enumerable.Range(0, end.Length / 2).Select(k => new AVector2((float)end[2 * k], (float)end[2 * k + 1]))], (int)s[6], (int)s[7]));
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
