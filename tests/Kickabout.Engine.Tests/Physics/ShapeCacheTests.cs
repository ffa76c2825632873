/*
 * Checks that fixtures with equal geometry share one Shape object and that the sharing changes no
 * fixture's result. Build puts a collider from the table on a child object, ShapeOf reads the
 * shape behind its fixture, and Describe turns that shape into text for comparison by value. The
 * tests compare a crowded world with worlds holding a single collider, count shapes over reloads,
 * and change one of two sharers.
 */
using System.Numerics;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kickabout.Engine.Tests.Physics;

public class ShapeCacheTests
{
    /// <summary>Colliders that differ from their neighbours in one thing each: size, offset, density, scale, mirroring, place on the body.</summary>
    private static readonly (string Name, Action<SceneObject> Add)[] Colliders =
    [
        ("box", o => o.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2) })),
        ("box, other size", o => o.AddComponent(new BoxCollider2D { Size = new Vector2(2, 1) })),
        ("box, offset", o => o.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2), Offset = new Vector2(0.5f, 0) })),
        ("box, denser", o => o.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2), Density = 3f })),
        ("box, scaled", o => { o.Transform.LocalScale = new Vector2(1.25f, 1.25f); o.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2) }); }),
        ("box, mirrored", o => { o.Transform.LocalScale = new Vector2(-1, 1); o.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2), Offset = new Vector2(0.5f, 0) }); }),
        ("wedge", o => o.AddComponent(new PolygonCollider2D { Points = [new(-1, 0), new(1, 0), new(1, 0.9f), new(-1, 0.2f)] })),
        ("wedge, denser", o => o.AddComponent(new PolygonCollider2D { Points = [new(-1, 0), new(1, 0), new(1, 0.9f), new(-1, 0.2f)], Density = 2f })),
        ("circle", o => o.AddComponent(new CircleCollider2D { Radius = 0.3f })),
        ("circle, offset", o => o.AddComponent(new CircleCollider2D { Radius = 0.3f, Offset = new Vector2(0, 0.8f) })),
        ("circle, denser", o => o.AddComponent(new CircleCollider2D { Radius = 0.3f, Density = 0.9f })),
    ];

    private static Collider2D Build(Scene s, int index, bool onBody, Vector2 at)
    {
        var root = s.CreateObject("root " + index);
        root.Transform.Position = at;
        if (onBody) root.AddComponent<Rigidbody2D>();
        // A child collider sits on the root's body away from its origin, so its shape is moved into the body's frame.
        var part = s.CreateObject("part", root);
        // On a body, the 1 by 2 box of index 0 is centred on (0.25, 0.5) and so spans x -0.25 to
        // 0.75 and y -0.5 to 1.5 in the body's frame.
        part.Transform.LocalPosition = new Vector2(0.25f, 0.5f);
        Colliders[index].Add(part);
        return part.GetComponent<Collider2D>()!;
    }

    /// <summary>
    /// Throws while the collider has no fixture, so the tests call it after a load.
    /// </summary>
    private static Shape ShapeOf(Collider2D c) => c.Fixture!.Shape;

    /// <summary>
    /// Compares by value where Assert.Same compares by instance. The R format prints floats so that
    /// they read back exactly, which lets a difference in the last bit show. A shape kind without
    /// an arm here compares by type name alone.
    /// </summary>
    private static string Describe(Shape shape) => shape switch
    {
        PolygonShape p => $"polygon {string.Join(" ", p.Vertices)} normals {string.Join(" ", p.Normals)} " +
                          $"mass {p.MassData.Mass:R} area {p.MassData.Area:R} centroid {p.MassData.Centroid} inertia {p.MassData.Inertia:R} density {p.Density:R}",
        CircleShape c => $"circle {c.Radius:R} at {c.Position} mass {c.MassData.Mass:R} inertia {c.MassData.Inertia:R} density {c.Density:R}",
        _ => shape.GetType().Name,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryFixtureHasTheShapeItWouldHaveInAWorldThatNeverMadeAnother(bool onBody)
    {
        // Filled in table order, so index i here belongs to Colliders[i].
        var together = new List<Collider2D>();
        var host = new HeadlessHost(rt => rt.Scenes.Register("P", s =>
        {
            for (var i = 0; i < Colliders.Length; i++) together.Add(Build(s, i, onBody, new Vector2(3 * i, 0)));
        }));
        host.Load("P");

        for (var i = 0; i < Colliders.Length; i++)
        {
            Collider2D? alone = null;
            // Closures made in a for loop share its variable; the copy gives each builder an index
            // of its own.
            var i1 = i;
            // The new host has its own physics, with no shape from another collider to reuse, so
            // its result is the reference. The position is the same as in the crowded world.
            var own = new HeadlessHost(rt => rt.Scenes.Register("P", s => alone = Build(s, i1, onBody, new Vector2(3 * i1, 0))));
            own.Load("P");
            // Uses True with a message so that a failure names the collider.
            Assert.True(Describe(ShapeOf(alone!)) == Describe(ShapeOf(together[i])), Colliders[i].Name);
        }
    }

    [Fact]
    public void AReloadMakesNoNewShapesAndAlikeFixturesShareOne()
    {
        var colliders = new List<Collider2D>();
        var host = new HeadlessHost(rt => rt.Scenes.Register("P", s =>
        {
            // The builder runs at each load; clearing keeps indexes 0 to 2 on the latest load's
            // colliders.
            colliders.Clear();
            // Two alike boxes on one body and one alike box on its own.
            colliders.Add(Build(s, 0, onBody: true, Vector2.Zero));
            colliders.Add(Build(s, 0, onBody: true, Vector2.Zero));
            colliders.Add(Build(s, 0, onBody: false, Vector2.Zero));
        }));
        host.Load("P");
        // Counted after the first load: the two reloads below must find their shapes among these.
        var made = host.Runtime.Physics.Shapes.Count;
        var first = ShapeOf(colliders[0]);
        host.Step();
        host.Load("P");
        host.Load("P");

        Assert.Equal(made, host.Runtime.Physics.Shapes.Count);
        // The body's two are alike in the body's frame; the one on its own static body is placed at its own origin.
        Assert.Same(ShapeOf(colliders[0]), ShapeOf(colliders[1]));
        // The shape comes from the first load, and its collider has been replaced twice since, so
        // it has outlived its fixture.
        Assert.Same(first, ShapeOf(colliders[0]));
        Assert.NotSame(ShapeOf(colliders[0]), ShapeOf(colliders[2]));
        Assert.NotEqual(Describe(ShapeOf(colliders[0])), Describe(ShapeOf(colliders[2])));
    }

    /// <summary>Every way a collider's shape changes after its fixture is made.</summary>
    public static TheoryData<string> Changes => ["size", "offset", "density", "scale"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangingOneOfTwoAlikeCollidersLeavesTheOthersShapeAsItWas(string change)
    {
        var boxes = new List<BoxCollider2D>();
        var host = new HeadlessHost(rt => rt.Scenes.Register("P", s =>
        {
            for (var i = 0; i < 2; i++)
            {
                var o = s.CreateObject("box " + i);
                // Four units keep the boxes apart even after the widest change: a box 3 wide
                // reaches x = 1.5 and the other starts at 3.5.
                o.Transform.Position = new Vector2(4 * i, 0);
                o.AddComponent<Rigidbody2D>();
                boxes.Add(o.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2) }));
            }
        }));
        host.Load("P");
        var shared = ShapeOf(boxes[1]);
        Assert.Same(ShapeOf(boxes[0]), shared);
        // Kept as text because an edit in place would leave the reference the same and show up in
        // the numbers alone.
        var before = Describe(shared);

        var changed = boxes[0];
        // A name without a case would change nothing and fail at the NotSame check below.
        switch (change)
        {
            case "size": changed.Size = new Vector2(3, 1); break;
            case "offset": changed.Offset = new Vector2(0.5f, 0); break;
            case "density": changed.Density = 4f; break;
            case "scale": changed.Transform.LocalScale = new Vector2(2, 2); break;
        }
        // A rescale reaches the fixture at the next physics step.
        host.RunSeconds(0.05f);

        Assert.NotSame(shared, ShapeOf(changed));
        Assert.NotEqual(before, Describe(ShapeOf(changed)));
        Assert.Same(shared, ShapeOf(boxes[1]));
        Assert.Equal(before, Describe(ShapeOf(boxes[1])));
    }
}
