namespace TwinTiles.Framework.Util;

/// <summary>Every canvas of the game scales from one 720 x 1280 design, matched halfway between width and height.</summary>
public static class GameCanvas
{
    public static readonly Vector2 ReferenceResolution = new(720, 1280);

    /// <summary>Adds a canvas with the game's scaler to an object; a raycaster when its pictures take clicks.</summary>
    public static Canvas Add(GameObject go, RenderMode mode, string? sortingLayer = null, int sortingOrder = 0, bool raycast = false)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = mode;
        if (sortingLayer != null) canvas.sortingLayerName = sortingLayer;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        if (raycast) go.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
