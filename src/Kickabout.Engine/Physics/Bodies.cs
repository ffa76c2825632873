using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kickabout.Engine.Physics;

/// <summary>
/// A rigid body on its scene object. While the object is active the body is in the simulation and drives the
/// object's transform; deactivating or destroying the object takes it out without exit reports. A reactivated
/// body comes back at its object's current transform, at rest. Moving, rotating or rescaling the object (or an
/// ancestor) from game code teleports the body before the next step; a rescale also remakes its shapes and hinges.
/// Units: metres, kilograms, seconds; angles in degrees.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType _bodyType = BodyType.Dynamic;
    private float _mass;
    private float _inertia;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _fixedRotation;
    private bool _isBullet;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _centerOfMass;
    private bool _centerOfMassSet;

    /// <summary>The Aether body while simulated.</summary>
    internal Body? Body;

    /// <summary>
    /// Colliders whose fixtures sit on this body (its own and its descendants' without a body of their own), in the
    /// order they were claimed: a chain through the colliders, as a list and its array cost more than a body's parts.
    /// </summary>
    internal BodyColliders Colliders => new(_firstCollider);

    private Collider2D? _firstCollider;

    internal void AddCollider(Collider2D c)
    {
        c.NextOnBody = null;
        if (_firstCollider is null)
        {
            _firstCollider = c;
            return;
        }
        var last = _firstCollider;
        while (last.NextOnBody is not null) last = last.NextOnBody;
        last.NextOnBody = c;
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (_firstCollider == c) _firstCollider = c.NextOnBody;
        else
        {
            var before = _firstCollider;
            while (before is not null && before.NextOnBody != c) before = before.NextOnBody;
            if (before is null) return;
            before.NextOnBody = c.NextOnBody;
        }
        c.NextOnBody = null;
    }

    internal void ClearColliders()
    {
        for (var c = _firstCollider; c is not null;)
        {
            var next = c.NextOnBody;
            c.NextOnBody = null;
            c = next;
        }
        _firstCollider = null;
    }

    /// <summary>Sum of the transform versions up the hierarchy at the last sync; a change means game code moved it.</summary>
    internal int SyncKey;

    internal Vector2 SyncedScale;

    /// <summary>Hierarchy depth, so parents sync before their children.</summary>
    internal int Depth;

    public BodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body is null) return;
            Body.BodyType = PhysicsWorld.ToAether(value);
            Runtime.Physics.Wrote(Body, BodyWrite.Type);
            ApplyMass();
            ApplyGravityMode();
        }
    }

    /// <summary>Kilograms. Setting 0 takes the mass from the colliders' density and area; reading gives the actual mass.</summary>
    public float Mass
    {
        get => Body is { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } b ? b.Mass : _mass;
        set
        {
            _mass = Math.Max(0f, value);
            ApplyMass();
        }
    }

    /// <summary>Rotational inertia about the centre of mass (kg·m²); setting 0 takes it from the colliders (scaled to the mass).</summary>
    public float Inertia
    {
        get
        {
            if (Body is not { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } b) return _inertia;
            var c = b.LocalCenter;
            return b.Inertia - b.Mass * (c.X * c.X + c.Y * c.Y);
        }
        set
        {
            _inertia = Math.Max(0f, value);
            ApplyMass();
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            ApplyGravityMode();
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (Body is not null) Body.LinearDamping = value;
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (Body is not null) Body.AngularDamping = value;
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Continuous collision against fast bodies (for the ball).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Body is not null) Body.IsBullet = value;
        }
    }

    /// <summary>Metres per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? _velocity : PhysicsWorld.ToEngine(Body.LinearVelocity);
        set
        {
            _velocity = value;
            if (Body is null) return;
            Body.LinearVelocity = PhysicsWorld.ToAether(value);
            Runtime.Physics.Wrote(Body, BodyWrite.Velocity);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * Angles.RadToDeg;
        set
        {
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = value * Angles.DegToRad;
            Runtime.Physics.Wrote(Body, BodyWrite.Spin);
        }
    }

    /// <summary>The world position of the body's origin (its scene object's position).</summary>
    public Vector2 Position => Transform.Position;

    /// <summary>Degrees in [0, 360).</summary>
    public float Rotation => Angles.Wrap360(Transform.Rotation);

    /// <summary>
    /// Centre of mass in the body's local frame (metres, unscaled, rotating with the body). Reading gives the actual
    /// centre; setting one overrides the colliders' centre until the body is made again.
    /// </summary>
    public Vector2 CenterOfMass
    {
        get => Body is { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } b ? PhysicsWorld.ToEngine(b.LocalCenter) : _centerOfMass;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            ApplyMass();
        }
    }

    public Vector2 WorldCenterOfMass => Transform.Position + Angles.Rotate(CenterOfMass, Transform.Rotation);

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated { get; internal set; }

    /// <summary>Newtons, world frame, at the centre of mass, acting over the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body is null || _bodyType != BodyType.Dynamic) return;
        // At the centre of mass: the library's plain overload pushes at the body's origin, which would also turn it.
        var centre = Body.WorldCenter;
        var f = PhysicsWorld.ToAether(force);
        Body.ApplyForce(ref f, ref centre);
    }

    /// <summary>Newtons in the body's own rotated frame: (0, 1) is the body's up, whatever its tilt.</summary>
    public void AddRelativeForce(Vector2 force)
    {
        // The transform is the newest rotation: game code may have turned the body since the last step.
        AddForce(Angles.Rotate(force, Transform.Rotation));
    }

    /// <summary>Newton-metres, counter-clockwise positive, acting over the next physics step.</summary>
    public void AddTorque(float torque)
    {
        if (Body is null || _bodyType != BodyType.Dynamic) return;
        Body.ApplyTorque(torque);
    }

    /// <summary>Moves the body at once (no sweep), keeping its velocity.</summary>
    public void Teleport(Vector2 position, float rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Body is null) return;
        Body.SetTransform(PhysicsWorld.ToAether(position), rotation * Angles.DegToRad);
        if (_bodyType != BodyType.Static) Body.Awake = true;
        Runtime.Physics.Wrote(Body, BodyWrite.Place | BodyWrite.Awake);
        SyncKey = PhysicsWorld.VersionKey(Transform);
    }

    protected internal override void OnActivate() => Runtime.Physics.AddBody(this);

    protected internal override void OnDeactivate() => Runtime.Physics.RemoveBody(this);

    protected internal override void OnDestroyed() => Runtime.Physics.RemoveBody(this);

    /// <summary>Pushes the stored settings onto a freshly made body.</summary>
    internal void ConfigureNewBody(Body body)
    {
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _fixedRotation;
        body.IsBullet = _isBullet;
        body.LinearVelocity = PhysicsWorld.ToAether(_velocity);
        body.AngularVelocity = _angularVelocity * Angles.DegToRad;
    }

    /// <summary>Forgets the motion of the last life, so a reactivated body starts at rest unless told otherwise.</summary>
    internal void ResetMotion()
    {
        _velocity = Vector2.Zero;
        _angularVelocity = 0f;
    }

    internal bool UsesOwnGravity => Body is not null && _bodyType == BodyType.Dynamic && _gravityScale != 1f;

    internal void ApplyGravityMode()
    {
        // Aether has no per-body gravity scale: other scales ignore the world's gravity and get it as a force.
        if (Body is null) return;
        Body.IgnoreGravity = _gravityScale != 1f;
        Runtime.Physics.Wrote(Body, BodyWrite.Gravity);
        Runtime.Physics.GravityModeChanged(this);
    }

    private void SetMass()
    {
        var b = Body;
        if (b is null || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        b.ResetMassData();
        var shapeMass = b.Mass;
        var shapeCenter = b.LocalCenter;
        var shapeInertia = b.Inertia - shapeMass * (shapeCenter.X * shapeCenter.X + shapeCenter.Y * shapeCenter.Y);
        if (_centerOfMassSet) b.LocalCenter = PhysicsWorld.ToAether(_centerOfMass);
        if (_mass > 0f) b.Mass = _mass;
        if (_fixedRotation) return;
        var inertia = _inertia > 0f ? _inertia : shapeMass > 0f ? shapeInertia * b.Mass / shapeMass : shapeInertia;
        if (inertia <= 0f) return;
        var c = b.LocalCenter;
        b.Inertia = inertia + b.Mass * (c.X * c.X + c.Y * c.Y);
    }

    /// <summary>Mass, centre and inertia from the colliders, then the explicit overrides, told to the world.</summary>
    internal void ApplyMass()
    {
        SetMass();
        if (Body is { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } b) Runtime.Physics.Wrote(b, BodyWrite.Mass);
    }
}

