using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Data.Model;

/// <summary>The game's one data model.</summary>
public sealed class ServerModel : QelServerModel
{
    public static ServerModel Instance => WorldState.Get<ServerModel>();

    /// <summary>The account's id; sets are ignored (the id comes with the replies).</summary>
    public override string? user_id
    {
        get => user_info.id;
        set { }
    }

    public double stm => _stm;
}

/// <summary>Which stages the next stage reply brings, so their episodes' local caches can be saved when it arrives.</summary>
public sealed class ServerModelCacheManager : Singleton<ServerModelCacheManager>
{
    /// <summary>The season and stage range of the last stage request; null before any.</summary>
    public (long season, long min, long max)? PendingStageCache { get; private set; }

    public void SetStageCacheData(long season, long min, long max) => PendingStageCache = (season, min, max);

    /// <summary>The lowest and highest of the stage id texts; nothing for none.</summary>
    public void SetStageCacheData(long season, string?[]? stages)
    {
        if (stages == null || stages.Length == 0) return;
        var ids = stages.Select(s => QelGsExtension.ToLong(s)).ToArray();
        SetStageCacheData(season, ids.Min(), ids.Max());
    }
}
