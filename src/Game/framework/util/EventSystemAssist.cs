using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>
/// Sits on the UI event system's object: sizes the drag threshold to half a centimetre of the screen and
/// tells whether UI input is live.
/// </summary>
public sealed class EventSystemAssist : MonoBehaviour
{
    private sealed class Slot
    {
        public EventSystemAssist? Instance;
    }

    /// <summary>The one created last in this world.</summary>
    public static EventSystemAssist? Instance => WorldState.Get<Slot>().Instance;

    protected override void Awake()
    {
        var eventSystem = GetComponent<EventSystem>();
        if (eventSystem != null)
        {
            eventSystem.pixelDragThreshold = CalcPixelDragThreshold();
            eventSystem.enabled = true;     // the engine's event system is also its input module
        }
        WorldState.Get<Slot>().Instance = this;
    }

    /// <summary>The pixels in half a centimetre at the screen's density.</summary>
    public int CalcPixelDragThreshold() => (int)(Screen.dpi * 0.5f / 2.54f);

    public static bool IsActiveNow()
    {
        var assist = Instance;
        if (assist == null || !assist.gameObject.IsAlive()) return false;
        return assist.gameObject.activeInHierarchy;
    }
}
