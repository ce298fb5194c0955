namespace TwinTiles.Framework.Util;

/// <summary>A screen-space canvas above the game's own, kept across scene loads, with an event system to click it.</summary>
internal static class OverlayCanvas
{
    public static Transform Create(string name, int sortingOrder, string? sortingLayer = null)
    {
        if (EngineObject.FindObjectOfType<EventSystem>() == null)
        {
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            EngineObject.DontDestroyOnLoad(es);
        }
        var go = GameObject.CreateUI(name);
        GameCanvas.Add(go, RenderMode.ScreenSpaceOverlay, sortingLayer, sortingOrder, raycast: true);
        EngineObject.DontDestroyOnLoad(go);
        return go.transform;
    }
}
