namespace Chisel.Authoring.Solving;

/// <summary>A small reproducible generator (SplitMix64): the same seed gives the same numbers on every machine and runtime.</summary>
public sealed class SeededRandom
{
    private ulong _state;
    public SeededRandom(long seed) => _state = unchecked((ulong)seed);

    public ulong NextULong()
    {
        ulong z = unchecked(_state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, max).</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)(NextULong() % (ulong)max);
}
