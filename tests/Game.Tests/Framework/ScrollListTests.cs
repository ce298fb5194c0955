/*
 * Tests the shared scrolling list through real input on a 540 x 960 headless host. Make builds a
 * list whose rows record their index in _clicked, and the tests then point, scroll, click or drag
 * and compare the content's position with the clicks received. HitAt shows what a press would
 * reach, and Inside compares world boxes to tell whether a row lies within the view. Layout,
 * scrolling and settling happen in the host's frames, so input is followed by Step or Advance
 * before positions are read.
 */
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Tests.Framework;

/// <summary>The shared scrolling list: a list longer than its view clips at the view's edge and moves by drags and the wheel.</summary>
public sealed class ScrollListTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly List<int> _clicked = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 400 x 400 list in the middle of the screen with ten button rows of 100, 110 apart, from its top.</summary>
    private (ScrollRect list, RectTransform view, Button[] rows) Make()
    {
        var view = UiNode.Live("List", TableViewFixture.Canvas()).Anchor(0.5f, 0.5f, 400, 400).Image(null, Color.white.WithAlpha(0), raycast: true);
        var content = TableTemplate.Scrolling(view, "Rows");
        var rows = new Button[10];
        for (int i = 0; i < rows.Length; i++)
        {
            // The copy gives each row's listener its own number; a captured i would be 10 for all
            // of them by the time one is clicked.
            int index = i;
            rows[i] = content.AddChild("Row" + i).Anchor(0.5f, 1f, 380, 100, 0, -i * 110).Image(null, Color.white, raycast: true)
                .Button(b => b.onClick.AddListener(() => _clicked.Add(index))).Get<Button>();
        }
        // The content is 10 * 110 = 1100 high against a view of 400, which leaves 700 to scroll.
        content.Rect.sizeDelta = new Vector2(0, rows.Length * 110);
        var list = view.Get<ScrollRect>();
        list.horizontal = false;
        _host.Step();
        return (list, view.Rect, rows);
    }

    private GameObject? HitAt(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        _host.Context.Events.RaycastAll(screen, hits);
        // The first hit is the topmost object. Null means that nothing at that point takes a
        // press, which is how a clipped row shows itself.
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    private static bool Inside(RectTransform inner, RectTransform outer)
    {
        var a = Box(inner);
        var b = Box(outer);
        // Only the vertical extent is compared, since the list scrolls that way, with half a unit
        // allowed for rounding.
        return a.yMin >= b.yMin - 0.5f && a.yMax <= b.yMax + 0.5f;
    }

    private static Rect Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    [Fact]
    public void A_row_past_the_view_s_edge_is_clipped_and_takes_no_press_until_the_wheel_brings_it_in()
    {
        var (list, view, rows) = Make();
        var last = (RectTransform)rows[^1].transform;
        var lastCentre = _host.ScreenCenterOf(last);
        Assert.False(Inside(last, view));
        // The last row's centre lies outside the view, so neither the clipped row nor the view's
        // own transparent image may answer there.
        Assert.Null(HitAt(lastCentre));
        _host.Click(lastCentre);
        Assert.Empty(_clicked);

        // Over the list, each notch moves it by the same step; enough of them reach its end and no farther.
        _host.PointerMove(_host.ScreenCenterOf(view));
        // The position is read first so that a single notch can be measured against it: a scroll
        // of -1 raises the content by scrollSensitivity.
        float before = list.content!.anchoredPosition.Y;
        _host.Context.Input.AddScroll(-1);
        _host.Step();
        Assert.Equal(before + list.scrollSensitivity, list.content.anchoredPosition.Y, 1);
        // Forty more notches are meant to overshoot. After a second to settle, the content must
        // rest at 1100 - 400 = 700.
        for (int i = 0; i < 40; i++)
        {
            _host.Context.Input.AddScroll(-1);
            _host.Step();
        }
        _host.Advance(1f);
        Assert.Equal(rows.Length * 110 - 400, list.content.anchoredPosition.Y, 1);
        Assert.True(Inside(last, view));
        _host.Click(last);
        Assert.Equal(new[] { 9 }, _clicked);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_moves_the_list_and_presses_nothing()
    {
        var (list, _, rows) = Make();
        var from = _host.ScreenCenterOf(rows[1]);
        // The drag starts on a button, so the press has to turn into a scroll and be lost as a
        // click. The limit of 150 leaves slack below the 250 dragged, and the text passed to the
        // assertion shows the actual position when it fails.
        _host.Drag(from, from + new Vector2(0, 250), steps: 10);
        _host.Advance(1f);
        Assert.True(list.content!.anchoredPosition.Y > 150, list.content.anchoredPosition.ToString());
        Assert.Empty(_clicked);
    }
}
