using TwinTiles.Framework.Core;

namespace TwinTiles.Play;

/// <summary>Holder of the play's object pools: idle pooled objects wait, inactive, under its transform.</summary>
public sealed class ObjectPoolManager : MonoBehaviour
{
    public const string ObjectName = "[SINGLETON] ObjectPoolManager";

    private sealed class Slot { public ObjectPoolManager? instance; }

    public static ObjectPoolManager Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            if (!slot.instance.IsAlive())
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                slot.instance = go.AddComponent<ObjectPoolManager>();
            }
            return slot.instance!;
        }
    }
}
