/*
 * Builds a 500-row friend list in a scene of its own, drags it with a scripted pointer and checks
 * that it scrolls while only a handful of cells exist. Build makes the panel, the tabs, the cell
 * template and the scroll bar, passes the parts to FriendList.Setup, switches the view on and
 * calls Refresh. Cells are reused for other rows, so ResetCell has to write whatever depends on
 * the row again. The test finds the list by its type once the scene has loaded, and compares cell
 * counts from before and after the drag.
 */
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Tableview;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Tests.Window;

/// <summary>A friend row: portrait, rank, name, a progress gauge, a coin score and a send button.</summary>
public class FriendCell : QELVerticalTableViewCell
{
    /// <summary>
    /// The fields here carry the names of the template's children in Build, and ViewBinder.Bind in
    /// ResetCell comes before their first use; rename a child and its field together.
    /// </summary>
    public Text? TXT_rank, TXT_name, TXT_score;
    public GaugeBar? GB_progress;
    public UrlImageUI? UMG_portrait;
    public Image? IMG_card;
}

public class FriendList : QELVerticalTableView
{
    public int binds;

    public void Setup(QELBaseTableViewCell template, int total, Image front, Image back, QELScrollBarExtention bar)
    {
        // Has to run before Refresh. With cells 124 high, the space of 12 makes one row take 136
        // units, and the first row starts 12 below the top.
        _templateCell = template; _totalCellCount = total; _cellSpace = new Vector2(0, 12); _frontBorder = 12; _backBorder = 12;
        _frontGradation = front; _backGradation = back; _scrollBar = bar;
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is not FriendCell c) return;
        binds++;
        ViewBinder.Bind(c);
        int rank = majorIndex + 1;
        c.TXT_rank!.text = rank.ToString();
        c.TXT_name!.text = "Friend " + rank;
        // Falls by 37 a row: index 0 shows 37000 and index 499 shows 501 * 37 = 18537, with group
        // separators added.
        c.TXT_score!.text = ((1000 - majorIndex) * 37).ToString("#,##0");
        // The remainder keeps the value from 0 to 0.99: index 3 gives 111 % 100 = 11, so 0.11.
        c.GB_progress!.SetGauge(((majorIndex * 37) % 100) / 100f, false, null, null, null);
        // Both cases set a sprite, since a cell that showed rank 4 may come back for another row
        // and would keep the marked card.
        c.IMG_card!.sprite = WidgetArt.Instance.Get(rank == 4 ? "widget/card_me" : "widget/card");
        c.UMG_portrait!.SetImage(null);
    }
}

[Collection("Window")]
public class WidgetWindowTests
{
    private readonly WindowFixture _w;
    public WidgetWindowTests(WindowFixture w) => _w = w;

    private static Sprite W(string name) => WidgetArt.Instance.Get(name);
    private static Sprite P(string name) => PlaceholderArt.Instance.Get(name);
    private static readonly Color Brown = PlaceholderArt.Brown;

