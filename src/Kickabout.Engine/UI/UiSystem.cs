using System.Numerics;
using Kickabout.Engine.Rendering;

namespace Kickabout.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A sprite stretched over <see cref="UiDrawItem.Rect"/>, or a filled rectangle when there is no sprite.</summary>
    Image,

    /// <summary><see cref="UiDrawItem.Text"/> in <see cref="UiDrawItem.Rect"/>, centred vertically, placed by its alignment.</summary>
    Text,

    /// <summary>
    /// The keyboard focus: an outline of <see cref="UiDrawItem.Color"/> around <see cref="UiDrawItem.Rect"/>, the
    /// focused button's rectangle; <see cref="UiDrawItem.Graphic"/> is the button's image. Drawn over the rest of
    /// its canvas, at most one per frame.
    /// </summary>
    Focus,
}

/// <summary>
/// One thing the UI draws this frame, already resolved for the host: where (screen pixels, top-left origin), what
/// sprite (the pressed or disabled sprite of a button already swapped in), which colour (tint and button state
/// multiplied in), and the clip rectangle of any mask above it.
/// </summary>
public readonly record struct UiDrawItem
{
    public required UiDrawKind Kind { get; init; }

    public required Graphic Graphic { get; init; }

    public required Canvas Canvas { get; init; }

    /// <summary>Screen pixels, (X, Y) the top-left corner.</summary>
    public required UiRect Rect { get; init; }

    /// <summary>The sprite to show; null draws a plain rectangle of <see cref="Color"/>. Always null for text.</summary>
    public Sprite? Sprite { get; init; }

    public required Color Color { get; init; }

    /// <summary>Text only: the font size in pixels (the canvas scale applied).</summary>
    public float FontSize { get; init; }

    /// <summary>When <see cref="IsClipped"/>, draw only inside this screen rectangle (a scissor).</summary>
    public UiRect Clip { get; init; }

    public bool IsClipped { get; init; }

    /// <summary>Focus only: the focused button.</summary>
    public Button? Button { get; init; }

    /// <summary>Text only: what to write.</summary>
    public string Text => Graphic is Text t ? t.Content : "";

    public TextAlign Alignment => Graphic is Text t ? t.Alignment : TextAlign.Center;

    public bool Bold => Graphic is Text t && t.Bold;
}

