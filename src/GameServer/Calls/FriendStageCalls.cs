using System.Text.Json.Nodes;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// What the player's linked friends who play have reached: each one's place in a world, and the best scores of a
/// stage among them and the player. Only the caller's own links are read.
/// </summary>
public static class FriendStageCalls
{
    public static void Register(Dictionary<string, CallDef> t)
    {
        t["stageext/friend/stage"] = new CallDef(Positions, ReadOnly: true);
        t["stageext/friend/score"] = new CallDef(Scores, ReadOnly: true);
    }

    /// <summary>"friend_stage_set_set": under each friend's platform id, the friend's place per asked season.</summary>
    private static void Positions(CallContext ctx)
    {
        var set = ctx.Reply.EnsureSet("friend_stage_set_set");
        foreach (int season in ctx.Params.LongList("seasons", StageCalls.Seasons[0], StageCalls.Seasons[^1], StageCalls.Seasons.Length).Distinct())
        {
            var stars = ctx.Store.GetFriendStarCounts(ctx.UserId, season);
            foreach (var friend in ctx.Store.GetFriendPlayers(ctx.UserId, season))
            {
                if (set[friend.PlatformId] is not JsonObject bySeason) set[friend.PlatformId] = bySeason = new JsonObject();
                var info = friend.Info ?? new StageInfoRow(season, 1, 1);
                bySeason[Records.N(season)] = Records.FriendStage(friend.UserId, info, stars.GetValueOrDefault(friend.UserId) ?? new long[6]);
            }
        }
    }

    /// <summary>"friend_score_set_set": under the stage number, each best score by game user id.</summary>
    private static void Scores(CallContext ctx)
    {
        int season = StageCalls.Season(ctx.Params);
        int stage = ctx.Params.Int("stage", 1, StageCalls.MaxStage);
        var scores = new JsonObject();
        foreach (var row in ctx.Store.GetFriendScores(ctx.UserId, season, stage))
            scores[Records.N(row.UserId)] = new JsonObject { ["user_id"] = Records.N(row.UserId), ["score"] = Records.N(row.Score) };
        ctx.Reply.SetChild("friend_score_set_set", Records.N(stage), scores);
    }
}
