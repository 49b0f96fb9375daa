namespace Knotless.Engine;

/// <summary>Seedable random source with the engine's two ranges. Deterministic for a given seed.</summary>
public sealed class GameRandom
{
    ulong _state;

    public GameRandom(ulong seed = 0x9E3779B97F4A7C15UL) => Reseed(seed);

    public void Reseed(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    ulong Next()
    {
        // xorshift64*: small, fast and good enough for game randomness.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Whole number in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    /// <summary>Float in [min, max] (both bounds reachable up to rounding).</summary>
    public float Range(float min, float max)
    {
        double u = (Next() >> 11) * (1.0 / (1UL << 53));
        return (float)(min + (max - min) * u);
    }
}
