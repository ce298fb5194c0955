namespace TwinTiles.Framework.Core;

/// <summary>A component with one instance per world, on a scene object of its own that survives scene loads; made on first use.</summary>
public static class KeptComponent<T> where T : MonoBehaviour
{
    private sealed class Slot
    {
        public T? instance;
    }

    /// <summary>The world's instance; a destroyed one is made again on an object named <paramref name="objectName"/>.</summary>
    public static T Get(string objectName)
    {
        var slot = WorldState.Get<Slot>();
        if (!slot.instance.IsAlive())
        {
            var go = new GameObject(objectName);
            EngineObject.DontDestroyOnLoad(go);
            slot.instance = go.AddComponent<T>();
        }
        return slot.instance!;
    }
}
