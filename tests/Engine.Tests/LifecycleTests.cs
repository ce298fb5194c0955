/*
 * Checks the engine's object model on a headless host: hook order, deferred destruction, scene
 * loads, parenting, lookups and cloning. Time moves only when a test calls Step, Steps or Advance,
 * so the test decides when Start, Update and delayed destruction can happen. The lifecycle tests
 * attach Recorder components that write their hook calls to one static log, which a test replaces
 * before it relies on the contents. The tree tests read transforms and components directly and
 * need no frames.
 */
using System.Collections;

namespace TwinTiles.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs each hook as the tag, a dot and the hook name. On an active object Awake and OnEnable
    /// run inside AddComponent, before a caller can set Tag, so those two entries start with the
    /// dot.
    /// </summary>
    internal sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Shared by all recorders and outlives a test. xUnit runs the tests of one class one after
        /// another, which keeps their entries apart; use from a class that runs in parallel would
        /// mix them.
        /// </summary>
        public static List<string> Log = new();
        public string Tag = "";
        public Action<Recorder>? OnUpdate;
        protected override void Awake() => Log.Add(Tag + ".Awake");
        protected override void OnEnable() => Log.Add(Tag + ".OnEnable");
        protected override void Start() => Log.Add(Tag + ".Start");
        /// <summary>
        /// The entry is written before the callback runs, so an update that throws is still in the
        /// log.
        /// </summary>
        protected override void Update() { Log.Add(Tag + ".Update"); OnUpdate?.Invoke(this); }
        protected override void OnDisable() => Log.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");
    }

    /// <summary>
    /// The tag passed here names only the GameObject; callers set Recorder.Tag afterwards. The
    /// parent is set before the component is added, so Awake already sees the object in its place
    /// in the tree.
    /// </summary>
    private static Recorder Make(string tag, Transform? parent = null)
    {
        var go = new GameObject(tag);
        if (parent != null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<Recorder>();
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_and_Start_precedes_first_Update()
    {
        Recorder.Log = new();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Tag = "a";
        // Awake and OnEnable ran inside AddComponent, before the tag was set.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        _host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update" }, Recorder.Log);
        Recorder.Log.Clear();
        // Switching off and on runs OnDisable and OnEnable at once, without a frame. The expected
        // list below has no second Start, as Start runs once per component.
        go.SetActive(false);
        go.SetActive(true);
        // Destroy only marks the object here. It still gets an Update in the next step, and
        // OnDisable and OnDestroy follow at the end of that frame.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());   // deferred to the end of the frame
        _host.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.OnDisable", "a.OnDestroy" }, Recorder.Log);
        Assert.False(go.IsAlive());
        Assert.False(r.IsAlive());
        // The C# reference is not null; the component's conversion to bool reports that the engine
        // object is gone.
        Assert.False(r);
    }

    [Fact]
    public void Object_made_during_Update_is_started_after_the_updates_and_updated_from_the_next_frame()
    {
        Recorder.Log = new();
        var spawner = Make("s");
        spawner.Tag = "s";
        Recorder? child = null;
        spawner.OnUpdate = _ =>
        {
            if (child != null) return;
            // The tag is set within the same callback, before the late Start, so that entry reads
            // c.Start although Awake and OnEnable were logged without a tag.
            child = new GameObject("c").AddComponent<Recorder>();
            child.Tag = "c";
        };
        _host.Step();
        Assert.DoesNotContain("c.Update", Recorder.Log);
        Assert.Equal(1, Recorder.Log.Count(l => l == "c.Start"));   // started later in the same frame
        Recorder.Log.Clear();
        _host.Step();
        // The exact list also proves that the child is not started a second time and that the
        // spawner, made first, updates first.
        Assert.Equal(new[] { "s.Update", "c.Update" }, Recorder.Log);
    }

    [Fact]
    public void Awake_runs_when_an_inactive_object_first_becomes_active()
    {
        Recorder.Log = new();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child must be under the inactive parent before the recorder is added; otherwise
        // Awake would run at once. As Awake is held back until the parent is switched on, the tag
        // is already set and shows in both entries.
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_no_start()
    {
        Recorder.Log = new();
        var r = Make("d");
        r.Tag = "d";
        // Awake and OnEnable have already run inside Make, so only Start is still pending. It
        // stays pending through the three frames and runs once the behaviour is enabled again.
        r.enabled = false;
        _host.Steps(3);
        Assert.DoesNotContain("d.Start", Recorder.Log);
        Assert.DoesNotContain("d.Update", Recorder.Log);
        r.enabled = true;
        _host.Step();
        Assert.Contains("d.Start", Recorder.Log);
    }

    [Fact]
    public void Destroying_parent_destroys_children_and_DestroyImmediate_is_at_once()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        EngineObject.DestroyImmediate(parent);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        // No frame has been stepped, yet the child's transform is gone too, although the variable
        // still refers to it.
        Assert.False(EngineObject.Exists(child.transform));
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        _host.Advance(0.4f);
        Assert.True(go.IsAlive());
        // The two advances add up to 0.6 seconds, past the 0.5 second delay; after the first, at
        // 0.4, the object had to be alive.
        _host.Advance(0.2f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_other_behaviours_keep_running()
    {
        Recorder.Log = new();
        var bad = Make("bad");
        bad.Tag = "bad";
        // This recorder is made before the good one, so its exception comes up while the good one
        // is still waiting for its update.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = Make("good");
        good.Tag = "good";
        _host.Step();
        Assert.Contains("good.Update", Recorder.Log);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("boom"));
    }

    [Fact]
    public void Scene_load_destroys_scene_objects_but_keeps_persistent_ones()
    {
        // The callback builds the scene's content when the scene is loaded, not at registration.
        _host.Context.Scenes.Register("Next", s => new GameObject("made-by-next"));
        var plain = new GameObject("plain");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var op = SceneManager.LoadScene("Next");
        // LoadScene only requests the change. The old scene's objects live until the next step,
        // which destroys them, runs the callback and completes the operation.
        Assert.True(plain.IsAlive());
        _host.Step();
        Assert.True(op.isDone);
        Assert.False(plain.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(GameObject.Find("made-by-next"));
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
    }
}

public class TreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sibling_order_and_path_lookup()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("A").transform; a.SetParent(root);
        var b = new GameObject("B").transform; b.SetParent(root);
        var c = new GameObject("C").transform; c.SetParent(root);
        var deep = new GameObject("BTN_close").transform; deep.SetParent(b);

        c.SetAsFirstSibling();
        Assert.Equal(new[] { "C", "A", "B" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        // The index counts places after the move: from C, A, B, taking A out and putting it at 2
        // makes it last.
        a.SetSiblingIndex(2);
        Assert.Equal(new[] { "C", "B", "A" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Same(deep, root.Find("B/BTN_close"));
        // Each path segment must match a direct child, so the button under B is not found through
        // A.
        Assert.Null(root.Find("A/BTN_close"));
        Assert.Null(root.Find("B/nope"));
    }

    [Fact]
    public void SetParent_keeps_world_position_or_local_values()
    {
        var p = new GameObject("p").transform;
        p.localPosition = new Vector3(10, 5, 0);
        p.localScale = new Vector3(2, 2, 1);
        var kid = new GameObject("k").transform;
        kid.localPosition = new Vector3(4, 4, 0);
        kid.SetParent(p, worldPositionStays: true);
        AssertNear(new Vector3(4, 4, 0), kid.position);
        // The parent sits at (10, 5) with scale 2, so the local value is (4 - 10) / 2 = -3 and (4
        // - 5) / 2 = -0.5.
        AssertNear(new Vector3(-3, -0.5f, 0), kid.localPosition);
        var kid2 = new GameObject("k2").transform;
        kid2.localPosition = new Vector3(1, 1, 0);
        kid2.SetParent(p, worldPositionStays: false);
        AssertNear(new Vector3(1, 1, 0), kid2.localPosition);
        // Here the local value is kept and the world position follows from it: 1 * 2 + 10 = 12 and
        // 1 * 2 + 5 = 7.
        AssertNear(new Vector3(12, 7, 0), kid2.position);
    }

    [Fact]
    public void Component_lookups_by_type_by_name_and_in_children()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Probe>();
        Assert.Null(root.GetComponent<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>());
        Assert.NotNull(child.GetComponent("Probe"));
        // For this nested class the full name includes the namespace and the outer class, so the
        // lookup must accept that form as well as the short name.
        Assert.NotNull(child.GetComponent(typeof(Probe).FullName!));
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_copies_tree_and_remaps_inner_references()
    {
        var tpl = UiNode.Template("Popup");
        tpl.Child("BTN_close", n => n.Image(null).Button());
        var view = tpl.Go.AddComponent<ProbeView>();
        // BTN_close starts as null and is filled by this call. Without it the clone would have no
        // inner reference to remap.
        ViewBinder.Bind(view);
        Assert.NotNull(view.BTN_close);
        Assert.False(tpl.Go.activeInHierarchy);   // templates live outside every scene

        var clone = EngineObject.Instantiate(tpl.Go);
        var cv = clone.GetComponent<ProbeView>()!;
        Assert.Equal("Popup(Clone)", clone.name);
        // A plain copy of the field would leave the clone holding the template's button. It must
        // point to the button in the clone's own tree.
        Assert.NotSame(view.BTN_close, cv.BTN_close);
        Assert.Same(clone.transform.Find("BTN_close")!.gameObject, cv.BTN_close!.gameObject);
        Assert.Equal(7, cv.Number);
        Assert.True(cv.Awoken);
        // The template is never active, so its Awake has not run; the clone is active and wakes
        // while it is instantiated.
        Assert.False(view.Awoken);
    }

    internal sealed class Probe : MonoBehaviour { }

    internal sealed class ProbeView : MonoBehaviour
    {
        public Button? BTN_close = null;
        public int Number = 7;
        [NonSerialized] public bool Awoken;
        protected override void Awake() => Awoken = true;
    }

    /// <summary>
    /// Compares the distance between the points with a small tolerance, since scaling and dividing
    /// floats need not give exact values. A NaN coordinate fails, because a comparison with NaN is
    /// false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
