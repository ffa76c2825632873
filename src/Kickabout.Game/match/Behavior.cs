/*
 * Drives a kick as torque on the leg plus a push along the body's own y axis, either from Space in
 * the physics step, which ignores team flags and ground contact, or through Kick, which depends on
 * both.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game;

/// <summary>A plainer body with a weaker kick: no movement, no computer control, no self-righting, no sound.</summary>
public class Behavior : Component
{
    public const float KickTorque = 15f;
    public const float JumpForce = 8000f;
    public const float KeyboardKickTorque = 50f;

    public Rigidbody2D? legL;
    public Rigidbody2D? centerOfMass;
    public bool lTeam;
    public bool rTeam;
    public bool keyBoard;
    private GroundDetection? groundDetection;

    /// <summary>
    /// Stays null without a body or its detector; Kick then still swings the leg but adds no jump.
    /// </summary>
    protected override void OnStart() => groundDetection = centerOfMass?.GetComponent<GroundDetection>();

    protected override void OnPhysicsStep()
    {
        if (!keyBoard || !Input.GetKeyDown(Key.Space)) return;
        legL?.AddTorque(KeyboardKickTorque);
        centerOfMass?.AddRelativeForce(new Vector2(0f, JumpForce));
    }

    public void Kick()
    {
        // The sign sets the swing direction: 15 for lTeam, -15 for rTeam. With both set, the
        // torques cancel and a grounded body gets the jump force twice.
        if (lTeam) KickOneSide(KickTorque);
        if (rTeam) KickOneSide(-KickTorque);
    }

    private void KickOneSide(float legTorque)
    {
        legL?.AddTorque(legTorque);
        if (groundDetection is { isGrounded: true }) centerOfMass?.AddRelativeForce(new Vector2(0f, JumpForce));
    }
}
