using System.Numerics;
using System.Runtime.CompilerServices;
using Kickabout.Engine;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Content.Bodies;

/// <summary>
/// Shape, mass and joint figures of a player body, in metres, kilograms, degrees and newton-metres. The root
/// object's origin is the point between the feet, so a spawn point on the ground line stands the body on it.
/// </summary>
public sealed record BodyTuning
{
    /// <summary>Heavy enough that one 4000 N push over a 0.02 s step is a firm shove, not a launch.</summary>
    public float BodyMass { get; init; } = 35f;

    /// <summary>Light, so the one-step kick torque whips it round before the motor pulls it back.</summary>
    public float LegMass { get; init; } = 0.15f;

    /// <summary>The rounded bottom the body rocks on.</summary>
    public float BottomRadius { get; init; } = 0.3f;

    public float TorsoWidth { get; init; } = 0.56f;

    /// <summary>Top of the shirt above the feet.</summary>
    public float TorsoTop { get; init; } = 0.9f;

    public float HeadRadius { get; init; } = 0.25f;

    /// <summary>Centre of the head above the feet.</summary>
    public float HeadHeight { get; init; } = 1.12f;

    /// <summary>Low centre of mass above the feet: the body stands back up like a roly-poly toy.</summary>
    public float CenterOfMassHeight { get; init; } = 0.08f;

    public float BodyFriction { get; init; } = 0.5f;

    /// <summary>Per second; damps the rocking of a body that has been knocked over.</summary>
    public float BodyAngularDamping { get; init; } = 1.5f;

    public float HipHeight { get; init; } = 0.36f;

    /// <summary>The hip sits towards the front, so the boot reaches under a ball that rests against the body.</summary>
    public float HipForward { get; init; } = 0.13f;

    /// <summary>Per second; slows a body that is tapped along without end, so it cannot outrun the pitch.</summary>
    public float BodyLinearDamping { get; init; } = 1f;

    /// <summary>Hip to sole; the sole hangs a little above the ground so the centre body is what stands.</summary>
    public float LegLength { get; init; } = 0.3f;

    public float LegWidth { get; init; } = 0.15f;

    /// <summary>Boot length in front of the shin.</summary>
    public float BootLength { get; init; } = 0.16f;

    public float LegFriction { get; init; } = 0.3f;

    public float LegAngularDamping { get; init; } = 0.2f;

    /// <summary>Left side: turns the leg back to rest (clockwise); the right side negates it at its start.</summary>
    public float MotorSpeed { get; init; } = -540f;

    /// <summary>Well below the 45 N·m kick, so a kick wins at once and the motor brings the leg back after.</summary>
    public float MaxMotorTorque { get; init; } = 2.5f;

    /// <summary>How far the leg swings forward, degrees from hanging.</summary>
    public float SwingLimit { get; init; } = 115f;

    /// <summary>How far behind hanging the leg may rest.</summary>
    public float BackLimit { get; init; } = 0f;

    public static BodyTuning Default { get; } = new();
}

/// <summary>The parts of one built body, for content and tests.</summary>
public sealed record PlayerBody(PlayerController Controller, Rigidbody2D Body, Rigidbody2D Leg, HingeJoint2D Hip, GroundDetection Ground);

/// <summary>
/// Builds a player body under a template root: the centre body (colliders, ground detection, low centre of
/// mass), the hinged leg with its motor, the controller with its side, and the pictures of the look.
/// </summary>
public static class PlayerBodyFactory
{
    public const string BodyName = "Body";
    public const string LegName = "Leg";
    public const string CenterOfMassMarkerName = "CenterOfMassMarker";
    public const string PartTag = Tags.Player;

    public static PlayerBody Build(SceneObject root, BodyLook look, bool leftSide, bool goalkeeper, BodyTuning? tuning = null)
    {
        var (controller, body, leg, hip, ground) = Make(root, look, leftSide, goalkeeper, tuning);
        return new PlayerBody(controller, body, leg, hip, ground);
    }

    /// <summary>Builds the body as <see cref="Build"/> does, for a template that wants none of its parts back.</summary>
    public static void Fill(SceneObject root, BodyLook look, bool leftSide, bool goalkeeper, BodyTuning? tuning = null) =>
        Make(root, look, leftSide, goalkeeper, tuning);

    // The torso's outline for each tuning, made once: every kick-off clones four bodies, and a collider's points are
    // only read.
    private static readonly ConditionalWeakTable<BodyTuning, Vector2[]> TorsoOutlines = [];

