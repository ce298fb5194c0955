/*
 * Tests four engine helpers on a headless host: EventSystemAssist, SingletonController and
 * FrameJuggler, with the small IAnimatable class Mover recording what the juggler does. Frames
 * advance only through the host's Step, at a fixed 0.1 seconds, which makes the number and size of
 * the updates exact. The helpers hand out their instances through static members, so several tests
 * compare references to tell a kept instance from a newly made one. Destruction is followed by a
 * step where the object's end is checked through IsAlive.
 */
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class RuntimeUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.1f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Half a centimetre is dpi / 2.54 / 2, cut down to a whole number: 320 gives 62.99 and so 62,
    /// and 96 gives 18.9 and so 18. Rounding to the nearest would fail both rows.
    /// </summary>
    [Theory]
    [InlineData(320f, 62)]
    [InlineData(96f, 18)]
    [InlineData(480f, 94)]
    public void Drag_threshold_is_half_a_centimetre_of_pixels(float dpi, int expected)
    {
        // The dpi is set before the component is added, because the threshold is expected on the
        // EventSystem without a frame in between.
        _host.Context.Platform.Dpi = dpi;
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        var assist = go.AddComponent<EventSystemAssist>();
        Assert.Equal(expected, es.pixelDragThreshold);
        Assert.Equal(expected, assist.CalcPixelDragThreshold());
    }

    [Fact]
    public void IsActiveNow_follows_the_last_event_system_object()
    {
        Assert.False(EventSystemAssist.IsActiveNow());
        var first = new GameObject("es1");
        first.AddComponent<EventSystemAssist>();
        Assert.True(EventSystemAssist.IsActiveNow());
        // Deactivating the object is enough to make IsActiveNow false; the component need not be
        // destroyed.
        first.SetActive(false);
        Assert.False(EventSystemAssist.IsActiveNow());

        var second = new GameObject("es2").AddComponent<EventSystemAssist>();
        // The newer component takes over as Instance although the first one still exists on its
        // inactive object.
        Assert.Same(second, EventSystemAssist.Instance);
        Assert.True(EventSystemAssist.IsActiveNow());
        EngineObject.DestroyImmediate(second.gameObject);
        Assert.False(EventSystemAssist.IsActiveNow());
    }

    /// <summary>
    /// Service and Host stand for the two kinds the controller serves: a plain class, and a
    /// MonoBehaviour that needs a GameObject. The latter is named after its type and put in the
    /// persistent scene.
    /// </summary>
    public sealed class Service { }
    public sealed class Host : MonoBehaviour { }

    [Fact]
    public void SingletonController_keeps_one_per_type_until_removed()
    {
        var a = SingletonController.Get<Service>();
        Assert.Same(a, SingletonController.Get<Service>());
        SingletonController.Remove<Service>();
        Assert.NotSame(a, SingletonController.Get<Service>());

        var host = SingletonController.Get<Host>();
        Assert.Equal("(Singleton)Host", host.gameObject.name);
        Assert.Equal(_host.Context.Scenes.PersistentScene, host.gameObject.scene);
        SingletonController.RemoveAll();
        // The step lets the removal of the object take effect before IsAlive is read.
        _host.Step();
        Assert.False(host.IsAlive());
        Assert.NotSame(host, SingletonController.Get<Host>());
    }

    private sealed class Mover : IAnimatable
    {
        public readonly List<float> Steps = new();
        public Action? OnAdvance;
        /// <summary>
        /// The step is recorded before the callback runs, so a callback that changes the juggler
        /// does so in the middle of its update.
        /// </summary>
        public void AdvanceTime(float deltaTime) { Steps.Add(deltaTime); OnAdvance?.Invoke(); }
    }

    [Fact]
    public void FrameJuggler_advances_each_list_in_order_and_ignores_other_objects()
    {
        var order = new List<string>();
        var juggler = FrameJuggler.it;
        Assert.Same(juggler, FrameJuggler.it);
        Assert.Equal(FrameJuggler.GOName, juggler.gameObject.name);
        var post = new Mover { OnAdvance = () => order.Add("post") };
        var prev = new Mover { OnAdvance = () => order.Add("prev") };
        var now = new Mover { OnAdvance = () => order.Add("now") };
        // They are added as post, now, prev on purpose: the order expected below can then come
        // only from the update type and not from the order of adding.
        juggler.Add(post, FrameJuggler.EUpdateType.POST);
        juggler.Add(now, FrameJuggler.EUpdateType.NOW);
        juggler.Add(prev, FrameJuggler.EUpdateType.PREVIOUS);
        // An object that is not IAnimatable and a type outside the enum are both dropped without
        // an exception, so the NOW list still counts 1 and list 5 counts 0.
        juggler.Add("not animatable", FrameJuggler.EUpdateType.NOW);
        juggler.Add(now, (FrameJuggler.EUpdateType)5);
        Assert.Equal(1, juggler.Count(FrameJuggler.EUpdateType.NOW));
        Assert.Equal(0, juggler.Count((FrameJuggler.EUpdateType)5));
        Assert.False(juggler.Contains(now, (FrameJuggler.EUpdateType)(-1)));
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "prev", "now", "post", "prev", "now", "post" }, order);
        Assert.Equal(0.1f, now.Steps[^1], 4);
    }

    [Fact]
    public void FrameJuggler_keeps_one_entry_per_list_and_moves_late_additions_the_same_frame()
    {
        var juggler = FrameJuggler.it;
        var twice = new Mover();
        // Adding twice to NOW keeps one entry, but POST is a separate list. One frame therefore
        // gives two steps, and after the removal from POST the next frame adds just one, making
        // three.
        juggler.Add(twice, FrameJuggler.EUpdateType.NOW);
        juggler.Add(twice, FrameJuggler.EUpdateType.NOW);
        juggler.Add(twice, FrameJuggler.EUpdateType.POST);
        var late = new Mover();
        // This adds to the NOW list while that list is being advanced; the new entry must still
        // get exactly one step in the same frame.
        var adder = new Mover { OnAdvance = () => juggler.Add(late, FrameJuggler.EUpdateType.NOW) };
        juggler.Add(adder, FrameJuggler.EUpdateType.NOW);
        _host.Step();
        Assert.Equal(2, twice.Steps.Count);
        Assert.Single(late.Steps);
        juggler.Remove(twice, FrameJuggler.EUpdateType.POST);
        _host.Step();
        Assert.Equal(3, twice.Steps.Count);
    }

    [Fact]
    public void FrameJuggler_lives_across_scene_loads_and_takes_its_object_when_destroyed()
    {
        var juggler = FrameJuggler.it;
        _host.Context.Scenes.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        _host.Step();
        Assert.Same(juggler, FrameJuggler.it);
        // Only the component is destroyed here; its GameObject must follow by the next step, and
        // reading it afterwards makes a new juggler.
        EngineObject.DestroyImmediate(juggler);
        _host.Step();
        Assert.False(juggler.gameObject.IsAlive());
        Assert.NotSame(juggler, FrameJuggler.it);
    }

    [Fact]
    public void An_existing_object_of_the_juggler_name_is_used()
    {
        // The lookup goes by the object's name, so a juggler already placed under GOName is taken
        // over and no second one is made.
        var existing = new GameObject(FrameJuggler.GOName).AddComponent<FrameJuggler>();
        Assert.Same(existing, FrameJuggler.it);
    }
}
