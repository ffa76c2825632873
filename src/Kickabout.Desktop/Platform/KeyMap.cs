using Raylib_cs;
using Key = Kickabout.Engine.Key;

namespace Kickabout.Desktop.Platform;

/// <summary>Raylib's key codes for each key the engine knows. Several codes may feed one key (both Enters).</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Raylib, Key Engine)> Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
            {
                var digit = name[^1] - '0';
                pairs.Add((KeyboardKey.Zero + digit, key));
                pairs.Add((KeyboardKey.Kp0 + digit, key));
                continue;
            }
            if (Enum.TryParse<KeyboardKey>(name, out var code)) pairs.Add((code, key));
        }
        pairs.Add((KeyboardKey.KpEnter, Key.Enter));
        return [.. pairs];
    }

    /// <summary>Engine keys that have no raylib code (should be none; a test holds it to that).</summary>
    public static IEnumerable<Key> Unmapped() =>
        Enum.GetValues<Key>().Where(k => k != Key.None && !Pairs.Any(p => p.Engine == k));
}
