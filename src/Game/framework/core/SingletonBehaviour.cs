namespace TwinTiles.Framework.Core;

/// <summary>
/// A scene component with one instance per world: <see cref="Instance"/> finds it in the loaded scenes or makes
/// one, and only a made one is kept across scene loads. Once any component of the class is destroyed,
/// <see cref="Instance"/> yields nothing until a new one is created. Subclasses that override Awake or
/// OnDestroy call the base.
/// </summary>
public class SingletonBehaviour<T> : MonoBehaviour where T : MonoBehaviour
{
    private sealed class State
    {
        public T? _instance;
        public readonly object _lock = new();
        public bool _applicationIsQuitting;
    }

    private static State S => WorldState.Get<State>();

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s._applicationIsQuitting)
            {
                s._instance = null;
                return null;
            }
            lock (s._lock)
            {
                if (!s._instance.IsAlive())
                {
                    var found = FindObjectsOfType<T>();
                    s._instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        QelDebug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return s._instance;
                    }
                    if (s._instance == null)
                    {
                        var go = new GameObject();
                        s._instance = go.AddComponent<T>();
                        go.name = "[Singleton] " + typeof(T).FullName;
                        DontDestroyOnLoad(go);
                        QelDebug.LogVerbose("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + go.name +
                                     "' was created and kept across scene loads.");
                    }
                    else
                    {
                        QelDebug.LogVerbose("[Singleton] Using instance already created: " + s._instance.gameObject.name);
                    }
                }
                return s._instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        var s = S;
        s._applicationIsQuitting = true;
        s._instance = null;
    }

    protected override void Awake()
    {
        S._applicationIsQuitting = false;
    }
}
