/*
 * Hands out tile objects and takes them back, so that a tile is instantiated only when no live
 * idle one is left. Dequeue activates the longest waiting object and parents it; Enqueue
 * deactivates it and parks it under a root that survives scene loads. The templates behind new
 * tiles are built in code and registered once per process, at the latest when Dequeue first has to
 * create a tile.
 */
namespace TwinTiles.Board.Tiles;

/// <summary>Idle tile objects of one world, reused from play to play.</summary>
internal sealed class BlockPool
{
    private readonly Queue<Block> _idle = new();
    private GameObject? _root;

    public int Count => _idle.Count;

    public Block Dequeue(Transform? parent)
    {
        Block? block = null;
        // Objects can be destroyed while they wait, so dead entries are dropped until a live one
        // turns up or the queue is empty.
        while (_idle.Count > 0 && block == null)
        {
            var b = _idle.Dequeue();
            if (b.IsAlive()) block = b;
        }
        if (block == null)
        {
            // Must come before the load, which asks for the path that Register binds to
            // BuildBlock.
            BoardTemplates.Register();
            var template = Resources.Load<GameObject>(Block.RES_PATH)!;
            block = EngineObject.Instantiate(template, Root().transform).GetComponent<Block>()!;
        }
        block.gameObject.SetActive(true);
        // The local position is kept, so a reused tile still sits at (-1000, -1000, 0) until the
        // caller places it. With a null parent it stays under the pool's root.
        if (parent != null) block.transform.SetParent(parent, false);
        return block;
    }

    public void Enqueue(Block block)
    {
        if (!block.IsAlive()) return;
        block.gameObject.SetActive(false);
        block.transform.SetParent(Root().transform, false);
        block.transform.localPosition = new Vector3(-1000, -1000, 0);
        // A tile returned twice is queued once; otherwise two later callers would share one
        // object.
        if (!_idle.Contains(block)) _idle.Enqueue(block);
    }

    private GameObject Root()
    {
        if (_root.IsAlive()) return _root!;
        _root = new GameObject("BlockPool");
        EngineObject.DontDestroyOnLoad(_root);
        return _root;
    }
}

/// <summary>The board's object templates, built in code.</summary>
public static class BoardTemplates
{
    private static readonly object s_lock = new();
    private static bool s_registered;

    public static void Register()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            // Set before the work, so a nested call on the same thread, which the lock lets
            // through, returns at once.
            s_registered = true;
            RegisterAll();
        }
    }

    private static void RegisterAll()
    {
        ResourceRegistry.RegisterTemplate(Block.RES_PATH, BuildBlock);
        ResourceRegistry.RegisterTemplate(GameEngine.RES_PATH, () =>
        {
            var go = GameObject.CreateAsset("GameEngine", rect: false);
            go.AddComponent<GameEngine>();
            return go;
        });
        TileAnimTemplates.RegisterAll();
    }

    private static GameObject BuildBlock()
    {
        var go = GameObject.CreateAsset("Block", rect: false);
        // Body, face, back and cover, nearest last: the back is the hidden side or an overlay over the face
        // (the ink blot covers it); the turn layer stands in for the body while it turns.
        Layer(go, "Base", 0f);
        Layer(go, "Turn", 0f).SetActive(false);
        Layer(go, "Front", -1f);
        Layer(go, "Back", -2f);
        Layer(go, "Option", -3f);
        go.AddComponent<Block>();
        return go;
    }

    private static GameObject Layer(GameObject parent, string name, float z)
    {
        var child = GameObject.CreateAsset(name, rect: false);
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, z);
        var sr = child.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Board";
        return child;
    }
}
