using Kickabout.Engine.Prefs;

namespace Kickabout.PrefsChild;

/// <summary>
/// The store content of generation <c>n</c>: every generation has its own size and values, so a file that mixes
/// two generations, or stops part way, cannot pass for a whole one.
/// </summary>
public static class ChurnContent
{
    public const string GenerationKey = "generation";

    public static Dictionary<string, PrefValue> Build(int generation)
    {
        var entries = new Dictionary<string, PrefValue>(StringComparer.Ordinal) { [GenerationKey] = PrefValue.Of(generation) };
        var count = 600 + generation % 7 * 150;
        for (var i = 0; i < count; i++)
        {
            var key = $"k{i:D4}";
            entries[key] = (i % 3) switch
            {
                0 => PrefValue.Of(generation * 7919 + i),
                // Spread over the whole bit range, subnormals included; a NaN or infinity pattern is folded down.
                1 => PrefValue.Of(FiniteFromBits(unchecked((uint)generation * 0x9E3779B1u + (uint)i * 0x85EBCA6Bu))),
                _ => PrefValue.Of($"{generation}/{i} \"ünï\\cødé\" 漢字 😀 " + new string((char)('a' + (generation + i) % 26), 100)),
            };
        }

        return entries;
    }

    public static void Fill(IPreferenceStore store, int generation)
    {
        store.DeleteAll();
        foreach (var (key, value) in Build(generation))
        {
            switch (value.Kind)
            {
                case PrefKind.Int: store.SetInt(key, value.Int); break;
                case PrefKind.Float: store.SetFloat(key, value.Float); break;
                default: store.SetString(key, value.String!); break;
            }
        }
    }

    private static float FiniteFromBits(uint bits)
    {
        var f = BitConverter.UInt32BitsToSingle(bits);
        return float.IsFinite(f) ? f : BitConverter.UInt32BitsToSingle(bits & 0xBF7FFFFF);
    }
}
