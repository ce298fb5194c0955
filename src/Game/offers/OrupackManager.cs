using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;

namespace TwinTiles.Offers;

/// <summary>The relay offer; the start-up asks it for the season of the relay event now running.</summary>
public static class OrupackManager
{
    public const int EventId = 18;

    /// <summary>The season of the running relay event's row; 0 when none runs.</summary>
    public static int GetEventSeasonFromStatic()
    {
        var now = TimeManager.GetUtcNow();
        return Statics.Instance.game_event.Find(r => r.event_id == EventId && r.CheckEventRunning(now))?.season ?? 0;
    }
}
