/*
 * Tests button effects and tab groups by sending pointer input to a headless 540 x 960 screen. A
 * test builds its nodes on a canvas, presses, moves or clicks, and then checks scale, position,
 * active children or the order of events. Time passes only through Step and Advance, which makes
 * it possible to tell an immediate change from a tweened one.
 */
using TwinTiles.Framework.UI;

namespace TwinTiles.Tests.Framework;

public class ButtonWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    /// <summary>
    /// Field initializers run in written order, so the host exists before the canvas is built in
    /// its world; keep this order.
    /// </summary>
    private readonly Transform _canvas = TableViewFixture.Canvas();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// On is the centre of the screen, where the button is anchored; Off is 420 away on the y axis,
    /// far beyond the button's height of 100.
    /// </summary>
    private static readonly Vector2 On = new(270, 480), Off = new(270, 900);

    private UiNode MakeButton(bool interactable = true)
    {
        var node = UiNode.Live("BTN_ok", _canvas).Anchor(0.5f, 0.5f, 200, 100).Image(null).Button();
        node.Get<Button>().interactable = interactable;
        return node;
    }

    [Fact]
    public void A_scaler_shrinks_on_press_snaps_back_on_leaving_and_shrinks_again_on_coming_back()
    {
        var node = MakeButton();
        var scaler = node.Go.AddComponent<ButtonScaler>();
        // Adding the scaler turns off the button's built-in transition.
        Assert.Equal(Selectable.Transition.None, node.Get<Button>().transition);
        _host.PointerDown(On);
        // 0.2 seconds is long enough for the tween to reach its end value.
        _host.Advance(0.2f);
        Assert.Equal(0.9f, node.Rect.localScale.X, 3);
        _host.PointerMove(Off);
        Assert.Equal(1f, node.Rect.localScale.X, 3);        // at once
        _host.PointerMove(On);
        // A single frame leaves the scale strictly between 0.9 and 1, which a snap would not.
        _host.Step();
        Assert.InRange(node.Rect.localScale.X, 0.9001f, 0.9999f);   // tweened, not snapped
        _host.Advance(0.2f);
        Assert.Equal(0.9f, node.Rect.localScale.X, 3);
        _host.PointerUp(On);
        _host.Advance(0.2f);
        Assert.Equal(1f, node.Rect.localScale.X, 3);
    }

    [Fact]
    public void A_button_that_cannot_be_used_keeps_its_size_but_its_captions_still_move()
    {
        var node = MakeButton(interactable: false);
        var caption = node.AddChild("TXT_label").Text("OK", 30);
        node.Go.AddComponent<ButtonScaler>();
        node.Go.AddComponent<ButtonTextController>().deltaPosY = -4;
        // One frame passes before the caption's resting position is taken as the baseline for the
        // later checks.
        _host.Step();
        float y = caption.Rect.position.Y;
        _host.PointerDown(On);
        // Gives a tween time to finish, so a scale still at 1 proves that none was started.
        _host.Advance(0.2f);
        Assert.Equal(1f, node.Rect.localScale.X, 3);
        Assert.Equal(y - 4, caption.Rect.position.Y, 3);
        _host.PointerMove(Off);
        Assert.Equal(y, caption.Rect.position.Y, 3);
        _host.PointerMove(On);
        Assert.Equal(y - 4, caption.Rect.position.Y, 3);
        _host.PointerUp(On);
        Assert.Equal(y, caption.Rect.position.Y, 3);
    }

    [Fact]
    public void A_child_swap_shows_the_pressed_look_only_while_the_finger_is_down_on_it()
    {
        var node = MakeButton();
        var normal = node.AddChild("normal").Go;
        var press = node.AddChild("press").Go;
        var swap = node.Go.AddComponent<ButtonChildSwap>();
        Assert.True(normal.activeSelf); // nothing set yet: no change
        swap.normal = normal; swap.press = press;
        // Both children begin active; this sets the starting look now that the swap knows them.
        swap.ShowNormal();
        _host.PointerDown(On);
        Assert.True(press.activeSelf);
        Assert.False(normal.activeSelf);
        _host.PointerMove(Off);
        Assert.True(normal.activeSelf);
        _host.PointerMove(On);
        Assert.True(press.activeSelf);
        _host.PointerUp(On);
        Assert.True(normal.activeSelf);
        Assert.False(press.activeSelf);
    }
}

