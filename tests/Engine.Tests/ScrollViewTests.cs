/*
 * Checks scrolling and rectangular clipping on a 540 x 960 headless screen, with a new host for
 * each test. The scroll tests build a view through Make, feed it drags, wheel steps or direct
 * writes, let frames pass, and read the content's anchored position. That position is 0 at the top
 * of the list and grows to 1600 at the bottom, the 2000 of content less the 400 of view. The mask
 * tests build small trees under a canvas and read the clip commands, ray hits or quad count that a
 * frame gives.
 */
namespace TwinTiles.Tests;

public class ScrollViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    /// <summary>A 400 x 400 view in the middle of the screen with a 400 x 2000 content hanging from its top.</summary>
    private ScrollRect Make(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic, bool withBar = false)
    {
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<EventSystem>();
        // The image is fully transparent but takes raycasts, so the pointer has something to hit
        // over the whole view.
        var view = UiNode.Live("Scroll", canvasGo.transform).Anchor(0.5f, 0.5f, 400, 400).Image(null, Color.white.WithAlpha(0), raycast: true);
        var viewport = view.AddChild("Viewport").Stretch().Add<RectMask2D>();
        var content = viewport.AddChild("Content");
        // Anchors and pivot sit on the top edge, so the content is as wide as the viewport and a
        // positive Y moves it up, showing lower parts of the list.
        content.Rect.anchorMin = new Vector2(0, 1);
        content.Rect.anchorMax = new Vector2(1, 1);
        content.Rect.pivot = new Vector2(0.5f, 1);
        content.Rect.sizeDelta = new Vector2(0, 2000);
        var sr = view.Go.AddComponent<ScrollRect>();
        sr.viewport = viewport.Rect;
        sr.content = content.Rect;
        sr.horizontal = false;
        sr.movementType = movement;
        if (withBar)
        {
            var bar = view.AddChild("Bar").Anchor(1, 0.5f, 10, 400).Add<Scrollbar>();
            var handle = bar.AddChild("Handle");
            // With no size of its own, the handle is placed by its anchors alone, which the scroll
            // bar test reads.
            handle.Rect.sizeDelta = Vector2.Zero;
            bar.Get<Scrollbar>().handleRect = handle.Rect;
            sr.verticalScrollbar = bar.Get<Scrollbar>();
        }
        // One frame passes before the view is handed out, so tests start from a view that has been
        // through the loop once.
        _host.Step();
        return sr;
    }

    /// <summary>
    /// The middle of the 540 x 960 screen, which is also the middle of the view, so pointer input
    /// there lands on it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The finger goes up 300 in ten moves, and up is the way to the end of the list. After release
    /// the content must travel more than 20 further, and 5 s later the velocity must be exactly
    /// zero, not just small.
    /// </summary>
    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_inertia_carries_it_on()
    {
        var sr = Make();
        _host.Drag(Centre, Centre + new Vector2(0, 300), steps: 10);
        float released = sr.content!.anchoredPosition.Y;
        Assert.InRange(released, 250, 300);     // the drag threshold eats the first few pixels
        Assert.True(sr.velocity.Y > 0);
        _host.Advance(0.5f);
        Assert.True(sr.content.anchoredPosition.Y > released + 20);
        _host.Advance(5f);
        Assert.Equal(Vector2.Zero, sr.velocity);
    }

    [Fact]
    public void Without_inertia_the_content_stops_where_it_is_released()
    {
        var sr = Make();
        sr.inertia = false;
        _host.Drag(Centre, Centre + new Vector2(0, 200), steps: 5);
        float released = sr.content!.anchoredPosition.Y;
        _host.Advance(0.5f);
        // Compared without a tolerance: half a second of frames must not move the content at all.
        Assert.Equal(released, sr.content.anchoredPosition.Y);
    }

    /// <summary>
    /// Pulling down at the top takes Y below 0. For a pull of 200 the content may give at most 150,
    /// and after 1.5 s it must be within half a unit of the top again.
    /// </summary>
    [Fact]
    public void Pulled_past_the_top_an_elastic_view_gives_less_than_the_finger_and_springs_back()
    {
        var sr = Make();
        _host.Drag(Centre, Centre - new Vector2(0, 200), steps: 10);
        float y = sr.content!.anchoredPosition.Y;
        Assert.InRange(y, -150, -1);
        _host.Advance(1.5f);
        Assert.InRange(sr.content.anchoredPosition.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void A_clamped_view_never_leaves_its_content()
    {
        var sr = Make(ScrollRect.MovementType.Clamped);
        _host.Drag(Centre, Centre - new Vector2(0, 200), steps: 10);
        Assert.Equal(0, sr.content!.anchoredPosition.Y, 3);
        // At this speed the content would pass the end many times over in 2 s, so the result shows
        // the stop at 2000 - 400 = 1600.
        sr.velocity = new Vector2(0, 50000);
        _host.Advance(2f);
        Assert.Equal(1600, sr.content.anchoredPosition.Y, 1);
    }

    /// <summary>
    /// The content's Y is (1 - normalized) x 1600: 1 gives 0 at the top, 0.5 gives 800 and 0 gives
    /// 1600 at the bottom. Reading the property back must give the value that was set.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1600f)]
    [InlineData(0.5f, 800f)]
    public void Normalized_position_runs_from_the_bottom_to_the_top(float normalized, float contentY)
    {
        var sr = Make();
        sr.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, sr.content!.anchoredPosition.Y, 2);
        Assert.Equal(normalized, sr.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Moves_raise_the_value_changed_event_and_size_the_scroll_bar()
    {
        var sr = Make(withBar: true);
        var seen = new List<Vector2>();
        sr.onValueChanged.AddListener(seen.Add);
        // The content is moved directly, without a pointer, so the view has to notice the change
        // during the next frame. At Y 400 the normalized position is 1 - 400 / 1600 = 0.75.
        sr.content!.anchoredPosition = new Vector2(0, 400);
        _host.Step();
        Assert.Single(seen);
        Assert.Equal(0.75f, seen[0].Y, 3);
        // The handle's share is view over content, 400 / 2000 = 0.2. Its lower edge travels over
        // the remaining 0.8, so value 0.75 puts it at 0.75 x 0.8 = 0.6.
        Assert.Equal(0.2f, sr.verticalScrollbar!.size, 3);
        Assert.Equal(0.75f, sr.verticalScrollbar.value, 3);
        Assert.Equal(0.6f, sr.verticalScrollbar.handleRect!.anchorMin.Y, 3);
        _host.Step();
        Assert.Single(seen);   // nothing moved
    }

    [Fact]
    public void The_wheel_scrolls_down_the_list()
    {
        var sr = Make();
        _host.Context.Input.SetPointer(Centre, false);
        // A negative wheel amount goes down the list: two notches give 80, so 40 each. The pointer
        // is placed over the view first, unpressed, so the wheel has a target.
        _host.Context.Input.AddScroll(-2);
        _host.Step();
        Assert.Equal(80, sr.content!.anchoredPosition.Y, 2);
    }
}

public class ClipMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    private Transform Canvas()
    {
        var go = GameObject.CreateUI("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<EventSystem>();
        return go.transform;
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap_and_the_outer_clip_comes_back_after()
    {
        var root = Canvas();
        var outer = UiNode.Live("outer", root).Anchor(0.5f, 0.5f, 200, 200).Add<RectMask2D>();
        // Moved 100 right and 100 up from the outer box's centre, so the two 200 boxes share only
        // a 100 x 100 corner.
        var inner = UiNode.Live("inner", outer.Rect).Anchor(0.5f, 0.5f, 200, 200, 100, 100).Add<RectMask2D>();
        UiNode.Live("a", inner.Rect).Anchor(0.5f, 0.5f, 50, 50).Image(null);
        // Drawn after everything under the inner mask, so the outer clip has to be set again for
        // it.
        UiNode.Live("b", outer.Rect).Anchor(0.5f, 0.5f, 50, 50).Image(null);
        _host.Step();
        var scissors = _host.Context.Render.List.Commands.Where(c => c.Kind == DrawKind.Scissor).Select(c => c.Area).ToList();
        // Screen 540 x 960, y from the top: the outer box is (170, 380)-(370, 580); the inner one overlaps its upper right quarter.
        Assert.Contains(new Rect(170, 380, 200, 200), scissors);
        Assert.Contains(new Rect(270, 380, 100, 100), scissors);
        Assert.Equal(new Rect(170, 380, 200, 200), scissors[^1]);   // back to the outer clip for "b"
    }

    /// <summary>
    /// The mask covers y 430 to 530 and the picture 280 to 680. The point at 480 is inside both;
    /// the one at 600 is on the picture but outside the mask.
    /// </summary>
    [Fact]
    public void Touches_outside_a_mask_miss_what_it_hides()
    {
        var root = Canvas();
        var mask = UiNode.Live("mask", root).Anchor(0.5f, 0.5f, 100, 100).Add<RectMask2D>();
        var big = UiNode.Live("big", mask.Rect).Anchor(0.5f, 0.5f, 400, 400).Image(null, raycast: true);
        _host.Step();
        var hits = new List<RaycastResult>();
        _host.Context.Events.RaycastAll(new Vector2(270, 480), hits);
        Assert.Contains(hits, h => h.gameObject == big.Go);
        // The same list goes into both calls, so the check below also relies on RaycastAll
        // dropping the earlier hits.
        _host.Context.Events.RaycastAll(new Vector2(270, 600), hits);
        Assert.DoesNotContain(hits, h => h.gameObject == big.Go);
    }

    [Fact]
    public void Pictures_wholly_outside_the_clip_are_not_drawn()
    {
        var root = Canvas();
        var mask = UiNode.Live("mask", root).Anchor(0.5f, 0.5f, 100, 100).Add<RectMask2D>();
        // Rows are 40 high and 50 apart, and the mask reaches 50 either way from its centre. Row 1
        // spans -70 to -30 and shows in part; row 2 spans -120 to -80 and is out.
        for (int i = 0; i < 20; i++) UiNode.Live("row" + i, mask.Rect).Anchor(0.5f, 0.5f, 100, 40, 0, -i * 50).Image(null);
        _host.Step();
        // The inside rows (0 and 1) and nothing else.
        Assert.Equal(2, _host.Context.Render.List.QuadCount);
    }
}
