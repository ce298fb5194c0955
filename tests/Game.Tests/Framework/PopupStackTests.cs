/*
 * Checks the rules of the popup stack: reservations, closing order, sorting orders, notifications
 * and the ways a popup is loaded. The scripts in s_scripts act on the world, and the rows of
 * Scenarios, joined to them by the same text, hold the state expected afterwards. The other tests
 * drive the manager directly. The scripts use synchronous popups without animation, so their
 * effects are complete on return, whereas loads and animated closes need the host to be stepped.
 */
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Tests.Framework;

public class PopupStackTests : PopupWorld
{
    /// <summary>
    /// Each key must equal the first value of a row in Scenarios: a row without a script throws at
    /// the lookup, and a script without a row does not run.
    /// </summary>
    private static readonly Dictionary<string, Action<PopupStackTests>> s_scripts = new()
    {
        ["reserve on an empty stack shows at once"] = t => t.Reserve<PopA>(),
        ["two reserved wait at depth 0, closing A shows R1"] = t =>
        {
            var a = t.Show<PopA>();
            t.Reserve<R1>();
            t.Reserve<R2>();
            // A request is filed under the stack index of the popup it waits for; A is the only
            // one open, so both wait at 0.
            Assert.Equal(2, Manager.ReservedCount(0));
            a.Exit();
            Assert.Equal(1, Manager.ReservedCount(0));
        },
        ["closing R1 then shows R2"] = t =>
        {
            var a = t.Show<PopA>();
            t.Reserve<R1>();
            t.Reserve<R2>();
            a.Exit();
            // The top popup is now R1, which took A's place and took over the wait for R2.
            Manager.topPopup!.Exit();
        },
        ["closing A closes B, shows R1, drops depth 1, shows R0"] = t =>
        {
            var a = t.Show<PopA>();
            t.Reserve<R0>();   // waits for A
            t.Show<PopB>();
            t.Reserve<R1>();   // waits for B
            t.Reserve<R2>();   // waits for B, dropped with the rest of depth 1
            // Closing A closes B first, which brings up R1 and drops R2 with the rest of depth 1.
            // Then A itself goes and its own request, R0, comes up above R1.
            a.Exit();
            Assert.Equal(0, Manager.ReservedCount(1));
        },
        ["cancel-next drops the requests of the popup's depth"] = t =>
        {
            var a = t.Show<PopA>();
            t.Reserve<R1>();
            t.Reserve<R2>();
            // The third argument cancels what waits for this popup; the first still lets the close
            // callback run, so PopA appears among the closes.
            a.Close(true, false, true);
            Assert.Equal(0, Manager.ReservedCount(0));
        },
        ["closing the bottom closes those above, top-down"] = t =>
        {
            var a = t.Show<PopA>();
            t.Show<PopB>();
            t.Show<PopC>();
            a.Exit();
        },
        ["closing the middle leaves the bottom"] = t =>
        {
            t.Show<PopA>();
            var b = t.Show<PopB>();
            t.Show<PopC>();
            b.Exit();
        },
        ["sorting orders rise by each popup's depth"] = t =>
        {
            t.Show<PopA>();
            t.Show<PopB>();
            t.Show<Deep>();
        },
        ["a popup made after a removal sorts above the top at that time"] = t =>
        {
            t.Show<PopA>();
            // B is gone before C is made, so C sorts above A at 0 + 50 and not at 100.
            t.Show<PopB>().Exit();
            t.Show<PopC>();
        },
        ["Clear is silent and drops the requests"] = t =>
        {
            t.Show<PopA>();
            t.Reserve<R1>();
            t.Show<PopB>();
            Manager.Clear();
            Assert.Equal(0, Manager.ReservedCount(0));
        },
    };

