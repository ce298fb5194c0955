using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The older episode calls of the first world: the player's record of an episode, with the friends who helped
/// open it and how it was opened. Opening records only; the stage calls keep moving the player on.
/// </summary>
public static class EpisodeCalls
{
    private const int Season = 2;
    public const int MaxHelpers = 50;
    /// <summary>How an episode may be opened: by friends' help or by waiting; no price is set for buying it open.</summary>
    private static readonly IReadOnlySet<string> UnlockMethods = new HashSet<string>(StringComparer.Ordinal) { "friend", "time" };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["episode"] = new CallDef(ctx => Reply(ctx, Record(ctx, Episode(ctx))), ReadOnly: true);
        t["episode/accept/help"] = new CallDef(AcceptHelp);
        t["episode/unlock"] = new CallDef(Unlock);
        t["episode/reset"] = new CallDef(ctx =>
        {
            ctx.Store.DeleteEpisodes(ctx.UserId);
            ctx.Reply.EnsureSet("episode_set");
        }, Developer: true);
    }

    /// <summary>An episode of the sheet, at most the one after the player's.</summary>
    private static int Episode(CallContext ctx)
    {
        int episode = ctx.Params.Int("episode", 1, StageCalls.MaxStage);
        if (!ctx.Tables.Sheets.Rows("episode_tree").Any(r => Content.GameTables.Number(r, "id") == episode)) throw ApiError.Invalid("episode", "no such episode");
        var info = ctx.Store.GetStageInfo(ctx.UserId, Season) ?? new StageInfoRow(Season, 1, 1);
        if (episode > Math.Max(1, StageCalls.EpisodeOf(ctx.Tables, Season, info.CurrentStage)) + 1) throw ApiError.Invalid("episode", "not reached yet");
        return episode;
    }

    private static EpisodeRow Record(CallContext ctx, int episode) =>
        ctx.Store.GetEpisodes(ctx.UserId, Season).FirstOrDefault(e => e.Episode == episode) ?? new EpisodeRow(Season, episode, "", "", 0, 0);

    /// <summary>A friend who plays helps open the episode, once.</summary>
    private static void AcceptHelp(CallContext ctx)
    {
        int episode = Episode(ctx);
        long friendId = FriendCalls.GameFriend(ctx, ctx.Params.Long("friend_id", 1, long.MaxValue), "friend_id").Id;
        var record = Record(ctx, episode);
        var helpers = Helpers(record);
        if (!helpers.Contains(Records.N(friendId)))
        {
            if (helpers.Count >= MaxHelpers) throw ApiError.Invalid("friend_id", "enough friends helped");
            helpers.Add(Records.N(friendId));
        }
        Save(ctx, record with { Friends = string.Join(",", helpers) });
    }

    private static void Unlock(CallContext ctx)
    {
        int episode = Episode(ctx);
        var method = ctx.Params.Text("type", 16);
        if (!UnlockMethods.Contains(method)) throw ApiError.Invalid("type", "not a way to open an episode");
        var record = Record(ctx, episode);
        if (method == "friend" && Helpers(record).Count == 0) throw ApiError.Invalid("type", "no friend has helped yet");
        // The wait starts with the first ask and is not restarted.
        Save(ctx, record with { UnlockMethod = method, UnlockStartMs = record.UnlockStartMs > 0 ? record.UnlockStartMs : ctx.NowMs });
    }

    private static List<string> Helpers(EpisodeRow e) => e.Friends.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    private static void Save(CallContext ctx, EpisodeRow e)
    {
        var saved = e with { ModifiedMs = ctx.NowMs };
        ctx.Store.SaveEpisode(ctx.UserId, saved);
        Reply(ctx, saved);
    }

    /// <summary>"episode_set" under the episode; complete once the player's current stage lies past its last stage.</summary>
    private static void Reply(CallContext ctx, EpisodeRow e)
    {
        var info = ctx.Store.GetStageInfo(ctx.UserId, Season) ?? new StageInfoRow(Season, 1, 1);
        bool complete = StageCalls.EpisodeOf(ctx.Tables, Season, info.CurrentStage) > e.Episode;
        ctx.Reply.SetChild("episode_set", Records.N(e.Episode), new JsonObject
        {
            ["friends"] = e.Friends,
            ["invite_count"] = Records.N(Helpers(e).Count),
            ["modified"] = Records.N(e.ModifiedMs),
            ["complete"] = complete ? "1" : "0",
            ["unlock_start_tm"] = Records.N(e.UnlockStartMs),
            ["unlock_method"] = e.UnlockMethod,
            ["complete_tm"] = "0",
        });
    }
}
