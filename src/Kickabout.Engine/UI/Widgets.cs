using System.Numerics;
using Kickabout.Engine.Rendering;

namespace Kickabout.Engine.UI;

/// <summary>
/// An axis-aligned rectangle. In canvas units its origin is bottom-left with y up; the screen rectangles that
/// <see cref="UiLayout.ScreenRect"/> and the draw list hand out use pixels with (X, Y) the top-left corner, y down.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Edges count as inside, so a press on the border of a button still hits it.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public UiRect Intersect(UiRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(X + Width, other.X + other.Width);
        var y1 = MathF.Min(Y + Height, other.Y + other.Height);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>How a canvas's reference resolution is scaled to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The width and height ratios blended in log space by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The smaller of the two ratios: the whole reference rectangle fits on the screen, so elements laid out
    /// inside it never overlap or leave the screen, whatever its shape; the longer side gets spare room.
    /// </summary>
    ShrinkToFit,
}

/// <summary>
/// The root of a UI tree; its object's rectangle covers the whole screen. The reference resolution scales to the
/// screen by blending the logarithms of the width and height ratios with <see cref="MatchWidthOrHeight"/>
/// (0 follows the width, 1 the height), so a layout made for one screen keeps its proportions on another.
/// Canvases draw in <see cref="SortOrder"/> (higher on top; ties in the order they became active). A canvas below
/// another canvas is a layer of its own: its subtree is drawn and hit with its own sort order, not its parent's.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>How the reference resolution meets the screen; the blend by default.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    public int SortOrder { get; set; }

    /// <summary>
    /// A modal layer: while it is active, pointer presses and shortcut keys reach only this canvas and the ones
    /// drawn above it, so nothing under it can be pressed, whether or not this canvas draws over the spot.
    /// </summary>
    public bool BlocksInputBelow { get; set; }

    protected internal override void OnActivate() => Runtime.Ui.AddCanvas(this);

    protected internal override void OnDeactivate() => Runtime.Ui.RemoveCanvas(this);
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1 of itself),
/// anchored position (canvas units from the anchor reference point to the pivot) and size delta (size beyond the
/// anchors' span). With equal anchors the size delta is the size; with anchors 0 and 1 the element stretches and
/// the size delta is what it adds to the parent's size (negative insets it).
/// The object's <see cref="Transform.LocalScale"/> scales the element and its children about its pivot; the
/// transform's position and rotation play no part in UI layout. Objects without a rect transform pass their
/// parent's rectangle through to their children.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to the parent's full rectangle with no inset: the element fills its parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>This element's rectangle in its canvas's units (y up) for the runtime's current screen.</summary>
    public UiRect CanvasRect => UiLayout.CanvasRect(this, Runtime.Screen);

    /// <summary>This element's rectangle in screen pixels (top-left origin) for the runtime's current screen.</summary>
    public UiRect ScreenRect => UiLayout.ScreenRect(this, Runtime.Screen);
}

/// <summary>Clips what its object's children draw to its object's rectangle, and hides them from the pointer outside it.</summary>
public sealed class RectMask : Component;

/// <summary>Something drawn in the UI: a tint and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches pointer presses (and so hides what lies below it from them).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A sprite stretched over the rectangle, tinted by <see cref="Graphic.Color"/>; without a sprite, a plain filled rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The button whose state this image shows when the image is not on the button's own object.</summary>
    internal Button? DrivenBy { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text in the rectangle, centred vertically and placed horizontally by <see cref="Alignment"/>.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Canvas units; the draw list gives it in pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}

/// <summary>Listeners of a UI event, called in the order they were added.</summary>
public sealed class UiEvent
{
    // Made with the first listener: the match's twelve control buttons are pressed, never clicked, and have none.
    private List<Action>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener) => (_listeners ??= new List<Action>(2)).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        if (_listeners is null) return;
        // Copy: a listener may change the list (a button that rebinds itself).
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>
/// A click is a press and a release over the same button; holding never repeats. The button shows its state on
/// its target image: while held (and the pointer is over it) the <see cref="PressedSprite"/> replaces the image's
/// sprite, or, without one, the image is tinted by <see cref="PressedTint"/>; while not interactable the
/// <see cref="DisabledSprite"/> or <see cref="DisabledTint"/> does the same. <see cref="Shortcut"/> clicks it from
/// the keyboard while it is active and interactable.
/// </summary>
public sealed class Button : Component
{
    private Image? _targetGraphic;

    public bool Interactable { get; set; } = true;

