using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game;

/// <summary>
/// One player body: a centre body that is pushed about and a hinged leg that is swung. Every action is one push
/// over the next physics step; there is no walking, no speed limit and no facing. A kick swings the leg and,
/// while the body stands, throws it up, so a kick is also a jump.
///
/// A computer-controlled body (<see cref="AI"/>) kicks on a timer of its own: first two seconds after its first
/// frame, then after a random wait of one or two whole seconds, again and again.
/// </summary>
public class PlayerController : Component
{
    /// <summary>Newtons, in the centre body's own frame, per move call.</summary>
    public const float MoveForce = 4000f;

    /// <summary>Newton-metres on the leg per kick (the right side's is negated).</summary>
    public const float KickTorque = 45f;

    /// <summary>Newtons along the centre body's up, per grounded kick.</summary>
    public const float JumpForce = 12000f;

    /// <summary>Newtons towards the attacked goal added to a grounded computer kick.</summary>
    public const float AiForwardForce = 2000f;

    public const float KeyboardKickTorque = 50f;
    public const float KeyboardJumpForce = 4000f;

    /// <summary>Newton-metres per degree-per-second of turning.</summary>
    public const float RightingTorquePerTurnRate = 0.125f;

    /// <summary>Seconds of grounded time between two self-righting torques.</summary>
    public const float RightingInterval = 0.3f;

    /// <summary>After this many seconds of unbroken ground contact the body is left to lie as it lies.</summary>
    public const float RightingGroundLimit = 10f;

    public const float AiFirstKickDelay = 2f;
    public const string DustTemplatePath = "CloudDust";

    public Rigidbody2D? legL;
    public Rigidbody2D? centerOfMass;
    public bool keyBoard;
    public bool lTeam;
    public bool rTeam;
    private GroundDetection? groundDetection;

    /// <summary>Computer-controlled; read once, before the first frame.</summary>
    public bool AI;

    private float readyForKickTime = 2f;
    private bool readyForKick = true;
    private float rotationForceDelay;
    private AudioManager? am;

    internal float ReadyForKickTime => readyForKickTime;

    internal bool ReadyForKick => readyForKick;

    internal float RotationForceDelay => rotationForceDelay;

    protected override void OnStart()
    {
        groundDetection = centerOfMass?.GetComponent<GroundDetection>();
        am = AudioManager.Find(Runtime);
        if (AI) Invoke(nameof(StartAIBehave), AiFirstKickDelay);
        if (rTeam) MirrorLegMotor();
    }

    /// <summary>Leg motors are authored for the left side; the right side swings the other way.</summary>
    private void MirrorLegMotor()
    {
        var hinge = legL?.GetComponent<HingeJoint2D>();
        if (hinge is null) return;
        var motor = hinge.Motor;
        motor.MotorSpeed = -motor.MotorSpeed;
        hinge.Motor = motor;
    }

    /// <summary>One push to screen right, for either side.</summary>
    public void player_Movement_Right() => Move(MoveForce);

    /// <summary>One push to screen left, for either side.</summary>
    public void player_Movement_Left() => Move(-MoveForce);

    private void Move(float force)
    {
        if (lTeam) centerOfMass?.AddRelativeForce(new Vector2(force, 0f));
        if (rTeam) centerOfMass?.AddRelativeForce(new Vector2(force, 0f));
    }

    /// <summary>The player's kick: no cool-down, every call swings, every grounded call also jumps.</summary>
    public void Kick()
    {
        if (lTeam) KickOneSide(KickTorque, new Vector2(0f, JumpForce));
        if (rTeam) KickOneSide(-KickTorque, new Vector2(0f, JumpForce));
    }

    /// <summary>The computer's kick: the jump also leans towards the goal the side attacks.</summary>
    public void KickAI()
    {
        if (lTeam) KickOneSide(KickTorque, new Vector2(AiForwardForce, JumpForce));
        if (rTeam) KickOneSide(-KickTorque, new Vector2(-AiForwardForce, JumpForce));
    }

    private void KickOneSide(float legTorque, Vector2 jump)
    {
        legL?.AddTorque(legTorque);
        if (groundDetection is not { isGrounded: true }) return;
        centerOfMass?.AddRelativeForce(jump);
        am?.PlayKickSound();
        SpawnDust();
    }

    private void SpawnDust()
    {
        var template = Runtime.Templates.Load(DustTemplatePath);
        var at = Object.GetComponentInChildren<GroundDetection>();
        if (template is null || at is null) return;
        Instantiate(template, at.Transform.Position, at.Transform.Rotation);
    }

    private void StartAIBehave()
    {
        readyForKickTime = Random.Range(1, 3);
        readyForKick = false;
        KickAI();
    }

    protected override void OnPhysicsStep()
    {
        if (keyBoard && Input.GetKeyDown(Key.Space))
        {
            legL?.AddTorque(KeyboardKickTorque);
            centerOfMass?.AddRelativeForce(new Vector2(0f, KeyboardJumpForce));
        }
        ApplyRightingTorque();
    }

    /// <summary>Damps a standing body's turning, pushing back towards upright; sized by turn rate, not tilt.</summary>
    private void ApplyRightingTorque()
    {
        if (centerOfMass is null || !CanRight() || rotationForceDelay <= RightingInterval) return;
        var z = Angles.Wrap360(centerOfMass.Transform.Rotation);
        var size = MathF.Abs(RightingTorquePerTurnRate * centerOfMass.AngularVelocity);
        float torque;
        if (z < 180f) torque = -size;
        else if (z > 180f) torque = size;
        else return; // upside down exactly: neither way is back
        centerOfMass.AddTorque(torque);
        rotationForceDelay = 0f;
    }

    private bool CanRight() =>
        groundDetection is { isGrounded: true, firstTouchGroundDone: true } g && g.onGroundTime <= RightingGroundLimit;

    protected override void OnTick()
    {
        if (!readyForKick)
        {
            readyForKickTime -= Time.DeltaTime;
            if (readyForKickTime <= 0f)
            {
                readyForKick = true;
                StartAIBehave();
            }
        }
        // Once the body is down the first step may right it at once; after that at most every interval.
        if (CanRight()) rotationForceDelay += Time.DeltaTime;
        else rotationForceDelay = 2f;
    }
}
