/*
 * Tests the shared base classes for components, singletons, coroutines, controllers and view
 * binding inside a headless engine world. Most tests build game objects by hand, act on them and
 * step the host where an effect needs a frame to pass. Singletons belong to the current world, so
 * creating a second host or loading a scene changes what Instance returns. Log texts are compared
 * as well, because they show which path a singleton took.
 */
using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Framework;

public class BehaviourBasesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the current log list on every use, so a test sees messages written after it began.
    /// </summary>
    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;

    public sealed class Probe : QELBehaviour { }
    public sealed class Extra : MonoBehaviour { }

    private static Probe MakeProbe() => new GameObject("probe").AddComponent<Probe>();

    [Fact]
    public void A_missed_lookup_is_cached_empty_and_found_once_the_component_is_added()
    {
        var p = MakeProbe();
        // This miss goes through the caching lookup. The component is then added through the game
        // object, not the probe, so a remembered miss must not hide it.
        Assert.Null(p.GetComponent<Extra>());
        var extra = p.gameObject.AddComponent<Extra>();
        Assert.Same(extra, p.GetComponent<Extra>());
        Assert.Same(extra, p.GetComponent(typeof(Extra)));
    }

    [Fact]
    public void A_destroyed_cached_component_is_looked_up_again()
    {
        var p = MakeProbe();
        var first = p.gameObject.AddComponent<Extra>();
        Assert.Same(first, p.GetComponent<Extra>());
        // The component is gone at once, with no frame in between, so the cache still holds a dead
        // reference when the next lookup runs.
        EngineObject.DestroyImmediate(first);
        Assert.Null(p.GetComponent<Extra>());
        var second = p.gameObject.AddComponent<Extra>();
        Assert.Same(second, p.GetComponent<Extra>());
    }

    [Fact]
    public void AddComponent_returns_the_live_cached_component_and_adds_nothing()
    {
        var p = MakeProbe();
        var added = p.AddComponent<Extra>();
        // Counted after the first add, so a second component of the same class would show as one
        // more.
        int count = p.gameObject.Components.Count;
        Assert.Same(added, p.AddComponent<Extra>());
        Assert.Equal(count, p.gameObject.Components.Count);
    }

    [Fact]
    public void RemoveComponent_destroys_it_by_the_end_of_the_frame()
    {
        var p = MakeProbe();
        var extra = p.AddComponent<Extra>();
        p.RemoveComponent<Extra>();
        // Removal is completed by the end of the frame, so the checks wait for one step.
        _host.Step();
        Assert.False(extra.IsAlive());
        Assert.Null(p.GetComponent<Extra>());
    }

    [Theory]
    [InlineData("QelUI", true)]                       // the game's own classes by plain or full name
    [InlineData("TwinTiles.Framework.Core.QelUI", true)]
    [InlineData("Image", true)]                       // an engine class by its plain name
    [InlineData("TwinTiles.Engine.Image", true)]
    [InlineData("NoSuchComponent", false)]
    public void GetComponent_by_class_name(string name, bool found)
    {
        // Both components are present in every case, so the result depends on name resolution
        // alone; an unknown name must give null and not throw.
        var p = MakeProbe();
        p.gameObject.AddComponent<QelUI>();
        p.gameObject.AddComponent<Image>();
        Assert.Equal(found, p.GetComponent(name) != null);
    }

    [Fact]
    public void Ui_handlers_ask_for_the_common_click_sound()
    {
        var asked = new List<(string, string, float)>();
        // Takes the place of the sound player and records each request, so no audio is needed.
        UiSound.Player = (clip, group, delay) => asked.Add((clip, group, delay));
        var view = new GameObject("view").AddComponent<QelUI>();
        // The button handler must cope with a null argument and still ask for the sound.
        view.OnButtonEvent(null);
        view.OnToggleEvent(view.gameObject.AddComponent<Toggle>());
        Assert.Equal(new[] { ("button", "sfx_common", 0f), ("button", "sfx_common", 0f) }, asked);
    }

    public sealed class Keeper : SingletonBehaviour<Keeper> { }
    public sealed class Twin : SingletonBehaviour<Twin> { }

    /// <summary>
    /// Registers an empty scene the first time a name is used, then steps a frame so the load has
    /// taken effect before the caller checks.
    /// </summary>
    private void LoadScene(string name)
    {
        if (!_host.Context.Scenes.IsRegistered(name)) _host.Context.Scenes.Register(name, _ => { });
        SceneManager.LoadScene(name);
        _host.Step();
    }

    [Fact]
    public void Instance_made_on_first_use_is_named_logged_and_kept_across_scene_loads()
    {
        QelDebugInitializer.Init();
        // No Keeper exists yet, so this access creates the object; its name comes from the full
        // type name.
        var k = SingletonBehaviour<Keeper>.Instance!;
        Assert.Equal("[Singleton] " + typeof(Keeper).FullName, k.gameObject.name);
        Assert.Contains(Logs, l => l.text.StartsWith("[Singleton] An instance of ") && l.text.Contains(k.gameObject.name));
        LoadScene("Other");
        Assert.True(k.IsAlive());
        Assert.Same(k, SingletonBehaviour<Keeper>.Instance);
    }

    [Fact]
    public void Instance_found_in_the_scene_dies_with_it_and_then_yields_nothing_until_a_new_one_is_made()
    {
        QelDebugInitializer.Init();
        // Placed in the scene by hand, this instance is adopted and not created, so unlike a
        // created one it is not carried over a scene load.
        var inScene = new GameObject("keeper").AddComponent<Keeper>();
        Assert.Same(inScene, SingletonBehaviour<Keeper>.Instance);
        Assert.Contains(Logs, l => l.text == "[Singleton] Using instance already created: keeper");

        LoadScene("Other");
        Assert.False(inScene.IsAlive());
        Assert.Null(SingletonBehaviour<Keeper>.Instance);
        Assert.Null(EngineObject.FindObjectOfType<Keeper>());    // nothing was made while the flag was set

        // A live component in the scene ends the empty state: Instance looks for one again and
        // adopts it.
        var fresh = new GameObject("again").AddComponent<Keeper>();
        Assert.Same(fresh, SingletonBehaviour<Keeper>.Instance);
    }

    [Fact]
    public void Two_in_the_scene_log_the_error_and_give_the_first()
    {
        QelDebugInitializer.Init();
        var first = new GameObject("a").AddComponent<Twin>();
        new GameObject("b").AddComponent<Twin>();
        // The duplicate is reported as an error but does not stop the lookup; the one created
        // first is returned.
        Assert.Same(first, SingletonBehaviour<Twin>.Instance);
        Assert.Contains(Logs, l => l.type == LogType.Error &&
            l.text == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
    }

    [Fact]
    public void Each_world_has_its_own_singletons()
    {
        var here = SingletonBehaviour<Keeper>.Instance;
        var plainHere = Singleton<PlainThing>.Instance;
        // Creating a host makes its world current, so the same static properties now have to give
        // other objects.
        using (var other = new HeadlessHost())
        {
            Assert.NotSame(here, SingletonBehaviour<Keeper>.Instance);
            Assert.NotSame(plainHere, Singleton<PlainThing>.Instance);
        }
        // The inner host had taken over as the current world, so the outer one must be made
        // current again before its singletons are read.
        _host.Context.MakeCurrent();
        Assert.Same(here, SingletonBehaviour<Keeper>.Instance);
    }

    public sealed class PlainThing : Singleton<PlainThing>
    {
        /// <summary>
        /// With a private constructor, outside code cannot use new, so the base class has to reach
        /// it by reflection.
        /// </summary>
        private PlainThing() { }
    }

    [Fact]
    public void Plain_singleton_is_made_once_through_its_private_constructor()
    {
        var a = PlainThing.Instance;
        Assert.Same(a, PlainThing.Instance);
    }

    [Fact]
    public void CoroutineManager_hosts_routines_of_plain_objects()
    {
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        SingletonBehaviour<CoroutineManager>.Instance!.StartCoroutine(Count());
        _host.Steps(3);
        // StartCoroutine runs the routine up to its first yield at once, which is one tick, and
        // the three steps add three more.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void CoroutineStarter_restarts_and_refuses_an_inactive_owner()
    {
        var ticks = new List<string>();
        IEnumerator Tick(string tag) { while (true) { ticks.Add(tag); yield return null; } }
        var owner = new GameObject("owner").AddComponent<Extra>();
        var starter = new CoroutineStarter();

        Assert.NotNull(starter.Start(owner, Tick("a")));
        var b = starter.Start(owner, Tick("b"));                            // a is stopped, b runs
        Assert.Same(b, starter.Routine);
        _host.Step();
        // Each Start ticks once immediately, giving a and b; the step then adds a b but no second
        // a, because a was stopped.
        Assert.Equal(new[] { "a", "b", "b" }, ticks);

        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        var parent = new GameObject("parent");
        owner.transform.SetParent(parent.transform);
        starter.Start(owner, Tick("c"));
        // The owner's own active flag stays on here. It is inactive through its parent, so the
        // starter has to look at the whole hierarchy.
        parent.SetActive(false);
        Assert.Null(starter.Start(owner, Tick("d")));
        // A refused start still ends the previous routine and clears the reference, so no stale
        // handle remains.
        Assert.Null(starter.Routine);
        parent.SetActive(true);
        // Drops the ticks made so far, so anything found after the parent is active again comes
        // from a routine that should be dead.
        ticks.Clear();
        _host.Steps(2);
        Assert.Empty(ticks);                                              // c was stopped, d never began
    }

    private sealed class TimerController : BaseController
    {
        public override void InitializeController() { }
        public override void FinalizeController() { }
        public override void OnEnterLobby() { }
        public override void OnLeaveLobby() { }
    }

    [Fact]
    public void Controllers_of_one_class_share_their_id()
    {
        var a = new TimerController();
        // The id is the full name of the runtime class, so it is the same for every instance and
        // differs between classes.
        Assert.Equal(typeof(TimerController).FullName, a.controllerId);
        Assert.Equal(a.controllerId, new TimerController().controllerId);
    }

    [AutoMapping(offAutoMappingFromParent = true)]
    public sealed class OwnView : QelUI { }

    /// <summary>
    /// The binder fills these fields from child nodes whose names equal the field names.
    /// </summary>
    public sealed class ParentView : QelUI
    {
        public GameObject? OBJ_inner;
        public GameObject? OBJ_outer;
    }

    [Fact]
    public void Field_binding_stays_out_of_a_view_marked_off_from_its_parent()
    {
        var root = UiNode.Live("root");
        // OBJ_outer sits two levels down below a plain node, so the search must go deeper than
        // direct children.
        root.AddChild("sub").AddChild("OBJ_outer");
        var own = root.AddChild("own");
        own.Go.AddComponent<OwnView>();
        // This node has a matching name too, but it lies below a view marked off from its parent,
        // so the field must stay null.
        own.AddChild("OBJ_inner");
        var view = root.Go.AddComponent<ParentView>();
        ViewBinder.Bind(view);
        Assert.NotNull(view.OBJ_outer);
        Assert.Null(view.OBJ_inner);
    }
}
