/*
 * Turns each click into one Kick on the body PlayerButton binds for this slot.
 */
namespace Kickabout.Game;

/// <summary>A kick button.</summary>
public class ButtonSetup : PlayerButton
{
    /// <summary>
    /// Values index Tags.Slots in PlayerButton, so their order matters.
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

    protected override void Bind() => SetButtonFunction();

    private void SetButtonFunction() => Listen(static body => body.Kick());
}
