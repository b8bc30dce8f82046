namespace BusRoute.Engine.Traffic;

/// <summary>The living town's random numbers: a small PCG generator seeded from the town's seed and a
/// purpose, so cars and figures draw from sequences of their own and a run repeats exactly.</summary>
/// <remarks>Our own generator, not <see cref="Random"/>: a replay made on one runtime stays valid on the next.</remarks>
public struct TownRandom
{
    private ulong _state;
    private const ulong Multiplier = 6364136223846793005UL, Increment = 1442695040888963407UL;

    /// <summary>A generator for one purpose ("cars", "walkers", ...) of a town seed.</summary>
    public TownRandom(int seed, string purpose)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in purpose) { h ^= c; h *= 1099511628211UL; }
        _state = 0;
        Next();
        _state += h ^ (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
        Next();
    }

    /// <summary>The next 32 random bits.</summary>
    public uint Next()
    {
        ulong old = _state;
        _state = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A number in [0, 1).</summary>
    public float Unit() => (Next() >> 8) * (1f / 16777216f);

    /// <summary>A number in [min, max).</summary>
    public float Range(float min, float max) => min + Unit() * (max - min);

    /// <summary>A whole number in [0, count).</summary>
    public int Below(int count) => count <= 0 ? 0 : (int)(Next() % (uint)count);
}
