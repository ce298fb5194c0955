/*
 * Checks the UI layer from layout up to input: where anchors put a rectangle, which object a
 * pointer reaches, what is drawn first, how text wraps and shrinks, and how an event treats
 * listeners that change while it runs. Tests that need a screen own a headless host, made anew for
 * each test. Pointer tests build overlapping buttons, click at the place of one of them, and read
 * from a log or counter which one answered. The event tests need no host.
 */
namespace TwinTiles.Tests;

public class RectLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 2000);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rect is measured from the child's own pivot and localPosition from the parent's, here
    /// its centre. In the second case the parent's lower left corner (-200, -100) plus (10, 20)
    /// gives (-190, -80). In the fourth the anchors span the parent, so the size is 400 - 20 by 200
    /// - 40.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector3> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPos -> rect, localPosition (parent 400x200 centred)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new Rect(-50, -25, 100, 50), new Vector3(0, 0, 0) },
        { new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new Rect(0, 0, 100, 50), new Vector3(-190, -80, 0) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(0, 0), new Rect(-100, -50, 100, 50), new Vector3(200, 100, 0) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -40), new(0, 0), new Rect(-190, -80, 380, 160), new Vector3(0, 0, 0) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 5), new Rect(-200, 0, 400, 30), new Vector3(0, -95, 0) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_and_pivots_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect rect, Vector3 local)
    {
        var parent = UiNode.Live("parent").Anchor(0.5f, 0.5f, 400, 200).Rect;
        var child = UiNode.Live("child", parent).Rect;
        child.anchorMin = aMin; child.anchorMax = aMax; child.pivot = pivot; child.sizeDelta = size; child.anchoredPosition = pos;
        Assert.Equal(rect, child.rect);
        TreeTests.AssertNear(local, child.localPosition);
    }

    [Fact]
    public void Offsets_follow_the_sizes_and_a_parent_resize_moves_stretched_children()
    {
        var parent = UiNode.Live("parent").Anchor(0.5f, 0.5f, 400, 200).Rect;
        // The insets are left, bottom, right and top. The right and top ones become negative in
        // offsetMax, and the size is 400 - 40 by 200 - 60.
        var child = UiNode.Live("child", parent).Stretch(10, 20, 30, 40).Rect;
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
        Assert.Equal(new Rect(-180, -70, 360, 140), child.rect);
        // Offsets stay fixed when the parent changes, so the width follows it: 600 - 10 - 30 =
        // 560. Taking away the left inset then gives 570.
        parent.sizeDelta = new Vector2(600, 200);
        Assert.Equal(560, child.rect.width);
        child.offsetMin = new Vector2(0, 0);
        Assert.Equal(570, child.rect.width);
    }
}

public class PointerRoutingTests : IDisposable
{
    private readonly HeadlessHost _host = new(720, 1280);
    public void Dispose() => _host.Dispose();

    private (Transform root, Canvas canvas) MakeCanvas(int order = 0)
    {
        var go = GameObject.CreateUI("Canvas" + order);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return (go.transform, c);
    }

