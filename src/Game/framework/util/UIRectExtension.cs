namespace TwinTiles.Framework.Util;

/// <summary>Chainable setters of UI rectangles: each changes one value, keeps the others and returns the rectangle.</summary>
public static class UIRectExtension
{
    public enum EAnchorTypeX { LEFT = 0, CENTER = 1, RIGHT = 2, STRETCH = 3 }
    public enum EAnchorTypeY { TOP = 0, MIDDLE = 1, BOTTOM = 2, STRETCH = 3 }

    private static RectTransform With(RectTransform rect, Action<RectTransform> set)
    {
        set(rect);
        return rect;
    }

    public static RectTransform SetPivotX(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.pivot = new Vector2(value, t.pivot.Y));

    public static RectTransform SetPivotY(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.pivot = new Vector2(t.pivot.X, value));

    public static RectTransform SetAnchorMinX(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.anchorMin = new Vector2(value, t.anchorMin.Y));

    public static RectTransform SetAnchorMaxX(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.anchorMax = new Vector2(value, t.anchorMax.Y));

    public static RectTransform SetAnchorMinY(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.anchorMin = new Vector2(t.anchorMin.X, value));

    public static RectTransform SetAnchorMaxY(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.anchorMax = new Vector2(t.anchorMax.X, value));

    public static RectTransform SetAnchorTypeX(this RectTransform inRectTransform, EAnchorTypeX type)
    {
        var (min, max) = type switch
        {
            EAnchorTypeX.LEFT => (0f, 0f),
            EAnchorTypeX.CENTER => (0.5f, 0.5f),
            EAnchorTypeX.RIGHT => (1f, 1f),
            EAnchorTypeX.STRETCH => (0f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
        return inRectTransform.SetAnchorMinX(min).SetAnchorMaxX(max);
    }

    public static RectTransform SetAnchorTypeY(this RectTransform inRectTransform, EAnchorTypeY type)
    {
        var (min, max) = type switch
        {
            EAnchorTypeY.TOP => (1f, 1f),
            EAnchorTypeY.MIDDLE => (0.5f, 0.5f),
            EAnchorTypeY.BOTTOM => (0f, 0f),
            EAnchorTypeY.STRETCH => (0f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
        return inRectTransform.SetAnchorMinY(min).SetAnchorMaxY(max);
    }

    public static RectTransform SetAnchoredPositionX(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.anchoredPosition = new Vector2(value, t.anchoredPosition.Y));

    public static RectTransform SetAnchoredPositionY(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.anchoredPosition = new Vector2(t.anchoredPosition.X, value));

    public static RectTransform SetOffsetLeft(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.offsetMin = new Vector2(value, t.offsetMin.Y));

    public static RectTransform SetOffsetBottom(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.offsetMin = new Vector2(t.offsetMin.X, value));

    public static RectTransform SetOffsetRight(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.offsetMax = new Vector2(-value, t.offsetMax.Y));

    public static RectTransform SetOffsetTop(this RectTransform inRectTransform, float value) =>
        With(inRectTransform, t => t.offsetMax = new Vector2(t.offsetMax.X, -value));

    // The chainable size setters with these names are QELExtension's; these two stay plain static calls so the
    // two helper classes never make an extension call ambiguous.
    public static RectTransform SetSizeDeltaWidth(RectTransform inRectTransform, float value) =>
        QELExtension.SetSizeDeltaWidth(inRectTransform, value);

    public static RectTransform SetSizeDeltaHeight(RectTransform inRectTransform, float value) =>
        QELExtension.SetSizeDeltaHeight(inRectTransform, value);

    /// <summary>
    /// Lays the active children of a row side by side, centred on the row, each at its own width plus
    /// <paramref name="spacing"/> (there is no layout group: rows of cells are placed once when filled). Cells that
    /// together are wider than the row are scaled down alike to fit, or, where the row's height leaves room, wrapped
    /// into as many centred lines as show them largest; the scale given them is returned.
    /// </summary>
    public static float ArrangeRow(RectTransform row, float spacing)
    {
        var cells = new List<RectTransform>();
        for (int i = 0; i < row.childCount; i++)
            if (row.GetChild(i) is RectTransform t && t.gameObject.activeSelf) cells.Add(t);
        var size = row.rect.size;
        var (lines, scale) = FitLines(cells.Select(c => c.sizeDelta).ToList(), spacing, size.X, size.Y);
        int perLine = cells.Count == 0 ? 0 : (cells.Count + lines - 1) / lines;
        float lineHeight = cells.Count == 0 ? 0 : cells.Max(c => c.sizeDelta.Y);
        float y = ((lines - 1) * (lineHeight + spacing)) * scale / 2;
        for (int first = 0; first < cells.Count; first += perLine)
        {
            var line = cells.Skip(first).Take(perLine).ToList();
            float total = line.Sum(c => c.sizeDelta.X) + spacing * (line.Count - 1);
            float x = -total * scale / 2;
            foreach (var cell in line)
            {
                cell.anchorMin = cell.anchorMax = new Vector2(0.5f, 0.5f);
                cell.pivot = new Vector2(0.5f, 0.5f);
                cell.localScale = new Vector3(scale, scale, 1f);
                cell.anchoredPosition = new Vector2(x + cell.sizeDelta.X * scale / 2, y);
                x += (cell.sizeDelta.X + spacing) * scale;
            }
            y -= (lineHeight + spacing) * scale;
        }
        return scale;
    }

    /// <summary>
    /// How many lines (filled in order, the last one shorter) show cells of these sizes largest in a box of
    /// <paramref name="width"/> by <paramref name="height"/>, and their scale (at most 1). A size of 0 does not limit.
    /// </summary>
    public static (int lines, float scale) FitLines(IReadOnlyList<Vector2> sizes, float spacing, float width, float height)
    {
        if (sizes.Count == 0) return (1, 1f);
        float lineHeight = sizes.Max(s => s.Y);
        var best = (lines: 1, scale: 0f);
        for (int lines = 1; lines <= sizes.Count; lines++)
        {
            int perLine = (sizes.Count + lines - 1) / lines;
            if ((sizes.Count + perLine - 1) / perLine < lines) continue;   // fewer lines would hold them: no new layout
            float widest = 0;
            for (int first = 0; first < sizes.Count; first += perLine)
            {
                var line = sizes.Skip(first).Take(perLine).ToList();
                widest = Math.Max(widest, line.Sum(s => s.X) + spacing * (line.Count - 1));
            }
            float tall = lines * lineHeight + spacing * (lines - 1);
            float scale = 1f;
            if (width > 0 && widest > width) scale = Math.Min(scale, width / widest);
            if (height > 0 && tall > height) scale = Math.Min(scale, height / tall);
            if (scale > best.scale + 0.001f) best = (lines, scale);
            if (scale >= 1f) break;
        }
        return best;
    }
}
