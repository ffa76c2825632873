using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game;

/// <summary>
/// Sits on a player's centre body and tells whether it stands on something. Touching the ground or another
/// player counts as standing; only leaving the ground ends it, so a body that bumps into a player in mid-air
/// stays "grounded" until it next leaves the ground.
/// </summary>
public class GroundDetection : Component
{

    public bool isGrounded;

    /// <summary>Set the first time the body leaves the ground; a fresh body gets no self-righting until then.</summary>
    public bool firstTouchGroundDone;

    /// <summary>Scaled seconds on the ground since the body last left it.</summary>
    public float onGroundTime;

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.OtherTag is Tags.Land or Tags.Player) isGrounded = true;
    }

    protected override void OnContactEnd(Contact2D contact)
    {
        if (contact.OtherTag != Tags.Land) return;
        isGrounded = false;
        firstTouchGroundDone = true;
        onGroundTime = 0f;
    }

    protected override void OnTick()
    {
        if (isGrounded) onGroundTime += Time.DeltaTime;
    }
}
