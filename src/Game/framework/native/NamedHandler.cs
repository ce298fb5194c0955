using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Native;

/// <summary>
/// A world singleton that plugins reach by object name: its object always carries that name, since
/// plugin answers are texts sent to a named object.
/// </summary>
public abstract class NamedSingletonBehaviour<T> : SingletonBehaviour<T> where T : MonoBehaviour
{
    protected static T Named(string objectName)
    {
        var instance = SingletonBehaviour<T>.Instance!;
        instance.gameObject.name = objectName;
        return instance;
    }
}
