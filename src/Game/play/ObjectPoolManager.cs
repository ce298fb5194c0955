using TwinTiles.Framework.Core;

namespace TwinTiles.Play;

/// <summary>Holder of the play's object pools: idle pooled objects wait, inactive, under its transform.</summary>
public sealed class ObjectPoolManager : MonoBehaviour
{
    public const string ObjectName = "[SINGLETON] ObjectPoolManager";

    public static ObjectPoolManager Instance => KeptComponent<ObjectPoolManager>.Get(ObjectName);
}
