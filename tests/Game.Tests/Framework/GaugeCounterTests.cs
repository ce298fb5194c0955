/*
 * Checks the widgets that show numbers: the sliding gauge, the rolling counter, the three-digit
 * sprite display and the bitmap font. Each test builds its widget on a live node tree, then reads
 * the sizes, texts, sprites or positions it produced. Time moves only when a test calls Step,
 * Steps or Advance on the shared headless host, so whatever is asserted before such a call was
 * done inside the widget's own call. Components with a Setup method are added to an inactive
 * object and switched on afterwards, so their references are in place when they become active.
 */
using TwinTiles.Framework.UI;

namespace TwinTiles.Tests.Framework;

public class GaugeCounterTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly Transform _canvas = TableViewFixture.Canvas();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The margin is taken off the node's 220 by 140 before the fill is measured, which leaves a
    /// full length of 200 for a horizontal gauge and 100 for a vertical one. The tests' expected
    /// sizes rest on these numbers.
    /// </summary>
    private GaugeBar Gauge(EScrollDirection dir, float min = 0)
    {
        var node = UiNode.Live("GB_gauge", _canvas).Anchor(0.5f, 0.5f, 220, 140);
        node.Go.SetActive(false);
        var inner = node.AddChild("fill").Anchor(0, 0, 10, 10).Image(null).Get<Image>();
        var caption = node.AddChild("TXT_gauge").Text("", 20).Get<Text>();
        var gauge = node.Go.AddComponent<GaugeBar>();
        gauge.Setup(null, inner, dir, caption, margin: new Vector2(20, 40), duration: 1f, minSize: min);
        node.Go.SetActive(true);
        return gauge;
    }

    /// <summary>
    /// Finds the fill by the child name given in Gauge, so renaming it there breaks both readers.
    /// The laid-out rect is measured, not a ratio kept by the gauge.
    /// </summary>
    private static float Width(GaugeBar g) => g.transform.Find("fill")!.GetComponent<Image>()!.rectTransform.rect.width;
    private static float Height(GaugeBar g) => g.transform.Find("fill")!.GetComponent<Image>()!.rectTransform.rect.height;

    /// <summary>
    /// With animation off, size, caption and end callback are all settled before SetGauge returns,
    /// so no frame is stepped. The ratio 1.5 is held to 1, giving 200 and not 300.
    /// </summary>
    [Fact]
    public void A_ratio_past_one_fills_the_gauge_and_reports_one()
    {
        var gauge = Gauge(EScrollDirection.Horizontal);
        Assert.Equal(200, gauge.fullSize);
        float? end = null;
        gauge.SetGauge(1.5f, false, "done", null, r => end = r);
        Assert.Equal(200, Width(gauge), 3);
        Assert.Equal(1f, end);
        Assert.Equal("done", gauge.transform.Find("TXT_gauge")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The gauge starts full, so going to 0.5 shrinks the fill from 200 to 100. Advancing 1.2 s
    /// passes the one-second duration from Gauge, which guarantees that the end callback has run.
    /// </summary>
    [Fact]
    public void An_animated_gauge_moves_over_its_duration_and_reports_each_ratio()
    {
        var gauge = Gauge(EScrollDirection.Horizontal);
        var ratios = new List<float>();
        float? end = null;
        gauge.SetGauge(0.5f, true, null, ratios.Add, r => end = r);
        _host.Step();
        Assert.Equal(200, Width(gauge), 3);      // the first animated frame shows the start
        _host.Advance(1.2f);
        Assert.Equal(100, Width(gauge), 3);
        Assert.Equal(0.5f, end);
        Assert.Equal(1f, ratios[0], 3);
        Assert.Equal(0.5f, ratios[^1], 3);
        // Pairs each reported ratio with the next one: the gauge may pause but must not grow on
        // its way down. The small slack absorbs float rounding.
        Assert.True(ratios.Zip(ratios.Skip(1)).All(p => p.Second <= p.First + 1e-5f));
        Assert.False(gauge.animating);
    }

    /// <summary>
    /// The unanimated call puts the fill at 0.2 of 100, which is 20, and the animated one must
    /// start from there and not from full or empty. Halfway to 100 an even pace would give 60; the
    /// range 40 to 80 leaves room for frame steps. Reset must stop the movement where it is, so
    /// another second changes nothing.
    /// </summary>
    [Fact]
    public void A_vertical_gauge_animates_from_its_current_height()
    {
        var gauge = Gauge(EScrollDirection.Vertical);
        Assert.Equal(100, gauge.fullSize);
        gauge.SetGauge(0.2f, false, null, null, null);
        gauge.SetGauge(1f, true, null, null, null);
        _host.Step();
        Assert.Equal(20, Height(gauge), 2);
        _host.Advance(0.5f);
        Assert.InRange(Height(gauge), 40, 80);
        gauge.Reset();
        float h = Height(gauge);
        _host.Advance(1f);
        Assert.Equal(h, Height(gauge));
    }

    /// <summary>
    /// Each row holds the start text, the target and eleven shown values: one right after RollText
    /// and one for each of ten frames. The step is the difference divided by ten and cut to a whole
    /// number, so 0 to 25 moves by 2, reaches 20 and then jumps to 25. Start texts may carry a
    /// thousands comma or a plus sign; one that is no number counts as 0.
    /// </summary>
    public static TheoryData<string, int, string[]> Rolls => new()
    {
        { "1,000", 1010, new[] { "1,001", "1,002", "1,003", "1,004", "1,005", "1,006", "1,007", "1,008", "1,009", "1,010", "1,010" } },
        { "+5", 0, new[] { "5", "5", "5", "5", "5", "5", "5", "5", "5", "5", "0" } },      // each step truncates to 0
        { "0", 25, new[] { "2", "4", "6", "8", "10", "12", "14", "16", "18", "20", "25" } },  // a jump at the end
        { "abc", 3, new[] { "0", "0", "0", "0", "0", "0", "0", "0", "0", "0", "3" } },
    };

    [Theory, MemberData(nameof(Rolls))]
    public void A_rolling_counter_steps_by_the_truncated_tenth_and_lands_on_the_target(string start, int target, string[] shown)
    {
        var text = UiNode.Live("TXT_score", _canvas).Text(start, 20).Get<Text>();
        var counter = text.gameObject.AddComponent<RollingCounter>();
        bool done = false;
        counter.RollText(text, target, () => done = true, 10);
        // Read before any frame is stepped, because RollText already shows the first step itself.
        var seen = new List<string> { text.text };
        for (int i = 0; i < 10; i++) { _host.Step(); seen.Add(text.text); }
        Assert.Equal(shown, seen);
        Assert.True(done);
    }

    /// <summary>
    /// The first roll is replaced after three of its ten steps and the second is cut off by
    /// disabling the counter. Fifteen more frames would be enough for either to finish, so an empty
    /// list proves that neither callback survived. A roll without a text has nothing to show, yet
    /// still calls back by the next frame, so a caller waiting on it is not left hanging.
    /// </summary>
    [Fact]
    public void A_new_roll_or_a_disabled_counter_drops_the_old_callback()
    {
        var text = UiNode.Live("TXT_score", _canvas).Text("0", 20).Get<Text>();
        var counter = text.gameObject.AddComponent<RollingCounter>();
        var calls = new List<string>();
        counter.RollText(text, 100, () => calls.Add("first"), 10);
        _host.Steps(3);
        counter.RollText(text, 50, () => calls.Add("second"), 10);
        _host.Steps(3);
        counter.enabled = false;
        _host.Steps(15);
        Assert.Empty(calls);
        bool none = false;
        counter.enabled = true;
        counter.RollText(null, 5, () => none = true);
        _host.Step();
        Assert.True(none);
    }

    /// <summary>
    /// Places above the number's size are switched off, but a zero inside it stays: 105 shows all
    /// three digits and 40 only two. Zero shows the digit 1, and 1234 shows 999.
    /// </summary>
    [Theory]
    [InlineData(0, "1", false, false)]
    [InlineData(7, "7", false, false)]
    [InlineData(105, "5", true, true)]
    [InlineData(1234, "9", true, true)]
    [InlineData(40, "0", true, false)]
    public void Digit_displays_show_one_to_three_places(int n, string units, bool tens, bool hundreds)
    {
        var tex = new Texture2D(2, 2);
        // Each sprite is named after its index, so the asserted name tells which digit was chosen.
        // The array must stay in the order 0 to 9.
        var digits = Enumerable.Range(0, 10).Select(i => { var s = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)); s.name = i.ToString(); return s; }).ToArray();
        var node = UiNode.Live("num", _canvas);
        var d = node.Go.AddComponent<SpriteToTextNumber>();
        d.digitFirst = node.AddChild("u").Image(null).Get<Image>();
        d.digitSecond = node.AddChild("t").Image(null).Get<Image>();
        d.digitThird = node.AddChild("h").Image(null).Get<Image>();
        d.spriteNum = digits;
        d.setText(n);
        Assert.Equal(units, d.digitFirst.sprite!.name);
        Assert.Equal(tens, d.digitSecond.enabled);
        Assert.Equal(hundreds, d.digitThird.enabled);
        if (n >= 1000) { Assert.Equal("9", d.digitSecond.sprite!.name); Assert.Equal("9", d.digitThird.sprite!.name); }
    }

    /// <summary>
    /// The glyph measures width divided by ppu in layout units: 10 pixels are 10 units at 1 and 0.1
    /// at 100.
    /// </summary>
    private static Sprite Glyph(string name, int width, float ppu = 1)
    {
        var s = Sprite.Create(new Texture2D(width, 12), new Rect(0, 0, width, 12), new Vector2(0.5f, 0.5f), ppu);
        s.name = name;
        return s;
    }

    /// <summary>
    /// The IMAGE type needs a UI node under the canvas, while SPRITE works on a plain object. A
    /// character finds its sprite by the prefix n_ followed by itself, so "1" uses n_1.
    /// </summary>
    private QELBitmapFont Font(EBitmapFontType type, string text, float ppu = 1, params Sprite[] extra)
    {
        var node = type == EBitmapFontType.IMAGE ? UiNode.Live("font", _canvas).Go : new GameObject("font");
        node.SetActive(false);
        var font = node.AddComponent<QELBitmapFont>();
        font.Setup(new[] { Glyph("n_1", 10, ppu), Glyph("n_2", 10, ppu) }.Concat(extra), type, "n_", text);
        node.SetActive(true);
        return font;
    }

    /// <summary>
    /// A character takes its width of 10 plus a spacing of 1, so two make 22. Their centres are 6
    /// and 17 from the left; right alignment subtracts 22, giving -16 and -5. The outer edges lie
    /// half a glyph further out, at -21 and 0. Setting the alignment lays the text out again at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(EBitmapFontType.SPRITE)]
    [InlineData(EBitmapFontType.IMAGE)]
    public void Bitmap_font_lays_characters_out_by_width_and_spacing_then_aligns_right(EBitmapFontType type)
    {
        var font = Font(type, "12");
        Assert.Equal(22, font.GetTextWidth(), 3);
        var xs = font.characters.Select(c => c.transform.localPosition.X).ToArray();
        Assert.Equal(new[] { -16f, -5f }, xs);             // 6 and 17 before the right alignment
        Assert.Equal(-21, font.localLeftPosX, 3);
        Assert.Equal(0, font.localRightPosX, 3);
        font.alignment = BitmapFontAlignment.Left;
        Assert.Equal(new[] { 6f, 17f }, font.characters.Select(c => c.transform.localPosition.X).ToArray());
    }

    /// <summary>
    /// The blank has no sprite, so only two character objects exist for three characters, though it
    /// still takes up width. Changing to "21" needs two again and must create no new children.
    /// </summary>
    [Fact]
    public void A_character_without_a_sprite_advances_by_the_space_and_shows_nothing()
    {
        var font = Font(EBitmapFontType.SPRITE, "1 2");
        Assert.Equal(2, font.characters.Count);
        Assert.Equal(11 + 11 + 11, font.GetTextWidth(), 3);   // 10 + 1, space 10 + 1, 10 + 1
        int made = font.transform.childCount;
        font.text = "21";
        Assert.Equal(made, font.transform.childCount);        // character objects are reused
        Assert.Equal("n_2", font.characters[0].name);
    }

    /// <summary>
    /// Only the glyphs shrink with pixels per unit; the spacing stays 1. The right edge is the last
    /// centre plus half of 0.1, without the trailing spacing.
    /// </summary>
    [Fact]
    public void Edges_are_in_the_layout_units_for_any_pixels_per_unit()
    {
        var font = Font(EBitmapFontType.SPRITE, "12", ppu: 100);
        // 0.1 units a character: width 0.1 + 1 + 0.1 + 1, edges around the drawn characters.
        Assert.Equal(2.2f, font.GetTextWidth(), 3);
        Assert.Equal(font.characters[1].transform.localPosition.X + 0.05f, font.localRightPosX, 3);
    }

    /// <summary>
    /// Both folders offer n_1, 10 and 30 wide. A width of 11 shows that the first was kept, since
    /// the second would give 31.
    /// </summary>
    [Fact]
    public void Loading_characters_from_a_folder_keeps_the_first_of_a_repeated_name_and_says_so()
    {
        _host.Context.Resources.RegisterSprite("font/a/n_1", () => Glyph("n_1", 10));
        _host.Context.Resources.RegisterSprite("font/b/n_1", () => Glyph("n_1", 30));
        var go = new GameObject("font");
        go.SetActive(false);
        var font = go.AddComponent<QELBitmapFont>();
        font.Setup(Array.Empty<Sprite>(), EBitmapFontType.SPRITE, "n_", "1", folder: "font");
        go.SetActive(true);
        Assert.Equal(11, font.GetTextWidth(), 3);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("n_1 - same key error."));
    }
}
