using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game;

/// <summary>
/// Moves the rigid body's centre of mass onto a marker object, so a body can be made bottom-heavy and stand
/// back up by itself.
/// </summary>
public class CenterOfMass : Component
{
    public SceneObject? centerOfMassObj;

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body is null || centerOfMassObj is null) return;
        // The body takes its centre of mass in its own frame (turned with it, unscaled); the marker stands in the
        // world, so bring it into that frame.
        var offset = centerOfMassObj.Transform.Position - body.Position;
        body.CenterOfMass = Angles.Rotate(offset, -body.Transform.Rotation);
    }
}
