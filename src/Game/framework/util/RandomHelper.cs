using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>Uniform picks from one shared generator (one per world).</summary>
public static class RandomHelper
{
    private sealed class Holder
    {
        public readonly Random mainRandom = new();
    }

    private static Random mainRandom => WorldState.Get<Holder>().mainRandom;

    /// <summary>A whole number from <paramref name="inMin"/> up to but excluding <paramref name="inMax"/>.</summary>
    public static int Range(int inMin, int inMax) => mainRandom.Next(inMin, inMax);

    /// <summary>A uniformly chosen element, optionally removed from the list; the default for a null or empty list.</summary>
    public static T? Range<T>(List<T>? list, bool isRemove)
    {
        if (list == null || list.Count == 0) return default;
        var item = list[mainRandom.Next(list.Count)];
        if (isRemove) list.Remove(item);
        return item;
    }
}