    private UiEvent? _onClick;

    public UiEvent OnClick => _onClick ??= new();

    /// <summary>The image whose sprite shows the button's state; its own object's image if not set.</summary>
    public Image? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && _targetGraphic.DrivenBy == this) _targetGraphic.DrivenBy = null;
            _targetGraphic = value;
            if (value is not null) value.DrivenBy = this;
        }
    }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Multiplies the target image's colour while held, when there is no pressed sprite.</summary>
    public Color PressedTint { get; set; } = new(200, 200, 200);

    /// <summary>Multiplies the target image's colour while not interactable, when there is no disabled sprite.</summary>
    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);

    public Key Shortcut { get; set; } = Key.None;

    /// <summary>Held by at least one pointer that is still over it: what the pressed state is drawn from.</summary>
    public bool IsPressed => PressCount > 0 && IsActiveAndEnabled && Interactable;

    /// <summary>Pointers holding this button that are over it right now.</summary>
    internal int PressCount { get; set; }

    /// <summary>The image that shows the state: <see cref="TargetGraphic"/> or the image on the button's own object.</summary>
    public Image? EffectiveTarget => _targetGraphic ?? Object.GetComponent<Image>();

    /// <summary>Fires the listeners as a completed click would, if active and interactable; then <see cref="UiSystem.ButtonClicked"/>.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        _onClick?.Invoke();
        Runtime.Ui.Clicked(this);
        return true;
    }

    protected internal override void OnActivate() => Runtime.Ui.AddButton(this);

    protected internal override void OnDeactivate()
    {
        Runtime.Ui.RemoveButton(this);
        // A button hidden mid-press must not come back drawn as pressed, nor click on a later release.
        Runtime.Ui.ReleaseCaptures(this);
    }
}

/// <summary>The way a scroll bar's value grows along its track.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A scroll bar; <see cref="Value"/> runs 0 to 1 and is clamped. The scroll bar's own rectangle is the track (give
/// its object an image to draw it). The <see cref="Handle"/> is a rect transform on a child object (with an image
/// to draw it); the scroll bar drives the handle's anchors so that it covers <see cref="HandleSize"/> of the
/// handle's parent rectangle, at <see cref="Value"/> along <see cref="Direction"/>. Assigning the handle zeroes its
/// anchored position and size delta; set a negative size delta afterwards to inset it.
/// A press on the track or the handle, and dragging it, set the value from the pointer position.
/// </summary>
public sealed class Scrollbar : Component
{
    private float _value;
    private float _handleSize = 0.2f;
    private RectTransform? _handle;
    private ScrollbarDirection _direction;

    /// <summary>Size of the handle as a share of the track, 0 to 1.</summary>
    public float HandleSize
    {
        get => _handleSize;
        set
        {
            _handleSize = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            UpdateHandle();
        }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateHandle();
        }
    }

    public RectTransform? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            if (value is not null)
            {
                value.AnchoredPosition = Vector2.Zero;
                value.SizeDelta = Vector2.Zero;
            }
            UpdateHandle();
        }
    }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _value) return;
            _value = v;
            UpdateHandle();
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;

    /// <summary>True for the two directions that run along y.</summary>
    public bool IsVertical => _direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>Where the handle lies along the track as shares of it: (start, end), measured from the track's start edge.</summary>
    public (float Start, float End) HandleSpan
    {
        get
        {
            var start = _value * (1f - _handleSize);
            return (start, start + _handleSize);
        }
    }

    private void UpdateHandle()
    {
        if (_handle is null) return;
        var (start, end) = HandleSpan;
        switch (_direction)
        {
            case ScrollbarDirection.LeftToRight:
                _handle.AnchorMin = new Vector2(start, 0);
                _handle.AnchorMax = new Vector2(end, 1);
                break;
            case ScrollbarDirection.RightToLeft:
                _handle.AnchorMin = new Vector2(1 - end, 0);
                _handle.AnchorMax = new Vector2(1 - start, 1);
                break;
            case ScrollbarDirection.BottomToTop:
                _handle.AnchorMin = new Vector2(0, start);
                _handle.AnchorMax = new Vector2(1, end);
                break;
            case ScrollbarDirection.TopToBottom:
                _handle.AnchorMin = new Vector2(0, 1 - end);
                _handle.AnchorMax = new Vector2(1, 1 - start);
                break;
        }
    }

    protected internal override void OnDeactivate() => Runtime.Ui.ReleaseCaptures(this);
}
