using System.Numerics;
using Kickabout.Engine;
using Raylib_cs;
using Key = Kickabout.Engine.Key;

namespace Kickabout.Desktop.Platform;

/// <summary>What the window reports about the keyboard, the mouse and touches at the start of a frame.</summary>
public interface IInputSource
{
    bool IsKeyDown(KeyboardKey key);

    /// <summary>Keys pressed since the last poll, in order, including ones already released again.</summary>
    IReadOnlyCollection<KeyboardKey> PressedSincePoll();

    bool IsMouseDown { get; }

    Vector2 MousePosition { get; }

    /// <summary>The touch points down now: an id and a position in window pixels.</summary>
    IReadOnlyList<(int Id, Vector2 Position)> Touches { get; }

    bool IsFocused { get; }
}

/// <summary>
/// Turns the window's input state into the engine's queued events once per frame: key downs and ups, pointer
/// presses, moves and releases (mouse as pointer 0, touches as 1 + their id), and focus loss. A press and release
/// that both fall between two polls still reach the engine as a press.
/// </summary>
public sealed class InputTranslator
{
    public const int MousePointer = 0;

    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _downNow = [];
    private readonly HashSet<Key> _tapped = [];
    private readonly HashSet<Key> _swallowed = [];
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly HashSet<int> _touchSeen = [];
    private bool _mouseDown;
    private Vector2 _mousePosition = new(float.NaN);
    private bool _focused = true;

    /// <summary>Keeps this press of a key from the game (the window used it: F11, Alt+Enter) until it is released.</summary>
    public void Swallow(Key key) => _swallowed.Add(key);

    public void Apply(IInputSource source, InputState input)
    {
        ApplyFocus(source, input);
        if (!_focused) return;
        ApplyKeys(source, input);
        ApplyMouse(source, input);
        ApplyTouches(source, input);
    }

    private void ApplyFocus(IInputSource source, InputState input)
    {
        var focused = source.IsFocused;
        if (focused == _focused) return;
        _focused = focused;
        input.QueueFocus(focused);
        if (focused) return;
        // Whatever was held when the focus went is let go: no click may complete, no key stays down.
        if (_mouseDown) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Cancel, _mousePosition));
        _mouseDown = false;
        foreach (var (id, position) in _touches) input.QueuePointer(new PointerEvent(id, PointerPhase.Cancel, position));
        _touches.Clear();
        _held.Clear();
    }

    private void ApplyKeys(IInputSource source, InputState input)
    {
        _downNow.Clear();
        _tapped.Clear();
        var pressed = source.PressedSincePoll();
        foreach (var (code, key) in KeyMap.Pairs)
        {
            if (source.IsKeyDown(code)) _downNow.Add(key);
            else if (pressed.Contains(code)) _tapped.Add(key);
        }
        foreach (var key in _swallowed.ToArray())
        {
            if (!_downNow.Contains(key)) _swallowed.Remove(key);
            _downNow.Remove(key);
            _tapped.Remove(key);
        }
        foreach (var key in _downNow)
            if (_held.Add(key)) input.QueueKeyDown(key);
        foreach (var key in _held.ToArray())
        {
            if (_downNow.Contains(key)) continue;
            _held.Remove(key);
            input.QueueKeyUp(key);
        }
        foreach (var key in _tapped)
            if (!_held.Contains(key)) input.QueueKeyPress(key);
    }

    private void ApplyMouse(IInputSource source, InputState input)
    {
        var position = source.MousePosition;
        var down = source.IsMouseDown;
        if (down && !_mouseDown) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Down, position));
        else if (position != _mousePosition && !float.IsNaN(_mousePosition.X)) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Move, position));
        if (!down && _mouseDown) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Up, position));
        _mouseDown = down;
        _mousePosition = position;
    }

    private void ApplyTouches(IInputSource source, InputState input)
    {
        _touchSeen.Clear();
        foreach (var (touchId, position) in source.Touches)
        {
            // Desktop platforms mirror the mouse as a touch point (and X11 turns touches into mouse events):
            // a point where the mouse is is already pointer 0.
            if (position == _mousePosition) continue;
            var id = 1 + touchId;
            _touchSeen.Add(id);
            if (!_touches.TryGetValue(id, out var last)) input.QueuePointer(new PointerEvent(id, PointerPhase.Down, position));
            else if (last != position) input.QueuePointer(new PointerEvent(id, PointerPhase.Move, position));
            _touches[id] = position;
        }
        foreach (var (id, position) in _touches.ToArray())
        {
            if (_touchSeen.Contains(id)) continue;
            input.QueuePointer(new PointerEvent(id, PointerPhase.Up, position));
            _touches.Remove(id);
        }
    }
}

/// <summary>The live window's input through raylib.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly HashSet<KeyboardKey> _pressed = [];
    private readonly List<(int, Vector2)> _touches = [];

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public IReadOnlyCollection<KeyboardKey> PressedSincePoll()
    {
        _pressed.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)code);
        return _pressed;
    }

    public bool IsMouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    /// <summary>Framebuffer pixels per unit of raylib's pointer positions, which come in its screen size's units.</summary>
    public Vector2 PointerScale { get; set; } = Vector2.One;

    public Vector2 MousePosition => Raylib.GetMousePosition() * PointerScale;

    public IReadOnlyList<(int Id, Vector2 Position)> Touches
    {
        get
        {
            _touches.Clear();
            var count = Raylib.GetTouchPointCount();
            for (var i = 0; i < count; i++) _touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i) * PointerScale));
            return _touches;
        }
    }

    // A minimised window can keep the focus on some window managers; it is away all the same.
    public bool IsFocused => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
}