/// <summary>
/// Active canvases, the per-frame draw list, pointer routing to the top-most interactable element, keyboard focus
/// and shortcut keys.
/// Draw order: canvases by sort order, then each canvas's hierarchy depth first, an object before its children and
/// later siblings over earlier ones. The pointer sees the same order from the top: the last-drawn element with
/// <see cref="Graphic.RaycastTarget"/> under the point takes the press, so an image over a button shields it.
/// The frame's input step hands this system the pointer events first, then the keys: focus navigation
/// (<see cref="FocusNavigator"/>) takes the arrows and Enter it uses, and the keys left click their shortcut buttons.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sortedCanvases = [];
    private readonly List<Button> _buttons = [];
    private readonly List<Button> _buttonScratch = [];
    private readonly List<Capture> _captures = [];
    private readonly List<UiDrawItem> _drawList = [];
    private readonly List<FocusNavigator> _navigators = [];
    private readonly List<FocusNavigator> _navigatorScratch = [];
    private readonly HashSet<Key> _usedKeys = [];

    // The focus the draw list is being made for, and where its button turned up on the way.
    private Button? _drawFocus;
    private bool _drawFocusFound;
    private UiRect _drawFocusRect;
    private UiRect _drawFocusClip;
    private bool _drawFocusClipped;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Active canvases in the order they became active.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c) => _canvases.Add(c);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddButton(Button b) => _buttons.Add(b);

    internal void RemoveButton(Button b) => _buttons.Remove(b);

    internal void AddNavigator(FocusNavigator n) => _navigators.Add(n);

    internal void RemoveNavigator(FocusNavigator n) => _navigators.Remove(n);

    // ---- finding widgets ---------------------------------------------------------------------

    /// <summary>The active, interactable button whose object has this name, or null.</summary>
    public Button? FindButton(string name)
    {
        foreach (var b in _buttons)
            if (b.Object.Name == name && b.IsActiveAndEnabled && b.Interactable && !b.Object.IsDestroyed) return b;
        return null;
    }

    /// <summary>
    /// Raised after every button's own listeners when it is clicked, however (pointer, shortcut, focus, code): one
    /// listener for many buttons, where a listener on each would make each button an event and a list.
    /// </summary>
    public event Action<Button>? ButtonClicked;

    internal void Clicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>Clicks the active, interactable button named so; false when there is none.</summary>
    public bool Click(string name) => FindButton(name)?.Click() ?? false;

    /// <summary>The component of type T on the first active object with this name that has one, or null.</summary>
    public T? FindWidget<T>(string name) where T : Component
    {
        foreach (var o in _runtime.Objects)
        {
            if (o.IsDestroyed || o.Name != name || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- the draw list -----------------------------------------------------------------------

    /// <summary>
    /// What the UI draws now, bottom first. Rebuilt on every call into the same list (no allocation once warm),
    /// so read it before calling again.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList()
    {
        _drawList.Clear();
        var screen = _runtime.Screen;
        // Settled before the canvases are walked: a panel switched after the input step moves the focus now, and
        // the hit tests this may take must not run inside the walk (they share its sorted list).
        var navigator = NavigatorInCharge(out _drawFocus);
        foreach (var canvas in SortedCanvases())
        {
            var scale = UiLayout.CanvasScale(canvas, screen);
            var ctx = new Pass(canvas, scale, screen);
            _drawFocusFound = false;
            DrawObject(canvas.Object, UiLayout.RootFrame(canvas, screen), default, false, true, ctx);
            if (_drawFocusFound && navigator is not null) AddFocus(navigator, canvas);
        }
        _drawFocus = null;
        return _drawList;
    }

    private readonly record struct Pass(Canvas Canvas, float Scale, ScreenInfo Screen);

    private void DrawObject(SceneObject o, LayoutFrame parentFrame, UiRect clip, bool clipped, bool isRoot, in Pass pass)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!Scan(o, isRoot, out var rect, out var mask, out var ownButton)) return;
        var frame = isRoot ? parentFrame : rect is null ? parentFrame : parentFrame.Child(rect);
        var screenRect = UiLayout.ToScreen(frame.Rect, pass.Scale, pass.Screen);
        if (ownButton is not null && ownButton == _drawFocus)
        {
            _drawFocusFound = true;
            _drawFocusRect = screenRect;
            _drawFocusClip = clip;
            _drawFocusClipped = clipped;
        }

        foreach (var c in o.Components)
        {
            if (c is not Graphic g || !g.Enabled) continue;
            if (g is Image image) AddImage(image, ownButton, screenRect, clip, clipped, pass);
            else if (g is Text text) AddText(text, frame, screenRect, clip, clipped, pass);
        }

        if (mask)
        {
            clip = clipped ? clip.Intersect(screenRect) : screenRect;
            clipped = true;
        }
        foreach (var child in o.Children) DrawObject(child, frame, clip, clipped, false, pass);
    }

    private void AddImage(Image image, Button? ownButton, UiRect rect, UiRect clip, bool clipped, in Pass pass)
    {
        var sprite = image.Sprite;
        var color = image.Color;
        var button = image.DrivenBy ?? (ownButton is not null && ownButton.TargetGraphic is null && ownButton.EffectiveTarget == image ? ownButton : null);
        if (button is not null && button.IsActiveAndEnabled && !button.Object.IsDestroyed)
        {
            if (!button.Interactable)
            {
                if (button.DisabledSprite is not null) sprite = button.DisabledSprite;
                else color = color.Multiply(button.DisabledTint);
            }
            else if (button.IsPressed)
            {
                if (button.PressedSprite is not null) sprite = button.PressedSprite;
                else color = color.Multiply(button.PressedTint);
            }
        }
        if (image.PreserveAspect && sprite is not null) rect = FitAspect(rect, sprite);
        Add(new UiDrawItem { Kind = UiDrawKind.Image, Graphic = image, Canvas = pass.Canvas, Rect = rect, Sprite = sprite, Color = color, Clip = clip, IsClipped = clipped });
    }

    private void AddText(Text text, LayoutFrame frame, UiRect rect, UiRect clip, bool clipped, in Pass pass)
    {
        if (string.IsNullOrEmpty(text.Content)) return;
        var fontSize = text.FontSize * pass.Scale * frame.Scale.Y;
        if (!(fontSize > 0)) return;
        Add(new UiDrawItem { Kind = UiDrawKind.Text, Graphic = text, Canvas = pass.Canvas, Rect = rect, Color = text.Color, FontSize = fontSize, Clip = clip, IsClipped = clipped });
    }

    private void AddFocus(FocusNavigator navigator, Canvas canvas)
    {
        var button = _drawFocus!;
        // Eligible means a press at its centre reaches it, so there is a graphic on it or below it.
        var graphic = (Graphic?)button.EffectiveTarget ?? button.Object.GetComponentInChildren<Graphic>();
        if (graphic is null) return;
        Add(new UiDrawItem
        {
            Kind = UiDrawKind.Focus,
            Graphic = graphic,
            Button = button,
            Canvas = canvas,
            Rect = _drawFocusRect,
            Color = navigator.Color,
            Clip = _drawFocusClip,
            IsClipped = _drawFocusClipped,
        });
    }

    private void Add(in UiDrawItem item)
    {
        // Nothing to see: skip it here so the host never has to ask.
        if (item.Color.A == 0 || !(item.Rect.Width > 0) || !(item.Rect.Height > 0)) return;
        if (item.IsClipped)
        {
            var visible = item.Rect.Intersect(item.Clip);
            if (visible.Width <= 0 || visible.Height <= 0) return;
        }
        _drawList.Add(item);
    }

    private static UiRect FitAspect(UiRect rect, Sprite sprite)
    {
        var aspect = SpriteAspect(sprite);
        if (!(aspect > 0) || !float.IsFinite(aspect)) return rect;
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new UiRect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }

    private static float SpriteAspect(Sprite sprite) =>
        sprite.Size.X > 0 && sprite.Size.Y > 0 ? sprite.Size.X / sprite.Size.Y
        : sprite.Pixels is { } p ? (float)p.Width / p.Height
        : 0f;

    /// <summary>
    /// One pass over an object's components: its rect transform, whether it masks its children and the button on
    /// it. False when the object carries a canvas of its own below the root (a separate layer).
    /// </summary>
    private static bool Scan(SceneObject o, bool isRoot, out RectTransform? rect, out bool mask, out Button? button)
    {
        rect = null;
        mask = false;
        button = null;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Canvas when !isRoot:
                    return false;
                case RectTransform r when rect is null:
                    rect = r;
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
                case Button b when button is null:
                    button = b;
                    break;
            }
        }
        return true;
    }

    private List<Canvas> SortedCanvases()
    {
        _sortedCanvases.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.Object.IsDestroyed) continue;
            // Insertion sort: a handful of canvases, and ties must keep activation order.
            var i = _sortedCanvases.Count;
            while (i > 0 && _sortedCanvases[i - 1].SortOrder > c.SortOrder) i--;
            _sortedCanvases.Insert(i, c);
        }
        return _sortedCanvases;
    }

    /// <summary>True when an active modal canvas lies above <paramref name="canvas"/>: no press reaches anything on it.</summary>
    internal bool IsUnderModal(Canvas canvas)
    {
        // The order the hit test walks, top first: it stops at the first modal canvas.
        var sorted = SortedCanvases();
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            if (sorted[i] == canvas) return false;
            if (sorted[i].BlocksInputBelow) return true;
        }
        return false;
    }

    // ---- hit testing -------------------------------------------------------------------------

    /// <summary>The top-most active, enabled graphic with <see cref="Graphic.RaycastTarget"/> under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = SortedCanvases();
        var screen = _runtime.Screen;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var pass = new Pass(canvas, UiLayout.CanvasScale(canvas, screen), screen);
            var hit = HitObject(canvas.Object, UiLayout.RootFrame(canvas, screen), default, false, true, screenPoint, pass);
            if (hit is not null || canvas.BlocksInputBelow) return hit;
        }
        return null;
    }

    /// <summary>
    /// The top-most hit among <paramref name="child"/> and the <paramref name="left"/> - 1 siblings after it: later
    /// siblings are drawn over earlier ones, so the chain is tried from its end, on the way back up the recursion.
    /// </summary>
    private static Graphic? HitChildren(SceneObject? child, int left, LayoutFrame frame, UiRect clip, bool clipped, Vector2 p, in Pass pass)
    {
        if (child is null || left == 0) return null;
        return HitChildren(child.NextSibling, left - 1, frame, clip, clipped, p, pass) ?? HitObject(child, frame, clip, clipped, false, p, pass);
    }

    private static Graphic? HitObject(SceneObject o, LayoutFrame parentFrame, UiRect clip, bool clipped, bool isRoot, Vector2 p, in Pass pass)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (!Scan(o, isRoot, out var rect, out var mask, out _)) return null;
        var frame = isRoot ? parentFrame : rect is null ? parentFrame : parentFrame.Child(rect);
        var screenRect = UiLayout.ToScreen(frame.Rect, pass.Scale, pass.Screen);

        var childClip = clip;
        var childClipped = clipped;
        if (mask)
        {
            childClip = clipped ? clip.Intersect(screenRect) : screenRect;
            childClipped = true;
        }
        if (!childClipped || childClip.Contains(p))
        {
            var children = o.Children;
            var hit = HitChildren(children.Count > 0 ? children[0] : null, children.Count, frame, childClip, childClipped, p, pass);
            if (hit is not null) return hit;
        }

        if ((clipped && !clip.Contains(p)) || !screenRect.Contains(p)) return null;
        // The last one catches it: later components are drawn over earlier ones.
        Graphic? top = null;
        foreach (var c in o.Components)
            if (c is Graphic { Enabled: true, RaycastTarget: true } g) top = g;
        return top;
    }

    /// <summary>
    /// The control a hit graphic belongs to: the nearest enabled button or scroll bar on its object or above it
    /// within its canvas. One that is not interactable swallows the press.
    /// </summary>
    private static Component? ControlOf(Graphic? hit)
    {
        for (var o = hit?.Object; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is Button { Enabled: true } b) return b.Interactable ? b : null;
                if (c is Scrollbar { Enabled: true } s) return s.Interactable ? s : null;
            }
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    // ---- pointer routing ---------------------------------------------------------------------

    /// <summary>A pointer holding a control since its press.</summary>
    private struct Capture
    {
        public int PointerId;
        public Button? Button;
        public Scrollbar? Scrollbar;

        /// <summary>Scroll bars: where along the handle it was grabbed, in pixels from the handle's centre.</summary>
        public float Grab;

        /// <summary>Buttons: the pointer is over the button now (the pressed state shows only then).</summary>
        public bool Over;
    }

    internal void HandlePointer(PointerEvent e)
    {
        var index = FindCapture(e.PointerId);
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (index >= 0) RemoveCapture(index); // its release was lost; a fresh press starts over
                Press(e);
                break;
            case PointerPhase.Move:
                if (index >= 0) Drag(index, e.ScreenPosition);
                break;
            case PointerPhase.Up:
                if (index >= 0) Release(index, e.ScreenPosition);
                break;
            case PointerPhase.Cancel:
                if (index >= 0) RemoveCapture(index);
                break;
        }
    }

    private void Press(PointerEvent e)
    {
        var control = ControlOf(Raycast(e.ScreenPosition));
        if (control is Button button)
        {
            button.PressCount++;
            _captures.Add(new Capture { PointerId = e.PointerId, Button = button, Over = true });
            foreach (var n in _navigators)
                if (n.Canvas is { } canvas && UiLayout.CanvasOf(button.Object) == canvas) n.Focus(button);
        }
        else if (control is Scrollbar bar)
        {
            var (a, length) = AlongTrack(bar, e.ScreenPosition);
            var handle = length * bar.HandleSize;
            var start = bar.Value * (length - handle);
            // Grabbing the handle keeps it under the finger; a press on the bare track centres it there.
            var grab = a >= start && a <= start + handle ? a - (start + handle / 2f) : 0f;
            _captures.Add(new Capture { PointerId = e.PointerId, Scrollbar = bar, Grab = grab });
            SetFromPointer(bar, a, length, grab);
        }
    }

    private void Drag(int index, Vector2 point)
    {
        var capture = _captures[index];
        if (capture.Button is { } button)
        {
            var over = ControlOf(Raycast(point)) == button;
            if (over == capture.Over) return;
            button.PressCount += over ? 1 : -1;
            capture.Over = over;
            _captures[index] = capture;
        }
        else if (capture.Scrollbar is { } bar)
        {
            var (a, length) = AlongTrack(bar, point);
            SetFromPointer(bar, a, length, capture.Grab);
        }
    }

    private void Release(int index, Vector2 point)
    {
        var capture = _captures[index];
        if (capture.Scrollbar is not null) Drag(index, point);
        RemoveCapture(index);
        if (capture.Button is { } button && ControlOf(Raycast(point)) == button) button.Click();
    }

    private int FindCapture(int pointerId)
    {
        for (var i = 0; i < _captures.Count; i++)
            if (_captures[i].PointerId == pointerId) return i;
        return -1;
    }

    private void RemoveCapture(int index)
    {
        var capture = _captures[index];
        if (capture.Button is not null && capture.Over) capture.Button.PressCount--;
        _captures.RemoveAt(index);
    }

    /// <summary>Drops every pointer's hold on a control that is going away, without a click.</summary>
    internal void ReleaseCaptures(Component control)
    {
        for (var i = _captures.Count - 1; i >= 0; i--)
            if (_captures[i].Button == control || _captures[i].Scrollbar == control) RemoveCapture(i);
    }

    /// <summary>Drops every hold (focus lost): nothing half-pressed survives into the next press.</summary>
    public void CancelAllPointers()
    {
        for (var i = _captures.Count - 1; i >= 0; i--) RemoveCapture(i);
    }

    /// <summary>Pointer position along the scroll bar's track from its start edge, and the track's length, in pixels.</summary>
    private (float Along, float Length) AlongTrack(Scrollbar bar, Vector2 p)
    {
        var r = UiLayout.ScrollbarTrackRect(bar, _runtime.Screen);
        return bar.Direction switch
        {
            ScrollbarDirection.LeftToRight => (p.X - r.X, r.Width),
            ScrollbarDirection.RightToLeft => (r.X + r.Width - p.X, r.Width),
            ScrollbarDirection.BottomToTop => (r.Y + r.Height - p.Y, r.Height),
            _ => (p.Y - r.Y, r.Height),
        };
    }

    private static void SetFromPointer(Scrollbar bar, float along, float length, float grab)
    {
        var handle = length * bar.HandleSize;
        var free = length - handle;
        // A handle as long as the track has nowhere to go.
        if (free <= 0) return;
        bar.Value = (along - grab - handle / 2f) / free;
    }

    // ---- keys --------------------------------------------------------------------------------

    /// <summary>
    /// After this frame's pointer events: a lost window focus drops every hold; then focus navigation takes the
    /// arrows and Enter it uses (see <see cref="FocusNavigator"/>); then each other key that went down clicks every
    /// active, interactable button with that shortcut once. Buttons that a click brings up wait for the next press.
    /// </summary>
    internal void HandleKeys(InputState input)
    {
        if (input.FocusLostThisFrame) CancelAllPointers();
        PadsNavigatedThisFrame = false;
        _shortcutsClicked.Clear();
        if (input.PadButtonsDownThisFrame.Count > 0) NavigateByPad(input);
        if (input.KeysDownThisFrame.Count == 0) return;
        _buttonScratch.Clear();
        _buttonScratch.AddRange(_buttons);
        _usedKeys.Clear();
        var reachable = KeyReachableCanvases();
        if (_navigators.Count > 0) Navigate(input, reachable);
        foreach (var b in _buttonScratch)
        {
            if (b.Shortcut == Key.None || !input.GetKeyDown(b.Shortcut) || _usedKeys.Contains(b.Shortcut) || b.Object.IsDestroyed) continue;
            if (reachable is not null && !reachable.Contains(UiLayout.CanvasOf(b.Object)!)) continue;
            if (b.Click()) _shortcutsClicked.Add(b.Shortcut);
        }
    }

    private readonly HashSet<Key> _shortcutsClicked = [];

    /// <summary>
    /// True when a key (or, for Escape, a pad's East) clicked a shortcut button this frame: a screen that also
    /// listens for that key (the match's Esc) leaves it to the control that took it.
    /// </summary>
    public bool ShortcutClicked(Key key) => _shortcutsClicked.Contains(key);

    private readonly HashSet<Canvas> _keyCanvases = [];

    /// <summary>The top-most modal canvas and those above it, or null when no modal canvas is active (every button is reachable).</summary>
    private HashSet<Canvas>? KeyReachableCanvases()
    {
        var sorted = SortedCanvases();
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            if (!sorted[i].BlocksInputBelow) continue;
            _keyCanvases.Clear();
            for (var j = i; j < sorted.Count; j++) _keyCanvases.Add(sorted[j]);
            return _keyCanvases;
        }
        return null;
    }

    // ---- keyboard focus ----------------------------------------------------------------------

    /// <summary>The focused button of the navigator that takes the keys, or null when no canvas has one.</summary>
    public Button? Focused
    {
        get
        {
            NavigatorInCharge(out var focused);
            return focused;
        }
    }

    private static readonly (Key Key, Vector2 Direction)[] Arrows =
    [
        (Key.Left, new Vector2(-1, 0)),
        (Key.Right, new Vector2(1, 0)),
        (Key.Up, new Vector2(0, -1)),
        (Key.Down, new Vector2(0, 1)),
    ];

    private void Navigate(InputState input, HashSet<Canvas>? reachable)
    {
        var navigator = NavigatorInCharge(out var focused);
        // Under a modal canvas (a video break) the menu's focus must not click through it.
        if (navigator is null || (reachable is not null && !reachable.Contains(navigator.Canvas!))) return;
        var moved = false;
        foreach (var (key, direction) in Arrows)
        {
            if (!input.GetKeyDown(key) || !navigator.Move(direction)) continue;
            _usedKeys.Add(key);
            moved = true;
        }
        // Settled just now unless an arrow moved it (a move lands on an eligible button, a click may change that).
        if (moved) focused = navigator.Focused;
        if (input.GetKeyDown(Key.Enter) && focused is not null && focused.Click()) _usedKeys.Add(Key.Enter);
    }

    private static readonly (PadButton Button, Vector2 Direction)[] PadArrows =
    [
        (PadButton.DPadLeft, new Vector2(-1, 0)),
        (PadButton.DPadRight, new Vector2(1, 0)),
        (PadButton.DPadUp, new Vector2(0, -1)),
        (PadButton.DPadDown, new Vector2(0, 1)),
        (PadButton.LeftStickLeft, new Vector2(-1, 0)),
        (PadButton.LeftStickRight, new Vector2(1, 0)),
        (PadButton.LeftStickUp, new Vector2(0, -1)),
        (PadButton.LeftStickDown, new Vector2(0, 1)),
    ];

    /// <summary>
    /// True in a frame in which a navigator took the pads: the d-pad (or left stick) moved its focus, South
    /// clicked it, East clicked the reachable buttons whose shortcut is Escape (the screens' back controls). A
    /// screen without a navigator (the match) gets the pad buttons to itself.
    /// </summary>
    public bool PadsNavigatedThisFrame { get; private set; }

    private void NavigateByPad(InputState input)
    {
        var navigator = NavigatorInCharge(out _);
        var reachable = KeyReachableCanvases();
        if (navigator is null || (reachable is not null && !reachable.Contains(navigator.Canvas!))) return;
        PadsNavigatedThisFrame = true;
        foreach (var (button, direction) in PadArrows)
            if (input.AnyPadButtonDown(button)) navigator.Move(direction);
        if (input.AnyPadButtonDown(PadButton.South) && navigator.Focused is { } focused)
        {
            focused.Click();
            return;
        }
        if (!input.AnyPadButtonDown(PadButton.East)) return;
        _buttonScratch.Clear();
        _buttonScratch.AddRange(_buttons);
        foreach (var b in _buttonScratch)
        {
            if (b.Shortcut != Key.Escape || b.Object.IsDestroyed || !b.IsActiveAndEnabled) continue;
            if (reachable is not null && !reachable.Contains(UiLayout.CanvasOf(b.Object)!)) continue;
            if (b.Click()) _shortcutsClicked.Add(Key.Escape);
        }
    }

    /// <summary>
    /// The active navigator on the top-most canvas (sort order, then activation) that has an eligible button, with
    /// that button, settled once here so the caller need not hit-test it again.
    /// </summary>
    private FocusNavigator? NavigatorInCharge(out Button? focused)
    {
        focused = null;
        if (_navigators.Count == 0) return null;
        _navigatorScratch.Clear();
        foreach (var n in _navigators)
        {
            if (!n.IsActiveAndEnabled || n.Canvas is not { } canvas || !canvas.IsActiveAndEnabled) continue;
            // Insertion sort, top-most first: a handful of navigators.
            var i = _navigatorScratch.Count;
            while (i > 0 && IsAbove(n.Canvas!, _navigatorScratch[i - 1].Canvas!)) i--;
            _navigatorScratch.Insert(i, n);
        }
        foreach (var n in _navigatorScratch)
        {
            focused = n.Settle();
            if (focused is not null) return n;
        }
        return null;
    }

    private bool IsAbove(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : _canvases.IndexOf(a) > _canvases.IndexOf(b);

    /// <summary>A press at this screen point would reach this button (the same hit test as the pointer's).</summary>
    internal bool WouldPress(Button button, Vector2 screenPoint) => ControlOf(Raycast(screenPoint)) == button;

    /// <summary>The buttons in a canvas's tree, in draw order; those of a canvas nested in it are its own.</summary>
    internal static void CollectButtons(Canvas canvas, List<Button> into) => CollectButtons(canvas.Object, true, into);

    private static void CollectButtons(SceneObject o, bool isRoot, List<Button> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!Scan(o, isRoot, out _, out _, out var button)) return;
        if (button is not null) into.Add(button);
        foreach (var child in o.Children) CollectButtons(child, false, into);
    }
}
