namespace TwinTiles.Framework.UI.Tableview;

/// <summary>The parts every scrolling list template has: a masked viewport and a content that grows from its top.</summary>
public static class TableTemplate
{
    /// <summary>
    /// Adds "Viewport/Content" and the scroll rect to a list's node: the viewport clips what lies past its edge, and
    /// drags and the wheel move the content. The cells (or their template) go into the returned content, which grows
    /// from the top, or from the left for a sideways list.
    /// </summary>
    public static UiNode Scrolling(UiNode view, string contentName = "Content", bool sideways = false)
    {
        var viewport = view.AddChild("Viewport").Stretch().Add<RectMask2D>();
        var content = viewport.AddChild(contentName);
        content.Rect.anchorMin = sideways ? Vector2.Zero : new Vector2(0, 1);
        content.Rect.anchorMax = sideways ? new Vector2(0, 1) : new Vector2(1, 1);
        content.Rect.pivot = sideways ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        content.Rect.sizeDelta = Vector2.Zero;
        var sr = view.Go.AddComponent<ScrollRect>();
        sr.viewport = viewport.Rect;
        sr.content = content.Rect;
        return content;
    }
}
