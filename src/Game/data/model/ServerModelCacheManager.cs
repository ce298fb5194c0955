using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Data.Model;


using Statics = TwinTiles.Data.Statics.Statics;

/// <summary>
/// Local copies of two slices of the model, so the map can show friends and stage results before (or instead
/// of) a request: the app friend set, and the stage results per episode. A file holds a reply envelope
/// without "_stm" as Base64 of its UTF-8 JSON, named per player and deploy level; loading one merges it.
/// </summary>
public sealed partial class ServerModelCacheManager : Singleton<ServerModelCacheManager>
{
    public const string STAGE_SET = "stage_set";
    public const string VELTIS_FRIEND_SET = "veltis_friend_set";

    /// <summary>The episodes the next stage reply covers.</summary>
    public sealed class StageCacheData
    {
        public int season;
        public int minEpisodeId;
        public int maxEpisodeId;
    }

    private StageCacheData? _stageCacheData;

    /// <summary>Keys whose next save is skipped once: they were just loaded from their file.</summary>
    private readonly Dictionary<string, bool> modelSaveFlagSet = new(StringComparer.Ordinal);

    private ServerModelCacheManager() { }

    public StageCacheData? PendingStageCache => _stageCacheData;

    public string GetStageModelKey(int season, int episodeId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", STAGE_SET, season, episodeId);

    /// <summary>The file of a cache key: the MD5 of key, player id and deploy level, in the persistent data folder.</summary>
    public static string GetPath(string cacheKey) =>
        PathManager.localSavePath + "/" + QelGsExtension.MD5(string.Format("{0}_{1}_{2}", cacheKey, ServerModel.Instance.user_id, QelBuildSettings.Deploy));

    // ---- saving ----

    public void SaveServerModel(string cacheKey)
    {
        if (modelSaveFlagSet.TryGetValue(cacheKey, out var skip) && skip)
        {
            modelSaveFlagSet[cacheKey] = false;
            return;
        }
        var inner = new JsonObject();
        if (cacheKey == VELTIS_FRIEND_SET)
            foreach (var (platformId, friend) in ServerModel.Instance.veltis_friend_set)
                inner[platformId] = friend.EncodeAsJson();
        Write(cacheKey, Envelope(cacheKey, inner));
    }

    /// <summary>Writes one file per episode of the pending range (an empty "stage_set" too), then forgets the range.</summary>
    public void SaveStageModel()
    {
        var range = _stageCacheData;
        if (range == null) return;
        var model = ServerModel.Instance;
        var worldType = GameConfig.SeasonToWorldType(range.season);
        for (int episode = range.minEpisodeId; episode <= range.maxEpisodeId; episode++)
        {
            var stages = new JsonObject();
            foreach (var (id, held) in StagesOfEpisode(worldType, episode, model))
                stages[id] = held.EncodeAsJson();
            Write(GetStageModelKey(range.season, episode), Envelope(STAGE_SET, stages));
        }
        _stageCacheData = null;
    }

    private static IEnumerable<(string id, Records.Stage stage)> StagesOfEpisode(EWorldType worldType, int episode, ServerModel model)
    {
        var rows = worldType switch
        {
            EWorldType.FOOD_TREE => Statics.Instance.stage_tree.data.Where(r => r.episode == episode).Select(r => r.id),
            EWorldType.FOOD_OCEAN => Statics.Instance.stage_ocean.data.Where(r => r.episode == episode).Select(r => r.id),
            _ => Enumerable.Empty<int>(),
        };
        var held = worldType == EWorldType.FOOD_OCEAN ? model.ocean_stage_set : model.tree_stage_set;
        foreach (var rowId in rows)
        {
            var id = rowId.ToString(CultureInfo.InvariantCulture);
            if (held.TryGetValue(id, out var stage)) yield return (id, stage);
        }
    }

    private static JsonObject Envelope(string modelKey, JsonObject inner) => new() { ["data"] = new JsonObject { [modelKey] = inner } };

    private static void Write(string cacheKey, JsonObject document)
    {
        try
        {
            var path = GetPath(cacheKey);
            FileIOExtension.EnsureDirectory(path);
            Misc.FileWriteAllText(path, Base64.EncodeString(document.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError($"[ServerModelCacheManager] {cacheKey} not saved: {e.Message}");
        }
    }

    // ---- loading ----

    /// <summary>Merges the key's file; false when it is missing, empty or unusable.</summary>
    public bool LoadServerModel(string cacheKey)
    {
        var text = ReadCache(cacheKey);
        if (text == null) return false;
        modelSaveFlagSet[cacheKey] = true;
        if (Merge(text)) return true;
        modelSaveFlagSet[cacheKey] = false;
        return false;
    }

    /// <summary>Merges the files of the episodes in order; false at the first one that is missing (those before it stay loaded).</summary>
    public bool LoadStageModel(int season, int minEpisodeId, int maxEpisodeId)
    {
        for (int episode = minEpisodeId; episode <= maxEpisodeId; episode++)
        {
            var text = ReadCache(GetStageModelKey(season, episode));
            if (text == null) return false;
            _stageCacheData = null;
            if (!Merge(text)) return false;
        }
        return true;
    }

    public bool LoadStageModel(int season, int episodeId)
    {
        var text = ReadCache(GetStageModelKey(season, episodeId));
        return text != null && Merge(text);
    }

    public bool HasLocalModel(int season, int episodeId) => File.Exists(GetPath(GetStageModelKey(season, episodeId)));

    /// <summary>
    /// Deletes every cache file. A new server database numbers its accounts from the start again, so the caches of
    /// a database that is gone would pass for a new account's (friends already linked, stages it never played).
    /// </summary>
    public static int ClearAll()
    {
        int removed = 0;
        var folder = PathManager.localSavePath;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder))
                if (CacheFileName().IsMatch(Path.GetFileName(file)))
                {
                    File.Delete(file);
                    removed++;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning($"[ServerModelCacheManager] caches not cleared: {e.Message}");
        }
        return removed;
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial System.Text.RegularExpressions.Regex CacheFileName();

    public void RemoveFromLocal(string cacheKey)
    {
        var path = GetPath(cacheKey);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning($"[ServerModelCacheManager] {cacheKey} not removed: {e.Message}");
        }
    }

    /// <summary>
    /// The reply a cache file holds, cut down to the one model key its cache keeps; null for a missing, empty or
    /// damaged file. An edited file can therefore never reach any other key, "statics" least of all.
    /// </summary>
    private static string? ReadCache(string cacheKey)
    {
        var path = GetPath(cacheKey);
        if (!File.Exists(path)) return null;
        string json;
        try
        {
            json = Base64.DecodeString(File.ReadAllText(path, Encoding.UTF8).Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DecoderFallbackException)
        {
            QelDebug.LogWarning($"[ServerModelCacheManager] {cacheKey}: the file is unreadable ({e.GetType().Name}); not loaded");
            return null;
        }
        if (QelGsExtension.IsNullOrEmpty(json)) return null;

        var modelKey = cacheKey.StartsWith(STAGE_SET + "_", StringComparison.Ordinal) ? STAGE_SET : cacheKey;
        if (QelServerModel.FindKey(modelKey) == null)
        {
            QelDebug.LogWarning($"[ServerModelCacheManager] {cacheKey} names no model key; not loaded");
            return null;
        }
        if (TwinTiles.Data.Statics.StaticJson.TryParse(json, "ServerModelCacheManager") is not JsonObject root
            || root["data"] is not JsonObject data || !data.TryGetPropertyValue(modelKey, out var value))
        {
            QelDebug.LogWarning($"[ServerModelCacheManager] {cacheKey}: the file holds no \"{modelKey}\"; not loaded");
            return null;
        }
        if (data.Count > 1)
            QelDebug.LogWarning($"[ServerModelCacheManager] {cacheKey}: members besides \"{modelKey}\" are ignored");
        data.Remove(modelKey);
        return Envelope(modelKey, value as JsonObject ?? new JsonObject()).ToJsonString();
    }

    private static bool Merge(string reply) => ServerModel.Instance.ParseServerResponse(EServerMethod.MAX, reply);

    // ---- the pending range ----

    /// <summary>Makes the episodes of the two stages the pending range; nothing when either stage lies in no episode.</summary>
    public void SetStageCacheData(long season, long minStage, long maxStage)
    {
        int s = (int)season;
        var low = Statics.Instance.GetEpisodeByStage(s, (int)minStage);
        var high = Statics.Instance.GetEpisodeByStage(s, (int)maxStage);
        if (low == null || high == null) return;
        _stageCacheData = new StageCacheData { season = s, minEpisodeId = low.Id, maxEpisodeId = high.Id };
    }

    /// <summary>The range of the lowest and highest of the stage ids; nothing for none.</summary>
    public void SetStageCacheData(long season, IReadOnlyList<string?>? stageIds)
    {
        if (stageIds == null || stageIds.Count == 0) return;
        if (stageIds.Count == 1)
        {
            long only = QelGsExtension.ToLong(stageIds[0]);
            SetStageCacheData(season, only, only);
            return;
        }
        var ids = stageIds.Select(QelGsExtension.ToLong).ToArray();
        SetStageCacheData(season, ids.Min(), ids.Max());
    }
}
