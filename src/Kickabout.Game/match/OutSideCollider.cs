using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game;

/// <summary>
/// The trigger around the pitch: a ball or a player part that leaves it restarts the kick-off at once, with no
/// score change and no slow motion.
/// </summary>
public class OutSideCollider : Component
{

    protected override void OnTriggerExit(Contact2D contact) => Leave(contact);

    /// <summary>What the trigger does when <paramref name="contact"/>'s other collider leaves it.</summary>
    internal void Leave(Contact2D contact)
    {
        // A body the level rules switch off (or anything being removed) leaves the trigger without leaving the
        // field; counting it would restart those levels without end.
        var other = contact.OtherObject;
        if (other.IsDestroyed || !other.ActiveInHierarchy || !contact.Other.Enabled) return;

        var tag = contact.OtherTag;
        if (tag == Tags.Ball) Log.Info("ball outside");
        else if (tag != Tags.Player) return;

        var controller = GameController.FindMatchController(Runtime);
        // Behind the game-over panel the match is decided: a restart would resume the decided score and play on.
        if (controller is { IsMatchDecided: true }) return;
        controller?.SaveTime();
        if (!Runtime.SceneLoadPending) Runtime.LoadScene(Runtime.ActiveSceneName);
    }
}
