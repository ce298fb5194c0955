/*
 * Keeps the scenes of a world and swaps the active one through registered builder callbacks.
 * LoadScene only queues a request; ProcessPending later destroys the old roots, runs the builder,
 * raises the scene events and then completes the operation that callers wait on. Objects moved to
 * the persistent scene sit in another root list, so a swap does not destroy them. The static
 * SceneManager forwards to the registry of the current engine context.
 */
namespace TwinTiles.Engine;

/// <summary>A loaded scene: a list of root objects.</summary>
public sealed class Scene
{
    /// <summary>
    /// The order is the sibling order of the roots; Transform reorders this list in place.
    /// </summary>
    internal readonly List<Transform> RootTransforms = new();
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    internal Scene(string name) => this.name = name;
    public int rootCount => RootTransforms.Count;
    public GameObject[] GetRootGameObjects() => RootTransforms.Select(t => t.gameObject).ToArray();
    /// <summary>
    /// Gives -1 for an object that is not a root of this scene.
    /// </summary>
    internal int IndexOfRoot(GameObject go) => RootTransforms.IndexOf(go.transform);
    public override string ToString() => name;
}

/// <summary>Progress of something loading over frames; routines can wait on it.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;
    public override bool keepWaiting => !isDone;

    internal void Complete()
    {
        // A second call does nothing, so the handlers run once. Progress and isDone are set before
        // them, so they see a finished operation.
        if (isDone) return;
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Scenes of one world: registered builders, the active scene and the kept-alive scene.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<(string name, AsyncOperation op)> _pending = new();

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal SceneRegistry()
    {
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    /// <summary>
    /// A repeated name replaces the earlier builder. The lookup happens when the load runs, so a
    /// queued load uses the latest one.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Does not take the object out of a former scene's list; the caller does that first.
    /// </summary>
    internal void AddRoot(GameObject go, Scene scene)
    {
        go._scene = scene;
        scene.RootTransforms.Add(go.transform);
    }

    internal void MoveToPersistent(GameObject root)
    {
        // Assets and objects already kept alive are left as they are, which also prevents a double
        // entry in the list.
        if (root._scene == PersistentScene || root._isAsset) return;
        root._scene?.RootTransforms.Remove(root.transform);
        AddRoot(root, PersistentScene);
    }

    public AsyncOperation LoadScene(string name)
    {
        // Fails at the call, where the wrong name is visible, rather than at the end of the frame.
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.");
        var op = new AsyncOperation();
        _pending.Add((name, op));
        return op;
    }

    public AsyncOperation LoadSceneAsync(string name)
    {
        var op = LoadScene(name);
        op.progress = 0f;
        return op;
    }

    /// <summary>Runs queued loads; called at the end of a frame.</summary>
    internal void ProcessPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (name, op) = _pending[i];
            if (!op.allowSceneActivation)
            {
                // A held load climbs 0.3, 0.6, 0.9 over successive calls and stays there; only
                // Complete sets 1. Later entries in the queue can still run past it.
                op.progress = Math.Min(0.9f, op.progress + 0.3f);
                continue;
            }
            // Removed before loading, so HasPendingLoad no longer counts it while the builder and
            // handlers run. Stepping the index back keeps the next entry from being skipped, and a
            // load queued by the builder is reached in this same loop.
            _pending.RemoveAt(i);
            i--;
            LoadNow(name);
            op.Complete();
        }
    }

    private void LoadNow(string name)
    {
        var old = ActiveScene;
        // Walks a copy, since destroying can change the root list, and skips roots that an earlier
        // destruction already took.
        foreach (var t in old.RootTransforms.ToArray())
            if (t.gameObject.IsAlive()) t.gameObject.DestroyNow();
        old.isLoaded = false;
        var scene = new Scene(name);
        // Set before the builder runs, so code that asks for the active scene while building gets
        // the new one.
        ActiveScene = scene;
        long builtFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        // A builder that throws is logged only: the partly built scene stays active, both events
        // still fire and the operation completes.
        try { _builders[name](scene); }
        catch (Exception e) { Debug.LogException(e); }
        StartupTrace.Done("scene " + name, builtFrom);
        ActiveSceneChanged?.Invoke(old, scene);
        SceneLoaded?.Invoke(scene);
    }

    public bool HasPendingLoad => _pending.Count > 0;

    /// <summary>Every object of the loaded scenes, depth first, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.RootTransforms.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(Transform t, bool includeInactive)
    {
        var go = t.gameObject;
        if (go._destroyed) yield break;
        // An inactive object hides its whole subtree. As the walk starts at the roots, testing
        // activeSelf at each level is enough to leave out children of inactive parents.
        if (!includeInactive && !go.activeSelf) yield break;
        yield return go;
        foreach (var c in t._children.ToArray())
            foreach (var x in Walk(c, includeInactive))
                yield return x;
    }
}

/// <summary>Scene loading of the current world, in the engine's usual names.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up at each use, so an event handler must be removed while the same context is current
    /// as when it was added.
    /// </summary>
    private static SceneRegistry S => EngineContext.Current.Scenes;
    public static void RegisterScene(string name, Action<Scene> build) => S.Register(name, build);
    public static AsyncOperation LoadScene(string name) => S.LoadScene(name);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static event Action<Scene> sceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene, Scene> activeSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}