    /// <summary>
    /// Each row holds the script's key, the popups left from bottom to top, their sorting orders,
    /// and the popups whose close callback ran, in order. A reserved popup is made while the
    /// closing one still counts: R1 gets 0 + 50 above A, and R2 then gets 50 + 50 above R1. In the
    /// row that ends with R0, R1 stands above B at 50 + 50 and R0 above R1 at 100 + 50.
    /// </summary>
    public static TheoryData<string, string[], int[], string[]> Scenarios => new()
    {
        { "reserve on an empty stack shows at once", new[] { "PopA" }, new[] { 0 }, Array.Empty<string>() },
        { "two reserved wait at depth 0, closing A shows R1", new[] { "R1" }, new[] { 50 }, new[] { "PopA" } },
        { "closing R1 then shows R2", new[] { "R2" }, new[] { 100 }, new[] { "PopA", "R1" } },
        { "closing A closes B, shows R1, drops depth 1, shows R0", new[] { "R1", "R0" }, new[] { 100, 150 }, new[] { "PopB", "PopA" } },
        { "cancel-next drops the requests of the popup's depth", Array.Empty<string>(), Array.Empty<int>(), new[] { "PopA" } },
        { "closing the bottom closes those above, top-down", Array.Empty<string>(), Array.Empty<int>(), new[] { "PopC", "PopB", "PopA" } },
        { "closing the middle leaves the bottom", new[] { "PopA" }, new[] { 0 }, new[] { "PopC", "PopB" } },
        { "sorting orders rise by each popup's depth", new[] { "PopA", "PopB", "Deep" }, new[] { 0, 50, 150 }, Array.Empty<string>() },
        { "a popup made after a removal sorts above the top at that time", new[] { "PopA", "PopC" }, new[] { 0, 50 }, new[] { "PopB" } },
        { "Clear is silent and drops the requests", Array.Empty<string>(), Array.Empty<int>(), Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(Scenarios))]
    public void Reservations_closes_and_sorting(string scenario, string[] shown, int[] orders, string[] closes)
    {
        s_scripts[scenario](this);
        Assert.Equal(shown, Shown);
        Assert.Equal(orders, Orders);
        Assert.Equal(closes, Closes);
        // After a step the live TestPopup objects must match the stack in number, so a closed
        // popup that was only taken off the list would show up here.
        Host.Step();
        Assert.Equal(shown.Length, EngineObject.FindObjectsOfType<TestPopup>().Length);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    public void A_popup_that_closes_itself_while_it_is_made_still_calls_back_once(bool animated, bool callback, int calls)
    {
        // A popup whose work finishes at once (a download already on disk) closes from its creation callback.
        Manager.Show<PopA>(p => p.Close(callback, animated, false), Closed(nameof(PopA)), null, false);
        // 60 steps of 0.05 make 3 seconds, well past a closing animation, so a late second
        // callback would be counted.
        Host.Steps(60, 0.05f);
        Assert.Equal(calls, Closes.Count(c => c == nameof(PopA)));
        Assert.Empty(Shown);
    }

    [Fact]
    public void A_template_depth_of_100_sorts_100_above_the_popup_below()
    {
        Show<PopA>();
        Show<Deep>();
        // The gap comes from the upper popup's depth, 0 + 100, not from the 50 of the popup below.
        Assert.Equal(new[] { 0, 100 }, Orders);
    }

    [Fact]
    public void Listeners_hear_of_creations_and_removals_but_not_of_Clear()
    {
        Show<PopA>();
        Show<PopB>().Exit();
        Show<PopC>();
        Manager.Clear();
        // An ordinary close tells the listener before it runs the callback; PopA and PopC, removed
        // by Clear, leave neither entry.
        Assert.Equal(new[] { "create:PopA", "create:PopB", "destroy:PopB", "closed:PopB", "create:PopC" }, Log);
    }

    [Fact]
    public void Other_popups_hear_of_a_new_popup_and_of_a_removal()
    {
        var a = Show<PopA>();
        var b = Show<PopB>();
        Show<PopC>().Exit();
        // A hears of B and of C, B only of C: a popup is not told of its own creation, and C's
        // closing reaches both.
        Assert.Equal(new[] { "PrevOpen", "PostOpen", "OtherCreating", "OtherCreating", "OtherDestroying" }, a.Hooks);
        Assert.Equal(new[] { "PrevOpen", "PostOpen", "OtherCreating", "OtherDestroying" }, b.Hooks);
    }

    [Fact]
    public void Each_popup_is_parented_under_the_stack_with_the_backdrop_at_80_percent()
    {
        var a = Show<PopA>();
        Assert.Same(Manager.transform, a.transform.parent);
        Assert.Equal(0.8f, a.transform.Find("Dimmed")!.GetComponent<Image>()!.color.a, 3);
        Assert.NotNull(a.viewCamera);
        Assert.Equal("Popup", a.GetComponent<Canvas>()!.sortingLayerName);
    }

    [Fact]
    public void A_class_without_the_attribute_makes_nothing_but_still_tells_the_listeners()
    {
        bool made = false;
        Manager.Show<NoAttributePop>(_ => made = true);
        Assert.False(made);
        Assert.Empty(Shown);
        // Listeners hear of the request even though no popup follows, so OnCreatePopup alone does
        // not prove that one exists.
        Assert.Equal(new[] { "create:NoAttributePop" }, Log);
    }

    /// <summary>
    /// MissingPop names a path without a template; WrongTemplate's path has one, but it carries
    /// PopA.
    /// </summary>
    [Theory]
    [InlineData(typeof(MissingPop), "no template at")]
    [InlineData(typeof(WrongTemplate), "carries no WrongTemplate")]
    public void A_missing_or_wrong_template_is_logged_and_the_stack_goes_on(Type type, string logged)
    {
        bool made = false;
        Manager.Show(type, _ => made = true);
        Assert.False(made);
        // A failed request must not stay counted as a load, because reservations wait while a load
        // is under way.
        Assert.True(Manager.HasNoLoadedPopup);
        Assert.Contains(EngineLog, l => l.type == LogType.Error && l.text.Contains(logged));
        Show<PopA>();
        Assert.Equal(new[] { "PopA" }, Shown);
    }

    [Fact]
    public void Creation_is_ignored_while_popups_are_switched_off()
    {
        QelPopupManager.enabledPopup = false;
        Manager.Show<PopA>(_ => Assert.Fail("made"));
        Assert.Empty(Log);
        // The switch is static, so it is turned on again for whatever runs next.
        QelPopupManager.enabledPopup = true;
    }

    [Fact]
    public void An_asynchronous_popup_loads_behind_the_spinner_and_reservations_wait_for_it()
    {
        AsyncPop? made = null;
        Manager.Show<AsyncPop>(p => made = p, Closed("AsyncPop"), null, false);
        Assert.Null(made);
        Assert.True(SimpleLoading.IsShown);
        // This counts loads still under way, not open popups, and is back to none once the popup
        // has been made.
        Assert.Equal(1, Manager.loadedPopupCount);
        Reserve<R1>();   // a load is under way: waits at depth 0
        Assert.Equal(1, Manager.ReservedCount(0));
        Assert.True(Host.RunUntil(() => made != null, 1f));
        Assert.False(SimpleLoading.IsShown);
        Assert.True(Manager.HasNoLoadedPopup);
        Assert.Contains(EngineLog, l => l.text.Contains("[Popup][AsyncPop] Async load:"));
        // R1 was filed at depth 0, the place AsyncPop took on arrival, so closing AsyncPop
        // releases it.
        made!.Exit();
        Assert.Equal(new[] { "R1" }, Shown);
    }

    [Fact]
    public void Clear_during_a_load_stops_it_and_gives_back_the_spinner()
    {
        Manager.Show<AsyncPop>(_ => Assert.Fail("made after Clear"));
        Assert.True(SimpleLoading.IsShown);
        Manager.Clear();
        Assert.False(SimpleLoading.IsShown);
        // Gives a load that was not stopped the time to finish, in which case the creation
        // callback fails the test.
        Host.Steps(5);
        Assert.Empty(Shown);
    }

    [Fact]
    public void Bundle_popups_come_through_the_bundle_loader_at_once_or_later()
    {
        // The bundle has to be in the cache before either popup is asked for, under the asset id
        // that both attributes name.
        TestBundle.Install("tests_bundle", nameof(BundlePop), nameof(BundleSyncPop));
        Show<BundleSyncPop>();
        Assert.Equal(new[] { "BundleSyncPop" }, Shown);
        Assert.False(SimpleLoading.IsShown);
        BundlePop? later = null;
        Manager.Show<BundlePop>(p => later = p);
        Assert.Null(later);
        // The bundle cache's own overlay covers the load, and is gone once the popup has come.
        Assert.True(Host.RunUntil(() => later != null, 1f));
        Assert.False(SimpleLoading.IsShown);
        Assert.Equal(new[] { 0, 50 }, Orders);
    }

    [Fact]
    public void The_top_popup_scales_out_before_it_is_removed()
    {
        var a = Show<PopA>();
        Manager.RemoveTopPopup(false);
        // The popup counts as closed at once but stays in the stack until the scaling ends, here
        // within 0.1 + 0.2 seconds.
        Assert.True(a.isClosed);
        Assert.Equal(new[] { "PopA" }, Shown);
        Host.Advance(0.1f);
        // Halfway the in-back curve has swung out past 1 on its way to 0.
        Assert.True(a.transform.Find("Background")!.localScale.X > 1.05f);
        Host.Advance(0.2f);
        Assert.Empty(Shown);
        Assert.Equal(new[] { "PopA" }, Closes);
    }

    [Fact]
    public void Multi_touch_goes_off_for_popups_asked_for_by_class_and_back_with_the_last_one()
    {
        Input.multiTouchEnabled = true;
        Manager.Show(typeof(PopA), null, null, null, false);
        Assert.False(Input.multiTouchEnabled);
        QelSceneManager.Instance!.SetOption(ESceneType.GameScene);
        Manager.topPopup!.Exit();
        Assert.True(Input.multiTouchEnabled);
    }
}
