using System.Text.Json;

namespace TwinTiles.Framework.Util;

public static partial class QELExtension
{
    public static void AddOrAssign<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue value) => dict[key] = value;

    public static void AddByList<TKey, TValue>(this IDictionary<TKey, List<TValue>> dict, TKey key, TValue value)
    {
        if (dict.TryGetValue(key, out var list)) list.Add(value);
        else dict[key] = new List<TValue> { value };
    }

    public static void ForEach<T>(this T[] array, Action<T> action)
    {
        foreach (var item in array) action(item);
    }

    public static int IndexOf<T>(this T[] array, T item) => Array.IndexOf(array, item);

    public static bool Contains<T>(this T[] array, T item) => array.IndexOf(item) >= 0;

    public static T PopAt<T>(this List<T> list, int index)
    {
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static bool IsNullOrEmpty<T>(this ICollection<T>? list) => list == null || list.Count == 0;

    /// <summary>Fisher-Yates from the end, with a generator of its own.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var rng = new Random();
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    private static readonly JsonSerializerOptions s_copyOptions = new() { IncludeFields = true };

    /// <summary>
    /// A copy made by writing the object as JSON of its own class and reading it back. Only that class and the
    /// classes of its members are made; nothing in the data names a type. A type that cannot be written fails to the caller.
    /// </summary>
    public static T DeepCopy<T>(this T inOriginal)
    {
        if (inOriginal is null) return inOriginal;
        var type = inOriginal.GetType();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(inOriginal, type, s_copyOptions);
        return (T)JsonSerializer.Deserialize(bytes, type, s_copyOptions)!;
    }
}
