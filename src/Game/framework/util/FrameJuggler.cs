using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>Something advanced once per frame by the elapsed seconds.</summary>
public interface IAnimatable
{
    void AdvanceTime(float deltaTime);
}

/// <summary>Advances registered objects each frame: the previous list, then the current one, then the post list.</summary>
public sealed class FrameJuggler : QELBehaviour
{
    public enum EUpdateType
    {
        PREVIOUS = 0,
        NOW = 1,
        POST = 2,
    }

    public const string GOName = nameof(FrameJuggler);

    private sealed class Slot
    {
        public FrameJuggler? _instance;
    }

    private readonly List<IAnimatable> _prevObjects = new();
    private readonly List<IAnimatable> _objects = new();
    private readonly List<IAnimatable> _postObjects = new();

    /// <summary>The one on the scene object named <see cref="GOName"/>, or a new one kept across scene loads.</summary>
    public static FrameJuggler it
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            if (slot._instance.IsAlive()) return slot._instance!;
            var go = GameObject.Find(GOName);
            FrameJuggler juggler;
            if (go != null)
            {
                juggler = go.GetComponent<FrameJuggler>() ?? go.AddComponent<FrameJuggler>();
            }
            else
            {
                juggler = CreateInstance();
                DontDestroyOnLoad(juggler.gameObject);
            }
            slot._instance = juggler;
            return juggler;
        }
    }

    public static FrameJuggler CreateInstance() => new GameObject(GOName).AddComponent<FrameJuggler>();

    private List<IAnimatable>? ListOf(EUpdateType type) => type switch
    {
        EUpdateType.PREVIOUS => _prevObjects,
        EUpdateType.NOW => _objects,
        EUpdateType.POST => _postObjects,
        _ => null,
    };

    public void Add(object inObject, EUpdateType type)
    {
        if (inObject is IAnimatable a && ListOf(type) is { } list && !list.Contains(a)) list.Add(a);
    }

    public void Remove(object inObject, EUpdateType type)
    {
        if (inObject is IAnimatable a) ListOf(type)?.Remove(a);
    }

    public bool Contains(object inObject, EUpdateType type) => inObject is IAnimatable a && ListOf(type)?.Contains(a) == true;

    public int Count(EUpdateType type) => ListOf(type)?.Count ?? 0;

    public void Initialize() { }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Advance(_prevObjects, dt);
        Advance(_objects, dt);
        Advance(_postObjects, dt);
    }

    // The length is read on every step, so objects added behind the current one move this same frame.
    private static void Advance(List<IAnimatable> list, float dt)
    {
        for (int i = 0; i < list.Count; i++) list[i].AdvanceTime(dt);
    }

    /// <summary>The registered juggler takes its object with it; a stray second one leaves the registered one alone.</summary>
    protected override void OnDestroy()
    {
        var slot = WorldState.Get<Slot>();
        if (!ReferenceEquals(slot._instance, this)) return;
        slot._instance = null;
        Destroy(gameObject);
    }
}