    private static (FriendList list, RectTransform view) Build(Transform root)
    {
        UiNode.Live("bg", root).Stretch().Image(P("bg/title"));
        var panel = UiNode.Live("panel", root).Anchor(0.5f, 0.5f, 660, 1100, 0, -30).Image(P("ui/panel"), type: ImageType.Sliced);
        panel.AddChild("TXT_title").Anchor(0.5f, 1, 400, 70, 0, -60).Text("Friends", 50, Brown, bold: true);

        // Tabs
        var tabs = panel.AddChild("tabs").Anchor(0.5f, 1, 600, 70, 0, -140);
        // Kept inactive until the check buttons and their group are set up, so they come alive
        // with their references in place.
        tabs.Go.SetActive(false);
        var buttons = new List<CheckButton?>();
        string[] names = { "Ranking", "Friends", "Gifts" };
        for (int i = 0; i < 3; i++)
        {
            // The centres lie at -200, 0 and 200; tabs 190 wide leave gaps of 10.
            var tab = tabs.AddChild("tab" + i).Anchor(0.5f, 0.5f, 190, 64, -200 + i * 200, 0).Image(null, Color.white.WithAlpha(0)).Button();
            var off = tab.AddChild("off").Stretch().Image(W("widget/tab_off"), type: ImageType.Sliced);
            off.AddChild("TXT_tab").Stretch().Text(names[i], 26, Brown, bold: true);
            var on = tab.AddChild("on").Stretch().Image(W("widget/tab_on"), type: ImageType.Sliced);
            on.AddChild("TXT_tab").Stretch().Text(names[i], 26, Color.white, bold: true).Outline(Color.Hex("#B35C00"), 2);
            var cb = tab.Go.AddComponent<CheckButton>();
            cb.Setup(on.Go, off.Go, tab.Get<Button>(), i == 0);
            tab.Go.AddComponent<ButtonScaler>();
            buttons.Add(cb);
        }
        tabs.Go.AddComponent<CheckButtonGroup>().Setup(buttons);
        tabs.Go.SetActive(true);

        // The list on its scroll view
        var view = panel.AddChild("List").Anchor(0.5f, 0, 600, 860, 0, 40).Pivot(0.5f, 0).Image(null, Color.Hex("#F4E4C4").WithAlpha(0.6f), ImageType.Simple, raycast: true);
        // Stays inactive until the scroll rect and the list have their parts; Refresh comes after
        // it is switched on.
        view.Go.SetActive(false);
        var viewport = view.AddChild("Viewport").Stretch(0, 6, 0, 6).Add<RectMask2D>();
        var content = viewport.AddChild("Content");
        // Anchored to the viewport's top edge with a top pivot: the width follows the viewport,
        // and added height grows downwards.
        content.Rect.anchorMin = new Vector2(0, 1);
        content.Rect.anchorMax = new Vector2(1, 1);
        content.Rect.pivot = new Vector2(0.5f, 1);
        content.Rect.sizeDelta = Vector2.Zero;

        var cell = content.AddChild("Cell").Anchor(0.5f, 0.5f, 570, 124);
        // The template stays inactive, which also keeps it out of the test's count of living
        // cells.
        cell.Go.SetActive(false);
        cell.AddChild("IMG_card").Stretch().Image(W("widget/card"), type: ImageType.Sliced, raycast: true);
        cell.AddChild("TXT_rank").Anchor(0, 0.5f, 60, 60, 18, 2).Text("1", 34, Brown, bold: true);
        var portrait = cell.AddChild("UMG_portrait").Anchor(0, 0.5f, 84, 84, 86, 2).Image(W("widget/portrait"));
        var umg = portrait.Go.AddComponent<UrlImageUI>();
        umg.maskingSprite = W("widget/portrait_mask");
        cell.AddChild("TXT_name").Anchor(0, 0.5f, 220, 40, 188, 22).Text("Friend", 30, Brown, TextAnchor.MiddleLeft, bold: true);
        var gauge = cell.AddChild("GB_progress").Anchor(0, 0.5f, 200, 26, 188, -24);
        gauge.Image(W("widget/gauge_frame"), type: ImageType.Sliced);
        var fill = gauge.AddChild("fill").Anchor(0, 0.5f, 194, 20, 3, 0).Pivot(0, 0.5f).Image(W("widget/gauge_fill"), type: ImageType.Sliced);
        gauge.Go.SetActive(false);
        var gb = gauge.Go.AddComponent<GaugeBar>();
        // The margin of 6 is the frame's 200 less the fill's 194, 3 on either side.
        gb.Setup(gauge.Get<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(6, 0));
        gauge.Go.SetActive(true);
        cell.AddChild("coin").Anchor(1, 0.5f, 34, 34, -122, 24).Image(W("widget/coin"));
        cell.AddChild("TXT_score").Anchor(1, 0.5f, 100, 36, -20, 24).Text("0", 26, Brown, TextAnchor.MiddleRight, bold: true);
        var send = cell.AddChild("BTN_send").Anchor(1, 0.5f, 140, 52, -18, -22).Image(P("ui/button_green"), type: ImageType.Sliced).Button();
        send.AddChild("TXT_send").Stretch().Text("Send", 26, Color.white, bold: true).Outline(Color.Hex("#2E7D32"), 2);
        send.Go.AddComponent<ButtonScaler>();
        var friendCell = cell.Go.AddComponent<FriendCell>();

        // The shades hang on the view and not on the content, so they stay in place while the rows
        // move.
        var front = view.AddChild("shade_top").Anchor(0.5f, 1, 600, 40).Pivot(0.5f, 1).Image(W("widget/shade_top")).Get<Image>();
        var back = view.AddChild("shade_bottom").Anchor(0.5f, 0, 600, 40).Pivot(0.5f, 0).Image(W("widget/shade_bottom")).Get<Image>();

        var track = view.AddChild("Scrollbar").Anchor(1, 0.5f, 12, 820, 14, 0).Image(W("widget/scroll_track"), type: ImageType.Sliced);
        var handle = track.AddChild("Handle").Image(W("widget/scroll_handle"), type: ImageType.Sliced);
        handle.Rect.anchorMin = Vector2.Zero;
        handle.Rect.anchorMax = Vector2.One;
        handle.Rect.sizeDelta = Vector2.Zero;
        var scrollbar = track.Go.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle.Rect;
        track.Go.AddComponent<CanvasGroup>();
        var barExt = track.Go.AddComponent<QELScrollBarExtention>();

        var sr = view.Go.AddComponent<ScrollRect>();
        sr.viewport = viewport.Rect;
        sr.content = content.Rect;
        sr.verticalScrollbar = scrollbar;
        var list = view.Go.AddComponent<FriendList>();
        list.Setup(friendCell, 500, front, back, barExt);
        view.Go.SetActive(true);
        list.Refresh();
        return (list, view.Rect);
    }

