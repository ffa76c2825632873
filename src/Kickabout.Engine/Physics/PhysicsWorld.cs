using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Kickabout.Engine.Physics;

/// <summary>
/// The simulation. Content sets the gravity and which layers collide; reports go out after each step.
/// One world lives as long as the runtime, across scene loads; bodies come and go with their objects.
///
/// One step: bodies whose objects game code moved are teleported, static colliders that moved or were rescaled
/// follow, waiting hinges are made, the world steps, dynamic and kinematic bodies write their pose back to their
/// objects, then the step's reports go to both objects involved (and to a compound body's object).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly World _world;

    /// <summary>The fixed end of hinges that have no connected body.</summary>
    private readonly Body _ground;

    // Kept in hierarchy-depth order so a parent's pose is written before its children's.
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _statics = [];
    private readonly List<HingeJoint2D> _hinges = [];
    private readonly List<Rigidbody2D> _ownGravity = [];
    private readonly List<PendingReport> _reports = new(64);
    private bool _jointsWaiting;

    // Set while the engine itself takes fixtures out, so their lost contacts end without a report.
    private bool _silent;

    internal PhysicsWorld(Runtime runtime, Vector2 gravity)
    {
        Runtime = runtime;
        _world = new World(ToAether(gravity));
        // One thread keeps a seeded run repeatable.
        _world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _ground = _world.CreateBody(AVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        _pool = new BodyPool(_world);
    }

    private readonly BodyPool _pool;

    /// <summary>Bodies and fixtures out of the simulation kept for the next ones (for tests).</summary>
    internal BodyPool Pool => _pool;

    internal Runtime Runtime { get; }

    internal World AetherWorld => _world;

    /// <summary>Metres per second squared; -9.81 downwards by default.</summary>
    public Vector2 Gravity
    {
        get => ToEngine(_world.Gravity);
        set
        {
            _world.Gravity = ToAether(value);
            // Resting bodies would otherwise sleep through the change.
            foreach (var rb in _bodies)
                if (rb.BodyType != BodyType.Static) rb.Body!.Awake = true;
        }
    }

    /// <summary>Bodies in the simulation: rigid bodies and the static bodies of colliders without one.</summary>
    public int BodyCount => _bodies.Count + _statics.Count;

    public int JointCount
    {
        get
        {
            var n = 0;
            foreach (var h in _hinges)
                if (h.Joint is not null) n++;
            return n;
        }
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        RefilterAll();
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public void ResetLayerCollisions()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
        RefilterAll();
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        PullMovedTransforms();
        if (_jointsWaiting) MakeWaitingJoints();
        ApplyOwnGravity();
        _world.Step(dt);
        PushPoses();
        DeliverReports();
    }

    private void PullMovedTransforms()
    {
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            var key = VersionKey(t);
            if (key != rb.SyncKey)
            {
                rb.SyncKey = key;
                var body = rb.Body!;
                body.SetTransform(ToAether(t.Position), t.Rotation * Angles.DegToRad);
                // A sleeping body would otherwise hang where it was put.
                if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) body.Awake = true;
                var scale = t.LossyScale;
                if (scale != rb.SyncedScale)
                {
                    rb.SyncedScale = scale;
                    foreach (var c in rb.Colliders) RemakeFixture(c);
                    rb.ApplyMass();
                    // The hinge points moved with the scale; the joints are made again once every body is placed.
                    foreach (var h in _hinges)
                        if (h.JointBody == rb || h.JointConnected == rb) DropJoint(h);
                    continue;
                }
            }
            PullMovedParts(rb);
        }
        foreach (var c in _statics)
        {
            var t = c.Transform;
            var key = VersionKey(t);
            if (key == c.SyncKey) continue;
            c.SyncKey = key;
            var scale = t.LossyScale;
            if (scale != c.SyncedScale)
            {
                c.SyncedScale = scale;
                RemakeFixture(c);
            }
            c.OwnBody!.SetTransform(ToAether(t.Position), t.Rotation * Angles.DegToRad);
        }
    }

    /// <summary>Remakes the fixtures of colliders on child objects that game code moved or rescaled relative to their body.</summary>
    private void PullMovedParts(Rigidbody2D rb)
    {
        var moved = false;
        foreach (var c in rb.Colliders)
        {
            if (c.Object == rb.Object) continue;
            var key = RelativeVersionKey(c.Object, rb.Object);
            if (key == c.SyncKey) continue;
            c.SyncKey = key;
            RemakeFixture(c);
            moved = true;
        }
        if (moved) rb.ApplyMass();
    }

    private void ApplyOwnGravity()
    {
        if (_ownGravity.Count == 0) return;
        var g = _world.Gravity;
        foreach (var rb in _ownGravity)
        {
            var b = rb.Body!;
            if (!b.Awake || rb.GravityScale == 0f) continue;
            var force = g * (rb.GravityScale * b.Mass);
            var centre = b.WorldCenter;
            b.ApplyForce(ref force, ref centre);
        }
    }

    private void PushPoses()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !b.Awake) continue;
            rb.Transform.SyncFromPhysics(ToEngine(b.Position), b.Rotation * Angles.RadToDeg);
        }
    }

    private void DeliverReports()
    {
        // Index loop: a hook may remake a fixture, which can queue more reports.
        for (var i = 0; i < _reports.Count; i++)
        {
            var (kind, a, b) = _reports[i];
            if (!IsLive(a) || !IsLive(b)) continue;
            Deliver(kind, a, b);
            Deliver(kind, b, a);
        }
        _reports.Clear();
    }

    private static void Deliver(ReportKind kind, Collider2D own, Collider2D other)
    {
        if (!IsLive(own)) return;
        var contact = new Contact2D(own, other);
        own.Object.SendReport(kind, contact);
        if (own.Owner is { } rb && rb.Object != own.Object && IsAlive(rb.Object))
            rb.Object.SendReport(kind, contact);
    }

    /// <summary>In the simulation and on an object that is neither destroyed nor under an inactive or destroyed parent.</summary>
    private static bool IsLive(Collider2D c) => c.Fixture is not null && IsAlive(c.Object);

    private static bool IsAlive(SceneObject o)
    {
        // Destroying a root marks only the root until the end of the frame, so look up the whole chain.
        for (var p = o; p is not null; p = p.Parent)
            if (p.IsDestroyed || !p.ActiveSelf) return false;
        return true;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (!_silent) Queue(contact, ReportKind.TriggerEnter, ReportKind.ContactBegin);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (!_silent) Queue(contact, ReportKind.TriggerExit, ReportKind.ContactEnd);
    }

    private void Queue(Contact contact, ReportKind trigger, ReportKind solid)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return;
        _reports.Add(new PendingReport(fa.IsSensor || fb.IsSensor ? trigger : solid, a, b));
    }

    private readonly record struct PendingReport(ReportKind Kind, Collider2D A, Collider2D B);

    // ---- bodies ------------------------------------------------------------------------------

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.Body is not null) return;
        var t = rb.Transform;
        var body = _pool.Take(ToAether(t.Position), t.Rotation * Angles.DegToRad, ToAether(rb.BodyType));
        body.Tag = rb;
        rb.Body = body;
        rb.IsSimulated = true;
        rb.ConfigureNewBody(body);
        rb.SyncKey = VersionKey(t);
        rb.SyncedScale = t.LossyScale;
        rb.Depth = Depth(rb.Object);
        var at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
        _bodies.Insert(at, rb);
        ClaimColliders(rb, rb.Object);
        rb.ApplyMass();
        rb.ApplyGravityMode();
        if (_jointsWaiting) MakeWaitingJoints();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null) return;
        foreach (var h in _hinges)
            if (h.JointBody == rb || h.JointConnected == rb) DropJoint(h);
        foreach (var c in rb.Colliders)
        {
            c.Fixture = null;
            c.Owner = null;
        }
        rb.Colliders.Clear();
        _silent = true;
        try
        {
            _pool.Retire(body);
        }
        finally
        {
            _silent = false;
        }
        _bodies.Remove(rb);
        _ownGravity.Remove(rb);
        rb.Body = null;
        rb.IsSimulated = false;
        rb.ResetMotion();
    }

    internal void GravityModeChanged(Rigidbody2D rb)
    {
        var listed = _ownGravity.Contains(rb);
        if (rb.UsesOwnGravity && !listed) _ownGravity.Add(rb);
        else if (!rb.UsesOwnGravity && listed) _ownGravity.Remove(rb);
    }

    /// <summary>Takes over the colliders of this object and of descendants that have no rigid body of their own.</summary>
    private void ClaimColliders(Rigidbody2D rb, SceneObject o)
    {
        foreach (var component in o.Components)
        {
            if (component is not Collider2D c || c.Dead || c.Owner == rb) continue;
            // A collider made before this body had a static body of its own, or sat on an outer body.
            var previous = c.Owner;
            DetachCollider(c);
            previous?.ApplyMass();
            AttachCollider(c, rb);
        }
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var own = child.GetComponent<Rigidbody2D>();
            if (own is not null && !own.Dead) continue;
            ClaimColliders(rb, child);
        }
    }

    // ---- colliders ---------------------------------------------------------------------------

    internal void AddCollider(Collider2D c)
    {
        if (c.Owner is not null || c.OwnBody is not null) return;
        var rb = c.Object.GetComponentInParent<Rigidbody2D>();
        if (rb is not null && !rb.Dead)
        {
            // A body that is not in the simulation yet claims its colliders when it arrives.
            if (rb.Body is null) return;
            AttachCollider(c, rb);
            rb.ApplyMass();
            return;
        }
        var t = c.Transform;
        var body = _pool.Take(ToAether(t.Position), t.Rotation * Angles.DegToRad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        body.Tag = c;
        c.OwnBody = body;
        c.SyncKey = VersionKey(t);
        c.SyncedScale = t.LossyScale;
        c.Fixture = MakeFixture(body, c, new ShapePlacement(Vector2.Zero, 0f, c.SyncedScale));
        _statics.Add(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.Owner is null && c.OwnBody is null) return;
        var owner = c.Owner;
        DetachCollider(c);
        owner?.ApplyMass();
    }

    private void AttachCollider(Collider2D c, Rigidbody2D rb)
    {
        c.Owner = rb;
        rb.Colliders.Add(c);
        c.Fixture = MakeFixture(rb.Body!, c, Placement(c, rb));
        c.SyncKey = RelativeVersionKey(c.Object, rb.Object);
    }

    private void DetachCollider(Collider2D c)
    {
        if (c.Owner is { } rb)
        {
            rb.Colliders.Remove(c);
            // When the body itself is on its way out, it takes the fixture with it.
            if (c.Fixture is not null && rb.Body is not null && IsAlive(rb.Object)) RemoveFixture(rb.Body, c.Fixture, silent: true);
            c.Owner = null;
        }
        else if (c.OwnBody is { } own)
        {
            _silent = true;
            try
            {
                _pool.Retire(own);
            }
            finally
            {
                _silent = false;
            }
            _statics.Remove(c);
            c.OwnBody = null;
        }
        else return;
        c.Fixture = null;
    }

    /// <summary>A shape property changed: remake the fixture in place.</summary>
    internal void RebuildCollider(Collider2D c)
    {
        RemakeFixture(c);
        c.Owner?.ApplyMass();
    }

    private void RemakeFixture(Collider2D c)
    {
        var body = c.Owner?.Body ?? c.OwnBody;
        if (body is null) return;
        // Not silent: the old shape's contacts really end, and the new shape's begin afresh.
        if (c.Fixture is not null) RemoveFixture(body, c.Fixture, silent: false);
        ShapePlacement place;
        if (c.Owner is { } rb)
        {
            place = Placement(c, rb);
            c.SyncKey = RelativeVersionKey(c.Object, rb.Object);
        }
        else place = new ShapePlacement(Vector2.Zero, 0f, c.Transform.LossyScale);
        c.Fixture = MakeFixture(body, c, place);
    }

    private void RemoveFixture(Body body, Fixture fixture, bool silent)
    {
        _silent = silent;
        try
        {
            _pool.Detach(body, fixture);
        }
        finally
        {
            _silent = false;
        }
    }

    private Fixture? MakeFixture(Body body, Collider2D c, in ShapePlacement place)
    {
        var shape = c.BuildShape(place);
        if (shape is null) return null;
        var fixture = _pool.Attach(body, shape);
        c.ConfigureFixture(fixture);
        var layer = c.Object.Layer;
        fixture.CollisionCategories = CategoryOf(layer);
        fixture.CollidesWith = MaskOf(layer);
        return fixture;
    }

    private static ShapePlacement Placement(Collider2D c, Rigidbody2D rb)
    {
        var ct = c.Transform;
        if (c.Object == rb.Object) return new ShapePlacement(Vector2.Zero, 0f, ct.LossyScale);
        var bt = rb.Transform;
        var bodyRotation = bt.Rotation;
        return new ShapePlacement(Angles.Rotate(ct.Position - bt.Position, -bodyRotation), ct.Rotation - bodyRotation, ct.LossyScale);
    }

    /// <summary>Every shape a fixture was made from, for the next fixture of the same shape.</summary>
    internal ShapeCache Shapes { get; } = new();

    internal Shape? MakePolygon(Collider2D c, ReadOnlySpan<Vector2> points, in ShapePlacement place)
    {
        if (points.Length < 3 || points.Length > Settings.MaxPolygonVertices)
        {
            c.Log.Warn($"Collider on '{c.Object.Name}' needs 3 to {Settings.MaxPolygonVertices} points, has {points.Length}; it is left out of the simulation.");
            return null;
        }
        Span<AVector2> mapped = points.Length <= 16 ? stackalloc AVector2[points.Length] : new AVector2[points.Length];
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = place.Map(points[i]);
            var q = place.Map(points[(i + 1) % points.Length]);
            area += p.X * q.Y - q.X * p.Y;
            mapped[i] = ToAether(p);
        }
        if (!(MathF.Abs(area) > 1e-8f))
        {
            c.Log.Warn($"Collider on '{c.Object.Name}' has no area; it is left out of the simulation.");
            return null;
        }
        // A negative scale mirrors the points; the library wants them counter-clockwise.
        if (area < 0) mapped.Reverse();
        return Shapes.Polygon(mapped, MathF.Max(0f, c.Density));
    }

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>
    /// An object's layer changed: its colliders in the simulation take the new layer's category and mask. Asked of
    /// the world rather than told through an event on each object, which cost every collider a handler.
    /// </summary>
    internal void Refilter(SceneObject o)
    {
        foreach (var component in o.Components)
            if (component is Collider2D c) Refilter(c);
    }

    internal void Refilter(Collider2D c)
    {
        if (c.Fixture is not { } f) return;
        var layer = c.Object.Layer;
        f.CollisionCategories = CategoryOf(layer);
        f.CollidesWith = MaskOf(layer);
    }

    private void RefilterAll()
    {
        foreach (var rb in _bodies)
            foreach (var c in rb.Colliders) Refilter(c);
        foreach (var c in _statics) Refilter(c);
    }

    private static Category CategoryOf(int layer) => (Category)(1 << layer);

    private Category MaskOf(int layer) => (Category)(int)_layerMasks[layer];

    // ---- hinges ------------------------------------------------------------------------------

    internal void AddHinge(HingeJoint2D h)
    {
        if (h.Registered) return;
        h.Registered = true;
        _hinges.Add(h);
        TryMakeJoint(h);
    }

    internal void RemoveHinge(HingeJoint2D h)
    {
        if (!h.Registered) return;
        DropJoint(h);
        h.Registered = false;
        _hinges.Remove(h);
    }

    internal void DropJoint(HingeJoint2D h)
    {
        if (h.Joint is not null) _world.Remove(h.Joint);
        h.Joint = null;
        h.JointBody = null;
        h.JointConnected = null;
        if (h.Registered) _jointsWaiting = true;
    }

    /// <summary>Makes the joint if both ends are in the simulation; otherwise it waits for them.</summary>
    internal void TryMakeJoint(HingeJoint2D h)
    {
        if (h.Joint is not null || !h.Registered) return;
        var own = h.Object.GetComponentInParent<Rigidbody2D>();
        var connected = h.ConnectedBody;
        var otherBody = connected is null ? _ground : connected.Body;
        if (own is not null && own == connected)
        {
            h.Log.Warn($"Hinge on '{h.Object.Name}' is connected to its own body; it is left out of the simulation.");
            return;
        }
        if (own?.Body is null || otherBody is null)
        {
            _jointsWaiting = true;
            return;
        }
        var anchor = ToAether(h.Transform.TransformPoint(h.Anchor));
        // The connected body is the reference, so the angle and the motor speak of this body's turn.
        var joint = new RevoluteJoint(otherBody, own.Body, anchor, useWorldCoordinates: true);
        h.Configure(joint);
        _world.Add(joint);
        h.Joint = joint;
        h.JointBody = own;
        h.JointConnected = connected;
    }

    private void MakeWaitingJoints()
    {
        _jointsWaiting = false;
        foreach (var h in _hinges) TryMakeJoint(h);
    }

    // ---- conversions -------------------------------------------------------------------------

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToEngine(AVector2 v) => new(v.X, v.Y);

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(BodyType type) => type switch
    {
        BodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        BodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Changes whenever the transform or an ancestor's is written by anything but the physics sync.</summary>
    internal static int VersionKey(Transform t)
    {
        var key = 0;
        for (var o = t.Object; o is not null; o = o.Parent) key += o.TransformVersion;
        return key;
    }

    /// <summary>Like <see cref="VersionKey"/>, from <paramref name="o"/> up to but not including <paramref name="top"/>.</summary>
    private static int RelativeVersionKey(SceneObject o, SceneObject top)
    {
        var key = 0;
        for (var p = o; p is not null && p != top; p = p.Parent) key += p.TransformVersion;
        return key;
    }

    private static int Depth(SceneObject o)
    {
        var d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
