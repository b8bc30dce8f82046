namespace BusRoute.Game.People;

/// <summary>A small counter-based random stream: the same seed and key give the same numbers on every
/// machine and runtime, and a draw allocates nothing.</summary>
/// <remarks>Each draw hashes the seed, the key and a counter (SplitMix64's finaliser), so streams of
/// neighbouring keys are unrelated and a figure's look does not depend on how many figures came before it.</remarks>
internal struct Draw(int seed, uint key)
{
    private readonly ulong _base = ((ulong)(uint)seed << 32) ^ key;
    private ulong _n;

    /// <summary>A whole number in [0, <paramref name="below"/>).</summary>
    public int Next(int below) => (int)(Bits() % (uint)Math.Max(1, below));

    /// <summary>A number in [0, 1).</summary>
    public float Unit() => (Bits() >> 8) / (float)(1 << 24);

    /// <summary>A number in [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public float Range(float from, float to) => from + (to - from) * Unit();

    private uint Bits()
    {
        ulong z = _base + 0x9E3779B97F4A7C15UL * ++_n;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 16);
    }

    /// <summary>A key from a name (FNV-1a over its characters), folded into another key.</summary>
    public static uint Key(string name, uint into = 2166136261)
    {
        uint h = into;
        for (int i = 0; i < name.Length; i++) h = (h ^ name[i]) * 16777619;
        return (h ^ '/') * 16777619;
    }
}
