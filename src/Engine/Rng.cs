namespace Duoform.Engine;

/// <summary>
/// The one seeded random source of the game. Every random choice of game and platform code
/// draws from it, so a run with the same seed and input is the same run.
/// </summary>
public static class Rng
{
    private static Random _random = new(1);

    /// <summary>The seed the source was last set to.</summary>
    public static int Seed { get; private set; } = 1;

    public static void SetSeed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>A point inside the unit sphere.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
