using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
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

    /// <summary>
    /// Told of each write the engine puts straight onto a library body between steps, after it: what no force shows
    /// (a benchmark's recording of a match needs them to step the same bodies again elsewhere). Null in play.
    /// </summary>
    internal Action<Body?, BodyWrite>? BodyWritten;

    internal void Wrote(Body? body, BodyWrite what) => BodyWritten?.Invoke(body, what);

    /// <summary>Told after each of the library's steps, before the engine reads the poses back. Null in play.</summary>
    internal Action? Stepped;

    /// <summary>Metres per second squared; -9.81 downwards by default.</summary>
    public Vector2 Gravity
    {
        get => ToEngine(_world.Gravity);
        set
        {
            _world.Gravity = ToAether(value);
            Wrote(null, BodyWrite.Gravity);
            // Resting bodies would otherwise sleep through the change.
            foreach (var rb in _bodies)
            {
                if (rb.BodyType == BodyType.Static) continue;
                rb.Body!.Awake = true;
                Wrote(rb.Body, BodyWrite.Awake);
            }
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
        // Where the library's step tests its contacts: on the poses the step starts from.
        TestAreas();
        _world.Step(dt);
        Stepped?.Invoke();
        PushPoses();
        _reports.AddRange(_areaReports);
        _areaReports.Clear();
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
                Wrote(body, BodyWrite.Place | BodyWrite.Awake);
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
            Wrote(c.OwnBody, BodyWrite.Place);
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
            c.InAreas = 0;
        }
        rb.ClearColliders();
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
        if (c.IsAreaTrigger && c.IsTrigger) AddArea(c);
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
        rb.AddCollider(c);
        c.Fixture = MakeFixture(rb.Body!, c, Placement(c, rb));
        c.SyncKey = RelativeVersionKey(c.Object, rb.Object);
    }

    private void DetachCollider(Collider2D c)
    {
        if (c.Owner is { } rb)
        {
            rb.RemoveCollider(c);
            // When the body itself is on its way out, it takes the fixture with it.
            if (c.Fixture is not null && rb.Body is not null && IsAlive(rb.Object)) RemoveFixture(rb.Body, c.Fixture, silent: true);
            c.Owner = null;
            c.InAreas = 0;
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
            RemoveArea(c);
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
        if (c.Fixture is not null)
        {
            RemoveFixture(body, c.Fixture, silent: false);
            LeaveAreas(c);
        }
        ShapePlacement place;
        if (c.Owner is { } rb)
        {
            place = Placement(c, rb);
            c.SyncKey = RelativeVersionKey(c.Object, rb.Object);
        }
        else place = new ShapePlacement(Vector2.Zero, 0f, c.Transform.LossyScale);
        c.Fixture = MakeFixture(body, c, place);
        Wrote(body, BodyWrite.Shape);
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
        fixture.CollidesWith = AreaSlot(c) >= 0 ? Category.None : MaskOf(layer);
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
        f.CollidesWith = AreaSlot(c) >= 0 ? Category.None : MaskOf(layer);
    }

    private void RefilterAll()
    {
        foreach (var rb in _bodies)
            foreach (var c in rb.Colliders) Refilter(c);
        foreach (var c in _statics) Refilter(c);
    }

    private static Category CategoryOf(int layer) => (Category)(1 << layer);

    private Category MaskOf(int layer) => (Category)(int)_layerMasks[layer];

    // ---- area triggers -----------------------------------------------------------------------

    // An area's fixture collides with nothing in the library, so no contact is ever made for it and the broad phase
    // and every other contact stay as they were; what it holds is tested here, as the library would test its sensor
    // contacts: the same pairs (dynamic bodies' colliders whose layers meet the area's), the same overlap test in
    // the same order of the two shapes, skipped for a body that sleeps.
    private readonly Collider2D?[] _areas = new Collider2D?[8];
    private int _areaSlots;
    private readonly List<PendingReport> _areaReports = new(8);
    private readonly Dictionary<Shape, ShapeOutline> _outlines = new(ReferenceEqualityComparer.Instance);

    private void AddArea(Collider2D area)
    {
        for (var i = 0; i < _areas.Length; i++)
        {
            if (_areas[i] is not null) continue;
            _areas[i] = area;
            _areaSlots = Math.Max(_areaSlots, i + 1);
            return;
        }
        area.Log.Warn($"'{area.Object.Name}' is past the {_areas.Length} area triggers a world tests; it is tested as any trigger.");
    }

    private void RemoveArea(Collider2D area)
    {
        var slot = AreaSlot(area);
        if (slot < 0) return;
        _areas[slot] = null;
        var bit = (byte)(1 << slot);
        foreach (var rb in _bodies)
            foreach (var c in rb.Colliders) c.InAreas &= (byte)~bit;
    }

    private int AreaSlot(Collider2D c)
    {
        for (var i = 0; i < _areaSlots; i++)
            if (_areas[i] == c) return i;
        return -1;
    }

    /// <summary>A fixture went out as its shape is remade: what it was inside it leaves, as the library's contacts would.</summary>
    private void LeaveAreas(Collider2D c)
    {
        var slot = AreaSlot(c);
        if (slot >= 0)
        {
            var bit = (byte)(1 << slot);
            foreach (var rb in _bodies)
                foreach (var held in rb.Colliders)
                {
                    if ((held.InAreas & bit) == 0) continue;
                    held.InAreas &= (byte)~bit;
                    _reports.Add(new PendingReport(ReportKind.TriggerExit, c, held));
                }
            return;
        }
        for (var i = 0; c.InAreas != 0 && i < _areaSlots; i++)
        {
            var bit = (byte)(1 << i);
            if ((c.InAreas & bit) == 0 || _areas[i] is not { } area) continue;
            c.InAreas &= (byte)~bit;
            _reports.Add(new PendingReport(ReportKind.TriggerExit, area, c));
        }
    }

    private void TestAreas()
    {
        for (var slot = 0; slot < _areaSlots; slot++)
        {
            if (_areas[slot] is not { Fixture: { } areaFixture } area) continue;
            area.OwnBody!.GetTransform(out var areaPose);
            var bounds = AreaBounds.Of(Outline(areaFixture.Shape), ref areaPose);
            var bit = (byte)(1 << slot);
            var areaLayer = area.Object.Layer;
            var areaCategory = CategoryOf(areaLayer);
            var areaMask = MaskOf(areaLayer);
            foreach (var rb in _bodies)
            {
                var body = rb.Body!;
                if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic || !body.Enabled || !body.Awake) continue;
                body.GetTransform(out var pose);
                foreach (var c in rb.Colliders)
                {
                    if (c.Fixture is not { } f) continue;
                    var meets = (areaMask & f.CollisionCategories) != 0 && (f.CollidesWith & areaCategory) != 0;
                    var inside = meets && Inside(in bounds, areaFixture, ref areaPose, f, ref pose);
                    if (inside == ((c.InAreas & bit) != 0)) continue;
                    c.InAreas ^= bit;
                    _areaReports.Add(new PendingReport(inside ? ReportKind.TriggerEnter : ReportKind.TriggerExit, area, c));
                }
            }
        }
    }

    /// <summary>
    /// The library's sensor test's answer, found from the two shapes' boxes where they settle it: a shape whose box
    /// lies well inside an upright box area overlaps it, and one whose box is well clear of the area's box cannot.
    /// Only a shape near the area's edge pays for the library's own test.
    /// </summary>
    private bool Inside(in AreaBounds area, Fixture areaFixture, ref nkast.Aether.Physics2D.Common.Transform areaPose,
        Fixture f, ref nkast.Aether.Physics2D.Common.Transform pose)
    {
        var outline = Outline(f.Shape);
        if (outline.Xs.Length == 0 || area.Empty) return Overlap(areaFixture, ref areaPose, f, ref pose);
        var q = pose.q;
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        var xs = outline.Xs;
        var ys = outline.Ys;
        for (var i = 0; i < xs.Length; i++)
        {
            var x = xs[i] * q.R - ys[i] * q.i + pose.p.X;
            var y = ys[i] * q.R + xs[i] * q.i + pose.p.Y;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        var r = outline.Radius;
        minX -= r;
        minY -= r;
        maxX += r;
        maxY += r;
        if (maxX < area.OuterMinX || minX > area.OuterMaxX || maxY < area.OuterMinY || minY > area.OuterMaxY) return false;
        if (area.Upright && minX > area.InnerMinX && maxX < area.InnerMaxX && minY > area.InnerMinY && maxY < area.InnerMaxY) return true;
        return Overlap(areaFixture, ref areaPose, f, ref pose);
    }

    /// <summary>The library's sensor test, with the two shapes in the order its contact would hold them.</summary>
    private bool Overlap(Fixture a, ref nkast.Aether.Physics2D.Common.Transform poseA, Fixture b, ref nkast.Aether.Physics2D.Common.Transform poseB)
    {
        // The broad phase pairs the lower proxy first, and a contact then puts the shape of the higher type first.
        if (b.Proxies[0].ProxyId < a.Proxies[0].ProxyId) return Overlap(b, ref poseB, a, ref poseA);
        var typeA = a.Shape.ShapeType;
        var typeB = b.Shape.ShapeType;
        var keep = (typeA >= typeB || (typeA == ShapeType.Edge && typeB == ShapeType.Polygon)) && !(typeB == ShapeType.Edge && typeA == ShapeType.Polygon);
        var input = keep
            ? new DistanceInput { ProxyA = Outline(a.Shape).Proxy, ProxyB = Outline(b.Shape).Proxy, TransformA = poseA, TransformB = poseB, UseRadii = true }
            : new DistanceInput { ProxyA = Outline(b.Shape).Proxy, ProxyB = Outline(a.Shape).Proxy, TransformA = poseB, TransformB = poseA, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * Settings.Epsilon;
    }

    private ShapeOutline Outline(Shape shape)
    {
        if (_outlines.TryGetValue(shape, out var outline)) return outline;
        // Shapes are shared and never written, so an outline holds for as long as its shape; the shape cache's own
        // fresh starts are the bound.
        if (_outlines.Count >= 1024) _outlines.Clear();
        outline = new ShapeOutline(shape);
        _outlines.Add(shape, outline);
        return outline;
    }

    /// <summary>A shape's points as the overlap test sees them: the library's proxy, and its corners in plain numbers.</summary>
    private sealed class ShapeOutline
    {
        public readonly DistanceProxy Proxy;
        public readonly float[] Xs;
        public readonly float[] Ys;
        public readonly float Radius;
        public readonly bool IsPolygon;

        public ShapeOutline(Shape shape)
        {
            Proxy = new DistanceProxy(shape, 0);
            Radius = shape.Radius;
            IsPolygon = shape is PolygonShape;
            AVector2[] points = shape switch
            {
                CircleShape circle => [circle.Position],
                PolygonShape polygon => [.. polygon.Vertices],
                EdgeShape edge => [edge.Vertex1, edge.Vertex2],
                // No corners to box: every answer comes from the library's test.
                _ => [],
            };
            Xs = new float[points.Length];
            Ys = new float[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                Xs[i] = points[i].X;
                Ys[i] = points[i].Y;
            }
        }
    }

    /// <summary>
    /// An area's box in the world, widened by its skin and a margin: a shape whose box misses it is clear of the
    /// area. When the area is itself an upright box, its inside narrowed by the margin too: a shape whose box lies
    /// in that overlaps it. The margin is far wider than the library's overlap tolerance and its rounding.
    /// </summary>
    private readonly struct AreaBounds
    {
        private const float Margin = 0.01f;
        private const float Square = 1e-4f;

        public readonly float OuterMinX, OuterMinY, OuterMaxX, OuterMaxY;
        public readonly float InnerMinX, InnerMinY, InnerMaxX, InnerMaxY;
        public readonly bool Upright;
        public readonly bool Empty;

        private AreaBounds(ShapeOutline outline, ref nkast.Aether.Physics2D.Common.Transform pose)
        {
            var q = pose.q;
            var xs = outline.Xs;
            var ys = outline.Ys;
            Empty = xs.Length == 0;
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            for (var i = 0; i < xs.Length; i++)
            {
                var x = xs[i] * q.R - ys[i] * q.i + pose.p.X;
                var y = ys[i] * q.R + xs[i] * q.i + pose.p.Y;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
            var skin = outline.Radius + Margin;
            OuterMinX = minX - skin;
            OuterMinY = minY - skin;
            OuterMaxX = maxX + skin;
            OuterMaxY = maxY + skin;
            // Four corners each on the box's sides: the polygon is the box itself.
            Upright = outline.IsPolygon && xs.Length == 4;
            for (var i = 0; Upright && i < xs.Length; i++)
            {
                var x = xs[i] * q.R - ys[i] * q.i + pose.p.X;
                var y = ys[i] * q.R + xs[i] * q.i + pose.p.Y;
                Upright = (Math.Abs(x - minX) < Square || Math.Abs(x - maxX) < Square) && (Math.Abs(y - minY) < Square || Math.Abs(y - maxY) < Square);
            }
            InnerMinX = minX + Margin;
            InnerMinY = minY + Margin;
            InnerMaxX = maxX - Margin;
            InnerMaxY = maxY - Margin;
        }

        public static AreaBounds Of(ShapeOutline outline, ref nkast.Aether.Physics2D.Common.Transform pose) => new(outline, ref pose);
    }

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
