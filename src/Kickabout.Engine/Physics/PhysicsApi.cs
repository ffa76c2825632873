using System.Numerics;

namespace Kickabout.Engine.Physics;

public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>What the engine wrote onto a library body between steps; the body is null for the world's gravity.</summary>
[Flags]
internal enum BodyWrite : byte
{
    Place = 1,
    Velocity = 2,
    Spin = 4,
    Awake = 8,
    Gravity = 16,
    Type = 32,
    Mass = 64,

    /// <summary>A fixture was made again: the body's shapes are not the ones they were.</summary>
    Shape = 128,
}

internal enum ReportKind
{
    TriggerEnter,
    TriggerExit,
    ContactBegin,
    ContactEnd,
}

/// <summary>What a trigger or contact report tells the components of one of the two objects involved.</summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D Other)
{
    /// <summary>The tag of the other collider's scene object.</summary>
    public string OtherTag => Other.Object.Tag;

    public SceneObject OtherObject => Other.Object;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody2D? OtherBody => Other.AttachedRigidbody;
}

/// <summary>A hinge motor: speed in degrees per second (counter-clockwise positive), torque in newton-metres.</summary>
public struct JointMotor2D
{
    public float MotorSpeed;
    public float MaxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        MotorSpeed = motorSpeed;
        MaxMotorTorque = maxMotorTorque;
    }
}

/// <summary>Hinge limits in degrees, relative to the angle at which the joint was made.</summary>
public struct JointAngleLimits2D
{
    public float Min;
    public float Max;

    public JointAngleLimits2D(float min, float max)
    {
        Min = min;
        Max = max;
    }
}
