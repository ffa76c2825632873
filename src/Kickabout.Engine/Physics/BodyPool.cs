using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kickabout.Engine.Physics;

/// <summary>
/// Aether bodies and fixtures out of the simulation, kept for the next ones the world makes. A kick-off's reload
/// takes every body out and makes as many again, and a new Aether body comes with a list sized for 32 fixtures: half
/// of what a body costs. What is handed out again is what a new one would be at the same point, so the simulation
/// runs as it would on new ones:
/// <list type="bullet">
/// <item>a body kept is put back to the state a new body of its type has (at rest, awake, the mass of no fixtures,
/// no settings); its place, turn and everything the sweep holds are set when it joins the world again;</item>
/// <item>its fixtures come off before it leaves the world, in their order, so their broad-phase proxies go in the
/// order the body's own removal takes them, and the tree hands out the same proxy ids afterwards;</item>
/// <item>a fixture is kept for its shape (shapes are shared, see <see cref="ShapeCache"/>) and handed out only for
/// that shape; its caller sets every setting a new fixture gets (tag, sensor, friction, restitution, category and
/// mask). A category or mask that is already right skips the library's refilter, which for a fixture just added
/// only touches its own proxy again, and a twice-touched proxy finds the same pairs.</item>
/// </list>
/// </summary>
internal sealed class BodyPool
{
    // Enough for a match scene's bodies and fixtures with room to spare; more are left to the collector.
    private const int MaxBodiesKept = 32;
    private const int MaxFixturesKept = 64;

    private readonly World _world;
    private readonly List<Body>[] _bodies = [new(MaxBodiesKept), new(MaxBodiesKept), new(MaxBodiesKept)];
    private readonly List<Fixture> _fixtures = new(MaxFixturesKept);

    public BodyPool(World world) => _world = world;

    /// <summary>Bodies and fixtures kept now (for tests).</summary>
    public int BodiesKept => _bodies[0].Count + _bodies[1].Count + _bodies[2].Count;

    public int FixturesKept => _fixtures.Count;

    /// <summary>A body in the world at this place and turn (radians), as <see cref="World.CreateBody"/> makes one.</summary>
    public Body Take(AVector2 position, float rotation, AetherBodyType type)
    {
        var kept = _bodies[(int)type];
        if (kept.Count == 0) return _world.CreateBody(position, rotation, type);
        var body = kept[^1];
        kept.RemoveAt(kept.Count - 1);
        // Out of the world these only store; joining it sets the transform and the sweep from them.
        body.Position = position;
        body.Rotation = rotation;
        _world.Add(body);
        return body;
    }

    /// <summary>Takes the body and its fixtures out of the world and keeps them. Its joints must be gone already.</summary>
    public void Retire(Body body)
    {
        while (body.FixtureList.Count > 0) Detach(body, body.FixtureList[0]);
        _world.Remove(body);
        var kept = _bodies[(int)body.BodyType];
        if (kept.Count == MaxBodiesKept) return;
        body.Tag = null;
        body.FixedRotation = false;
        body.IsBullet = false;
        body.IgnoreGravity = false;
        body.IgnoreCCD = false;
        body.SleepingAllowed = true;
        body.LinearDamping = 0f;
        body.AngularDamping = 0f;
        // Asleep and awake again: no velocity, force or torque, and no time asleep.
        body.Awake = false;
        body.Awake = true;
        body.ResetMassData();
        kept.Add(body);
    }

    /// <summary>A fixture of this shape on the body: one kept for the shape, or a new one.</summary>
    public Fixture Attach(Body body, Shape shape)
    {
        for (var i = _fixtures.Count - 1; i >= 0; i--)
        {
            var fixture = _fixtures[i];
            if (!ReferenceEquals(fixture.Shape, shape)) continue;
            _fixtures.RemoveAt(i);
            body.Add(fixture);
            return fixture;
        }
        return body.CreateFixture(shape);
    }

    /// <summary>Takes the fixture off its body (ending its contacts) and keeps it.</summary>
    public void Detach(Body body, Fixture fixture)
    {
        body.Remove(fixture);
        fixture.Tag = null;
        // The oldest goes first: a level that grows its bodies leaves fixtures of shapes no longer made.
        if (_fixtures.Count == MaxFixturesKept) _fixtures.RemoveAt(0);
        _fixtures.Add(fixture);
    }
}