/// <summary>
/// A collision shape. It belongs to the rigid body on its object or the nearest ancestor; without one it is
/// static. Its reports carry its own object's tag. Shape, offset and the object's scale are read when the
/// fixture is made; changing a shape property remakes it.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _restitution;
    private float _density = 1f;
    private Vector2 _offset;

    internal Fixture? Fixture;

    // A collider's fixture sits on a rigid body's body or on a static body of its own, never both: one field holds
    // whichever it is, as every collider of a scene is made again at each reload.
    private object? _host;

    /// <summary>The rigid body the fixture sits on, or null for a collider with its own static body.</summary>
    internal Rigidbody2D? Owner
    {
        get => _host as Rigidbody2D;
        set
        {
            if (value is not null || _host is Rigidbody2D) _host = value;
        }
    }

    /// <summary>The next collider on <see cref="Owner"/>'s body.</summary>
    internal Collider2D? NextOnBody;

    /// <summary>The static body this collider made for itself when no rigid body owns it.</summary>
    internal Body? OwnBody
    {
        get => _host as Body;
        set
        {
            if (value is not null || _host is Body) _host = value;
        }
    }

    /// <summary>Own static body: versions up the whole chain. Part of a compound body: versions up to the body's object.</summary>
    internal int SyncKey;

    internal Vector2 SyncedScale;

    /// <summary>
    /// A trigger on its own static body that holds a large area (a field around the play), which most moving
    /// colliders are inside at every step. The world tests what it holds itself, with each shape's outline made once,
    /// rather than through the physics library's sensor contacts, which make both outlines afresh at every step for
    /// every collider inside. It reports the same enters and exits in the same steps (with the same overlap test on
    /// the same poses), after that step's other reports. Set it before the collider is simulated; on a collider of a
    /// rigid body, or one that is not a trigger, it changes nothing.
    /// </summary>
    public bool IsAreaTrigger
    {
        get => _isAreaTrigger;
        set
        {
            if (Fixture is not null) throw new InvalidOperationException("An area trigger is chosen before its collider is simulated.");
            _isAreaTrigger = value;
        }
    }

    private bool _isAreaTrigger;

    /// <summary>The world's area triggers this collider is inside, one bit a slot.</summary>
    internal byte InAreas;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Fixture is not null) Fixture.IsSensor = value;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Fixture is not null) Fixture.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (Fixture is not null) Fixture.Restitution = value;
        }
    }

    /// <summary>Kilograms per square metre.</summary>
    public float Density
    {
        get => _density;
        set
        {
            _density = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape from its object's origin, in the object's local frame (metres, scaled with the object).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    public Rigidbody2D? AttachedRigidbody => Owner ?? Object.GetComponentInParent<Rigidbody2D>();

    /// <summary>True while the collider's fixture is in the simulation.</summary>
    public bool IsSimulated => Fixture is not null;

    /// <summary>The shape in the frame of the body it sits on; <paramref name="place"/> maps local points into it.</summary>
    internal abstract nkast.Aether.Physics2D.Collision.Shapes.Shape? BuildShape(in ShapePlacement place);

    protected void ShapeChanged()
    {
        // Also when the old shape was unusable and left out: the new one may be fine.
        if (Owner is not null || OwnBody is not null) Runtime.Physics.RebuildCollider(this);
    }

    protected internal override void OnActivate() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDeactivate() => Runtime.Physics.RemoveCollider(this);

    protected internal override void OnDestroyed() => Runtime.Physics.RemoveCollider(this);

    internal void ConfigureFixture(Fixture fixture)
    {
        fixture.Tag = this;
        fixture.IsSensor = _isTrigger;
        fixture.Friction = _friction;
        fixture.Restitution = _restitution;
    }

}

/// <summary>Maps a collider's local points (before scale) into the frame of the body that carries its fixture.</summary>
internal readonly struct ShapePlacement(Vector2 position, float rotation, Vector2 scale)
{
    public Vector2 Scale { get; } = scale;

    public Vector2 Map(Vector2 local) => position + Angles.Rotate(local * Scale, rotation);

    public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in metres, before the object's scale.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape? BuildShape(in ShapePlacement place)
    {
        var h = _size / 2f;
        var o = Offset;
        Span<Vector2> corners = [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)];
        return Runtime.Physics.MakePolygon(this, corners, place);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Metres, before the object's scale (the larger of x and y).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape? BuildShape(in ShapePlacement place)
    {
        var radius = _radius * place.MaxScale;
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            Log.Warn($"Circle collider on '{Object.Name}' has no size; it is left out of the simulation.");
            return null;
        }
        return Runtime.Physics.Shapes.Circle(radius, PhysicsWorld.ToAether(place.Map(Offset)), Density);
    }
}

