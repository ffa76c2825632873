using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Rotation is in degrees,
/// counter-clockwise positive; positions are in world units (metres).
/// </summary>
public sealed class Transform
{
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    /// <summary>Bumped on every write, so the physics system can tell a teleport from its own sync.</summary>
    internal int Version { get; private set; }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    /// <summary>Degrees, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Version++; }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    private Transform? ParentTransform => Object.Parent?.Transform;

    /// <summary>World position; writing it keeps the world position whatever the parent's transform.</summary>
    public Vector2 Position
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        }
        set
        {
            var parent = ParentTransform;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees, counter-clockwise positive (not wrapped).</summary>
    public float Rotation
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? _localRotation : parent.Rotation + _localRotation;
        }
        set
        {
            var parent = ParentTransform;
            LocalRotation = parent is null ? value : value - parent.Rotation;
        }
    }

    /// <summary>Product of the local scales up the hierarchy.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    /// <summary>Sets world position and rotation in one go (used when cloning and by physics sync).</summary>
    public void SetPositionAndRotation(Vector2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local point of this transform to world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * LossyScale;
        return Position + Angles.Rotate(scaled, Rotation);
    }

    /// <summary>World point to this transform's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var unrotated = Angles.Rotate(world - Position, -Rotation);
        var scale = LossyScale;
        return new Vector2(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y);
    }

    /// <summary>Local direction (no translation, no scale) to world space.</summary>
    public Vector2 TransformDirection(Vector2 local) => Angles.Rotate(local, Rotation);

    internal void SyncFromPhysics(Vector2 worldPosition, float worldRotation)
    {
        // Physics writes back without counting as a teleport.
        var version = Version;
        Position = worldPosition;
        Rotation = worldRotation;
        Version = version;
    }
}

/// <summary>The one place that converts between the engine's degrees and radians.</summary>
public static class Angles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Wraps degrees into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        // -1e-7 % 360 + 360 rounds to exactly 360 in single precision.
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>Rotates a vector counter-clockwise by degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (sin, cos) = MathF.SinCos(degrees * DegToRad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
