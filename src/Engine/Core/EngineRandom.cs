namespace TwinTiles.Engine;

/// <summary>
/// The random generator of the current world. Each world has its own so that a test can seed it
/// (or swap in a scripted generator) without touching other worlds.
/// </summary>
public static class EngineRandom
{
    private static EngineContext C => EngineContext.Current;

    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : C.Random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)C.Random.NextDouble() * (max - min);

    /// <summary>A uniform number from 0 to 1.</summary>
    public static float value => (float)C.Random.NextDouble();

    /// <summary>Restarts the current world's generator from a seed.</summary>
    public static void InitState(int seed) => C.Random = new System.Random(seed);
}