/// <summary>A convex polygon (3 to 8 points, counter-clockwise) in the object's local frame, moved by the offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            ShapeChanged();
        }
    }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape? BuildShape(in ShapePlacement place)
    {
        // On the stack: the shape is made from a copy, or found already made.
        Span<Vector2> points = _points.Length <= 16 ? stackalloc Vector2[_points.Length] : new Vector2[_points.Length];
        for (var i = 0; i < _points.Length; i++) points[i] = _points[i] + Offset;
        return Runtime.Physics.MakePolygon(this, points, place);
    }
}

/// <summary>
/// Joins this object's rigid body to <see cref="ConnectedBody"/> (or to the world when there is none) at
/// <see cref="Anchor"/> (local to this object). <see cref="JointAngle"/> is this body's turn relative to the
/// connected body since the joint was made, counter-clockwise positive; a positive motor speed turns this body
/// counter-clockwise relative to the connected one. The motor and limits can be read, changed and written back
/// at any time.
/// </summary>
public sealed class HingeJoint2D : Component
{
    private Rigidbody2D? _connectedBody;
    private Vector2 _anchor;
    private bool _useMotor;
    private JointMotor2D _motor;
    private bool _useLimits;
    private JointAngleLimits2D _limits;
    private bool _enableCollision;

