namespace TwinTiles.Tests.Startup;

/// <summary>What a press at a control's centre would reach: a control under the splash or a sliding popup is not pressed.</summary>
public static class TopHit
{
    private static readonly List<RaycastResult> s_hits = new();

    /// <summary>The control, or a part of it, is the first thing at its centre that takes touches.</summary>
    public static bool IsOnTop(Component control)
    {
        if (!control.gameObject.activeInHierarchy) return false;
        s_hits.Clear();
        EngineContext.Current.Events.RaycastAll(RectTransformUtility.ScreenCenter((RectTransform)control.transform), s_hits);
        var top = s_hits.Count > 0 ? s_hits[0].gameObject : null;
        return top != null && top.transform.IsChildOf(control.transform);
    }

    /// <summary>The name of what covers the control's centre, for failure messages.</summary>
    public static string Covering(Component control)
    {
        s_hits.Clear();
        EngineContext.Current.Events.RaycastAll(RectTransformUtility.ScreenCenter((RectTransform)control.transform), s_hits);
        return s_hits.Count > 0 ? s_hits[0].gameObject?.name ?? "nothing" : "nothing";
    }
}
