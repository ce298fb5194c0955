using TwinTiles.Board;

namespace TwinTiles.Play.UI;

/// <summary>
/// Keeps the bars clear of the board. The cameras and the board keep their sizes on every screen shape, so the
/// bars give way: each shrinks towards its own screen edge until the whole 11 x 10 board lies between the top bar
/// and the item bar, a little apart from both, and until it fits the screen's width.
/// </summary>
public static class HudFit
{
    /// <summary>Canvas units kept between a bar and the board's tiles.</summary>
    public const float BOARD_GAP = 6f;
    /// <summary>Canvas units kept between a bar and each side of the screen.</summary>
    public const float SIDE_MARGIN = 6f;
    /// <summary>No bar shrinks below this, whatever the screen.</summary>
    public const float MIN_SCALE = 0.5f;

    /// <summary>
    /// The scale for a bar reaching <paramref name="reach"/> units in from its edge, where <paramref name="room"/> units
    /// lie between that edge and the board, and <paramref name="width"/> wide on a screen <paramref name="screenWidth"/> wide.
    /// </summary>
    public static float ScaleFor(float reach, float room, float width, float screenWidth)
    {
        float k = 1f;
        if (reach > 0) k = Math.Min(k, (room - BOARD_GAP) / reach);
        if (width > 0) k = Math.Min(k, (screenWidth - 2 * SIDE_MARGIN) / width);
        return Math.Clamp(k, MIN_SCALE, 1f);
    }

    /// <summary>The board's play area in world space, through the board's own object when there is one.</summary>
    public static Rect BoardInWorld(GameEngine? engine)
    {
        var area = GameEngine.PlayArea;
        if (engine?.MapObject is not { } map) return area;
        var a = map.transform.TransformPoint(new Vector3(area.xMin, area.yMin, 0));
        var b = map.transform.TransformPoint(new Vector3(area.xMax, area.yMax, 0));
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>Shrinks a top bar's full-screen holder from its top edge so that <paramref name="panel"/> ends above the board.</summary>
    public static float FitTop(RectTransform holder, RectTransform panel, Rect board)
    {
        if (!Measure(holder, out float unit)) return 1f;
        float edge = Extent(holder).max;
        float reach = (edge - Extent(panel).min) / unit;
        float room = (edge - board.yMax) / unit;
        return Apply(holder, ScaleFor(reach, room, panel.rect.width, holder.rect.width), top: true);
    }

    /// <summary>
    /// Shrinks a bottom bar's full-screen holder from its bottom edge so that <paramref name="panel"/>, raised later by
    /// <paramref name="lift"/> world units, ends below the board.
    /// </summary>
    public static float FitBottom(RectTransform holder, RectTransform panel, Rect board, float lift)
    {
        if (!Measure(holder, out float unit)) return 1f;
        float edge = Extent(holder).min;
        float reach = (Extent(panel).max - edge) / unit;
        float room = (board.yMin - lift - edge) / unit;
        return Apply(holder, ScaleFor(reach, room, panel.rect.width, holder.rect.width), top: false);
    }

    /// <summary>World units per canvas unit of the holder at its own size; false before the canvas is laid out.</summary>
    private static bool Measure(RectTransform holder, out float unit)
    {
        holder.localScale = Vector3.One;
        unit = holder.lossyScale.Y;
        return unit > 0 && holder.rect.width > 0;
    }

    /// <summary>The lowest and highest world y of a rect.</summary>
    private static (float min, float max) Extent(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return (corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    private static float Apply(RectTransform holder, float scale, bool top)
    {
        // A new pivot alone would move a rect that does not fill its parent: its edges are put back.
        var (min, max) = (holder.offsetMin, holder.offsetMax);
        holder.pivot = new Vector2(0.5f, top ? 1f : 0f);
        holder.offsetMin = min;
        holder.offsetMax = max;
        holder.localScale = new Vector3(scale, scale, 1f);
        return scale;
    }
}
