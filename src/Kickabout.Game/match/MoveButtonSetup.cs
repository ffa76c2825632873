/*
 * Turns a click into one player_Movement_Right call on the body PlayerButton binds for this slot.
 */
namespace Kickabout.Game;

/// <summary>A move-right button.</summary>
public class MoveButtonSetup : PlayerButton
{
    /// <summary>
    /// PadControls.Tap computes these numbers too: right striker is 1 * 2 + 1 = 3.
    /// </summary>
    public enum PlayerTag
    {
        lGK = 0,
        lStriker = 1,
        rGK = 2,
        rStriker = 3,
    }

    public PlayerTag playerTag;

    protected override int Slot => (int)playerTag;

    protected override void Bind() => setMovementFunction();

    private void setMovementFunction() => Listen(static body => body.player_Movement_Right());
}
