/*
 * Supplies the list and cell classes of the table view tests and builds the scroll view around
 * them. ScrollView makes the inactive object tree with a template cell, the caller adds a list and
 * fills it through Setup, and activation comes last. From then on the list calls ResetCell for the
 * cells it shows, and tests read the outcome from the cells' fields or through Shown.
 */
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Tests.Framework;

/// <summary>A numbered cell: a text that shows the item it was bound to.</summary>
public class NumberCell : QELVerticalTableViewCell
{
    public Text? TXT_number;
    public int boundItem = -1;
    /// <summary>
    /// Raised by the list's callbacks, so a test can tell how often a cell object was loaded again
    /// or given back.
    /// </summary>
    public int reloads, recycles;
    public override void OnReload() => reloads++;
    public override void OnRecycle() => recycles++;
}

public class NumberColumnCell : QELHorizontalTableViewCell
{
    public int boundItem = -1;
}

/// <summary>A concrete list: a grid item index is minor + major x cells per line.</summary>
public class NumberList : QELVerticalTableView
{
    public readonly List<(int major, int minor, int index)> bound = new();

    /// <summary>
    /// Fills the inherited fields directly, so call it while the view is inactive: activation
    /// already works with them, for instance to switch off the shades' raycast target.
    /// </summary>
    public void Setup(QELBaseTableViewCell template, int total, int perLine, Vector2 space, float front, float back, Image? frontShade = null, Image? backShade = null)
    {
        _templateCell = template; _totalCellCount = total; _cellCountPerLine = perLine; _cellSpace = space;
        _frontBorder = front; _backBorder = back; _frontGradation = frontShade; _backGradation = backShade;
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is not NumberCell c) return;
        int item = minorIndex + majorIndex * _cellCountPerLine;
        c.boundItem = item;
        bound.Add((majorIndex, minorIndex, c.cellIndex));
        if (c.TXT_number != null) c.TXT_number.text = "No. " + (item + 1);
    }
}

public class ColumnList : QELHorizontalTableView
{
    public void Setup(QELBaseTableViewCell template, int total, int perLine, Vector2 space, float front, float back)
    {
        _templateCell = template; _totalCellCount = total; _cellCountPerLine = perLine; _cellSpace = space;
        _frontBorder = front; _backBorder = back;
    }
}

/// <summary>Builds a scroll view with a list on a canvas: view 400 x 400 at the screen centre unless told.</summary>
public static class TableViewFixture
{
    public static Transform Canvas()
    {
        var go = GameObject.CreateUI("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<EventSystem>();
        return go.transform;
    }

    /// <summary>The scroll view object (inactive), its content and a template cell of the given size inside the content.</summary>
    public static (GameObject view, RectTransform content, T cell) ScrollView<T>(Transform parent, Vector2 viewSize, Vector2 cellSize, bool vertical = true)
        where T : QELBaseTableViewCell
    {
        // The image is invisible but takes raycasts, which gives the whole view an area the
        // pointer can hit.
        var view = UiNode.Live("List", parent).Anchor(0.5f, 0.5f, viewSize.X, viewSize.Y).Image(null, Color.white.WithAlpha(0), raycast: true);
        view.Go.SetActive(false);
        var viewport = view.AddChild("Viewport").Stretch().Add<RectMask2D>();
        var content = viewport.AddChild("Content");
        // A vertical content hangs from the top edge and spans the width, so scrolling down raises
        // its y from 0; a horizontal one hangs from the left edge and moves to negative x.
        content.Rect.anchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        content.Rect.anchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        content.Rect.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        content.Rect.sizeDelta = Vector2.Zero;
        var cellNode = content.AddChild("Cell").Anchor(0.5f, 0.5f, cellSize.X, cellSize.Y).Image(null, raycast: true);
        // The template lies inside the content, and being inactive keeps it out of the tests'
        // counts of live cells.
        cellNode.Go.SetActive(false);
        var cell = cellNode.Go.AddComponent<T>();
        var sr = view.Go.AddComponent<ScrollRect>();
        sr.viewport = viewport.Rect;
        sr.content = content.Rect;
        return (view.Go, content.Rect, cell);
    }

    /// <summary>
    /// With the default sizes four lines fill the view exactly. The list is not refreshed here;
    /// tests that look at cells call Refresh themselves.
    /// </summary>
    public static NumberList List(Transform parent, int total, int perLine = 1, Vector2 space = default, float front = 0, float back = 0,
        Vector2? viewSize = null, Vector2? cellSize = null)
    {
        var (view, _, cell) = ScrollView<NumberCell>(parent, viewSize ?? new Vector2(400, 400), cellSize ?? new Vector2(100, 100));
        var list = view.AddComponent<NumberList>();
        list.Setup(cell, total, perLine, space, front, back);
        view.SetActive(true);
        return list;
    }

    /// <summary>The items bound to the shown cells, line by line.</summary>
    public static int[][] Shown(QELBaseTableView list) =>
        list.GetEnabledTableViewCell().OrderBy(kv => kv.Key).Select(kv => kv.Value.Select(c => c.cellIndex).ToArray()).ToArray();
}
