using System.Numerics;

namespace Kickabout.Engine;

/// <summary>Keys the game can see. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Period, Minus,
}

public enum PointerPhase
{
    Down,
    Move,
    Up,
    /// <summary>The pointer was lost (window focus, touch cancelled): no click may complete.</summary>
    Cancel,
}

/// <summary>
/// A gamepad's buttons by position, not by printed letter: <see cref="South"/> is the bottom face button (A on an
/// Xbox pad, Cross on a PlayStation one). Hosts turn a stick pushed past its dead zone into the stick's direction
/// "buttons", so a flick of a stick is a tap like a button's.
/// </summary>
public enum PadButton
{
    DPadLeft, DPadRight, DPadUp, DPadDown,
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
}

/// <summary>A mouse or touch event in screen pixels, origin top-left, y down (as windows report them).</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 ScreenPosition);

/// <summary>
/// Per-frame input. Hosts and tests queue events between frames; the runtime applies them at the start of the
/// next frame, so "went down this frame" holds for exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly List<(Key Key, bool Down)> _queuedKeys = [];
    private readonly List<PointerEvent> _queuedPointers = [];
    private readonly List<PointerEvent> _pointers = [];
    private bool _queuedFocusLost;
    private readonly HashSet<(int Pad, PadButton Button)> _padHeld = [];
    private readonly List<(int Pad, PadButton Button)> _padDown = [];
    private readonly List<(int Pad, PadButton Button, bool Down)> _queuedPad = [];
    private readonly List<(int Pad, bool Connected)> _queuedPadConnections = [];
    private readonly List<int> _padsConnected = [];
    private readonly List<int> _padsDisconnected = [];
    private readonly SortedSet<int> _pads = [];

    /// <summary>The pointer events applied this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEventsThisFrame => _pointers;

    /// <summary>True in the frame in which the window lost focus.</summary>
    public bool FocusLostThisFrame { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => _held.Contains(key);

    public IReadOnlyCollection<Key> KeysDownThisFrame => _down;

    public void QueueKeyDown(Key key) => _queuedKeys.Add((key, true));

    public void QueueKeyUp(Key key) => _queuedKeys.Add((key, false));

    /// <summary>A press and release in the same frame: "went down" still reads true for that frame.</summary>
    public void QueueKeyPress(Key key)
    {
        QueueKeyDown(key);
        QueueKeyUp(key);
    }

    // ---- gamepads --------------------------------------------------------------------------

    /// <summary>The pads plugged in now, by the host's pad number.</summary>
    public IReadOnlyCollection<int> ConnectedPads => _pads;

    /// <summary>The pad buttons that went down this frame, in the order they were queued.</summary>
    public IReadOnlyList<(int Pad, PadButton Button)> PadButtonsDownThisFrame => _padDown;

    public IReadOnlyList<int> PadsConnectedThisFrame => _padsConnected;

    public IReadOnlyList<int> PadsDisconnectedThisFrame => _padsDisconnected;

    public bool GetPadButtonDown(int pad, PadButton button) => _padDown.Contains((pad, button));

    public bool GetPadButton(int pad, PadButton button) => _padHeld.Contains((pad, button));

    /// <summary>Any pad's button went down this frame.</summary>
    public bool AnyPadButtonDown(PadButton button)
    {
        foreach (var (_, b) in _padDown)
            if (b == button) return true;
        return false;
    }

    public void QueuePadButton(int pad, PadButton button, bool down) => _queuedPad.Add((pad, button, down));

    /// <summary>A pad plugged in or pulled out; pulling one out lets go of its buttons.</summary>
    public void QueuePadConnection(int pad, bool connected) => _queuedPadConnections.Add((pad, connected));

    public void QueuePointer(PointerEvent e) => _queuedPointers.Add(e);

    public void QueueFocus(bool hasFocus)
    {
        if (!hasFocus && HasFocus) _queuedFocusLost = true;
        HasFocus = hasFocus;
    }

    internal void BeginFrame()
    {
        foreach (var (key, down) in _queuedKeys)
        {
            if (down)
            {
                if (_held.Add(key)) _down.Add(key);
            }
            else if (_held.Remove(key)) _up.Add(key);
        }
        _queuedKeys.Clear();
        foreach (var (pad, connected) in _queuedPadConnections)
        {
            if (connected && _pads.Add(pad)) _padsConnected.Add(pad);
            else if (!connected && _pads.Remove(pad))
            {
                _padsDisconnected.Add(pad);
                _padHeld.RemoveWhere(h => h.Pad == pad);
            }
        }
        _queuedPadConnections.Clear();
        foreach (var (pad, button, down) in _queuedPad)
        {
            if (!down) _padHeld.Remove((pad, button));
            else if (_padHeld.Add((pad, button))) _padDown.Add((pad, button));
        }
        _queuedPad.Clear();
        _pointers.AddRange(_queuedPointers);
        _queuedPointers.Clear();
        FocusLostThisFrame = _queuedFocusLost;
        _queuedFocusLost = false;
        if (FocusLostThisFrame)
        {
            // Nothing stays held across a focus loss, or a key would be stuck down.
            _held.Clear();
            _padHeld.Clear();
        }
    }

    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        _pointers.Clear();
        _padDown.Clear();
        _padsConnected.Clear();
        _padsDisconnected.Clear();
        FocusLostThisFrame = false;
    }
}
