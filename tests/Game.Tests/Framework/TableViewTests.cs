/*
 * Tests the scrolling lists, which keep cell objects for the lines in view and reuse them as lines
 * come and go, and the fading of scroll bars. A typical test builds a list with the fixture, calls
 * Refresh, moves the content or calls LocateCell, and steps the host so that the list can follow.
 * Expected numbers rest on the default 400 unit view and 100 unit cells: 20 lines make a content
 * of 2000, which can scroll by 1600. The bar tests depend on frame time instead.
 */
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Tableview;
using static TwinTiles.Tests.Framework.TableViewFixture;

namespace TwinTiles.Tests.Framework;

public class TableViewTests : IDisposable
{
    /// <summary>
    /// The screen size matters to the drag test, whose pointer starts at the centre, 270 x 480,
    /// where the list lies.
    /// </summary>
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(7, 3, 3, 1)]
    [InlineData(6, 3, 2, 3)]
    [InlineData(10, 4, 3, 2)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 3, 0, 0)]
    public void Lines_hold_the_cells_per_line_and_the_last_the_rest(int total, int perLine, int lines, int lastLineCells)
    {
        // The view is 1000 high so that all lines fit and Shown returns the whole list. Seven
        // cells at three a line need three lines, and the last holds 7 - 2 x 3 = 1.
        var list = List(Canvas(), total, perLine, viewSize: new Vector2(400, 1000));
        list.Refresh();
        Assert.Equal(lines, list.lineCount);
        var shown = Shown(list);
        Assert.Equal(lines, shown.Length);
        if (lines > 0) Assert.Equal(lastLineCells, shown[^1].Length);
    }

    [Fact]
    public void Every_cell_gets_its_own_index_across_lines()
    {
        // 10 cells, 4 a line: indexes minor + line x cells per line, never repeated.
        var list = List(Canvas(), 10, perLine: 4, viewSize: new Vector2(400, 1000));
        list.Refresh();
        Assert.Equal(new[] { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 }, new[] { 8, 9 } }, Shown(list));
        Assert.All(list.GetEnabledTableViewCell().Values.SelectMany(c => c).Cast<NumberCell>(), c => Assert.Equal(c.cellIndex, c.boundItem));
    }

    [Theory]
    [InlineData(0, 10, 20, 5, 25)]          // no cells: front + back - line gap
    [InlineData(3, 10, 20, 5, 340)]         // 10 + 3 x 100 + 2 x 5 + 20
    [InlineData(1, 0, 0, 5, 100)]
    public void Vertical_content_size(int total, float front, float back, float gap, float expected)
    {
        // No Refresh is needed before the size is read; it follows from the count, borders and gap
        // alone.
        var list = List(Canvas(), total, space: new Vector2(0, gap), front: front, back: back);
        Assert.Equal(expected, list.contentSize, 3);
    }

    [Theory]
    [InlineData(0f, 0, 3)]       // line 4 starts exactly at the bottom edge: not shown
    [InlineData(50f, 0, 4)]
    [InlineData(100f, 1, 4)]     // line 0 ends exactly at the top edge: not shown
    [InlineData(1550f, 15, 19)]
    public void Only_lines_that_overlap_the_view_have_cells(float scrolled, int first, int last)
    {
        var list = List(Canvas(), 20);
        list.Refresh();
        list.contentRect!.anchoredPosition = new Vector2(0, scrolled);
        _host.Step();
        var lines = list.GetEnabledTableViewCell().Keys.Order().ToArray();
        Assert.Equal(Enumerable.Range(first, last - first + 1), lines);
    }

    [Theory]
    [InlineData(0, QELBaseTableView.ERangeAnchor.CENTER, 0f)]          // above the top: 0
    [InlineData(5, QELBaseTableView.ERangeAnchor.FRONT, 500f)]
    [InlineData(5, QELBaseTableView.ERangeAnchor.CENTER, 350f)]
    [InlineData(5, QELBaseTableView.ERangeAnchor.BACK, 200f)]
    [InlineData(19, QELBaseTableView.ERangeAnchor.FRONT, 1600f)]       // below the end: content - view
    public void Locate_places_a_line_at_the_front_centre_or_back_within_the_content(int line, QELBaseTableView.ERangeAnchor anchor, float y)
    {
        var list = List(Canvas(), 20);
        list.Refresh();
        bool called = false;
        list.LocateCell(line, anchor, 0, () => called = true);
        Assert.Equal(y, list.currentContentLocation, 3);
        Assert.True(called);
    }

    [Fact]
    public void Locate_on_a_list_shorter_than_the_view_ends_below_zero()
    {
        var list = List(Canvas(), 2);
        list.LocateCell(1, QELBaseTableView.ERangeAnchor.FRONT, 0, null);
        Assert.Equal(-200f, list.currentContentLocation, 3);     // content 200 - view 400; the lower bound is tested first
    }

    [Fact]
    public void A_timed_locate_tweens_then_calls_back_and_a_new_locate_completes_the_running_one()
    {
        var list = List(Canvas(), 20);
        list.Refresh();
        var calls = new List<string>();
        list.LocateCell(10, QELBaseTableView.ERangeAnchor.FRONT, 0.5f, () => calls.Add("first"));
        // Inertia is off while the tween runs, and comes back once the last locate is done.
        Assert.False(list.scrollRect!.inertia);
        _host.Advance(0.25f);
        // The range is wide on purpose: it shows that the tween is under way towards 1000 without
        // fixing its curve.
        Assert.InRange(list.currentContentLocation, 1, 999);
        // The running locate is completed first, so its callback comes before the new one's and is
        // not lost.
        list.LocateCell(2, QELBaseTableView.ERangeAnchor.FRONT, 0, () => calls.Add("second"));
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(200f, list.currentContentLocation, 3);
        Assert.True(list.scrollRect.inertia);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(25f, 0.5f, 1f)]
    [InlineData(60f, 1f, 1f)]
    [InlineData(1580f, 1f, 0.4f)]   // 20 units from the end
    [InlineData(1600f, 1f, 0f)]
    public void Shades_fade_in_over_fifty_units_from_their_end(float scrolled, float frontAlpha, float backAlpha)
    {
        var (view, content, cell) = ScrollView<NumberCell>(Canvas(), new Vector2(400, 400), new Vector2(100, 100));
        var front = UiNode.Live("front", view.transform).Image(null, Color.black).Get<Image>();
        var back = UiNode.Live("back", view.transform).Image(null, Color.black).Get<Image>();
        // Set to true beforehand, so that finding it false after activation proves the list
        // switched it off and the shade lets touches through.
        front.raycastTarget = back.raycastTarget = true;
        var list = view.AddComponent<NumberList>();
        list.Setup(cell, 20, 1, Vector2.Zero, 0, 0, front, back);
        view.SetActive(true);
        Assert.False(front.raycastTarget);
        // Alpha is the distance from the shade's own end divided by 50 and held to 0..1: 25 gives
        // 0.5 at the front, and (1600 - 1580) / 50 = 0.4 at the back.
        content.anchoredPosition = new Vector2(0, scrolled);
        _host.Step();
        Assert.Equal(frontAlpha, front.color.a, 3);
        Assert.Equal(backAlpha, back.color.a, 3);
        Assert.Equal(0f, front.color.r);
    }

    [Fact]
    public void A_line_entering_as_another_leaves_reuses_its_cells_without_switching_them_off()
    {
        var list = List(Canvas(), 50);
        list.Refresh();
        _host.Step();
        int made = list.CreatedCellCount;
        var leaving = list.GetEnabledTableViewCell()[0][0];
        list.contentRect!.anchoredPosition = new Vector2(0, 100);    // line 0 leaves, line 4 enters
        _host.Step();
        Assert.True(leaving.gameObject.activeSelf);
        Assert.Same(leaving, list.GetEnabledTableViewCell()[4][0]);
        Assert.Equal(made, list.CreatedCellCount);
        // Scrolling back up reuses cells too: the leaving line is released first.
        list.contentRect.anchoredPosition = new Vector2(0, 0);
        _host.Step();
        Assert.Equal(made, list.CreatedCellCount);
    }

    [Fact]
    public void A_long_drag_keeps_only_the_visible_cells_alive()
    {
        var list = List(Canvas(), 1000);
        list.Refresh();
        _host.Step();
        var centre = new Vector2(270, 480);
        // Five drags of 350 units carry the pointer 1750 in all; the second that follows lets the
        // remaining movement run.
        for (int i = 0; i < 5; i++) _host.Drag(centre, centre + new Vector2(0, 350), steps: 12);
        _host.Advance(1f);
        Assert.True(list.currentContentLocation > 1500);
        // Four lines fill the view when aligned and five when not; the limit of six allows one
        // spare, however many of the 1000 lines went by.
        Assert.InRange(list.CreatedCellCount, 4, 6);
        int live = list.contentRect!.GetComponentsInChildren<NumberCell>().Length;
        Assert.InRange(live, 4, 5);
    }

    [Fact]
    public void Refresh_brings_back_the_same_cell_objects_at_the_same_indexes()
    {
        var list = List(Canvas(), 20);
        list.Refresh();
        _host.Step();
        var before = list.GetEnabledTableViewCell().SelectMany(kv => kv.Value).ToDictionary(c => c.cellIndex);
        list.Refresh();
        _host.Step();
        var after = list.GetEnabledTableViewCell().SelectMany(kv => kv.Value).ToList();
        Assert.All(after, c => Assert.Same(before[c.cellIndex], c));
        // One reload for each of the two Refresh calls; the frame stepped between them adds none.
        Assert.All(after.Cast<NumberCell>(), c => Assert.Equal(2, c.reloads));
    }

    [Fact]
    public void Clear_pools_every_cell_and_shrinks_the_content()
    {
        var list = List(Canvas(), 20, front: 10, back: 10);
        list.Refresh();
        list.Clear();
        // The list forgets its cells at once, while the content's children are looked at after a
        // frame.
        Assert.Empty(list.GetEnabledTableViewCell());
        Assert.Equal(0, list.totalCellCount);
        // The two borders of 10 are what is left, as this list has no line gap.
        Assert.Equal(20f, list.contentSize, 3);
        _host.Step();
        Assert.Empty(list.contentRect!.GetComponentsInChildren<NumberCell>());
    }

    [Fact]
    public void Cells_are_placed_centred_across_the_line_and_down_from_the_front_border()
    {
        var list = List(Canvas(), 6, perLine: 3, space: new Vector2(10, 20), front: 30);
        // Across, cells are 100 + 10 apart around the middle one at 0. Down, the first centre is
        // at 30 + 50 = 80, and each further line adds 100 + 20.
        Assert.Equal(new Vector2(-110, -80), list.GetPosition(0, 0));
        Assert.Equal(new Vector2(0, -80), list.GetPosition(0, 1));
        Assert.Equal(new Vector2(110, -200), list.GetPosition(1, 2));
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right_and_is_never_narrower_than_its_view()
    {
        var (view, content, cell) = ScrollView<NumberColumnCell>(Canvas(), new Vector2(400, 300), new Vector2(100, 100), vertical: false);
        var list = view.AddComponent<ColumnList>();
        // Lines are columns here, so the X gap of 10 lies between columns and the Y gap of 20
        // within one. Eight cells make four columns: 5 + 4 x 100 + 3 x 10 + 5 = 440.
        list.Setup(cell, 8, 2, new Vector2(10, 20), 5, 5);
        view.SetActive(true);
        Assert.False(list.scrollRect!.vertical);
        // The first column's centre is at 5 + 50 = 55 and the next 110 further. Two cells 120
        // apart sit at -60 and 60, index 0 below.
        Assert.Equal(new Vector2(55, -60), list.GetPosition(0, 0));
        Assert.Equal(new Vector2(165, 60), list.GetPosition(1, 1));
        Assert.Equal(440f, list.contentSize, 3);           // 5 + 4 x 100 + 3 x 20 ... larger than the view
        // One column would need 5 + 100 + 5 = 110, and the size is raised to the view's 400.
        list.SetTotalCellCount(2);
        Assert.Equal(400f, list.contentSize, 3);
        list.SetTotalCellCount(8);
        list.LocateCell(3, QELBaseTableView.ERangeAnchor.FRONT, 0, null);
        // Column 3 starts beyond the 440 - 400 = 40 units that can be scrolled. The content moves
        // left, so its x is negative while the location counts up.
        Assert.Equal(-40f, content.anchoredPosition.X, 3);     // limited to view - content
        Assert.Equal(40f, list.currentContentLocation, 3);
    }
}

