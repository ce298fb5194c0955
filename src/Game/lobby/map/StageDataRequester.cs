using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>
/// Fetches the player's stage records for the map, one request in flight at a time, never twice for what it
/// already has, and redraws the map when an answer came. Until records come by windows of episodes, a world is
/// asked for whole.
/// </summary>
public sealed class StageDataRequester : QELBehaviour
{
    private readonly HashSet<int> _requested = new();
    private readonly Queue<int> _waiting = new();

    public bool IsWaitingForServerResponse { get; private set; }

    /// <summary>Adds the request of a world's records to a batch about to be sent.</summary>
    public static void LoadStageModelByBatch(int inSeason, int inEpisodeId, JsonArray? batch)
    {
        int last = Statics.Instance.GetLastStageNumber(inSeason);
        if (batch == null || last < 1) return;
        if (Server.Instance.stageExt_all(null, inSeason, 1, last, true) is { } item) batch.Add(item.PublishToJsonClass());
    }

    public void Request(int inSeason, int inEpisodeNumber) => RequestStageAll(inSeason);

    public void RequestStageAll(int inSeason)
    {
        if (!_requested.Add(inSeason)) return;
        _waiting.Enqueue(inSeason);
        if (!IsWaitingForServerResponse) RequestStageData();
    }

    private void RequestStageData()
    {
        if (_waiting.Count == 0)
        {
            IsWaitingForServerResponse = false;
            return;
        }
        IsWaitingForServerResponse = true;
        StartCoroutine(Co_Request(_waiting.Dequeue()));
    }

    private IEnumerator Co_Request(int season)
    {
        bool? ok = null;
        int last = Statics.Instance.GetLastStageNumber(season);
        if (last < 1) ok = false;
        else Server.Instance.stageExt_all(s => ok = s, season, 1, last);
        while (ok == null) yield return null;
        if (ok == true) WorldmapController.Instance?.RefreshWorldmap();
        else _requested.Remove(season);
        yield return null;
        QelDebug.LogFormat("[StageDataRequester] Request Complete: {0}, season: {1}, stage: 1/{2}", ok, season, last);
        RequestStageData();
    }
}