    /// <summary>
    /// Buttons made without x and y share the centre of their canvas and overlap fully, so a click
    /// on one of them reaches whichever lies on top.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Action onClick, float x = 0, float y = 0)
    {
        var node = UiNode.Live(name, parent).Anchor(0.5f, 0.5f, 200, 100, x, y).Image(null).Button();
        var b = node.Get<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    [Fact]
    public void Click_goes_to_the_top_most_target_by_sibling_then_canvas_order()
    {
        new GameObject("es").AddComponent<EventSystem>();
        var log = new List<string>();
        var (root, _) = MakeCanvas(0);
        var under = MakeButton(root, "under", () => log.Add("under"));
        var over = MakeButton(root, "over", () => log.Add("over"));
        _host.Step();
        _host.Click(over);
        Assert.Equal(new[] { "over" }, log);

        // As first sibling this button goes behind the other, which now takes the click at the
        // same place.
        over.transform.SetAsFirstSibling();
        _host.Click(under);
        Assert.Equal(new[] { "over", "under" }, log);

        var (root2, _) = MakeCanvas(10);
        MakeButton(root2, "front", () => log.Add("front"));
        // The click aims at a button in the lower canvas, but the one with order 10 covers it and
        // takes it.
        _host.Click(under);
        Assert.Equal("front", log[^1]);
    }

    [Fact]
    public void Overlay_canvases_sort_by_layer_before_order()
    {
        // Layers are listed from back to front. The popup canvas has order 0 against 500, so it
        // can only win through its layer.
        SortingLayer.Define("Background", "Default", "Board", "Effect", "UI", "Popup");
        new GameObject("es").AddComponent<EventSystem>();
        var log = new List<string>();
        var (popupRoot, popupCanvas) = MakeCanvas(0);
        popupCanvas.sortingLayerName = "Popup";
        MakeButton(popupRoot, "popup", () => log.Add("popup"));
        var (sceneRoot, _) = MakeCanvas(500);
        var scene = MakeButton(sceneRoot, "scene", () => log.Add("scene"));
        _host.Step();
        _host.Click(scene);
        Assert.Equal(new[] { "popup" }, log);
    }

    /// <summary>
    /// Each of the three blockers is lifted before the next is set, so each is shown to stop the
    /// click by itself. The last click proves that nothing stays blocked.
    /// </summary>
    [Fact]
    public void Canvas_groups_and_raycasters_block_input()
    {
        new GameObject("es").AddComponent<EventSystem>();
        int clicks = 0;
        var (root, canvas) = MakeCanvas();
        var b = MakeButton(root, "b", () => clicks++);
        var group = b.gameObject.AddComponent<CanvasGroup>();
        _host.Step();

        group.interactable = false;
        _host.Click(b);
        Assert.Equal(0, clicks);

        group.interactable = true;
        group.blocksRaycasts = false;
        _host.Click(b);
        Assert.Equal(0, clicks);

        group.blocksRaycasts = true;
        canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        _host.Click(b);
        Assert.Equal(0, clicks);

        canvas.GetComponent<GraphicRaycaster>()!.enabled = true;
        _host.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_shown_while_its_group_holds_input_back_looks_pressable_again_once_the_group_lets_it_through()
    {
        var (root, _) = MakeCanvas();
        var panel = UiNode.Live("panel", root).Stretch().Add<CanvasGroup>();
        var group = panel.Get<CanvasGroup>();
        // The button is under the panel that carries the group, so it must take its state from a
        // parent and not from its own object.
        var b = MakeButton(panel.Rect, "b", () => { });
        var image = b.GetComponent<Image>()!;
        b.gameObject.SetActive(false);
        group.interactable = false;
        b.gameObject.SetActive(true);   // as a popup's button appears while the popup opens
        // There is no Step in this test: the tint has to be right as soon as the button is
        // activated, and again as soon as the group changes.
        Assert.Equal(b.colors.disabledColor, image.tintColor);

        group.interactable = true;
        Assert.Equal(b.colors.normalColor, image.tintColor);
        group.interactable = false;
        Assert.Equal(b.colors.disabledColor, image.tintColor);
    }

    /// <summary>
    /// The first click has no event system to carry it and is lost. Later the button sits inside a
    /// drag area: a press on it that turns into a drag goes to the area and must not count as a
    /// click, while a plain click still does.
    /// </summary>
    [Fact]
    public void No_event_system_means_no_clicks_and_drag_cancels_a_press_inside_a_drag_handler()
    {
        int clicks = 0;
        var (root, _) = MakeCanvas();
        var b = MakeButton(root, "b", () => clicks++);
        _host.Step();
        _host.Click(b);
        Assert.Equal(0, clicks);

        new GameObject("es").AddComponent<EventSystem>();
        var dragArea = UiNode.Live("area", root).Anchor(0.5f, 0.5f, 600, 600).Image(null, raycast: true).Add<DragProbe>().Get<DragProbe>();
        // The area was made after the button and would cover it; as the area's child the button
        // lies on top again. Passing false keeps its local placement, so it stays in the middle.
        b.transform.SetParent(dragArea.transform, false);
        _host.Step();
        var c = _host.ScreenCenterOf(b);
        _host.Drag(c, c + new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.True(dragArea.Began && dragArea.Ended && dragArea.Drags > 0);
        _host.Click(b);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Records which drag calls arrive, so the test can tell a full begin, move and end from a
    /// partial one.
    /// </summary>
    internal sealed class DragProbe : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public bool Began, Ended;
        public int Drags;
        public void OnBeginDrag(PointerEventData e) => Began = true;
        public void OnDrag(PointerEventData e) => Drags++;
        public void OnEndDrag(PointerEventData e) => Ended = true;
    }

    [Fact]
    public void Draw_order_follows_canvas_sorting_and_hierarchy()
    {
        // The canvas made first has the higher order, so drawing in order of creation would give
        // red before blue and fail.
        var (root, _) = MakeCanvas(5);
        var (root2, _) = MakeCanvas(-5);
        UiNode.Live("a", root).Stretch().Image(null, Color.red);
        UiNode.Live("b", root2).Stretch().Image(null, Color.blue);
        _host.Step();
        var list = _host.Context.Render.List;
        var colours = new List<Color32>();
        // Each quad has four vertices, so a step of four reads one colour for each picture.
        for (int i = 0; i < list.VertexCount; i += 4) colours.Add(list.Vertices[i].C);
        int blue = colours.IndexOf(new Color32(0, 0, 255, 255));
        int red = colours.IndexOf(new Color32(255, 0, 0, 255));
        // IndexOf gives -1 for a colour that was not drawn. The first condition catches a missing
        // blue, and a missing red cannot be greater than blue.
        Assert.True(blue >= 0 && red > blue, "the canvas with the lower sorting order draws first");
    }
}

public class TextWrapTests : IDisposable
{
    private readonly HeadlessHost _host = new(720, 1280);
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Gather coins and peri")]
    [InlineData("It costs no peri")]
    public void A_word_that_overflows_right_after_a_space_starts_the_next_line_at_its_left(string words)
    {
        var text = UiNode.Live("t").Anchor(0.5f, 0.5f, 100, 100).Text(words, 28).Get<Text>();
        // Laid out on one endless line first, to learn where each glyph falls before a wrap width
        // is chosen.
        var whole = TextLayout.Build(text, float.PositiveInfinity, 28);
        // Wrap where the first glyph after the second space no longer fits.
        int second = words.IndexOf(' ', words.IndexOf(' ') + 1) + 1;
        // The width ends in the middle of the third word's first letter, so the space before it
        // still fits and the letter does not. In "It costs no peri" that letter is the n at index
        // 9.
        float wrap = whole.Glyphs[second].X + whole.Glyphs[second].Advance / 2;

        var layout = TextLayout.Build(text, wrap, 28);

        Assert.False(layout.BrokeWords);
        var next = layout.Lines[1];
        Assert.Equal(second, next.Start);
        // The new line starts at zero, so the space before the word must not push it in.
        Assert.Equal(0, layout.Glyphs[next.Start].X, 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= wrap + 0.01f, $"a line of {l.Width} in {wrap}"));
    }

    [Theory]
    [InlineData(HorizontalWrapMode.Overflow, 1)]
    [InlineData(HorizontalWrapMode.Wrap, 2)]
    public void A_best_fit_label_s_drawn_size_is_that_of_its_fitted_size_inside_its_rect(HorizontalWrapMode wrap, int lines)
    {
        var text = UiNode.Live("t").Anchor(0.5f, 0.5f, 160, 60).Text("Team rank 999 reward", 30, bold: true).Get<Text>();
        (text.horizontalOverflow, text.resizeTextForBestFit, text.resizeTextMinSize, text.resizeTextMaxSize) = (wrap, true, 8, 30);
        // Makes sure the label is too wide for its 160 box at full size; otherwise best fit would
        // have nothing to do.
        Assert.True(text.preferredWidth > 160);
        // Builds the layout again at the size best fit chose, with the same wrap rule as the
        // label, so drawnSize is compared with a real layout and not only with the box.
        var fitted = TextLayout.Build(text, wrap == HorizontalWrapMode.Wrap ? 160 : float.PositiveInfinity, text.resolvedFontSize);
        Assert.Equal(lines, fitted.Lines.Count);
        Assert.Equal(new Vector2(fitted.Width, fitted.Height), text.drawnSize);
        Assert.InRange(text.drawnSize.X, 1, 160);
        Assert.InRange(text.drawnSize.Y, 1, 60);
    }
}

public class UIEventTests
{
    /// <summary>
    /// The first raise works with the listeners it began with: first takes itself off and adds
    /// late, yet second still runs and late does not. The next raise hears second and then late, in
    /// the order they were added.
    /// </summary>
    [Fact]
    public void Listeners_changed_while_an_event_runs_count_from_the_next_raise()
    {
        var e = new UIEvent<int>();
        var heard = new List<string>();
        Action<int> late = v => heard.Add("late " + v);
        // Declared before the lambda is assigned, because the lambda has to name itself to be
        // removed.
        Action<int>? first = null;
        first = v =>
        {
            heard.Add("first " + v);
            e.RemoveListener(first!);
            e.AddListener(late);
        };
        e.AddListener(first);
        e.AddListener(v => heard.Add("second " + v));
        e.Invoke(1);
        e.Invoke(2);
        e.RemoveAllListeners();
        // With all listeners gone this raise adds nothing, so the log ends at 2.
        e.Invoke(3);
        Assert.Equal(new[] { "first 1", "second 1", "second 2", "late 2" }, heard);
    }
}