public class ScrollBarFadeTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_list_scroll_bar_reaches_full_alpha_in_ten_frames_and_fades_in_ten_after_its_show_time()
    {
        var go = GameObject.CreateUI("bar");
        go.AddComponent<CanvasGroup>().alpha = 0;
        var bar = go.AddComponent<QELScrollBarExtention>();
        // The fades are counted in frames, so the frame time is fixed before the first step.
        _host.FrameSeconds = 1f / 60f;
        _host.Steps(3);
        bar.Show();
        var alphas = new List<float>();
        // Show is repeated during the first five frames: a fade that is already running must go on
        // and not start over, or index 9 would fall short of full alpha.
        for (int i = 0; i < 30; i++) { if (i < 5) bar.Show(); _host.Step(); alphas.Add(bar.alpha); }
        Assert.True(alphas[8] < 1f);
        Assert.Equal(1f, alphas[9], 4);
        int lastFull = alphas.FindLastIndex(a => a >= 0.9999f);
        // The fade has to end within the 30 recorded frames, so the last full one can be no later
        // than index 19.
        Assert.True(alphas[lastFull + 10] <= 0.0001f);
        // One frame earlier the bar must still be visible, which rules out a quicker fade.
        Assert.True(alphas[lastFull + 9] > 0.05f);
    }

    [Fact]
    public void The_scroll_view_handler_fades_bars_in_while_touched_and_out_after()
    {
        var canvas = TableViewFixture.Canvas();
        var (view, _, _) = TableViewFixture.ScrollView<NumberCell>(canvas, new Vector2(400, 400), new Vector2(100, 100));
        var barNode = UiNode.Live("Bar", view.transform).Anchor(1, 0.5f, 10, 400).Add<Scrollbar>();
        // The bar is tied to the scroll view before the handler is added and activated, as that
        // link is the test's one connection between the two.
        view.GetComponent<ScrollRect>()!.verticalScrollbar = barNode.Get<Scrollbar>();
        var handler = view.AddComponent<QELScrollBarHandler>();
        view.SetActive(true);
        // The test adds no CanvasGroup of its own, so it asks for the group after activation.
        var group = barNode.Get<CanvasGroup>();
        Assert.Equal(0f, group.alpha);
        // The handler is called directly, so neither a canvas hit nor the pointer's position plays
        // a part.
        handler.OnPointerDown(new PointerEventData());
        _host.Advance(0.3f);
        Assert.Equal(1f, group.alpha);
        handler.OnPointerUp(new PointerEventData());
        _host.Advance(0.5f);
        Assert.Equal(0f, group.alpha);
    }
}