    private static Vector2[] TorsoOutline(BodyTuning t) => TorsoOutlines.GetValue(t, static t =>
    {
        // The torso narrows to the shoulders, so a body on its head or its back rolls off towards upright.
        var half = t.TorsoWidth / 2f;
        var shoulder = t.TorsoTop - t.BottomRadius;
        return
        [
            new(-half, 0f), new(half, 0f), new(half * 0.92f, shoulder * 0.78f), new(half * 0.55f, shoulder),
            new(-half * 0.55f, shoulder), new(-half * 0.92f, shoulder * 0.78f),
        ];
    });

    private static (PlayerController, Rigidbody2D, Rigidbody2D, HingeJoint2D, GroundDetection) Make(SceneObject root, BodyLook look, bool leftSide, bool goalkeeper, BodyTuning? tuning)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var t = tuning ?? BodyTuning.Default;
        var facing = leftSide ? 1f : -1f;
        var runtime = root.Runtime;

        // Centre body: origin at the centre of its rounded bottom.
        var bodyObject = runtime.CreateObject(BodyName, root);
        bodyObject.Tag = PartTag;
        bodyObject.Transform.LocalPosition = new Vector2(0f, t.BottomRadius);
        var body = bodyObject.AddComponent(new Rigidbody2D { Mass = t.BodyMass, AngularDamping = t.BodyAngularDamping, LinearDamping = t.BodyLinearDamping });
        bodyObject.AddComponent(new CircleCollider2D { Radius = t.BottomRadius, Friction = t.BodyFriction });
        bodyObject.AddComponent(new PolygonCollider2D { Points = TorsoOutline(t), Friction = t.BodyFriction });
        bodyObject.AddComponent(new CircleCollider2D
        {
            Radius = t.HeadRadius,
            Offset = new Vector2(0f, t.HeadHeight - t.BottomRadius),
            Friction = t.BodyFriction,
        });
        var ground = bodyObject.AddComponent(new GroundDetection());
        var marker = runtime.CreateObject(CenterOfMassMarkerName, bodyObject);
        marker.Transform.LocalPosition = new Vector2(0f, t.CenterOfMassHeight - t.BottomRadius);
        bodyObject.AddComponent(new CenterOfMass { centerOfMassObj = marker });
        var bodySprite = BodyPictures.BodySprite(look, leftSide, goalkeeper, t);
        bodyObject.AddComponent(new SpriteRenderer { Sprite = bodySprite, SortingOrder = 10 });

        // Leg: origin at the hip, hanging straight down; drawn over the body.
        var legObject = runtime.CreateObject(LegName, root);
        legObject.Tag = PartTag;
        legObject.Transform.LocalPosition = new Vector2(t.HipForward * facing, t.HipHeight);
        var leg = legObject.AddComponent(new Rigidbody2D { Mass = t.LegMass, AngularDamping = t.LegAngularDamping });
        var shin = t.LegLength;
        legObject.AddComponent(new BoxCollider2D
        {
            Size = new Vector2(t.LegWidth, shin),
            Offset = new Vector2(0f, -shin / 2f),
            Friction = t.LegFriction,
        });
        legObject.AddComponent(new BoxCollider2D
        {
            Size = new Vector2(t.LegWidth + t.BootLength, 0.12f),
            Offset = new Vector2(facing * t.BootLength / 2f, -shin + 0.06f),
            Friction = t.LegFriction,
        });
        var hip = legObject.AddComponent(new HingeJoint2D
        {
            ConnectedBody = body,
            Anchor = Vector2.Zero,
            UseMotor = true,
            Motor = new JointMotor2D(t.MotorSpeed, t.MaxMotorTorque),
            UseLimits = true,
            // The left leg swings counter-clockwise (forward is screen right); the right leg is its mirror.
            Limits = leftSide ? new JointAngleLimits2D(-t.BackLimit, t.SwingLimit) : new JointAngleLimits2D(-t.SwingLimit, t.BackLimit),
        });
        legObject.AddComponent(new SpriteRenderer { Sprite = BodyPictures.LegSprite(look, leftSide, t), SortingOrder = 11 });

        var controller = root.AddComponent(new PlayerController
        {
            legL = leg,
            centerOfMass = body,
            lTeam = leftSide,
            rTeam = !leftSide,
        });
        return (controller, body, leg, hip, ground);
    }
}
