/*
 * Times the engine's physics layer against the bare library by running one arena through both. The
 * arena's shared numbers feed BuildScene, which makes objects and components, and Raw.Build, which
 * makes bodies and joints directly, so a change to the layout must be made in both. Step advances
 * the two worlds in alternation and then prints report, awake-body and contact counts as evidence
 * that they did like work. SceneRebuild times tearing down and rebuilding instead. ReportCounter
 * components listen on the engine side, while contact callbacks count on the raw side.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = Kickabout.Engine.Physics.BodyType;

namespace Kickabout.Bench;

/// <summary>
/// A small match-like arena built twice, once through the engine and once straight on Aether, from the same
/// numbers: walls, two goal triggers, four players (torso and a motor-driven leg on a hinge), a ball and eleven
/// crates. The legs spin for ever, so the world never falls asleep.
/// </summary>
internal static class Arena
{
    /// <summary>
    /// Position is the centre and Size the full width and height: the floor at y -0.5 with height 1
    /// has its top at y 0.
    /// </summary>
    public readonly record struct Block(Vector2 Position, Vector2 Size, bool Trigger);

    public static readonly Block[] Statics =
    [
        new(new Vector2(0, -0.5f), new Vector2(30, 1), false),
        new(new Vector2(-15, 8), new Vector2(1, 18), false),
        new(new Vector2(15, 8), new Vector2(1, 18), false),
        new(new Vector2(0, 16.5f), new Vector2(30, 1), false),
        new(new Vector2(-13, 2), new Vector2(2, 4), true),
        new(new Vector2(13, 2), new Vector2(2, 4), true),
    ];

    public static readonly float[] PlayerX = [-8, -3, 3, 8];
    public static readonly Vector2 TorsoSize = new(0.6f, 1.6f);
    public static readonly Vector2 LegSize = new(0.25f, 0.8f);
    public const float TorsoY = 2.5f;
    public const float LegY = 1.3f;
    /// <summary>
    /// Hip height is where torso and leg meet: the torso's bottom is 2.5 - 0.8 = 1.7 and the leg's
    /// top is 1.3 + 0.4 = 1.7. Changing a size or a centre means moving this too.
    /// </summary>
    public const float HipY = 1.7f;
    /// <summary>
    /// Degrees per second; the raw build converts to radians, so 360 becomes about 6.28.
    /// </summary>
    public const float LegSpeed = 360f;
    public const float LegTorque = 100f;
    public static readonly Vector2 BallStart = new(0, 6);
    public const float BallRadius = 0.3f;
    public const float BallRestitution = 0.8f;
    public const int Crates = 11;
    public const float CrateSize = 0.6f;

    /// <summary>
    /// Spreads the crates two units apart at three heights: crate 0 is at (-10, 3), crate 5 at (0,
    /// 5) and crate 10 at (10, 4).
    /// </summary>
    public static Vector2 CratePosition(int i) => new(i * 2f - 10f, 3f + i % 3);

    /// <summary>
    /// Only the raw build applies friction and angular damping from here; BuildScene leaves both to
    /// the components' own defaults, so editing these values changes one world and not the other.
    /// </summary>
    public const float Friction = 0.4f;
    public const float AngularDamping = 0.05f;

    /// <summary>Decoration objects that take the engine scene to 200 objects.</summary>
    public static int Filler(int bodyObjects) => 200 - bodyObjects;

    // ---- through the engine ------------------------------------------------------------------

    public static void BuildScene(Scene s, bool withFiller)
    {
        // Counts what is created so the filler can top the scene up: 6 blocks + 8 player parts + 1
        // ball + 11 crates = 26.
        var objects = 0;
        foreach (var block in Statics)
        {
            var o = s.CreateObject(block.Trigger ? "goal" : "wall");
            o.Tag = block.Trigger ? "Goal" : "Wall";
            o.Transform.Position = block.Position;
            o.AddComponent(new BoxCollider2D { Size = block.Size, IsTrigger = block.Trigger });
            o.AddComponent<ReportCounter>();
            objects++;
        }
        for (var i = 0; i < PlayerX.Length; i++)
        {
            var x = PlayerX[i];
            var torso = s.CreateObject("player");
            torso.Tag = "Player";
            torso.Transform.Position = new Vector2(x, TorsoY);
            // Kept because the leg's hinge, added below, needs the torso's body to connect to.
            var torsoBody = torso.AddComponent<Rigidbody2D>();
            torso.AddComponent(new BoxCollider2D { Size = TorsoSize });
            torso.AddComponent<ReportCounter>();
            var leg = s.CreateObject("leg");
            leg.Tag = "Leg";
            leg.Transform.Position = new Vector2(x, LegY);
            leg.AddComponent<Rigidbody2D>();
            leg.AddComponent(new BoxCollider2D { Size = LegSize });
            // The anchor is relative to the leg's centre, 1.7 - 1.3 = 0.4 up, whereas the raw
            // joint takes the same point in world coordinates. Even-numbered players spin one way
            // and odd ones the other.
            leg.AddComponent(new HingeJoint2D
            {
                ConnectedBody = torsoBody,
                Anchor = new Vector2(0, HipY - LegY),
                UseMotor = true,
                Motor = new JointMotor2D(i % 2 == 0 ? LegSpeed : -LegSpeed, LegTorque),
            });
            objects += 2;
        }
        var ball = s.CreateObject("ball");
        ball.Tag = "Ball";
        ball.Transform.Position = BallStart;
        ball.AddComponent(new Rigidbody2D { IsBullet = true });
        ball.AddComponent(new CircleCollider2D { Radius = BallRadius, Restitution = BallRestitution });
        ball.AddComponent<ReportCounter>();
        objects++;
        for (var i = 0; i < Crates; i++)
        {
            var crate = s.CreateObject("crate");
            crate.Tag = "Crate";
            crate.Transform.Position = CratePosition(i);
            crate.AddComponent<Rigidbody2D>();
            crate.AddComponent(new BoxCollider2D { Size = new Vector2(CrateSize) });
            objects++;
        }
        if (!withFiller) return;
        var decor = s.CreateObject("decor");
        objects++;
        // Starts at the running count, 27 with the parent included, so 173 children bring the
        // total to 200. The index also gives the grid cell: 27 lands at column 7, row 1.
        for (var i = objects; i < 200; i++)
        {
            var o = s.CreateObject("decor" + i, decor);
            o.Transform.LocalPosition = new Vector2(i % 20, i / 20);
        }
    }

    // ---- straight on Aether ------------------------------------------------------------------

    public sealed class Raw
    {
        public readonly World World = new(new AVector2(0, -9.81f));
        public int Reports;
        private readonly List<Body> _bodies = new(32);

        public Raw()
        {
            // Thresholds this high keep the solver and collision work on the calling thread, which
            // is the only thread whose allocations the harness counts.
            World.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
            World.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
            World.ContactManager.CollideMultithreadThreshold = int.MaxValue;
            World.ContactManager.BeginContact = OnBegin;
            World.ContactManager.EndContact = OnEnd;
            Build();
        }

        /// <summary>
        /// Returning true leaves the contact enabled; false would switch off its collision
        /// response.
        /// </summary>
        private bool OnBegin(Contact contact)
        {
            Reports++;
            return true;
        }

        private void OnEnd(Contact contact) => Reports++;

        /// <summary>
        /// Creates bodies in the same order as BuildScene. It only adds, so a rebuild must call
        /// Clear first or a second arena would overlap the first.
        /// </summary>
        public void Build()
        {
            foreach (var block in Statics)
            {
                var body = World.CreateBody(A(block.Position), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
                var f = body.CreateRectangle(block.Size.X, block.Size.Y, 1f, AVector2.Zero);
                f.Friction = Friction;
                f.IsSensor = block.Trigger;
                _bodies.Add(body);
            }
            for (var i = 0; i < PlayerX.Length; i++)
            {
                var x = PlayerX[i];
                var torso = Dynamic(new Vector2(x, TorsoY));
                torso.CreateRectangle(TorsoSize.X, TorsoSize.Y, 1f, AVector2.Zero).Friction = Friction;
                var leg = Dynamic(new Vector2(x, LegY));
                leg.CreateRectangle(LegSize.X, LegSize.Y, 1f, AVector2.Zero).Friction = Friction;
                var joint = new RevoluteJoint(torso, leg, new AVector2(x, HipY), true)
                {
                    MotorEnabled = true,
                    MotorSpeed = (i % 2 == 0 ? LegSpeed : -LegSpeed) * Angles.DegToRad,
                    MaxMotorTorque = LegTorque,
                };
                World.Add(joint);
            }
            var ball = Dynamic(BallStart);
            ball.IsBullet = true;
            var bf = ball.CreateCircle(BallRadius, 1f);
            bf.Friction = Friction;
            bf.Restitution = BallRestitution;
            for (var i = 0; i < Crates; i++)
                Dynamic(CratePosition(i)).CreateRectangle(CrateSize, CrateSize, 1f, AVector2.Zero).Friction = Friction;
        }

        public void Clear()
        {
            // Removing a body also removes the joints attached to it, so the hinges need no list
            // of their own.
            foreach (var b in _bodies) World.Remove(b);
            _bodies.Clear();
        }

        private Body Dynamic(Vector2 position)
        {
            var body = World.CreateBody(A(position), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
            body.AngularDamping = AngularDamping;
            _bodies.Add(body);
            return body;
        }

        private static AVector2 A(Vector2 v) => new(v.X, v.Y);
    }
}

/// <summary>Counts the reports its object hears, so delivery does real work.</summary>
internal sealed class ReportCounter : Component
{
    public int Count;

    /// <summary>
    /// Reading the other object's tag makes the handler use the contact it is given; every collider
    /// in the arena has a non-empty tag, so each call adds one.
    /// </summary>
    protected internal override void OnTriggerEnter(Contact2D contact) => Count += contact.OtherTag.Length > 0 ? 1 : 0;

    protected internal override void OnTriggerExit(Contact2D contact) => Count++;

    protected internal override void OnContactBegin(Contact2D contact) => Count += contact.OtherTag.Length > 0 ? 1 : 0;

    protected internal override void OnContactEnd(Contact2D contact) => Count++;
}

internal static class PhysicsBenchmarks
{
    public static void Step(Harness h)
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("arena", s => Arena.BuildScene(s, withFiller: false));
        runtime.LoadSceneNow("arena");
        var raw = new Arena.Raw();
        var physics = runtime.Physics;
        Console.WriteLine($"engine world: {physics.BodyCount} bodies, {physics.JointCount} hinges; raw world: {raw.World.BodyList.Count} bodies, {raw.World.JointList.Count} joints");

        // Both worlds take the same number of steps, warm-up included, so they stay at the same
        // simulated time.
        h.Compare("engine PhysicsWorld.Step(0.02)", () => physics.Step(0.02f),
                  "raw Aether World.Step(0.02)", () => raw.World.Step(0.02f));

        // Totals include warm-up steps. They need not equal the raw count: one contact can be
        // heard by two counters, and contacts between legs and crates by none, while the raw world
        // counts each begin and end once.
        var reports = runtime.FindObjectsOfType<ReportCounter>().Sum(c => c.Count);
        static int Awake(World w) => w.BodyList.Count(b => b.Awake && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        // Both worlds should still be doing the same work at the end, or the comparison means little.
        Console.WriteLine($"after the run: engine delivered {reports} reports (raw saw {raw.Reports} begin/end callbacks); " +
                          $"awake dynamic bodies engine {Awake(physics.AetherWorld)} / raw {Awake(raw.World)}, " +
                          $"contacts engine {physics.AetherWorld.ContactCount} / raw {raw.World.ContactCount}");
    }

    public static void SceneRebuild(Harness h)
    {
        var runtime = new Runtime();
        // Filler brings the engine scene to 200 objects, but the raw side recreates just bodies
        // and joints, so the ratio also contains the cost of the objects without physics.
        runtime.Scenes.Register("arena", s => Arena.BuildScene(s, withFiller: true));
        runtime.LoadSceneNow("arena");
        Console.WriteLine($"engine scene: {runtime.Objects.Count} objects, {runtime.Physics.BodyCount} bodies, {runtime.Physics.JointCount} hinges");
        var raw = new Arena.Raw();

        // A reload tears the old scene down and builds the new one: both halves are in each sample.
        h.Compare("engine LoadSceneNow (teardown + build)", () => runtime.LoadSceneNow("arena"),
                  "raw Aether remove + recreate", () =>
                  {
                      // The constructor has already built an arena, so even the first sample has
                      // bodies to remove.
                      raw.Clear();
                      raw.Build();
                  }, iterations: 3000, warmup: 500);
    }
}
