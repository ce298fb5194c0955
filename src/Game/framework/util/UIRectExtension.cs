namespace TwinTiles.Framework.Util;

/// <summary>Chainable setters of UI rectangles: each changes one value, keeps the others and returns the rectangle.</summary>
public static class UIRectExtension
{
    public enum EAnchorTypeX { LEFT = 0, CENTER = 1, RIGHT = 2, STRETCH = 3 }
    public enum EAnchorTypeY { TOP = 0, MIDDLE = 1, BOTTOM = 2, STRETCH = 3 }

    public static RectTransform SetPivotX(this RectTransform inRectTransform, float value)
    {
        inRectTransform.pivot = new Vector2(value, inRectTransform.pivot.Y);
        return inRectTransform;
    }

    public static RectTransform SetPivotY(this RectTransform inRectTransform, float value)
    {
        inRectTransform.pivot = new Vector2(inRectTransform.pivot.X, value);
        return inRectTransform;
    }

    public static RectTransform SetAnchorMinX(this RectTransform inRectTransform, float value)
    {
        inRectTransform.anchorMin = new Vector2(value, inRectTransform.anchorMin.Y);
        return inRectTransform;
    }

    public static RectTransform SetAnchorMaxX(this RectTransform inRectTransform, float value)
    {
        inRectTransform.anchorMax = new Vector2(value, inRectTransform.anchorMax.Y);
        return inRectTransform;
    }

    public static RectTransform SetAnchorMinY(this RectTransform inRectTransform, float value)
    {
        inRectTransform.anchorMin = new Vector2(inRectTransform.anchorMin.X, value);
        return inRectTransform;
    }

    public static RectTransform SetAnchorMaxY(this RectTransform inRectTransform, float value)
    {
        inRectTransform.anchorMax = new Vector2(inRectTransform.anchorMax.X, value);
        return inRectTransform;
    }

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

    public static RectTransform SetAnchoredPositionX(this RectTransform inRectTransform, float value)
    {
        inRectTransform.anchoredPosition = new Vector2(value, inRectTransform.anchoredPosition.Y);
        return inRectTransform;
    }

    public static RectTransform SetAnchoredPositionY(this RectTransform inRectTransform, float value)
    {
        inRectTransform.anchoredPosition = new Vector2(inRectTransform.anchoredPosition.X, value);
        return inRectTransform;
    }

    public static RectTransform SetOffsetLeft(this RectTransform inRectTransform, float value)
    {
        inRectTransform.offsetMin = new Vector2(value, inRectTransform.offsetMin.Y);
        return inRectTransform;
    }

    public static RectTransform SetOffsetBottom(this RectTransform inRectTransform, float value)
    {
        inRectTransform.offsetMin = new Vector2(inRectTransform.offsetMin.X, value);
        return inRectTransform;
    }

    public static RectTransform SetOffsetRight(this RectTransform inRectTransform, float value)
    {
        inRectTransform.offsetMax = new Vector2(-value, inRectTransform.offsetMax.Y);
        return inRectTransform;
    }

    public static RectTransform SetOffsetTop(this RectTransform inRectTransform, float value)
    {
        inRectTransform.offsetMax = new Vector2(inRectTransform.offsetMax.X, -value);
        return inRectTransform;
    }

    // The chainable size setters with these names are QELExtension's; these two stay plain static calls so the
    // two helper classes never make an extension call ambiguous.
    public static RectTransform SetSizeDeltaWidth(RectTransform inRectTransform, float value) =>
        QELExtension.SetSizeDeltaWidth(inRectTransform, value);

    public static RectTransform SetSizeDeltaHeight(RectTransform inRectTransform, float value) =>
        QELExtension.SetSizeDeltaHeight(inRectTransform, value);
}
