using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>
/// Fetches the player's stage records for the map a window of episodes at a time: one request in flight, the
/// others waiting in order, never twice for a window it has (a failed one is forgotten, so it may be asked again),
/// and the map redrawn after each answer.
/// </summary>
public sealed class StageDataRequester : QELBehaviour
{
    public const string REQUEST_COUNT_KEY = "stage_data_request_count";
    public const int DefaultRequestCount = 5;

    /// <summary>One window: a season's episodes and the stages they hold.</summary>
    public sealed class StageDataRequestInfo
    {
        public int season;
        public int minEpisodeId;
        public int maxEpisodeId;
        public int minStageId;
        public int maxStageId;

        public bool Equal(StageDataRequestInfo? other) =>
            other != null && season == other.season && minEpisodeId == other.minEpisodeId && maxEpisodeId == other.maxEpisodeId
            && minStageId == other.minStageId && maxStageId == other.maxStageId;

        public bool Contains(int inSeason, int episode) => season == inSeason && minEpisodeId <= episode && episode <= maxEpisodeId;

        public override string ToString() =>
            string.Format("season: {0}, episode: {1}/{2}, stage: {3}/{4}", season, minEpisodeId, maxEpisodeId, minStageId, maxStageId);
    }

    public readonly List<StageDataRequestInfo> requestedList = new();
    public readonly List<StageDataRequestInfo> currentRequestList = new();
    private readonly CoroutineStarter _send = new();
    private static bool s_countWarned;

    public bool IsWaitingForServerResponse { get; private set; }

    /// <summary>Episodes per window; a value below 1 would turn the window around, so it counts as 1.</summary>
    public static int RequestCount
    {
        get
        {
            int count = Statics.Instance.systems.Get(REQUEST_COUNT_KEY, DefaultRequestCount);
            if (count >= 1) return count;
            if (!s_countWarned)
            {
                s_countWarned = true;
                QelDebug.LogWarningFormat("[StageDataRequester] {0} is {1}; windows of 1 episode are asked for.", REQUEST_COUNT_KEY, count);
            }
            return 1;
        }
    }

    /// <summary>The window that ends at the episode (or at the last deployed one, for an episode past it); none for a season without episodes.</summary>
    public static StageDataRequestInfo? GetRequestData(int inSeason, int inEpisodeId)
    {
        var statics = Statics.Instance;
        var last = statics.GetEpisodeById(inSeason, inEpisodeId) ?? statics.GetDeployedMaxEpisode(inSeason);
        if (last == null) return null;
        int min = Math.Max(1, last.Id - RequestCount + 1);
        var first = statics.GetEpisodeById(inSeason, min);
        return new StageDataRequestInfo
        {
            season = inSeason, minEpisodeId = min, maxEpisodeId = last.Id, minStageId = first?.StageStart ?? last.StageStart, maxStageId = last.StageEnd,
        };
    }

    /// <summary>
    /// Loads the window of the episode from the episode caches; when one is missing and a batch is given, adds the
    /// window's request to it (the earlier episodes stay loaded).
    /// </summary>
    public static void LoadStageModelByBatch(int inSeason, int inEpisodeId, JsonArray? batch)
    {
        var window = GetRequestData(inSeason, inEpisodeId);
        if (window == null) return;
        if (ServerModelCacheManager.Instance.LoadStageModel(window.season, window.minEpisodeId, window.maxEpisodeId) || batch == null) return;
        if (Server.Instance.stageExt_all(null, window.season, window.minStageId, window.maxStageId, true) is { } item) batch.Add(item.PublishToJsonClass());
    }

    public void Request(int inSeason, int inEpisodeNumber)
    {
        if (requestedList.Any(r => r.Contains(inSeason, inEpisodeNumber)) || currentRequestList.Any(r => r.Contains(inSeason, inEpisodeNumber))) return;
        if (GetRequestData(inSeason, inEpisodeNumber) is not { } window) return;
        Queue(window);
    }

    /// <summary>Every stage of the season at once.</summary>
    public void RequestStageAll(int inSeason)
    {
        var statics = Statics.Instance;
        var lastEpisode = statics.GetLastEpisode(inSeason);
        var lastStage = statics.GetLastStage(inSeason);
        if (lastEpisode == null || lastStage == null) return;
        var window = new StageDataRequestInfo { season = inSeason, minEpisodeId = 1, maxEpisodeId = lastEpisode.Id, minStageId = 1, maxStageId = lastStage._stage };
        if (requestedList.Any(window.Equal) || currentRequestList.Any(window.Equal)) return;
        Queue(window);
    }

    private void Queue(StageDataRequestInfo window)
    {
        requestedList.Add(window);
        currentRequestList.Add(window);
        if (IsWaitingForServerResponse) return;
        IsWaitingForServerResponse = true;
        RequestStageData();
    }

    private void RequestStageData()
    {
        if (currentRequestList.Count == 0)
        {
            IsWaitingForServerResponse = false;
            return;
        }
        var next = currentRequestList[0];
        currentRequestList.RemoveAt(0);
        _send.Start(this, Co_Request(next));
    }

    private IEnumerator Co_Request(StageDataRequestInfo window)
    {
        bool? ok = null;
        Server.Instance.stageExt_all(s => ok = s, window.season, window.minStageId, window.maxStageId);
        while (ok == null) yield return null;
        if (ok == true) WorldmapController.Instance?.RefreshWorldmap();
        else requestedList.Remove(window);
        yield return null;
        QelDebug.LogFormat("[StageDataRequester] Request Complete: {0}, {1}", ok, window);
        RequestStageData();
    }
}
