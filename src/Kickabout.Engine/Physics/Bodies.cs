using System.Numerics;

namespace Kickabout.Engine.Physics;

/// <summary>
/// A rigid body on its scene object. While the object is active the body is in the simulation and drives the
/// object's transform; deactivating or destroying the object takes it out without exit reports.
/// Units: metres, kilograms, seconds; angles in degrees.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>Kilograms. 0 (the default) takes the mass from the colliders' density and area.</summary>
    public float Mass { get; set; }

    /// <summary>Rotational inertia about the centre of mass (kg·m²); 0 takes it from the colliders.</summary>
    public float Inertia { get; set; }

    public float GravityScale { get; set; } = 1f;

    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; } = 0.05f;

    public bool FixedRotation { get; set; }

    /// <summary>Continuous collision against fast bodies (for the ball).</summary>
    public bool IsBullet { get; set; }

    /// <summary>Metres per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>The world position of the body's origin (its scene object's position).</summary>
    public Vector2 Position => Transform.Position;

    /// <summary>Degrees in [0, 360).</summary>
    public float Rotation => Angles.Wrap360(Transform.Rotation);

    /// <summary>Centre of mass in the body's local frame (metres).</summary>
    public Vector2 CenterOfMass { get; set; }

    public Vector2 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated { get; internal set; }

    /// <summary>Newtons, world frame, acting over the next physics step.</summary>
    public void AddForce(Vector2 force) { }

    /// <summary>Newtons in the body's own rotated frame: (0, 1) is the body's up, whatever its tilt.</summary>
    public void AddRelativeForce(Vector2 force) { }

    /// <summary>Newton-metres, counter-clockwise positive, acting over the next physics step.</summary>
    public void AddTorque(float torque) { }

    /// <summary>Moves the body at once (no sweep), keeping its velocity.</summary>
    public void Teleport(Vector2 position, float rotation) => Transform.SetPositionAndRotation(position, rotation);
}

/// <summary>
/// A collision shape. It belongs to the rigid body on its object or the nearest ancestor; without one it is
/// static. Its reports carry its own object's tag.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    public float Friction { get; set; } = 0.4f;

    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution { get; set; }

    /// <summary>Kilograms per square metre.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>Offset of the shape from its object's origin, in the object's local frame (metres).</summary>
    public Vector2 Offset { get; set; }

    public Rigidbody2D? AttachedRigidbody => Object.GetComponentInParent<Rigidbody2D>();
}

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in metres, before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Metres, before the object's scale (the larger of x and y).</summary>
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A convex polygon (at most 8 points, counter-clockwise) in the object's local frame.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];
}

/// <summary>
/// Joins this object's rigid body to <see cref="ConnectedBody"/> at <see cref="Anchor"/> (local to this body).
/// The motor and limits can be read, changed and written back at any time.
/// </summary>
public sealed class HingeJoint2D : Component
{
    public Rigidbody2D? ConnectedBody { get; set; }

    /// <summary>The hinge point in this body's local frame (metres).</summary>
    public Vector2 Anchor { get; set; }

    public bool UseMotor { get; set; }

    public JointMotor2D Motor { get; set; }

    public bool UseLimits { get; set; }

    public JointAngleLimits2D Limits { get; set; }

    public bool EnableCollision { get; set; }

    /// <summary>Degrees turned since the joint was made.</summary>
    public float JointAngle => 0f;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => 0f;
}

/// <summary>
/// The simulation. Content sets the gravity and which layers collide; reports go out after each step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    internal PhysicsWorld(Runtime runtime, Vector2 gravity)
    {
        Runtime = runtime;
        Gravity = gravity;
    }

    internal Runtime Runtime { get; }

    /// <summary>Metres per second squared; -9.81 downwards by default.</summary>
    public Vector2 Gravity { get; set; }

    public int BodyCount => 0;

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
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
    }

    public bool GetLayerCollision(int layerA, int layerB) => (_layerMasks[layerA] & (1u << layerB)) != 0;

    /// <summary>Every layer collides with every layer again.</summary>
    public void ResetLayerCollisions() => Array.Fill(_layerMasks, uint.MaxValue);

    internal void Step(float dt) { }
}
