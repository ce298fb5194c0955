/*
 * Checks the object pools and the creator that puts templates into the scene. Register adds two
 * templates once for the whole assembly, and the tests reach them by path: Marker has its
 * component on the root, Nested has it on a child. ObjectPool fills itself from a template in
 * whole batches and keeps idle objects under ObjectPoolManager, while SimplePool is a stack filled
 * by a function or a blueprint. Objects removed with Reset, or with Clear(true), are checked after
 * a host step.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Core;
using TwinTiles.Play;

namespace TwinTiles.Tests.Framework;

public class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class Marker : MonoBehaviour { }
    public sealed class Nested : MonoBehaviour { }

    private const string MarkerPath = "Tests/Pool/Marker";
    private const string NestedPath = "Tests/Pool/Nested";

    /// <summary>
    /// The runtime calls this once when the assembly's module is first used, before any test body,
    /// so the templates are there whichever test runs first.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(MarkerPath, () =>
        {
            var go = GameObject.CreateAsset("Marker", rect: false);
            go.AddComponent<Marker>();
            return go;
        });
        ResourceRegistry.RegisterTemplate(NestedPath, () =>
        {
            var go = GameObject.CreateAsset("Holder", rect: false);
            // The component sits one level down, so finding it takes a search through the
            // children.
            var child = GameObject.CreateAsset("Child", rect: false);
            child.transform.SetParent(go.transform, false);
            child.AddComponent<Nested>();
            return go;
        });
    }

    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;

    public PoolTests() => QelDebugInitializer.Init();

    [Fact]
    public void A_pool_fills_to_its_count_at_once_and_idle_objects_wait_hidden_under_the_manager()
    {
        var pool = new ObjectPool<Marker>(MarkerPath, 3);
        Assert.Equal(3, pool.Count());
        var holder = ObjectPoolManager.Instance.transform;
        // The manager has exactly this pool's three children, so the constructor made them all
        // without a step.
        Assert.Equal(3, holder.childCount);
        foreach (Transform t in holder)
        {
            Assert.False(t.gameObject.activeSelf);
            Assert.Equal(ObjectPool<Marker>.HIDE_POS, t.localPosition);
        }
        Assert.Equal(ObjectPoolManager.ObjectName, holder.gameObject.name);
    }

    [Fact]
    public void Dequeue_on_an_empty_pool_makes_a_whole_fill_and_hands_out_the_oldest()
    {
        var pool = new ObjectPool<Marker>(MarkerPath, 5);
        var taken = Enumerable.Range(0, 5).Select(_ => pool.Dequeue()!).ToList();
        Assert.Equal(0, pool.Count());
        var parent = new GameObject("parent").transform;
        var next = pool.Dequeue(parent)!;
        // The sixth request finds the pool empty, makes five more and hands out one, which leaves
        // four.
        Assert.Equal(4, pool.Count());
        Assert.True(next.gameObject.activeSelf);
        Assert.Same(parent, next.transform.parent);
        Assert.DoesNotContain(next, taken);
    }

    [Fact]
    public void Enqueue_puts_back_and_Reset_trims_the_oldest_extras()
    {
        var pool = new ObjectPool<Marker>(MarkerPath, 5);
        var first = pool.Dequeue()!;
        var extra = Enumerable.Range(0, 7).Select(_ => pool.Dequeue()!).ToList();   // 4 left, a second fill, 2 left
        Assert.Equal(2, pool.Count());
        pool.Enqueue(first);
        foreach (var m in extra.Take(5)) pool.Enqueue(m);
        // Two were left, and first and five of the extras went back: 2 + 1 + 5 = 8.
        Assert.Equal(8, pool.Count());
        Assert.True(pool.Contains(first));
        Assert.False(first.gameObject.activeSelf);
        // Trims 8 back to the fill count of 5 by dropping from the front of the queue: the two
        // left from the second fill, then first. extra[4] went in last and stays.
        pool.Reset();
        Assert.Equal(5, pool.Count());
        _host.Step();
        Assert.False(pool.Contains(first));   // among the three oldest
        Assert.True(pool.Contains(extra[4]));
        pool.Clear();
        Assert.Equal(0, pool.Count());
    }

    [Fact]
    public void A_missing_template_is_logged_on_every_fill_and_the_pool_stays_empty()
    {
        var pool = new ObjectPool<Marker>("Tests/Pool/Nowhere", 5);
        Assert.Null(pool.Dequeue());
        pool.Reset();
        Assert.Equal(0, pool.Count());
        // One error for each attempt to fill: in the constructor, in Dequeue on the empty pool and
        // in Reset.
        Assert.Equal(3, Logs.Count(l => l.type == LogType.Error &&
            l.text == "[ObjectPool<Marker> : Create] Do not load resource. resource path:Tests/Pool/Nowhere"));
    }

    [Fact]
    public void A_template_without_the_pooled_component_gives_an_empty_pool_not_empty_slots()
    {
        // The Marker template loads but carries no Nested, so nothing is stored and Dequeue gives
        // null.
        var pool = new ObjectPool<Nested>(MarkerPath, 4);
        Assert.Equal(0, pool.Count());
        Assert.Null(pool.Dequeue());
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains("has no Nested"));
    }

    [Fact]
    public void SimplePool_makes_by_function_or_blueprint_and_skips_nothing_and_the_destroyed()
    {
        int made = 0;
        var byFunction = new SimplePool<string>(_ => "obj" + made++);
        Assert.True(byFunction.Populate(3));
        Assert.Equal(3, byFunction.pool.Count);
        // The newest come out first: Populate made obj0 to obj2, and two are taken from the top.
        Assert.Equal(new[] { "obj2", "obj1" }, byFunction.Pop(2));
        Assert.Empty(byFunction.Pop(0));

        var none = new SimplePool<string>(_ => null);
        // A function that yields null stores nothing, and Populate reports that with false.
        Assert.False(none.Populate(3));
        Assert.Empty(none.pool);

        var blueprint = new GameObject("bp").AddComponent<Marker>();
        var pushed = new List<Marker>();
        var popped = new List<Marker>();
        var byBlueprint = new SimplePool<Marker>(blueprint, null, pushed.Add, popped.Add);
        Assert.True(byBlueprint.Populate(2));
        // Peek shows the object that the next Pop would return. Once it is destroyed, Pop must
        // pass over it and take the other, and the pop callback must run only for that one.
        var gone = byBlueprint.pool.Peek();
        EngineObject.DestroyImmediate(gone.gameObject);
        var got = byBlueprint.Pop()!;
        Assert.NotSame(gone, got);
        Assert.Equal(new[] { got }, popped);
        // Populate runs the push callback for each object it makes, hence two before any Push.
        Assert.Equal(2, pushed.Count);
        byBlueprint.Push(got);
        byBlueprint.Clear(true);
        _host.Step();
        Assert.False(got.IsAlive());
    }

    [Fact]
    public void Helper_pools_are_per_class_and_name_and_an_unknown_name_yields_none()
    {
        SimplePoolHelper<string>.Push("a");
        SimplePoolHelper<string>.Pool("b", "named");
        // A name nobody has used gives null and does not throw. The unnamed pool is separate from
        // the named ones, so "a" is still waiting there.
        Assert.Null(SimplePoolHelper<string>.Pop("other"));
        Assert.Equal("b", SimplePoolHelper<string>.Pop("named"));
        Assert.Equal("a", SimplePoolHelper<string>.Pop());
        Assert.Same(SimplePoolHelper<string>.GetPool("other"), SimplePoolHelper<string>.GetPool("other"));
    }

    [Fact]
    public void The_creator_places_objects_and_finds_a_component_on_a_child()
    {
        // The parent stands at x = 10 to tell the two modes apart: by default (1, 2, 0) is an
        // offset from it, while isLocal: false makes it the position in the world.
        var parent = new GameObject("parent").At(new Vector3(10, 0, 0)).transform;
        var local = ObjectCreator.CreateGameObj(parent, MarkerPath, new Vector3(1, 2, 0), visible: false)!;
        Assert.Same(parent, local.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), local.transform.localPosition);
        Assert.False(local.activeSelf);
        var world = ObjectCreator.CreateGameObj(parent, MarkerPath, new Vector3(1, 2, 0), isLocal: false)!;
        Assert.Equal(new Vector3(1, 2, 0), world.transform.position);

        var nested = ObjectCreator.CreateObj<Nested>(NestedPath, null, Vector3.Zero);
        Assert.NotNull(nested);
        // The returned component belongs to the child, so its gameObject is not the root Holder
        // that was created.
        Assert.Equal("Child", nested!.gameObject.name);
        Assert.Null(ObjectCreator.CreateObj<Marker>("Tests/Pool/Nowhere", null, Vector3.Zero));
    }

    [Fact]
    public void The_routine_creator_calls_back_with_the_component_once_loaded()
    {
        var runner = new GameObject("runner").AddComponent<ObjectCreator>();
        Nested? got = null;
        runner.StartCoroutine(ObjectCreator.Co_CreateObj<Nested>(n => got = n, null, NestedPath, Vector3.Zero));
        // Starting the routine does not finish the load; the callback comes only as the host runs
        // on.
        Assert.Null(got);
        Assert.True(_host.RunUntil(() => got != null, 1f));
    }
}
