using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game;

/// <summary>One of the twelve control buttons as the controls panel lists it, with the key it has out of the box.</summary>
public sealed record ControlAction(string ButtonName, string Caption, Key DefaultKey)
{
    /// <summary>The store key of its binding: an engine key name, absent while the default holds.</summary>
    public StringKey StoreKey { get; } = new("key_" + ButtonName);
}

/// <summary>What a rebinding did.</summary>
public enum RebindOutcome
{
    Bound,
    /// <summary>The key was another action's; that action now has the key this one had.</summary>
    Swapped,
    Unchanged,
    /// <summary>The key belongs to the game (pause, fullscreen, the panels' Enter) and cannot be bound.</summary>
    Reserved,
}

public readonly record struct RebindResult(RebindOutcome Outcome, ControlAction? SwappedWith = null);

/// <summary>
/// The keys of the twelve control buttons. Each key is held by at most one action: a binding to a key in use swaps
/// the two. Engine keys name physical positions (the desktop maps them from scan positions, not from the printed
/// letters), so the defaults sit in the same place on any keyboard layout.
/// </summary>
public static class KeyBindings
{
    public static readonly IReadOnlyList<ControlAction> Actions =
    [
        new("LeftmovelGkButton", "LEFT KEEPER: LEFT", Key.A),
        new("movelGkButton", "LEFT KEEPER: RIGHT", Key.D),
        new("lGkButton", "LEFT KEEPER: KICK", Key.W),
        new("LeftmovelStrikerButton", "LEFT STRIKER: LEFT", Key.F),
        new("movelStrikerButton", "LEFT STRIKER: RIGHT", Key.H),
        new("lStrikerButton", "LEFT STRIKER: KICK", Key.T),
        new("LeftmoverStrikerButton", "RIGHT STRIKER: LEFT", Key.J),
        new("moverStrikerButton", "RIGHT STRIKER: RIGHT", Key.L),
        new("rStrikerButton", "RIGHT STRIKER: KICK", Key.I),
        new("LeftmoverGkButton", "RIGHT KEEPER: LEFT", Key.Left),
        new("moverGkButton", "RIGHT KEEPER: RIGHT", Key.Right),
        new("rGkButton", "RIGHT KEEPER: KICK", Key.Up),
    ];

    /// <summary>Esc pauses, Enter answers the panels, F11 toggles fullscreen: none of them can steer a body.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.Enter or Key.F11;

    public static ControlAction? Find(string buttonName)
    {
        foreach (var action in Actions)
            if (action.ButtonName == buttonName) return action;
        return null;
    }

    /// <summary>
    /// Every action's key. A stored value that is no key, a reserved one, or one an earlier action already holds
    /// (a hand-edited store) falls back to the action's default, and if that is taken too, to no key: never two
    /// actions on one key.
    /// </summary>
    public static Dictionary<string, Key> ReadAll(IPreferenceStore store)
    {
        Span<Key> keys = stackalloc Key[Actions.Count];
        ReadAll(store, keys);
        var result = new Dictionary<string, Key>(Actions.Count, StringComparer.Ordinal);
        for (var i = 0; i < Actions.Count; i++) result[Actions[i].ButtonName] = keys[i];
        return result;
    }

    /// <summary>
    /// <see cref="ReadAll(IPreferenceStore)"/> into <paramref name="keys"/>, by the order of <see cref="Actions"/>:
    /// what a kick-off's build reads, with no table made for it.
    /// </summary>
    public static void ReadAll(IPreferenceStore store, Span<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (keys.Length < Actions.Count) throw new ArgumentException($"Room for {Actions.Count} keys is needed.", nameof(keys));
        for (var i = 0; i < Actions.Count; i++)
        {
            var action = Actions[i];
            var stored = Parse(action.StoreKey.Read(store));
            // Taken: held by an earlier action; twelve of them, so a look along the ones read so far will do.
            var key = stored is { } k && !IsReserved(k) && !keys[..i].Contains(k) ? k : action.DefaultKey;
            if (key != Key.None && keys[..i].Contains(key)) key = Key.None;
            keys[i] = key;
        }
    }

    /// <summary>Binds <paramref name="key"/> to the action, swapping it with the action that held it.</summary>
    public static RebindResult Rebind(IPreferenceStore store, ControlAction action, Key key)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(action);
        if (IsReserved(key)) return new RebindResult(RebindOutcome.Reserved);
        var keys = ReadAll(store);
        var current = keys[action.ButtonName];
        if (current == key) return new RebindResult(RebindOutcome.Unchanged);
        ControlAction? other = null;
        foreach (var a in Actions)
            if (a != action && keys[a.ButtonName] == key) other = a;
        Write(store, action, key);
        if (other is null) return new RebindResult(RebindOutcome.Bound);
        Write(store, other, current);
        return new RebindResult(RebindOutcome.Swapped, other);
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetAll(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var action in Actions) action.StoreKey.Delete(store);
    }

    private static void Write(IPreferenceStore store, ControlAction action, Key key) =>
        action.StoreKey.Write(store, key.ToString());

    public static Key? Parse(string text) =>
        text.Length > 0 && Enum.TryParse<Key>(text, ignoreCase: false, out var key) && Enum.IsDefined(key) && !char.IsDigit(text[0]) ? key : null;

    /// <summary>How a key is written on a keycap: arrows as arrows, digits as digits, short names for the rest.</summary>
    public static string Label(Key key) => (uint)key < (uint)Labels.Length ? Labels[(int)key] : MakeLabel(key);

    // Each keycap of every kick-off's screen shows one of these: written once per process.
    private static readonly string[] Labels = [.. Enumerable.Range(0, (int)Enum.GetValues<Key>().Max() + 1).Select(i => MakeLabel((Key)i))];

    private static string MakeLabel(Key key) => key switch
    {
        Key.None => "-",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Space => "SPACE",
        Key.Backspace => "BKSP",
        Key.Tab => "TAB",
        Key.LeftShift => "LSHIFT",
        Key.RightShift => "RSHIFT",
        Key.LeftControl => "LCTRL",
        Key.RightControl => "RCTRL",
        Key.LeftAlt => "LALT",
        Key.RightAlt => "RALT",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };
}