public class CheckButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly Transform _canvas = TableViewFixture.Canvas();
    public void Dispose() => _host.Dispose();

    private readonly List<string> _events = new();

    /// <summary>
    /// Builds one tab per flag, with its starting state, and a group over them. The events list
    /// records the firing order: "change" plus the index for a tab, "group" for the group.
    /// </summary>
    private (CheckButtonGroup group, CheckButton[] tabs) MakeTabs(params bool[] startOn)
    {
        var holder = UiNode.Live("tabs", _canvas);
        // Kept inactive while being built, so that the components come alive when tabs, group and
        // listeners are already connected.
        holder.Go.SetActive(false);
        var tabs = new CheckButton[startOn.Length];
        for (int i = 0; i < startOn.Length; i++)
        {
            // Centres are 110 apart and tabs 100 wide, which leaves a gap of 10, so a click hits
            // one tab.
            var tab = holder.AddChild("tab" + i).Anchor(0.5f, 0.5f, 100, 60, -150 + i * 110, 0).Image(null).Button();
            var on = tab.AddChild("on").Go;
            var off = tab.AddChild("off").Go;
            var cb = tab.Go.AddComponent<CheckButton>();
            cb.Setup(on, off, tab.Get<Button>(), startOn[i]);
            // A lambda captures the loop variable itself, not its value; without this copy all
            // tabs would report the final i.
            int index = i;
            cb.OnChangeValue.AddListener(() => _events.Add("change" + index));
            tabs[i] = cb;
        }
        var group = holder.Go.AddComponent<CheckButtonGroup>();
        group.Setup(tabs);
        group.OnValueChange.AddListener(() => _events.Add("group"));
        holder.Go.SetActive(true);
        // Drops events fired while the group started up, so a test sees those of its own actions.
        _events.Clear();
        return (group, tabs);
    }

    [Fact]
    public void Clicking_another_tab_switches_the_old_one_off_then_fires_the_group_once_and_the_tab_twice()
    {
        var (group, tabs) = MakeTabs(true, false, false);
        Assert.Equal(0, group.SelectedIndex);
        _host.Click(tabs[1]);
        // In order: the old tab going off, the clicked tab going on, the group's event, then a
        // second change from the clicked tab.
        Assert.Equal(new[] { "change0", "change1", "group", "change1" }, _events);
        Assert.Equal(1, group.SelectedIndex);
        Assert.False(tabs[0].IsOn);
        Assert.True(tabs[1].IsOn);
        Assert.True(tabs[1].transform.Find("on")!.gameObject.activeSelf);
        Assert.False(tabs[1].transform.Find("off")!.gameObject.activeSelf);
    }

    [Fact]
    public void Clicking_the_selected_tab_leaves_it_selected_and_fires_no_group_event()
    {
        var (group, tabs) = MakeTabs(false, true);
        _host.Click(tabs[1]);
        Assert.DoesNotContain("group", _events);
        Assert.Equal(1, group.SelectedIndex);
        Assert.True(tabs[1].IsOn);
    }

    [Fact]
    public void When_several_tabs_start_on_the_last_one_wins()
    {
        var (group, tabs) = MakeTabs(true, false, true);
        Assert.Equal(2, group.SelectedIndex);
        // The group turns the earlier tab off, so a single tab remains on.
        Assert.False(tabs[0].IsOn);
        Assert.True(tabs[2].IsOn);
    }

    [Fact]
    public void Setting_a_check_button_to_its_own_value_still_fires_its_change()
    {
        var (group, tabs) = MakeTabs(false, false);
        // With no tab on, the index is -1.
        Assert.Equal(-1, group.SelectedIndex);
        tabs[0].IsOn = false;
        Assert.Equal(new[] { "change0" }, _events);
        // invokeEvent silences the group's event alone; the tab that goes on still reports its
        // change.
        group.SetSelectedIndex(1, invokeEvent: false);
        Assert.Equal(new[] { "change0", "change1" }, _events);
        // The index is already 1, so neither the tab nor the group fires and the count stays at 2.
        group.SelectedIndex = 1;
        Assert.Equal(2, _events.Count);
    }
}
