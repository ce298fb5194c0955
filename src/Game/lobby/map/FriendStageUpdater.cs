using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>
/// Keeps the friends' stage positions from being asked for more than once per world within the systems interval
/// "friend_stage_request_interval" (minutes, fractions allowed): callers send the request through it or take its
/// batch item, which is stamped as it is handed out.
/// </summary>
public static class FriendStageUpdater
{
    public const string INTERVAL_KEY = "friend_stage_request_interval";
    public const double DefaultIntervalMinutes = 10;
    public static readonly DateTime Never = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private sealed class State
    {
        public readonly Dictionary<EWorldType, DateTime> lastUpdateTimes = new();
        public readonly ColorLog colorLog = new("FriendStageUpdater", "D3DE3B");
    }

    private static State S => WorldState.Get<State>();

    public static void Update(EWorldType world, Action<bool>? callback) => Update(new[] { world }, callback);

    /// <summary>Sends the request for the due worlds and stamps them on its answer, failed or not; nothing due answers true at once.</summary>
    public static void Update(IReadOnlyList<EWorldType> worlds, Action<bool>? callback)
    {
        var due = DueWorlds(worlds, out var seasons);
        if (due.Count == 0)
        {
            callback?.Invoke(true);
            return;
        }
        Server.Instance.stageExt_friend_stage(ok =>
        {
            var now = TimeManager.serverTime;
            foreach (var w in due) S.lastUpdateTimes[w] = now;
            callback?.Invoke(ok);
        }, seasons);
    }

    public static TwinTiles.Server.Batch? GetUpdateBatch(EWorldType world) => GetUpdateBatch(new[] { world });

    /// <summary>The batch item of the due worlds, stamped now whatever becomes of the batch; none when none is due.</summary>
    public static TwinTiles.Server.Batch? GetUpdateBatch(IReadOnlyList<EWorldType> worlds)
    {
        var due = DueWorlds(worlds, out var seasons);
        if (due.Count == 0) return null;
        var now = TimeManager.serverTime;
        foreach (var w in due) S.lastUpdateTimes[w] = now;
        return Server.Instance.stageExt_friend_stage(null, seasons, true);
    }

    /// <summary>When the world's positions were last asked for; a world never asked reads (and keeps) 1970.</summary>
    public static DateTime GetLastUpdateTime(EWorldType world)
    {
        var times = S.lastUpdateTimes;
        if (!times.TryGetValue(world, out var t)) times[world] = t = Never;
        return t;
    }

    /// <summary>Forgets every stamp: the next call asks at once.</summary>
    public static void Clear() => S.lastUpdateTimes.Clear();

    private static List<EWorldType> DueWorlds(IReadOnlyList<EWorldType> worlds, out string[] seasons)
    {
        double interval = Statics.Instance.systems.Get(INTERVAL_KEY, DefaultIntervalMinutes);
        var now = TimeManager.serverTime;
        var due = new List<EWorldType>();
        var list = new List<string>();
        foreach (var world in worlds)
        {
            var elapsed = now - GetLastUpdateTime(world);
            if (elapsed.TotalMinutes < interval)
            {
                S.colorLog.VerboseFormat("{0} was asked {1:0.##} minutes ago", world, elapsed.TotalMinutes);
                continue;
            }
            list.Add(world switch { EWorldType.FOOD_TREE => "2", EWorldType.FOOD_OCEAN => "3", _ => "1" });
            due.Add(world);
        }
        seasons = list.ToArray();
        return due;
    }
}
