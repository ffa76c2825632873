using System.Numerics;
using Kickabout.Engine.Rendering;

namespace Kickabout.Engine.UI;

/// <summary>A rectangle in canvas units: origin bottom-left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The root of a UI tree. Its reference resolution scales to the screen, blending the width and height ratios
/// by <see cref="MatchWidthOrHeight"/> (0 follows the width, 1 the height). Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    protected internal override void OnActivate() => Runtime.Ui.AddCanvas(this);

    protected internal override void OnDeactivate() => Runtime.Ui.RemoveCanvas(this);
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1 of itself),
/// anchored position (canvas units from the anchor point to the pivot) and size delta (size beyond the anchors' span).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

/// <summary>Something drawn in the UI: a tint and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches pointer presses (and so hides what lies below it from them).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public bool PreserveAspect { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}

/// <summary>Listeners of a UI event, called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Copy: a listener may change the list (a button that rebinds itself).
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>
/// A click is a press and a release over the same button. While held, the pressed sprite replaces the image's.
/// <see cref="Shortcut"/> clicks it from the keyboard while it is active and interactable.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>The image whose sprite shows the button's state; its own object's image if not set.</summary>
    public Image? TargetGraphic { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Key Shortcut { get; set; } = Key.None;

    public bool IsPressed { get; internal set; }

    /// <summary>Fires the listeners as a completed click would, if active and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>A scroll bar; <see cref="Value"/> runs 0 to 1 and is clamped.</summary>
public sealed class Scrollbar : Component
{
    private float _value;

    /// <summary>Size of the handle as a share of the track, 0 to 1.</summary>
    public float HandleSize { get; set; } = 0.2f;

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;
}
