namespace TwinTiles.Framework.Core;

/// <summary>A plain object with one instance per world, made on first use by its parameterless constructor (which may be non-public).</summary>
public class Singleton<T> where T : class
{
    public static T Instance => (T)WorldState.GetOrAdd(typeof(T), static () => Activator.CreateInstance(typeof(T), nonPublic: true)!);
}
