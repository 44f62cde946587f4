namespace Burrow.Game;

/// <summary>
/// The game's seeded generator. seed = (seed × 16807 wrapped to 32 bits) mod 2147483647; the wrap
/// before the remainder is intended (recorded content relies on this exact sequence).
/// </summary>
public static class KvRandom
{
    public static uint seed = 1;

    public static uint Generate()
    {
        seed = unchecked(seed * 16807u) % 2147483647u;
        return seed;
    }

    /// <summary>A value in [0, 1).</summary>
    public static double NextDouble() => Generate() * (1.0 / 2147483648.0);

    /// <summary>A value in [0, n).</summary>
    public static float Value(float n) => (float)(NextDouble() * n);

    public static void SetSeed(uint newSeed)
    {
        seed = newSeed == 0 ? 1u : newSeed;
        Generate();
    }

    public static void SetSeed(int newSeed) => SetSeed(unchecked((uint)newSeed));
}
