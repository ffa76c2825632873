using System.Numerics;

namespace Kickabout.Engine.UI;

/// <summary>
/// Keyboard focus for the buttons of one canvas: put it on the canvas's object. Only canvases that carry one are
/// navigable, so a screen that plays with the arrow keys keeps them.
///
/// While it is active, in the frame's input step (after pointer routing, before shortcut keys): a pointer press on
/// one of its buttons moves the focus there; an arrow key moves it to the nearest eligible button in that
/// direction (by screen rectangles; with none there the focus stays); Enter clicks the focused button through
/// <see cref="Button.Click"/>, as a pointer would. An arrow that moved the focus and an Enter that clicked are
/// used up: they click no shortcut button that frame.
///
/// Eligible are the buttons of this canvas (not of a canvas nested in it, which is a layer of its own) that a
/// pointer press at their centre would click: active, enabled, interactable, not shielded by something drawn over
/// them and not masked away. When the focused button stops being eligible (a panel switch, a lock), the focus
/// moves afresh: to <see cref="Preferred"/> when it is eligible, else to the first eligible of
/// <see cref="Preferences"/>, else to the top-left-most eligible button. That
/// happens in the input step and again just before the draw list is made, so a panel switched later in a frame
/// never draws a frame without the focus.
///
/// When several navigators are active, the one on the top-most canvas that has an eligible button takes the keys
/// and shows its focus.
/// </summary>
public sealed class FocusNavigator : Component
{
    private readonly List<Button> _candidates = [];
    private Button? _focused;

    /// <summary>The outline's colour; a bright gold by default, which reads on dark and light art alike.</summary>
    public Color Color { get; set; } = new(255, 204, 51);

    /// <summary>
    /// Where the focus goes when it must be placed afresh (at first, or after the focused button stopped being
    /// eligible). Used only while eligible; it stays set until changed.
    /// </summary>
    public Button? Preferred { get; set; }

    /// <summary>
    /// Further places for a fresh focus, after <see cref="Preferred"/>: the first eligible one wins. A screen of
    /// panels names one per panel, and only the open panel's is eligible.
    /// </summary>
    public List<Button> Preferences { get; } = [];

    /// <summary>The canvas on the navigator's own object; without one the navigator does nothing.</summary>
    public Canvas? Canvas => Object.GetComponent<Canvas>();

    /// <summary>The focused button, placed afresh first if the one it held is no longer eligible; null when none is eligible.</summary>
    public Button? Focused => Settle();

