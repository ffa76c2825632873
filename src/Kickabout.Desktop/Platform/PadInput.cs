using System.Numerics;
using Kickabout.Engine;
using Raylib_cs;

namespace Kickabout.Desktop.Platform;

/// <summary>What the window reports about the gamepads at the start of a frame.</summary>
public interface IPadSource
{
    /// <summary>How many pad numbers there are to look at (raylib keeps four).</summary>
    int Slots { get; }

    bool IsConnected(int pad);

    /// <summary>The pad's name as the system gives it, for the log.</summary>
    string Name(int pad);

    /// <summary>A real button (not a stick direction) held now.</summary>
    bool IsDown(int pad, PadButton button);

    /// <summary>A stick's position, -1 to 1 on each axis, y down.</summary>
    Vector2 Stick(int pad, bool right);
}

/// <summary>
/// Turns the pads' state into the engine's queued pad events once per frame: plugging in and out, and the buttons
/// going down and up. A stick pushed past <see cref="PressAt"/> is its direction's button down until it falls back
/// under <see cref="ReleaseAt"/>, so a flick is one tap and a held stick does not chatter.
/// </summary>
public sealed class PadTranslator
{
    public const float PressAt = 0.6f;
    public const float ReleaseAt = 0.35f;

    private static readonly PadButton[] RealButtons =
    [
        PadButton.DPadLeft, PadButton.DPadRight, PadButton.DPadUp, PadButton.DPadDown,
        PadButton.South, PadButton.East, PadButton.West, PadButton.North,
        PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.LeftTrigger, PadButton.RightTrigger,
        PadButton.Start, PadButton.Select,
    ];

    private readonly HashSet<int> _connected = [];
    private readonly HashSet<(int, PadButton)> _held = [];

    public void Apply(IPadSource source, InputState input, Log? log = null)
    {
        for (var pad = 0; pad < source.Slots; pad++)
        {
            var connected = source.IsConnected(pad);
            if (connected != _connected.Contains(pad))
            {
                if (connected) _connected.Add(pad);
                else _connected.Remove(pad);
                _held.RemoveWhere(h => h.Item1 == pad);
                input.QueuePadConnection(pad, connected);
                log?.Info(connected ? $"pad {pad + 1}: {source.Name(pad)}" : $"pad {pad + 1}: gone");
            }
            if (!connected) continue;
            foreach (var button in RealButtons) Set(input, pad, button, source.IsDown(pad, button));
            Stick(input, pad, source.Stick(pad, right: false), PadButton.LeftStickLeft, PadButton.LeftStickRight, PadButton.LeftStickUp, PadButton.LeftStickDown);
            Stick(input, pad, source.Stick(pad, right: true), PadButton.RightStickLeft, PadButton.RightStickRight, PadButton.RightStickUp, PadButton.RightStickDown);
        }
    }

    private void Stick(InputState input, int pad, Vector2 at, PadButton left, PadButton right, PadButton up, PadButton down)
    {
        Axis(input, pad, -at.X, left);
        Axis(input, pad, at.X, right);
        Axis(input, pad, -at.Y, up);
        Axis(input, pad, at.Y, down);
    }

    private void Axis(InputState input, int pad, float along, PadButton button)
    {
        var held = _held.Contains((pad, button));
        Set(input, pad, button, held ? along > ReleaseAt : along > PressAt);
    }

    private void Set(InputState input, int pad, PadButton button, bool down)
    {
        if (down == _held.Contains((pad, button))) return;
        if (down) _held.Add((pad, button));
        else _held.Remove((pad, button));
        input.QueuePadButton(pad, button, down);
    }
}

/// <summary>
/// The pads through raylib (GLFW's gamepad mappings: buttons by position, as an Xbox pad lays them out).
/// </summary>
public sealed class RaylibPadSource : IPadSource
{
    public int Slots => 4;

    public bool IsConnected(int pad) => Raylib.IsGamepadAvailable(pad);

    public string Name(int pad) => Raylib.GetGamepadName_(pad) ?? "a pad";

    public bool IsDown(int pad, PadButton button) => button switch
    {
        PadButton.LeftTrigger => Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2) || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0.5f,
        PadButton.RightTrigger => Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.5f,
        _ => Raylib.IsGamepadButtonDown(pad, Map(button)),
    };

    public Vector2 Stick(int pad, bool right) => right
        ? new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY))
        : new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));

    private static GamepadButton Map(PadButton button) => button switch
    {
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Select => GamepadButton.MiddleLeft,
        _ => GamepadButton.Unknown,
    };
}
