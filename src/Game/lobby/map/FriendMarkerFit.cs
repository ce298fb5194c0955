using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// Keeps the friends' markers and their balloons off the stage markers' pictures and inside the window. The usual
/// spot below and right of a stage runs, near the path's right bend, into the window's edge, and a balloon turned
/// back from the edge lay over the stage itself; such a marker stands at another corner of its stage instead.
/// </summary>
public static class FriendMarkerFit
{
    /// <summary>
    /// The spots a friend marker may take, from its usual one: the four corners of its stage (below right first, as the
    /// layout puts it), then straight below and above it, each pushed out from the stage in steps, for the current
    /// stage's larger ring. <paramref name="span"/> is how far the closed stack's last thumbnail stands from its first:
    /// on the left the stack ends where a single thumbnail would, and below or above it is centred on the stage.
    /// </summary>
    public static IEnumerable<Vector3> Moves(Vector3 span = default)
    {
        var o = WorldmapConfig.FriendOffset;
        foreach (var (sx, sy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            for (float push = 0; push <= MaxPush; push += 8)
            {
                float x = sx > 0 ? o.X + push : -o.X - span.X - push;
                yield return new Vector3(x, o.Y * sy + push * Math.Sign(o.Y * sy), 0) - o;
            }
        foreach (int sy in new[] { 1, -1 })
            for (float push = 0; push <= MaxPush; push += 8)
                yield return new Vector3(-span.X / 2, o.Y * sy + push * Math.Sign(o.Y * sy), 0) - o;
    }

    public const float MaxPush = 24f;

    private static readonly Vector3[] s_corners = new Vector3[4];

    public static Rect WorldBox(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        float x0 = s_corners.Min(p => p.X), y0 = s_corners.Min(p => p.Y), x1 = s_corners.Max(p => p.X), y1 = s_corners.Max(p => p.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The window as the marker's canvas covers it, in world units.</summary>
    public static Rect? WindowBox(Component c) =>
        c.GetComponentInParent<Canvas>()?.rootCanvas.transform is RectTransform canvas ? WorldBox(canvas) : null;

    /// <summary>Every picture the shown stage markers draw: the stage, its number's plate, its pot, box, stars and marks.</summary>
    public static List<Rect> StageBoxes(WorldmapContainerBase container)
    {
        var boxes = new List<Rect>();
        if (container.worldmapList is not { } list) return boxes;
        foreach (var r in list.showItems)
        {
            if (r.generatedPrefab?.worldmapStageObject is not { } markers) continue;
            foreach (var m in markers)
            {
                if (!m.IsAlive() || !m!.gameObject.activeInHierarchy) continue;
                foreach (var image in m.GetComponentsInChildren<Image>())
                    if (image.enabled && image.sprite != null && image.color.a > 0.05f) boxes.Add(WorldBox((RectTransform)image.transform));
            }
        }
        return boxes;
    }

    /// <summary>
    /// What a friend's stack keeps off besides the stages: the player's own marker and the interface's pieces that
    /// stand over the map where the map lies now.
    /// </summary>
    public static List<Rect> KeepOffBoxes(WorldmapContainerBase container)
    {
        var boxes = new List<Rect>();
        if (container.MyObject is { activeInHierarchy: true } me && me.transform is RectTransform mine) boxes.Add(WorldBox(mine));
        if (UI.MainUIController.Instance is { } ui)
            foreach (var piece in ui.PiecesOverMap()) boxes.Add(WorldBox(piece));
        return boxes;
    }

    /// <summary>Places every friend marker of the shown segments anew, once the segments around them are laid.</summary>
    public static void FitAll(WorldmapContainerBase container)
    {
        if (container.worldmapList is not { } list) return;
        var stages = StageBoxes(container);
        var taken = KeepOffBoxes(container);
        foreach (var r in list.showItems)
        {
            if (r.generatedPrefab is not { } segment) continue;
            foreach (var f in segment.friendsObject)
                if (f is UIWorldmapPlayerFriendVeltis friend && friend.IsAlive() && friend.gameObject.activeInHierarchy)
                    taken.Add(Fit(friend, stages, taken));
        }
    }

    /// <summary>
    /// The first spot, from the usual one on, where the marker's stack lies inside the window and off the stages and
    /// the markers already placed, and where its balloon fits too; a spot without room for the balloon only when no
    /// spot has it (the balloon then stays hidden). Returns the stack's box.
    /// </summary>
    public static Rect Fit(UIWorldmapPlayerFriendVeltis friend, IReadOnlyList<Rect> stages, IReadOnlyList<Rect> taken)
    {
        var t = friend.transform;
        var home = friend.HomePosition;
        if (WindowBox(friend) is not { } window)
        {
            t.localPosition = home;
            return friend.ClosedBox();
        }
        Vector3? fallback = null;
        foreach (var move in Moves(friend.offset * Math.Max(0, friend.cellList.Count - 1)))
        {
            t.localPosition = home + move;
            var box = friend.ClosedBox();
            // Into the window sideways; the strip scrolls it in and out at the top and bottom.
            float shift = box.xMax > window.xMax ? window.xMax - box.xMax : box.xMin < window.xMin ? window.xMin - box.xMin : 0f;
            if (shift != 0f)
            {
                float scale = t.parent is { } p && p.lossyScale.X > 0 ? p.lossyScale.X : 1f;
                t.localPosition += new Vector3(shift / scale, 0, 0);
                box = friend.ClosedBox();
            }
            if (stages.Any(s => s.Overlaps(box)) || taken.Any(s => s.Overlaps(box))) continue;
            fallback ??= t.localPosition;
            if (friend.userComment is not { HasComment: true } comment || comment.Fit(stages, window)) return box;
        }
        t.localPosition = fallback ?? home;
        friend.userComment?.Fit(stages, window);
        return friend.ClosedBox();
    }
}
