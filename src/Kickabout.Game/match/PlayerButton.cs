using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// What the twelve on-screen control buttons share: shortly after the match scene starts each binds itself to
/// the body carrying its slot's tag and turns every click into one call on it. The buttons of a computer-
/// controlled body hide themselves. A button removes itself as soon as it sees a goal's game-over flag.
///
/// Ticks before the match controller, which lowers that flag in its next frame tick.
/// </summary>
[TickOrder(ButtonTickOrder)]
public abstract class PlayerButton : Component
{
    /// <summary>Lower than the match controller's, so the raised flag is seen in the frame after a goal.</summary>
    public const int ButtonTickOrder = -10;

    /// <summary>Seconds of scaled time after the first frame: the spawner and the controller have done by then.</summary>
    public const float ConfigDelay = 0.01f;


    private PlayerController? playerController;

    /// <summary>The bound body, or null (not yet configured, or no body in that slot).</summary>
    internal PlayerController? BoundBody => playerController;

    /// <summary>The button's <c>playerTag</c> as a number.</summary>
    protected abstract int Slot { get; }

    /// <summary>The slot as it stands now (the one-player layout rewrites it when the controller is created).</summary>
    public int SlotNow => Slot;

    /// <summary>The class's own binding step.</summary>
    protected abstract void Bind();

    protected override void OnStart() => Invoke(nameof(ConfigButtonEvent), ConfigDelay);

    private void ConfigButtonEvent()
    {
        var slot = Slot;
        if (slot is < 0 or > 3) return;
        playerController = FindWithTag(Tags.Slots[slot])?.GetComponent<PlayerController>();
        if (playerController is null) return;
        // Only the right side can be the computer's; its buttons vanish instead of binding.
        if (slot >= 2 && playerController.AI)
        {
            Object.SetActive(false);
            return;
        }
        Bind();
    }

    /// <summary>Adds the one click listener; it lives as long as the button.</summary>
    protected void Listen(Action<PlayerController> action)
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(() =>
        {
            if (playerController is not null) action(playerController);
        });
    }

    protected override void OnTick()
    {
        if (GameController.gameOver) Object.Destroy();
    }
}
