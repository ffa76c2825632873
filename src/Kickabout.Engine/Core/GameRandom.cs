namespace Kickabout.Engine;

/// <summary>
/// The one random source of a run (PCG32), seedable so that a seeded run repeats bit for bit on any machine.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + Increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>Uniform integer in [minInclusive, maxExclusive); an empty range returns minInclusive.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift keeps the mapping unbiased enough for game use and avoids a division.
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Uniform float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