    /// <summary>Moves the focus to <paramref name="button"/>; false (the focus unchanged) when it is not eligible here.</summary>
    public bool Focus(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!IsEligible(button)) return false;
        _focused = button;
        return true;
    }

    /// <summary>
    /// Places the focus afresh now: on <paramref name="preferred"/> when it is eligible (a hint for this call, as a
    /// panel opens), else on <see cref="Preferred"/>, else on the top-left-most eligible button.
    /// </summary>
    public void FocusFirst(Button? preferred = null)
    {
        _focused = null;
        if (preferred is not null && IsEligible(preferred)) _focused = preferred;
        else Settle();
    }

    protected internal override void OnActivate() => Runtime.Ui.AddNavigator(this);

    protected internal override void OnDeactivate() => Runtime.Ui.RemoveNavigator(this);

    /// <summary>Keeps the focus on an eligible button, placing it afresh when it is not; the focus it settled on.</summary>
    internal Button? Settle()
    {
        // Under a modal layer (a video break over the menu) no press reaches this canvas, so no button of it is
        // eligible: the answer every hit test below would give, without one per button each frame.
        if (Canvas is { } canvas && Runtime.Ui.IsUnderModal(canvas)) return _focused = null;
        if (_focused is not null && IsEligible(_focused)) return _focused;
        _focused = Preferred is not null && IsEligible(Preferred) ? Preferred : FirstEligiblePreference() ?? TopLeftMost();
        return _focused;
    }

    private Button? FirstEligiblePreference()
    {
        foreach (var b in Preferences)
            if (IsEligible(b)) return b;
        return null;
    }

    /// <summary>Moves the focus one step; true when it moved.</summary>
    internal bool Move(Vector2 direction)
    {
        Settle();
        if (_focused is null) return false;
        var next = FocusSearch.Nearest(Rect(_focused), direction, Candidates(), Rect, _focused);
        if (next is null) return false;
        _focused = next;
        return true;
    }

    /// <summary>The focused button belongs to this navigator's canvas and a press at its centre would click it.</summary>
    internal bool IsEligible(Button button)
    {
        if (!IsActiveAndEnabled || Canvas is not { } canvas || !canvas.IsActiveAndEnabled) return false;
        if (!button.IsActiveAndEnabled || !button.Interactable || button.Object.IsDestroyed) return false;
        if (UiLayout.CanvasOf(button.Object) != canvas) return false;
        return Runtime.Ui.WouldPress(button, Rect(button).Center);
    }

    private UiRect Rect(Button button) => UiLayout.ScreenRectOf(button.Object, Runtime.Screen);

    private List<Button> Candidates()
    {
        _candidates.Clear();
        // With the navigator or its canvas off nothing is eligible: no walk, no hit tests.
        if (!IsActiveAndEnabled || Canvas is not { IsActiveAndEnabled: true } canvas) return _candidates;
        UiSystem.CollectButtons(canvas, _candidates);
        // Kept in place, in draw order, without a predicate to allocate.
        var kept = 0;
        for (var i = 0; i < _candidates.Count; i++)
            if (IsEligible(_candidates[i])) _candidates[kept++] = _candidates[i];
        _candidates.RemoveRange(kept, _candidates.Count - kept);
        return _candidates;
    }

    private Button? TopLeftMost()
    {
        Button? best = null;
        UiRect bestRect = default;
        foreach (var b in Candidates())
        {
            var r = Rect(b);
            if (best is null || FocusSearch.ReadsBefore(r, bestRect))
            {
                best = b;
                bestRect = r;
            }
        }
        return best;
    }
}

/// <summary>The spatial search behind arrow-key focus, on screen rectangles (y down).</summary>
internal static class FocusSearch
{
    /// <summary>
    /// The candidate nearest to <paramref name="from"/> in <paramref name="direction"/> (a unit axis, y down).
    /// Only those whose centre lies beyond the current centre count. Those that share the current button's row
    /// or column (their spans across the direction overlap) come before all others, so the next button in a row
    /// wins over a nearer one off it; within each group the nearest along the direction wins (a gap across it
    /// counted twice), then the one whose centre is least off the line.
    /// </summary>
    public static Button? Nearest(UiRect from, Vector2 direction, List<Button> candidates, Func<Button, UiRect> rectOf, Button current)
    {
        Button? best = null;
        (bool OffLine, float Score, float Offset) bestKey = (true, float.PositiveInfinity, float.PositiveInfinity);
        var across = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        foreach (var c in candidates)
        {
            if (c == current) continue;
            var r = rectOf(c);
            var along = Vector2.Dot(r.Center - from.Center, direction);
            if (along <= 0.5f) continue;
            var gap = Gap(from, r, across);
            var key = (gap > 0, along + 2f * gap, MathF.Abs(Vector2.Dot(r.Center - from.Center, across)));
            if (best is null || Before(key, bestKey))
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
    }

    private static bool Before((bool OffLine, float Score, float Offset) a, (bool OffLine, float Score, float Offset) b) =>
        a.OffLine != b.OffLine ? !a.OffLine : a.Score != b.Score ? a.Score < b.Score : a.Offset < b.Offset;

    /// <summary>Reading order: a rectangle whose centre is above the other's top comes first; in one row, the left one.</summary>
    public static bool ReadsBefore(UiRect a, UiRect b)
    {
        if (a.Center.Y < b.Y) return true;
        if (b.Center.Y < a.Y) return false;
        return a.X < b.X;
    }

    // The distance between the two rectangles' spans across the direction; zero when they overlap.
    private static float Gap(UiRect a, UiRect b, Vector2 across)
    {
        var (a0, a1) = across.X > 0 ? (a.X, a.X + a.Width) : (a.Y, a.Y + a.Height);
        var (b0, b1) = across.X > 0 ? (b.X, b.X + b.Width) : (b.Y, b.Y + b.Height);
        return MathF.Max(0, MathF.Max(a0, b0) - MathF.Min(a1, b1));
    }
}
