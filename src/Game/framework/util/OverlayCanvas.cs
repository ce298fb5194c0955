namespace TwinTiles.Framework.Util;

/// <summary>A screen-space canvas above the game's own, kept across scene loads, with an event system to click it.</summary>
internal static class OverlayCanvas
{
    public static Transform Create(string name, int sortingOrder)
    {
        if (EngineObject.FindObjectOfType<EventSystem>() == null)
        {
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            EngineObject.DontDestroyOnLoad(es);
        }
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(go);
        return go.transform;
    }
}