    internal RevoluteJoint? Joint;
    internal Rigidbody2D? JointBody;
    internal Rigidbody2D? JointConnected;
    internal bool Registered;

    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            Remake();
        }
    }

    /// <summary>The hinge point in this object's local frame (metres, scaled with the object).</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Remake();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            if (Joint is not null) Joint.MotorEnabled = value;
        }
    }

    public JointMotor2D Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (Joint is null) return;
            Joint.MotorSpeed = value.MotorSpeed * Angles.DegToRad;
            Joint.MaxMotorTorque = value.MaxMotorTorque;
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            if (Joint is not null) Joint.LimitEnabled = value;
        }
    }

    public JointAngleLimits2D Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            if (Joint is not null) ApplyLimits(Joint);
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (Joint is not null) Joint.CollideConnected = value;
        }
    }

    /// <summary>True while the joint is in the simulation.</summary>
    public bool IsSimulated => Joint is not null;

    /// <summary>Degrees turned since the joint was made.</summary>
    public float JointAngle => Joint is null ? 0f : Joint.JointAngle * Angles.RadToDeg;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => Joint is null ? 0f : Joint.JointSpeed * Angles.RadToDeg;

    protected internal override void OnActivate() => Runtime.Physics.AddHinge(this);

    protected internal override void OnDeactivate() => Runtime.Physics.RemoveHinge(this);

    protected internal override void OnDestroyed() => Runtime.Physics.RemoveHinge(this);

    private void Remake()
    {
        if (!Registered) return;
        Runtime.Physics.DropJoint(this);
        Runtime.Physics.TryMakeJoint(this);
    }

    internal void Configure(RevoluteJoint joint)
    {
        joint.CollideConnected = _enableCollision;
        joint.MotorEnabled = _useMotor;
        joint.MotorSpeed = _motor.MotorSpeed * Angles.DegToRad;
        joint.MaxMotorTorque = _motor.MaxMotorTorque;
        joint.LimitEnabled = _useLimits;
        ApplyLimits(joint);
    }

    private void ApplyLimits(RevoluteJoint joint)
    {
        var lower = MathF.Min(_limits.Min, _limits.Max) * Angles.DegToRad;
        var upper = MathF.Max(_limits.Min, _limits.Max) * Angles.DegToRad;
        joint.SetLimits(lower, upper);
    }
}

/// <summary>A rigid body's colliders, walked with <c>foreach</c> without allocating.</summary>
internal readonly struct BodyColliders(Collider2D? first)
{
    public Enumerator GetEnumerator() => new(first);

    public struct Enumerator(Collider2D? first)
    {
        private Collider2D? _next = first;

        public Collider2D Current { get; private set; } = null!;

        public bool MoveNext()
        {
            if (_next is null) return false;
            Current = _next;
            _next = _next.NextOnBody;
            return true;
        }
    }
}