    [SkippableFact]
    public void A_long_list_scrolls_under_a_drag_with_only_its_visible_cells_alive()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        var ctx = host.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        // The scene is built when it is loaded, not here, so ClearOverlays below still runs before
        // it.
        ctx.Scenes.Register("WidgetTest", scene =>
        {
            var canvasGo = GameObject.CreateUI("Canvas");
            canvasGo.AddComponent<Canvas>();
            var scaler = canvasGo.AddComponent<CanvasScaler>();
            // The window is 540 by 960, so both axes give a scale of 0.75 and the match value does
            // not change the result.
            scaler.referenceResolution = new Vector2(720, 1280);
            scaler.matchWidthOrHeight = 0.5f;
            canvasGo.AddComponent<GraphicRaycaster>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            Build(canvasGo.transform);
        });
        _w.ClearOverlays();
        ctx.Scenes.LoadScene("WidgetTest");
        _w.Frames(3);
        var list = EngineObject.FindObjectOfType<FriendList>()!;
        Assert.NotNull(list);
        int made = list.CreatedCellCount;
        // A view 860 high over rows of 136 shows a little over six, hence six to eight cells for
        // 500 rows.
        Assert.InRange(made, 6, 8);

        // The real mouse would otherwise overwrite the scripted pointer. The window is shared with
        // other tests, so the finally block turns polling on again even after a failure.
        host.PollPointer = false;
        try
        {
            var centre = RectTransformUtility.ScreenCenter((RectTransform)list.transform);
            var from = centre - new Vector2(0, 220);
            var to = centre + new Vector2(0, 220);
            ctx.Input.SetPointer(from, true);
            _w.Frames(1);
            // Twelve moves of about 37 pixels, a frame apart, let the list see a drag and not a
            // single jump.
            for (int i = 1; i <= 12; i++)
            {
                ctx.Input.SetPointer(Vector2.Lerp(from, to, i / 12f), true);
                _w.Frames(1);
            }
            _w.Shot("widgets_list_dragging");
            ctx.Input.SetPointer(to, false);
            // Gives the list time to come to rest after the release, before its place is checked.
            _w.Frames(40);
        }
        finally { host.PollPointer = true; }

        _w.Shot("widgets_list");
        // The drag covers 440 pixels, about 587 canvas units at the scale of 0.75, so the bound
        // allows for some loss on the way.
        Assert.True(list.currentContentLocation > 400, $"scrolled {list.currentContentLocation}");
        int alive = list.contentRect!.GetComponentsInChildren<FriendCell>().Length;
        Assert.InRange(alive, 6, 8);
        // One more cell is allowed, as a scrolled view can cut a row at both its top and its
        // bottom edge.
        Assert.True(list.CreatedCellCount <= made + 1);
        var shown = list.GetEnabledTableViewCell().Keys.Min();
        // Keys count from 0. Row 2 ends at 12 + 2 * 136 + 124 = 408, so after a scroll of about
        // 587 the first row shown is past it.
        Assert.True(shown >= 3);

        var (rgba, w, h) = host.CapturePixels();
        // Colours are counted at 4 bits a channel and a blank region gives 1, so more than 40
        // shows that the rows were really drawn.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(60, 300, 420, 400)) > 40);
    }
}
