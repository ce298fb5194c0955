using TwinTiles.Play;

namespace TwinTiles.Framework.Core;

/// <summary>What the play's pool manager keeps per template path.</summary>
public abstract class AbstractObjectPool
{
    public abstract int Count();
    /// <summary>
    /// Fills the pool towards its create count until the pool is full or the clock passes <paramref name="until"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp), one object at least; true once full.
    /// </summary>
    public abstract bool Fill(long until);
    public abstract void Clear();
    public abstract void Enqueue(Component component);
    public abstract bool Contains(Component component);
    public abstract void Reset();
}

/// <summary>
/// Idle instances of one template, made ahead: a fill makes the pool hold its create count, and an empty
/// pool fills again before it hands one out, so objects are never made one at a time during play.
/// </summary>
public sealed class ObjectPool<T> : AbstractObjectPool where T : Component
{
    public static readonly Vector3 HIDE_POS = new(-1000, -1000, 0);

    private readonly string _resourcePath;
    private readonly Queue<T> _pool = new();
    private readonly int _createCount = 5;

    public ObjectPool(string resourcePath, int createCount) : this(resourcePath, createCount, fill: true) { }

    /// <param name="fill">False makes the pool empty, for <see cref="Fill"/> to fill over several frames.</param>
    public ObjectPool(string resourcePath, int createCount, bool fill)
    {
        _resourcePath = resourcePath;
        _createCount = createCount;
        if (fill) Create();
    }

    /// <summary>Fills the pool up to its create count.</summary>
    public void Create() => Fill(long.MaxValue);

    public override bool Fill(long until)
    {
        if (_pool.Count >= _createCount) return true;
        var template = Resources.Load<GameObject>(_resourcePath);
        if (template == null)
        {
            QelDebug.LogErrorFormat("[ObjectPool<{0}> : Create] Do not load resource. resource path:{1}", typeof(T).Name, _resourcePath);
            return true;
        }
        var holder = ObjectPoolManager.Instance.transform;
        for (int made = 0; _pool.Count < _createCount; made++)
        {
            // One object at least per call, so a run always goes forward.
            if (made > 0 && System.Diagnostics.Stopwatch.GetTimestamp() >= until) return false;
            var go = EngineObject.Instantiate(template);
            go.transform.SetParent(holder, false);
            go.transform.localPosition = HIDE_POS;
            go.SetActive(false);
            var c = go.GetComponent<T>();
            if (c == null)
            {
                // A pool of nothing would hand out empty slots forever.
                QelDebug.LogErrorFormat("[ObjectPool<{0}> : Create] the template at {1} has no {0}.", typeof(T).Name, _resourcePath);
                EngineObject.DestroyImmediate(go);
                return true;
            }
            _pool.Enqueue(c);
        }
        return true;
    }

    /// <summary>The oldest idle instance, active and (when given) under <paramref name="parent"/>; none when the template is missing.</summary>
    public T? Dequeue(Transform? parent = null)
    {
        if (_pool.Count == 0) Create();
        while (_pool.Count > 0)
        {
            var c = _pool.Dequeue();
            if (!c.IsAlive()) continue;   // destroyed by its owner while idle
            c.gameObject.SetActive(true);
            if (parent != null) c.transform.SetParent(parent, true);
            return c;
        }
        return null;
    }

    /// <summary>Puts an instance back; callers check <see cref="Contains"/> first.</summary>
    public override void Enqueue(Component component)
    {
        if (component is not T c || !c.IsAlive()) return;
        c.gameObject.SetActive(false);
        c.transform.SetParent(ObjectPoolManager.Instance.transform, true);
        _pool.Enqueue(c);
    }

    public override bool Contains(Component component) => component is T c && _pool.Contains(c);

    public override int Count() => _pool.Count;

    public override void Clear()
    {
        while (_pool.Count > 0)
        {
            var c = _pool.Dequeue();
            if (c.IsAlive()) EngineObject.Destroy(c.gameObject);
        }
    }

    /// <summary>Back to exactly the create count: the oldest extra instances go, then the pool fills.</summary>
    public override void Reset()
    {
        while (_pool.Count > _createCount)
        {
            var c = _pool.Dequeue();
            if (c.IsAlive()) EngineObject.Destroy(c.gameObject);
        }
        Create();
    }
}
