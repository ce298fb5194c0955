/*
 * Checks the framework's helpers for chance, flags, geometry and layout, one test class for each
 * area. Weighted picks are tested with given draws as well as seeded random ones, so the exact
 * borders between rows are covered. The flag and math tests are plain calculations without a host.
 * The rect and row tests build live UI nodes on a headless host and read back the anchors, offsets
 * and positions that the extension methods set.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Util.RandomEx;

namespace TwinTiles.Tests.Framework;

public class RouletteTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The running sums of the rates are 100, 100 and 400. With rateMax -1 the draw is bounded by
    /// that sum; a larger bound such as 1000 leaves draws from 400 up without a row.
    /// </summary>
    private static Roulette<string> Table(int rateMax) => new(new Roulette<string>.TableRow[]
    {
        new(100, "first"), new(0, "second"), new(300, "third"),
    }, rateMax);

    /// <summary>
    /// The comparison is strict: draw 99 is below 100 and takes the first row, while draw 100
    /// passes both sums of 100 and lands on the third.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "first")]
    [InlineData(-1, 99, "first")]
    [InlineData(-1, 100, "third")]    // the zero-rate row is never picked
    [InlineData(-1, 399, "third")]
    [InlineData(1000, 399, "third")]
    [InlineData(1000, 400, null)]      // the uncovered rest of the per-mille table picks nothing
    [InlineData(1000, 999, null)]
    [InlineData(200, 150, "third")]
    public void Draws_land_on_the_first_row_whose_running_sum_is_above_them(int rateMax, int draw, string? expected) =>
        Assert.Equal(expected, Table(rateMax).PickAt(draw));

    /// <summary>
    /// The fixed seed makes the 400 draws repeat from run to run. With 100 of 400 parts, about 100
    /// of them should be "first". The log check reads the oldest entry, so nothing may be logged
    /// before the first Pick.
    /// </summary>
    [Fact]
    public void Pick_draws_below_the_bound_and_logs_the_draw()
    {
        QelDebugInitializer.Init();
        EngineRandom.InitState(7);
        var table = Table(-1);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 400; i++)
        {
            var v = table.Pick()!;
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        Assert.False(counts.ContainsKey("second"));
        Assert.InRange(counts["first"], 60, 140);      // a quarter of the draws, loosely
        Assert.StartsWith("[Roulette<System.String>::Pick] rate = ", _host.Context.Application.RecentLogs[0].text);
    }

    /// <summary>
    /// With no rows there is nothing to draw from, and Pick must return null, not throw.
    /// </summary>
    [Fact]
    public void An_empty_table_draws_zero_and_picks_nothing()
    {
        var empty = new Roulette<string>(Array.Empty<Roulette<string>.TableRow>());
        Assert.Null(empty.Pick());
    }
}

public class RandomHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The flag decides whether the picked item is taken out of the list: true empties the one-item
    /// list, false leaves all three. An empty or null list gives null. The number overload leaves
    /// out its upper bound, so 3 to 6 yields 3, 4 or 5.
    /// </summary>
    [Fact]
    public void Picks_from_lists()
    {
        Assert.Null(RandomHelper.Range(new List<string>(), false));
        Assert.Null(RandomHelper.Range<string>(null, true));
        var one = new List<string> { "only" };
        Assert.Equal("only", RandomHelper.Range(one, true));
        Assert.Empty(one);
        var many = new List<int> { 1, 2, 3 };
        var picked = RandomHelper.Range(many, false);
        Assert.Contains(picked, many);
        Assert.Equal(3, many.Count);
        Assert.All(Enumerable.Range(0, 50).Select(_ => RandomHelper.Range(3, 6)), v => Assert.InRange(v, 3, 5));
    }
}

public class FlagsAndMathTests
{
    /// <summary>
    /// Has asks for all bits of its argument, so 0 is held even by an empty set, and 3 is missing
    /// when only bit 1 is set. Add(5) sets 4 and 1, and Remove(4) leaves 1. Reset replaces the
    /// whole value.
    /// </summary>
    [Fact]
    public void Flags()
    {
        var f = new Flags(0);
        Assert.True(f.Has(0));
        Assert.True(f.IsEmpty);
        f.Add(5);
        f.Remove(4);
        Assert.Equal(1u, f.value);
        Assert.False(f.Has(3));
        f.Reset(6);
        Assert.True(f.Has(6));
        f.Clear();
        Assert.True(f.IsEmpty);
    }

    /// <summary>
    /// The two bounds may come in either order: 10 and 5 mean the same range as 5 and 10. The flags
    /// belong to the smaller and larger value, not to the first and second argument, so 10 in the
    /// first rows depends on the second flag.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 5, true, false, true)]
    [InlineData(10, 10, 5, true, false, false)]
    [InlineData(10, 10, 5, true, true, true)]
    [InlineData(5, 5, 10, false, true, false)]
    [InlineData(7, 5, 10, false, false, true)]
    [InlineData(11, 5, 10, true, true, false)]
    public void CheckInnerValue(float v, float c1, float c2, bool incMin, bool incMax, bool expected) =>
        Assert.Equal(expected, QELMath.CheckInnerValue(v, c1, c2, incMin, incMax));

    /// <summary>
    /// Touching counts when B's start lies further along A, in its middle or at its end, but not
    /// when the two segments share their start points. Lines that would cross only beyond a
    /// segment's end give null, as parallel ones do.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2?> Segments => new()
    {
        { new(0, 0), new(1, 1), new(0, 1), new(1, 0), new Vector2(0.5f, 0.5f) },   // the unit square's diagonals
        { new(0, 0), new(1, 0), new(0, 0), new(0, 1), null },                      // sharing only the start point
        { new(0, 0), new(1, 0), new(0, 1), new(1, 1), null },                      // parallel
        { new(0, 0), new(1, 0), new(2, -1), new(2, 1), null },                     // would meet beyond A's end
        { new(0, 0), new(2, 0), new(1, 0), new(1, 1), new Vector2(1, 0) },         // B starts on A
        { new(0, 0), new(1, 0), new(1, 0), new(1, 1), new Vector2(1, 0) },         // end to start
    };

    [Theory, MemberData(nameof(Segments))]
    public void Segment_intersection(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, Vector2? expected)
    {
        Assert.Equal(expected, QELMath.GetIntersectPoint(a1, a2, b1, b2));
        // Both methods must agree on each case, so a change to the border rules of one has to be
        // made in the other.
        Assert.Equal(expected.HasValue, QELMath.HasIntersectPoint(a1, a2, b1, b2));
    }

    /// <summary>
    /// At 0.5 the quadratic weights are 1/4, 1/2 and 1/4, so the middle point (1, 2) gives (0.5, 1)
    /// and the end adds 0.5 to x. The cubic weights are 1/8, 3/8, 3/8 and 1/8, which gives y = 6/8.
    /// At 0 and 1 the curve must hit its end points exactly.
    /// </summary>
    [Fact]
    public void Bezier_points()
    {
        Assert.Equal(new Vector2(1, 1), QELMath.Bezier2(new(0, 0), new(1, 2), new(2, 0), 0.5f));
        var s = new Vector3(0, 0, 0); var st = new Vector3(0, 1, 0); var et = new Vector3(1, 1, 0); var e = new Vector3(1, 0, 0);
        Assert.Equal(s, QELMath.Bezier3(s, st, et, e, 0));
        Assert.Equal(e, QELMath.Bezier3(s, st, et, e, 1));
        Assert.Equal(new Vector3(0.5f, 0.75f, 0), QELMath.Bezier3(s, st, et, e, 0.5f));
        Assert.Equal(7L, QELMath.Max(7, -2));
        Assert.Equal(-2L, QELMath.Min(7, -2));
    }
}

public class RectSetterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One number is cast to both enums, but the axes run in opposite directions: 0 is LEFT with
    /// anchors at 0, and TOP with anchors at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 1f, 1f)]        // LEFT, TOP
    [InlineData(1, 0.5f, 0.5f, 0.5f, 0.5f)]  // CENTER, MIDDLE
    [InlineData(2, 1f, 1f, 0f, 0f)]        // RIGHT, BOTTOM
    [InlineData(3, 0f, 1f, 0f, 1f)]        // STRETCH, STRETCH
    public void Anchor_types_set_both_anchors_of_one_axis(int type, float xMin, float xMax, float yMin, float yMax)
    {
        var rt = UiNode.Live("r").Rect;
        // Uneven starting anchors make a stray write visible: setting the X type must leave 0.3
        // and 0.7 on the other axis.
        rt.anchorMin = new Vector2(0.2f, 0.3f);
        rt.anchorMax = new Vector2(0.2f, 0.7f);
        rt.SetAnchorTypeX((UIRectExtension.EAnchorTypeX)type);
        Assert.Equal((new Vector2(xMin, 0.3f), new Vector2(xMax, 0.7f)), (rt.anchorMin, rt.anchorMax));
        rt.SetAnchorTypeY((UIRectExtension.EAnchorTypeY)type);
        Assert.Equal((yMin, yMax), (rt.anchorMin.Y, rt.anchorMax.Y));
    }

    /// <summary>
    /// Tries the first value past the last type and the one before the first.
    /// </summary>
    [Fact]
    public void An_anchor_type_outside_the_range_fails_to_the_caller()
    {
        var rt = UiNode.Live("r").Rect;
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.SetAnchorTypeX((UIRectExtension.EAnchorTypeX)4));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.SetAnchorTypeY((UIRectExtension.EAnchorTypeY)(-1)));
    }

    /// <summary>
    /// Inside the 400 by 200 parent the stretched rect is 400 - 10 - 30 = 360 wide and 200 - 20 -
    /// 40 = 140 high. With the pivot at the upper left it runs from y -140 to 0. Right and top
    /// insets are given as positive distances, while offsetMax holds them negated.
    /// </summary>
    [Fact]
    public void Setters_chain_and_offsets_of_the_upper_right_are_negated()
    {
        var parent = UiNode.Live("p").Anchor(0.5f, 0.5f, 400, 200).Rect;
        var rt = UiNode.Live("r", parent).Rect
            .SetPivotX(0).SetPivotY(1)
            .SetAnchorTypeX(UIRectExtension.EAnchorTypeX.STRETCH).SetAnchorTypeY(UIRectExtension.EAnchorTypeY.STRETCH)
            .SetOffsetLeft(10).SetOffsetBottom(20).SetOffsetRight(30).SetOffsetTop(40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Assert.Equal(new Rect(0, -140, 360, 140), rt.rect);
        rt.SetAnchoredPositionX(5).SetAnchoredPositionY(6).SetSizeDeltaWidth(7).SetSizeDeltaHeight(8);
        UIRectExtension.SetSizeDeltaWidth(rt, 9);
        Assert.Equal((new Vector2(5, 6), new Vector2(9, 8)), (rt.anchoredPosition, rt.sizeDelta));
        rt.SetAnchorMinX(0.1f).SetAnchorMaxX(0.9f).SetAnchorMinY(0.2f).SetAnchorMaxY(0.8f);
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f)), (rt.anchorMin, rt.anchorMax));
    }
}

public class RowFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static List<Vector2> Cells(int n) => Enumerable.Repeat(new Vector2(110, 130), n).ToList();

    /// <summary>
    /// A line's natural size is its cells plus gaps of 12, and the scale is the tighter of width
    /// and height, at most 1. Seven cells need 842 in one line, so 560/842 = 0.665. In two lines
    /// they need a height of 272, so 250/272 = 0.919, but a height of 140 would allow only 0.515.
    /// For eleven, lines of six give 560/720 = 0.778 against 250/414 = 0.604 for three lines.
    /// </summary>
    [Theory]
    [InlineData(3, 560, 140, 1, 1f)]            // they fit as they are
    [InlineData(7, 560, 140, 1, 0.665f)]        // no room for a second line: one line, shrunk
    [InlineData(7, 560, 250, 2, 0.919f)]        // two lines of four and three, a little smaller for the height
    [InlineData(11, 560, 250, 2, 0.778f)]       // two lines of six beat three lines of four
    [InlineData(7, 0, 0, 1, 1f)]                // a row of no size limits nothing
    public void Cells_take_the_lines_that_show_them_largest(int count, float width, float height, int lines, float scale)
    {
        var fit = UIRectExtension.FitLines(Cells(count), 12, width, height);
        Assert.Equal(lines, fit.lines);
        Assert.Equal(scale, fit.scale, 3);
    }

    /// <summary>
    /// The row's centre is the origin, so its edges are at 280 and 125 either way, with 0.01
    /// allowed for rounding. The upper line takes the first four cells from left to right, and its
    /// outer cells mirror each other, which shows that the line is centred.
    /// </summary>
    [Fact]
    public void Seven_cells_in_a_row_too_narrow_for_them_lie_inside_it_side_by_side_in_two_lines()
    {
        var row = UiNode.Live("row").Anchor(0.5f, 0.5f, 560, 250).Rect;
        var cells = Enumerable.Range(0, 7).Select(i => UiNode.Live("cell" + i, row).Anchor(0.5f, 0.5f, 110, 130).Rect).ToList();
        float scale = UIRectExtension.ArrangeRow(row, 12);
        Assert.Equal(0.919f, scale, 3);
        foreach (var cell in cells)
        {
            float half = 55 * scale, halfTall = 65 * scale;
            var p = cell.anchoredPosition;
            Assert.InRange(p.X - half, -280.01f, 280f);
            Assert.InRange(p.X + half, -280f, 280.01f);
            Assert.InRange(p.Y - halfTall, -125.01f, 125f);
            Assert.InRange(p.Y + halfTall, -125f, 125.01f);
        }
        Assert.Equal(4, cells.Count(c => c.anchoredPosition.Y > 0));
        var top = cells.Take(4).Select(c => c.anchoredPosition.X).ToList();
        Assert.Equal(top.OrderBy(x => x), top);
        Assert.Equal(-cells[3].anchoredPosition.X, cells[0].anchoredPosition.X, 3);
    }
}
