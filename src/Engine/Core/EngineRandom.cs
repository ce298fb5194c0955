namespace TwinTiles.Engine;

/// <summary>The current world's random generator, in the engine's usual names. Tests may seed it with <see cref="InitState"/>.</summary>
public static class EngineRandom
{
    private static Random R => EngineContext.CurrentOrNull?.Random ?? Random.Shared;

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>; the minimum for an empty range.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);

    /// <summary>A number between the two bounds.</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>A number from 0 up to 1.</summary>
    public static float value => (float)R.NextDouble();

    public static void InitState(int seed) => EngineContext.Current.Random = new Random(seed);
}
